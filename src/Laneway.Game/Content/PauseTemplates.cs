using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>The pause panel and the resume countdown, on an object that runs while the world is paused.</summary>
public static class PauseTemplates
{
    public const string PauseName = "Pause";
    public const string PanelName = "Pause Panel";
    public const string CountdownName = "Countdown";
    public const string ResumeName = "Resume";
    public const string SettingsName = "Settings";
    public const string RestartName = "Restart Level";
    public const string QuitName = "Quit To Menu";

    /// <summary>Adds the pause object under the canvas; the settings panel opens over it.</summary>
    public static Pause Add(SceneObject canvas, SceneObject? settingsPanel)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new SceneObject(PauseName) { RunsWhilePaused = true };
        root.AddComponent(CanvasRect.Fill());

        var panel = ScreenTemplates.Element(root, PanelName, CanvasRect.Fill());
        panel.AddComponent(new CanvasImage(ScreenTemplates.Dimmer) { BlocksTouches = true });
        var card = ScreenTemplates.Element(panel, "Panel", CanvasRect.At(new Vector2(0.5f), new Vector2(800f, 1040f)));
        card.AddComponent(new CanvasImage(ScreenTemplates.Panel with { A = 1f }) { CornerRadius = 48f });
        card.AddComponent(new CanvasFade());
        card.AddComponent(new Animator(CommonClips.PopIn()));
        var title = ScreenTemplates.Element(card, "Title", CanvasRect.Band(1f, 130f, pivotY: 1f), new Vector2(0f, -60f));
        title.AddComponent(ScreenTemplates.Text("Paused", ScreenTemplates.HeadingSize));

        var pause = new Pause { panel = panel, settings = settingsPanel, blackCover = ScreenTemplates.BlackCover };
        var resume = Row(card, ResumeName, "Resume", 0, pause.Resume, ScreenTemplates.ButtonColour);
        resume.IsDefault = true;
        resume.IsCancel = true;
        Row(card, SettingsName, "Settings", 1, pause.OpenSettings, ShellTemplates.SecondaryButton);
        Row(card, RestartName, "Restart level", 2, pause.RestartLevel, ShellTemplates.SecondaryButton);
        Row(card, QuitName, "Quit to menu", 3, pause.QuitToMenu, ShellTemplates.SecondaryButton);
        panel.SetActive(false);

        var countdown = ScreenTemplates.Element(root, CountdownName, CanvasRect.At(new Vector2(0.5f, 0.55f), new Vector2(600f, 400f)));
        countdown.AddComponent(ScreenTemplates.Text("3", 300f, ScreenTemplates.Accent));
        countdown.SetActive(false);
        pause.countdown = countdown;

        root.AddComponent(pause);
        root.SetParent(canvas, keepWorldPosition: false);
        return pause;
    }

    private static CanvasButton Row(SceneObject card, string name, string text, int row, Action onClick, Colour colour)
    {
        var button = ScreenTemplates.Button(card, name, text, CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(600f, 150f), new Vector2(0.5f, 1f)), onClick, colour);
        button.Object.LocalPosition = new Vector3(0f, -240f - (row * 190f), 0f);
        return button;
    }
}
