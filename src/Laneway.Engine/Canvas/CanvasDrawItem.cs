using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

public enum CanvasDrawKind
{
    Image,
    Text,
}

/// <summary>
/// One thing for the host to draw, in order: a rectangle in window pixels (origin bottom left),
/// its colour with the group alpha already applied, and for texts the label and its pixel size.
/// </summary>
public readonly record struct CanvasDrawItem(
    CanvasDrawKind Kind,
    CanvasBox ScreenRect,
    Colour Colour,
    float CornerRadius,
    string? Sprite,
    TextLabel? Label,
    float FontPixels,
    float Alpha,
    float PixelsPerUnit);
