/*
 * Starts the game as a child process, samples its resident memory from Linux's /proc once a minute
 * and prints what it finds. Run drives it all: it launches the game, loops over the minutes
 * collecting the series, ends the process, and only then reads the two logs the game leaves in the
 * run's folder. Report sets the series beside the game's own memory log, matching them by time,
 * and LevelsReached adds how far the play got. The helpers that read /proc give back what they
 * have when the process vanishes under them, so a game that ends early still gets a report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Laneway.WindowBench;

/// <summary>
/// One long autoplay run of the game in its real window (capped at 60 frames per second, as a
/// player runs it), its resident memory sampled once a minute from outside: the series, and the
/// band (lowest to highest) from a given minute to the end. The game is asked for its memory
/// log (see the desktop's MemoryLog), so each minute also shows which part moved: the
/// collected heap, the C allocator's arenas, compiled code, or mapped files. With maps on, every
/// minute's anonymous mappings of 1 MB or more go to a file beside the log, to tell which region
/// grew. Ends the game with SIGTERM, as closing the window would.
/// </summary>
internal static partial class Soak
{
    /// <summary>
    /// Signal 15 can be caught, so the game gets to close down in its own way; Process.Kill, used
    /// when that takes too long, cannot be.
    /// </summary>
    private const int Terminate = 15;

    /// <summary>What to soak and how long.</summary>
    internal sealed record Settings(string Game, int Minutes, int From, string Size, string? Folder, bool Maps);

    /// <summary>
    /// Returns 0 only when there is a sample for each minute asked for, else 1: 30 minutes asked
    /// and 12 sampled gives 1.
    /// </summary>
    public static int Run(Settings settings)
    {
        // A named folder is reused if it exists, and the maps log is only appended to, so a second
        // run there adds to the first. Nothing deletes the folder, so the logs can be read
        // afterwards.
        var folder = settings.Folder is { } given ? Directory.CreateDirectory(given) : Directory.CreateTempSubdirectory("laneway-soak-");
        var data = Path.Combine(folder.FullName, "data");
        var memoryLog = Path.Combine(folder.FullName, "memory.log");
        var mapsLog = Path.Combine(folder.FullName, "maps.log");
        var arguments = new List<string> { settings.Game, "--autoplay", "--size", settings.Size, "--data-dir", data };
        // A .dll is not started directly: "dotnet" goes in front and becomes arguments[0], with
        // the .dll as its first argument.
        if (settings.Game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            arguments.Insert(0, "dotnet");
        }

        var start = new ProcessStartInfo(arguments[0], arguments.Skip(1)) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["LANEWAY_MEMORY_LOG"] = memoryLog;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {string.Join(' ', arguments)}, {settings.Minutes} minutes; folder {folder.FullName}; {Stamp()}"));
        using var game = Process.Start(start)!;
        // The output is read and dropped, because an unread pipe fills up and would then block the
        // game in its next write.
        game.OutputDataReceived += static (_, _) => { };
        // Data is null at the end of the stream; the pattern drops that and empty lines.
        game.ErrorDataReceived += static (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.WriteLine("  game: " + line);
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var started = Stopwatch.GetTimestamp();
        var series = new List<(int Minute, double Megabytes, string Load)>();
        for (var minute = 1; minute <= settings.Minutes; minute++)
        {
            // Counted from the start, not from the last sample, so the time sampling takes doesn't
            // add up: minute 3 is due 180 seconds after the start however long the first two took.
            var due = started + (minute * 60L * Stopwatch.Frequency);
            var wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            // The wait is also the sleep: it returns false when the minute is up and true as soon
            // as the game exits. If the minute is already past, the sample is taken at once.
            if (wait > 0 && game.WaitForExit((int)wait))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: the game ended by itself in minute {minute} (exit {game.ExitCode})"));
                break;
            }

            // The process can end between the wait and this read; the series then stays short and
            // Run returns 1.
            if (ResidentKb(game.Id) is not { } kb)
            {
                break;
            }

            var load = File.ReadAllText("/proc/loadavg").Trim();
            series.Add((minute, kb / 1024.0, load));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  minute {minute}: {kb / 1024.0:0.0} MB (load {load})"));
            if (settings.Maps)
            {
                File.AppendAllText(mapsLog, AnonymousMaps(game.Id, minute));
            }
        }

        if (!game.HasExited)
        {
            _ = kill(game.Id, Terminate);
            // The game has 20 seconds to act on the signal before it is killed outright.
            if (!game.WaitForExit(20_000))
            {
                game.Kill();
            }
        }

        // Unlike the call with a timeout, this one also waits for the redirected streams to end,
        // so the game's last error lines are printed before the report.
        game.WaitForExit();
        Report(series, settings.From, memoryLog);
        Console.WriteLine("  levels: " + LevelsReached(Path.Combine(data, "laneway.log")));
        return series.Count == settings.Minutes ? 0 : 1;
    }

    /// <summary>The series, the band from minute <paramref name="from"/> on, and the memory log's parts per minute.</summary>
    private static void Report(List<(int Minute, double Megabytes, string Load)> series, int from, string memoryLog)
    {
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine("  series (minute: MB): " + string.Join(", ", series.Select(s => string.Create(invariant, $"{s.Minute}: {s.Megabytes:0.0}"))));
        // Empty when the run ended before minute from; the band lines are then left out. The
        // series is in minute order, so the first and last entries are the band's ends in time.
        var band = series.Where(s => s.Minute >= from).ToList();
        if (band.Count > 0)
        {
            var low = band.MinBy(static s => s.Megabytes);
            var high = band.MaxBy(static s => s.Megabytes);
            // Samples of 200, 230 and 210 MB give a band of 30.0 and a change from first to last
            // of +10.0.
            Console.WriteLine(string.Create(invariant, $"  from minute {from} to {band[^1].Minute}: min {low.Megabytes:0.0} MB (minute {low.Minute}), max {high.Megabytes:0.0} MB (minute {high.Minute}), band {high.Megabytes - low.Megabytes:0.0} MB; minute {band[0].Minute} {band[0].Megabytes:0.0} -> minute {band[^1].Minute} {band[^1].Megabytes:0.0} MB ({band[^1].Megabytes - band[0].Megabytes:+0.0;-0.0;0.0} MB)"));
            Console.WriteLine($"  load from {band[0].Load} to {band[^1].Load}");
        }

        if (!File.Exists(memoryLog))
        {
            Console.WriteLine("  parts: none (this build writes no memory log)");
            return;
        }

        // A line without a readable "t" is dropped, as the search below looks that key up in each
        // line.
        var lines = File.ReadAllLines(memoryLog).Select(Fields).Where(static f => f.ContainsKey("t")).ToList();
        string[] shown = ["VmRSS", "RssAnon", "RssFile", "RssShmem", "gcHeap", "gcCommitted", "gcFragmented", "mallocArena", "mallocMapped", "mallocInUse", "mallocFree", "jitKb", "Threads", "gcIndex"];
        Console.WriteLine("  parts per minute, MB (the memory log's line nearest each minute; gcIndex and Threads are counts):");
        Console.WriteLine("    minute " + string.Join(' ', shown.Select(static s => s.PadLeft(12))));
        foreach (var (minute, _, _) in series)
        {
            if (lines.Count == 0)
            {
                break;
            }

            // "t" is compared in seconds: for minute 2, lines at 115 and 130 are 5 and 10 away
            // from 120, so the first is taken. If the log stops early, its last line serves the
            // remaining minutes.
            var line = lines.MinBy(f => Math.Abs(f["t"] - (minute * 60)))!;
            var cells = shown.Select(name => !line.TryGetValue(name, out var v) ? "-" : name is "Threads" or "gcIndex" ? v.ToString("0", invariant) : (v / 1024).ToString("0.0", invariant));
            Console.WriteLine(string.Create(invariant, $"    {minute,6} ") + string.Join(' ', cells.Select(static c => c.PadLeft(12))));
        }
    }

    /// <summary>
    /// Reads tab-separated name=value pairs: "t=60", a tab and "VmRSS=2048" give two entries. Pairs
    /// without a name or a number are skipped, and a repeated name keeps its last value.
    /// </summary>
    private static Dictionary<string, double> Fields(string line)
    {
        var fields = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var pair in line.Split('\t'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && double.TryParse(pair[(equals + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                fields[pair[..equals]] = value;
            }
        }

        return fields;
    }

    /// <summary>
    /// Turns a line such as "VmRSS: 2048 kB" into 2048; null when the file can't be read or has no
    /// such line.
    /// </summary>
    private static long? ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Replace("kB", string.Empty, StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    /// <summary>Every anonymous mapping of 1 MB resident or more: its start, size and resident kB.</summary>
    private static string AnonymousMaps(int pid, int minute)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"minute {minute}\n");
        string? header = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                // In smaps a mapping's details follow its header line, so the header is kept until
                // its "Rss:" line comes.
                if (IsMappingHeader(line))
                {
                    header = line;
                }
                else if (header is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line["Rss:".Length..].Replace("kB", string.Empty, StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
                    // At most six parts, so a name with spaces stays whole in the last; a mapping
                    // without a name gives five.
                    var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var name = parts.Length >= 6 ? parts[5].Trim() : string.Empty;
                    // Mappings backed by a file show a path here; no name, or one in brackets such
                    // as [heap], counts as anonymous.
                    if (kb >= 1024 && (name.Length == 0 || name.StartsWith('[')))
                    {
                        var range = parts[0].Split('-');
                        // The addresses are hexadecimal bytes: 200000 to 400000 is 2097152 bytes,
                        // so 2048 kB. This is the reserved range, while rss is the part in memory.
                        var size = (Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16)) / 1024;
                        text.Append(CultureInfo.InvariantCulture, $"  {range[0]} size {size} kB rss {kb} kB {name}\n");
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        return text.ToString();
    }

    // "start-end perms offset dev inode [name]": the line that opens a mapping in smaps.
    private static bool IsMappingHeader(string line)
    {
        // Detail lines open with a word such as "Rss:", which has no dash and letters outside
        // lowercase hexadecimal, so they fail the test.
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && line.AsSpan(0, space).Contains('-') && line.AsSpan(0, space).IndexOfAnyExcept("0123456789abcdef-") < 0;
    }

    /// <summary>The levels the autopilot passed, as the game's log tells them.</summary>
    private static string LevelsReached(string log)
    {
        if (!File.Exists(log))
        {
            return "unknown (no log)";
        }

        var lines = File.ReadAllLines(log);
        // Both counts depend on these exact sentences in the game's log; reworded there, they
        // would count as 0.
        var passed = lines.Count(static l => l.Contains("Level-up: on to the next level.", StringComparison.Ordinal));
        var failed = lines.Count(static l => l.Contains("Game over: trying the level again.", StringComparison.Ordinal));
        return string.Create(CultureInfo.InvariantCulture, $"{passed} passed, {failed} tried again");
    }

    private static string Stamp() => DateTime.UtcNow.ToString("HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) + ", load " + File.ReadAllText("/proc/loadavg").Trim();

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
