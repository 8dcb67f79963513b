using System.Numerics;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Tests.Physics;

/// <summary>
/// The warm-up is only worth its thread if its private world really goes through the paths a
/// first contact takes, and only safe if stepping it beside a scene changes nothing there.
/// </summary>
public class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_world_lands_slides_triggers_hits_and_leaves()
    {
        var report = PhysicsWarmUp.Run();

        // The kinematic pusher, the two floor pieces across their seam and the wall; all four
        // end again: the pusher and the first piece left behind, the rest when the block is lifted.
        Assert.Equal(4, report.ContactsBegun);
        Assert.True(report.ContactPoints >= report.ContactsBegun, $"{report.ContactPoints} points for {report.ContactsBegun} contacts");
        Assert.Equal(4, report.ContactsEnded);
        Assert.Equal(1, report.TriggersEntered);
        Assert.True(report.RayHit);
        Assert.InRange(report.Steps, 100, 1000);
    }

    [Fact]
    public async Task Warm_ups_on_another_thread_change_nothing_in_a_scene_stepped_here()
    {
        var alone = Drive();
        using var stop = new CancellationTokenSource();
        var warmUps = 0;
        var worker = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                PhysicsWarmUp.Run();
                warmUps++;
            }
        });

        List<Vector3> beside;
        try
        {
            beside = Drive();
            while (warmUps < 2 && !worker.IsCompleted)
            {
                beside = Drive();
            }
        }
        finally
        {
            await stop.CancelAsync();
            await worker;
        }

        Assert.True(warmUps >= 2);
        Assert.Equal(alone, beside);
    }

    // A block driven along a seamed road, through a trigger, into a wall; its place every frame.
    private static List<Vector3> Drive()
    {
        using var world = new PhysicsScene();
        world.Road([5f, 5f, 5f, 5f, 20f]);
        world.Static("Gate", new Vector3(0f, 0.5f, 12f), new Vector3(3f, 1f, 1f), trigger: true);
        world.Static("Wall", new Vector3(0.3f, 0.5f, 30f), Vector3.One);
        var block = world.Dynamic("Block", new Vector3(0f, 0.6f, 2f));
        block.GetComponent<Driver>()!.Velocity = v => new Vector3(0.4f, v.Y, 12f);
        var places = new List<Vector3>();
        for (var i = 0; i < 240; i++)
        {
            world.Host.RunFrames(1);
            places.Add(block.Position);
        }

        return places;
    }
}
