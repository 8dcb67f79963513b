using Laneway.Engine.Core;

namespace Laneway.Game.Replays;

/// <summary>
/// On an end-of-run dialog: leaves its "Watch replay" button out when the scene keeps no
/// replays, so the dialog never offers a button that plays nothing (or an older session's run).
/// Decided when the dialog opens, while the button still waits hidden with the dialog's own.
/// </summary>
public sealed class WatchOffer : Component
{
    public SceneObject? watch;

    protected override void OnStart()
    {
        if (Scene.Session is { KeepsRuns: false, IsReplay: false })
        {
            watch?.SetActive(false);
        }
    }
}
