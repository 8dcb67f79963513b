using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The menu's play control beside its button: the confirm key starts the run through the
/// <see cref="Starter"/> on the same object. Once the run has started, however it was started,
/// the see-through play button stops taking touches so the block's gestures get them all.
/// </summary>
public sealed class TapToPlay : Component
{
    private Starter? starter;
    private CanvasButton? button;

    protected override void OnStart()
    {
        starter = Object.GetComponent<Starter>();
        button = Object.GetComponent<CanvasButton>();
    }

    protected override void OnFrame()
    {
        if (button is not null)
        {
            button.Enabled = !Block.IsStarted;
        }

        if (starter is not null && !Block.IsStarted && Scene.Input.ConfirmPressed)
        {
            starter.PlayNow();
        }
    }
}
