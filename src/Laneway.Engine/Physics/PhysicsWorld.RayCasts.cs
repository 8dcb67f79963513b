using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Laneway.Engine.Physics;

// Ray casts against the boxes of the world.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;

    private ColliderShape? rayIgnore;
    private bool rayTriggers;

    /// <summary>
    /// Casts a ray without a length limit and reports the nearest box it hits. A box that
    /// contains the origin is hit at distance 0 with a zero normal; <paramref name="ignore"/> is
    /// never reported, nor are triggers unless asked. Positions are those of the last step (boxes
    /// added since are included where they were added).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, BoxCollider? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (disposed || !float.IsFinite(length) || length < 1e-12f || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        EnsureBindings();
        if (world is null)
        {
            return false;
        }

        rayIgnore = ignore?.Shape;
        rayTriggers = includeTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            rayIgnore = null;
        }

        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        var n = normal.ToV();
        var nLength = n.Length();
        if (nLength > 0f)
        {
            n /= nLength;
        }

        hit = new RayHit(shape.Collider.Object, shape.Collider, origin + (direction * lambda), n, lambda * length);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && !ReferenceEquals(shape, rayIgnore) && (rayTriggers || !shape.Collider.IsTrigger);
}
