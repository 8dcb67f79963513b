using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Physics;

/// <summary>
/// Makes its object a simulated body. Its shape is every live <see cref="BoxCollider"/> on the
/// object and below it (down to the next object with a body of its own).
/// <para>
/// Transform: after every physics step the object's world position and rotation are set from
/// the body. When code moves the object between steps, the next step starts from there: a
/// dynamic body is placed at the new pose (keeping its velocity); a kinematic body is driven
/// there by velocity during that step, so it pushes what is in the way instead of jumping
/// through it. <see cref="Teleport"/> places either kind at once.
/// </para>
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool isKinematic;
    private float mass = 1f;
    private float linearDamping;
    private float angularDamping = 0.5f;
    private float friction = PhysicsWorld.DefaultFriction;
    private bool useGravity = true;
    private bool freezeRotation;
    private bool lockVertical;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Record is { } record ? record.GetVelocity() : velocity;
        set
        {
            velocity = value;
            Record?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Record is { } record ? record.GetAngularVelocity() : angularVelocity;
        set
        {
            angularVelocity = value;
            Record?.SetAngularVelocity(value);
        }
    }

    /// <summary>The object's world position; setting it moves the object (see the class notes).</summary>
    public Vector3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    /// <summary>Moved by its velocity and by code only; pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            Record?.ApplySettings();
        }
    }

    /// <summary>Mass of a dynamic body (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"RigidBody on '{Object?.Name}': mass {value} is not positive; keeping {mass}.");
                return;
            }

            mass = value;
            Record?.ApplyMass();
        }
    }

    /// <summary>Share of its speed a body loses per second; 0 keeps imposed speeds exactly.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Max(0f, value);
            Record?.ApplySettings();
        }
    }

    /// <summary>Share of its spin a body loses per second.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Max(0f, value);
            Record?.ApplySettings();
        }
    }

    /// <summary>Surface friction; two touching surfaces use the larger of their frictions.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Max(0f, value);
            Record?.ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Record?.ApplySettings();
        }
    }

    /// <summary>The body never turns, whatever hits it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            Record?.ApplySettings();
        }
    }

    /// <summary>The body's height stays where it is: no vertical motion from gravity, hits or velocity.</summary>
    public bool LockVertical
    {
        get => lockVertical;
        set
        {
            lockVertical = value;
            Record?.ApplySettings();
        }
    }

    internal BodyRecord? Record { get; set; }

    /// <summary>The velocities last set by code, used when the body is placed into the world.</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    internal Vector3 StoredAngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = value;
    }

    internal PhysicsWorld? Physics { get; set; }

    internal bool IsPending { get; set; }

    /// <summary>
    /// The part of the <see cref="MovePosition"/> requests that no physics step has carried out
    /// yet: the object's position plus this is where the requests take the body.
    /// </summary>
    public Vector3 PendingMove => Record?.PendingMove ?? Vector3.Zero;

    /// <summary>
    /// Moves the body to a world point over the physics steps of the next frame, on top of its
    /// own motion. The shift is the target minus where the earlier requests take the body
    /// (<see cref="Position"/> plus <see cref="PendingMove"/>), so a move asked for every frame
    /// keeps its speed at any frame rate, also in frames without a physics step. A dynamic body
    /// sweeps there and stops at what it meets, keeping its own velocity afterwards; the move
    /// does not count towards the relative velocity of the contacts it makes. A kinematic body is
    /// driven there and pushes what is in the way.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target))
        {
            Log.Error($"RigidBody on '{Object?.Name}': MovePosition target {target} is not finite; ignored.");
            return;
        }

        if (Record is { } record)
        {
            record.RequestMove(target - (Object.Position + record.PendingMove));
        }
        else
        {
            Object.Position = target;
        }
    }

    /// <summary>Places the body and its object at a world position at once, for either kind of body.</summary>
    public void Teleport(Vector3 position)
    {
        Object.Position = position;
        Record?.Teleport();
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Object.Scene!)?.BodyEnabled(this);

    protected internal override void OnDisabled() => Physics?.BodyDisabled(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
