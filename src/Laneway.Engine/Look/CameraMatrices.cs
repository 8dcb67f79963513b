using System.Numerics;

namespace Laneway.Engine.Look;

/// <summary>
/// View and projection for a scene camera, in System.Numerics (row-vector) form.
/// The scene's axes are x to the right, y up and z forward, as the player sees them. OpenGL's
/// clip space expects the camera to look down -z of a right-handed space; here the camera looks
/// down +z, so the image is not mirrored, and triangles wound anticlockwise seen from outside
/// appear clockwise on screen: the renderer culls front faces instead of back faces.
/// </summary>
public static class CameraMatrices
{
    public const float MinNearClip = 0.01f;

    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
    }

    /// <summary>
    /// Perspective with a vertical field of view in degrees, mapping the near plane to depth -1 and
    /// the far plane to +1. Unusable values are brought into range instead of producing a broken image.
    /// </summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float nearClip, float farClip)
    {
        var fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, 1f, 179f) : 60f;
        var near = float.IsFinite(nearClip) ? MathF.Max(nearClip, MinNearClip) : 0.1f;
        var far = float.IsFinite(farClip) ? MathF.Max(farClip, near * 1.001f) : 1000f;
        if (!float.IsFinite(aspect) || aspect <= 0f)
        {
            aspect = 1f;
        }

        var f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }
}
