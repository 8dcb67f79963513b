using System.Globalization;
using Laneway.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Laneway.Engine.Storage;

/// <summary>The store's file: opening and checking it, loading it, writing to it.</summary>
public sealed partial class SqliteKeyValueStore
{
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
                // SQLite's own tables (sqlite_stat1 from ANALYZE, and the like) are no other program's.
                foreign.CommandText =
                    "SELECT name FROM sqlite_schema WHERE tbl_name <> 'entries' COLLATE NOCASE " +
                    "AND tbl_name NOT LIKE 'sqlite\\_%' ESCAPE '\\' LIMIT 3";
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

        public void Begin() => Scalar(connection, "BEGIN IMMEDIATE");

        public void Commit() => Scalar(connection, "COMMIT");

        public void Rollback() => Scalar(connection, "ROLLBACK");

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

        private static string Kind(Type? kind) =>
            kind is null ? "empty" : kind == typeof(byte[]) ? "bytes" : kind == typeof(double) ? "a real number" : kind.Name;

        /// <summary>A key as the log shows it: at most 40 characters, control characters as '?'.</summary>
        private static string Shown(string key) =>
            string.Concat(key.Take(40).Select(c => char.IsControl(c) ? '?' : c)) + (key.Length > 40 ? "..." : "");

        private static void Load(SqliteConnection connection, string path, MemoryKeyValueStore into)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value FROM entries";
            using var reader = command.ExecuteReader();
            var skipped = new List<string>();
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
                    skipped.Add(key is null ? "a value without a text key" : $"\"{Shown(key)}\" ({Kind(kind)})");
                }
            }

            if (skipped.Count > 0)
            {
                var named = string.Join(", ", skipped.Take(5)) + (skipped.Count > 5 ? $" and {skipped.Count - 5} more" : "");
                Log.Warning(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Ignored {skipped.Count} stored value(s) in {path} that are neither an integer nor a text: {named}."));
            }
        }
    }
}
