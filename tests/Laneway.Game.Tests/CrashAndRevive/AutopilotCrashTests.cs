/*
 * Drives crashes with an Autopilot combined with the scripted touches and keys, and checks that
 * its taps carry the game on. One case leaves it alone at several frame rates, once watching the
 * video and once declining, until the run continues on the same block or on a rebuilt level. The
 * other lets a scripted player tap first and measures how long the autopilot then holds back. Both
 * replace the input source that CrashScene installed, so the new source must include Touches and
 * Keys again.
 */
using Laneway.Engine.Input;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>The autopilot gets through the crash screens by tapping their controls, so a demo never stops.</summary>
public sealed class AutopilotCrashTests : StoredProgressFixture
{
    [Theory]
    [InlineData(ReviveChoice.Watch, 60)]
    [InlineData(ReviveChoice.Decline, 60)]
    [InlineData(ReviveChoice.Watch, 30)]
    [InlineData(ReviveChoice.Decline, 144)]
    public void After_a_crash_the_autopilot_answers_the_offer_and_plays_on(ReviveChoice choice, int fps)
    {
        var run = new CrashScene(videoSeconds: 1.5f, frame: 1f / fps);
        var pilot = new Autopilot(run.Scene) { Revive = choice };
        run.Scene.Input.Source = new CombinedTouchSource(run.Touches, run.Keys, pilot);
        var maker = run.Design.GetComponent<Maker>()!;
        run.Seconds(1.2);
        Assert.True(GameBlock.IsStarted);
        var crashed = run.BlockObject;

        run.CrashAtShare(0.8f);
        var sawOffer = false;
        var sawVideo = false;
        var sawGameOver = false;
        var end = run.Scene.Time.Elapsed + 15;
        // Watching ends when the crashed block is active again, declining when the second level
        // has started. After 15 seconds the loop gives up and the assertions below report the
        // failure.
        while (run.Scene.Time.Elapsed < end && !(maker.builds == 2 ? GameBlock.IsStarted : crashed.ActiveSelf))
        {
            run.Tick();
            // Each screen is gone again before the loop ends, so its appearance has to be
            // collected frame by frame.
            sawOffer |= run.Offer is not null;
            sawVideo |= run.Slot.IsShowing;
            sawGameOver |= run.GameOver is not null;
        }

        Assert.True(sawOffer);
        // One tap answers the offer, the other deals with the screen after it.
        Assert.Equal(2, pilot.CrashTaps);
        if (choice == ReviveChoice.Watch)
        {
            Assert.True(sawVideo);
            Assert.False(sawGameOver);
            Assert.True(crashed.ActiveSelf);
            Assert.Equal(1, maker.builds);
        }
        else
        {
            Assert.False(sawVideo);
            Assert.True(sawGameOver);
            Assert.Equal(2, maker.builds);
        }

        // Either way the run goes on.
        var z = run.BlockObject.Position.Z;
        run.Seconds(1);
        Assert.True(run.Block.IsAlive());
        Assert.True(run.BlockObject.Position.Z > z + 3f, $"z {run.BlockObject.Position.Z} from {z}");
    }

    [Fact]
    public void A_player_who_taps_a_crash_screen_has_it_to_themselves_for_a_while()
    {
        var run = new CrashScene(videoSeconds: 10f);
        var pilot = new Autopilot(run.Scene) { Revive = ReviveChoice.Decline };
        run.Scene.Input.Source = new CombinedTouchSource(run.Touches, run.Keys, pilot);
        run.Seconds(1.2);
        run.CrashAtShare(0.8f);
        run.SecondsUntil(() => run.Offer is not null);

        // Quicker than the autopilot's reading time, the player asks for the video it would decline.
        run.Tick();
        var watch = run.Scene.Canvas!.ScreenRectOf(run.Offer!.FindDescendant("Watch")!)!.Value.Centre;
        run.Touches.Tap(watch);
        run.Frames(3);
        Assert.True(run.Slot.IsShowing);

        // The autopilot leaves it alone for a while, then closes it as its setting says.
        Assert.InRange(run.SecondsUntil(() => !run.Slot.IsShowing), 2.5, 3.5);
        // The tap on Watch came from the scripted touches, so only the closing tap is counted.
        Assert.Equal(1, pilot.CrashTaps);
    }
}
