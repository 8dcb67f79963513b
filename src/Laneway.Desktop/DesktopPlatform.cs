using System.ComponentModel;
using System.Diagnostics;
using Laneway.Engine.Diagnostics;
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
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https pages are opened.");
            return;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;
}
