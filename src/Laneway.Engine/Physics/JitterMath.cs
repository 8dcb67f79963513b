using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Laneway.Engine.Physics;

/// <summary>Conversions between System.Numerics and the physics library's own vector types.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation as a matrix that turns column vectors (JVector.Transform(v, m) = m v).</summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// True when the rotation only swaps and flips axes (every entry is 0 or ±1 within a
    /// tolerance), so a box turned by it still has faces on the world axes.
    /// </summary>
    public static bool IsAxisPermutation(in JMatrix m)
    {
        return IsUnitOrZero(m.M11) && IsUnitOrZero(m.M12) && IsUnitOrZero(m.M13)
            && IsUnitOrZero(m.M21) && IsUnitOrZero(m.M22) && IsUnitOrZero(m.M23)
            && IsUnitOrZero(m.M31) && IsUnitOrZero(m.M32) && IsUnitOrZero(m.M33);
    }

    /// <summary>Each row of |m| applied to the half sizes: the half extents of the turned box on the world axes.</summary>
    public static JVector AbsTransform(in JMatrix m, in JVector half) => new(
        (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M12) * half.Y) + (MathF.Abs(m.M13) * half.Z),
        (MathF.Abs(m.M21) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M23) * half.Z),
        (MathF.Abs(m.M31) * half.X) + (MathF.Abs(m.M32) * half.Y) + (MathF.Abs(m.M33) * half.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(in JVector v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref JVector v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
    }

    private static bool IsUnitOrZero(float value)
    {
        const float tolerance = 1e-5f;
        var a = MathF.Abs(value);
        return a < tolerance || MathF.Abs(a - 1f) < tolerance;
    }
}
