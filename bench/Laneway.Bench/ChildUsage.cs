using System.Runtime.InteropServices;

namespace Laneway.Bench;

/// <summary>
/// The processor time of this process's finished child processes, which the system keeps after
/// they are gone (a Process object cannot tell it once its process has exited).
/// </summary>
internal static class ChildUsage
{
    private const int Children = -1;

    /// <summary>User plus system time of the children waited for so far, or null where the system does not say.</summary>
    public static TimeSpan? Read()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return null;
        }

        return GetResourceUsage(Children, out var usage) == 0
            ? TimeSpan.FromMicroseconds((usage.UserSeconds * 1_000_000.0) + usage.UserMicroseconds + (usage.SystemSeconds * 1_000_000.0) + usage.SystemMicroseconds)
            : null;
    }

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs this does not read.
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);
}
