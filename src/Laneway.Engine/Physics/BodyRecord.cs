using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneway.Engine.Physics;

/// <summary>
/// One body in the physics library and what the scene knows about it: the component that owns
/// it (or the single static box it carries), the object pose written after the last step, the
/// velocity snapshot taken before the step and any move requested for the next step.
/// </summary>
internal sealed class BodyRecord : ILiveMember
{
    private readonly PhysicsWorld world;
    private Vector3 userVelocity;
    private Vector3 userAngularVelocity;
    private bool hasMove;
    private Vector3 requestedShift;
    private Vector3 moveLeft;
    private int moveStepsLeft;
    private Quaternion turnTarget;
    private int turnStepsLeft;
    private Vector3 moveExtra;
    private bool drivenThisStep;
    private Quaternion writtenOrientation;

    public BodyRecord(PhysicsWorld world, JBody body, RigidBody? component, BoxCollider? staticCollider)
    {
        this.world = world;
        Body = body;
        Component = component;
        StaticCollider = staticCollider;
        body.Tag = this;
        body.BeginCollide += arbiter => world.OnBeginCollide(this, arbiter);
        body.EndCollide += arbiter => world.OnEndCollide(this, arbiter);
    }

    public JBody Body { get; }

    /// <summary>The owning component; null for a static box's body.</summary>
    public RigidBody? Component { get; }

    public BoxCollider? StaticCollider { get; }

    public bool IsStatic => Component is null;

    /// <summary>Boxes that make up a component body.</summary>
    public List<BoxCollider> Colliders { get; } = [];

    /// <summary>Index in the world's list of its kind, for constant-time removal.</summary>
    public int LiveIndex { get; set; } = -1;

    /// <summary>The object's world pose as it read right after the last write (or at creation).</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; }

    /// <summary>For a static box: the object matrix its pose was taken from.</summary>
    public Matrix4x4 SyncedMatrix { get; set; }

    /// <summary>Body position when the current step began, and when the one before began.</summary>
    public JVector StartPosition { get; set; }

    public JVector PreviousStart { get; set; }

    /// <summary>Velocity when the current step began, before any move requested for it.</summary>
    public Vector3 StepVelocity { get; set; }

    public Vector3 GetVelocity() => Body.Velocity.ToV();

    public Vector3 GetAngularVelocity() => Body.AngularVelocity.ToV();

    public void SetVelocity(Vector3 value)
    {
        userVelocity = value;
        Body.Velocity = value.ToJ();
    }

    public void SetAngularVelocity(Vector3 value)
    {
        userAngularVelocity = value;
        Body.AngularVelocity = value.ToJ();
    }

    /// <summary>
    /// Asks for the object to be shifted by this much, on top of what earlier requests still have
    /// to do: a frame without a physics step keeps its request for the next step.
    /// </summary>
    public void RequestMove(Vector3 shift)
    {
        requestedShift = hasMove ? requestedShift + shift : shift;
        hasMove = true;
    }

    /// <summary>The part of the requested moves that no step has carried out yet.</summary>
    public Vector3 PendingMove =>
        (hasMove ? requestedShift : Vector3.Zero) + (moveStepsLeft > 0 ? moveLeft : Vector3.Zero);

    /// <summary>Sets up a new component body from its component and object.</summary>
    public void InitialiseFromComponent()
    {
        var component = Component!;
        var obj = component.Object;
        Body.Position = obj.Position.ToJ();
        Body.Orientation = obj.Rotation.ToJ();
        ApplySettings();
        ApplyMass();
        userVelocity = component.StoredVelocity;
        userAngularVelocity = component.StoredAngularVelocity;
        Body.Velocity = userVelocity.ToJ();
        Body.AngularVelocity = userAngularVelocity.ToJ();
        MarkSynced();
        StartPosition = Body.Position;
        PreviousStart = Body.Position;
    }

    public void ApplySettings()
    {
        if (Component is not { } c)
        {
            return;
        }

        var motion = c.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != motion)
        {
            // A body turned kinematic carries on at the speed it had.
            userVelocity = Body.Velocity.ToV();
            userAngularVelocity = Body.AngularVelocity.ToV();
            Body.MotionType = motion;
            Body.Velocity = userVelocity.ToJ();
            Body.AngularVelocity = userAngularVelocity.ToJ();
            ApplyMass();
        }

        var axes = MotionAxes.All;
        if (c.FreezeRotation)
        {
            axes &= ~MotionAxes.Angular;
        }

        if (c.LockVertical)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if (Body.AllowedMotion != axes)
        {
            Body.AllowedMotion = axes;
        }

        Body.AffectedByGravity = c.UseGravity;
        Body.Friction = c.Friction;
        var dt = world.StepDelta;
        Body.Damping = (StepFactor(c.LinearDamping, dt), StepFactor(c.AngularDamping, dt));
    }

    public void ApplyMass()
    {
        if (Component is { } c && Body.MotionType == MotionType.Dynamic)
        {
            Body.SetMassInertia(c.Mass);
        }
    }

    public void FrictionChanged()
    {
        if (StaticCollider is { } collider)
        {
            Body.Friction = collider.Friction;
        }
    }

    /// <summary>Places the body at its object's pose at once.</summary>
    public void Teleport()
    {
        var obj = Component!.Object;
        Body.Position = obj.Position.ToJ();
        Body.Orientation = obj.Rotation.ToJ();
        hasMove = false;
        requestedShift = Vector3.Zero;
        moveStepsLeft = 0;
        turnStepsLeft = 0;
        MarkSynced();
        StartPosition = Body.Position;
        PreviousStart = Body.Position;
    }

    /// <summary>
    /// Before a step: takes over code moves of the object, takes the velocity snapshot, and
    /// turns a requested move into velocity. A move (by code or <see cref="RigidBody.MovePosition"/>)
    /// is a shift spread evenly over the steps left in the frame, on top of the body's own
    /// motion, so a move made once per frame gives a steady speed at any frame rate;
    /// <paramref name="stepsLeft"/> counts this step too.
    /// </summary>
    public void PrepareStep(float dt, int stepsLeft)
    {
        var c = Component!;
        var obj = c.Object;
        var position = obj.Position;
        var rotation = obj.Rotation;
        var moved = position != SyncedPosition;
        var turned = rotation != SyncedRotation;
        var teleported = false;

        if (Body.MotionType == MotionType.Kinematic)
        {
            if (moved || hasMove)
            {
                // A code move places the body absolutely; otherwise what is left of earlier requests carries on.
                var from = moved ? position - Body.Position.ToV() : CarriedMove();
                moveLeft = from + (hasMove ? requestedShift : Vector3.Zero);
                moveStepsLeft = stepsLeft;
            }

            if (turned)
            {
                turnTarget = rotation;
                turnStepsLeft = stepsLeft;
            }

            var v = userVelocity;
            var w = userAngularVelocity;
            if (moveStepsLeft > 0)
            {
                v += TakeMovePart() / dt;
                drivenThisStep = true;
            }

            if (turnStepsLeft > 0)
            {
                w += AngularStep(Body.Orientation.ToQ(), turnTarget, dt * turnStepsLeft);
                turnStepsLeft--;
                drivenThisStep = true;
            }

            if (drivenThisStep)
            {
                Body.Velocity = v.ToJ();
                Body.AngularVelocity = w.ToJ();
            }

            StepVelocity = Body.Velocity.ToV();
        }
        else
        {
            if (moved)
            {
                Body.Position = position.ToJ();
                teleported = true;
            }

            if (turned)
            {
                Body.Orientation = rotation.ToJ();
            }

            if (hasMove)
            {
                moveLeft = CarriedMove() + requestedShift;
                moveStepsLeft = stepsLeft;
            }

            StepVelocity = Body.Velocity.ToV();
            if (moveStepsLeft > 0)
            {
                moveExtra = TakeMovePart() / dt;
                Body.Velocity = (StepVelocity + moveExtra).ToJ();
            }
        }

        hasMove = false;
        PreviousStart = teleported ? Body.Position : StartPosition;
        StartPosition = Body.Position;
    }

    /// <summary>After a step: undoes one-step velocities and writes the pose to the object.</summary>
    public void FinishStep()
    {
        if (moveExtra != Vector3.Zero)
        {
            // Take the move's velocity back out along its direction. Unhindered, the body is left
            // with its own speed; stopped by something, it is left standing against it (neither
            // bouncing off nor keeping its own speed into it).
            var length = moveExtra.Length();
            var along = moveExtra / length;
            var velocity = Body.Velocity.ToV();
            var now = Vector3.Dot(velocity, along);
            var own = Vector3.Dot(StepVelocity, along);
            var kept = Math.Max(now - length, Math.Min(own, Math.Max(now, 0f)));
            Body.Velocity = (velocity + (along * (kept - now))).ToJ();
            moveExtra = Vector3.Zero;
        }

        if (drivenThisStep)
        {
            Body.Velocity = userVelocity.ToJ();
            Body.AngularVelocity = userAngularVelocity.ToJ();
            drivenThisStep = false;
        }

        var obj = Component!.Object;
        obj.Position = Body.Position.ToV();
        var orientation = Body.Orientation.ToQ();
        if (orientation != writtenOrientation)
        {
            obj.Rotation = orientation;
            writtenOrientation = orientation;
        }

        SyncedPosition = obj.Position;
        SyncedRotation = obj.Rotation;
    }

    private Vector3 CarriedMove() => moveStepsLeft > 0 ? moveLeft : Vector3.Zero;

    private Vector3 TakeMovePart()
    {
        var part = moveLeft / moveStepsLeft;
        moveLeft -= part;
        moveStepsLeft--;
        return part;
    }

    private static float StepFactor(float perSecond, float dt) =>
        perSecond <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void MarkSynced()
    {
        var obj = Component!.Object;
        SyncedPosition = obj.Position;
        SyncedRotation = obj.Rotation;
        writtenOrientation = Body.Orientation.ToQ();
    }
}
