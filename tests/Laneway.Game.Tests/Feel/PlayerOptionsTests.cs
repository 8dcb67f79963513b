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

    // Without a device the caption stays the one word "Sound" and a hint line under it says so,
    // so nothing long has to be shrunk into the caption's box at the larger text sizes.
    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 100)]
    [InlineData(false, 150)]
    public void The_settings_say_when_there_is_no_sound_device_in_a_hint_under_the_caption(bool device, int textSize)
    {
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetTextSize(textSize);
        var scene = GameScene.Build(new Laneway.Engine.Core.Scene { Audio = device ? new Laneway.Engine.Audio.RecordingAudioOutput() : new NoDevice() });
        var host = new Laneway.Engine.Core.HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
        var label = scene.FindActive("Canvas")!.FindDescendant("Sound Label")!;
        var panel = label.Parent!;
        panel.Parent!.SetActive(true);
        host.RunFrames(1);

        Assert.Equal("Sound", GameObjects.FindText(label)!.Text);
        var hint = panel.FindChild("Sound Hint")!;
        Assert.Equal(!device, hint.ActiveInHierarchy);
        var caption = scene.Canvas!.ScreenRectOf(label)!.Value;
        var toggle = scene.Canvas!.ScreenRectOf(panel.FindChild("Sound")!)!.Value;
        var nextRow = scene.Canvas!.ScreenRectOf(panel.FindChild("Show FPS Label")!)!.Value;
        if (device)
        {
            // Alone in its row, the caption keeps the row's full height.
            Assert.True(caption.Height > nextRow.Height + 1f, $"caption {caption} against a hinted row's {nextRow}");
            return;
        }

        Assert.Equal(SoundDeviceNote.NoDeviceHint, GameObjects.FindText(hint)!.Text);
        var note = scene.Canvas!.ScreenRectOf(hint)!.Value;

        // Caption over the hint, the hint above the next row, both left of the switch; the same
        // places as a row built with a hint (the Show FPS row's caption, a pitch lower).
        Assert.True(caption.Min.Y >= note.Max.Y - 0.5f, $"caption {caption} reaches into the hint {note}");
        Assert.True(note.Min.Y >= nextRow.Max.Y - 0.5f, $"hint {note} reaches into the next row {nextRow}");
        Assert.True(note.Max.X <= toggle.Min.X && caption.Max.X <= toggle.Min.X, "a text reaches under the switch");
        Assert.Equal(nextRow.Height, caption.Height, 0.01f);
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
