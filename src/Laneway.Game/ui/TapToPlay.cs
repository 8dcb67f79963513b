using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game;

/// <summary>
/// Starts the run from the menu on a tap anywhere on the screen or the confirm key, through
/// the <see cref="Starter"/> on the same object. A stand-in for the menu's play button.
/// </summary>
public sealed class TapToPlay : Component
{
    private Starter? starter;

    protected override void OnStart() => starter = Object.GetComponent<Starter>();

    protected override void OnFrame()
    {
        var input = Scene.Input;
        // On the lift, so the block never sees the press that started it as a gesture of its own.
        var tapped = input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Lifted;
        if (starter is not null && !Block.IsStarted && (tapped || input.ConfirmPressed))
        {
            starter.PlayNow();
        }
    }
}
