using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Laneway.Engine.Physics;

/// <summary>
/// The physics shape behind one <see cref="BoxCollider"/>: a box with its own centre and
/// rotation inside its body's frame. Support mapping, bounds, mass and ray casts are exact.
/// Geometry changes only between steps.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private JVector half;
    private JVector offset;
    private JMatrix rotation = JMatrix.Identity;

    public ColliderShape(BoxCollider collider) => Collider = collider;

    public BoxCollider Collider { get; }

    /// <summary>Half the box's size along its own axes, in world units.</summary>
    public JVector HalfExtents => half;

    /// <summary>The box centre in the body's frame.</summary>
    public JVector Offset => offset;

    /// <summary>From the box's axes to the body's frame.</summary>
    public JMatrix Rotation => rotation;

    /// <summary>The box's faces lie on the body's axes (its rotation only swaps or flips them).</summary>
    public bool AlignedWithBody { get; private set; } = true;

    public void SetGeometry(in JVector halfExtents, in JVector centre, in JMatrix turn)
    {
        half = halfExtents;
        offset = centre;
        rotation = turn;
        AlignedWithBody = JitterMath.IsAxisPermutation(turn);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var local = JVector.TransposedTransform(direction, rotation);
        var corner = new JVector(
            local.X >= 0f ? half.X : -half.X,
            local.Y >= 0f ? half.Y : -half.Y,
            local.Z >= 0f ? half.Z : -half.Z);
        result = JVector.Transform(corner, rotation) + offset;
    }

    public override void GetCenter(out JVector point) => point = offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var bodyTurn = JMatrix.CreateFromQuaternion(orientation);
        var toWorld = bodyTurn * rotation;
        var extent = JitterMath.AbsTransform(toWorld, half);
        var centre = JVector.Transform(offset, orientation) + position;
        box = new JBoundingBox(centre - extent, centre + extent);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var size = half * 2f;
        mass = size.X * size.Y * size.Z;
        var ix = mass / 12f * ((size.Y * size.Y) + (size.Z * size.Z));
        var iy = mass / 12f * ((size.X * size.X) + (size.Z * size.Z));
        var iz = mass / 12f * ((size.X * size.X) + (size.Y * size.Y));

        // Turn the box's own inertia into the body frame, then move it to the body origin.
        var own = new JMatrix(ix, 0f, 0f, 0f, iy, 0f, 0f, 0f, iz);
        var turned = rotation * own * JMatrix.Transpose(rotation);
        var d = offset;
        var dd = JVector.Dot(d, d);
        inertia = new JSymmetricMatrix(
            turned.M11 + (mass * (dd - (d.X * d.X))),
            turned.M12 - (mass * d.X * d.Y),
            turned.M13 - (mass * d.X * d.Z),
            turned.M22 + (mass * (dd - (d.Y * d.Y))),
            turned.M23 - (mass * d.Y * d.Z),
            turned.M33 + (mass * (dd - (d.Z * d.Z))));
        com = offset;
    }

    /// <summary>
    /// Slab test in the box's own frame. A ray starting inside the box reports a hit at
    /// lambda 0 with a zero normal, as the library's own shapes do.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - offset, rotation);
        var d = JVector.TransposedTransform(direction, rotation);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = JitterMath.Get(o, axis);
            var da = JitterMath.Get(d, axis);
            var ha = JitterMath.Get(half, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    normal = JVector.Zero;
                    lambda = 0f;
                    return false;
                }

                continue;
            }

            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = Math.Min(exit, t2);
            if (enter > exit)
            {
                normal = JVector.Zero;
                lambda = 0f;
                return false;
            }
        }

        if (exit < 0f)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }

        if (enter <= 0f || enterAxis < 0)
        {
            // The origin is inside the box.
            normal = JVector.Zero;
            lambda = 0f;
            return true;
        }

        var localNormal = JVector.Zero;
        JitterMath.Set(ref localNormal, enterAxis, enterSign);
        normal = JVector.Transform(localNormal, rotation);
        lambda = enter;
        return true;
    }
}
