using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Physics;

/// <summary>
/// A box-shaped collision volume. <see cref="Size"/> and <see cref="Center"/> are in the
/// object's local units and scale with its world scale. On an object (or below an object) with
/// a live <see cref="RigidBody"/> the box is part of that body, at its offset from the body's
/// object; otherwise it is a static box that follows its object when code moves it. A trigger
/// gives no collision response and reports entries instead of contacts.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector3 size = Vector3.One;
    private Vector3 center;
    private bool isTrigger;
    private float friction = PhysicsWorld.DefaultFriction;

    public BoxCollider()
    {
    }

    public BoxCollider(Vector3 size, bool isTrigger = false)
    {
        this.size = size;
        this.isTrigger = isTrigger;
    }

    /// <summary>Full size of the box in local units, before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            GeometryChanged();
        }
    }

    /// <summary>The box centre's offset from the object, in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Physics?.Rebind(this);
            }
        }
    }

    /// <summary>
    /// Surface friction of a static box (a box that belongs to a body uses the body's friction).
    /// Two touching surfaces use the larger of their frictions.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Max(0f, value);
            Binding?.FrictionChanged();
        }
    }

    /// <summary>The tag of the box's object, read when asked.</summary>
    public string Tag => Object.Tag;

    /// <summary>The body this box is part of; null for a static box or one not in a physics world.</summary>
    public RigidBody? AttachedBody => Binding?.Component;

    internal PhysicsWorld? Physics { get; set; }

    internal BodyRecord? Binding { get; set; }

    internal ColliderShape? Shape { get; set; }

    /// <summary>Waiting to be placed into the physics world at the next step or ray cast.</summary>
    internal bool IsPending { get; set; }

    /// <summary>The world scale the shape was built with.</summary>
    internal Vector3 BuiltScale { get; set; }

    /// <summary>
    /// The colliders this one is in solid contact with, one entry per touching pair. Sized for a
    /// few partners up front, so a box's first contact during play does not grow it.
    /// </summary>
    internal List<BoxCollider> Partners { get; } = new(4);

    protected internal override void OnEnabled() => PhysicsWorld.Of(Object.Scene!)?.ColliderEnabled(this);

    protected internal override void OnDisabled() => Physics?.ColliderDisabled(this);

    private void GeometryChanged() => Physics?.GeometryChanged(this);
}
