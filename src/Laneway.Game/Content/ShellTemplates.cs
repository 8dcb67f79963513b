using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The shell's canvas pieces: the start-up object, the intro overlay, notices, the age and
/// consent dialog, the settings panel with its button and its confirm dialog, the rating
/// prompt, the privacy button, the frame-rate counter and the animated controls tutorial.
/// </summary>
public static class ShellTemplates
{
    public const string SettingsButtonName = "Settings Button";
    public const string SettingsPanelName = "Settings Panel";
    public const string PrivacyButtonName = "Privacy Button";
    public const string FpsCounterName = "FPS Counter";
    public const string IntroName = "Intro";
    public const string CheckerName = "Checker";

    /// <summary>The button of a dialog page that goes on without personalising anything.</summary>
    public const string ContinueName = "Continue";

    /// <summary>The button of a dialog page or prompt that says no.</summary>
    public const string DeclineName = "Decline";

    public const string AcceptName = "Accept";
    public const string CloseName = "Close";
    public const string PersonalisedAdsName = "Personalised ads";

    public const float SliderMax = 120f;

    public static readonly Colour SecondaryButton = Colour.FromBytes(64, 72, 98);
    public static readonly Colour ToggleTrack = Colour.FromBytes(60, 66, 90);
    public static readonly Colour IntroBackground = Colour.FromBytes(12, 16, 34);

    public static readonly AudioClip PanelClick = SoundSynth.Blip("Panel Click", 520f, 0.05f, 0.5f);
    public static readonly AudioClip ToggleClick = SoundSynth.Blip("Toggle Click", 1175f, 0.04f, 0.45f);
    public static readonly AudioClip DialogClick = SoundSynth.Blip("Dialog Click", 784f, 0.06f, 0.5f);

    /// <summary>The tutorial's captions, one per gesture, in the order the animation shows them.</summary>
    public static readonly string[] GestureCaptions =
    [
        "Swipe left or right\nto change lanes",
        "Swipe up to hop;\nafter a jump pad, to leap",
        "Hold a drag down to brake,\nrelease to slam down",
        "Double tap to boost\n(it recharges in 5 s)",
    ];

    /// <summary>Seconds each gesture takes in the tutorial's loop.</summary>
    public const float GestureSeconds = 2.5f;

    private const string Demo = "Demo";
    private const string FingerPath = "Demo/Stage/Finger";
    private const string BlockPath = "Demo/Stage/Marker Block";
    private const string StreakPath = "Demo/Stage/Marker Block/Streak";

    /// <summary>
    /// Adds the shell to a built game scene: the tutorial's content, the settings button and
    /// panel, the privacy button, the frame-rate counter, the intro overlay, the start-up object
    /// and the rating prompt of the level flow controller.
    /// </summary>
    public static void Add(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var session = scene.Session;
        var canvas = session.Canvas ?? throw new InvalidOperationException("The game scene has no canvas.");
        var menu = session.Menu;
        if (menu is not null && session.ControlDetails?.Object is { } controls)
        {
            FillControlDetails(controls);

            // Last among the menu's children, so that its close control is above a play control
            // that covers the whole window.
            controls.SetParent(null, keepWorldPosition: false);
            controls.SetParent(menu, keepWorldPosition: false);
        }

        var panel = SettingsPanel(canvas);
        PauseTemplates.Add(canvas, panel);
        if (menu is not null)
        {
            AddSettingsButton(menu, panel);
            AddPrivacyButton(menu);
        }

        AddFpsCounter(canvas);
        var intro = AddIntro(canvas);
        canvas.AddComponent(new ManageCanvas { intro = intro });

        var startup = new SceneObject(CheckerName);
        startup.AddComponent(new Checker { permission = Permission, logger = Notice });
        scene.Add(startup);

        if (scene.FindFirst<Maker>() is { } maker)
        {
            maker.feedback = RatingPrompt;
        }
    }

    /// <summary>One notice: a pill near the top that fades in and out within its 2 seconds.</summary>
    public static readonly Template Notice = new("Logger", () =>
    {
        var notice = new SceneObject("Logger");
        notice.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.86f), new Vector2(980f, 170f)));
        notice.AddComponent(new CanvasImage(Colour.FromBytes(8, 10, 24, 235)) { CornerRadius = 50f });
        notice.AddComponent(new CanvasFade { Alpha = 0f });
        var shown = new AnimationClip("Notice", Checker.NoticeSeconds)
            .Float(CanvasFade.SetAlpha, 0f, 1f, 0f, 0.2f)
            .Float(CanvasFade.SetAlpha, 1f, 0f, Checker.NoticeSeconds - 0.3f, Checker.NoticeSeconds);
        notice.AddComponent(new Animator(shown));
        var text = ScreenTemplates.Element(notice, "Text", CanvasRect.Fill(24f), Vector2.Zero);
        var label = ScreenTemplates.Text(string.Empty, 44f);
        label.Wrap = true;
        text.AddComponent(label);
        notice.AddComponent(new Logger());
        return notice;
    });

    /// <summary>
    /// The age and consent dialog: page 1 asks the age on a slider from 0 to 120 whole years;
    /// page 2 asks whether ads may be personalised; page 3 asks to confirm a yes. The "Decline"
    /// button of pages 2 and 3 (and Return) keeps the ads general.
    /// </summary>
    public static readonly Template Permission = new("Permission", () =>
    {
        var dialog = new SceneObject("Permission");
        dialog.AddComponent(CanvasRect.Fill());
        dialog.AddComponent(new CanvasImage(ScreenTemplates.Dimmer) { BlocksTouches = true });
        dialog.AddComponent(new CanvasFade());
        dialog.AddComponent(new Animator(CommonClips.FadeIn("Dimmer In", 0.2f)));
        var panel = Panel(dialog, new Vector2(920f, 1180f));

        var part1 = Page(panel, "Page 1", "How old are you?", "We ask once, to choose which ads the game may show you.");
        var age = ScreenTemplates.Element(part1, "Age", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(400f, 170f)), new Vector2(0f, 20f));
        age.AddComponent(ScreenTemplates.Text("14", ScreenTemplates.TitleSize, ScreenTemplates.Accent));
        var slider = AgeSlider(part1);
        var continueButton = Button(part1, ContinueName, ScreenTemplates.ButtonColour, "Continue", new Vector2(560f, 160f), new Vector2(0f, 70f));
        continueButton.IsDefault = true;

        var part2 = Page(panel, "Page 2", "Personalised ads", "Ads keep Laneway free. They can be chosen from your interests, using data about how you use apps and websites, or be general ads for everyone.");
        var personalise = Button(part2, AcceptName, SecondaryButton, "Personalise", new Vector2(390f, 160f), new Vector2(-210f, 70f));
        var general2 = Button(part2, DeclineName, ScreenTemplates.ButtonColour, "General ads", new Vector2(390f, 160f), new Vector2(210f, 70f));
        general2.IsDefault = true;

        var part3 = Page(panel, "Page 3", "Are you sure?", "Personalised ads use data about how you use apps and websites. You can change this at any time in Settings.");
        var allow = Button(part3, AcceptName, SecondaryButton, "Allow", new Vector2(390f, 160f), new Vector2(-210f, 70f));
        var general3 = Button(part3, DeclineName, ScreenTemplates.ButtonColour, "Don't allow", new Vector2(390f, 160f), new Vector2(210f, 70f));
        general3.IsDefault = true;
        var back = Button(part3, "Back", SecondaryButton, "Back", new Vector2(260f, 100f), new Vector2(0f, 260f), ScreenTemplates.SmallSize);

        part2.SetActive(false);
        part3.SetActive(false);
        var permission = dialog.AddComponent(new Permission { slider = slider, age = age, part1 = part1, part2 = part2, part3 = part3 });
        continueButton.Clicked += permission.SelectPart2;
        personalise.Clicked += permission.SelectPart3;
        general2.Clicked += () => permission.SelectFinish(true);
        allow.Clicked += () => permission.SelectFinish(false);
        general3.Clicked += () => permission.SelectFinish(true);
        back.Clicked += permission.SelectPart2;
        return dialog;
    });

    /// <summary>The confirmation asked before effects are turned on for the first time.</summary>
    public static readonly Template EffectsDialog = new("Effects Dialog", () =>
    {
        var dialog = TwoButtonDialog("Effects Dialog", "Cancel", "Turn on", out var cancel, out var ok);
        var confirm = dialog.AddComponent(new Dialog
        {
            code = Shell.Dialog.ConfirmRT,
            headerString = "Turn on effects?",
            messageString = "Effects add colour grading and a soft glow. They may slow the game down on older computers.",
            headerText = dialog.FindDescendant("Title"),
            informationText = dialog.FindDescendant("Message"),
            clickAC = DialogClick,
        });
        ok.Clicked += confirm.Ok;
        cancel.Clicked += confirm.Cancel;
        return dialog;
    });

    /// <summary>The rating prompt after a completed level: Rate opens the store page, No thanks ends the offers.</summary>
    public static readonly Template RatingPrompt = new("Feedback", () =>
    {
        var dialog = TwoButtonDialog("Feedback", "No thanks", "Rate", out var noThanks, out var rate);
        dialog.FindDescendant("Title")!.GetComponent<TextLabel>()!.Text = "Enjoying Laneway?";
        dialog.FindDescendant("Message")!.GetComponent<TextLabel>()!.Text = "A rating helps other players find the game. It only takes a moment.";
        noThanks.Object.Name = DeclineName;
        rate.Object.Name = AcceptName;

        // Return says no thanks: a key press never opens the browser by itself.
        rate.IsDefault = false;
        noThanks.IsDefault = true;
        var feedback = dialog.AddComponent(new Feedback { clickAC = DialogClick });
        rate.Clicked += feedback.Rate;
        noThanks.Clicked += feedback.NoThanks;
        return dialog;
    });

    /// <summary>
    /// Gives the tutorial panel its content: a small screen where a finger marker plays each
    /// gesture on a block, a caption naming it, and a close control. "Start" true loops the
    /// demonstration; false puts it back at rest.
    /// </summary>
    public static void FillControlDetails(SceneObject controls)
    {
        ArgumentNullException.ThrowIfNull(controls);

        // The panel above the middle of the menu, the size its demonstration needs.
        var rect = controls.GetComponent<CanvasRect>() ?? controls.AddComponent(new CanvasRect());
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(940f, 340f);
        controls.LocalPosition = new Vector3(0f, 380f, 0f);
        if (controls.GetComponent<CanvasImage>() is null)
        {
            controls.AddComponent(new CanvasImage(ScreenTemplates.Panel with { A = 0.78f }) { CornerRadius = 40f });
        }

        // A plain line or list of the gestures, if the menu gave one, is what the captions now show.
        if (controls.GetComponent<TextLabel>() is { } plain)
        {
            plain.Enabled = false;
        }

        controls.FindChild("Text")?.SetActive(false);

        var demo = ScreenTemplates.Element(controls, Demo, CanvasRect.Fill(), Vector2.Zero);
        var stage = ScreenTemplates.Element(demo, "Stage", CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(300f, 300f), new Vector2(0f, 0.5f)), new Vector2(20f, 0f));
        stage.AddComponent(new CanvasImage(Colour.FromBytes(10, 14, 28, 220)) { CornerRadius = 30f });
        foreach (var x in new[] { -55f, 55f })
        {
            var line = ScreenTemplates.Element(stage, "Lane Line", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(6f, 260f)), new Vector2(x, 0f));
            line.AddComponent(new CanvasImage(new Colour(1f, 1f, 1f, 0.22f)) { CornerRadius = 3f });
        }

        var block = ScreenTemplates.Element(stage, "Marker Block", CanvasRect.At(new Vector2(0.5f, 0.32f), new Vector2(64f, 64f)), Vector2.Zero);
        block.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 14f });
        var streak = ScreenTemplates.Element(block, "Streak", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(44f, 110f), new Vector2(0.5f, 1f)), Vector2.Zero);
        streak.AddComponent(new CanvasImage(ScreenTemplates.Accent with { A = 0.55f }) { CornerRadius = 22f });
        streak.AddComponent(new CanvasFade { Alpha = 0f });

        var finger = ScreenTemplates.Element(stage, "Finger", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)), new Vector2(0f, -10f));
        finger.AddComponent(new CanvasImage(new Colour(1f, 1f, 1f, 0.35f)) { CornerRadius = 50f });
        finger.AddComponent(new CanvasFade { Alpha = 0f });
        var tip = ScreenTemplates.Element(finger, "Tip", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(56f, 56f)), Vector2.Zero);
        tip.AddComponent(new CanvasImage(Colour.White) { CornerRadius = 28f });

        var caption = ScreenTemplates.Element(demo, "Caption", new CanvasRect { AnchorMin = new Vector2(0.36f, 0.06f), AnchorMax = new Vector2(1f, 0.74f), Size = new Vector2(-30f, 0f) }, Vector2.Zero);
        var captionText = ScreenTemplates.Text(GestureCaptions[0], 44f);
        captionText.Wrap = true;
        caption.AddComponent(captionText);
        var heading = ScreenTemplates.Element(demo, "Heading", CanvasRect.At(new Vector2(0.69f, 1f), new Vector2(460f, 80f), new Vector2(0.5f, 1f)), new Vector2(0f, -24f));
        heading.AddComponent(ScreenTemplates.Text("HOW TO PLAY", ScreenTemplates.SmallSize, ScreenTemplates.Accent));

        var tutorial = controls.GetComponent<ControlDetails>() ?? controls.AddComponent(new ControlDetails());
        var close = Button(controls, CloseName, SecondaryButton, "\u00d7", new Vector2(84f, 84f), new Vector2(-14f, -14f), ScreenTemplates.BodySize, anchor: new Vector2(1f, 1f), pivot: new Vector2(1f, 1f));
        close.Clicked += tutorial.CloseNow;

        var animator = controls.GetComponent<Animator>() ?? controls.AddComponent(new Animator());
        animator.WhenBool("Start", true, TutorialLoop()).WhenBool("Start", false, TutorialRest());
    }

    /// <summary>The settings panel under the canvas, hidden until its menu button shows it.</summary>
    public static SceneObject SettingsPanel(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // It opens from the pause panel too, so it runs while the world is paused.
        var root = new SceneObject(SettingsPanelName) { RunsWhilePaused = true };
        root.AddComponent(CanvasRect.Fill());
        root.AddComponent(new CanvasImage(ScreenTemplates.Dimmer) { BlocksTouches = true });
        var panel = Panel(root, new Vector2(900f, 1160f));
        var title = ScreenTemplates.Element(panel, "Title", CanvasRect.Band(1f, 120f, pivotY: 1f), new Vector2(0f, -60f));
        title.AddComponent(ScreenTemplates.Text("Settings", ScreenTemplates.HeadingSize));

        var sound = ToggleRow(panel, "Sound", "Sound", null, 0);
        var fps = ToggleRow(panel, "Show FPS", "Show FPS", "frame rate in the corner", 1);
        var effects = ToggleRow(panel, "Effects", "Effects", "colour grading and glow", 2);
        var ads = ToggleRow(panel, PersonalisedAdsName, "Personalised ads", "asks your age again", 3);

        var done = Button(panel, "Done", ScreenTemplates.ButtonColour, "Done", new Vector2(520f, 150f), new Vector2(0f, 60f));
        done.IsDefault = true;
        done.IsCancel = true;
        done.Clicked += () => root.SetActive(false);

        root.AddComponent(new Settings
        {
            toggleSound = sound,
            toggleShowFPS = fps,
            toggleRT = effects,
            toggleTA = ads,
            clickAC = PanelClick,
            toggleAC = ToggleClick,
            dialogGO = EffectsDialog,
            permission = Permission,
        });
        root.SetActive(false);
        root.SetParent(canvas, keepWorldPosition: false);
        return root;
    }

    private static void AddSettingsButton(SceneObject menu, SceneObject panel)
    {
        var button = Button(menu, SettingsButtonName, ScreenTemplates.Panel, "Settings", new Vector2(300f, 100f), new Vector2(36f, -40f), ScreenTemplates.SmallSize, anchor: new Vector2(0f, 1f), pivot: new Vector2(0f, 1f));
        button.Clicked += () => panel.SetActive(!panel.ActiveSelf);
    }

    private static void AddPrivacyButton(SceneObject menu)
    {
        var button = Button(menu, PrivacyButtonName, ScreenTemplates.Panel with { A = 0.7f }, "Privacy policy", new Vector2(380f, 90f), new Vector2(0f, 36f), 36f);
        var browse = button.Object.AddComponent(new Browse());
        button.Clicked += browse.OpenPrivacyPolicy;
    }

    private static void AddFpsCounter(SceneObject canvas)
    {
        var counter = ScreenTemplates.Element(canvas, FpsCounterName, CanvasRect.At(new Vector2(1f, 0f), new Vector2(300f, 64f), new Vector2(1f, 0f)), new Vector2(-30f, 30f));
        var text = ScreenTemplates.Text(string.Empty, ScreenTemplates.SmallSize);
        text.Align = TextAlign.Right;
        counter.AddComponent(text);
        counter.AddComponent(new ReadFPS());
    }

    private static SceneObject AddIntro(SceneObject canvas)
    {
        var intro = ScreenTemplates.Element(canvas, IntroName, CanvasRect.Fill(), Vector2.Zero);
        intro.AddComponent(new CanvasImage(IntroBackground));
        intro.AddComponent(new CanvasFade());

        // Fully shown, then gone by the moment the overlay switches itself off.
        intro.AddComponent(new Animator(new AnimationClip("Intro", Intro.HideDelay)
            .Float(CanvasFade.SetAlpha, 1f, 0f, Intro.HideDelay * 0.6f, Intro.HideDelay)));
        var name = ScreenTemplates.Element(intro, "Name", CanvasRect.At(new Vector2(0.5f, 0.55f), new Vector2(1000f, 200f)), Vector2.Zero);
        name.AddComponent(ScreenTemplates.Text("LANEWAY", 150f, ScreenTemplates.Accent));
        var line = ScreenTemplates.Element(intro, "Line", CanvasRect.At(new Vector2(0.5f, 0.47f), new Vector2(1000f, 90f)), Vector2.Zero);
        line.AddComponent(ScreenTemplates.Text("a lane runner", ScreenTemplates.BodySize));
        intro.AddComponent(new Intro());
        intro.SetActive(false);
        return intro;
    }

    private static SceneObject ToggleRow(SceneObject panel, string name, string label, string? hint, int row)
    {
        var top = -230f - (row * 190f);
        var text = ScreenTemplates.Element(panel, name + " Label", CanvasRect.At(new Vector2(0f, 1f), new Vector2(560f, hint is null ? 110f : 80f), new Vector2(0f, 1f)), new Vector2(70f, hint is null ? top : top + 10f));
        var labelText = ScreenTemplates.Text(label, ScreenTemplates.BodySize);
        labelText.Align = TextAlign.Left;
        text.AddComponent(labelText);
        if (hint is not null)
        {
            var small = ScreenTemplates.Element(panel, name + " Hint", CanvasRect.At(new Vector2(0f, 1f), new Vector2(560f, 50f), new Vector2(0f, 1f)), new Vector2(70f, top - 68f));
            var hintText = ScreenTemplates.Text(hint, 34f, new Colour(1f, 1f, 1f, 0.7f));
            hintText.Align = TextAlign.Left;
            small.AddComponent(hintText);
        }

        var toggle = ScreenTemplates.Element(panel, name, CanvasRect.At(new Vector2(1f, 1f), new Vector2(180f, 96f), new Vector2(1f, 1f)), new Vector2(-70f, top - 7f));
        toggle.AddComponent(new CanvasImage(ToggleTrack) { CornerRadius = 48f });
        toggle.AddComponent(new CanvasToggle());
        var knob = ScreenTemplates.Element(toggle, "Knob", CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(76f, 76f), new Vector2(0f, 0.5f)), new Vector2(10f, 0f));
        knob.AddComponent(new CanvasImage(new Colour(0.85f, 0.87f, 0.92f)) { CornerRadius = 38f });
        var check = ScreenTemplates.Element(toggle, CanvasToggle.CheckName, CanvasRect.Fill(), Vector2.Zero);
        check.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 48f });
        var onKnob = ScreenTemplates.Element(check, "Knob", CanvasRect.At(new Vector2(1f, 0.5f), new Vector2(76f, 76f), new Vector2(1f, 0.5f)), new Vector2(-10f, 0f));
        onKnob.AddComponent(new CanvasImage(Colour.White) { CornerRadius = 38f });
        return toggle;
    }

    private static SceneObject AgeSlider(SceneObject page)
    {
        var slider = ScreenTemplates.Element(page, "Slider", CanvasRect.At(new Vector2(0.5f, 0.36f), new Vector2(720f, 56f)), Vector2.Zero);
        slider.AddComponent(new CanvasImage(new Colour(1f, 1f, 1f, 0.22f)) { CornerRadius = 28f });
        slider.AddComponent(new CanvasSlider { Min = 0f, Max = SliderMax, WholeNumbers = true });
        var fill = ScreenTemplates.Element(slider, CanvasSlider.FillName, new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f) }, Vector2.Zero);
        fill.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 28f });
        var handle = ScreenTemplates.Element(slider, CanvasSlider.HandleName, CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(96f, 96f)), Vector2.Zero);
        handle.AddComponent(new CanvasImage(Colour.White) { CornerRadius = 48f });
        foreach (var (text, x) in new[] { ("0", 0f), ("120", 1f) })
        {
            var end = ScreenTemplates.Element(slider, "Scale " + text, CanvasRect.At(new Vector2(x, 0f), new Vector2(120f, 60f), new Vector2(0.5f, 1f)), new Vector2(0f, -30f));
            end.AddComponent(ScreenTemplates.Text(text, ScreenTemplates.SmallSize, new Colour(1f, 1f, 1f, 0.7f)));
        }

        return slider;
    }

    private static SceneObject Page(SceneObject panel, string name, string title, string message)
    {
        var page = ScreenTemplates.Element(panel, name, CanvasRect.Fill(), Vector2.Zero);
        var heading = ScreenTemplates.Element(page, "Title", CanvasRect.Band(1f, 120f, pivotY: 1f), new Vector2(0f, -70f));
        heading.AddComponent(ScreenTemplates.Text(title, ScreenTemplates.HeadingSize));
        var body = ScreenTemplates.Element(page, "Message", new CanvasRect { AnchorMin = new Vector2(0f, 0.6f), AnchorMax = new Vector2(1f, 0.83f), Size = new Vector2(-120f, 0f) }, Vector2.Zero);
        var text = ScreenTemplates.Text(message, 48f);
        text.Wrap = true;
        body.AddComponent(text);
        return page;
    }

    private static SceneObject Panel(SceneObject dialog, Vector2 size)
    {
        var panel = ScreenTemplates.Element(dialog, "Panel", CanvasRect.At(new Vector2(0.5f), size), Vector2.Zero);
        panel.AddComponent(new CanvasImage(ScreenTemplates.Panel with { A = 1f }) { CornerRadius = 48f });
        panel.AddComponent(new CanvasFade());
        panel.AddComponent(new Animator(CommonClips.PopIn()));
        return panel;
    }

    /// <summary>The shared dialog frame with two buttons side by side: the left one says no (Escape), the right one yes (Return).</summary>
    private static SceneObject TwoButtonDialog(string name, string leftText, string rightText, out CanvasButton left, out CanvasButton right)
    {
        var dialog = ScreenTemplates.Dialog(name, string.Empty, rightText, out right);
        var rightObject = right.Object;
        rightObject.GetComponent<CanvasRect>()!.Size = new Vector2(360f, 170f);
        rightObject.LocalPosition = new Vector3(200f, 70f, 0f);
        left = Button(dialog.FindChild("Panel")!, "Cancel", SecondaryButton, leftText, new Vector2(360f, 170f), new Vector2(-200f, 70f));
        left.IsCancel = true;
        return dialog;
    }

    private static CanvasButton Button(SceneObject parent, string name, Colour colour, string text, Vector2 size, Vector2 offset, float textSize = ScreenTemplates.BodySize, Vector2? anchor = null, Vector2? pivot = null)
    {
        var control = ScreenTemplates.Element(parent, name, CanvasRect.At(anchor ?? new Vector2(0.5f, 0f), size, pivot ?? new Vector2(0.5f, 0f)), offset);
        control.AddComponent(new CanvasImage(colour) { CornerRadius = MathF.Min(44f, size.Y * 0.5f) });
        var button = control.AddComponent(new CanvasButton());
        var label = ScreenTemplates.Element(control, "Label", CanvasRect.Fill(), Vector2.Zero);
        label.AddComponent(ScreenTemplates.Text(text, textSize));
        return button;
    }

    private static void SetCaption(Animator animator, int gesture)
    {
        if (animator.Object.FindChild(Demo)?.FindChild("Caption")?.GetComponent<TextLabel>() is { } caption)
        {
            caption.Text = GestureCaptions[gesture];
        }
    }

    /// <summary>At rest: no finger, the block in its place, the first caption.</summary>
    private static AnimationClip TutorialRest() =>
        new AnimationClip("Tutorial Rest", 0.01f)
            .Float(CanvasFade.SetAlpha, 0f, 0f, 0f, 0f, path: FingerPath)
            .Float(CanvasFade.SetAlpha, 0f, 0f, 0f, 0f, path: StreakPath)
            .MoveLocal(Vector3.Zero, Vector3.Zero, 0f, 0f, path: BlockPath)
            .Event(0f, static a => SetCaption(a, 0));

    /// <summary>
    /// The demonstration, one gesture every 2.5 s: a swipe left and back right moves the block a
    /// lane each way; a swipe up hops it; a held drag down holds it back, and the release slams
    /// it; a double tap boosts it forward with a streak behind.
    /// </summary>
    private static AnimationClip TutorialLoop()
    {
        var clip = new AnimationClip("Tutorial", GestureSeconds * GestureCaptions.Length, loop: true);
        var centre = new Vector3(0f, -10f, 0f);
        var left = new Vector3(-110f, -10f, 0f);
        var right = new Vector3(110f, -10f, 0f);
        var lane = new Vector3(-110f, 0f, 0f);

        // Lanes: left, then back.
        Stroke(clip, 0.1f, centre, left, 0.35f, 0.75f, 0.8f);
        clip.MoveLocal(Vector3.Zero, lane, 0.45f, 0.85f, Ease.Out, BlockPath);
        Stroke(clip, 1.3f, centre, right, 1.55f, 1.95f, 2.0f);
        clip.MoveLocal(lane, Vector3.Zero, 1.65f, 2.05f, Ease.Out, BlockPath);

        // Hop.
        var t = GestureSeconds;
        Stroke(clip, t + 0.1f, new Vector3(0f, -90f, 0f), new Vector3(0f, 90f, 0f), t + 0.35f, t + 0.75f, t + 0.8f);
        clip.MoveLocal(Vector3.Zero, new Vector3(0f, 80f, 0f), t + 0.6f, t + 1.0f, Ease.Out, BlockPath);
        clip.MoveLocal(new Vector3(0f, 80f, 0f), Vector3.Zero, t + 1.0f, t + 1.4f, Ease.In, BlockPath);

        // Brake: held down, the block falls back; the release slams it.
        t = GestureSeconds * 2f;
        Stroke(clip, t + 0.1f, new Vector3(0f, 40f, 0f), new Vector3(0f, -80f, 0f), t + 0.3f, t + 0.7f, t + 1.8f);
        clip.MoveLocal(Vector3.Zero, new Vector3(0f, -40f, 0f), t + 0.5f, t + 1.8f, Ease.Out, BlockPath);
        clip.ScaleLocal(Vector3.One, new Vector3(1.25f, 0.7f, 1f), t + 1.8f, t + 1.95f, Ease.Out, BlockPath);
        clip.ScaleLocal(new Vector3(1.25f, 0.7f, 1f), Vector3.One, t + 1.95f, t + 2.2f, Ease.In, BlockPath);
        clip.MoveLocal(new Vector3(0f, -40f, 0f), Vector3.Zero, t + 2.0f, t + 2.4f, Ease.InOut, BlockPath);

        // Double tap: two presses, then the boost.
        t = GestureSeconds * 3f;
        clip.MoveLocal(centre, centre, t + 0.1f, t + 0.1f, path: FingerPath);
        clip.Float(CanvasFade.SetAlpha, 0f, 1f, t + 0.1f, t + 0.2f, path: FingerPath);
        foreach (var press in new[] { t + 0.3f, t + 0.6f })
        {
            clip.ScaleLocal(Vector3.One, new Vector3(0.7f, 0.7f, 1f), press, press + 0.1f, Ease.Out, FingerPath);
            clip.ScaleLocal(new Vector3(0.7f, 0.7f, 1f), Vector3.One, press + 0.1f, press + 0.2f, Ease.In, FingerPath);
        }

        clip.Float(CanvasFade.SetAlpha, 1f, 0f, t + 0.85f, t + 1.05f, path: FingerPath);
        clip.Float(CanvasFade.SetAlpha, 0f, 1f, t + 0.85f, t + 1.0f, path: StreakPath);
        clip.MoveLocal(Vector3.Zero, new Vector3(0f, 120f, 0f), t + 0.85f, t + 1.4f, Ease.Out, BlockPath);
        clip.Float(CanvasFade.SetAlpha, 1f, 0f, t + 1.3f, t + 1.7f, path: StreakPath);
        clip.MoveLocal(new Vector3(0f, 120f, 0f), Vector3.Zero, t + 1.6f, t + 2.3f, Ease.InOut, BlockPath);

        for (var i = 0; i < GestureCaptions.Length; i++)
        {
            var gesture = i;
            clip.Event(i * GestureSeconds, a => SetCaption(a, gesture));
        }

        return clip;
    }

    /// <summary>A finger that appears, moves from one point to another, and lifts.</summary>
    private static void Stroke(AnimationClip clip, float down, Vector3 from, Vector3 to, float moveStart, float moveEnd, float lift)
    {
        clip.MoveLocal(from, from, down, down, path: FingerPath);
        clip.Float(CanvasFade.SetAlpha, 0f, 1f, down, down + 0.12f, path: FingerPath);
        clip.MoveLocal(from, to, moveStart, moveEnd, Ease.InOut, FingerPath);
        clip.Float(CanvasFade.SetAlpha, 1f, 0f, lift, lift + 0.2f, path: FingerPath);
    }
}
