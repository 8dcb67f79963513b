/*
 * Checks that an obstacle's animator flag "Move" follows the block's contact with its plate, and
 * what that does to a block that runs on. The first test sends a block at speed 17 into each
 * obstacle and compares life and recorded sounds with the expected outcome. The second holds the
 * forward speed at zero and teleports the block on and off the gate's plate.
 */
using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Core;
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

public class MovingObstacleTests
{
    public static TheoryData<string, float, bool> Obstacles => new()
    {
        // template, its x for a plate in the block's lane, whether running on hurts
        { "L12O2", 0f, false }, // the gate sinks in time
        { "L12O3", 0.5f, true }, // the bar slides into the lane ahead
        { "L12O4", 0f, true }, // the hammer drops ahead
    };

    /// <summary>
    /// The last arm catches every other name, so a new row in Obstacles needs its own arm here or
    /// it would test L12O4 instead.
    /// </summary>
    private static Template TemplateOf(string name) => name switch
    {
        "L12O2" => MovingObstacleTemplates.L12O2(),
        "L12O3" => MovingObstacleTemplates.L12O3(),
        _ => MovingObstacleTemplates.L12O4(),
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_plate_moves_the_obstacle_while_the_block_is_on_it(string name, float x, bool hurts)
    {
        var run = BlockScene.Create();
        run.Control.normalForwardSpeed = run.Control.forwardSpeed = 17f;
        var obstacle = run.Scene.CreateCopy(TemplateOf(name), new Vector3(x, 0f, run.Object.Position.Z + 8f));
        var animator = obstacle.GetComponent<Animator>()!;
        // At 17 units per second this covers about 3.4 of the 8 units to the obstacle, so the flag
        // must still be off.
        run.Host.RunSeconds(0.2);
        Assert.False(animator.GetBool("Move"));

        Assert.True(run.Host.RunUntil(() => animator.GetBool("Move"), 60));
        // About 10 more units at full speed: enough to clear the gate or to run into an obstacle
        // that blocks the lane.
        run.Host.RunSeconds(0.6);
        Assert.Equal(hurts, run.Block.life < 100f);
        Assert.Equal(hurts, run.Sounds.Plays.Count > 0);

        if (!hurts)
        {
            // Through the gate: off the plate, "Move" is off again.
            Assert.True(run.Object.Position.Z > obstacle.Position.Z + 3f);
            Assert.False(animator.GetBool("Move"));
        }
    }

    [Fact]
    public void Move_turns_on_again_when_the_block_lands_on_the_plate_again()
    {
        var run = BlockScene.Create();
        // With no forward speed, the teleports below decide whether the block is on the plate.
        run.Control.normalForwardSpeed = run.Control.forwardSpeed = 0f;
        var gate = run.Scene.CreateCopy(MovingObstacleTemplates.L12O2(), new Vector3(0f, 0f, 30f));
        var animator = gate.GetComponent<Animator>()!;
        var plate = gate.FindChild("Plates")!.FindChild("P2")!.Position;
        foreach (var expected in new[] { true, false, true })
        {
            // Starts one unit above the plate, or three lanes to the left of it; the half second
            // lets the block drop and the contact begin or end.
            run.Body.Teleport(expected ? plate + new Vector3(0f, 1f, 0f) : new Vector3(-3f, 1f, 30f));
            run.Host.RunSeconds(0.5);
            Assert.Equal(expected, animator.GetBool("Move"));
        }
    }
}
