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
}
