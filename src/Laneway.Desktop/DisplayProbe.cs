using System.Runtime.InteropServices;

namespace Laneway.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all. Window creation without an X display
/// brings the whole process down, so the host asks the X library first.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NoDisplayMessage =
        "laneway: no display found (DISPLAY is not set or cannot be opened); run it on a desktop or under xvfb-run";

    /// <summary>True where a display can be opened; other systems than Linux are assumed to have one.</summary>
    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // No X library: no X display either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return false;
        }

        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return false;
        }

        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            return false;
        }

        _ = ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }
}
