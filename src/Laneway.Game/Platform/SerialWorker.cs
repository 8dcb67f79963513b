using System.Collections.Concurrent;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Platform;

/// <summary>
/// Runs posted work off the caller's thread, one item at a time and in the order posted, on
/// the thread pool. This is how the video network answers: its callbacks and events arrive on
/// a worker thread, never on the frame loop, and always in order.
/// </summary>
internal sealed class SerialWorker
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int draining;
    private int outstanding;

    /// <summary>Nothing is waiting, delayed or running.</summary>
    public bool IsIdle => Volatile.Read(ref outstanding) == 0;

    public void Post(Action work) => PostAfter(TimeSpan.Zero, work);

    /// <summary>Queues the work once the delay has passed; it still runs after everything queued before it then.</summary>
    public void PostAfter(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref outstanding);
        if (delay <= TimeSpan.Zero)
        {
            Enqueue(work);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => Enqueue(work), TaskScheduler.Default);
    }

    /// <summary>Waits until nothing is waiting, delayed or running; false if the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => IsIdle, timeout);

    private void Enqueue(Action work)
    {
        queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.Drain(), this, preferLocal: false);
        }
    }

    private void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var work))
            {
                try
                {
                    work();
                }
                catch (Exception error)
                {
                    // A subscriber's fault must not take the process down from a pool thread.
                    Log.Error($"Video network: a callback failed: {error.GetType().Name}: {error.Message}");
                }
                finally
                {
                    Interlocked.Decrement(ref outstanding);
                }
            }

            Volatile.Write(ref draining, 0);
            // Work queued between the last dequeue and the release above would be stranded.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
