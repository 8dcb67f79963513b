/*
 * Builds the pause object in code: a root that holds the Pause component, with a dimmed button
 * panel and a large countdown label as separate children. Add creates the component first so that
 * the buttons can call its methods, fills in the objects it controls, and attaches it to the root
 * before the root joins the canvas. Panel and countdown start hidden, and the component is
 * returned to the caller.
 */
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

        var panel = Ui.Element(root, PanelName, CanvasRect.Fill());
        panel.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        var card = Ui.Panel(panel, new Vector2(800f, 1040f), Styles.DialogPanel);
        Ui.Label(card, "Title", CanvasRect.Band(1f, 130f, pivotY: 1f), "Paused", Styles.Heading, new Vector2(0f, -60f));

        // Made before the rows, which take its methods as click handlers. The settings panel may
        // be null and is passed on as it is.
        var pause = new Pause { panel = panel, settings = settingsPanel, blackCover = ScreenTemplates.BlackCover };
        var resume = Row(card, ResumeName, "Resume", 0, pause.Resume, Styles.DialogPrimary);
        // Resume answers both the default and the cancel action while the panel is up.
        resume.Button.IsDefault = true;
        resume.Button.IsCancel = true;
        var others = Styles.DialogPrimary.Filled(Styles.SecondaryButton);

        // Settings clicks as its panel shows; the others click themselves.
        Row(card, SettingsName, "Settings", 1, pause.OpenSettings, others);
        Ui.Clicking(resume, MenuTemplates.ClickSound);
        Ui.Clicking(Row(card, RestartName, "Restart level", 2, pause.RestartLevel, others), MenuTemplates.ClickSound);
        Ui.Clicking(Row(card, QuitName, "Quit to menu", 3, pause.QuitToMenu, others), MenuTemplates.ClickSound);
        // Only the panel is hidden, not the root, so the component on the root stays active and
        // can show it.
        panel.SetActive(false);

        // A child of the root and not of the panel, so it can be seen while the panel is hidden.
        var countdown = Ui.Label(root, CountdownName, CanvasRect.At(new Vector2(0.5f, 0.55f), new Vector2(600f, 400f)), "3", Styles.Display.Sized(CountdownSize).In(Styles.Accent)).Object;
        countdown.SetActive(false);
        pause.countdown = countdown;

        root.AddComponent(pause);
        root.SetParent(canvas, keepWorldPosition: false);
        return pause;
    }

    /// <summary>The resume countdown's digits.</summary>
    private const float CountdownSize = 300f;

    /// <summary>The panel's buttons: one under another from the top, the first below the title.</summary>
    private const float FirstRowDrop = 240f;
    /// <summary>
    /// Rows 0 to 3 start 240, 430, 620 and 810 below the card's top; the last, 150 high, ends at
    /// 960 on a card of 1040. A fifth would not fit.
    /// </summary>
    private const float RowPitch = 190f;

    /// <summary>
    /// Adds no click sound itself; it returns the handle so the caller can add one or set the
    /// button's flags.
    /// </summary>
    private static ButtonHandle Row(SceneObject card, string name, string text, int row, Action onClick, ButtonStyle style)
    {
        var topCentre = new Vector2(0.5f, 1f);
        var button = Ui.Button(card, name, CanvasRect.At(topCentre, new Vector2(600f, 150f), topCentre), text, style, new Vector2(0f, -(FirstRowDrop + (row * RowPitch))));
        button.Clicked += onClick;
        return button;
    }
}
