using Laneway.Engine.Platform;

namespace Laneway.Desktop;

/// <summary>Platform services of the desktop window.</summary>
internal sealed class DesktopPlatform : IPlatformServices
{
    public bool QuitRequested { get; private set; }

    // A desktop window has no screen time-out of its own to hold off.
    public void KeepScreenOn()
    {
    }

    /// <summary>Opens http and https pages in the system browser; anything else is refused.</summary>
    public void OpenUrl(string url) => WebPageOpener.Open(url);

    public void Quit() => QuitRequested = true;
}
