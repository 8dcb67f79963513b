using Laneway.Engine.Animation;
using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The controls tutorial panel of the main menu, animated through the "Start" flag of the
/// animator on its own object. Its start at launch and its close button arrive with the
/// tutorial work.
/// </summary>
public sealed class ControlDetails : Component
{
    public void StartAnimation() => Object.GetComponent<Animator>()?.SetBool("Start", true);

    public void StopAnim() => Object.GetComponent<Animator>()?.SetBool("Start", false);
}
