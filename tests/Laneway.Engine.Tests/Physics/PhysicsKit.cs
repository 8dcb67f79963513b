/*
 * Builds small physics scenes for tests and records what happens in them. A test makes a
 * PhysicsScene, adds boxes with Static, Dynamic or Road, then steps frames through Host. Boxes
 * from these helpers carry a ContactLog that turns hook calls into entries to assert on, and
 * dynamic ones also a Driver, which leaves the velocity alone until a test sets its callback.
 * Dispose the scene when done, since it owns the physics world.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Tests.Physics;

/// <summary>What a <see cref="ContactLog"/> saw in one hook, copied out of the reused contact.</summary>
internal sealed record ContactEntry(string Kind, SceneObject Other, Vector3 RelativeVelocity, Vector3[] Normals, Vector3[] Points, string[] ThisTags);

/// <summary>Writes every contact and trigger hook of its object into a list.</summary>
internal sealed class ContactLog : Component
{
    public List<ContactEntry> Entries { get; } = [];

    public Action<Contact>? OnBegun { get; set; }

    public IEnumerable<ContactEntry> Of(string kind) => Entries.Where(e => e.Kind == kind);

    /// <summary>
    /// The entry is stored before the callback runs, so it is in the list even if the callback
    /// destroys an object or throws.
    /// </summary>
    protected internal override void OnContactBegun(Contact contact)
    {
        Record("begun", contact);
        OnBegun?.Invoke(contact);
    }

    protected internal override void OnContactEnded(Contact contact) => Record("ended", contact);

    protected internal override void OnTriggerEntered(Contact contact) => Record("trigger", contact);

    private void Record(string kind, Contact contact)
    {
        var points = contact.Points.ToArray();
        Entries.Add(new ContactEntry(
            kind,
            contact.Other,
            contact.RelativeVelocity,
            [.. points.Select(p => p.Normal)],
            [.. points.Select(p => p.Point)],
            [.. points.Select(p => p.ThisCollider.Tag)]));
    }
}

/// <summary>Imposes a velocity on its body before every physics step, as the game's mover does.</summary>
internal sealed class Driver : Component
{
    public Func<Vector3, Vector3>? Velocity { get; set; }

    public List<Vector3> StepStarts { get; } = [];

    protected internal override void OnPhysicsStep()
    {
        // Looked up on the same object every step, so a Driver needs a RigidBody beside it.
        var body = Object.GetComponent<RigidBody>()!;
        // Taken before the velocity is imposed; the difference between two neighbours is the
        // distance covered in one step.
        StepStarts.Add(Object.Position);
        if (Velocity is not null)
        {
            // The callback gets the current velocity, so a test can pass Y through and leave
            // gravity working while it fixes Z.
            body.Velocity = Velocity(body.Velocity);
        }
    }
}

/// <summary>A scene with a physics world and a fixed 60 Hz frame, and quick ways to build boxes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// The Scene initializer has already run when this body starts, so the world can attach to it
    /// before the host is built on it.
    /// </summary>
    public PhysicsScene()
    {
        World = PhysicsWorld.AttachTo(Scene);
        Host = new HeadlessHost(Scene);
    }

    public Scene Scene { get; } = new();

    public PhysicsWorld World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Static(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false, string tag = "", float friction = 0.2f)
    {
        var obj = new SceneObject(name, tag) { LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity };
        obj.AddComponent(new BoxCollider(size, trigger) { Friction = friction });
        obj.AddComponent(new ContactLog());
        return Scene.Add(obj);
    }

    /// <summary>
    /// Makes a cube that cannot turn and has no damping or body friction by default, so its speed
    /// changes only through gravity, contacts or the driver. At the default size of 0.8 it rests on
    /// a floor at y = 0 with its centre near 0.4.
    /// </summary>
    public SceneObject Dynamic(string name, Vector3 position, float size = 0.8f, string tag = "", bool kinematic = false, float friction = 0f)
    {
        var obj = new SceneObject(name, tag) { LocalPosition = position };
        obj.AddComponent(new BoxCollider(new Vector3(size)));
        obj.AddComponent(new RigidBody { IsKinematic = kinematic, FreezeRotation = true, Friction = friction, LinearDamping = 0f });
        obj.AddComponent(new ContactLog());
        obj.AddComponent(new Driver());
        return Scene.Add(obj);
    }

    /// <summary>A floor of flush boxes along +z from z = 0, tops at y = 0, with lengths from the list.</summary>
    public List<SceneObject> Road(IReadOnlyList<float> lengths, float width = 10f, float friction = 0f)
    {
        var pieces = new List<SceneObject>();
        var z = 0f;
        for (var i = 0; i < lengths.Count; i++)
        {
            var length = lengths[i];
            // A box is placed by its centre, hence half the length: lengths 5 and 5 give centres
            // at z = 2.5 and 7.5, meeting at z = 5. Height 1 centred at -0.5 puts the top at 0.
            pieces.Add(Static($"road{i}", new Vector3(0f, -0.5f, z + (length / 2f)), new Vector3(width, 1f, length), friction: friction));
            z += length;
        }

        return pieces;
    }

    public void Dispose() => World.Dispose();
}

internal static class Vectors
{
    public static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// True for a unit vector along either direction of X, Y or Z, within the tolerance; a zero
    /// vector fails.
    /// </summary>
    public static bool IsWorldAxis(Vector3 v, float tolerance = 1e-3f) =>
        Near(v, Vector3.UnitX, tolerance) || Near(v, -Vector3.UnitX, tolerance)
        || Near(v, Vector3.UnitY, tolerance) || Near(v, -Vector3.UnitY, tolerance)
        || Near(v, Vector3.UnitZ, tolerance) || Near(v, -Vector3.UnitZ, tolerance);
}
