using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Laneway.Engine.Storage;

/// <summary>
/// The persistent store: one SQLite file in a folder. Every value is also held in memory, so
/// reads never touch the disk; every write is committed and synced before the call returns.
/// A damaged file (unreadable, or not laid out as this store lays it out) is moved aside
/// unchanged and the store starts empty. A file that can be read but not written keeps what
/// was read and takes later writes in memory only, never touching the file again; a file that
/// cannot be used at all leaves an empty store in memory. Each case is logged once, never thrown.
/// </summary>
public sealed partial class SqliteKeyValueStore : IPersistentStore, IDisposable
{
    public const string DefaultFileName = "progress.db";

    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly MemoryKeyValueStore values = new();
    private Database? database;
    private bool disposed;
    private int batchDepth;

    public SqliteKeyValueStore(string directory, string fileName = DefaultFileName)
        : this(directory, fileName, DefaultBusyTimeout)
    {
    }

    /// <param name="busyTimeout">How long a write waits for another connection's lock.</param>
    internal SqliteKeyValueStore(string directory, string fileName, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        var timeoutSeconds = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

            // SQLite would wait forever on a pipe's open and say only "unable to open" of a folder.
            if (FileKind.Of(FilePath, out var kind) is FileKindResult.Special or FileKindResult.Device)
            {
                throw new IOException(kind);
            }

            var opened = Database.Open(FilePath, timeoutSeconds, values, out database, out var reason);
            if (opened == Outcome.Damaged)
            {
                values.Clear();
                var movedTo = MoveAside();
                SetAsidePath = movedTo;
                Log.Warning(
                    $"The progress file {FilePath} is damaged or not a progress database ({reason}); " +
                    $"moved it to {movedTo} and started with empty progress.");
                opened = Database.Open(FilePath, timeoutSeconds, values, out database, out reason);
                if (opened == Outcome.Damaged)
                {
                    throw new IOException($"a fresh file is unusable too ({reason})");
                }
            }

            if (opened == Outcome.ReadOnly)
            {
                Log.Error(
                    $"Cannot write to the progress file {FilePath} ({reason}); the progress read from it is kept, " +
                    "but progress will not be saved in this session.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            database?.Dispose();
            database = null;
            values.Clear();
            Log.Error(
                $"Cannot open the progress file {FilePath} ({OpenProblem(e)}); " +
                "progress is kept in memory only and will not be saved.");
        }
    }

    /// <summary>
    /// What stopped the file from opening, in words: SQLite says "unable to open database file"
    /// of a missing folder, a file it may not read and a folder that refuses new files alike.
    /// </summary>
    private string OpenProblem(Exception e)
    {
        if (e is not SqliteException { SqliteErrorCode: 14 })
        {
            return e.Message;
        }

        var folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            if (File.Exists(FilePath))
            {
                File.OpenHandle(FilePath, FileMode.Open, FileAccess.ReadWrite).Dispose();
            }
            else
            {
                using var probe = File.Create(Path.Combine(folder, $".laneway-probe-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose);
            }
        }
        catch (UnauthorizedAccessException)
        {
            return File.Exists(FilePath)
                ? "permission denied: this user may not read and write it"
                : $"permission denied: the folder {folder} does not take new files";
        }
        catch (IOException io)
        {
            return io.Message;
        }

        return e.Message;
    }

    /// <summary>How opening a file ended.</summary>
    private enum Outcome
    {
        /// <summary>Read and ready for writes.</summary>
        Writable,

        /// <summary>Read, but it refuses writes: the values are kept, the file is left alone.</summary>
        ReadOnly,

        /// <summary>Its content is unusable; nothing was loaded or written.</summary>
        Damaged,
    }

    public string FilePath { get; }

    public string? SetAsidePath { get; private set; }

    /// <summary>False when writes no longer reach the file and values live in memory only.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (gate)
            {
                return database is not null;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.HasKey(key);
        }
    }

    public long GetInt(string key, long defaultValue)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.GetInt(key, defaultValue);
        }
    }

    public string GetText(string key, string defaultValue)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.GetText(key, defaultValue);
        }
    }

    public void SetInt(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Persist(key, value);
            values.SetInt(key, value);
        }
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Persist(key, value);
            values.SetText(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Persist(key, null);
            values.DeleteKey(key);
        }
    }

    /// <summary>
    /// The writes in one transaction, committed (and synced) once at the end. Writes nested in
    /// it join it. When <paramref name="writes"/> throws, the file keeps none of them.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (batchDepth > 0 || !TryFileStep(static d => d.Begin()))
            {
                writes();
                return;
            }

            batchDepth++;
            var completed = false;
            try
            {
                writes();
                completed = true;
            }
            finally
            {
                batchDepth--;
                if (completed)
                {
                    TryFileStep(static d => d.Commit());
                }
                else
                {
                    TryFileStep(static d => d.Rollback());
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            database?.Dispose();
            database = null;
        }
    }

    /// <summary>Writes one value (null deletes it). A file that stops taking writes is dropped
    /// for the rest of the session, so the game keeps every value it set, in memory.</summary>
    private void Persist(string key, object? value)
    {
        if (database is null)
        {
            return;
        }

        TryFileStep(d => d.Write(key, value));
    }

    /// <summary>One step on the file; false (and the file dropped, said once) when it refuses.</summary>
    private bool TryFileStep(Action<Database> step)
    {
        if (database is null)
        {
            return false;
        }

        try
        {
            step(database);
            return true;
        }
        catch (SqliteException e)
        {
            database.Dispose();
            database = null;
            Log.Error(
                $"Cannot write to the progress file {FilePath} ({e.Message}); " +
                "from now on progress is kept in memory only and will not be saved.");
            return false;
        }
    }

    /// <summary>Renames the file (and its journal files) to a time-stamped name beside it.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; IsTaken(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.corrupt-{stamp}-{n}");
        }

        File.Move(FilePath, target);
        foreach (var suffix in Database.SideFileSuffixes)
        {
            // A journal left beside the new file would be replayed into it.
            if (File.Exists(FilePath + suffix))
            {
                File.Move(FilePath + suffix, target + suffix);
            }
        }

        return target;
    }

    private static bool IsTaken(string path) =>
        Path.Exists(path) || Database.SideFileSuffixes.Any(suffix => Path.Exists(path + suffix));
}
