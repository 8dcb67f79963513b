using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Game;
using Laneway.Game.Tests.Scoring;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>
/// A block whose contacts cannot hurt it (after a jump pad, gliding, on a sticky strip, against a
/// soft cushion) held against an obstacle's face: after a grace second it loses life until it
/// moves on, so the run always ends somewhere.
/// </summary>
public class HeldBlockTests
{
    private static readonly Vector2 From = new(540, 900);

    private static SceneObject Obstacle(BlockScene run, string kind, float frontZ)
    {
        var k = ObstacleKinds.Find(kind)!;
        return run.AddBox(kind, new Vector3(0f, k.RestingY, frontZ + (k.Depth / 2f)), k.Size);
    }

    [Theory]
    [InlineData("leap at a wall", 60)]
    [InlineData("leap at a wall", 30)]
    [InlineData("leap at a wall", 144)]
    [InlineData("forced leap under a tower", 60)]
    [InlineData("forced leap under a tower", 30)]
    [InlineData("forced leap under a tower", 144)]
    [InlineData("sticky run into a wall", 60)]
    [InlineData("sticky run into a wall", 30)]
    [InlineData("sticky run into a wall", 144)]
    [InlineData("run into a cushion", 60)]
    [InlineData("run into a cushion", 30)]
    [InlineData("run into a cushion", 144)]
    public void A_block_held_where_contacts_cannot_hurt_it_crashes_after_a_grace_second(string situation, int fps)
    {
        var run = BlockScene.Create(frame: 1f / fps);
        run.Control.normalForwardSpeed = run.Control.forwardSpeed = 17f;
        var at = run.Object.Position;
        switch (situation)
        {
            case "leap at a wall":
                // The final leap released a unit before a wall: friction on its face stops the rise.
                run.Scene.CreateCopy(TrackPieceTemplates.Pad("JumpPad", forceJump: false), new Vector3(0f, 0f, at.Z + 2f));
                var face = at.Z + 11.5f;
                Obstacle(run, "Wall3", face);
                Assert.True(run.Host.RunUntil(() => run.Object.Position.Z + 0.4f + (2f * 17f / fps) >= face - 1f, 10 * fps));
                run.Touches.Swipe(From, From + new Vector2(0f, 300f), 1);
                run.Play();
                Assert.True(run.Control.isLastJump);
                break;
            case "forced leap under a tower":
                run.Scene.CreateCopy(TrackPieceTemplates.Pad("LaunchPad", forceJump: true), new Vector3(0f, 0f, at.Z + 3f));
                Obstacle(run, "Tower", at.Z + 5f);
                Assert.True(run.Host.RunUntil(() => run.Control.isLastJump, 2 * fps));
                break;
            case "run into a cushion":
                // A soft block never hurts, yet stops the block dead in its lane.
                run.Scene.CreateCopy(TrackPieceTemplates.Cushion(), new Vector3(0f, 0.45f, at.Z + 6f));
                Assert.True(run.Host.RunUntil(() => run.Object.Position.Z > at.Z + 4.5f, 2 * fps));
                break;
            default:
                run.Scene.CreateCopy(TrackPieceTemplates.StickyPad(), new Vector3(0f, 0f, at.Z + 5f));
                Obstacle(run, "Wall3", at.Z + 11.5f);
                Assert.True(run.Host.RunUntil(() => run.Control.isOnSticky, 2 * fps));
                break;
        }

        // Stopped at the face at once, and unhurt while the grace second lasts.
        run.Host.RunSeconds(0.8);
        var stoppedAt = run.Object.Position.Z;
        Assert.Equal(GameBlock.max_life, run.Block.life);
        Assert.False(run.Block.IsHeld);

        Assert.True(run.Host.RunUntil(() => !run.Block.IsAlive(), 5 * fps), $"life {run.Block.life} at {run.Object.Position}");
        Assert.Equal(stoppedAt, run.Object.Position.Z, 1);
        Assert.NotNull(run.Object.Parent!.FindChild("Explosion"));
    }

    [Fact]
    public void Steering_out_of_a_sticky_hold_stops_the_loss_and_the_run_goes_on()
    {
        var run = BlockScene.Create();
        var at = run.Object.Position;
        run.Scene.CreateCopy(TrackPieceTemplates.StickyPad(), new Vector3(0f, 0f, at.Z + 5f));
        var wall = Obstacle(run, "Wall3", at.Z + 11.5f);
        run.Host.RunSeconds(2);
        Assert.True(run.Block.IsHeld);
        Assert.InRange(run.Block.life, 40f, 95f);

        // Two lanes to the right: past the wall's end (it covers lanes -1 to 1).
        run.Touches.Swipe(From, From + new Vector2(200f, 0f));
        run.Play();
        run.Host.RunSeconds(0.3);
        var freed = run.Block.life;
        run.Host.RunSeconds(1);

        Assert.False(run.Block.IsHeld);
        Assert.True(run.Block.life >= freed, $"life {run.Block.life} after {freed}");
        Assert.True(run.Object.Position.Z > wall.Position.Z + 20f, $"z {run.Object.Position.Z}");
        Assert.True(run.Block.IsAlive());
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_glide_stopped_by_a_rank_label_waits_there_unhurt_for_the_finish(int fps)
    {
        var finish = FinishRun.Start(level: 1, lane: 4, fps).LeapAtZ(-3f).Run();
        Assert.NotEmpty(finish.FirstTouched());

        // The label holds the block while the finish plays; that hold is not a stall.
        finish.Host.RunSeconds(6);
        var block = finish.Block.GetComponent<GameBlock>()!;
        Assert.True(block.IsAlive());
        Assert.Equal(GameBlock.max_life, block.life);
        Assert.False(block.IsHeld);
    }
}
