using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game.Replays;

/// <summary>
/// The replay's controls on their canvas: the speed buttons (the chosen one filled), pause
/// and back, the title and, once the replay is over, how it ended with "Watch again" in place
/// of the speeds and pause. Keys 1 to 4 pick the speeds and Space pauses; the back key
/// (Escape) presses Back, and at the end Return watches again.
/// </summary>
public sealed class ReplayControls : Component
{
    public readonly ButtonHandle?[] speeds = new ButtonHandle?[ReplayTemplates.Speeds.Length];
    public ButtonHandle? pause;
    public ButtonHandle? again;
    public TextLabel? title;
    public TextLabel? end;

    private int shownSpeed = -1;
    private string? titleText;
    private bool? shownSkipping;
    private bool? shownPaused;

    /// <summary>The viewer these controls drive.</summary>
    public ReplayViewer? Viewer { get; internal set; }

    /// <summary>Where the buttons' and keys' clicks are heard: the window's real output; none, silent.</summary>
    public IAudioOutput? ClickOutput { get; internal set; }

    /// <summary>The interface's click, as the game's buttons make it.</summary>
    internal void Click() => ClickOutput?.Play(MenuTemplates.ClickSound, Vector3.Zero, ButtonClick.Volume, AudioBus.Interface);

    protected override void OnFrame()
    {
        if (Viewer is not { } viewer)
        {
            return;
        }

        foreach (var key in Scene.Input.KeysPressed)
        {
            if (key is >= KeyCodes.One and <= KeyCodes.One + 3)
            {
                Click();
                viewer.SetSpeed(key - KeyCodes.One);
            }
            else if (key == KeyCodes.Space && !viewer.Ended)
            {
                Click();
                viewer.TogglePause();
            }
        }

        Show(viewer);
    }

    /// <summary>Brings the buttons and texts up to the viewer's state.</summary>
    internal void Show(ReplayViewer viewer)
    {
        if (shownSkipping != viewer.Skipping && title is not null)
        {
            titleText ??= title.Text;
            shownSkipping = viewer.Skipping;
            title.Text = viewer.Skipping ? titleText + " (finding where it starts...)" : titleText;
        }

        if (shownSpeed != viewer.SpeedIndex)
        {
            shownSpeed = viewer.SpeedIndex;
            for (var i = 0; i < speeds.Length; i++)
            {
                if (speeds[i]?.Object.GetComponent<CanvasImage>() is { } fill)
                {
                    fill.Colour = ReplayTemplates.SpeedFill(i == shownSpeed);
                }
            }
        }

        if (shownPaused != viewer.Paused && pause?.Label is { } label)
        {
            shownPaused = viewer.Paused;
            label.Text = viewer.Paused ? "Play" : "Pause";
        }

        // Over: how it ended, and the way to see it again; playing again: the speeds and pause.
        if (end?.Object.Parent is { } strip && strip.ActiveSelf != viewer.Ended)
        {
            end.Text = viewer.EndText ?? string.Empty;
            strip.SetActive(viewer.Ended);
            pause?.Object.SetActive(!viewer.Ended);
            foreach (var speed in speeds)
            {
                speed?.Object.SetActive(!viewer.Ended);
            }

            again?.Object.SetActive(viewer.Ended);
        }
    }
}
