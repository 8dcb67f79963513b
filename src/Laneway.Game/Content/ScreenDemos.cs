using System.Globalization;
using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// Demonstration screens opened over the game for looking at the canvas: every control at
/// work, the black cover held half way, the end-of-level dialogs, a crash, and the screens a
/// player reaches by a few presses (the settings, their confirm, the rating prompt, the consent
/// question's second page, the rewarded video), opened the way those presses open them.
/// </summary>
public static class ScreenDemos
{
    /// <summary>The points the level-up demonstration shows and banks.</summary>
    public const long LevelUpPoints = 1234;

    public static readonly IReadOnlySet<string> Names = new SortedSet<string>(StringComparer.Ordinal) { "canvas", "cover", "level-up", "game-over", "crash", "video", "settings", "effects-confirm", "rating", "consent-2", "pause", "options", "controls", "records", "roles", "daily", "daily-table", "purchase" };

    /// <summary>
    /// Opens the named screen once the first level has been built (the build would fade away a
    /// cover raised before it).
    /// </summary>
    public static void OpenAfterBuild(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The daily challenge opens on the first frame after the build, before a tap could start a run.
        Later(scene, name == "daily" ? 1 : 3, () => Open(scene, name));
    }

    /// <summary>Opens the named screen under "Canvas" now; an unknown name is logged and ignored.</summary>
    public static SceneObject? Open(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.Session.Canvas;
        if (canvas is null || !Names.Contains(name))
        {
            Log.Warning($"No demonstration screen '{name}' (or no canvas) to open.");
            return null;
        }

        switch (name)
        {
            case "cover":
                var cover = GameObjects.CreateUnder(ScreenTemplates.BlackCover, canvas);
                // Held half way to black: the fade plays to its middle and stops there.
                if (cover.GetComponent<Animator>() is { } animator)
                {
                    animator.Advance(BlackCover.FadeSeconds * 0.5f);
                    animator.Speed = 0f;
                }

                return cover;
            case "level-up":
                // A level's worth of points, banked (with the next level) as a real level-up does.
                DataState.SetCoins(LevelUpPoints);
                var levelUp = GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, canvas);

                // The sum a finish at rank 2 would have made of them.
                if (levelUp.GetComponent<PayoutRoll>() is { } roll)
                {
                    roll.Tally = (LevelUpPoints / 2, 2f);
                }

                return levelUp;
            case "game-over":
                return GameObjects.CreateUnder(ReviveTemplates.GameOver, canvas);
            case "crash" or "video":
                var demo = scene.Add(new SceneObject(CrashDemo.ObjectName));
                demo.AddComponent(new CrashDemo { WatchVideo = name == "video" });
                return demo;
            case "settings" or "effects-confirm":
                return OpenSettings(scene, canvas, name == "effects-confirm");
            case "pause":
                // A second into a run, as the pause key would.
                scene.FindFirst<Starter>()?.PlayNow();
                Later(scene, PauseAfterFrames, () => scene.FindFirst<Pause>()?.PauseNow());
                return null;
            case "options" or "controls":
                // As the settings panel's button opens the page.
                var page = canvas.FindChild(name == "options" ? OptionsTemplates.OptionsPageName : OptionsTemplates.ControlsPageName);
                if (page is not null)
                {
                    OptionsTemplates.Show(page);
                }

                return page;
            case "records":
                var records = canvas.FindChild(RecordsTemplates.PageName);
                if (records is not null)
                {
                    OptionsTemplates.Show(records);
                }

                return records;
            case "purchase":
                // Once the intro has gone, the finish bonus bought as its button would, with coins enough for it: the coins fly.
                Later(scene, PurchaseAfterFrames, () =>
                {
                    if (scene.FindFirst<GameMenu>() is { } shop)
                    {
                        DataSaver.SetTotalCoins(Math.Max(DataSaver.GetTotalCoins(), 2000));
                        shop.UpdateStats();
                        shop.IncrementBonusValue();
                    }
                });
                return null;
            case "daily":
                // Today's challenge, opened as the menu's button opens it.
                scene.Session.Menu?.GetComponent<GameMenu>()?.ToggleChallenge();
                return null;
            case "daily-table":
                var table = canvas.FindChild(DailyTemplates.PageName);
                if (table is not null)
                {
                    OptionsTemplates.Show(table);
                }

                return table;
            case "rating":
                return GameObjects.CreateUnder(ShellTemplates.RatingPrompt, canvas);
            case "roles":
                // The run starts once the intro has gone, so the menu leaves the road in view.
                RolesDemo.Place(scene);
                Later(scene, RolesPlayAfterFrames, () => scene.FindFirst<Starter>()?.PlayNow());
                return null;
            case "consent-2":
                // The page the first launch's Continue shows (with a stored age of 16 or more).
                var permission = scene.FindFirst<Permission>();
                permission?.SelectPart2();
                return permission?.Object;
            default:
                return GameObjects.CreateUnder(Controls, canvas);
        }
    }

    /// <summary>
    /// The menu's settings panel, shown as its button shows it; "confirm" also flips Effects on
    /// (which asks first) once the panel has started and listens to its toggles.
    /// </summary>
    private static SceneObject? OpenSettings(Scene scene, SceneObject canvas, bool confirm)
    {
        var panel = canvas.FindChild(ShellTemplates.SettingsPanelName);
        panel?.SetActive(true);
        if (confirm && panel?.GetComponent<Settings>()?.toggleRT?.GetComponent<CanvasToggle>() is { } effects)
        {
            Later(scene, 2, () => effects.IsOn = true);
        }

        return panel;
    }

    /// <summary>Frames after the roles are placed before their run starts.</summary>
    private const int RolesPlayAfterFrames = 70;

    /// <summary>Frames before the purchase demo buys: the intro has faded by then.</summary>
    private const int PurchaseAfterFrames = 150;

    /// <summary>Frames of the run before the pause demo pauses it.</summary>
    private const int PauseAfterFrames = 60;

    /// <summary>Runs the step after this many frames, from an object of its own that then goes.</summary>
    private static void Later(Scene scene, int frames, Action step) =>
        scene.Add(new SceneObject("Demo Opener")).AddComponent(new Opener(frames, step));

    /// <summary>A panel with two buttons (one disabled), a toggle, a slider showing its value and a wrapped text.</summary>
    public static readonly Template Controls = new("Canvas Demo", () =>
    {
        var dialog = Ui.Dialog("Canvas Demo", "Canvas", "Close");
        var root = dialog.Root;
        dialog.Button.Clicked += () => root.Scene?.Destroy(root);
        var panel = dialog.Panel;
        panel.GetComponent<CanvasRect>()!.Size = new Vector2(920f, 1300f);

        var area = dialog.Message.Object.GetComponent<CanvasRect>()!;
        area.AnchorMin = new Vector2(0f, 0.66f);
        area.AnchorMax = new Vector2(1f, 0.86f);
        dialog.Message.Text = "Texts wrap to their box: tap the buttons, flip the switch and drag the slider.";

        var toggle = SwitchRow(Row(panel, "Sound Row", 0.58f, "Sound"));
        var (slider, value) = SliderRow(Row(panel, "Age Row", 0.44f, "Age"));
        slider.Changed += v => value.Text = v.ToString("0", CultureInfo.InvariantCulture);
        toggle.Changed += on => Log.Info($"Demo switch {(on ? "on" : "off")}");

        var buttons = Ui.Element(panel, "Buttons", CanvasRect.Band(0f, 150f, pivotY: 0f), new Vector2(0f, 290f));
        var count = 0;
        var buttonSize = new Vector2(360f, 140f);
        var tapMe = Styles.DialogPrimary.Filled(Styles.Accent).Labelled(Styles.ButtonText.In(Colour.FromBytes(30, 30, 40)));
        var counter = Ui.Button(buttons, "Count", CanvasRect.At(new Vector2(0.28f, 0.5f), buttonSize), "Tap me", tapMe);
        counter.Clicked += () => counter.Label!.Text = (++count).ToString(CultureInfo.InvariantCulture);
        var off = Ui.Button(buttons, "Off", CanvasRect.At(new Vector2(0.72f, 0.5f), buttonSize), "Disabled", Styles.DialogPrimary);
        off.Button.Interactable = false;

        toggle.IsOn = true;
        slider.Value = 35f;
        return root;
    });

    /// <summary>A row across the panel at the height with its caption on the left.</summary>
    private static SceneObject Row(SceneObject panel, string name, float height, string caption)
    {
        var row = Ui.Element(panel, name, new CanvasRect { AnchorMin = new Vector2(0f, height), AnchorMax = new Vector2(1f, height), Size = new Vector2(-120f, 120f) });
        var text = Ui.Label(row, "Caption", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.3f, 1f) }, caption, Styles.Body);
        text.Align = TextAlign.Left;
        return row;
    }

    /// <summary>A switch at the row's right end whose knob carries a tick.</summary>
    private static CanvasToggle SwitchRow(SceneObject row)
    {
        const float height = 96f;
        const float knob = 76f;
        var right = new Vector2(1f, 0.5f);
        var control = Ui.Element(row, "Switch", CanvasRect.At(right, new Vector2(180f, height), right));
        control.AddComponent(Ui.Round(Styles.QuietButton, height));
        var toggle = control.AddComponent(new CanvasToggle());
        var check = Ui.Element(control, CanvasToggle.CheckName, CanvasRect.Fill((height - knob) / 2f));
        check.AddComponent(Ui.Round(Styles.Accent, knob));
        var ball = Ui.Element(check, "Knob", CanvasRect.At(right, new Vector2(knob, knob), right));
        ball.AddComponent(Ui.Round(Colour.White, knob));
        var tick = Ui.Element(ball, "Tick", CanvasRect.Fill(12f));
        tick.AddComponent(new CanvasImage(Styles.Accent) { Sprite = "check" });
        return toggle;
    }

    /// <summary>A slider from 0 to 100 in the row's middle and the number it shows at its right end.</summary>
    private static (CanvasSlider Slider, TextLabel Value) SliderRow(SceneObject row)
    {
        const float track = 36f;
        const float handleSize = 84f;
        var rect = new CanvasRect { AnchorMin = new Vector2(0.3f, 0.5f), AnchorMax = new Vector2(0.82f, 0.5f), Size = new Vector2(0f, track) };
        var slider = Ui.Slider(row, "Slider", rect, new CanvasSlider { Min = 0f, Max = 100f, WholeNumbers = true }, handleSize, Styles.Slider);

        var number = Ui.Label(row, "Value", new CanvasRect { AnchorMin = new Vector2(0.86f, 0f), AnchorMax = Vector2.One }, "0", Styles.Body.In(Styles.Accent));
        number.Align = TextAlign.Right;
        return (slider, number);
    }

    private sealed class Opener(int frames, Action step) : Component
    {
        private int seen;

        protected override void OnFrame()
        {
            if (++seen < frames)
            {
                return;
            }

            step();
            Scene.Destroy(Object);
        }
    }
}
