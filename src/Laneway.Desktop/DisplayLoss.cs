using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop;

/// <summary>
/// When the X server goes away (it was stopped, the session ended) the X library ends the
/// process from inside a window call; this puts one line in the log first, so the log shows
/// how the session ended.
/// </summary>
internal static unsafe class DisplayLoss
{
    public const string LostMessage = "The connection to the display was lost; the game stops.";

    /// <summary>Installs the handler; call it once the window is open, so it replaces the window library's.</summary>
    public static void WatchX11()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var set))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnIOError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        // The X library exits the process when this returns.
        Log.Error(LostMessage);
        return 0;
    }
}
