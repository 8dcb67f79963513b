using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Laneway.Engine.Diagnostics;

namespace Laneway.Desktop;

/// <summary>
/// Where the process's memory goes, written as one line every few seconds to the file named by
/// <see cref="VariableName"/> (only when that is set): the resident set and its parts as the
/// kernel counts them, the collected heap, what the C allocator holds for all its threads, and
/// how much code the JIT has compiled. It runs on a timer thread, so no frame pays for it; the
/// soak benchmark reads it beside its own samples to tell which of them moves.
/// </summary>
internal sealed partial class MemoryLog : IDisposable
{
    /// <summary>The environment variable naming the file.</summary>
    public const string VariableName = "LANEWAY_MEMORY_LOG";

    /// <summary>The seconds between two lines.</summary>
    public const int IntervalSeconds = 10;

    private readonly StreamWriter writer;
    private readonly Timer timer;
    private readonly long started = Environment.TickCount64;
    private readonly Lock gate = new();
    private bool mallinfoMissing = !OperatingSystem.IsLinux();
    private bool stopped;

    private MemoryLog(StreamWriter writer)
    {
        this.writer = writer;
        timer = new Timer(static state => ((MemoryLog)state!).Write(), this, TimeSpan.Zero, TimeSpan.FromSeconds(IntervalSeconds));
    }

    /// <summary>The log the environment asks for, or null (also, with a log line, when its file cannot be written).</summary>
    public static MemoryLog? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(VariableName) is not { Length: > 0 } path)
        {
            return null;
        }

        try
        {
            return new MemoryLog(new StreamWriter(path) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the memory log {path}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
        }

        timer.Dispose();
        writer.Dispose();
    }

    /// <summary>
    /// One line of "name=value" fields, tab separated, sizes in kB: the kernel's fields of
    /// /proc/self/status named in <paramref name="status"/>, then the collector's, the C
    /// allocator's (when known), the JIT's, and the last blocking full collection's pause when given.
    /// </summary>
    internal static string Describe(double seconds, string status, GCMemoryInfo gc, Mallinfo2? malloc, long jitBytes, long jitMethods, GCMemoryInfo? fullBlocking = null)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"t={seconds:0}");
        foreach (var field in status.Split('\n'))
        {
            var colon = field.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var name = field[..colon];
            if (name is "VmRSS" or "RssAnon" or "RssFile" or "RssShmem" or "Threads")
            {
                var value = field[(colon + 1)..].Trim();
                if (value.EndsWith(" kB", StringComparison.Ordinal))
                {
                    value = value[..^3].Trim();
                }

                line.Append(CultureInfo.InvariantCulture, $"\t{name}={value}");
            }
        }

        line.Append(CultureInfo.InvariantCulture, $"\tgcHeap={gc.HeapSizeBytes / 1024}\tgcCommitted={gc.TotalCommittedBytes / 1024}\tgcFragmented={gc.FragmentedBytes / 1024}");
        line.Append(CultureInfo.InvariantCulture, $"\tgcGen0={GcGenerationKb(gc, 0)}\tgcGen1={GcGenerationKb(gc, 1)}\tgcGen2={GcGenerationKb(gc, 2)}\tgcLoh={GcGenerationKb(gc, 3)}");
        line.Append(CultureInfo.InvariantCulture, $"\tgcIndex={gc.Index}\tgcLastGen={gc.Generation}\tgcCompacted={(gc.Compacted ? 1 : 0)}");
        if (fullBlocking is { } full)
        {
            // The last blocking full collection (the one after each rebuild): which, and how long it stopped the game.
            line.Append(CultureInfo.InvariantCulture, $"\tgcFullIndex={full.Index}\tgcFullPauseMs={PauseMilliseconds(full):0.00}");
        }

        if (malloc is { } m)
        {
            line.Append(CultureInfo.InvariantCulture, $"\tmallocArena={m.Arena / 1024}\tmallocMapped={m.Hblkhd / 1024}\tmallocInUse={m.Uordblks / 1024}\tmallocFree={m.Fordblks / 1024}\tmallocTop={m.Keepcost / 1024}");
        }

        line.Append(CultureInfo.InvariantCulture, $"\tjitKb={jitBytes / 1024}\tjitMethods={jitMethods}\ttrims={NativeHeap.Trims}\ttrimMs={NativeHeap.LastTrimMilliseconds:0.00}");
        return line.ToString();
    }

    private static double PauseMilliseconds(GCMemoryInfo gc)
    {
        var total = 0.0;
        foreach (var pause in gc.PauseDurations)
        {
            total += pause.TotalMilliseconds;
        }

        return total;
    }

    private static long GcGenerationKb(GCMemoryInfo gc, int generation) =>
        generation < gc.GenerationInfo.Length ? gc.GenerationInfo[generation].SizeAfterBytes / 1024 : 0;

    private void Write()
    {
        try
        {
            var line = Describe(
                (Environment.TickCount64 - started) / 1000.0,
                File.ReadAllText("/proc/self/status"),
                GC.GetGCMemoryInfo(GCKind.Any),
                ReadMallinfo(),
                System.Runtime.JitInfo.GetCompiledILBytes(),
                System.Runtime.JitInfo.GetCompiledMethodCount(),
                GC.GetGCMemoryInfo(GCKind.FullBlocking));
            lock (gate)
            {
                if (!stopped)
                {
                    writer.WriteLine(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A log that cannot be read or written any more says nothing further; the game goes on.
            lock (gate)
            {
                stopped = true;
            }
        }
    }

    private Mallinfo2? ReadMallinfo()
    {
        if (mallinfoMissing)
        {
            return null;
        }

        try
        {
            return mallinfo2();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older C library or another one than glibc: the collector's figures still say something.
            mallinfoMissing = true;
            return null;
        }
    }

    /// <summary>glibc's totals over every arena of the C allocator, in bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Mallinfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [LibraryImport("libc.so.6")]
    private static partial Mallinfo2 mallinfo2();
}
