using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Canvas;

/// <summary>
/// Where an element of the canvas sits inside its parent's rectangle. The anchors are fractions of
/// the parent (0,0 its bottom-left corner, 1,1 its top-right); equal anchors pin the element to a
/// point, apart ones stretch it. <see cref="Size"/> is added to the span between the anchors, the
/// object's <c>LocalPosition</c> x and y move the pivot away from its anchored place, and its
/// <c>LocalScale</c> x and y scale the element and everything below it about the pivot. Units are
/// those of the 1080 x 1920 reference screen. The canvas writes <see cref="Rect"/> and
/// <see cref="ScreenRect"/> every frame.
/// </summary>
public sealed class CanvasRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element that its position places and its scale keeps fixed, as fractions of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Added to the span between the anchors: the whole size when the anchors meet.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The rectangle in canvas units as last laid out, scale included.</summary>
    public CanvasBox Rect { get; internal set; }

    /// <summary>The rectangle in window pixels (origin bottom left) as last laid out.</summary>
    public CanvasBox ScreenRect { get; internal set; }

    internal int laidOutPass = -1;

    /// <summary>A fixed-size element pinned at a point of its parent.</summary>
    public static CanvasRect At(Vector2 anchor, Vector2 size, Vector2? pivot = null) =>
        new() { AnchorMin = anchor, AnchorMax = anchor, Size = size, Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    /// <summary>Fills the parent, inset on every side by the margin.</summary>
    public static CanvasRect Fill(float margin = 0f) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-2f * margin) };

    /// <summary>A band across the parent's full width, of the given height, pinned at a height fraction.</summary>
    public static CanvasRect Band(float anchorY, float height, float pivotY = 0.5f) =>
        new() { AnchorMin = new Vector2(0f, anchorY), AnchorMax = new Vector2(1f, anchorY), Size = new Vector2(0f, height), Pivot = new Vector2(0.5f, pivotY) };
}
