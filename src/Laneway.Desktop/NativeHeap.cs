using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Laneway.Desktop;

/// <summary>
/// The C allocator's heap, shared by the window library, the software renderer's threads and
/// the sound device. It keeps the pages of freed blocks, so what a level used and let go of stays
/// resident and the process's memory creeps; a trim hands every wholly free page back. A trim
/// runs on a worker, so the frame that asks for one does not wait for it.
/// </summary>
internal static partial class NativeHeap
{
    private static int running;
    private static bool unavailable = !OperatingSystem.IsLinux();
    private static long trims;
    private static long lastTrimTicks;

    /// <summary>The trims finished so far.</summary>
    public static long Trims => Interlocked.Read(ref trims);

    /// <summary>How long the last trim took, in milliseconds.</summary>
    public static double LastTrimMilliseconds => Interlocked.Read(ref lastTrimTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Starts a trim on a worker unless one is still running or this system's C library has none;
    /// says whether it started.
    /// </summary>
    public static bool TrimInBackground()
    {
        if (Volatile.Read(ref unavailable) || Interlocked.Exchange(ref running, 1) == 1)
        {
            return false;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static _ => Trim(), null);
        return true;
    }

    private static void Trim()
    {
        try
        {
            var started = Stopwatch.GetTimestamp();
            _ = malloc_trim(0);
            Interlocked.Exchange(ref lastTrimTicks, Stopwatch.GetTimestamp() - started);
            Interlocked.Increment(ref trims);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library than glibc (musl has no trim): its heap stays as it is.
            Volatile.Write(ref unavailable, true);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
