using Laneway.Engine.Canvas;
using Laneway.Engine.Input;
using Laneway.Game.Tests.CrashAndRevive;
using Laneway.Game.Tests.Flow;

namespace Laneway.Game.Tests.Feel;

/// <summary>What the player chooses and reads: reduced motion, the level's best score, the controls named by their keys.</summary>
public sealed class PlayerOptionsTests : StoredProgressFixture
{
    [Fact]
    public void The_reduced_motion_switch_is_stored_applied_at_once_and_taken_again_by_the_next_scene()
    {
        var run = new CrashScene();
        FeelDirector.ReducedMotion = false;
        var row = run.Canvas.FindDescendant(ShellTemplates.ReducedMotionName)!;

        // The settings panel open, as its button leaves it.
        row.Parent!.Parent!.SetActive(true);
        run.Tick();
        Assert.False(row.GetComponent<CanvasToggle>()!.IsOn);
        row.GetComponent<CanvasToggle>()!.IsOn = true;
        Assert.True(FeelDirector.ReducedMotion);
        Assert.True(DataSaver.IsReducedMotion());

        // A new scene reads the stored choice when it is built.
        GameScene.Build(new Laneway.Engine.Core.Scene());
        Assert.True(FeelDirector.ReducedMotion);
    }

    [Theory]
    [InlineData(0L, 120L, true, 120L)]
    [InlineData(200L, 120L, false, 200L)]
    [InlineData(120L, 120L, false, 120L)]
    public void An_end_of_level_dialog_shows_the_levels_best_and_marks_a_new_one_which_is_stored(long before, long score, bool isNew, long shown)
    {
        var run = new CrashScene();
        run.StartRun(play: false);
        var level = run.Design.GetComponent<Maker>()!.level;
        DataSaver.SetBestScore(level, before);
        DataState.SetCoins(score);
        var dialog = GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, run.Canvas);
        run.Tick();

        var best = dialog.GetComponent<LevelBest>()!;
        Assert.Equal(isNew, best.IsNewBest);
        Assert.Equal(LevelBest.BestText(shown), GameObjects.FindText(dialog.FindDescendant(ScoreTemplates.BestName)!)!.Text);
        Assert.Equal(shown, DataSaver.GetBestScore(level));
        var badge = dialog.FindDescendant(ScoreTemplates.NewBestName)!;
        Assert.False(badge.ActiveSelf);
        run.Seconds(LevelBest.BadgeDelaySeconds + 0.1);
        Assert.Equal(isNew, badge.ActiveSelf);
        Assert.Equal(0L, DataSaver.GetBestScore(level + 1));
    }

    private sealed class NoDevice : Laneway.Engine.Audio.IAudioOutput
    {
        public Laneway.Engine.Audio.AudioMix Mix { get; } = new();

        public bool Paused { get; set; }

        public bool IsAvailable => false;

        public void Play(Laneway.Engine.Audio.AudioClip clip, System.Numerics.Vector3 position, float volume, Laneway.Engine.Audio.AudioBus bus = Laneway.Engine.Audio.AudioBus.Effects)
        {
        }

        public void StartLoop(Laneway.Engine.Audio.AudioClip clip, float volume, Laneway.Engine.Audio.AudioBus bus = Laneway.Engine.Audio.AudioBus.Music)
        {
        }

        public void StopLoop(Laneway.Engine.Audio.AudioClip clip)
        {
        }
    }

    [Theory]
    [InlineData(true, "Sound")]
    [InlineData(false, SoundDeviceNote.NoDeviceText)]
    public void The_settings_say_when_there_is_no_sound_device(bool device, string caption)
    {
        DataSaver.SetIsOnceOpened(true);
        var scene = GameScene.Build(new Laneway.Engine.Core.Scene { Audio = device ? new Laneway.Engine.Audio.RecordingAudioOutput() : new NoDevice() });
        var host = new Laneway.Engine.Core.HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
        var label = scene.FindActive("Canvas")!.FindDescendant("Sound Label")!;
        label.Parent!.Parent!.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(caption, GameObjects.FindText(label)!.Text);
    }

    [Fact]
    public void The_controls_text_names_the_bound_keys_and_follows_a_rebinding()
    {
        var bindings = new KeyBindings();
        var text = ControlsText.For(bindings);
        Assert.StartsWith("Left/A or Right/D, or swipe: change lanes\n", text, StringComparison.Ordinal);
        Assert.Contains("Up/W or swipe up: hop", text, StringComparison.Ordinal);
        Assert.Contains("Space twice or double tap: boost", text, StringComparison.Ordinal);

        bindings.Bind(InputAction.Hop, 0, 74 /* J */, out _);
        Assert.Contains("J/W or swipe up: hop", ControlsText.For(bindings), StringComparison.Ordinal);
    }
}
