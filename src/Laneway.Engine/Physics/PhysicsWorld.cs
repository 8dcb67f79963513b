using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneway.Engine.Physics;

/// <summary>
/// A scene's rigid-body world, stepped by the frame loop at the fixed step. Bodies and boxes
/// join it when their components become live and leave it when they stop being live.
/// <para>
/// One step: code moves of body objects are taken over (see <see cref="RigidBody"/>), static
/// boxes follow their objects, velocities are recorded, the solver runs single-threaded, body
/// poses are written back to their objects, and then the contact and trigger hooks run, from a
/// list gathered during the step, so hooks may create, switch off or destroy anything.
/// </para>
/// <para>
/// Contacts are reported per pair of objects (the objects that carry the boxes): begun when the
/// first pair of their boxes starts touching, ended when the last stops, or at once when either
/// side is switched off or destroyed (the hooks then run at the next step). Trigger entries are
/// reported once per pass: leaving and entering again counts again. An exception from a hook is
/// logged and the remaining hooks still run.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IScenePhysics, IDisposable
{
    /// <summary>Friction of new bodies and static boxes (the larger of two touching surfaces applies).</summary>
    public const float DefaultFriction = 0.2f;

    private const float MinHalfExtent = 1e-4f;

    private const int EventCapacity = 32;

    /// <summary>Contacts a library body has room for from the start.</summary>
    private const int BodyContactCapacity = 4;

    private readonly LiveList<BodyRecord> bodies = new();
    private readonly LiveList<BodyRecord> statics = new();
    private readonly List<RigidBody> pendingBodies = [];
    private readonly List<BoxCollider> pendingColliders = [];
    private readonly List<BoxCollider> scratchColliders = [];

    // The per-step bookkeeping keeps its storage from step to step; it starts with room for a
    // busy step so that the first contacts of a run do not grow it.
    private readonly List<RawEvent> rawEvents = new(EventCapacity);
    private readonly List<RawPoint> points = new(EventCapacity * 4);
    private readonly List<PendingEvent> events = new(EventCapacity);
    private readonly List<(ColliderShape A, ColliderShape B)> overlapsThisStep = new(EventCapacity);
    private readonly Dictionary<ShapePair, TriggerOverlap> triggerOverlaps = new(EventCapacity);
    private readonly Dictionary<ObjectPair, int> solidPairs = new(EventCapacity);
    private readonly Dictionary<ObjectPair, int> triggerPairs = new(EventCapacity);

    private readonly Contact sideA;
    private readonly Contact sideB;
    private readonly DynamicTree.RayCastFilterPre rayPre;

    private static bool contactSetReachable = true;

    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private ColliderShape? rayIgnore;
    private bool rayTriggers;
    private bool delivering;
    private long stepCount;
    private bool disposed;

    static PhysicsWorld()
    {
        Logger.Listener = static (level, message) =>
        {
            if (level != Logger.LogLevel.Information)
            {
                Log.Warning($"Physics: {message}");
            }
        };
    }

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        var nobody = new SceneObject("(none)");
        sideA = new Contact(nobody, nobody);
        sideB = new Contact(nobody, nobody);
        rayPre = RayPre;
    }

    ~PhysicsWorld()
    {
        world?.Dispose();
    }

    public Scene Scene { get; }

    /// <summary>World gravity; (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null)
            {
                world.Gravity = value.ToJ();
            }
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepCount;

    /// <summary>Bodies of <see cref="RigidBody"/> components in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Static boxes in the world.</summary>
    public int StaticBoxCount => statics.Count;

    /// <summary>The step length the world was last stepped with (the scene's fixed step).</summary>
    internal float StepDelta { get; private set; } = GameTime.DefaultFixedStep;

    internal World Jitter => world ??= CreateWorld();

    /// <summary>Gives the scene a physics world, or returns the one it has.</summary>
    public static PhysicsWorld AttachTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        switch (scene.Physics)
        {
            case PhysicsWorld existing:
                return existing;
            case null:
                var created = new PhysicsWorld(scene);
                scene.Physics = created;
                return created;
            default:
                throw new InvalidOperationException("The scene already has another kind of physics.");
        }
    }

    /// <summary>The scene's physics world, attached on first use; null (and a log line) when the scene has another kind.</summary>
    public static PhysicsWorld? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is PhysicsWorld existing)
        {
            return existing;
        }

        if (scene.Physics is null)
        {
            return AttachTo(scene);
        }

        Log.Error("Physics components need a PhysicsWorld, but the scene has another kind of physics; they are ignored.");
        return null;
    }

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

    public void Step(float delta)
    {
        if (disposed || !float.IsFinite(delta) || delta <= 0f)
        {
            return;
        }

        if (delivering)
        {
            Log.Error("The physics world cannot be stepped from inside a contact hook; the step was skipped.");
            return;
        }

        if (delta != StepDelta)
        {
            StepDelta = delta;
            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].ApplySettings();
            }
        }

        EnsureBindings();
        if (world is not null && (bodies.Count > 0 || statics.Count > 0))
        {
            PrepareStep(delta);
            try
            {
                world.Step(delta, multiThread: false);
            }
            catch (Exception e)
            {
                ReportFault("step", e);
            }

            FinishStep();
            ProcessRawEvents();
            ProcessTriggers();
        }

        stepCount++;
        DeliverEvents();
    }

    public void ObjectSwitchedOff(SceneObject target) => ForgetComponentsOf(target);

    public void ObjectDestroyed(SceneObject target) => ForgetComponentsOf(target);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        world?.Dispose();
        world = null;
        bodies.Clear();
        statics.Clear();
        if (ReferenceEquals(Scene.Physics, this))
        {
            Scene.Physics = null;
        }

        GC.SuppressFinalize(this);
    }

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

    internal void ReportFault(string where, Exception e) => Log.Error($"Physics {where} failed: {e.GetType().Name}: {e.Message}");

    internal void RecordTriggerOverlap(ColliderShape a, ColliderShape b) => overlapsThisStep.Add((a, b));

    internal void OnBeginCollide(BodyRecord record, Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter.Body1, record.Body))
        {
            AddRawEvent(arbiter, begin: true);
        }
    }

    internal void OnEndCollide(BodyRecord record, Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter.Body1, record.Body))
        {
            AddRawEvent(arbiter, begin: false);
        }
    }

    private static ColliderShape? FindShape(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
            {
                return shapes[i] as ColliderShape;
            }
        }

        return null;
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

    private World CreateWorld()
    {
        var created = new World
        {
            AllowDeactivation = false,
            Gravity = gravity.ToJ(),
            NarrowPhaseFilter = new SeamFilter(this),
            BroadPhaseFilter = new TriggerFilter(this),
        };
        return created;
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

    private void PrepareStep(float delta)
    {
        // The frame loop counts this frame's steps before it runs them; stepped on its own, a
        // step is the only one.
        var stepsLeft = Math.Max(1, Scene.Time.StepsLeft);
        for (var i = 0; i < bodies.Count; i++)
        {
            var record = bodies[i];
            record.PrepareStep(delta, stepsLeft);
            var colliders = record.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (collider.Object.WorldScale != collider.BuiltScale)
                {
                    UpdateGeometry(collider, record);
                }
            }
        }

        for (var i = 0; i < statics.Count; i++)
        {
            var record = statics[i];
            var collider = record.StaticCollider!;
            if (collider.Object.WorldMatrix != record.SyncedMatrix)
            {
                UpdateGeometry(collider, record);
            }

            record.StepVelocity = Vector3.Zero;
        }
    }

    private void FinishStep()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].FinishStep();
        }
    }

    private void AddRawEvent(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = FindShape(arbiter.Body1, data.Key.Key1);
        var b = FindShape(arbiter.Body2, data.Key.Key2);
        if (a is null || b is null)
        {
            return;
        }

        var start = points.Count;
        if (begin)
        {
            var p1 = arbiter.Body1.Position;
            var p2 = arbiter.Body2.Position;
            var mask = data.UsageMask;
            for (var i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0)
                {
                    continue;
                }

                ref var c = ref ContactAt(ref data, i);
                points.Add(new RawPoint(p1 + c.RelativePosition1, p2 + c.RelativePosition2, c.Normal));
            }
        }

        rawEvents.Add(new RawEvent(begin, a, b, start, points.Count - start));
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    private void ProcessRawEvents()
    {
        for (var i = 0; i < rawEvents.Count; i++)
        {
            var raw = rawEvents[i];
            var a = raw.A.Collider;
            var b = raw.B.Collider;
            if (a.Binding is null || b.Binding is null)
            {
                continue;
            }

            var pair = new ObjectPair(a.Object, b.Object);
            if (raw.Begin)
            {
                if (a.Partners.Contains(b))
                {
                    continue;
                }

                a.Partners.Add(b);
                b.Partners.Add(a);
                ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(solidPairs, pair, out _);
                count++;
                if (count == 1)
                {
                    events.Add(new PendingEvent(EventKind.Begun, a, b, a.Binding.StepVelocity, b.Binding.StepVelocity, raw.PointStart, raw.PointCount));
                }
            }
            else if (a.Partners.Remove(b))
            {
                b.Partners.Remove(a);
                DecrementSolid(a, b);
            }
        }

        rawEvents.Clear();
    }

    private void DecrementSolid(BoxCollider a, BoxCollider b)
    {
        var pair = new ObjectPair(a.Object, b.Object);
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(solidPairs, pair);
        if (Unsafe.IsNullRef(ref count))
        {
            return;
        }

        count--;
        if (count <= 0)
        {
            solidPairs.Remove(pair);
            events.Add(new PendingEvent(EventKind.Ended, a, b, Vector3.Zero, Vector3.Zero, 0, 0));
        }
    }

    private void EndContactsOf(BoxCollider collider)
    {
        var partners = collider.Partners;
        for (var i = partners.Count - 1; i >= 0; i--)
        {
            var partner = partners[i];
            partner.Partners.Remove(collider);
            DecrementSolid(collider, partner);
        }

        partners.Clear();
    }

    private void ProcessTriggers()
    {
        var stamp = stepCount;
        for (var i = 0; i < overlapsThisStep.Count; i++)
        {
            var (a, b) = overlapsThisStep[i];
            var key = new ShapePair(a.ShapeId, b.ShapeId);
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerOverlaps, key, out var existed);
            if (existed)
            {
                entry.Stamp = stamp;
                continue;
            }

            entry = new TriggerOverlap(a.Collider, b.Collider, stamp);
            var pair = new ObjectPair(a.Collider.Object, b.Collider.Object);
            ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, pair, out _);
            count++;
            if (count == 1)
            {
                events.Add(new PendingEvent(
                    EventKind.TriggerEntered, a.Collider, b.Collider, a.Collider.Binding!.StepVelocity, b.Collider.Binding!.StepVelocity, 0, 0));
            }
        }

        overlapsThisStep.Clear();
        foreach (var (key, entry) in triggerOverlaps)
        {
            if (entry.Stamp != stamp)
            {
                triggerOverlaps.Remove(key);
                DecrementTrigger(entry.A, entry.B);
            }
        }
    }

    private void DecrementTrigger(BoxCollider a, BoxCollider b)
    {
        var pair = new ObjectPair(a.Object, b.Object);
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, pair);
        if (!Unsafe.IsNullRef(ref count) && --count <= 0)
        {
            triggerPairs.Remove(pair);
        }
    }

    private void ForgetOverlapsOf(BoxCollider collider)
    {
        if (triggerOverlaps.Count == 0)
        {
            return;
        }

        foreach (var (key, entry) in triggerOverlaps)
        {
            if (ReferenceEquals(entry.A, collider) || ReferenceEquals(entry.B, collider))
            {
                triggerOverlaps.Remove(key);
                DecrementTrigger(entry.A, entry.B);
            }
        }
    }

    private void DeliverEvents()
    {
        if (events.Count == 0)
        {
            points.Clear();
            return;
        }

        delivering = true;
        try
        {
            // Hooks may end further contacts (switching objects off): those join this same pass.
            for (var i = 0; i < events.Count; i++)
            {
                Deliver(events[i]);
            }
        }
        finally
        {
            events.Clear();
            points.Clear();
            delivering = false;
        }
    }

    private void Deliver(in PendingEvent e)
    {
        var a = e.A;
        var b = e.B;
        var objectA = a.Object;
        var objectB = b.Object;
        sideA.Reset(objectA, objectB, a, b, e.VelocityB - e.VelocityA);
        sideB.Reset(objectB, objectA, b, a, e.VelocityA - e.VelocityB);
        for (var i = 0; i < e.PointCount; i++)
        {
            var raw = points[e.PointStart + i];
            var middle = ((raw.OnA + raw.OnB) * 0.5f).ToV();
            var n = raw.Normal.ToV();
            var separation = -JVector.Dot(raw.OnA - raw.OnB, raw.Normal);

            // The library's normal points from the first box towards the second.
            sideA.AddPoint(new ContactPoint(middle, -n, separation, a, b));
            sideB.AddPoint(new ContactPoint(middle, n, separation, b, a));
        }

        Notify(objectA, e.Kind, sideA);
        Notify(objectB, e.Kind, sideB);
    }

    private static void Notify(SceneObject target, EventKind kind, Contact contact)
    {
        if (Scene.IsGoing(target))
        {
            // Destroyed at the end of this frame: it hears of no more contacts.
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive || component.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.Begun:
                        component.OnContactBegun(contact);
                        break;
                    case EventKind.Ended:
                        component.OnContactEnded(contact);
                        break;
                    default:
                        component.OnTriggerEntered(contact);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{component.GetType().Name} on '{target.Name}' failed in a contact hook: {ex}");
            }
        }
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && !ReferenceEquals(shape, rayIgnore) && (rayTriggers || !shape.Collider.IsTrigger);

    private enum EventKind
    {
        Begun,
        Ended,
        TriggerEntered,
    }

    private readonly record struct RawPoint(JVector OnA, JVector OnB, JVector Normal);

    private readonly record struct RawEvent(bool Begin, ColliderShape A, ColliderShape B, int PointStart, int PointCount);

    private readonly record struct PendingEvent(
        EventKind Kind, BoxCollider A, BoxCollider B, Vector3 VelocityA, Vector3 VelocityB, int PointStart, int PointCount);

    private struct TriggerOverlap(BoxCollider a, BoxCollider b, long stamp)
    {
        public BoxCollider A = a;
        public BoxCollider B = b;
        public long Stamp = stamp;
    }

    private readonly struct ShapePair : IEquatable<ShapePair>
    {
        private readonly ulong low;
        private readonly ulong high;

        public ShapePair(ulong a, ulong b)
        {
            low = Math.Min(a, b);
            high = Math.Max(a, b);
        }

        public bool Equals(ShapePair other) => low == other.low && high == other.high;

        public override bool Equals(object? obj) => obj is ShapePair other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(low, high);
    }

    /// <summary>An unordered pair of objects.</summary>
    private readonly struct ObjectPair : IEquatable<ObjectPair>
    {
        private readonly SceneObject a;
        private readonly SceneObject b;

        public ObjectPair(SceneObject a, SceneObject b)
        {
            this.a = a;
            this.b = b;
        }

        public bool Equals(ObjectPair other) =>
            (ReferenceEquals(a, other.a) && ReferenceEquals(b, other.b)) || (ReferenceEquals(a, other.b) && ReferenceEquals(b, other.a));

        public override bool Equals(object? obj) => obj is ObjectPair other && Equals(other);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
    }
}
