/*
 * Checks the physics world through scenes that are stepped frame by frame: triggers, locks, rays,
 * switching off, destruction inside hooks, pushing, sweeping and child colliders. Each test builds
 * its own PhysicsScene, runs it for some frames or until a condition holds, then reads positions,
 * velocities and the contact logs. Expected positions follow from box sizes, with small margins
 * for how the solver settles.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// Drives a block forward and back through a trigger, expecting one entry per pass on both
    /// sides and no loss of speed.
    /// </summary>
    [Fact]
    public void A_trigger_is_entered_once_per_pass_and_never_pushes()
    {
        using var world = new PhysicsScene();
        world.Road([60f]);
        var gate = world.Static("Gate", new Vector3(0f, 0.5f, 20f), new Vector3(3f, 1f, 2f), trigger: true, tag: "Sticky");
        var block = world.Dynamic("Block", new Vector3(0f, 0.4f, 10f), tag: "Player");
        var driver = block.GetComponent<Driver>()!;
        // The lambda below captures this variable, so assigning it later turns the block round
        // without a new callback.
        var speed = 10f;
        driver.Velocity = v => new Vector3(v.X, v.Y, speed);

        world.Host.RunUntil(() => block.Position.Z > 30f, maxFrames: 600);
        var forward = driver.StepStarts;
        for (var i = 1; i < forward.Count; i++)
        {
            // Distance per step divided by the step time is the real speed. It must stay within
            // 0.1 of 10 on every step, including those inside the gate.
            Assert.InRange((forward[i].Z - forward[i - 1].Z) / GameTime.DefaultFixedStep, 9.9f, 10.1f);
        }

        speed = -10f;
        world.Host.RunUntil(() => block.Position.Z < 10f, maxFrames: 600);

        var entries = block.GetComponent<ContactLog>()!.Of("trigger").ToList();
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Same(gate, e.Other));
        Assert.Equal(2, gate.GetComponent<ContactLog>()!.Of("trigger").Count(e => e.Other == block));
        // The gate may appear only as a trigger, never as a contact that began or ended.
        Assert.DoesNotContain(block.GetComponent<ContactLog>()!.Entries, e => e.Other == gate && e.Kind != "trigger");
    }

    /// <summary>
    /// Gravity, an upward start velocity of 5 and a box falling from y = 6 all try to move the held
    /// box, whose height must stay at 3.
    /// </summary>
    [Fact]
    public void The_vertical_lock_holds_under_gravity_and_hits()
    {
        using var world = new PhysicsScene();
        var held = world.Dynamic("Held", new Vector3(0f, 3f, 0f));
        var body = held.GetComponent<RigidBody>()!;
        body.LockVertical = true;
        body.Velocity = new Vector3(0f, 5f, 1f);
        world.Dynamic("Falling", new Vector3(0.2f, 6f, 0.3f));

        world.Host.RunSeconds(2.0);

        Assert.Equal(3f, held.Position.Y, 4);
        Assert.Equal(0f, body.Velocity.Y);
        Assert.True(held.Position.Z > 1f, "horizontal motion stays free");
        // Proves that the falling box really struck, so the height check covers a hit and not just
        // gravity.
        Assert.NotEmpty(held.GetComponent<ContactLog>()!.Of("begun"));
    }

    /// <summary>
    /// Boxes are 2 wide, so the first spans x from -1 to 1 and the target from 4 to 6, with a
    /// trigger between them.
    /// </summary>
    [Fact]
    public void A_ray_hits_a_box_holding_its_origin_at_once_and_past_an_ignored_box_reports_the_next_face_exactly()
    {
        using var world = new PhysicsScene();
        var inside = world.Static("Inside", Vector3.Zero, new Vector3(2f));
        var target = world.Static("Target", new Vector3(5f, 0f, 0f), new Vector3(2f));
        world.Static("Sensor", new Vector3(2.5f, 0f, 0f), new Vector3(0.5f, 4f, 4f), trigger: true);
        // Deliberately not of unit length: the reported distance must still be in world units, not
        // in multiples of this vector.
        var direction = new Vector3(1f, 0.1f, 0f);
        var insideBox = inside.GetComponent<BoxCollider>();

        Assert.True(world.World.RayCast(Vector3.Zero, direction, out var within));
        Assert.Same(inside, within.Object);
        // With the origin inside a box there is no face to enter through, so both distance and
        // normal are zero.
        Assert.Equal((0f, Vector3.Zero), (within.Distance, within.Normal));

        IScenePhysics physics = world.World;
        Assert.True(physics.RayCast(Vector3.Zero, direction, out var hit, insideBox));

        Assert.Same(target, hit.Object);
        Assert.Same(target.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // The near face is at x = 4, where the ray has climbed 4 × 0.1 = 0.4. The distance is the
        // square root of 16.16, about 4.02. The trigger at x = 2.25 was passed over, as triggers
        // count only on request.
        Assert.True(Vectors.Near(hit.Point, new Vector3(4f, 0.4f, 0f)), $"point {hit.Point}");
        Assert.Equal(new Vector3(4f, 0.4f, 0f).Length(), hit.Distance, 4);

        // Starts outside the ignored box this time, so the ray has to pass through both of its
        // faces and go on to the target.
        Assert.True(world.World.RayCast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var pastIgnored, insideBox));
        Assert.Same(target, pastIgnored.Object);
        Assert.True(world.World.RayCast(Vector3.Zero, Vector3.UnitX, out var sensor, insideBox, includeTriggers: true));
        Assert.Equal("Sensor", sensor.Object.Name);
        Assert.False(world.World.RayCast(new Vector3(0f, 5f, 0f), Vector3.UnitY, out _));
    }

    /// <summary>
    /// An inactive object must leave the physics world, and its return must use the position set
    /// while it was away.
    /// </summary>
    [Fact]
    public void Switching_an_object_off_ends_its_contacts_and_switching_it_on_places_it_where_it_now_is()
    {
        using var world = new PhysicsScene();
        var floor = world.Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var block = world.Dynamic("Block", new Vector3(0f, 0.5f, 0f));
        var floorLog = floor.GetComponent<ContactLog>()!;
        world.Host.RunSeconds(0.5);
        Assert.Single(floorLog.Of("begun"));

        block.SetActive(false);
        world.Host.RunFrames(1);
        var ended = Assert.Single(floorLog.Of("ended"));
        Assert.Same(block, ended.Other);
        // The floor is still there, but a static box without a RigidBody is not part of this
        // count.
        Assert.Equal(0, world.World.BodyCount);

        block.Position = new Vector3(5f, 0.4f, 5f);
        block.SetActive(true);
        world.Host.RunFrames(10);
        Assert.True(Vectors.Near(block.Position, new Vector3(5f, 0.39f, 5f), 0.02f), $"position {block.Position}");
        // The second landing counts as a new contact, because the first was ended by switching
        // off.
        Assert.Equal(2, floorLog.Of("begun").Count());
    }

    /// <summary>
    /// A hook that destroys the other object and a hook that throws must not stop the step or keep
    /// other components from hearing of contacts.
    /// </summary>
    [Fact]
    public void Destroying_objects_inside_contact_hooks_is_safe_and_a_failing_hook_is_logged()
    {
        var memory = new MemoryLogSink();
        // The sinks are shared by the whole process, so the finally block puts a console sink back
        // even when an assertion fails.
        Log.SetSinks(memory);
        try
        {
            using var world = new PhysicsScene();
            var floor = world.Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            floor.AddComponent(new Thrower());
            // The floor now has two logs with the thrower added between them. This one is kept in
            // a variable because GetComponent is used below for the log that came with the floor.
            var second = floor.AddComponent(new ContactLog());
            var doomed = world.Dynamic("Doomed", new Vector3(0f, 0.6f, 0f));
            var bystander = world.Dynamic("Bystander", new Vector3(3f, 0.6f, 0f));
            floor.GetComponent<ContactLog>()!.OnBegun = contact =>
            {
                if (contact.Other == doomed)
                {
                    world.Scene.DestroyNow(doomed);
                }
            };

            world.Host.RunSeconds(1.0);

            Assert.True(doomed.IsDestroyed);
            // Only the bystander is left, since the destroyed box is gone and the floor is static.
            Assert.Equal(1, world.World.BodyCount);
            Assert.Contains(floor.GetComponent<ContactLog>()!.Of("ended"), e => e.Other == doomed);
            Assert.Contains(second.Of("begun"), e => e.Other == bystander);
            Assert.InRange(bystander.Position.Y, 0.38f, 0.41f);
            // The exception's own message does not contain this name, so the log entry has to tell
            // which component failed.
            Assert.Contains(memory.Messages(LogLevel.Error), m => m.Contains("Thrower", StringComparison.Ordinal));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// Destroy, unlike DestroyNow, leaves the object in place until the frame ends, yet its hooks
    /// must fall silent at once.
    /// </summary>
    [Fact]
    public void An_object_destroyed_at_the_end_of_the_frame_hears_of_no_more_contacts()
    {
        using var world = new PhysicsScene();
        var floor = world.Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var floorLog = floor.GetComponent<ContactLog>()!;
        floorLog.OnBegun = _ => world.Scene.Destroy(floor);

        // Both land in the same step: the floor hears of the first only.
        var first = world.Dynamic("First", new Vector3(-3f, 0.5f, 0f));
        var second = world.Dynamic("Second", new Vector3(3f, 0.5f, 0f));
        Assert.True(world.Host.RunUntil(() => floor.IsDestroyed, 60));

        // The floor's log stops at one entry, while both boxes still hear of their own landing.
        Assert.Single(floorLog.Of("begun"));
        Assert.Single(first.GetComponent<ContactLog>()!.Of("begun"));
        Assert.Single(second.GetComponent<ContactLog>()!.Of("begun"));
    }

    /// <summary>
    /// The wall is moved by setting its position, 0.2 a frame, which makes 12 units over the loop,
    /// from z = 5 to 17.
    /// </summary>
    [Fact]
    public void A_kinematic_wall_moved_by_code_pushes_a_box_instead_of_jumping_through_it()
    {
        using var world = new PhysicsScene();
        world.Road([60f]);
        var box = world.Dynamic("Box", new Vector3(0f, 0.4f, 10f));
        var wall = world.Dynamic("Wall", new Vector3(0f, 1f, 5f), size: 2f, kinematic: true);

        for (var frame = 0; frame < 60; frame++)
        {
            wall.Position += new Vector3(0f, 0f, 0.2f);
            world.Host.RunFrames(1);
            // Half sizes 1 and 0.4 put touching centres 1.4 apart, so 1.3 allows an overlap of 0.1
            // and fails if the wall passes into the box.
            Assert.True(box.Position.Z > wall.Position.Z + 1.3f, $"frame {frame}: box at {box.Position.Z}, wall at {wall.Position.Z}");
        }

        Assert.True(box.Position.Z > 15f, $"the box was not pushed: {box.Position.Z}");
        Assert.Contains(box.GetComponent<ContactLog>()!.Of("begun"), e => e.Other == wall);
    }

    /// <summary>
    /// Sideways sweeps are added to a forward drive of 5; the wall must stop the sweep without
    /// costing forward speed.
    /// </summary>
    [Fact]
    public void MovePosition_sweeps_a_dynamic_body_that_stops_at_a_wall_and_keeps_its_own_speed()
    {
        using var world = new PhysicsScene();
        world.Road([60f]);
        world.Static("Side", new Vector3(2f, 1f, 10f), new Vector3(1f, 2f, 40f), friction: 0f);
        var block = world.Dynamic("Block", new Vector3(0f, 0.4f, 2f));
        var body = block.GetComponent<RigidBody>()!;
        block.GetComponent<Driver>()!.Velocity = v => new Vector3(v.X, v.Y, 5f);
        world.Host.RunFrames(10);

        for (var frame = 0; frame < 60; frame++)
        {
            // Asks for 0.15 more each frame, 9 units in all, far past the wall.
            body.MovePosition(block.Position + new Vector3(0.15f, 0f, 0f));
            world.Host.RunFrames(1);
        }

        // The wall's face is at x = 2 - 0.5 = 1.5, and the block's half size of 0.4 stops its
        // centre at about 1.1.
        Assert.InRange(block.Position.X, 1.05f, 1.12f);
        // The sweep must not stay behind as sideways velocity.
        Assert.InRange(body.Velocity.X, -0.01f, 0.01f);
        Assert.InRange(body.Velocity.Z, 4.9f, 5.1f);
    }

    /// <summary>
    /// The body sits on the root and the collider on its child, so contacts have to reach the
    /// child's log.
    /// </summary>
    [Fact]
    public void A_box_on_a_child_of_a_body_moves_with_it_and_reports_to_its_own_object()
    {
        using var world = new PhysicsScene();
        world.Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var root = new SceneObject("Rig") { LocalPosition = new Vector3(0f, 2f, 0f) };
        root.AddComponent(new RigidBody { FreezeRotation = true });
        var foot = new SceneObject("Foot") { LocalPosition = new Vector3(0f, -1f, 0f) };
        foot.AddComponent(new BoxCollider(new Vector3(1f)));
        var footLog = foot.AddComponent(new ContactLog());
        // The local offset of -1 is kept, so the foot starts at world height 1. It enters the
        // scene with the root and is not added separately.
        foot.SetParent(root, keepWorldPosition: false);
        world.Scene.Add(root);

        world.Host.RunSeconds(1.5);

        Assert.Equal(1, world.World.BodyCount);
        Assert.Equal(1, world.World.StaticBoxCount);
        // The foot's underside is 1 + 0.5 = 1.5 below the root, so the root comes to rest just
        // under 1.5.
        Assert.InRange(root.Position.Y, 1.47f, 1.5f);
        Assert.Single(footLog.Of("begun"));
        Assert.Same(root.GetComponent<RigidBody>(), foot.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void Library_bodies_get_room_for_contacts_before_their_first_one()
    {
        using var world = new PhysicsScene();
        var body = world.World.Jitter.CreateRigidBody();

        // False would mean the library no longer exposes the contact set this relies on.
        Assert.True(PhysicsWorld.PresizeContacts(body));
        // Presizing makes room only; it must not add contacts.
        Assert.Empty(body.Contacts);
    }

    /// <summary>
    /// Fails on every contact that begins, to stand for a faulty game component.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnContactBegun(Contact contact) => throw new InvalidOperationException("hook failure");
    }
}
