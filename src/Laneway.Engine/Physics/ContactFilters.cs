using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Laneway.Engine.Physics;

/// <summary>
/// Rebuilds the contact between two boxes whose faces lie on the world axes. The library's
/// general box test picks the direction of least overlap, so a box sliding over the joint
/// between two flush floor boxes can be caught on the next box's side face (it rests a hair
/// below the top) and stop dead. Here the contact goes on the axis the boxes actually met on,
/// judged from where they were one step earlier, and is rebuilt as the exact face-to-face patch.
/// Any other pair (a turned or spinning box) keeps the library's own contact.
/// </summary>
internal sealed class SeamFilter : INarrowPhaseFilter
{
    /// <summary>
    /// Boxes sunk into each other by no more than this count as touching, not overlapping: the
    /// solver lets a resting box sink by about a hundredth of a unit.
    /// </summary>
    public const float Slop = 0.025f;

    private const float AngularRest = 1e-8f;
    private readonly PhysicsWorld owner;

    public SeamFilter(PhysicsWorld owner) => this.owner = owner;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
        {
            return true;
        }

        if (a.Collider.IsTrigger || b.Collider.IsTrigger)
        {
            return false;
        }

        try
        {
            if (a.ShapeId > b.ShapeId)
            {
                (a, b) = (b, a);
            }

            if (!AxisBox(a, out var ca, out var ha, out var pa) || !AxisBox(b, out var cb, out var hb, out var pb))
            {
                return true;
            }

            return !RebuildFaceContact(a, b, ca, ha, pa, cb, hb, pb);
        }
        catch (Exception e)
        {
            owner.ReportFault("contact filter", e);
            return true;
        }
    }

    /// <summary>The box's world centre, half extents on the world axes and centre one step ago, when it lies on the axes.</summary>
    private static bool AxisBox(ColliderShape shape, out JVector centre, out JVector half, out JVector previousCentre)
    {
        centre = half = previousCentre = default;
        var body = shape.RigidBody;
        if (!shape.AlignedWithBody
            || (body.MotionType != MotionType.Static && body.AngularVelocity.LengthSquared() > AngularRest))
        {
            return false;
        }

        var orientation = body.Orientation;
        var turn = JMatrix.CreateFromQuaternion(orientation);
        if (!JitterMath.IsAxisPermutation(turn))
        {
            return false;
        }

        half = JitterMath.AbsTransform(turn * shape.Rotation, shape.HalfExtents);
        var offset = JVector.Transform(shape.Offset, orientation);
        centre = body.Position + offset;
        previousCentre = (body.Tag is BodyRecord record ? record.PreviousStart : body.Position) + offset;
        return true;
    }

    private bool RebuildFaceContact(
        ColliderShape a, ColliderShape b, in JVector ca, in JVector ha, in JVector pa, in JVector cb, in JVector hb, in JVector pb)
    {
        Span<float> depth = stackalloc float[3];
        var best = -1;
        var bestRank = -1;
        var bestValue = float.NegativeInfinity;
        for (var k = 0; k < 3; k++)
        {
            var reach = JitterMath.Get(ha, k) + JitterMath.Get(hb, k);
            var now = reach - MathF.Abs(JitterMath.Get(cb, k) - JitterMath.Get(ca, k));
            var before = reach - MathF.Abs(JitterMath.Get(pb, k) - JitterMath.Get(pa, k));
            depth[k] = now;

            // Rank 2: only touching on this axis now (the longest-touching such axis wins).
            // Rank 1: started to overlap on it during the last step (the latest start wins).
            // Rank 0: overlapping since before (the shallowest wins).
            int rank;
            float value;
            if (now <= Slop)
            {
                rank = 2;
                value = before;
            }
            else if (before <= Slop)
            {
                rank = 1;
                value = (Slop - before) / (now - before);
            }
            else
            {
                rank = 0;
                value = -now;
            }

            if (rank > bestRank || (rank == bestRank && value > bestValue))
            {
                best = k;
                bestRank = rank;
                bestValue = value;
            }
        }

        if (depth[0] < -Slop || depth[1] < -Slop || depth[2] < -Slop)
        {
            // Not touching after all: no contact this step.
            return true;
        }

        var gapBefore = JitterMath.Get(pb, best) - JitterMath.Get(pa, best);
        var gapNow = JitterMath.Get(cb, best) - JitterMath.Get(ca, best);
        var sign = MathF.Abs(gapBefore) > 1e-6f ? MathF.Sign(gapBefore) : (gapNow < 0f ? -1f : 1f);

        var n = JVector.Zero;
        JitterMath.Set(ref n, best, sign);
        var faceA = JitterMath.Get(ca, best) + (sign * JitterMath.Get(ha, best));
        var faceB = JitterMath.Get(cb, best) - (sign * JitterMath.Get(hb, best));

        var u = (best + 1) % 3;
        var v = (best + 2) % 3;
        Span(ca, ha, cb, hb, u, out var uLow, out var uHigh);
        Span(ca, ha, cb, hb, v, out var vLow, out var vHigh);

        var world = owner.Jitter;
        for (var corner = 0; corner < 4; corner++)
        {
            var pu = corner is 0 or 3 ? uLow : uHigh;
            var pv = corner < 2 ? vLow : vHigh;
            var onA = JVector.Zero;
            JitterMath.Set(ref onA, best, faceA);
            JitterMath.Set(ref onA, u, pu);
            JitterMath.Set(ref onA, v, pv);
            var onB = onA;
            JitterMath.Set(ref onB, best, faceB);
            world.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, onA, onB, n);
        }

        return true;
    }

    /// <summary>
    /// Where the two boxes overlap along one axis, pulled in a little from both ends so points
    /// sit inside the faces rather than on their edges.
    /// </summary>
    private static void Span(in JVector ca, in JVector ha, in JVector cb, in JVector hb, int axis, out float low, out float high)
    {
        var a = JitterMath.Get(ca, axis);
        var b = JitterMath.Get(cb, axis);
        var sa = JitterMath.Get(ha, axis);
        var sb = JitterMath.Get(hb, axis);
        low = Math.Max(a - sa, b - sb);
        high = Math.Min(a + sa, b + sb);
        if (high <= low)
        {
            low = high = (low + high) * 0.5f;
            return;
        }

        var inset = Math.Min(1e-3f, (high - low) * 0.05f);
        low += inset;
        high -= inset;
    }
}

/// <summary>
/// Keeps triggers out of the solver: any pair with a trigger box is dropped before contact
/// generation, and a real overlap of a trigger with a box of a moving body (dynamic or
/// kinematic) is recorded for the world to report.
/// </summary>
internal sealed class TriggerFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld owner;

    public TriggerFilter(PhysicsWorld owner) => this.owner = owner;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var triggerA = a.Collider.IsTrigger;
        var triggerB = b.Collider.IsTrigger;
        if (!triggerA && !triggerB)
        {
            return true;
        }

        if (triggerA && triggerB)
        {
            return false;
        }

        try
        {
            if ((a.RigidBody.MotionType != MotionType.Static || b.RigidBody.MotionType != MotionType.Static)
                && BoxMath.Overlap(a, b))
            {
                owner.RecordTriggerOverlap(a, b);
            }
        }
        catch (Exception e)
        {
            owner.ReportFault("trigger filter", e);
        }

        return false;
    }
}

/// <summary>Exact overlap of two turned boxes by separating axes.</summary>
internal static class BoxMath
{
    private const float Epsilon = 1e-6f;

    /// <summary>True when the boxes share volume; boxes that only touch do not overlap.</summary>
    public static bool Overlap(ColliderShape a, ColliderShape b)
    {
        World(a, out var ca, out var ra);
        World(b, out var cb, out var rb);
        return Overlap(ca, ra, a.HalfExtents, cb, rb, b.HalfExtents);
    }

    public static bool Overlap(in JVector ca, in JMatrix ra, in JVector ha, in JVector cb, in JMatrix rb, in JVector hb)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        Span<float> t = stackalloc float[3];
        var d = cb - ca;
        for (var i = 0; i < 3; i++)
        {
            var ai = ra.GetColumn(i);
            t[i] = JVector.Dot(d, ai);
            for (var j = 0; j < 3; j++)
            {
                var value = JVector.Dot(ai, rb.GetColumn(j));
                r[(i * 3) + j] = value;
                absR[(i * 3) + j] = MathF.Abs(value) + Epsilon;
            }
        }

        Span<float> a = stackalloc float[3];
        Span<float> b = stackalloc float[3];
        a[0] = ha.X;
        a[1] = ha.Y;
        a[2] = ha.Z;
        b[0] = hb.X;
        b[1] = hb.Y;
        b[2] = hb.Z;

        for (var i = 0; i < 3; i++)
        {
            var rB = (b[0] * absR[i * 3]) + (b[1] * absR[(i * 3) + 1]) + (b[2] * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) >= a[i] + rB - Epsilon)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var rA = (a[0] * absR[j]) + (a[1] * absR[3 + j]) + (a[2] * absR[6 + j]);
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) >= rA + b[j] - Epsilon)
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var rA = (a[i1] * absR[(i2 * 3) + j]) + (a[i2] * absR[(i1 * 3) + j]);
                var rB = (b[j1] * absR[(i * 3) + j2]) + (b[j2] * absR[(i * 3) + j1]);
                var tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(tl) >= rA + rB - Epsilon)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void World(ColliderShape shape, out JVector centre, out JMatrix turn)
    {
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        turn = JMatrix.CreateFromQuaternion(orientation) * shape.Rotation;
        centre = body.Position + JVector.Transform(shape.Offset, orientation);
    }
}
