/*
 * Runs a block into the pieces that templates place on the road and checks what each does to it:
 * pads that arm or force the final leap, pieces that vanish, and the finish gate. Most tests
 * create a BlockScene, put a piece in the block's lane with Ahead, run frames until they meet, and
 * then read the control, body and life. The stored level and GameLog.logList are static, so they
 * are shared state and not part of one scene.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

public class TrackPieceTests
{
    /// <summary>
    /// Levels 3 and 4 stand on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(90, false)]
    public void The_leap_hint_shows_in_the_first_three_levels(long level, bool shown)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        // The level must be stored before the copy is made: no frame is run here, so the hint's
        // state has to be settled by the time CreateCopy returns.
        DataSaver.SetLevel(level);
        var scene = GameSession.Open(new Scene()).Scene;
        var end = scene.CreateCopy(LevelTemplates.EndPath(), new Vector3(5.5f, 0, 500));
        Assert.Equal(shown, end.FindChild("Prompt Leap")!.ActiveSelf);
    }

    /// <summary>
    /// Places a copy in the block's current lane. The distance counts from where the block is at
    /// the time of the call, while y is a height in the scene and not relative to the block.
    /// </summary>
    private static SceneObject Ahead(BlockScene run, Template template, float distance, float y = 0f)
    {
        var at = run.Object.Position;
        return run.Scene.CreateCopy(template, new Vector3(at.X, y, at.Z + distance));
    }

    [Fact]
    public void A_forcing_pad_leaps_at_once_then_the_block_glides_at_its_apex_and_the_pad_forces_only_once()
    {
        var run = BlockScene.Create();
        var pad = Ahead(run, TrackPieceTemplates.Pad("LaunchPad", forceJump: true), 4f);
        Assert.True(run.Host.RunUntil(() => run.Control.isLastJump, 60));

        Assert.Equal(["Force leap"], GameLog.logList);
        Assert.InRange(run.Body.Velocity.Y, 12.5f, 13f);
        Assert.True(run.Control.isReadyStabilization);
        // The forced leap leaves no jump speed waiting, whereas a plain pad keeps PadJumpSpeed
        // here until a swipe uses it.
        Assert.Equal(0f, run.Control.jumpVelocity);
        // The pad's own Charger holds the once-only state, which is why the second block below is
        // not forced.
        Assert.False(pad.GetComponent<Charger>()!.ForceJump);

        // Up to the apex, then on at 30 at that height for good.
        run.Host.RunSeconds(2);
        Assert.Equal(30f, run.Control.forwardSpeed);
        // The vertical lock goes with the glide: the height must stay the same to two decimals
        // over another second.
        Assert.True(run.Body.LockVertical);
        var apex = run.Object.Position.Y;
        Assert.InRange(apex, 8.5f, 9.5f);
        run.Host.RunSeconds(1);
        Assert.Equal(apex, run.Object.Position.Y, 2);
        Assert.Equal(30f, run.Body.Velocity.Z, 3);

        // A block passing the same pad again is only armed.
        var second = run.Scene.CreateCopy(BlockTemplates.Block, BlockScene.Start + new Vector3(0f, 0f, -3f), run.Object.Parent);
        // The same scale that BlockScene gives its own block.
        second.LocalScale = new Vector3(0.8f);
        var control = second.GetComponent<BlockControl>()!;
        // Half a second to settle on the road before the start, much as BlockScene.Create does for
        // the first block.
        run.Host.RunFrames(30);
        Block.PlayNow();
        Assert.True(run.Host.RunUntil(() => control.isReadyStabilization, 120));
        // Ten more frames give a wrongly forced leap time to show in the flag, the log or the
        // height.
        run.Host.RunFrames(10);
        Assert.False(control.isLastJump);
        Assert.Single(GameLog.logList);
        Assert.True(second.Position.Y < 1f);
    }

    [Fact]
    public void A_block_revived_after_its_final_leap_runs_and_steers_again_and_can_be_hurt()
    {
        var run = BlockScene.Create();
        var pad = Ahead(run, TrackPieceTemplates.Pad("LaunchPad", forceJump: true), 4f);
        Assert.True(run.Host.RunUntil(() => run.Control.isLastJump, 60));
        run.Host.RunSeconds(1.5);

        // In a level the block comes back before the pads; here the road behind it is cleared of them.
        run.Scene.Destroy(pad);

        // Swiped off the road in the glide: the block goes to sleep and is woken as a watched video does.
        run.Block.life = 1f;
        run.Place(5f, run.Object.Position.Y, run.Object.Position.Z);
        run.Host.RunFrames(1);
        Assert.False(run.Object.ActiveSelf);
        // The block is reset while its object is still inactive; SetActive then lets it run again.
        run.Block.WakeUpBlock();
        run.Object.SetActive(true);
        var revivedAt = run.Object.Position.Z;
        run.Host.RunSeconds(1);

        Assert.False(run.Control.isLastJump);
        Assert.True(run.Object.Position.Y < 1f, $"y {run.Object.Position.Y}");
        // The glide would cover 30 units in this second, so 5 to 9 units show that the block is
        // back at a running pace.
        Assert.InRange(run.Object.Position.Z - revivedAt, 5f, 9f);

        var from = new Vector2(540, 900);
        run.Touches.Swipe(from, from + new Vector2(200, 0));
        run.Play();
        // A swipe of 200 pixels is worth two lanes, so a target of 2 also shows that the block
        // came back in the middle lane and not at x 5.
        Assert.Equal(2f, run.Control.TargetLane);

        // A wall ahead hurts it again, so a run cannot stall against an obstacle.
        var at = run.Object.Position;
        run.AddBox("Wall", new Vector3(2f, 0.75f, at.Z + 8f), new Vector3(1f, 1.5f, 1f));
        Assert.True(run.Host.RunUntil(() => run.Block.life < 100f, 120), $"life {run.Block.life} at {run.Object.Position}");
    }

    [Fact]
    public void A_plain_pad_only_arms_the_leap_and_the_next_upward_swipe_makes_it()
    {
        var run = BlockScene.Create();
        Ahead(run, TrackPieceTemplates.Pad("JumpPad", forceJump: false), 3f);
        Assert.True(run.Host.RunUntil(() => run.Control.isReadyStabilization, 60));
        run.Host.RunSeconds(0.5);

        Assert.Equal(TrackPieceTemplates.PadJumpSpeed, run.Control.jumpVelocity);
        Assert.False(run.Control.isLastJump);
        Assert.True(run.Object.Position.Y < 0.5f);
        Assert.Empty(GameLog.logList);

        var from = new System.Numerics.Vector2(540, 900);
        // Touch y grows upwards, so adding 300 makes this an upward swipe.
        run.Touches.Swipe(from, from + new System.Numerics.Vector2(0, 300));
        run.Play();
        Assert.True(run.Control.isLastJump);
        // Compared exactly, straight after the swipe's last frame and before another frame can
        // change the speed.
        Assert.Equal(TrackPieceTemplates.PadJumpSpeed, run.Body.Velocity.Y);
    }

    [Theory]
    [InlineData("VanishBox")]
    [InlineData("Gem")]
    public void Vanishing_pieces_go_when_the_block_passes_and_stay_for_anything_else(string name)
    {
        var run = BlockScene.Create();
        var template = name == "Gem" ? TrackPieceTemplates.Gem() : TrackPieceTemplates.VanishBox();
        var kind = TrackPieceTemplates.Find(name)!;
        var forBlock = Ahead(run, template, 4f, kind.Y);

        // Another body sliding through a piece in the next lane.
        var other = Ahead(run, template, 4f, kind.Y);
        // Two lanes to the right, out of the block's path, so only the stranger can touch this
        // piece.
        other.Position += new Vector3(2f, 0f, 0f);
        var stranger = new SceneObject("Stranger") { LocalPosition = other.Position - new Vector3(0f, 0f, 3f) };
        stranger.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        // Without gravity it keeps the piece's height. At 10 units per second it covers 8 units in
        // the 0.8 s below, from 3 before the piece to about 5 past it.
        stranger.AddComponent(new RigidBody { UseGravity = false, Velocity = new Vector3(0f, 0f, 10f) });
        run.Scene.Add(stranger);

        run.Host.RunSeconds(0.8);
        Assert.True(forBlock.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.True(stranger.Position.Z > other.Position.Z + 1f);
        Assert.Equal(100f, run.Block.life);
    }

    [Theory]
    [InlineData(6L, 7L)]
    [InlineData(long.MaxValue, long.MaxValue)] // the number cannot grow: the top level is built again
    public void The_finish_gate_moves_the_controller_on_one_level_in_memory_and_that_level_is_built(long stored, long next)
    {
        var run = BlockScene.Create(level: stored);
        run.Host.RunSeconds(0.1);
        // Read before the gate is placed, so that the rise by one below is the gate's doing.
        var builds = run.Maker.builds;
        Ahead(run, TrackPieceTemplates.FinishGate(), 3f);
        run.Host.RunSeconds(0.5);

        Assert.Equal(next, run.Maker.level);
        // The saved level stays as it was; only the controller's own level has moved on.
        Assert.Equal(stored, DataSaver.GetLevel());
        // A rebuild is also due at long.MaxValue, where the level number stays the same.
        Assert.Equal(builds + 1, run.Maker.builds);
        Assert.Equal(100f, run.Block.life);
    }
}
