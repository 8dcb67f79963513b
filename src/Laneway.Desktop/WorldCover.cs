using Laneway.Engine.Canvas;

namespace Laneway.Desktop;

/// <summary>
/// Whether the canvas hides the whole 3D picture: a plain, opaque image over the entire window
/// (the intro while the game starts, a full black cover). Nothing of the world would be seen,
/// so the world is not drawn under it.
/// </summary>
internal static class WorldCover
{
    /// <summary>True when an image of the draw list is opaque, square-cornered, not a sprite and covers the window.</summary>
    public static bool Hides(IReadOnlyList<CanvasDrawItem> drawList, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        for (var i = 0; i < drawList.Count; i++)
        {
            var item = drawList[i];
            if (item.Kind == CanvasDrawKind.Image && item.Sprite is null && item.CornerRadius < 0.5f && item.Colour.A >= 1f
                && item.ScreenRect.Min.X <= 0f && item.ScreenRect.Min.Y <= 0f
                && item.ScreenRect.Max.X >= width && item.ScreenRect.Max.Y >= height)
            {
                return true;
            }
        }

        return false;
    }
}
