using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The shell's canvas pieces: the start-up object, the intro overlay, notices, the age and
/// consent dialog, the settings panel with its button and its confirm dialog, the rating
/// prompt, the privacy button, the frame-rate counter and the animated controls tutorial.
/// </summary>
public static partial class ShellTemplates
{
    public const string SettingsButtonName = "Settings Button";
    public const string SettingsPanelName = "Settings Panel";
    public const string PrivacyButtonName = "Privacy Button";
    public const string FpsCounterName = "FPS Counter";
    public const string IntroName = "Intro";
    public const string StartScreenName = "Start Screen";
    public const string CheckerName = "Checker";

    /// <summary>The button of a dialog page that goes on without personalising anything.</summary>
    public const string ContinueName = "Continue";

    /// <summary>The button of a dialog page or prompt that says no.</summary>
    public const string DeclineName = "Decline";

    public const string AcceptName = "Accept";
    public const string CloseName = "Close";

    /// <summary>The consent pages' button that leaves them without a choice, when they were opened from the settings.</summary>
    public const string CancelName = "Cancel";
    public const string PersonalisedAdsName = "Personalised ads";

    public const float SliderMax = 120f;

    public static readonly Colour ToggleTrack = Colour.FromBytes(60, 66, 90);
    public static readonly Colour IntroBackground = Colour.FromBytes(12, 16, 34);

    public static readonly AudioClip PanelClick = SoundSynth.Blip("Panel Click", 520f, 0.05f, 0.5f);
    public static readonly AudioClip ToggleClick = SoundSynth.Blip("Toggle Click", 1175f, 0.04f, 0.45f);
    public static readonly AudioClip DialogClick = SoundSynth.Blip("Dialog Click", 784f, 0.06f, 0.5f);

    /// <summary>The tutorial's captions, one per gesture, in the order the animation shows them.</summary>
    public static readonly string[] GestureCaptions = [.. Enumerable.Range(0, ControlsText.Gestures).Select(static g => ControlsText.Caption(g, new KeyBindings()))];

    /// <summary>Seconds each gesture takes in the tutorial's loop.</summary>
    public const float GestureSeconds = 2.5f;

    /// <summary>Where the consent pages' buttons stand above the panel's bottom, and how far a pair stands apart from the middle.</summary>
    private static readonly Vector2 PageButtonsAt = new(0f, Ui.ButtonLift);
    private static readonly Vector2 PageButtonSpread = new(210f, 0f);
    private static readonly Vector2 PageButtonSize = new(390f, 160f);

    /// <summary>The consent pages' message is a little smaller than a dialog's: it is longer.</summary>
    private const float PageMessageSize = 48f;

    /// <summary>The settings rows: the first row's top below the panel's, the pitch from row to row, the rows' inset from the panel's sides and the width of their texts.</summary>
    public const string ReducedMotionName = "Reduced Motion";
    public const string ShapeCuesName = "Shape Cues";
    public const string GhostName = "Ghost";

    private const float FirstRowDrop = 230f;
    private const float RowPitch = 190f;

    // The settings panel's eight rows sit closer, so the panel still fits the screen's height.
    private const float SettingsRowPitch = 178f;
    private const float RowInset = 70f;
    private const float RowTextWidth = 560f;

    /// <summary>
    /// A row's hint band: from this far under the row's top (below its caption) down to this much
    /// above the next row, a pitch further down (100 units at the rows' pitch).
    /// </summary>
    private const float HintDrop = 76f;
    private const float HintClearance = 14f;

    /// <summary>A setting's switch and the knob sliding in it.</summary>
    private static readonly Vector2 ToggleSize = new(180f, 96f);
    private const float KnobSize = 76f;

    /// <summary>The age slider's track and handle.</summary>
    public const float SliderTrack = 56f;
    public const float SliderHandle = 96f;

    /// <summary>The tutorial card over the menu, and how little of the road shows through it.</summary>
    public static readonly Vector2 TutorialCardSize = new(940f, 380f);
    public const float TutorialCardAlpha = 0.94f;

    /// <summary>The tutorial's close control, square in the panel's top-right corner.</summary>
    private const float CloseSize = 84f;
    private const float CloseInset = 14f;

    /// <summary>The tutorial's little screen: its side, where its two lane lines stand and how wide they are, the boost streak and the finger.</summary>
    private const float StageSide = 300f;
    private const float StageLaneX = 55f;
    private const float LaneLineWidth = 6f;
    private const float StreakWidth = 44f;
    private const float FingerSize = 100f;
    private const float FingerTipSize = 56f;

    private const float PrivacyTextSize = 36f;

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
            RecordsTemplates.Add(canvas, menu);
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
        var label = Ui.Label(notice, "Text", CanvasRect.Fill(24f), string.Empty, Styles.Caption);
        label.Wrap = true;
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
        var dialog = Ui.Dimmer("Permission");
        var panel = Ui.Panel(dialog, new Vector2(920f, 1180f), Styles.DialogPanel);

        var part1 = Page(panel, "Page 1", "How old are you?", "Your answer chooses which ads the game may show you; Settings can ask again.");
        var age = Ui.Label(part1, "Age", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(400f, 170f)), "14", Styles.Title.In(Styles.Accent), new Vector2(0f, 20f));
        var slider = AgeSlider(part1);
        var continueButton = Ui.Button(part1, ContinueName, Ui.BottomCentre(new Vector2(560f, 160f)), "Continue", Styles.Primary, PageButtonsAt);
        continueButton.Button.IsDefault = true;

        // Pages 2 and 3: the yes on the left, the no (the default) on the right.
        var part2 = Page(panel, "Page 2", "Personalised ads", "Ads keep Laneway free. They can be chosen from your interests, using data about how you use apps and websites, or be general ads for everyone.");
        var personalise = Ui.Button(part2, AcceptName, Ui.BottomCentre(PageButtonSize), "Personalise", Styles.Secondary, PageButtonsAt - PageButtonSpread);
        var general2 = Ui.Button(part2, DeclineName, Ui.BottomCentre(PageButtonSize), "General ads", Styles.Primary, PageButtonsAt + PageButtonSpread);
        general2.Button.IsDefault = true;

        var part3 = Page(panel, "Page 3", "Are you sure?", "Personalised ads use data about how you use apps and websites. You can change this at any time in Settings.");
        var allow = Ui.Button(part3, AcceptName, Ui.BottomCentre(PageButtonSize), "Allow", Styles.Secondary, PageButtonsAt - PageButtonSpread);
        var general3 = Ui.Button(part3, DeclineName, Ui.BottomCentre(PageButtonSize), "Don't allow", Styles.Primary, PageButtonsAt + PageButtonSpread);
        general3.Button.IsDefault = true;
        var back = PageBackButton(part3, "Back", "Back");

        // Asked again from the settings, pages 1 and 2 can be left without a choice.
        var cancel1 = PageBackButton(part1, CancelName, "Cancel");
        var cancel2 = PageBackButton(part2, CancelName, "Cancel");

        Ui.FitTogether(personalise, general2);
        Ui.FitTogether(allow, general3);
        part2.SetActive(false);
        part3.SetActive(false);
        var permission = dialog.AddComponent(new Permission { slider = slider, age = age.Object, part1 = part1, part2 = part2, part3 = part3, cancelButtons = [cancel1.Object, cancel2.Object] });
        cancel1.Clicked += permission.Cancel;
        cancel2.Clicked += permission.Cancel;
        foreach (var button in new[] { continueButton, personalise, general2, allow, general3, back, cancel1, cancel2 })
        {
            Ui.Clicking(button, MenuTemplates.ClickSound);
        }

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
        var (dialog, cancel) = Ui.TwoButtonDialog("Effects Dialog", "Cancel", "Turn on");
        var confirm = dialog.Root.AddComponent(new Dialog
        {
            code = Shell.Dialog.ConfirmRT,
            headerString = "Turn on effects?",
            messageString = "Effects add colour grading and a soft glow. They may slow the game down on older computers.",
            headerText = dialog.Title.Object,
            informationText = dialog.Message.Object,
            clickAC = DialogClick,
        });
        dialog.Button.Clicked += confirm.Ok;
        cancel.Clicked += confirm.Cancel;
        return dialog.Root;
    });

    /// <summary>The rating prompt after a completed level: Rate opens the store page, No thanks ends the offers.</summary>
    public static readonly Template RatingPrompt = new("Feedback", () =>
    {
        var (dialog, noThanks) = Ui.TwoButtonDialog("Feedback", "No thanks", "Rate");
        var rate = dialog.Button;
        dialog.Title.Text = "Enjoying Laneway?";
        dialog.Message.Text = "A rating helps other players find the game. It only takes a moment.";
        noThanks.Object.Name = DeclineName;
        rate.Object.Name = AcceptName;

        // Return says no thanks: a key press never opens the browser by itself.
        rate.Button.IsDefault = false;
        noThanks.Button.IsDefault = true;
        var feedback = dialog.Root.AddComponent(new Feedback { clickAC = DialogClick });
        rate.Clicked += feedback.Rate;
        noThanks.Clicked += feedback.NoThanks;
        return dialog.Root;
    });

    /// <summary>
    /// Gives the tutorial panel its content: a small screen where a finger marker plays each
    /// gesture on a block, a caption naming it, and a close control. "Start" true loops the
    /// demonstration; false puts it back at rest.
    /// </summary>
    public static void FillControlDetails(SceneObject controls)
    {
        ArgumentNullException.ThrowIfNull(controls);

        // The panel above the middle of the menu, the size its demonstration needs; its top
        // stays where it was, it grew downwards for the caption's room at larger text sizes.
        var rect = controls.GetComponent<CanvasRect>() ?? controls.AddComponent(new CanvasRect());
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = TutorialCardSize;
        controls.LocalPosition = new Vector3(0f, 550f - (TutorialCardSize.Y / 2f), 0f);

        // Opaque enough that the caption reads over red walls behind it (the menu's own
        // see-through backing is for its plain list of the controls).
        var backing = controls.GetComponent<CanvasImage>() ?? controls.AddComponent(new CanvasImage(Styles.Panel));
        backing.Colour = Styles.Panel with { A = TutorialCardAlpha };
        backing.CornerRadius = 40f;

        // A plain line or list of the gestures, if the menu gave one, is what the captions now show.
        if (controls.GetComponent<TextLabel>() is { } plain)
        {
            plain.Enabled = false;
        }

        controls.FindChild("Text")?.SetActive(false);

        var demo = Ui.Element(controls, Demo, CanvasRect.Fill());
        var stage = Ui.Element(demo, "Stage", CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(StageSide, StageSide), new Vector2(0f, 0.5f)), new Vector2(20f, 0f));
        stage.AddComponent(new CanvasImage(Colour.FromBytes(10, 14, 28, 220)) { CornerRadius = 30f });
        foreach (var x in new[] { -StageLaneX, StageLaneX })
        {
            var line = Ui.Element(stage, "Lane Line", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(LaneLineWidth, 260f)), new Vector2(x, 0f));
            line.AddComponent(Ui.Round(new Colour(1f, 1f, 1f, 0.22f), LaneLineWidth));
        }

        var block = Ui.Element(stage, "Marker Block", CanvasRect.At(new Vector2(0.5f, 0.32f), new Vector2(64f, 64f)));
        block.AddComponent(new CanvasImage(Styles.Accent) { CornerRadius = 14f });
        var streak = Ui.Element(block, "Streak", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(StreakWidth, 110f), new Vector2(0.5f, 1f)));
        streak.AddComponent(Ui.Round(Styles.Accent with { A = 0.55f }, StreakWidth));
        streak.AddComponent(new CanvasFade { Alpha = 0f });

        var finger = Ui.Element(stage, "Finger", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(FingerSize, FingerSize)), new Vector2(0f, -10f));
        finger.AddComponent(Ui.Round(new Colour(1f, 1f, 1f, 0.35f), FingerSize));
        finger.AddComponent(new CanvasFade { Alpha = 0f });
        var tip = Ui.Element(finger, "Tip", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(FingerTipSize, FingerTipSize)));
        tip.AddComponent(Ui.Round(Colour.White, FingerTipSize));

        // Right of the stage, one column: the heading centred over the caption that fills the
        // column below it, the heading kept clear of the close control in the corner.
        var columnLeft = 20f + StageSide + 30f;
        var columnRight = TutorialCardSize.X - 30f;
        var columnCentre = (columnLeft + columnRight) / 2f;
        var headingHalf = MathF.Min(columnCentre - columnLeft, TutorialCardSize.X - CloseInset - CloseSize - 16f - columnCentre);
        var headingTop = 24f;
        var headingHeight = 80f;
        var captionTop = headingTop + headingHeight + 8f;
        var caption = Ui.Label(demo, "Caption", new CanvasRect
        {
            AnchorMin = new Vector2(columnLeft / TutorialCardSize.X, 20f / TutorialCardSize.Y),
            AnchorMax = new Vector2(columnRight / TutorialCardSize.X, 1f - (captionTop / TutorialCardSize.Y)),
        }, GestureCaptions[0], Styles.Caption);
        caption.Wrap = true;
        Ui.Label(demo, "Heading", CanvasRect.At(new Vector2(columnCentre / TutorialCardSize.X, 1f), new Vector2(2f * headingHalf, headingHeight), new Vector2(0.5f, 1f)), "HOW TO PLAY", Styles.Small, new Vector2(0f, -headingTop));

        var tutorial = controls.GetComponent<ControlDetails>() ?? controls.AddComponent(new ControlDetails());
        var close = Ui.Button(controls, CloseName, CanvasRect.At(Vector2.One, new Vector2(CloseSize, CloseSize), Vector2.One), "\u00d7", Styles.Secondary, new Vector2(-CloseInset, -CloseInset));
        Ui.Clicking(close, MenuTemplates.ClickSound).Clicked += tutorial.CloseNow;

        var animator = controls.GetComponent<Animator>() ?? controls.AddComponent(new Animator());
        animator.WhenBool("Start", true, TutorialLoop(caption)).WhenBool("Start", false, TutorialRest(caption));
    }

    /// <summary>The settings panel under the canvas, hidden until its menu button shows it.</summary>
    public static SceneObject SettingsPanel(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // It opens from the pause panel too, so it runs while the world is paused.
        var root = new SceneObject(SettingsPanelName) { RunsWhilePaused = true };
        root.AddComponent(CanvasRect.Fill());
        root.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        // Eight rows (the pages' buttons are the fifth): the first row's drop, the last row with its
        // hint and the Done button take 610 of the height, the rows below the first a pitch each;
        // as tall as the screen allows with a margin above and below.
        var panel = Ui.Panel(root, new Vector2(900f, 610f + (7 * SettingsRowPitch)), Styles.DialogPanel);
        Ui.Label(panel, "Title", CanvasRect.Band(1f, Ui.TitleHeight, pivotY: 1f), "Settings", Styles.Heading, new Vector2(0f, -60f));
        OptionsTemplates.Add(canvas, panel, FirstRowDrop + (4 * SettingsRowPitch));

        // Without a sound device the Sound row says so in a hint line under its caption, like the
        // other rows, so the caption stays one short word at every text size.
        var sound = ToggleRow(panel, "Sound", "Sound", SoundDeviceNote.NoDeviceHint, 0, pitch: SettingsRowPitch);
        var soundTop = -FirstRowDrop;
        panel.FindChild("Sound Label")!.AddComponent(new SoundDeviceNote
        {
            Hint = panel.FindChild("Sound Hint"),
            PlainPlace = (CaptionSize(hinted: false), CaptionOffset(soundTop, hinted: false)),
            HintedPlace = (CaptionSize(hinted: true), CaptionOffset(soundTop, hinted: true)),
        });
        var fps = ToggleRow(panel, "Show FPS", "Show FPS", "frame rate in the corner", 1, pitch: SettingsRowPitch);
        var effects = ToggleRow(panel, "Effects", "Effects", "colour grading and glow", 2, pitch: SettingsRowPitch);
        var ads = ToggleRow(panel, PersonalisedAdsName, "Personalised ads", "asks your age again", 3, pitch: SettingsRowPitch);
        var motion = ToggleRow(panel, ReducedMotionName, "Reduced motion", "no shake, slow motion or flashes", 5, pitch: SettingsRowPitch);
        motion.AddComponent(new StoredSwitch
        {
            toggleAC = ToggleClick,
            Read = static () => FeelDirector.ReducedMotion,
            Store = static (_, on) =>
            {
                FeelDirector.ReducedMotion = on;
                DataSaver.SetIsReducedMotion(on);
            },
        });
        var cues = ToggleRow(panel, ShapeCuesName, "Colour-blind cues", "outlines, stripes and arrows", 6, pitch: SettingsRowPitch);
        cues.AddComponent(new StoredSwitch
        {
            toggleAC = ToggleClick,
            Read = static () => PaletteKeeper.ShapeCues,
            Store = static (_, on) =>
            {
                PaletteKeeper.ShapeCues = on;
                DataSaver.SetIsShapeCues(on);
            },
        });
        var ghost = ToggleRow(panel, GhostName, "Ghost", "your best run, see-through", 7, pitch: SettingsRowPitch);
        ghost.AddComponent(new StoredSwitch
        {
            toggleAC = ToggleClick,
            Read = DataSaver.IsGhostOn,
            Store = static (scene, on) =>
            {
                DataSaver.SetIsGhostOn(on);
                scene.FindFirst<Ghost>()?.SetOn(on);
            },
        });

        var done = Ui.Button(panel, "Done", Ui.BottomCentre(new Vector2(520f, 150f)), "Done", Styles.Primary, new Vector2(0f, 60f));
        done.Button.IsDefault = true;
        done.Button.IsCancel = true;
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
        var topLeft = new Vector2(0f, 1f);
        var button = Ui.Button(menu, SettingsButtonName, CanvasRect.At(topLeft, new Vector2(300f, 100f), topLeft), "Settings", Styles.Primary.Filled(Styles.Panel).Labelled(Styles.Small), new Vector2(36f, -40f));
        button.Clicked += () => panel.SetActive(!panel.ActiveSelf);
    }

    private static void AddPrivacyButton(SceneObject menu)
    {
        var style = Styles.Primary.Filled(Styles.Panel with { A = 0.7f }).Labelled(Styles.Small.Sized(PrivacyTextSize));
        var button = Ui.Button(menu, PrivacyButtonName, Ui.BottomCentre(new Vector2(380f, 90f)), "Privacy policy", style, new Vector2(0f, 36f));
        var browse = button.Object.AddComponent(new Browse());
        Ui.Clicking(button, MenuTemplates.ClickSound).Clicked += browse.OpenPrivacyPolicy;
    }

    private static readonly Colour FpsBacking = Colour.FromBytes(10, 12, 24, 170);

    private static void AddFpsCounter(SceneObject canvas)
    {
        // A dark pill behind the number, shown with it, so it reads over the pale sky and white blocks too.
        var bottomRight = new Vector2(1f, 0f);
        var text = Ui.Label(canvas, FpsCounterName, CanvasRect.At(bottomRight, new Vector2(230f, 72f), bottomRight), string.Empty, Styles.Small, new Vector2(-24f, 24f));
        text.Object.AddComponent(new CanvasImage(FpsBacking) { CornerRadius = 24f, Enabled = false });
        text.Object.AddComponent(new ReadFPS());
    }

    /// <summary>
    /// A row of a settings panel: its caption, an optional hint under it and its switch. The hint
    /// wraps into the room down to the next row, so at a larger text size a long hint takes two
    /// lines rather than shrinking below its usual size; rows closer than the usual
    /// <see cref="RowPitch"/> leave their hints less room.
    /// </summary>
    internal static SceneObject ToggleRow(SceneObject panel, string name, string label, string? hint, int row, float? hintHeight = null, float pitch = RowPitch)
    {
        var top = -(FirstRowDrop + (row * pitch));
        var hintBand = hintHeight ?? (pitch - HintDrop - HintClearance);
        var topLeft = new Vector2(0f, 1f);
        var caption = Ui.Label(panel, name + " Label", CanvasRect.At(topLeft, CaptionSize(hint is not null), topLeft), label, Styles.Body, CaptionOffset(top, hint is not null));
        caption.Align = TextAlign.Left;
        if (hint is not null)
        {
            var small = Ui.Label(panel, name + " Hint", CanvasRect.At(topLeft, new Vector2(RowTextWidth, hintBand), topLeft), hint, Styles.Hint, new Vector2(RowInset, top - HintDrop));
            small.Align = TextAlign.Left;
            small.VerticalAlign = TextVerticalAlign.Top;
            small.Wrap = true;
        }

        var topRight = Vector2.One;
        var toggle = Ui.Element(panel, name, CanvasRect.At(topRight, ToggleSize, topRight), new Vector2(-RowInset, top - 7f));
        toggle.AddComponent(Ui.Round(ToggleTrack, ToggleSize.Y));
        toggle.AddComponent(new CanvasToggle());
        var knobInset = (ToggleSize.Y - KnobSize) / 2f;
        var left = new Vector2(0f, 0.5f);
        var knob = Ui.Element(toggle, "Knob", CanvasRect.At(left, new Vector2(KnobSize, KnobSize), left), new Vector2(knobInset, 0f));
        knob.AddComponent(Ui.Round(new Colour(0.85f, 0.87f, 0.92f), KnobSize));
        var check = Ui.Element(toggle, CanvasToggle.CheckName, CanvasRect.Fill());
        check.AddComponent(Ui.Round(Styles.Accent, ToggleSize.Y));
        var right = new Vector2(1f, 0.5f);
        var onKnob = Ui.Element(check, "Knob", CanvasRect.At(right, new Vector2(KnobSize, KnobSize), right), new Vector2(-knobInset, 0f));
        onKnob.AddComponent(Ui.Round(Colour.White, KnobSize));
        return toggle;
    }

    /// <summary>A row's caption: the row's height alone, or raised a little over the hint under it.</summary>
    private static Vector2 CaptionSize(bool hinted) => new(RowTextWidth, hinted ? 80f : 110f);

    private static Vector2 CaptionOffset(float top, bool hinted) => new(RowInset, hinted ? top + 10f : top);

    /// <summary>A consent page's small way back, above its main buttons; the back key presses it.</summary>
    private static ButtonHandle PageBackButton(SceneObject page, string name, string text)
    {
        var button = Ui.Button(page, name, Ui.BottomCentre(new Vector2(260f, 100f)), text, Styles.Secondary.Labelled(Styles.Small), new Vector2(0f, 260f));
        button.Button.IsCancel = true;
        return button;
    }

    private static SceneObject AgeSlider(SceneObject page)
    {
        var control = new CanvasSlider { Min = 0f, Max = SliderMax, WholeNumbers = true, KeyStep = 1f };
        var slider = Ui.Slider(page, "Slider", CanvasRect.At(new Vector2(0.5f, 0.36f), new Vector2(720f, SliderTrack)), control, SliderHandle, Styles.Slider).Object;
        foreach (var (text, x) in new[] { ("0", 0f), ("120", 1f) })
        {
            Ui.Label(slider, "Scale " + text, CanvasRect.At(new Vector2(x, 0f), new Vector2(120f, 60f), new Vector2(0.5f, 1f)), text, Styles.Small.In(Styles.Faint), new Vector2(0f, -30f));
        }

        return slider;
    }

    private static SceneObject Page(SceneObject panel, string name, string title, string message)
    {
        var page = Ui.Element(panel, name, CanvasRect.Fill());
        Ui.Title(page, title);
        Ui.Message(page, 0.6f, 0.83f, message, Styles.Body.Sized(PageMessageSize));
        return page;
    }

    /// <summary>At rest: no finger, the block in its place, the first caption.</summary>
    private static AnimationClip TutorialRest(TextLabel caption) =>
        new AnimationClip("Tutorial Rest", 0.01f)
            .Float(CanvasFade.SetAlpha, 0f, 0f, 0f, 0f, path: FingerPath)
            .Float(CanvasFade.SetAlpha, 0f, 0f, 0f, 0f, path: StreakPath)
            .MoveLocal(Vector3.Zero, Vector3.Zero, 0f, 0f, path: BlockPath)
            .Event(0f, a => caption.Text = ControlsText.Caption(0, a.Scene.Input.Bindings));

    /// <summary>
    /// The demonstration, one gesture every 2.5 s: a swipe left and back right moves the block a
    /// lane each way; a swipe up hops it; a held drag down holds it back, and the release slams
    /// it; a double tap boosts it forward with a streak behind.
    /// </summary>
    private static AnimationClip TutorialLoop(TextLabel caption)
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
            clip.Event(i * GestureSeconds, a => caption.Text = ControlsText.Caption(gesture, a.Scene.Input.Bindings));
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
