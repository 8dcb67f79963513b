using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The controls over a replay being watched, all in a bar at the bottom: the title over the
/// speeds, pause and back, with the line that says how the replay ended above them. The top of
/// the picture is left to the run's own level, progress and score, which a strip there hid. They live
/// on a canvas of their own, fed by the real mouse and keys while the replay's canvas is fed
/// the recorded input.
/// </summary>
public static class ReplayTemplates
{
    public const string ControlsName = "Replay Controls";
    public const string BackName = "Back";
    public const string PauseName = "Pause";
    public const string EndName = "Replay End";
    public const string AgainName = "Watch Again";

    /// <summary>The speeds offered, and the names of their buttons.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public static readonly string[] SpeedNames = ["0.5x", "1x", "2x", "4x"];

    private const float BarHeight = 230f;
    private const float TitleHeight = 64f;
    private static readonly Colour Strip = new(0.02f, 0.03f, 0.08f, 0.72f);
    private static readonly ButtonStyle SpeedStyle = Styles.Secondary.Labelled(Styles.Small);
    private static readonly ButtonStyle ChosenStyle = Styles.Secondary.Filled(Styles.ButtonColour).Labelled(Styles.Small);

    /// <summary>The fill of a speed button: the chosen speed stands out.</summary>
    public static Colour SpeedFill(bool chosen) => chosen ? ChosenStyle.Fill : SpeedStyle.Fill;

    public const string WatchName = "Watch Replay";

    /// <summary>
    /// Gives an end-of-run dialog its "Watch replay" button, under the panel below the dialog's
    /// main button and shown with it: it plays the run that just ended (the last run's file).
    /// A scene that keeps no replays (a demonstration, a test) does not show it; in a replay it
    /// is there as it was in the run, and asks for nothing.
    /// </summary>
    public static ButtonHandle AddWatch(SceneObject mainButton)
    {
        ArgumentNullException.ThrowIfNull(mainButton);
        var dialog = mainButton;
        while (dialog.Parent is not null)
        {
            dialog = dialog.Parent;
        }

        var below = new Vector2(0.5f, 0f);
        var watch = Ui.Button(mainButton, WatchName, CanvasRect.At(below, new Vector2(440f, 110f), new Vector2(0.5f, 1f)), "Watch replay", Styles.Secondary.Labelled(Styles.Small), new Vector2(0f, -(Ui.ButtonLift + 40f)));
        Ui.Clicking(watch, MenuTemplates.ClickSound).Clicked += () =>
        {
            if (watch.Object.Scene is { } scene && GameSession.Of(scene) is { ReplayFolder: { } folder } session)
            {
                session.RequestReplay(Path.Combine(folder, RunRecorder.LastRunFile));
            }
        };
        dialog.AddComponent(new WatchOffer { watch = watch.Object });
        return watch;
    }

    public const string RefusedName = "Replay Refused";

    /// <summary>
    /// Tells the player, over whatever the game shows, that a replay asked for cannot be
    /// watched and why; OK (Return or the back key) closes it.
    /// </summary>
    public static SceneObject? ShowRefusal(Scene scene, string problem)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(problem);
        if (GameSession.Of(scene)?.Canvas is not { } canvas)
        {
            return null;
        }

        var dialog = Ui.Dialog(RefusedName, "Cannot watch", "OK");
        dialog.Message.Text = "This replay cannot be played: " + problem + ".";
        dialog.Message.FontSize = Styles.SmallSize;
        dialog.Button.Button.IsCancel = true;
        Ui.Clicking(dialog.Button, MenuTemplates.ClickSound).Clicked += () => scene.Destroy(dialog.Root);
        dialog.Root.SetParent(canvas, keepWorldPosition: false);
        return dialog.Root;
    }

    /// <summary>Builds the controls' canvas into <paramref name="scene"/> (an empty scene) and hands back what the viewer drives.</summary>
    public static ReplayControls Build(Scene scene, string title)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new SceneObject(ControlsName);
        root.AddComponent(new CanvasRoot());
        var controls = root.AddComponent(new ReplayControls());

        var bar = Ui.Element(root, "Bar", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(0f, BarHeight) });
        bar.AddComponent(new CanvasImage(Strip));
        controls.title = Ui.Label(bar, "Title", CanvasRect.Band(1f, TitleHeight, pivotY: 1f), title, Styles.Small, new Vector2(0f, -6f));
        var row = Ui.Element(bar, "Row", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(1040f, 120f), new Vector2(0.5f, 0f)), new Vector2(0f, 30f));
        var left = new Vector2(0f, 0.5f);
        for (var i = 0; i < Speeds.Length; i++)
        {
            var speed = Ui.Button(row, SpeedNames[i], CanvasRect.At(left, new Vector2(140f, 110f), left), SpeedNames[i], SpeedStyle, new Vector2(i * 156f, 0f));
            var index = i;
            speed.Clicked += () =>
            {
                controls.Click();
                controls.Viewer?.SetSpeed(index);
            };
            controls.speeds[i] = speed;
        }

        var pause = Ui.Button(row, PauseName, CanvasRect.At(left, new Vector2(200f, 110f), left), "Pause", SpeedStyle, new Vector2(4 * 156f, 0f));
        pause.Clicked += () =>
        {
            controls.Click();
            controls.Viewer?.TogglePause();
        };
        controls.pause = pause;

        // Once the replay is over, in place of the speeds and pause.
        var again = Ui.Button(row, AgainName, CanvasRect.At(left, new Vector2(440f, 110f), left), "Watch again", Styles.Primary.Labelled(Styles.Small));
        again.Button.IsDefault = true;
        again.Clicked += () =>
        {
            controls.Click();
            controls.Viewer?.WatchAgain();
        };
        again.Object.SetActive(false);
        controls.again = again;

        var right = new Vector2(1f, 0.5f);
        var back = Ui.Button(row, BackName, CanvasRect.At(right, new Vector2(200f, 110f), right), "Back", Styles.Primary.Labelled(Styles.Small));
        back.Button.IsCancel = true;
        back.Clicked += () =>
        {
            controls.Click();
            controls.Viewer?.Leave();
        };

        // Over the bar, on a strip of its own so the road's pictures do not show through the words.
        var endStrip = Ui.Element(root, EndName, new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(0f, 150f) }, new Vector2(0f, BarHeight));
        endStrip.AddComponent(new CanvasImage(Strip));
        var end = Ui.Label(endStrip, "Text", Ui.Across(0f, 1f, 40f), string.Empty, Styles.Small);
        end.Wrap = true;
        endStrip.SetActive(false);
        controls.end = end;

        scene.Add(root);
        return controls;
    }
}
