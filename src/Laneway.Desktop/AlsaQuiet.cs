using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Laneway.Desktop;

/// <summary>
/// On Linux the sound library's ALSA backend prints its own complaints to the console when
/// there is no sound card ("ALSA lib ... Cannot get card index"); the game says it once in its
/// own words instead. This hands ALSA an error handler that drops them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return;
        }

        _ = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // ALSA's handler takes a format and variable arguments; they are never read, so the fixed
    // part is all that is declared.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
