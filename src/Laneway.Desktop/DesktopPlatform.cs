using System.Collections.Concurrent;
using Laneway.Engine.Platform;

namespace Laneway.Desktop;

/// <summary>Platform services of the desktop window.</summary>
internal sealed class DesktopPlatform : IPlatformServices
{
    // Pages whose opener failed after it started, reported from its exit on another thread.
    private readonly ConcurrentQueue<(string Url, Action<string> Report)> failed = new();

    public bool QuitRequested { get; private set; }

    // A desktop window has no screen time-out of its own to hold off.
    public void KeepScreenOn()
    {
    }

    /// <summary>Opens http and https pages in the system browser; anything else is refused.</summary>
    public void OpenUrl(string url) => WebPageOpener.Open(url);

    public void OpenUrl(string url, Action<string> couldNotOpen)
    {
        ArgumentNullException.ThrowIfNull(couldNotOpen);
        WebPageOpener.Open(url, () => failed.Enqueue((url, couldNotOpen)));
    }

    /// <summary>Once a frame, on the frame loop: tells the game about pages that could not be opened.</summary>
    public void RunPending()
    {
        while (failed.TryDequeue(out var page))
        {
            page.Report(page.Url);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Trims the C allocator's heap on a worker: the old level's native buffers are freed by now.</summary>
    public void ReleaseFreedMemory() => NativeHeap.TrimInBackground();
}
