/*
 * Turns the collisions and trigger overlaps noted while the physics library steps into contact
 * hooks on scene objects. OnBeginCollide, OnEndCollide and RecordTriggerOverlap only append to
 * lists; ProcessRawEvents and ProcessTriggers then count touching box pairs per pair of objects
 * and queue a PendingEvent when such a count leaves zero, or for solid contacts when it falls back
 * to zero. DeliverEvents must come last, because it runs the hooks from that queue and then
 * empties both the queue and the shared point list that the queued events index into. Unbinding a
 * box goes through EndContactsOf and ForgetOverlapsOf, which keep the counts right when no end is
 * reported.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneway.Engine.Physics;

// The contact and trigger ledgers filled during a step, and the hooks run from them after it.
public sealed partial class PhysicsWorld
{
    private const int EventCapacity = 32;

    // The per-step bookkeeping keeps its storage from step to step; it starts with room for a
    // busy step so that the first contacts of a run do not grow it.
    private readonly List<RawEvent> rawEvents = new(EventCapacity);
    /// <summary>
    /// One flat list for the points of all begins; events refer to it by start and count, so it may
    /// only be cleared once the events are delivered. Four per event matches the four contact slots
    /// read in AddRawEvent.
    /// </summary>
    private readonly List<RawPoint> points = new(EventCapacity * 4);
    private readonly List<PendingEvent> events = new(EventCapacity);
    private readonly List<(ColliderShape A, ColliderShape B)> overlapsThisStep = new(EventCapacity);
    private readonly Dictionary<ShapePair, TriggerOverlap> triggerOverlaps = new(EventCapacity);
    /// <summary>
    /// How many box pairs currently touch between two objects. An entry is removed when its count
    /// reaches zero, so a present key means the objects are in contact.
    /// </summary>
    private readonly Dictionary<ObjectPair, int> solidPairs = new(EventCapacity);
    private readonly Dictionary<ObjectPair, int> triggerPairs = new(EventCapacity);

    /// <summary>
    /// These two instances are refilled for every event and passed to every hook, so a hook must
    /// copy what it wants to keep beyond its own call.
    /// </summary>
    private readonly Contact sideA;
    private readonly Contact sideB;

    private bool delivering;

    internal void RecordTriggerOverlap(ColliderShape a, ColliderShape b) => overlapsThisStep.Add((a, b));

    internal void OnBeginCollide(BodyRecord record, Arbiter arbiter)
    {
        // An arbiter joins two bodies, and only the record of its first body logs it, so a
        // collision reported through both is entered once.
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

    /// <summary>
    /// Gives null when the body no longer carries a shape with that id, or when the shape is not a
    /// ColliderShape; AddRawEvent then drops the event.
    /// </summary>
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
        // Only a begin carries points; an end is stored with a count of zero.
        if (begin)
        {
            var p1 = arbiter.Body1.Position;
            var p2 = arbiter.Body2.Position;
            var mask = data.UsageMask;
            for (var i = 0; i < 4; i++)
            {
                // Each of the low four mask bits marks a slot in use: a mask of 0b0101 takes
                // Contact0 and Contact2, giving two points.
                if ((mask & (1u << i)) == 0)
                {
                    continue;
                }

                ref var c = ref ContactAt(ref data, i);
                // The stored positions are relative to each body's position, so adding that gives
                // world space. They are copied here, as the bodies may have moved by the time
                // hooks run.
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
            // A box unbound since the event was logged has already had its contacts ended by
            // EndContactsOf; counting it now would leave a contact nobody ends.
            if (a.Binding is null || b.Binding is null)
            {
                continue;
            }

            var pair = new ObjectPair(a.Object, b.Object);
            if (raw.Begin)
            {
                // A repeated begin for the same two boxes must not raise the count, since a single
                // end would then not bring it back to zero.
                if (a.Partners.Contains(b))
                {
                    continue;
                }

                a.Partners.Add(b);
                b.Partners.Add(a);
                ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(solidPairs, pair, out _);
                count++;
                // Only the first box pair announces the contact. If a body rests on two boxes of
                // one object, the count goes 1, 2 and Begun is queued once; as they part it goes
                // 1, 0 and Ended is queued once.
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
        // A missing key yields a null reference, which must be tested before the count is read.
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

    /// <summary>
    /// Ends each contact of a box leaving the world, from both sides. Called from within a hook,
    /// the Ended events it queues are still reached by the running DeliverEvents loop.
    /// </summary>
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
            // An overlap known from an earlier step, or listed twice in this one, only has its
            // stamp renewed.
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
        // Entries without this step's stamp have stopped overlapping. Removing from a Dictionary
        // while enumerating it is allowed in modern .NET; adding would break the loop.
        foreach (var (key, entry) in triggerOverlaps)
        {
            if (entry.Stamp != stamp)
            {
                triggerOverlaps.Remove(key);
                DecrementTrigger(entry.A, entry.B);
            }
        }
    }

    /// <summary>
    /// Leaving a trigger queues no event; dropping the count to zero only lets a later overlap
    /// enter anew.
    /// </summary>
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
            // Begins that queued no event may still have stored points, so the list is emptied
            // here too.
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
        // Each side receives the other's velocity relative to its own: with A moving at 8 along Z
        // and B at rest, A gets -8 and B gets 8.
        sideA.Reset(objectA, objectB, a, b, e.VelocityB - e.VelocityA);
        sideB.Reset(objectB, objectA, b, a, e.VelocityA - e.VelocityB);
        for (var i = 0; i < e.PointCount; i++)
        {
            var raw = points[e.PointStart + i];
            var middle = ((raw.OnA + raw.OnB) * 0.5f).ToV();
            var n = raw.Normal.ToV();
            // Negative when the boxes overlap. With normal (0, 0, 1), A's point at Z 1.02 and B's
            // at 1.00, the result is -0.02.
            var separation = -JVector.Dot(raw.OnA - raw.OnB, raw.Normal);

            // The library's normal points from the first box towards the second.
            sideA.AddPoint(new ContactPoint(middle, -n, separation, a, b));
            // Each side thus gets a normal that points from the other box towards its own.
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
            // Tested before each call, because an earlier hook may have switched off or destroyed
            // this component.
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
                // A failing hook is logged and the loop goes on, so the other components and
                // events are still served.
                Log.Error($"{component.GetType().Name} on '{target.Name}' failed in a contact hook: {ex}");
            }
        }
    }

    private enum EventKind
    {
        Begun,
        Ended,
        TriggerEntered,
    }

    private readonly record struct RawPoint(JVector OnA, JVector OnB, JVector Normal);

    private readonly record struct RawEvent(bool Begin, ColliderShape A, ColliderShape B, int PointStart, int PointCount);

    /// <summary>
    /// Velocities are stored by value because a hook may unbind a box, clearing its Binding, before
    /// this event is delivered.
    /// </summary>
    private readonly record struct PendingEvent(
        EventKind Kind, BoxCollider A, BoxCollider B, Vector3 VelocityA, Vector3 VelocityB, int PointStart, int PointCount);

    private struct TriggerOverlap(BoxCollider a, BoxCollider b, long stamp)
    {
        public BoxCollider A = a;
        public BoxCollider B = b;
        /// <summary>
        /// Step at which the overlap was last seen; ProcessTriggers renews it in place through a
        /// reference to the dictionary entry.
        /// </summary>
        public long Stamp = stamp;
    }

    private readonly struct ShapePair : IEquatable<ShapePair>
    {
        private readonly ulong low;
        private readonly ulong high;

        public ShapePair(ulong a, ulong b)
        {
            // Sorting the ids makes the order irrelevant: (7, 3) and (3, 7) both become low 3,
            // high 7.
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

        /// <summary>
        /// XOR gives the same hash in either order, as Equals requires, and identity hashes match
        /// its reference comparison.
        /// </summary>
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
    }
}
