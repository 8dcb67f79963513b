/*
 * Runs the real game scene without a window and checks the shell around the game: the consent
 * dialog, settings panel, rating prompt, privacy button, tutorial and notices. A test first stores
 * the state it needs through DataSaver, then calls Launch or LaunchAnswered, taps controls by
 * their place on screen and checks both what is shown and what is stored. Stored values have to be
 * written before the launch if the launch itself is to act on them. Launching again builds a new
 * scene, while the stored data, the recorded sounds and the platform carry on. Touches are
 * scripted ahead and take effect as the host runs frames.
 */
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;

namespace Laneway.Game.Tests.Shell;

/// <summary>
/// The shell on the real game scene, driven by taps on its controls: the first launch, the
/// consent dialog, the settings panel with its confirmation, the rating prompt and the
/// privacy page.
/// </summary>
public sealed class ShellSceneTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Captured before the constructor installs the seeded source, so Cleanup can put it back.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new();
    /// <summary>
    /// Shared by all launches of a test, so plays add up until Clear is called; tests that count
    /// clicks clear it first or count by name.
    /// </summary>
    private readonly RecordingAudioOutput sounds = new();
    private readonly HeadlessPlatform platform = new();
    /// <summary>
    /// Null until a test launches, so the helpers below cannot be used before that.
    /// </summary>
    private Scene scene = null!;
    private HeadlessHost host = null!;

    /// <summary>
    /// Does not launch, unlike a fixture with one fixed start: each test may first store an age, a
    /// count or a toggle.
    /// </summary>
    public ShellSceneTests()
    {
        Randomness.Source = new SystemRandomSource(4);
    }

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    private SceneObject Canvas => scene.FindActive("Canvas")!;

    /// <summary>
    /// Searches by path at each use. Once the tutorial is destroyed this no longer finds it, so a
    /// test that removes it keeps its own reference.
    /// </summary>
    private SceneObject Controls => Canvas.FindChild("Game Menu")!.FindChild("Control Details")!;

    private SceneObject Panel => Canvas.FindChild(ShellTemplates.SettingsPanelName)!;

    /// <summary>
    /// Takes the last matching child, which is the one drawn on top. Hidden dialogs and those
    /// waiting to be destroyed are passed over, so null means that no dialog is open to the player.
    /// </summary>
    private Permission? OpenDialog => Canvas.Children
        .Where(c => c.ActiveInHierarchy && !c.IsDestroyPending)
        .Select(c => c.GetComponent<Permission>())
        .LastOrDefault(p => p is not null);

    /// <summary>A launch: a fresh scene on the same store, one frame run.</summary>
    private void Launch()
    {
        scene = GameScene.Build(new Scene { Audio = sounds, Platform = platform });
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, Frame);
        host.RunFrames(1);
    }

    /// <summary>A finger down on the middle of the control as last laid out, and up on the next frame.</summary>
    private void Tap(SceneObject control)
    {
        // Brings the layout up to date before the position is read; a control that has no
        // rectangle fails with its name instead of as a tap that misses.
        host.RunFrames(1);
        var rect = scene.Canvas!.ScreenRectOf(control);
        Assert.True(rect is not null, $"'{control.Name}' is not laid out");
        touches.Tap(rect!.Value.Centre);
        host.RunFrames(3);
    }

    private void Tap(SceneObject parent, string child) => Tap(parent.FindDescendant(child)!);

    /// <summary>
    /// Single throws when no page or more than one is active, so each use also checks that the
    /// dialog shows exactly one page.
    /// </summary>
    private SceneObject Page(Permission dialog) => new[] { dialog.part1!, dialog.part2!, dialog.part3! }.Single(p => p.ActiveSelf);

    private SceneObject Toggle(string name) => Panel.FindDescendant(name)!;

    /// <summary>
    /// Reads what the toggle displays, which can differ from what is stored while a dialog is still
    /// asking.
    /// </summary>
    private bool Shows(string toggle) => Toggle(toggle).GetComponent<CanvasToggle>()!.IsOn;

    /// <summary>
    /// A dialog waiting to be destroyed counts as closed, because it may remain among the canvas
    /// children for a while after its button is tapped.
    /// </summary>
    private SceneObject? EffectsDialog => Canvas.FindChild("Effects Dialog") is { IsDestroyPending: false } d ? d : null;

    [Fact]
    public void A_fresh_install_opens_the_dialog_under_the_canvas_with_the_tutorial_at_rest_and_counts_one_launch()
    {
        Launch();

        var dialog = OpenDialog;
        Assert.NotNull(dialog);
        Assert.Same(Canvas, dialog.Object.Parent);
        Assert.Same(dialog.part1, Page(dialog));
        Assert.Equal("14", GameObjects.FindText(dialog.age!)!.Text);
        var animator = Controls.GetComponent<Animator>()!;
        // The tutorial has to wait while the dialog is open, so the trigger, the current clip and
        // the shown flag are all checked to be at rest.
        Assert.False(animator.GetBool("Start"));
        Assert.Equal("Tutorial Rest", animator.CurrentClip?.Name);
        Assert.False(Checker.isControlAnimShown);
        Assert.Equal(1, DataSaver.GetOpenedCount());

        // The intro overlay is drawn above the dialog, then hides itself a second after the first frame.
        var intro = Canvas.FindChild(ShellTemplates.IntroName)!;
        host.RunFrames(1);
        Assert.True(intro.ActiveSelf);
        // The last child is drawn on top, so this is the check that the intro covers the dialog.
        Assert.Same(intro, Canvas.Children[^1]);
        host.RunSeconds(1.0);
        Assert.False(intro.ActiveSelf);
    }

    [Fact]
    public void Continuing_at_the_default_age_finishes_with_general_ads_and_starts_the_tutorial_once()
    {
        Launch();
        var dialog = OpenDialog!;
        Tap(Page(dialog), ShellTemplates.ContinueName);

        Assert.False(dialog.Object.ActiveSelf);
        // The untouched slider still stores its 14, and being under sixteen it skips the question
        // and ends with non-personalised ads.
        Assert.Equal(14, DataSaver.GetAge());
        Assert.True(DataSaver.IsNPA());
        Assert.False(DataSaver.IsToggleTA());
        Assert.True(DataSaver.IsOnceOpened());
        Assert.True(Controls.GetComponent<Animator>()!.GetBool("Start"));
        Assert.Equal("Tutorial", Controls.GetComponent<Animator>()!.CurrentClip?.Name);
        Assert.True(Checker.isControlAnimShown);

        // The next launch asks nothing and animates the tutorial from the start.
        Launch();
        Assert.Null(OpenDialog);
        Assert.True(Controls.GetComponent<Animator>()!.GetBool("Start"));
        Assert.Equal(2, DataSaver.GetOpenedCount());
    }

    /// <summary>
    /// 15 and 16 sit on either side of the limit, and 120 is the top of the slider.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(120, true)]
    public void Only_from_sixteen_does_continue_reach_the_question_about_personalised_ads(int age, bool asks)
    {
        Launch();
        var dialog = OpenDialog!;
        dialog.slider!.GetComponent<CanvasSlider>()!.Value = age;
        Tap(Page(dialog), ShellTemplates.ContinueName);

        Assert.Equal(age, DataSaver.GetAge());
        Assert.Equal(asks, dialog.Object.ActiveSelf);
        if (asks)
        {
            Assert.Same(dialog.part2, Page(dialog));
            // The age is stored by now, but the launch is not marked as answered until the dialog
            // has been finished.
            Assert.False(DataSaver.IsOnceOpened());
        }
        else
        {
            Assert.True(DataSaver.IsNPA());
            Assert.True(DataSaver.IsOnceOpened());
        }
    }

    [Fact]
    public void A_finger_dragged_along_the_slider_shows_whole_years_and_100_plus_from_100()
    {
        Launch();
        var dialog = OpenDialog!;

        // Once the panel has popped in to its full size.
        host.RunSeconds(0.4);
        var rect = scene.Canvas!.ScreenRectOf(dialog.slider!)!.Value;
        var text = GameObjects.FindText(dialog.age!)!;
        var y = rect.Centre.Y;

        // The handle's centre runs from half its width inside one end to as far inside the other.
        var inset = scene.Canvas!.ScreenRectOf(dialog.slider!.FindChild(CanvasSlider.HandleName)!)!.Value.Width / 2f;
        // For a slider 260 px wide with a 20 px handle the inset is 10 and the travel 240, so a
        // year is 2 px and age 14 lies 38 px from the left end.
        float At(float years) => rect.Min.X + inset + ((rect.Size.X - (2f * inset)) * years / 120f);
        // 99.6 is chosen because the slider rounds to whole years, giving 100; plain truncation
        // would give 99. The finger stays down, so the next move continues the same drag.
        touches.Down(new(At(14f), y))
            .MoveTo(new(At(99.6f), y), 0.2)
            .Wait(0.1);
        host.RunSeconds(0.3);
        Assert.Equal("100+", text.Text);
        Assert.Equal(100, DataSaver.GetAge());

        // The finger goes 200 px past the end, and the value has to stop at the maximum of 120
        // instead of running on or letting go.
        touches.MoveTo(new(rect.Max.X + 200f, y), 0.1).Lift();
        host.RunSeconds(0.2);
        Assert.Equal("100+", text.Text);
        Assert.Equal(120, DataSaver.GetAge());
    }

    /// <summary>
    /// 99.99 against 100 marks the exact point where the text turns into "100+", while the stored
    /// number goes on counting up to 120.
    /// </summary>
    [Theory]
    [InlineData(15.9f, 15L, "15")]
    [InlineData(99.99f, 99L, "99")]
    [InlineData(100f, 100L, "100+")]
    [InlineData(120f, 120L, "100+")]
    [InlineData(0f, 0L, "0")]
    public void The_slider_value_is_truncated_to_whole_years(float value, long stored, string shown)
    {
        // A slider that allows fractions shows the truncation the dialog does itself.
        Launch();
        var dialog = OpenDialog!;
        var slider = dialog.slider!.GetComponent<CanvasSlider>()!;
        // Has to come before the value is set, or the slider would round 15.9 to 16 and the
        // dialog's own truncation would not be seen.
        slider.WholeNumbers = false;
        slider.Value = value;

        Assert.Equal(stored, DataSaver.GetAge());
        Assert.Equal(shown, GameObjects.FindText(dialog.age!)!.Text);
    }

    [Fact]
    public void Reopening_shows_a_stored_age_of_100_or_more_as_plain_digits()
    {
        // Stored before the launch and without the once-opened flag, so the dialog still opens and
        // starts from this age. The "100+" form belongs to moving the slider, not to opening.
        DataSaver.SetAge(120);
        Launch();
        var dialog = OpenDialog!;

        Assert.Equal("120", GameObjects.FindText(dialog.age!)!.Text);
        Assert.Equal(120f, dialog.slider!.GetComponent<CanvasSlider>()!.Value);
    }

    [Theory]
    [InlineData(ShellTemplates.DeclineName, false, true)]
    [InlineData(ShellTemplates.AcceptName, true, false)]
    public void From_sixteen_the_pages_ask_and_store_the_choice(string onPage3, bool personalised, bool npa)
    {
        // An age over the limit is already stored, so Continue leads to the second page without
        // moving the slider.
        DataSaver.SetAge(30);
        Launch();
        var dialog = OpenDialog!;
        Tap(Page(dialog), ShellTemplates.ContinueName);
        // Accepting on the second page only leads on to the third; the button tapped there decides
        // what is stored.
        Tap(Page(dialog), ShellTemplates.AcceptName);
        Assert.Same(dialog.part3, Page(dialog));

        // Back leads to page 2 and on again.
        Tap(Page(dialog), "Back");
        Assert.Same(dialog.part2, Page(dialog));
        Tap(Page(dialog), ShellTemplates.AcceptName);
        Tap(Page(dialog), onPage3);

        Assert.False(dialog.Object.ActiveSelf);
        Assert.Equal(npa, DataSaver.IsNPA());
        Assert.Equal(personalised, DataSaver.IsToggleTA());
        Assert.True(DataSaver.IsOnceOpened());
        // The log gives the non-personalised flag as a digit: 1 after declining, 0 after
        // accepting.
        Assert.Contains(LogLines.Entries, e => e.Message == "Content rating MA, Non Personalized Ads " + (npa ? "1" : "0"));
    }

    /// <summary>
    /// Starts past the consent dialog, and checks that it is really absent, since an open one could
    /// take the taps meant for the menu.
    /// </summary>
    private void LaunchAnswered()
    {
        DataSaver.SetIsOnceOpened(true);
        Launch();
        Assert.Null(OpenDialog);
    }

    private void OpenSettings()
    {
        Tap(Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.SettingsButtonName)!);
        Assert.True(Panel.ActiveSelf);
    }

    [Fact]
    public void The_settings_button_opens_and_closes_the_panel_showing_the_stored_values_with_one_click_each_way()
    {
        LaunchAnswered();
        // Clears after the launch, so the counts below start at the tap on the settings button.
        sounds.Clear();
        OpenSettings();

        Assert.True(Shows("Sound"));
        Assert.False(Shows("Show FPS"));
        Assert.False(Shows("Effects"));
        Assert.False(Shows(ShellTemplates.PersonalisedAdsName));
        Assert.Equal(1, sounds.CountOf(ShellTemplates.PanelClick.Name));
        // Filling the toggles with the stored values must not sound like the player flipping them.
        Assert.Equal(0, sounds.CountOf(ShellTemplates.ToggleClick.Name));
        Assert.Equal(0.4f, sounds.Plays.Single().Volume);

        Tap(Panel, "Done");
        Assert.False(Panel.ActiveSelf);
        // The count still includes the click of opening, so closing brings it to two.
        Assert.Equal(2, sounds.CountOf(ShellTemplates.PanelClick.Name));
    }

    [Fact]
    public void The_frame_that_first_shows_the_panel_already_shows_the_stored_values()
    {
        // Both values are the reverse of what an empty store gives, so a panel that showed its
        // defaults for one frame would be caught.
        DataSaver.SetIsToggleSound(false);
        DataSaver.SetIsToggleShowFPS(true);
        LaunchAnswered();
        var button = Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.SettingsButtonName)!;
        host.RunFrames(1);
        // The Tap helper would run three frames and go past the moment under test, so the touch is
        // scripted directly and the host stops as soon as the panel is active.
        touches.Tap(scene.Canvas!.ScreenRectOf(button)!.Value.Centre);

        // Down, then the lift that clicks: the panel is shown in that frame, before its start.
        host.RunUntil(() => Panel.ActiveSelf, 3);
        // The component has not started yet, which proves that the toggles were filled in earlier
        // than its start.
        Assert.False(Panel.GetComponent<Settings>()!.IsInitialized);
        Assert.Equal((false, true, false, false), (Shows("Sound"), Shows("Show FPS"), Shows("Effects"), Shows(ShellTemplates.PersonalisedAdsName)));
    }

    [Fact]
    public void Sound_off_is_silent_and_sound_on_plays_the_toggle_sound()
    {
        LaunchAnswered();
        OpenSettings();
        sounds.Clear();

        Tap(Toggle("Sound"));
        Assert.False(Shows("Sound"));
        Assert.False(DataState.isAudioOn);
        Assert.False(DataSaver.IsToggleSound());
        // Turning the sound off has to silence the toggle's own click as well, so the setting must
        // take effect before that click is due.
        Assert.Empty(sounds.Plays);

        Tap(Toggle("Sound"));
        Assert.True(DataState.isAudioOn);
        Assert.True(DataSaver.IsToggleSound());
        Assert.Equal(1, sounds.CountOf(ShellTemplates.ToggleClick.Name));
        // Together with the count above this shows that the toggle click is heard and that nothing
        // else plays with it.
        Assert.Single(sounds.Plays);
    }

    [Fact]
    public void Show_fps_puts_the_counter_in_the_corner_from_the_next_frame_and_off_empties_it()
    {
        LaunchAnswered();
        OpenSettings();
        var counter = Canvas.FindChild(ShellTemplates.FpsCounterName)!.GetComponent<TextLabel>()!;
        var backing = counter.Object.GetComponent<CanvasImage>()!;
        Assert.Equal(string.Empty, counter.Text);
        Assert.False(backing.Enabled);

        Tap(Toggle("Show FPS"));
        Assert.True(DataSaver.IsToggleShowFPS());
        // The figure depends on the frames measured, so just its form is checked: the label and at
        // least one digit.
        Assert.Matches("^FPS [0-9]+$", counter.Text);
        Assert.True(backing.Enabled);

        Tap(Toggle("Show FPS"));
        Assert.Equal(string.Empty, counter.Text);
        Assert.False(backing.Enabled);
    }

    [Fact]
    public void Effects_ask_first_cancel_turns_the_toggle_back_ok_applies_and_off_then_on_asks_again()
    {
        LaunchAnswered();
        OpenSettings();
        var volume = scene.Roots.Single(r => r.Name == "PP").FindChild("Global Volume")!;
        var theme = DataSaver.GetSchemeIndex();
        sounds.Clear();

        // On: asking. The toggle shows on, nothing is stored yet.
        Tap(Toggle("Effects"));
        var asking = EffectsDialog;
        Assert.NotNull(asking);
        Assert.Equal("Turn on effects?", GameObjects.FindText(asking.FindDescendant("Title")!)!.Text);
        Assert.True(Shows("Effects"));
        Assert.False(DataSaver.IsToggleRT());
        Assert.Equal(1, sounds.CountOf(ShellTemplates.ToggleClick.Name));

        // Cancel: off again, the toggle sound once more, nothing else.
        Tap(asking, "Cancel");
        Assert.Null(EffectsDialog);
        Assert.False(Shows("Effects"));
        Assert.False(DataSaver.IsToggleRT());
        Assert.False(volume.ActiveSelf);
        // One click for asking and one for the toggle going back; Cancel does not add the dialog's
        // own click.
        Assert.Equal(2, sounds.CountOf(ShellTemplates.ToggleClick.Name));
        Assert.Equal(0, sounds.CountOf(ShellTemplates.DialogClick.Name));
        Assert.False(DataSaver.IsRateItShown());

        // On again, OK: stored, the volume and the camera's switch on, the theme moves on by one.
        Tap(Toggle("Effects"));
        Tap(EffectsDialog!, "Button");
        Assert.Null(EffectsDialog);
        Assert.True(Shows("Effects"));
        Assert.True(DataSaver.IsToggleRT());
        Assert.True(volume.ActiveSelf);
        Assert.True(View.enablePP);
        // The theme manager serves the request at its next frame step and stores the next scheme.
        Assert.True(ThemeManager.NextThemeApply || DataSaver.GetSchemeIndex() == (theme + 1) % 4, "the theme was not moved on");
        // Accepting the effects also marks the rating prompt as shown, which cancelling above did
        // not.
        Assert.True(DataSaver.IsRateItShown());
        Assert.Equal(1, sounds.CountOf(ShellTemplates.DialogClick.Name));

        // Off, then on: asks again.
        Tap(Toggle("Effects"));
        Assert.False(DataSaver.IsToggleRT());
        Assert.False(volume.ActiveSelf);
        Assert.False(View.enablePP);
        Tap(Toggle("Effects"));
        Assert.NotNull(EffectsDialog);
        // An earlier OK does not count for later: nothing is stored again until the new dialog is
        // answered.
        Assert.False(DataSaver.IsToggleRT());
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(30, true)]
    public void Flipping_personalised_ads_asks_again_and_the_toggle_ends_as_the_dialog_decides(int age, bool ends)
    {
        LaunchAnswered();
        // Set after the launch, so the dialog has to pick the age up when it opens from the
        // settings.
        DataSaver.SetAge(age);
        OpenSettings();
        Assert.True(Checker.isControlAnimShown);

        Tap(Toggle(ShellTemplates.PersonalisedAdsName));
        var dialog = OpenDialog;
        Assert.NotNull(dialog);
        // A higher place among the children is drawn later, so the dialog must come after the
        // panel to be seen and tapped.
        Assert.True(Canvas.Children.ToList().IndexOf(dialog.Object) > Canvas.Children.ToList().IndexOf(Panel), "the dialog is under the panel");
        Assert.False(DataSaver.IsToggleTA());

        Tap(Page(dialog), ShellTemplates.ContinueName);
        // At 14 Continue already ends the dialog and the toggle falls back to off; at 30 two more
        // acceptances are needed to turn it on.
        if (ends)
        {
            Tap(Page(dialog), ShellTemplates.AcceptName);
            Tap(Page(dialog), ShellTemplates.AcceptName);
        }

        Assert.False(dialog.Object.ActiveSelf);
        Assert.Equal(ends, Shows(ShellTemplates.PersonalisedAdsName));
        Assert.Equal(ends, DataSaver.IsToggleTA());
        Assert.Equal(!ends, DataSaver.IsNPA());
        Assert.Null(OpenDialog);
    }

    [Theory]
    [InlineData(ShellTemplates.AcceptName, true)]
    [InlineData(ShellTemplates.DeclineName, false)]
    public void The_rating_prompt_after_a_completed_level_opens_the_store_page_or_not_and_is_not_offered_again(string button, bool opensPage)
    {
        // The launch adds one to the stored count, so the level is completed on the fourth
        // opening.
        DataSaver.SetOpenedCount(3);
        LaunchAnswered();
        var maker = scene.FindFirst<Maker>()!;
        // Finishes the level by a direct call, with no need to play through it.
        maker.NextLevel();
        var prompt = Canvas.FindChild("Feedback")!;
        Assert.Equal("Enjoying Laneway?", GameObjects.FindText(prompt.FindDescendant("Title")!)!.Text);

        Tap(prompt, button);
        Assert.True(prompt.IsDestroyed);
        // Declining marks the prompt as shown just as accepting does, so either answer stops it
        // from coming back at the next level.
        Assert.True(DataSaver.IsRateItShown());
        Assert.Equal(opensPage ? new[] { WebPages.StoreListing } : Array.Empty<string>(), platform.OpenedUrls);
        Assert.Equal(1, sounds.CountOf(ShellTemplates.DialogClick.Name));

        maker.NextLevel();
        Assert.Null(Canvas.FindChild("Feedback"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_button_opens_the_privacy_page_or_shows_its_address_when_no_browser_could(bool browser)
    {
        platform.FailsToOpen = !browser;
        LaunchAnswered();
        Tap(Canvas.FindChild("Game Menu")!.FindChild(ShellTemplates.PrivacyButtonName)!);

        // The attempt is recorded even when the platform fails to open the page, so this holds in
        // both cases.
        Assert.Equal(new[] { WebPages.PrivacyPolicy }, platform.OpenedUrls);
        // The tap on the menu button must not also count as the touch that starts the run.
        Assert.False(Block.IsStarted);
        host.RunFrames(2);
        var notice = Canvas.FindChild("Logger");
        if (browser)
        {
            Assert.Null(notice);
        }
        else
        {
            Assert.NotNull(notice);
            var text = GameObjects.FindText(notice)!.Text;
            Assert.Contains("could not be opened", text, StringComparison.Ordinal);
            Assert.Contains(WebPages.PrivacyPolicy, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_tutorial_close_control_removes_it_for_good()
    {
        LaunchAnswered();
        // Held in a local because the property could not find the object once the tap has
        // destroyed it.
        var controls = Controls;
        Tap(controls, ShellTemplates.CloseName);

        Assert.True(controls.IsDestroyed);
        // Being gone from this scene is not enough: the stored flag is what keeps it away at later
        // launches.
        Assert.False(DataSaver.IsControlShown());
        Assert.False(Block.IsStarted);
    }

    [Fact]
    public void A_notice_shows_its_text_on_the_canvas_and_goes_after_two_seconds()
    {
        LaunchAnswered();
        Checker.Log("AD WAS CLICKED?");
        host.RunFrames(1);
        var notice = Canvas.FindChild("Logger")!;
        Assert.Equal("AD WAS CLICKED?", GameObjects.FindText(notice)!.Text);

        // Slightly over the two seconds, by three frames, so the notice has time to be destroyed
        // after it expires.
        host.RunSeconds(2.05);
        Assert.True(notice.IsDestroyed);
    }

    /// <summary>
    /// Different frame rates make sure that the autopilot goes by elapsed time and not by a number
    /// of frames.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void On_a_fresh_install_the_autopilot_answers_the_dialog_with_the_defaults_and_plays(int fps)
    {
        // Builds the scene without Launch, because the autopilot needs the scene itself and the
        // frame length varies.
        scene = GameScene.Build(new Scene { Platform = platform });
        scene.Input.Source = new Autopilot(scene);
        host = new HeadlessHost(scene, 1f / fps);

        // The limit is ten seconds of game time at each rate, for example 300 frames at 30 a
        // second.
        Assert.True(host.RunUntil(() => Block.IsStarted, fps * 10));
        Assert.True(scene.Time.Elapsed > 1.0, "the run started before the dialog could have been read");
        Assert.True(DataSaver.IsOnceOpened());
        Assert.Equal(14, DataSaver.GetAge());
        Assert.True(DataSaver.IsNPA());
        Assert.False(DataSaver.IsToggleTA());
        // The autopilot must get through the dialog without following a link out of the game.
        Assert.Empty(platform.OpenedUrls);
    }
}
