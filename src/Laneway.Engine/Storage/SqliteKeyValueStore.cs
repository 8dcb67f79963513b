using System.Globalization;
using Laneway.Engine.Diagnostics;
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
public sealed class SqliteKeyValueStore : IPersistentStore, IDisposable
{
    public const string DefaultFileName = "progress.db";

    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly MemoryKeyValueStore values = new();
    private Database? database;
    private bool disposed;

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
            var opened = Database.Open(FilePath, timeoutSeconds, values, out database, out var reason);
            if (opened == Outcome.Damaged)
            {
                values.Clear();
                var movedTo = MoveAside();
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
                $"Cannot open the progress file {FilePath} ({e.Message}); " +
                "progress is kept in memory only and will not be saved.");
        }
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

        try
        {
            database.Write(key, value);
        }
        catch (SqliteException e)
        {
            database.Dispose();
            database = null;
            Log.Error(
                $"Cannot write to the progress file {FilePath} ({e.Message}); " +
                "from now on progress is kept in memory only and will not be saved.");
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

    /// <summary>One open connection with its prepared statements.</summary>
    private sealed class Database : IDisposable
    {
        public static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

        // SQLite primary result codes that mean the file's content is unusable.
        private const int SqliteError = 1;
        private const int SqliteCorrupt = 11;
        private const int SqliteNotADatabase = 26;
        private const int SqliteReadOnly = 8;
        private const int SqlitePermission = 3;
        private const int SqliteCantOpen = 14;
        private const int SqliteIoError = 10;
        private const int SqliteFull = 13;

        private readonly SqliteConnection connection;
        private readonly SqliteCommand upsert;
        private readonly SqliteParameter upsertKey;
        private readonly SqliteParameter upsertValue;
        private readonly SqliteCommand delete;
        private readonly SqliteParameter deleteKey;

        private Database(SqliteConnection connection)
        {
            this.connection = connection;
            upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO entries (key, value) VALUES ($key, $value) " +
                "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
            upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
            upsert.Prepare();

            delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM entries WHERE key = $key";
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            delete.Prepare();
        }

        /// <summary>
        /// Opens and checks the file and loads its values into <paramref name="into"/>, then
        /// prepares it for writes. Nothing is written before the file has been read and its
        /// layout checked, so a damaged file is moved aside exactly as it was found. Throws when
        /// the file cannot be opened or read at all.
        /// </summary>
        public static Outcome Open(string path, int timeoutSeconds, MemoryKeyValueStore into, out Database? database, out string reason)
        {
            database = null;
            var connection = Connect("Data Source=" + Quoted(path), SqliteOpenMode.ReadWriteCreate, timeoutSeconds);
            try
            {
                connection.Open();
                if (Read(connection, path, into, out reason))
                {
                    return Outcome.Damaged;
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCantOpen or SqliteReadOnly or SqlitePermission or SqliteIoError or SqliteFull
                && File.Exists(path))
            {
                // A file in log mode whose lock file cannot be made (a read-only folder, a full
                // disk) fails here, at the first read.
                connection.Dispose();
                into.Clear();
                return OpenForReading(path, timeoutSeconds, into, e, out reason);
            }

            try
            {
                CheckpointOnClose(connection, true);

                // FULL syncs the log on every commit: a committed value survives a killed
                // process and also a power cut. Writes are rare, so the sync costs nothing felt.
                var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new SqliteException($"the file stays in journal mode {mode}", SqliteReadOnly);
                }

                Scalar(connection, "PRAGMA synchronous = FULL");
                Scalar(connection, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");

                // Take the write lock once and let it go, writing nothing: a file that another
                // program holds, or that opened read-only, shows it now rather than at the
                // first value the game stores.
                if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                {
                    throw new SqliteException("attempt to write a readonly database", SqliteReadOnly);
                }

                Scalar(connection, "BEGIN IMMEDIATE");
                Scalar(connection, "ROLLBACK");
                database = new Database(connection);
                reason = string.Empty;
                return Outcome.Writable;
            }
            catch (SqliteException e)
            {
                // Locked by another program, read-only, or a full disk: what was read stays,
                // and closing leaves the file as it was.
                CheckpointOnClose(connection, false);
                connection.Dispose();
                reason = e.Message;
                return Outcome.ReadOnly;
            }
        }

        /// <summary>
        /// Reads a file that cannot even be opened for writing (it and its folder refuse
        /// writes, or the disk is full, so no lock file can be made) as it stands on disk. Nothing is moved or
        /// written; a file that cannot be read this way either leaves the store empty.
        /// </summary>
        private static Outcome OpenForReading(string path, int timeoutSeconds, MemoryKeyValueStore into, SqliteException refusal, out string reason)
        {
            var location = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";
            using var connection = Connect("Data Source=" + Quoted(location), SqliteOpenMode.ReadOnly, timeoutSeconds);
            try
            {
                connection.Open();
            }
            catch (SqliteException)
            {
                throw refusal;
            }

            if (Read(connection, path, into, out reason))
            {
                throw new IOException($"{refusal.Message}; read as it stands, it is damaged ({reason})", refusal);
            }

            reason = refusal.Message;
            return Outcome.ReadOnly;
        }

        /// <summary>
        /// Checks the file and loads its values, writing nothing. Returns true, with the
        /// reason, when its content is unusable (the connection is then closed); throws when it
        /// cannot be read at all.
        /// </summary>
        private static bool Read(SqliteConnection connection, string path, MemoryKeyValueStore into, out string reason)
        {
            try
            {
                // Until everything is read, closing must not fold a leftover journal into the
                // file or delete it.
                CheckpointOnClose(connection, false);
                var check = Scalar(connection, "PRAGMA quick_check") as string;
                if (check != "ok")
                {
                    connection.Dispose();
                    reason = $"integrity check: {check}";
                    return true;
                }

                var layout = LayoutProblem(connection);
                if (layout is not null)
                {
                    connection.Dispose();
                    reason = layout;
                    return true;
                }

                if (Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE name = 'entries' COLLATE NOCASE") is not null)
                {
                    Load(connection, path, into);
                }

                reason = string.Empty;
                return false;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError)
            {
                // SQLITE_ERROR while reading comes from a schema this store did not write.
                connection.Dispose();
                into.Clear();
                reason = e.Message;
                return true;
            }
            catch
            {
                connection.Dispose();
                into.Clear();
                throw;
            }
        }

        private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode, int timeoutSeconds) =>
            new(dataSource + ";" + new SqliteConnectionStringBuilder
            {
                Mode = mode,
                // A pooled connection would keep the file open after Dispose.
                Pooling = false,
                DefaultTimeout = timeoutSeconds,
            }.ToString());

        /// <summary>A connection string value in double quotes, so any path reads as one value.</summary>
        private static string Quoted(string value) => "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

        /// <summary>
        /// Why an "entries" object is not the table this store writes (text key as the only
        /// primary key, one value column, no triggers), or null when it is or when it is absent.
        /// </summary>
        private static string? LayoutProblem(SqliteConnection connection)
        {
            var type = Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'entries' COLLATE NOCASE") as string;
            var others = new List<string>();
            using (var foreign = connection.CreateCommand())
            {
                foreign.CommandText = "SELECT name FROM sqlite_schema WHERE tbl_name <> 'entries' COLLATE NOCASE LIMIT 3";
                using var reader = foreign.ExecuteReader();
                while (reader.Read())
                {
                    others.Add(reader.GetString(0));
                }
            }

            if (others.Count > 0)
            {
                return $"it holds tables of another program ({string.Join(", ", others)})";
            }

            if (type is null)
            {
                return null;
            }

            if (type != "table")
            {
                return $"entries is of type {type}, not a table";
            }

            var columns = new List<string>();
            var keyed = false;
            using (var info = connection.CreateCommand())
            {
                info.CommandText = "SELECT name, type, pk FROM pragma_table_info('entries')";
                using var reader = info.ExecuteReader();
                while (reader.Read())
                {
                    var name = reader.GetString(0);
                    var declared = reader.GetString(1);
                    var primary = reader.GetInt64(2);
                    columns.Add(string.IsNullOrEmpty(declared) ? name : $"{name} {declared}");
                    if (primary != 0 && (!string.Equals(name, "key", StringComparison.OrdinalIgnoreCase)
                        || !string.Equals(declared, "TEXT", StringComparison.OrdinalIgnoreCase)))
                    {
                        return $"the entries table is keyed on {name} {declared}";
                    }

                    keyed |= primary != 0;
                }
            }

            var names = columns.Select(c => c.Split(' ')[0].ToLowerInvariant()).Order(StringComparer.Ordinal);
            if (!keyed || !names.SequenceEqual(["key", "value"]))
            {
                return $"the entries table has the columns ({string.Join(", ", columns)}){(keyed ? "" : " and no text key")}";
            }

            return Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE type = 'trigger' AND tbl_name = 'entries' COLLATE NOCASE") is null
                ? null
                : "the entries table has triggers";
        }

        /// <summary>Upserts an integer or a text; null deletes the key.</summary>
        public void Write(string key, object? value)
        {
            if (value is null)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                return;
            }

            upsertKey.Value = key;
            upsertValue.SqliteType = value is long ? SqliteType.Integer : SqliteType.Text;
            upsertValue.Value = value;
            upsert.ExecuteNonQuery();
        }

        public void Dispose()
        {
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }

        private static void CheckpointOnClose(SqliteConnection connection, bool enabled) =>
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);

        private static object? Scalar(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

        private static void Load(SqliteConnection connection, string path, MemoryKeyValueStore into)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value FROM entries";
            using var reader = command.ExecuteReader();
            var skipped = 0;
            while (reader.Read())
            {
                var key = reader.IsDBNull(0) ? null : reader.GetValue(0) as string;
                var kind = reader.IsDBNull(1) ? null : reader.GetFieldType(1);
                if (key is not null && kind == typeof(long))
                {
                    into.SetInt(key, reader.GetInt64(1));
                }
                else if (key is not null && kind == typeof(string))
                {
                    into.SetText(key, reader.GetString(1));
                }
                else
                {
                    skipped++;
                }
            }

            if (skipped > 0)
            {
                Log.Warning(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Ignored {skipped} stored value(s) in {path} that are neither an integer nor a text."));
            }
        }
    }
}
