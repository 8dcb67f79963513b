/*
 * Checks that pressing one of the listed buttons plays the shared click clip exactly once, on the
 * interface bus. The constructor builds the real scene with a recording audio output and scripted
 * touches, then runs it headless. Each case names a screen and a button: Open brings that screen
 * up and returns the object to search, and the test taps the centre of the button's drawn
 * rectangle and looks at what was played afterwards. Open and Shown advance the same host as the
 * test, so sounds made while a screen appears are already recorded before the tap is measured.
 */
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.ScreenKit;

/// <summary>
/// The buttons whose own action makes no sound click on the interface bus when pressed, once per
/// press: on the game's real scene, headless, each tapped where it is drawn.
/// </summary>
public sealed class ButtonClickTests : StoredProgressFixture
{
    /// <summary>
    /// Read before the constructor body replaces the static source, so that Cleanup can put it back
    /// for the tests that follow.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new();
    private readonly RecordingAudioOutput audio = new();
    private readonly Scene scene;
    private readonly HeadlessHost host;
    private readonly SceneObject canvas;

    public ButtonClickTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(5);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetAge(30); // old enough for the consent question's second and third pages
        // The recorder is on the scene before the game is built into it, so plays made from the
        // very first frame are captured too.
        scene = GameScene.Build(new Scene { Audio = audio });
        // A game that keeps its runs (the end dialogs show "Watch replay" only then).
        GameSession.Of(scene)!.KeepsRuns = true;
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
        canvas = scene.FindActive("Canvas")!;
    }

    protected override void Cleanup() => Randomness.Source = previousRandom;

    [Theory]
    [InlineData("menu", "Play")]
    [InlineData("game over", "Button")]
    [InlineData("game over", ReplayTemplates.WatchName)]
    [InlineData("level up", "Button")]
    [InlineData("revive offer", "Watch")]
    [InlineData("revive offer", "No Thanks")]
    [InlineData("consent 1", ShellTemplates.ContinueName)]
    [InlineData("consent 2", ShellTemplates.AcceptName)]
    [InlineData("consent 2", ShellTemplates.DeclineName)]
    [InlineData("consent 3", ShellTemplates.AcceptName)]
    [InlineData("consent 3", ShellTemplates.DeclineName)]
    [InlineData("consent 3", "Back")]
    [InlineData("pause", PauseTemplates.ResumeName)]
    [InlineData("pause", PauseTemplates.RestartName)]
    [InlineData("pause", PauseTemplates.QuitName)]
    [InlineData("settings", OptionsTemplates.OptionsButtonName)]
    [InlineData("settings", OptionsTemplates.ControlsButtonName)]
    [InlineData("sound and text", "Text 150")]
    [InlineData("sound and text", "Done")]
    [InlineData("controls", OptionsTemplates.ResetName)]
    [InlineData("controls", "Boost Key 2")]
    [InlineData("records", DailyTemplates.ButtonName)]
    [InlineData("records", "Done")]
    [InlineData("daily challenges", "Done")]
    public void A_button_clicks_once_on_the_interface_bus_when_pressed(string screen, string button)
    {
        // The name is searched only under the object that Open returns. Several screens have a
        // "Button" or a "Done", and a search of the whole canvas could tap one on another screen.
        var at = Open(screen);
        var target = at.FindDescendant(button) ?? throw new InvalidOperationException($"{button} is not on the {screen} screen.");
        host.RunFrames(1);
        // Only plays added after this count are examined, which leaves out music and sounds from
        // opening the screen.
        var before = audio.Plays.Count;

        touches.Tap(scene.Canvas!.ScreenRectOf(target)!.Value.Centre);
        host.RunFrames(4);

        // Clips are compared by reference and the bus is left out of the filter. A click on the
        // wrong bus therefore still counts as the single click and fails on the bus check, while a
        // double click fails on the count.
        var clicks = audio.Plays.Skip(before).Where(p => ReferenceEquals(p.Clip, MenuTemplates.ClickSound)).ToList();
        Assert.Single(clicks);
        Assert.Equal(AudioBus.Interface, clicks[0].Bus);
    }

    /// <summary>Brings the screen up as a player would reach it and gives the object holding its buttons.</summary>
    private SceneObject Open(string screen)
    {
        switch (screen)
        {
            case "menu":
                return canvas.FindChild("Game Menu")!;
            case "game over":
                return Shown(GameObjects.CreateUnder(ReviveTemplates.GameOver, canvas));
            case "level up":
                return Shown(GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, canvas));
            case "revive offer":
                return Shown(GameObjects.CreateUnder(ReviveTemplates.Offer, canvas));
            case "consent 1":
            case "consent 2":
            case "consent 3":
                // The three consent cases share one dialog and step through it in order: page 3 is
                // reached by selecting part 2 and then part 3, never directly.
                var dialog = GameObjects.CreateUnder(ShellTemplates.Permission, canvas);
                host.RunSeconds(0.4);
                var permission = dialog.GetComponent<Permission>()!;
                if (screen != "consent 1")
                {
                    permission.SelectPart2();
                }

                if (screen == "consent 3")
                {
                    permission.SelectPart3();
                }

                host.RunFrames(2);
                // The last character of the screen's name picks the page, so "consent 2" gives
                // "Page 2". Limiting the search to that page matters because Accept and Decline
                // are tested on both page 2 and page 3.
                return dialog.FindChild("Panel")!.FindChild("Page " + screen[^1])!;
            case "pause":
                // The pause panel is opened from a run in progress, so the run is started and
                // given half a second first.
                Block.PlayNow();
                host.RunSeconds(0.5);
                scene.FindFirst<Pause>()!.PauseNow();
                return Shown(scene.FindFirst<Pause>()!.panel!);
            case "settings":
                canvas.FindChild(ShellTemplates.SettingsPanelName)!.SetActive(true);
                return Shown(canvas.FindChild(ShellTemplates.SettingsPanelName)!);
            case "sound and text":
                OptionsTemplates.Show(canvas.FindChild(OptionsTemplates.OptionsPageName)!);
                return Shown(canvas.FindChild(OptionsTemplates.OptionsPageName)!);
            case "records":
                OptionsTemplates.Show(canvas.FindChild(RecordsTemplates.PageName)!);
                return Shown(canvas.FindChild(RecordsTemplates.PageName)!);
            case "daily challenges":
                OptionsTemplates.Show(canvas.FindChild(DailyTemplates.PageName)!);
                return Shown(canvas.FindChild(DailyTemplates.PageName)!);
            // Handles "controls", and any screen name without a case of its own would also land
            // here.
            default:
                OptionsTemplates.Show(canvas.FindChild(OptionsTemplates.ControlsPageName)!);
                return Shown(canvas.FindChild(OptionsTemplates.ControlsPageName)!);
        }
    }

    /// <summary>Once the screen has popped in and shown its buttons (the end-of-level dialogs show theirs after half a second).</summary>
    private SceneObject Shown(SceneObject root)
    {
        // Waits past the half second after which the end-of-level dialogs show their buttons. A
        // tap before that would find nothing to press.
        host.RunSeconds(0.8);
        return root;
    }
}
