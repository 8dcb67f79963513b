using System.Numerics;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Core;

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IScenePhysics
{
    /// <summary>Advances the world one fixed step and reports contacts and trigger entries.</summary>
    void Step(float delta);

    /// <summary>The object was deactivated: end its contacts and stop simulating it.</summary>
    void ObjectSwitchedOff(SceneObject target);

    /// <summary>The object was destroyed: end its contacts and forget it.</summary>
    void ObjectDestroyed(SceneObject target);

    /// <summary>
    /// The nearest box a ray without a length limit hits, past <paramref name="ignore"/> and,
    /// unless asked, past triggers; a box holding the origin is hit at distance 0.
    /// </summary>
    bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, BoxCollider? ignore = null, bool includeTriggers = false);
}
