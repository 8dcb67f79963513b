using System.Numerics;
using Jitter2.Dynamics;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Tests.Physics;

/// <summary>
/// Static boxes sleep in the library from the moment they join, so a step costs the same for a
/// road of hundreds of boxes as for a few; asleep, they must still stop, trigger and be found
/// by a fast block, also after code has moved them.
/// </summary>
public class SleepingStaticsTests
{
    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void Far_static_boxes_sleep_yet_meet_a_fast_block_where_they_now_are(float speed)
    {
        using var world = new PhysicsScene();
        world.Road([.. Enumerable.Repeat(1f, 400)]);
        var pad = world.Static("Pad", new Vector3(0f, 0.5f, 150f), new Vector3(1f, 1f, 2f), trigger: true);
        var wall = world.Static("Wall", new Vector3(4f, 0.5f, 250f), Vector3.One);
        var block = world.Dynamic("Block", new Vector3(0f, 0.4f, 2f), tag: "Player");
        block.GetComponent<Driver>()!.Velocity = v => new Vector3(v.X, v.Y, speed);
        world.Host.RunFrames(2);

        // Moved into the block's lane by code long before it gets there.
        wall.Position = new Vector3(0f, 0.5f, 250f);
        world.Host.RunFrames(2);
        var jitter = world.World.Jitter;
        Assert.DoesNotContain(jitter.RigidBodies, b => b.MotionType == MotionType.Static && b.IsActive && b != jitter.NullBody);
        Assert.Equal(2, jitter.RigidBodies.Count(b => b.IsActive));
        Assert.True(world.World.RayCast(block.Position, Vector3.UnitZ, out var hit, block.GetComponent<BoxCollider>()));
        Assert.Same(wall, hit.Object);

        world.Host.RunUntil(() => block.GetComponent<ContactLog>()!.Of("begun").Any(e => e.Other == wall), maxFrames: 3000);

        Assert.Single(block.GetComponent<ContactLog>()!.Of("trigger"), e => e.Other == pad);
        world.Host.RunFrames(10);
        Assert.InRange(block.Position.Z, 250f - 0.5f - 0.4f - 0.05f, 250f - 0.5f - 0.4f + 0.02f);
    }
}
