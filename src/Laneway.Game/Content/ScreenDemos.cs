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
    public static readonly IReadOnlySet<string> Names = new SortedSet<string>(StringComparer.Ordinal) { "canvas", "cover", "level-up", "game-over", "crash", "video", "settings", "effects-confirm", "rating", "consent-2" };

    /// <summary>
    /// Opens the named screen once the first level has been built (the build would fade away a
    /// cover raised before it).
    /// </summary>
    public static void OpenAfterBuild(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Later(scene, 3, () => Open(scene, name));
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
                return GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, canvas);
            case "game-over":
                return GameObjects.CreateUnder(ReviveTemplates.GameOver, canvas);
            case "crash" or "video":
                var demo = scene.Add(new SceneObject(CrashDemo.ObjectName));
                demo.AddComponent(new CrashDemo { WatchVideo = name == "video" });
                return demo;
            case "settings" or "effects-confirm":
                return OpenSettings(scene, canvas, name == "effects-confirm");
            case "rating":
                return GameObjects.CreateUnder(ShellTemplates.RatingPrompt, canvas);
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
        if (confirm && panel?.FindDescendant("Effects")?.GetComponent<CanvasToggle>() is { } effects)
        {
            Later(scene, 2, () => effects.IsOn = true);
        }

        return panel;
    }

    /// <summary>Runs the step after this many frames, from an object of its own that then goes.</summary>
    private static void Later(Scene scene, int frames, Action step) =>
        scene.Add(new SceneObject("Demo Opener")).AddComponent(new Opener(frames, step));

    /// <summary>A panel with two buttons (one disabled), a toggle, a slider showing its value and a wrapped text.</summary>
    public static readonly Template Controls = new("Canvas Demo", () =>
    {
        var dialog = ScreenTemplates.Dialog("Canvas Demo", "Canvas", "Close", out var close);
        close.Clicked += () => dialog.Scene?.Destroy(dialog);
        var panel = dialog.FindChild("Panel")!;
        panel.GetComponent<CanvasRect>()!.Size = new Vector2(920f, 1300f);

        var message = panel.FindChild("Message")!;
        message.GetComponent<CanvasRect>()!.AnchorMin = new Vector2(0f, 0.66f);
        message.GetComponent<CanvasRect>()!.AnchorMax = new Vector2(1f, 0.86f);
        message.GetComponent<TextLabel>()!.Text = "Texts wrap to their box: tap the buttons, flip the switch and drag the slider.";

        var toggleRow = Row(panel, "Sound Row", 0.58f, "Sound");
        var toggle = toggleRow.FindChild("Switch")!.GetComponent<CanvasToggle>()!;
        var sliderRow = Row(panel, "Age Row", 0.44f, "Age");
        var slider = sliderRow.FindChild("Slider")!.GetComponent<CanvasSlider>()!;
        var value = sliderRow.FindChild("Value")!.GetComponent<TextLabel>()!;
        slider.Changed += v => value.Text = v.ToString("0", CultureInfo.InvariantCulture);
        toggle.Changed += on => Log.Info($"Demo switch {(on ? "on" : "off")}");

        var buttons = new SceneObject("Buttons") { LocalPosition = new Vector3(0f, 290f, 0f) };
        buttons.AddComponent(CanvasRect.Band(0f, 150f, pivotY: 0f));
        buttons.SetParent(panel, keepWorldPosition: false);
        var count = 0;
        var counter = ScreenTemplates.Button(buttons, "Count", "Tap me", CanvasRect.At(new Vector2(0.28f, 0.5f), new Vector2(360f, 140f)), fill: ScreenTemplates.Accent, ink: Colour.FromBytes(30, 30, 40));
        counter.Clicked += () => counter.Object.FindChild("Label")!.GetComponent<TextLabel>()!.Text =
            (++count).ToString(CultureInfo.InvariantCulture);
        var off = ScreenTemplates.Button(buttons, "Off", "Disabled", CanvasRect.At(new Vector2(0.72f, 0.5f), new Vector2(360f, 140f)));
        off.Interactable = false;

        toggle.IsOn = true;
        slider.Value = 35f;
        return dialog;
    });

    private static SceneObject Row(SceneObject panel, string name, float height, string caption)
    {
        var row = new SceneObject(name);
        row.AddComponent(new CanvasRect { AnchorMin = new Vector2(0f, height), AnchorMax = new Vector2(1f, height), Size = new Vector2(-120f, 120f) });
        row.SetParent(panel, keepWorldPosition: false);

        var label = new SceneObject("Caption");
        label.AddComponent(new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.3f, 1f) });
        var text = ScreenTemplates.Text(caption, ScreenTemplates.BodySize);
        text.Align = TextAlign.Left;
        label.AddComponent(text);
        label.SetParent(row, keepWorldPosition: false);

        if (caption == "Sound")
        {
            var control = new SceneObject("Switch");
            control.AddComponent(CanvasRect.At(new Vector2(1f, 0.5f), new Vector2(180f, 96f), pivot: new Vector2(1f, 0.5f)));
            control.AddComponent(new CanvasImage(Colour.FromBytes(70, 78, 104)) { CornerRadius = 48f });
            control.AddComponent(new CanvasToggle());
            control.SetParent(row, keepWorldPosition: false);
            var check = new SceneObject(CanvasToggle.CheckName);
            check.AddComponent(CanvasRect.Fill(10f));
            check.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 38f });
            check.SetParent(control, keepWorldPosition: false);
            var knob = new SceneObject("Knob");
            knob.AddComponent(CanvasRect.At(new Vector2(1f, 0.5f), new Vector2(76f, 76f), pivot: new Vector2(1f, 0.5f)));
            knob.AddComponent(new CanvasImage(Colour.White) { CornerRadius = 38f });
            knob.SetParent(check, keepWorldPosition: false);
            var tick = new SceneObject("Tick");
            tick.AddComponent(CanvasRect.Fill(12f));
            tick.AddComponent(new CanvasImage(ScreenTemplates.Accent) { Sprite = "check" });
            tick.SetParent(knob, keepWorldPosition: false);
            return row;
        }

        var slider = new SceneObject("Slider");
        slider.AddComponent(new CanvasRect { AnchorMin = new Vector2(0.3f, 0.5f), AnchorMax = new Vector2(0.82f, 0.5f), Size = new Vector2(0f, 36f) });
        slider.AddComponent(new CanvasImage(new Colour(1f, 1f, 1f, 0.22f)) { CornerRadius = 18f });
        slider.AddComponent(new CanvasSlider { Min = 0f, Max = 100f, WholeNumbers = true });
        slider.SetParent(row, keepWorldPosition: false);
        var fill = new SceneObject(CanvasSlider.FillName);
        fill.AddComponent(new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f) });
        fill.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 18f });
        fill.SetParent(slider, keepWorldPosition: false);
        var handle = new SceneObject(CanvasSlider.HandleName);
        handle.AddComponent(CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(84f, 84f)));
        handle.AddComponent(new CanvasImage(Colour.White) { CornerRadius = 42f });
        handle.SetParent(slider, keepWorldPosition: false);

        var value = new SceneObject("Value");
        value.AddComponent(new CanvasRect { AnchorMin = new Vector2(0.86f, 0f), AnchorMax = Vector2.One });
        var number = ScreenTemplates.Text("0", ScreenTemplates.BodySize, ScreenTemplates.Accent);
        number.Align = TextAlign.Right;
        value.AddComponent(number);
        value.SetParent(row, keepWorldPosition: false);
        return row;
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
