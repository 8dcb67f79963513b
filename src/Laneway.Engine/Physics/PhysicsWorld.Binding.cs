using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneway.Engine.Physics;

// Components joining and leaving the world: bodies, the boxes they carry, and static boxes.
public sealed partial class PhysicsWorld
{
    private const float MinHalfExtent = 1e-4f;

    /// <summary>Contacts a library body has room for from the start.</summary>
    private const int BodyContactCapacity = 4;

    private static bool contactSetReachable = true;

    internal void ColliderEnabled(BoxCollider collider)
    {
        collider.Physics = this;
        MarkPending(collider);
    }

    internal void ColliderDisabled(BoxCollider collider)
    {
        collider.IsPending = false;
        if (collider.Binding is not null)
        {
            Unbind(collider);
        }
    }

    internal void BodyEnabled(RigidBody body)
    {
        body.Physics = this;
        if (!body.IsPending && body.Record is null)
        {
            body.IsPending = true;
            pendingBodies.Add(body);
        }
    }

    internal void BodyDisabled(RigidBody body)
    {
        body.IsPending = false;
        if (body.Record is { } record)
        {
            RemoveBody(record);
        }
    }

    /// <summary>A box changed its trigger flag: it leaves the world and joins again.</summary>
    internal void Rebind(BoxCollider collider)
    {
        if (collider.Binding is not null)
        {
            Unbind(collider);
        }

        if (collider.IsLive)
        {
            MarkPending(collider);
        }
    }

    /// <summary>A box changed size or centre: its shape is updated in place, keeping its contacts.</summary>
    internal void GeometryChanged(BoxCollider collider)
    {
        if (collider.Binding is { } record)
        {
            UpdateGeometry(collider, record);
        }
    }

    private static RigidBody? FindOwner(BoxCollider collider)
    {
        for (var node = collider.Object; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody body && body.IsLive && !body.IsDestroyed)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private static Vector3 HalfExtentsOf(BoxCollider collider)
    {
        var size = Vector3.Abs(collider.Size * collider.Object.WorldScale) * 0.5f;
        if (size.X < MinHalfExtent || size.Y < MinHalfExtent || size.Z < MinHalfExtent || !float.IsFinite(size.X + size.Y + size.Z))
        {
            Log.Warning($"BoxCollider on '{collider.Object.Name}' has an empty or invalid size {collider.Size * collider.Object.WorldScale}; using a tiny box.");
            size = new Vector3(
                float.IsFinite(size.X) ? Math.Max(size.X, MinHalfExtent) : MinHalfExtent,
                float.IsFinite(size.Y) ? Math.Max(size.Y, MinHalfExtent) : MinHalfExtent,
                float.IsFinite(size.Z) ? Math.Max(size.Z, MinHalfExtent) : MinHalfExtent);
        }

        return size;
    }

    /// <summary>
    /// A new library body whose set of contacts already has room for a few. The library fills
    /// that set lazily, on the body's first contact, which would otherwise allocate in the
    /// middle of play (the block reaching a box for the first time).
    /// </summary>
    private JBody NewLibraryBody()
    {
        var body = Jitter.CreateRigidBody();
        PresizeContacts(body);
        return body;
    }

    /// <summary>Gives the body's contact set room for a few contacts; false when the library does not expose it.</summary>
    internal static bool PresizeContacts(JBody body)
    {
        if (!contactSetReachable)
        {
            return false;
        }

        try
        {
            ContactSetOf(body)?.EnsureCapacity(BodyContactCapacity);
            return true;
        }
        catch (MissingFieldException)
        {
            // Another library version: the set simply grows on first use.
            contactSetReachable = false;
            return false;
        }
    }

    /// <summary>
    /// Puts a static box's body to sleep. The world keeps every other body awake (a sleeping
    /// body stops reporting contacts), which left the statics awake too: each step then
    /// refreshed every box of the road and tested every pair of boxes resting on each other,
    /// though static pairs never touch. Asleep, a static box costs nothing per step and still
    /// stops, carries and is hit by the rays of everything that moves.
    /// </summary>
    private void Rest(JBody body)
    {
        try
        {
            if (body.Island is { } island)
            {
                Jitter.ForceSleepIsland(island);
            }
        }
        catch (ArgumentException e)
        {
            ReportFault("static box rest", e);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter>? ContactSetOf(JBody body);

    private void MarkPending(BoxCollider collider)
    {
        if (!collider.IsPending && collider.Binding is null)
        {
            collider.IsPending = true;
            pendingColliders.Add(collider);
        }
    }

    private void EnsureBindings()
    {
        if (disposed || (pendingBodies.Count == 0 && pendingColliders.Count == 0))
        {
            return;
        }

        for (var i = 0; i < pendingBodies.Count; i++)
        {
            var body = pendingBodies[i];
            if (body.IsPending)
            {
                body.IsPending = false;
                if (body.IsLive && !body.IsDestroyed && body.Record is null)
                {
                    CreateBody(body);
                }
            }
        }

        pendingBodies.Clear();

        for (var i = 0; i < pendingColliders.Count; i++)
        {
            var collider = pendingColliders[i];
            if (collider.IsPending)
            {
                collider.IsPending = false;
                if (collider.IsLive && !collider.IsDestroyed && collider.Binding is null)
                {
                    BindCollider(collider);
                }
            }
        }

        pendingColliders.Clear();
    }

    private BodyRecord CreateBody(RigidBody component)
    {
        var body = NewLibraryBody();
        var record = new BodyRecord(this, body, component, null);
        component.Record = record;
        record.InitialiseFromComponent();
        bodies.Add(record);

        // Boxes below this body that sit elsewhere (static, or on an outer body) move onto it.
        scratchColliders.Clear();
        component.Object.CollectComponents(scratchColliders, includeInactive: false);
        for (var i = 0; i < scratchColliders.Count; i++)
        {
            var collider = scratchColliders[i];
            if (!collider.IsLive || collider.Binding == record || !ReferenceEquals(FindOwner(collider), component))
            {
                continue;
            }

            if (collider.Binding is not null)
            {
                Unbind(collider);
            }

            collider.Physics = this;
            MarkPending(collider);
        }

        scratchColliders.Clear();
        return record;
    }

    private void BindCollider(BoxCollider collider)
    {
        var shape = new ColliderShape(collider);
        var owner = FindOwner(collider);
        BodyRecord record;
        if (owner is not null)
        {
            record = owner.Record ?? CreateBody(owner);
            collider.Shape = shape;
            collider.Binding = record;
            SetBodyGeometry(collider, record, shape);
            record.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            record.Colliders.Add(collider);
            record.ApplyMass();
        }
        else
        {
            var body = NewLibraryBody();
            body.MotionType = MotionType.Static;
            record = new BodyRecord(this, body, null, collider);
            collider.Shape = shape;
            collider.Binding = record;
            PlaceStatic(collider, record, shape);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Friction = collider.Friction;
            Rest(body);
            statics.Add(record);
        }
    }

    private void SetBodyGeometry(BoxCollider collider, BodyRecord record, ColliderShape shape)
    {
        var bodyObject = record.Component!.Object;
        var inverse = Quaternion.Conjugate(bodyObject.Rotation);
        var worldCentre = Vector3.Transform(collider.Center, collider.Object.WorldMatrix);
        var offset = Vector3.Transform(worldCentre - bodyObject.Position, inverse);
        var turn = Quaternion.Normalize(inverse * collider.Object.Rotation);
        shape.SetGeometry(HalfExtentsOf(collider).ToJ(), offset.ToJ(), JitterMath.ToJMatrix(turn));
        collider.BuiltScale = collider.Object.WorldScale;
    }

    private void PlaceStatic(BoxCollider collider, BodyRecord record, ColliderShape shape)
    {
        var matrix = collider.Object.WorldMatrix;
        shape.SetGeometry(HalfExtentsOf(collider).ToJ(), JVector.Zero, JMatrix.Identity);
        record.Body.Position = Vector3.Transform(collider.Center, matrix).ToJ();
        record.Body.Orientation = collider.Object.Rotation.ToJ();
        record.SyncedMatrix = matrix;
        record.StartPosition = record.Body.Position;
        record.PreviousStart = record.Body.Position;
        collider.BuiltScale = collider.Object.WorldScale;
    }

    private void UpdateGeometry(BoxCollider collider, BodyRecord record)
    {
        var shape = collider.Shape!;
        if (record.IsStatic)
        {
            PlaceStatic(collider, record, shape);
        }
        else
        {
            SetBodyGeometry(collider, record, shape);
            record.ApplyMass();
        }

        shape.UpdateWorldBoundingBox();
    }

    private void Unbind(BoxCollider collider)
    {
        var record = collider.Binding!;
        EndContactsOf(collider);
        ForgetOverlapsOf(collider);
        if (record.IsStatic)
        {
            statics.Remove(record);
            world?.Remove(record.Body);
        }
        else
        {
            if (collider.Shape is { } shape)
            {
                record.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            record.Colliders.Remove(collider);
            record.ApplyMass();
        }

        collider.Binding = null;
        collider.Shape = null;
    }

    private void RemoveBody(BodyRecord record)
    {
        var component = record.Component!;
        for (var i = record.Colliders.Count - 1; i >= 0; i--)
        {
            var collider = record.Colliders[i];
            EndContactsOf(collider);
            ForgetOverlapsOf(collider);
            collider.Binding = null;
            collider.Shape = null;
            if (collider.IsLive && !collider.IsDestroyed)
            {
                // Still switched on: it stays in the world as a static box or on an outer body.
                MarkPending(collider);
            }
        }

        record.Colliders.Clear();
        bodies.Remove(record);
        world?.Remove(record.Body);
        component.Record = null;
        component.StoredVelocity = Vector3.Zero;
        component.StoredAngularVelocity = Vector3.Zero;
    }

    private void ForgetComponentsOf(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case BoxCollider collider when collider.Physics == this && !collider.IsLive:
                    ColliderDisabled(collider);
                    break;
                case RigidBody body when body.Physics == this && !body.IsLive:
                    BodyDisabled(body);
                    break;
            }
        }
    }
}
