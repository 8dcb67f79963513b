using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Physics;

/// <summary>What a component learns about a contact or trigger entry: seen from its own side.</summary>
public sealed class Contact
{
    public Contact(SceneObject self, SceneObject other)
    {
        Self = self;
        Other = other;
    }

    public SceneObject Self { get; }

    public SceneObject Other { get; }

    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
