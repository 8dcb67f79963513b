using System.Numerics;

namespace Laneway.Engine.Canvas;

/// <summary>An axis-aligned rectangle: its bottom-left corner and its size, y up.</summary>
public readonly record struct CanvasBox(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Centre => Min + (Size * 0.5f);

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;

    public override string ToString() => FormattableString.Invariant($"({Min.X:0.##}, {Min.Y:0.##}) {Size.X:0.##} x {Size.Y:0.##}");
}
