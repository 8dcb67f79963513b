/*
 * Plays short runs on the real game scene through CrashScene and checks how the feel and music
 * directors answer. Most tests begin with Run, which sets the motion and audio switches and starts
 * play; those about moves or passes then often use Halt to hold the block still. Time advances
 * only as a test asks, by ticks, frames or seconds, and the effects are read from the recorded
 * sounds, the camera, the time scale and the block's drawn shape. Where sounds are counted, the
 * record is usually cleared just before the action.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Look;
using Laneway.Game.Tests.CrashAndRevive;
using Laneway.Game.Tests.Flow;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Feel;

/// <summary>The game's answers to play, on the real scene: sounds of moves, the shake, the crash's slow motion and flash, the music.</summary>
public sealed class FeelDirectorTests : StoredProgressFixture
{
    /// <summary>
    /// Both switches are static and so outlive a test. Setting them for each run, before it starts,
    /// keeps a value left by an earlier test out of this one.
    /// </summary>
    private static CrashScene Run(bool reducedMotion = false)
    {
        var run = new CrashScene();
        FeelDirector.ReducedMotion = reducedMotion;
        DataState.isAudioOn = true;
        run.StartRun();
        return run;
    }

    private static FeelDirector Director(CrashScene run) => run.Scene.FindFirst<FeelDirector>()!;

    /// <summary>The block standing still on the road, so no obstacle of the level comes into a case.</summary>
    private static BlockControl Halt(CrashScene run)
    {
        var control = run.Block.Object.GetComponent<BlockControl>()!;
        control.normalForwardSpeed = 0f;
        control.forwardSpeed = 0f;
        run.Tick();
        return control;
    }

    [Fact]
    public void A_lane_change_and_a_hop_each_play_their_sound_once()
    {
        var run = Run();
        var control = Halt(run);
        // Gives the block time to settle; clearing the record afterwards leaves only the sounds of
        // the moves below to be counted.
        run.Seconds(0.5);
        run.Sounds.Clear();
        control.MoveAt(1);
        run.Seconds(0.3);
        Assert.Equal(1, run.Sounds.CountOf(SoundBank.Lane.Name));

        // The hop is to start from the road, so the lane change must be over and the block
        // touching the ground. The two seconds that follow cover the hop and its landing.
        Assert.True(control.isBottomTouch);
        control.SwipeUp(1);
        run.Seconds(2);
        Assert.Equal(1, run.Sounds.CountOf(SoundBank.Hop.Name));
        Assert.Equal(1, run.Sounds.CountOf(SoundBank.Land.Name));
    }

    [Fact]
    public void A_hop_stretches_the_drawn_block_a_landing_squashes_it_and_its_volume_and_collider_stay_as_they_are()
    {
        var run = Run();
        var control = Halt(run);
        var character = run.Block.Object.GetComponent<BlockCharacter>()!;
        var renderer = run.Block.Object.GetComponent<MeshRenderer>()!;
        var collider = run.Block.Object.GetComponent<Laneway.Engine.Physics.BoxCollider>()!.Size;
        run.Seconds(0.5);
        Assert.Equal(1f, character.Height, 2);

        control.SwipeUp(1);
        // Started outside the expected heights, at 0 and 2, so the first tick already replaces
        // both.
        var highest = 0f;
        var lowest = 2f;
        for (var i = 0; i < 120; i++)
        {
            run.Tick();
            highest = MathF.Max(highest, character.Height);
            lowest = MathF.Min(lowest, character.Height);
            // A determinant of 1 means the volume is kept: when the block is drawn taller, it gets
            // thinner by the same factor.
            Assert.Equal(1f, renderer.Deform.GetDeterminant(), 3);
        }

        // Each range has two sides: the stretch must be visible (at least 1.1) without going over
        // HopStretch, and the squash must get to 0.95 or lower without going under LandSquash.
        Assert.InRange(highest, 1.1f, BlockCharacter.HopStretch);
        Assert.InRange(lowest, BlockCharacter.LandSquash, 0.95f);
        Assert.Equal(1f, character.Height, 2);
        Assert.Equal(collider, run.Block.Object.GetComponent<Laneway.Engine.Physics.BoxCollider>()!.Size);
    }

    [Fact]
    public void Passes_close_together_climb_a_semitone_each_up_to_an_octave_and_start_low_again_after_a_pause()
    {
        var run = Run();
        Halt(run);
        var director = Director(run);
        // A bare object is enough, as the passes are reported straight to the director and no real
        // obstacle has to go by.
        var obstacle = new Laneway.Engine.Core.SceneObject("Probe");
        run.Sounds.Clear();
        for (var i = 0; i < 16; i++)
        {
            director.Passed(obstacle);
            // The gap of 0.3 seconds is short enough to keep the streak going; the wait after the
            // loop is just longer than StreakSeconds and ends it.
            run.Seconds(0.3);
        }

        run.Seconds(FeelDirector.StreakSeconds + 0.1);
        director.Passed(obstacle);
        var pitches = run.Sounds.Plays.Where(p => p.Clip == SoundBank.Pass).Select(p => p.Pitch).ToList();
        Assert.Equal(17, pitches.Count);
        // A semitone is a factor of about 1.0595, the twelfth root of 2. With 4 percent either
        // way, a step may lie between about 1.019 and 1.102.
        for (var i = 1; i <= FeelDirector.StreakTop; i++)
        {
            Assert.InRange(pitches[i] / pitches[i - 1], 1.0595f / 1.04f, 1.0595f * 1.04f);
        }

        // The sixteenth pass stays at the octave, twice the base pitch; fifteen semitones without
        // a cap would give about 2.38. The last one, after the pause, is back near 1.
        Assert.InRange(pitches[15], 1.95f, 2.05f);
        Assert.InRange(pitches[16], 0.97f, 1.03f);
    }

    [Fact]
    public void A_row_passed_in_one_frame_ticks_once()
    {
        var run = Run();
        var director = Director(run);
        run.Sounds.Clear();
        // No tick runs between the three calls, so they fall in the same frame, as a row of
        // obstacles does.
        director.Passed(new Laneway.Engine.Core.SceneObject("A"));
        director.Passed(new Laneway.Engine.Core.SceneObject("B"));
        director.Passed(new Laneway.Engine.Core.SceneObject("C"));
        Assert.Equal(1, run.Sounds.CountOf(SoundBank.Pass.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_shakes_flashes_and_slows_time_for_a_moment_unless_motion_is_reduced(bool reduced)
    {
        var run = Run(reduced);
        var director = Director(run);
        var camera = run.Scene.FindFirst<Camera>()!;
        run.CrashAtShare(0.8f);
        run.Tick();

        Assert.Equal(reduced ? 1f : FeelDirector.CrashTimeScale, run.Scene.Time.Scale);
        // With reduced motion both limits are 0, so the value must be exactly 0. Otherwise the
        // lower limit leaves room for what fades during the one tick since the crash.
        Assert.InRange(director.Flash, reduced ? 0f : 0.9f, reduced ? 0f : 1f);
        Assert.InRange(director.Shake.Trauma, reduced ? 0f : FeelDirector.CrashTrauma - 0.05f, reduced ? 0f : 1f);
        run.Frames(3);
        // One line covers both cases: the offset must be zero with reduced motion and must not be
        // zero without it.
        Assert.Equal(reduced, camera.ShakeOffset == Vector3.Zero);

        run.Seconds(FeelDirector.CrashSlowSeconds + 0.05);
        Assert.Equal(1f, run.Scene.Time.Scale);
        Assert.Equal(0f, director.Flash);
        // The shake may outlast the slow motion and the flash, so it gets another second before
        // the camera has to be exactly at rest.
        run.Seconds(1);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void With_the_crash_slowed_the_offer_still_comes_a_second_of_game_time_after_it()
    {
        var run = Run();
        run.CrashAtShare(0.8f);
        var seconds = run.SecondsUntil(() => run.Offer is not null);
        // Allows one frame early and two late, since the offer can only appear on a frame.
        Assert.InRange(seconds, 1.0 - CrashScene.Frame, 1.0 + (2 * CrashScene.Frame));
    }

    [Fact]
    public void The_revive_rings_size_follows_the_time_left_on_the_offer()
    {
        var run = Run();
        run.CrashAtShare(0.8f);
        run.SecondsUntil(() => run.Offer is not null);
        run.Tick();
        var ring = run.Offer!.FindDescendant("Ring")!.GetComponent<ShrinkingRing>()!;
        var revive = run.Offer.GetComponent<Revive>()!;
        Assert.InRange(ring.Share, 0.97f, 1f);
        run.Seconds(revive.countdownSeconds / 2f);
        // The share falls in a straight line from 1 to Smallest as the time runs out. With a
        // Smallest of 0.5, for example, half the time left would give 0.75.
        var expected = ShrinkingRing.Smallest + ((1f - ShrinkingRing.Smallest) * (revive.Remaining / revive.countdownSeconds));
        Assert.Equal(expected, ring.Share, 2);
        Assert.InRange(ring.Share, 0.7f, 0.85f);
    }

    [Fact]
    public void A_dialog_coming_up_plays_its_note_once_on_the_interface_bus()
    {
        var run = Run();
        run.Sounds.Clear();
        GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, run.Canvas);
        run.Frames(3);
        // Single fails on no note as well as on a second one, and the three frames before it give
        // a repeat the chance to show.
        var note = Assert.Single(run.Sounds.Plays, p => p.Clip == SoundBank.Dialog);
        Assert.Equal(AudioBus.Interface, note.Bus);
    }

    [Fact]
    public void A_boost_widens_the_view_and_it_narrows_again_after()
    {
        var run = Run();
        var camera = run.Scene.FindFirst<Camera>()!;
        var control = run.Block.Object.GetComponent<BlockControl>()!;
        Assert.Equal(0f, camera.FieldOfViewKick);
        control.ApplyForwardBoost(50f, 0.4f);
        // Falls inside the boost's 0.4, when the view should have reached its full kick; the
        // second after that is enough for it to return to exactly 0.
        run.Seconds(0.2);
        Assert.Equal(FeelDirector.BoostKick, camera.FieldOfViewKick, 1);
        run.Seconds(1);
        Assert.Equal(0f, camera.FieldOfViewKick);
    }

    [Fact]
    public void Music_is_calm_in_the_menu_drives_the_run_and_stops_when_sound_is_off()
    {
        var run = new CrashScene();
        DataState.isAudioOn = true;
        // Started without play, so the game stays in the menu until PlayNow and the calm loop can
        // be checked first.
        run.StartRun(play: false);
        Assert.Same(MusicBank.Calm, run.Sounds.LoopOn(AudioBus.Music));
        GameBlock.PlayNow();
        run.Frames(2);
        Assert.Same(MusicBank.Drive, run.Sounds.LoopOn(AudioBus.Music));
        // After two frames the calm loop is already silent, so the two loops do not go on sounding
        // together.
        Assert.Equal(0f, run.Sounds.LoopVolume(MusicBank.Calm));
        Assert.Equal(MusicDirector.BaseVolume, run.Sounds.LoopVolume(MusicBank.Drive), 2);
        DataState.isAudioOn = false;
        // A single tick must be enough for the switch to stop the loop, leaving none on the music
        // bus.
        run.Tick();
        Assert.Null(run.Sounds.LoopOn(AudioBus.Music));
    }

    [Fact]
    public void A_crash_fades_the_run_music_out_and_the_calm_loop_returns_after_the_quiet()
    {
        var run = Run();
        run.CrashAtShare(0.8f);
        run.Seconds(0.5);
        Assert.Equal(0f, run.Sounds.LoopVolume(MusicBank.Drive), 2);
        // Counted on top of the half second already passed, so the calm loop has had time to start
        // and to rise to its base volume.
        run.Seconds(MusicDirector.QuietSeconds);
        Assert.Same(MusicBank.Calm, run.Sounds.LoopOn(AudioBus.Music));
        Assert.Equal(0f, run.Sounds.LoopVolume(MusicBank.Drive));
        Assert.Equal(MusicDirector.BaseVolume, run.Sounds.LoopVolume(MusicBank.Calm), 2);
    }
}
