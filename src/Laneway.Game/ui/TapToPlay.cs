using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The menu's play control beside its button: the confirm key starts the run through the
/// <see cref="Starter"/> on the same object, and the "tap to play" text breathes so the menu
/// reads as waiting. Once the run has started, however it was started, the see-through play
/// button stops taking touches so the block's gestures get them all.
/// </summary>
public sealed class TapToPlay : Component
{
    private Starter? starter;
    private CanvasFade? pulse;
    private CanvasButton? button;

    protected override void OnStart()
    {
        starter = Object.GetComponent<Starter>();
        button = Object.GetComponent<CanvasButton>();
        pulse = Object.FindChild("Tap Text")?.GetComponent<CanvasFade>();
    }

    protected override void OnFrame()
    {
        if (button is not null)
        {
            button.Enabled = !Block.IsStarted;
        }

        if (pulse is not null)
        {
            pulse.Alpha = 0.7f + (0.3f * MathF.Cos((float)Scene.Time.Elapsed * 3f));
        }

        if (starter is not null && !Block.IsStarted && Scene.Input.ConfirmPressed)
        {
            starter.PlayNow();
        }
    }
}
