using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Physics;

/// <summary>
/// Runs the physics paths a scene meets only once things touch (a box landing, sliding over a
/// seam, through a trigger and into a wall, a kinematic box pushing it, leaving the ground, a
/// ray, a box removed) in a small world of its own, meant for a worker thread while the window
/// opens. Even in a precompiled build the physics library's contact solver and the collections
/// keyed by its types and ours are compiled on first use, and that first use is the frame in
/// which the block first lands: 20-40 ms on the main thread. Compiled code is shared by the
/// whole process, so after this the game's first contact compiles nothing.
/// <para>
/// The world here is private: the library keeps its scratch space per thread and hands out
/// shape ids atomically, so stepping it beside a scene on another thread changes nothing there.
/// </para>
/// </summary>
public static class PhysicsWarmUp
{
    private const float FrameDelta = 1f / 60f;

    /// <summary>Starts <see cref="Run"/> on a worker thread; a failure there is logged, never thrown.</summary>
    public static Task<PhysicsWarmUpReport> Start() => Task.Run(static () =>
    {
        try
        {
            return Run();
        }
        catch (Exception e)
        {
            // Only a cost moved: the game's own first contact compiles what this did not.
            Log.Warning($"The physics warm-up stopped: {e.Message}");
            return default;
        }
    });

    /// <summary>Steps the private world through every path above, then lets it go; says what it met.</summary>
    public static PhysicsWarmUpReport Run()
    {
        var scene = new Scene();
        using var world = PhysicsWorld.AttachTo(scene);
        Box(scene, "floor", new Vector3(0f, -0.5f, 4f), new Vector3(6f, 1f, 8f));
        Box(scene, "floor", new Vector3(0f, -0.5f, 12f), new Vector3(6f, 1f, 8f));
        Box(scene, "gate", new Vector3(0f, 0.5f, 6f), new Vector3(2f, 1f, 1f), trigger: true);
        var wall = Box(scene, "wall", new Vector3(0f, 0.5f, 14f), Vector3.One);

        var block = new SceneObject("block") { LocalPosition = new Vector3(0f, 0.6f, 1f) };
        block.AddComponent(new BoxCollider(new Vector3(0.8f)));
        block.AddComponent(new RigidBody { FreezeRotation = true, Friction = 0f, LinearDamping = 0f });
        var probe = block.AddComponent(new ContactCounter());
        scene.Add(block);

        var pusher = new SceneObject("pusher") { LocalPosition = new Vector3(2f, 0.5f, 1f) };
        pusher.AddComponent(new BoxCollider(Vector3.One));
        var pusherBody = pusher.AddComponent(new RigidBody { IsKinematic = true, FreezeRotation = true });
        scene.Add(pusher);

        var host = new HeadlessHost(scene, FrameDelta);
        host.RunFrames(10);
        pusherBody.MovePosition(new Vector3(0.2f, 0.5f, 1f));
        host.RunFrames(5);
        probe.Speed = 8f;
        host.RunUntil(() => probe.Begun >= 4, maxFrames: 240);
        var rayHit = world.RayCast(new Vector3(0f, 0.5f, 3f), Vector3.UnitZ, out var hit) && hit.Object == wall;
        block.GetComponent<RigidBody>()!.Teleport(new Vector3(0f, 5f, 1f));
        probe.Speed = 0f;
        host.RunFrames(2);
        scene.Destroy(wall);
        scene.Destroy(pusher);
        host.RunFrames(2);
        return new PhysicsWarmUpReport(probe.Begun, probe.Points, probe.Ended, probe.Triggers, rayHit, world.StepCount);
    }

    private static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var box = new SceneObject(name) { LocalPosition = position };
        box.AddComponent(new BoxCollider(size, trigger));
        return scene.Add(box);
    }

    /// <summary>Counts the contact hooks of its object; drives it forward at a set speed while it is set.</summary>
    private sealed class ContactCounter : Component
    {
        public float Speed { get; set; }

        public int Begun { get; private set; }

        public int Ended { get; private set; }

        public int Points { get; private set; }

        public int Triggers { get; private set; }

        protected internal override void OnPhysicsStep()
        {
            if (Speed > 0f && Object.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = new Vector3(0f, body.Velocity.Y, Speed);
            }
        }

        protected internal override void OnContactBegun(Contact contact)
        {
            // The points read as the game's hooks read them.
            Begun++;
            Points += contact.Points.Length;
        }

        protected internal override void OnContactEnded(Contact contact) => Ended++;

        protected internal override void OnTriggerEntered(Contact contact) => Triggers++;
    }
}

/// <summary>What the warm-up's world met: contacts begun (and their points) and ended, triggers entered, whether its ray hit, steps run.</summary>
public readonly record struct PhysicsWarmUpReport(int ContactsBegun, int ContactPoints, int ContactsEnded, int TriggersEntered, bool RayHit, long Steps);
