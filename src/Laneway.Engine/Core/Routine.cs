namespace Laneway.Engine.Core;

/// <summary>
/// A waiting routine: an iterator that yields how many seconds to wait before its next step
/// (0 waits for the next frame). It belongs to a component and ends for good when that
/// component's object is destroyed or deactivated.
/// </summary>
public sealed class Routine
{
    private IEnumerator<float>? steps;

    internal Routine(Component owner, IEnumerator<float> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    /// <summary>Started by an object that runs while paused: waits on the real clock and keeps stepping through a pause.</summary>
    public bool RunsWhilePaused { get; init; }

    public bool IsRunning => steps is not null;

    internal double ResumeAt { get; set; }

    /// <summary>The frame of the last step: a routine steps at most once per frame.</summary>
    internal long StartedFrame { get; set; }

    public void Stop()
    {
        var s = steps;
        steps = null;
        s?.Dispose();
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    internal bool Step(double now, long frame)
    {
        StartedFrame = frame;
        if (steps is null)
        {
            return false;
        }

        if (!steps.MoveNext())
        {
            Stop();
            return false;
        }

        var wait = steps.Current;
        ResumeAt = float.IsFinite(wait) && wait > 0f ? now + wait : now;
        return true;
    }
}
