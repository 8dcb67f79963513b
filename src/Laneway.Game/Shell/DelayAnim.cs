using Laneway.Engine.Animation;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// Starts its object's animation a random whole number of seconds after the first run start
/// it sees.
/// </summary>
public sealed class DelayAnim : Component
{
    /// <summary>Shortest delay in seconds, inclusive.</summary>
    public int minDelay;

    /// <summary>Longest delay in seconds, exclusive.</summary>
    public int maxDelay = 1;

    /// <summary>Whether the animator has a "Start" flag to set.</summary>
    public bool hasStartParam = true;

    private Animator? animator;
    private bool isStarted;

    protected override void OnStart() => animator = Object.GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (isStarted || !Block.IsStarted)
        {
            return;
        }

        isStarted = true;
        if (hasStartParam)
        {
            StartRoutine(DelayedAnimation());
        }
    }

    private IEnumerable<float> DelayedAnimation()
    {
        yield return Randomness.Range(minDelay, maxDelay);
        animator?.SetBool("Start", true);
    }
}
