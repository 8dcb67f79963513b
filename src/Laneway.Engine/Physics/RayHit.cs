using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Physics;

/// <summary>
/// Where a ray met a box: the box and its object, the world point, the box face's world unit
/// normal (pointing out of the box, back towards the ray) and the distance from the ray's origin.
/// </summary>
public readonly record struct RayHit(SceneObject Object, BoxCollider Collider, Vector3 Point, Vector3 Normal, float Distance);
