/*
 * Drives the back key through the real scene and checks which layer it closes: the effects
 * question, the settings panel, the age question or, last, the game itself. Tap and Back queue a
 * scripted input and then run frames, so every assertion sees the scene after it has reacted. The
 * headless platform records a quit request instead of ending the process. Canvas, Panel and Asked
 * are looked up on each use, so they follow dialogs that are created and destroyed during a test.
 */
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;

namespace Laneway.Game.Tests.Shell;

/// <summary>The back key over the menu's panels: it closes the topmost one, and only the bare menu quits.</summary>
public sealed class BackKeyTests : StoredProgressFixture
{
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new();
    private readonly HeadlessPlatform platform = new();
    private readonly Scene scene;
    private readonly HeadlessHost host;

    public BackKeyTests()
    {
        Randomness.Source = new SystemRandomSource(4);
        DataSaver.SetIsOnceOpened(true);
        scene = GameScene.Build(new Scene { Audio = new RecordingAudioOutput(), Platform = platform });
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
    }

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    private SceneObject Canvas => scene.FindActive("Canvas")!;

    private SceneObject Panel => Canvas.FindChild(ShellTemplates.SettingsPanelName)!;

    /// <summary>
    /// A dialog already marked for destruction counts as closed even while it is still among the
    /// canvas's children. A missing one fails the pattern as well.
    /// </summary>
    private bool EffectsDialogOpen => Canvas.FindChild("Effects Dialog") is { IsDestroyPending: false, ActiveInHierarchy: true };

    private void Tap(SceneObject control)
    {
        // The frame before the tap gives a panel that was just opened a chance to be laid out,
        // since the tap is aimed at the control's drawn rectangle.
        host.RunFrames(1);
        touches.Tap(scene.Canvas!.ScreenRectOf(control)!.Value.Centre);
        host.RunFrames(3);
    }

    private void Back()
    {
        touches.PressBack();
        host.RunFrames(2);
    }

    [Fact]
    public void Back_closes_the_effects_question_then_the_settings_panel_without_quitting_and_then_quits_from_the_menu()
    {
        Tap(Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.SettingsButtonName)!);
        Tap(Panel.FindDescendant("Effects")!);
        Assert.True(EffectsDialogOpen);

        Back();
        Assert.False(EffectsDialogOpen);
        Assert.True(Panel.ActiveSelf);
        // Backing out of the question answers it with no: the effects setting stays off.
        Assert.False(DataSaver.IsToggleRT());

        Back();
        Assert.False(Panel.ActiveSelf);
        // The quit notice must not have been logged yet, which shows that neither earlier press
        // fell through to the menu behind the panel.
        Assert.DoesNotContain(GameMenu.QuitNotice, GameLog.logList);
        Assert.False(platform.QuitRequested);

        // Quitting takes two presses on the bare menu in this test, and the request is checked
        // only after the second.
        Back();
        Back();
        Assert.True(platform.QuitRequested);
    }

    /// <summary>
    /// Takes the last active match, so the newest question is used if an older one is still among
    /// the children. It is null when none is showing, which the tests use as proof that the dialog
    /// has closed.
    /// </summary>
    private SceneObject? Asked => Canvas.Children.LastOrDefault(c => c.Name == "Permission" && c.ActiveInHierarchy);

    private SceneObject AdsToggle => Panel.FindDescendant(ShellTemplates.PersonalisedAdsName)!;

    private bool AdsToggleShowsOn => AdsToggle.GetComponent<CanvasToggle>()!.IsOn;

    /// <summary>The settings panel as the player reaches it: from the menu's button or from the pause panel during a run.</summary>
    private void OpenSettings(bool fromPause)
    {
        if (!fromPause)
        {
            Tap(Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.SettingsButtonName)!);
            return;
        }

        // The run needs to be under way before it can be paused; each wait of 30 frames is half a
        // second.
        Block.PlayNow();
        host.RunFrames(30);
        scene.FindFirst<Pause>()!.PauseNow();
        host.RunFrames(30);
        Tap(scene.FindFirst<Pause>()!.panel!.FindDescendant(PauseTemplates.SettingsName)!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_on_the_age_question_asked_again_from_the_settings_cancels_the_flip_and_leaves_the_player_in_the_settings(bool fromPause)
    {
        DataSaver.SetAge(20);
        OpenSettings(fromPause);
        Tap(AdsToggle);
        var asked = Asked ?? throw new InvalidOperationException("Flipping the switch did not ask again.");
        // The switch already shows on while the question is open, so cancelling has something to
        // undo.
        Assert.True(AdsToggleShowsOn);

        // The slider stores the age as it moves; the cancel puts the stored one back.
        asked.GetComponent<Permission>()!.slider!.GetComponent<CanvasSlider>()!.Value = 40f;
        Assert.Equal(40, DataSaver.GetAge());
        Back();

        Assert.Null(Asked);
        Assert.True(Panel.ActiveSelf);
        Assert.False(AdsToggleShowsOn);
        // The age returns from 40 to 20, and neither consent flag has been changed by the
        // abandoned question.
        Assert.Equal((20L, false, false), (DataSaver.GetAge(), DataSaver.IsToggleTA(), DataSaver.IsNPA()));
        // Cancelling must not resume a run that was paused to reach the settings, nor pause the
        // game when they were opened from the menu.
        Assert.Equal(fromPause, scene.Paused);

        // Flipped again and this time answered: the player is back in the settings too.
        Tap(AdsToggle);
        Tap(Asked!.FindDescendant(ShellTemplates.ContinueName)!);
        Tap(Asked!.FindDescendant("Page 2")!.FindChild(ShellTemplates.AcceptName)!);
        // With page 2 accepted, Back returns to page 2 instead of cancelling the whole question.
        // Declining there then closes it and stores the refusal, which replaces the earlier
        // acceptance.
        Back();
        Assert.True(Asked!.FindChild("Panel")!.FindChild("Page 2")!.ActiveSelf);
        Tap(Asked!.FindDescendant("Page 2")!.FindChild(ShellTemplates.DeclineName)!);
        Assert.Null(Asked);
        Assert.True(Panel.ActiveSelf);
        Assert.Equal((false, true), (DataSaver.IsToggleTA(), DataSaver.IsNPA()));
    }

    [Fact]
    public void Back_on_the_age_question_of_a_first_launch_leaves_it_shown_to_be_answered()
    {
        // Created directly instead of through the settings switch, so it has no earlier answer to
        // return to: its cancel control is hidden and Back has to leave page 1 showing.
        var asked = GameObjects.CreateUnder(ShellTemplates.Permission, Canvas);
        host.RunFrames(30);
        Assert.False(asked.FindDescendant(ShellTemplates.CancelName)!.ActiveInHierarchy);

        Back();

        Assert.True(asked.ActiveSelf);
        Assert.True(asked.FindDescendant("Page 1")!.ActiveSelf);
    }
}
