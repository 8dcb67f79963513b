using System.Numerics;

namespace Laneway.Desktop;

/// <summary>Where a world text lands in the window: the scene camera's view and projection, as the 3D picture uses them.</summary>
internal static class WorldTextPlacement
{
    /// <summary>
    /// The window point (pixels, origin bottom left) of a world position and its distance along
    /// the view; false when it lies behind the near plane or well outside the window.
    /// </summary>
    public static bool TryProject(Matrix4x4 viewProjection, Vector3 position, float nearClip, Vector2 window, out Vector2 point, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(position, 1f), viewProjection);
        depth = clip.W;
        point = default;
        if (!(clip.W > nearClip))
        {
            return false;
        }

        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        if (MathF.Abs(ndc.X) > 1.5f || MathF.Abs(ndc.Y) > 1.5f)
        {
            return false;
        }

        point = ((ndc * 0.5f) + new Vector2(0.5f)) * window;
        return true;
    }

    /// <summary>
    /// How much of a world text centred on a window point, of the given half width and half
    /// height in pixels, to draw: all of it while it keeps one text height from every edge, fading
    /// to nothing as its box reaches an edge, so a text is never drawn cut by the window's edge.
    /// </summary>
    public static float EdgeFade(Vector2 point, Vector2 halfExtent, Vector2 window)
    {
        var band = MathF.Max(2f * halfExtent.Y, 1f);
        var left = point.X - halfExtent.X;
        var right = window.X - (point.X + halfExtent.X);
        var bottom = point.Y - halfExtent.Y;
        var top = window.Y - (point.Y + halfExtent.Y);
        var room = MathF.Min(MathF.Min(left, right), MathF.Min(bottom, top));
        return Math.Clamp(room / band, 0f, 1f);
    }
}
