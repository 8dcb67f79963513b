using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Game.Generation;

/// <summary>The design catalogue: the templates that placements and layout elements are created from.</summary>
public class AllObjects : Component
{
    /// <summary>Road pieces of three lengths.</summary>
    public static readonly Vector3 Road1Length = new(-11, 10, 300);

    public static readonly Vector3 Road2Length = new(-11, 10, 100);

    public static readonly Vector3 Road3Length = new(-11, 10, 30);

    /// <summary>The catalogue, in creation order. Set by the scene.</summary>
    public Template[] designObjects = [];
}
