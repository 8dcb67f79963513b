using Laneway.Engine.Animation;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The controls tutorial panel of the main menu, animated through the "Start" flag of the
/// animator on its own object. It animates from launch once the consent dialog has been
/// completed, stops when a run starts, and can be closed for good.
/// </summary>
public sealed class ControlDetails : Component
{
    public void StartAnimation() => Object.GetComponent<Animator>()?.SetBool("Start", true);

    public void StopAnim() => Object.GetComponent<Animator>()?.SetBool("Start", false);

    /// <summary>Closes the tutorial: it is gone now and the menu does not show it at later launches.</summary>
    public void CloseNow()
    {
        Scene.Destroy(Object);
        DataSaver.SetIsControlShown(false);
    }

    protected override void OnEnabled()
    {
        if (DataSaver.IsOnceOpened())
        {
            StartAnimation();
        }
    }
}
