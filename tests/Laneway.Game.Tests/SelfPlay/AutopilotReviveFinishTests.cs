/*
 * Crashes the block near the end of the road, either at the last pads or after the leap from them,
 * and lets the autopilot take the revive offer by watching the video. The run must then end in the
 * level-up dialog and not in a game over.
 */
using Laneway.Engine.Input;
using Laneway.Game;
using Laneway.Game.Tests.CrashAndRevive;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.SelfPlay;

/// <summary>A run revived from a crash at the finish still ends: the revived block reaches the finish again.</summary>
public sealed class AutopilotReviveFinishTests : StoredProgressFixture
{
    [Theory]
    [InlineData(false, 30, 5)]
    [InlineData(true, 60, 4)]
    [InlineData(true, 144, 6)]
    public void A_block_crashed_at_the_pads_and_revived_reaches_the_level_up_dialog(bool afterTheLeap, int fps, int seed)
    {
        var run = new CrashScene(videoSeconds: 1.5f, seed: seed, frame: 1f / fps);
        var pilot = new Autopilot(run.Scene) { Revive = ReviveChoice.Watch };
        run.Scene.Input.Source = new CombinedTouchSource(run.Touches, run.Keys, pilot);
        run.Seconds(1.2);
        Assert.True(GameBlock.IsStarted);
        var control = run.BlockObject.GetComponent<BlockControl>()!;
        // The flag waited for decides where the crash happens: isLastJump once the block has
        // leapt, isReadyStabilization while it is still at the pads.
        run.SecondsUntil(() => afterTheLeap ? control.isLastJump : control.isReadyStabilization, 90);
        run.Seconds(0.3);

        run.CrashAt(run.BlockObject.Position.Z);
        // Either dialog ends the wait, so a lost run fails on the next assertion without using up
        // the 60 seconds.
        run.SecondsUntil(() => run.Canvas.FindChild(ScoreTemplates.LevelUpDialogName) is not null || run.GameOver is not null, 60);

        Assert.Null(run.GameOver);
        Assert.Equal(2, pilot.CrashTaps);
    }
}
