using System.Globalization;
using Laneway.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Laneway.Engine.Storage;

/// <summary>
/// The persistent store: one SQLite file in a folder. Every value is also held in memory, so
/// reads never touch the disk; every write is committed and synced before the call returns.
/// A damaged file is moved aside and the store starts empty; a file that cannot be used at
/// all leaves the store working in memory only. Either case is logged once, never thrown.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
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
            database = Database.Open(FilePath, timeoutSeconds, values, out var damage);
            if (database is null)
            {
                var movedTo = MoveAside();
                Log.Warning(
                    $"The progress file {FilePath} is damaged or not a progress database ({damage}); " +
                    $"moved it to {movedTo} and started with empty progress.");
                database = Database.Open(FilePath, timeoutSeconds, values, out damage)
                    ?? throw new IOException($"a fresh file is unusable too ({damage})");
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

    public string FilePath { get; }

    /// <summary>False when the file could not be used and values live in memory only.</summary>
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
        /// Opens and checks the file and loads its values into <paramref name="into"/>.
        /// Returns null, with the reason, when the content is unusable; throws when the file
        /// cannot be opened or read at all.
        /// </summary>
        public static Database? Open(string path, int timeoutSeconds, MemoryKeyValueStore into, out string damage)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose.
                Pooling = false,
                DefaultTimeout = timeoutSeconds,
            }.ToString());
            try
            {
                connection.Open();

                // Everything is read and checked before anything writes, so a damaged file is
                // moved aside untouched; until then closing must not fold a leftover journal
                // into the file or delete it.
                CheckpointOnClose(connection, false);
                var check = Scalar(connection, "PRAGMA quick_check") as string;
                if (check != "ok")
                {
                    connection.Dispose();
                    damage = $"integrity check: {check}";
                    return null;
                }

                if (Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE type = 'table' AND name = 'entries'") is not null)
                {
                    Load(connection, path, into);
                }

                CheckpointOnClose(connection, true);

                // FULL syncs the log on every commit: a committed value survives a killed
                // process and also a power cut. Writes are rare, so the sync costs nothing felt.
                Scalar(connection, "PRAGMA journal_mode = WAL");
                Scalar(connection, "PRAGMA synchronous = FULL");
                Scalar(connection, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
                damage = string.Empty;
                return new Database(connection);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError)
            {
                // SQLITE_ERROR here comes from a table of another layout under our name.
                connection.Dispose();
                into.Clear();
                damage = e.Message;
                return null;
            }
            catch
            {
                connection.Dispose();
                into.Clear();
                throw;
            }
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
