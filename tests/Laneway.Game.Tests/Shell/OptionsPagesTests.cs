/*
 * Drives the options and controls pages on the real game scene without a window, then checks the
 * audio mix, the text scale and the key bindings that result. The constructor installs an
 * in-memory store and launches once; a further Launch builds a new scene over the same store,
 * which stands for a restart. Taps and key presses wait in Keys until the host runs frames, so an
 * action has no effect before frames are run after it. The store and the random source are static
 * state, so Dispose replaces both when a test ends.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Shell;

/// <summary>The sound-and-text page and the controls page of the settings, on the real scene, through taps and keys.</summary>
public sealed class OptionsPagesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source from before the
    /// seeded one is installed.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;
    /// <summary>
    /// Outlives each Launch within a test, which is what lets settings survive the restart.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private readonly Keys keys = new();
    /// <summary>
    /// Replaced by Launch, so a mix read after a relaunch can only come from what the store gave
    /// back, not from the sliders moved earlier.
    /// </summary>
    private RecordingAudioOutput sounds = null!;
    private Scene scene = null!;
    private HeadlessHost host = null!;

    /// <summary>
    /// The order matters: the store goes in before the first write, and the once-opened flag is set
    /// before the launch, so that the consent dialog does not come up over the settings. The fixed
    /// seed makes runs repeatable.
    /// </summary>
    public OptionsPagesTests()
    {
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        Randomness.Source = new SystemRandomSource(7);
        Launch();
    }

    /// <summary>
    /// A fresh, empty store takes the place of this test's one, so its volumes and bindings do not
    /// leak into whatever uses DataSaver next.
    /// </summary>
    public void Dispose()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = previousRandom;
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the current scene. An object kept in a local from
    /// before a Launch still belongs to the old scene.
    /// </summary>
    private SceneObject Canvas => scene.FindActive("Canvas")!;

    private SceneObject Page(string name) => Canvas.FindChild(name)!;

    /// <summary>A launch on the same store: a fresh scene, a few frames run.</summary>
    private void Launch()
    {
        sounds = new RecordingAudioOutput();
        scene = GameScene.Build(new Scene { Audio = sounds });
        scene.Input.Source = keys;
        host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
    }

    /// <summary>
    /// The frame before the tap brings the layout up to date, since the touch is aimed at a screen
    /// position. The three after it let the press and the lift be handled.
    /// </summary>
    private void Tap(SceneObject control)
    {
        host.RunFrames(1);
        var rect = scene.Canvas!.ScreenRectOf(control);
        Assert.True(rect is not null, $"'{control.Name}' is not laid out");
        keys.Touches.Tap(rect!.Value.Centre);
        host.RunFrames(3);
    }

    private void Open(string pageButton)
    {
        Tap(Canvas.FindDescendant(ShellTemplates.SettingsButtonName)!);
        Tap(Canvas.FindDescendant(pageButton)!);

        // Until the page has popped in fully.
        host.RunSeconds(0.6);
    }

    /// <summary>Drags a slider's handle to a share of its track.</summary>
    private void Slide(SceneObject slider, float share)
    {
        host.RunFrames(1);
        // The share of the way the handle's centre travels, from half a handle inside one end to as far inside the other.
        var rect = scene.Canvas!.ScreenRectOf(slider)!.Value;
        // With a 200 px track and a 20 px handle the inset is 10, so a share of 0.25 lands at 10 +
        // 180 x 0.25 = 55 px from the left end.
        var inset = scene.Canvas!.ScreenRectOf(slider.FindChild(CanvasSlider.HandleName)!)!.Value.Width / 2f;
        var at = new Vector2(rect.Min.X + inset + ((rect.Width - (2f * inset)) * share), rect.Centre.Y);
        // The hold of 0.05 s is three frames at 60 a second, so the six frames run next cover the
        // press, the hold and the lift.
        keys.Touches.Down(at).Wait(0.05).Lift();
        host.RunFrames(6);
    }

    [Fact]
    public void The_volume_sliders_scale_what_reaches_the_output_and_are_kept_with_the_other_options_across_a_restart()
    {
        Open(OptionsTemplates.OptionsButtonName);
        var page = Page(OptionsTemplates.OptionsPageName);
        Slide(page.FindDescendant("Master Volume")!, 0.5f);
        Slide(page.FindDescendant("Effects Volume")!, 0.25f);
        Slide(page.FindDescendant("Interface Volume")!, 0f);
        Tap(page.FindDescendant(OptionsTemplates.PauseOnFocusLossName)!);
        Tap(page.FindDescendant("Text 150")!);

        // Music was not touched and must still be at 100, which shows that the sliders do not move
        // each other's bus.
        Assert.Equal((50, 25, 0, 100), (sounds.Mix.Master, sounds.Mix.VolumeOf(AudioBus.Effects), sounds.Mix.VolumeOf(AudioBus.Interface), sounds.Mix.VolumeOf(AudioBus.Music)));
        Assert.Equal(1.5f, scene.Canvas!.TextScale);
        Assert.Equal("50", page.FindDescendant("Master Volume Value")!.GetComponent<TextLabel>()!.Text);

        // A world sound at 0.8 reaches the device at 0.8 x 0.5 x 0.25; an interface click not at all.
        sounds.Clear();
        var hit = SoundSynth.Thud("hit");
        // No bus is named here, and the expected 0.1 holds only if the sound goes through the
        // effects bus.
        GameSound.Play(scene.FindFirst<Maker>()!, hit, 0.8f);
        GameSound.Play(scene.FindFirst<Maker>()!, hit, 0.8f, AudioBus.Interface);
        Assert.Equal(0.1f, sounds.Plays[0].Level, 4);
        // A play at level zero is still recorded, so the second entry exists and can be checked.
        Assert.Equal(0f, sounds.Plays[1].Level);

        Launch();
        Assert.Equal((50, 25, 0, 100), (sounds.Mix.Master, sounds.Mix.VolumeOf(AudioBus.Effects), sounds.Mix.VolumeOf(AudioBus.Interface), sounds.Mix.VolumeOf(AudioBus.Music)));
        Assert.Equal(1.5f, scene.Canvas!.TextScale);
        Assert.False(scene.FindFirst<Pause>()!.pauseOnFocusLoss);
        Assert.False(sounds.Mix.Muted);

        // The sound switch stays the mute, over the volumes.
        Tap(Canvas.FindDescendant(ShellTemplates.SettingsButtonName)!);
        Tap(Canvas.FindDescendant("Sound")!);
        Assert.True(sounds.Mix.Muted);
        // Muting leaves the master volume at 50, so switching the sound back on has a level to
        // return to.
        Assert.Equal(50, sounds.Mix.Master);
    }

    [Fact]
    public void The_controls_pages_fixed_keys_have_the_height_for_their_lines_at_the_largest_text_size_clear_of_what_is_around_them()
    {
        Open(OptionsTemplates.ControlsButtonName);
        var page = Page(OptionsTemplates.ControlsPageName);
        var help = page.FindDescendant("Fixed Keys")!;
        var label = help.GetComponent<TextLabel>()!;
        var box = (SceneObject o) => scene.Canvas!.ScreenRectOf(o)!.Value;

        // Shrunk to fit by its height, the text would not grow with the text size.
        var largest = OptionsPage.TextSizes.Max() / 100f;
        var lines = label.Text.Split('\n').Length;
        // The first line takes one font size and each further one a line spacing. Four lines at
        // size 20, spacing 1.2, text size 1.5 and scale 1 need 20 x 1.5 x (1.2 x 3 + 1) = 138 px.
        var needed = label.FontSize * largest * ((label.LineSpacing * (lines - 1)) + 1f) * scene.Canvas!.Scale;
        Assert.True(box(help).Height >= needed, $"{lines} lines need {needed:0} px at {largest:P0}, the band is {box(help).Height:0}");

        // By rising Y the order is Done, Message, Fixed Keys, Pause Key 1. Edges that just touch
        // pass.
        var lastKeys = page.FindDescendant("Pause Key 1")!;
        Assert.True(box(help).Max.Y <= box(lastKeys).Min.Y, "the band reaches into the key rows");
        Assert.True(box(help).Min.Y >= box(page.FindDescendant("Message")!).Max.Y, "the band reaches into the message");
        Assert.True(box(page.FindDescendant("Message")!).Min.Y >= box(page.FindDescendant("Done")!).Max.Y, "the message reaches into the buttons");
    }

    [Fact]
    public void A_key_chosen_on_the_controls_page_is_stored_a_key_in_use_is_refused_and_reset_restores_the_defaults()
    {
        Open(OptionsTemplates.ControlsButtonName);
        var page = Page(OptionsTemplates.ControlsPageName);
        var controls = page.GetComponent<ControlsPage>()!;
        var leftSecond = page.FindDescendant("MoveLeft Key 2")!;

        Tap(leftSecond);
        // The slot counts from zero, so the button named "Key 2" waits for slot 1.
        Assert.Equal((InputAction.MoveLeft, 1), controls.Waiting);
        keys.Press(KeyCodes.D);
        host.RunFrames(2);
        Assert.Equal("D is already Move right: choose another key.", controls.Message);
        // The refusal leaves the old key A in the slot and the page still waiting, so another key
        // can be pressed at once.
        Assert.Equal(KeyCodes.A, scene.Input.Bindings.KeyAt(InputAction.MoveLeft, 1));
        Assert.NotNull(controls.Waiting);
        Assert.True(page.ActiveSelf);

        // Esc is the page's while it waits: it stops waiting and the page stays.
        keys.Press(KeyCodes.Escape);
        host.RunFrames(2);
        Assert.Null(controls.Waiting);
        Assert.True(page.ActiveSelf);

        Tap(leftSecond);
        keys.Press('J');
        host.RunFrames(2);
        Assert.Equal("J", leftSecond.FindDescendant("Label")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(InputAction.MoveLeft, scene.Input.Bindings.ActionOf('J'));
        // The new key replaces the one in the slot, so A is free afterwards.
        Assert.Null(scene.Input.Bindings.ActionOf(KeyCodes.A));

        Launch();
        Assert.Equal(InputAction.MoveLeft, scene.Input.Bindings.ActionOf('J'));

        Open(OptionsTemplates.ControlsButtonName);
        Tap(Page(OptionsTemplates.ControlsPageName).FindDescendant(OptionsTemplates.ResetName)!);
        // Comparing the saved forms covers the bindings as a whole, not just the key that was
        // changed.
        Assert.Equal(new KeyBindings().Save(), scene.Input.Bindings.Save());
        Launch();
        Assert.Equal(InputAction.MoveLeft, scene.Input.Bindings.ActionOf(KeyCodes.A));
    }

    [Fact]
    public void Esc_while_a_key_is_awaited_is_the_pages_alone_so_two_in_a_second_never_quit_the_game()
    {
        Open(OptionsTemplates.ControlsButtonName);
        var page = Page(OptionsTemplates.ControlsPageName);
        var controls = page.GetComponent<ControlsPage>()!;
        var boostSecond = page.FindDescendant("Boost Key 2")!;

        // One round runs six frames, so the two Esc presses come about 0.1 s apart, well inside
        // the second named in the title.
        for (var i = 0; i < 2; i++)
        {
            Tap(boostSecond);
            Assert.NotNull(controls.Waiting);
            keys.Press(KeyCodes.Escape);
            host.RunFrames(2);
            Assert.Null(controls.Waiting);
        }

        Assert.False(((HeadlessPlatform)scene.Platform).QuitRequested);
        Assert.DoesNotContain(GameMenu.QuitNotice, GameLog.logList);
        Assert.True(page.ActiveSelf);
    }

    /// <summary>Taps from a script and keys through the keyboard source, as a window's queue reports them.</summary>
    private sealed class Keys : ITouchSource, IKeyDevice
    {
        private readonly Queue<int> pressed = new();
        private readonly KeysAndPadSource source;

        public Keys() => source = new KeysAndPadSource(this);

        public ScriptedTouches Touches { get; } = new();

        public void Press(int key) => pressed.Enqueue(key);

        /// <summary>
        /// Hands out each press once, in the order queued; KeyCodes.None tells the reader that the
        /// queue is empty.
        /// </summary>
        public int NextPressedKey() => pressed.Count > 0 ? pressed.Dequeue() : KeyCodes.None;

        /// <summary>
        /// Keys exist here as presses alone, so nothing that depends on a held key can be tested
        /// through this device.
        /// </summary>
        public bool IsKeyDown(int key) => false;

        /// <summary>
        /// Both sources fill the same frame, so taps and keys reach the scene through its single
        /// input source.
        /// </summary>
        public void Poll(TouchFrame frame)
        {
            Touches.Poll(frame);
            source.Poll(frame);
        }
    }
}
