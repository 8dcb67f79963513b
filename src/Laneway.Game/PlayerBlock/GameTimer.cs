namespace Laneway.Game.PlayerBlock;

/// <summary>
/// A count-up timer in milliseconds. It counts only while started and, once the limit is
/// reached, stops and stays completed until it is reset or restarted.
/// </summary>
public sealed class GameTimer
{
    /// <summary>The limit in milliseconds.</summary>
    public float time_in_ms;

    /// <summary>Milliseconds counted so far.</summary>
    public float counter;

    public bool started;

    public bool completed;

    public GameTimer(float time_in_ms)
    {
        this.time_in_ms = time_in_ms;
    }

    /// <summary>Counts the elapsed seconds while started.</summary>
    public void Update(float elapsedSeconds)
    {
        if (!started)
        {
            return;
        }

        counter += elapsedSeconds * 1000f;
        if (counter >= time_in_ms)
        {
            started = false;
            completed = true;
        }
    }

    /// <summary>Counts on from where the timer stands; a completed timer stays completed.</summary>
    public void Start() => started = true;

    public void Pause() => started = false;

    public void StopAndReset()
    {
        counter = 0f;
        started = false;
        completed = false;
    }

    public void Restart()
    {
        counter = 0f;
        started = true;
        completed = false;
    }

    public bool IsCompleted() => completed;

    public bool IsStarted() => started;
}
