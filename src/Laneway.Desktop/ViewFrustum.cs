using System.Numerics;

namespace Laneway.Desktop;

/// <summary>
/// The six planes of a camera's view volume, to leave out shapes that cannot show. A shape is
/// tested by the sphere around its unit cube, so nothing that might show is ever left out.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    /// <summary>From a view-projection matrix in row-vector form (points times matrix) with clip depth -w to w.</summary>
    public ViewFrustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(w + x);
        right = Normalised(w - x);
        bottom = Normalised(w + y);
        top = Normalised(w - y);
        near = Normalised(w + z);
        far = Normalised(w - z);
    }

    /// <summary>Whether the unit cube under this model matrix may reach into the view volume.</summary>
    public bool MayShow(in Matrix4x4 model)
    {
        var centre = new Vector4(model.M41, model.M42, model.M43, 1f);
        var ax = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        var ay = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        var az = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        var radius = 0.5f * MathF.Sqrt(ax + ay + az);
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            return true;
        }

        return Vector4.Dot(left, centre) >= -radius
            && Vector4.Dot(right, centre) >= -radius
            && Vector4.Dot(bottom, centre) >= -radius
            && Vector4.Dot(top, centre) >= -radius
            && Vector4.Dot(near, centre) >= -radius
            && Vector4.Dot(far, centre) >= -radius;
    }

    // A degenerate plane keeps everything rather than nothing.
    private static Vector4 Normalised(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f && float.IsFinite(length) ? plane / length : new Vector4(0, 0, 0, 1);
    }
}
