using System.Globalization;
using System.Text;
using Laneway.Engine.Platform;

namespace Laneway.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log; a line <paramref name="FileOnly"/> is kept out of the console.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, bool FileOnly = false);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log. Game code is built from class-wide operations, so the log is
/// class-wide too; hosts and tests attach the sinks they want.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    [ThreadStatic]
    private static bool quiet;

    /// <summary>
    /// Drops the lines written on this thread while set: work a worker repeats from the game (a
    /// replay run through ahead) would tell again what the log already said. Other threads' lines
    /// still go out.
    /// </summary>
    public static bool QuietOnThisThread
    {
        get => quiet;
        set => quiet = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An information line for the log file only: details a player at the console need not see.</summary>
    public static void Detail(string message) => Write(new LogEntry(LogLevel.Info, message, FileOnly: true));

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(new LogEntry(level, message));

    private static void Write(in LogEntry entry)
    {
        if (quiet)
        {
            return;
        }

        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces every sink and gives back the ones it had, to put back later.</summary>
    public static ILogSink[] SwapSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            var old = sinks;
            sinks = [.. newSinks];
            return old;
        }
    }

    /// <summary>Replaces every sink; an empty call silences the log.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = [.. newSinks];
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    internal static string Format(in LogEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix(entry.Level)}: {entry.Message}");
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.FileOnly)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        try
        {
            writer.WriteLine(Log.Format(entry));
        }
        catch (IOException)
        {
            // A closed or full console is no reason to stop the game; there is nowhere to say so.
        }
    }
}

/// <summary>
/// Appends every line to a file, written through per line so a crash keeps what was logged;
/// each line lands whole at the end even while another process appends to the same file. A
/// sink given a size limit rolls the file over before a line would pass it: the file becomes
/// the one old file (name.1, replacing an older one) and a fresh file goes on. A write the file
/// refuses (a full disk, a lost drive) ends the file log for the session, said once on the
/// console; the log itself never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private readonly long rollOverBytes;
    private Stream? stream;

    /// <param name="rollOverBytes">The file's size limit; 0 never rolls it over (a copy that
    /// shares the file with the one that owns it).</param>
    public FileLogSink(string path, long rollOverBytes = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rollOverBytes);
        this.path = Path.GetFullPath(path);
        this.rollOverBytes = rollOverBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        stream = AppendStream.Open(this.path);
    }

    /// <summary>Writes to a stream the caller opened; the sink owns it from then on.</summary>
    internal FileLogSink(Stream stream, string path)
    {
        this.path = path;
        this.stream = stream;
    }

    /// <summary>The old file a rolled-over log becomes.</summary>
    public static string OldFilePath(string path) => path + ".1";

    /// <summary>False once a write has failed and the file log has stopped.</summary>
    public bool IsWriting
    {
        get
        {
            lock (gate)
            {
                return stream is not null;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Format(entry)}\n");
        var bytes = Encoding.UTF8.GetBytes(line);
        string? failure = null;
        lock (gate)
        {
            if (stream is null)
            {
                return;
            }

            try
            {
                RollOverBefore(bytes.Length);
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                failure = e.Message;
                Close();
            }
        }

        if (failure is not null)
        {
            // Straight to the console: going through the log would come back here.
            new ConsoleLogSink().Write(new LogEntry(
                LogLevel.Error,
                $"Cannot write the log file {path} ({failure}); the log goes on to the console only."));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Close();
        }
    }

    /// <summary>Rolls the file over when <paramref name="adding"/> more bytes would pass the limit.</summary>
    private void RollOverBefore(int adding)
    {
        if (rollOverBytes == 0 || stream is not { } current)
        {
            return;
        }

        var length = current.Length;
        if (length == 0 || length + adding <= rollOverBytes || FileKind.Of(path, out _) != FileKindResult.Regular)
        {
            return;
        }

        current.Dispose();
        stream = null;
        try
        {
            File.Move(path, OldFilePath(path), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reopened all the same: a log that cannot roll over goes on growing.
        }

        stream = AppendStream.Open(path);
    }

    private void Close()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost here.
        }

        stream = null;
    }
}

/// <summary>Keeps entries in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
