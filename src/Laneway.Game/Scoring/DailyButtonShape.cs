using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// Keeps the menu's daily challenge button readable like the corner buttons beside it at any
/// window shape and text size. Its label is twice as long as theirs: where the corner has room
/// (a landscape window) the pill grows to hold it on one line at their size; where it has not
/// (a portrait window, beside the level's number, at a larger text size) the label goes onto
/// two lines in a taller pill instead of shrinking.
/// </summary>
public sealed class DailyButtonShape : Component
{
    /// <summary>The corner pills' own size, which the daily button never goes below.</summary>
    public const float BaseWidth = 300f;
    public const float BaseHeight = 100f;

    /// <summary>
    /// The longer of its two labels ("Daily challenge", "Leave challenge") at the small size, in
    /// canvas units as the window draws it (276 measured on screen).
    /// </summary>
    public const float LabelWidth = 280f;

    /// <summary>The margin the label is given at each end of the pill where there is room, and the least it keeps.</summary>
    public const float LabelMargin = 30f;
    public const float LeastMargin = 12f;

    /// <summary>How far the button stands from the window's side, and the least it keeps from the level's band.</summary>
    public const float SideInset = 36f;
    public const float BandGap = 16f;

    /// <summary>Half the width the level's caption and number take in the middle of the top.</summary>
    public float levelHalfWidth = 180f;

    private CanvasRect? rect;
    private TextLabel? label;
    private float shownWidth = float.NaN;
    private float shownScale = float.NaN;

    /// <summary>The label is on two lines.</summary>
    public bool TwoLines => label?.Wrap ?? false;

    protected override void OnCreated()
    {
        rect = Object.GetComponent<CanvasRect>();
        label = Object.FindChild("Label")?.GetComponent<TextLabel>();
    }

    protected override void OnFrame()
    {
        if (Scene.Session.Canvas?.GetComponent<CanvasRoot>() is not { } root)
        {
            return;
        }

        if (root.Size.X != shownWidth || root.TextScale != shownScale)
        {
            shownWidth = root.Size.X;
            shownScale = root.TextScale;
            Apply(root.Size.X, root.TextScale);
        }
    }

    /// <summary>Shapes the pill for a menu this many canvas units wide, at this text scale.</summary>
    public void Apply(float menuWidth, float textScale)
    {
        if (rect is null || label is null)
        {
            return;
        }

        var (size, twoLines) = ShapeFor(menuWidth, textScale, levelHalfWidth);
        rect.Size = size;
        label.Wrap = twoLines;
    }

    /// <summary>The pill's size and whether its label breaks onto two lines, for a menu this wide.</summary>
    public static (Vector2 Size, bool TwoLines) ShapeFor(float menuWidth, float textScale, float levelHalfWidth)
    {
        var room = (menuWidth / 2f) - levelHalfWidth - BandGap - SideInset;
        var scale = Math.Max(1f, textScale);
        var label = LabelWidth * scale;
        if (room >= label + (2f * LeastMargin))
        {
            return (new Vector2(Math.Max(BaseWidth, Math.Min(room, label + (2f * LabelMargin))), BaseHeight), false);
        }

        // Two lines of the small size with their spacing, and a margin above and below.
        var twoLines = (Styles.SmallSize * scale * 2.2f) + 24f;
        return (new Vector2(Math.Max(BaseWidth, room), Math.Max(BaseHeight, twoLines)), true);
    }
}
