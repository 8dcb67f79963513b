using System.Runtime.InteropServices;

namespace Laneway.Desktop;

/// <summary>
/// The part of the desktop left for windows (without panels and docks). The window library has
/// no call for it; on Linux the window manager publishes it on the X root window
/// (_NET_WORKAREA). Null where it is not published (no window manager, another system): the
/// caller uses the monitor's size then.
/// </summary>
internal static unsafe class WorkArea
{
    public static ScreenBox? Read()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootOf)
            || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var internAtom)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var getProperty)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
        {
            return null;
        }

        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            return null;
        }

        try
        {
            var root = ((delegate* unmanaged<nint, nuint>)rootOf)(display);
            nuint atom;
            fixed (byte* name = "_NET_WORKAREA\0"u8)
            {
                // Only if it exists: a missing atom means no window manager publishes one.
                atom = ((delegate* unmanaged<nint, byte*, int, nuint>)internAtom)(display, name, 1);
            }

            if (atom == 0)
            {
                return null;
            }

            nuint actualType;
            int actualFormat;
            nuint count;
            nuint after;
            byte* data;
            var status = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)getProperty)(
                display, root, atom, 0, 4, 0, 0, &actualType, &actualFormat, &count, &after, &data);
            if (status != 0 || data is null)
            {
                return null;
            }

            try
            {
                // Format 32 properties come as C longs, whatever their width.
                if (actualFormat != 32 || count < 4)
                {
                    return null;
                }

                var values = (nint*)data;
                var box = new ScreenBox((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                return box.IsEmpty ? null : box;
            }
            finally
            {
                _ = ((delegate* unmanaged<byte*, int>)free)(data);
            }
        }
        finally
        {
            _ = ((delegate* unmanaged<nint, int>)close)(display);
        }
    }
}
