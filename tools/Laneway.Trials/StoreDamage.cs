/*
 * Puts a saved progress store through a series of damages and judges what opening it leaves
 * behind. For each case Run fills a fresh numbered folder with known values, closes the store,
 * applies the damage, hashes the files, opens the store again and names the outcome, then reopens
 * it to look for a value written in between. Cases supplies the names and damages; a damage
 * returns an object whose disposal undoes what must not last, such as a lock. DataSaver and the
 * log are shared, so cases run one after another. Two other argument forms only store a level or
 * print a store.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;
using Microsoft.Data.Sqlite;

namespace Laneway.Trials;

/// <summary>
/// Opens the progress store on damaged, foreign, locked and unwritable files. Every case must
/// end in one of four ways without an exception: the values kept; the file moved aside byte
/// for byte and a fresh store; the values kept in memory with the file left as it was; or an
/// empty store in memory. A store that is persistent afterwards must take a write and read it back.
/// </summary>
internal static class StoreDamage
{
    /// <summary>
    /// Tells a database file of zero bytes apart in a snapshot.
    /// </summary>
    private static readonly string EmptyHash = Convert.ToHexString(SHA256.HashData([]));

    /// <summary>
    /// The test for kept values in Run repeats these numbers, so the two must change together.
    /// </summary>
    private static readonly (string Key, string Value)[] Saved = [("level", "17"), ("totalCoins", "900"), ("age", "30")];

    /// <summary>
    /// Returns 0 when no case failed and 1 otherwise. Arguments that fit none of the forms below
    /// start the trial in the default folder.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args is ["--seed-level", var seedFolder, var seedLevel])
        {
            using var seeded = new SqliteKeyValueStore(seedFolder);
            DataSaver.UseStore(seeded);
            DataSaver.SetLevel(long.Parse(seedLevel, CultureInfo.InvariantCulture));
            // DataSaver gets another store before the using closes this one, so it is not left
            // holding a closed store.
            DataSaver.UseStore(new MemoryKeyValueStore());
            return seeded.IsPersistent ? 0 : 1;
        }

        // A lone --folder is not taken for a folder name; it goes on to the trial in the temporary
        // folder.
        if (args is [var verifyFolder] && verifyFolder != "--folder")
        {
            return Verify(verifyFolder);
        }

        var root = args is ["--folder", var given] ? given : Path.Combine(Path.GetTempPath(), "laneway-store-trial");

        Directory.CreateDirectory(root);
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        var failures = 0;
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var number = 0;
        foreach (var (name, damage) in Cases())
        {
            // Numbered in the order of Cases, from 01, so a case added in the middle shifts the
            // folders of those after it.
            var folder = Path.Combine(root, (++number).ToString("D2", CultureInfo.InvariantCulture));
            if (Directory.Exists(folder))
            {
                // A run stopped halfway may have left immutable files, which cannot be deleted
                // until the flag is off.
                Unprotect(folder);
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, SqliteKeyValueStore.DefaultFileName);
            // Closed at the end of this block, so the damage meets a file that the store no longer
            // holds open.
            using (var store = new SqliteKeyValueStore(folder))
            {
                foreach (var (key, value) in Saved)
                {
                    store.SetText(key, value);
                }

                store.SetInt("toggleSound", 0);
            }

            // Lines from filling the store must not pass as a sign that the damage was noticed.
            log.Clear();
            string outcome;
            var problems = new List<string>();
            try
            {
                // Held to the end of the try block unless disposed sooner, so a lock or an
                // immutable flag is in force while the store opens.
                using var release = damage(path);
                // Taken after the damage, because a file moved aside has to match the damaged
                // bytes and not the ones saved before.
                var before = Snapshot(folder);
                using (var store = new SqliteKeyValueStore(folder, SqliteKeyValueStore.DefaultFileName))
                {
                    // Read as the game reads: a number stored either way counts.
                    DataSaver.UseStore(store);
                    var kept = DataSaver.GetLevel() == 17 && DataSaver.GetTotalCoins() == 900 && DataSaver.GetAge() == 30;
                    DataSaver.UseStore(new MemoryKeyValueStore());
                    // Side files moved along with the database are left out, since the comparison
                    // below is with the hash of the main file alone.
                    var moved = Directory.GetFiles(folder, "*.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)
                        && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal)).ToList();
                    // This only names how the case ended; whether it failed depends on the list of
                    // problems. A store in memory that still gives 17, 900 and 30 with nothing
                    // moved is (false, false, true).
                    outcome = (store.IsPersistent, moved.Count > 0, kept) switch
                    {
                        (true, false, true) => "kept",
                        (true, true, _) => "moved aside, fresh store",
                        (false, false, true) => "kept in memory, file untouched",
                        (false, false, false) => "empty, in memory",
                        (true, false, false) => "opened with values lost",
                        _ => "moved aside but not persistent",
                    };
                    // An empty file holds nothing to lose: SQLite leaves one when it is stopped before its first write.
                    if (outcome == "opened with values lost" && before.GetValueOrDefault(SqliteKeyValueStore.DefaultFileName) == EmptyHash)
                    {
                        outcome = "fresh store (the file was empty)";
                    }

                    foreach (var file in moved)
                    {
                        // With no main file in the snapshot there is nothing to compare with, and
                        // a file moved aside then counts as a problem too.
                        if (!before.TryGetValue(SqliteKeyValueStore.DefaultFileName, out var hash) || hash != Hash(file))
                        {
                            problems.Add("the file moved aside differs from the damaged file");
                        }
                    }

                    if (store.IsPersistent)
                    {
                        // Looked up through a new store further down, which shows that the write
                        // reached the file and not just this instance.
                        store.SetText("probe", "written");
                    }
                }

                if (outcome == "kept in memory, file untouched")
                {
                    // Lifted early, so that the file is hashed without the lock or flag. The using
                    // disposes it again later, which does nothing the second time.
                    release.Dispose();
                    var after = Snapshot(folder);
                    if (after[SqliteKeyValueStore.DefaultFileName] != before[SqliteKeyValueStore.DefaultFileName])
                    {
                        problems.Add("a file that refused writes was changed");
                    }
                }

                using var reopened = new SqliteKeyValueStore(folder);
                // The word or joins two patterns here, so three things must hold together: the
                // store is persistent, the outcome is one of these two, and the probe is missing.
                if (reopened.IsPersistent && outcome is "kept" or "moved aside, fresh store" && reopened.GetText("probe", "") != "written")
                {
                    problems.Add("a write to the store was not there after reopening");
                }

                // Covers both openings, as the log was last cleared before the damage.
                var lines = log.Entries.Count(e => e.Level != LogLevel.Info);
                if (outcome is not "kept" and not "fresh store (the file was empty)" && lines == 0)
                {
                    problems.Add("values were lost and nothing was logged");
                }
            }
            catch (Exception e)
            {
                // An exception from the damage itself ends here as well, so the case is reported
                // as failed and the run goes on.
                outcome = "EXCEPTION";
                problems.Add(e.GetType().Name + ": " + e.Message);
            }

            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            failures += problems.Count > 0 ? 1 : 0;
            var firstLine = log.Entries.FirstOrDefault(e => e.Level != LogLevel.Info).Message ?? "";
            Console.WriteLine($"{number,2} {name,-44} {outcome}{(problems.Count > 0 ? "  FAILED: " + string.Join("; ", problems) : "")}");
            if (firstLine.Length > 0)
            {
                Console.WriteLine($"     {Shorten(firstLine)}");
            }

            // Outside the try, so it also runs after an exception and leaves the folder deletable.
            Unprotect(folder);
        }

        Console.WriteLine($"{number} damaged stores, {failures} failed: "
            + string.Join(", ", outcomes.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => $"{o.Value} {o.Key}")));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Opens the store in a folder and prints what it holds; used after the game was killed.</summary>
    private static int Verify(string folder)
    {
        var log = new MemoryLogSink();
        // The memory sink is there for the verdict, the console sink for whoever reads the output.
        Log.SetSinks(log, new ConsoleLogSink());
        using var store = new SqliteKeyValueStore(folder);
        var moved = Directory.GetFiles(folder, "*.corrupt-*").Length;
        Console.WriteLine($"persistent {store.IsPersistent}, moved aside {moved}, level {store.GetText("level", "absent")}, "
            + $"totalCoins {store.GetText("totalCoins", "absent")}, openedCount {store.GetText("openedCount", "absent")}");
        // The values are printed but not judged: 0 means persistent, nothing moved aside and no
        // log line other than Info.
        return store.IsPersistent && moved == 0 && log.Entries.All(e => e.Level == LogLevel.Info) ? 0 : 1;
    }

    /// <summary>
    /// A damage runs only when Run calls it with the path, after the store of that case has been
    /// filled and closed.
    /// </summary>
    private static IEnumerable<(string Name, Func<string, IDisposable> Damage)> Cases()
    {
        // Shared by the cases that have nothing to undo.
        var nothing = (IDisposable)new Release(() => { });
        IDisposable Do(Action action)
        {
            action();
            return nothing;
        }

        // Folded into the main file first, so the damage hits the data and not only the log.
        IDisposable OnFile(string path, Action<string> action) => Do(() =>
        {
            Checkpoint(path);
            action(path);
        });

        yield return ("untouched", _ => nothing);
        // 0 empties the file, 50 cuts into SQLite's 100-byte header, 100 leaves just that header,
        // and 4095 and 4096 try the page boundary from just below and exactly on it.
        foreach (var size in new[] { 0, 50, 100, 512, 4095, 4096, 8192 })
        {
            yield return ($"truncated to {size} bytes", p => OnFile(p, f => Truncate(f, size)));
        }

        yield return ("truncated to half", p => OnFile(p, f => Truncate(f, (int)(new FileInfo(f).Length / 2))));
        yield return ("truncated by one byte", p => OnFile(p, f => Truncate(f, (int)new FileInfo(f).Length - 1)));
        // Offsets up to 96 lie within the header; 100 is the first byte after it.
        foreach (var offset in new[] { 0, 16, 18, 21, 28, 40, 44, 52, 56, 96, 100 })
        {
            yield return ($"header byte {offset} flipped", p => OnFile(p, f => Flip(f, offset)));
        }

        yield return ("data page zeroed", p => OnFile(p, f => Overwrite(f, 4096, new byte[4096])));
        yield return ("data page random", p => OnFile(p, f => Overwrite(f, 4096, Noise(4096, 3))));
        // 100 + 3996 = 4096, so the noise ends where the data page of the cases above begins, and
        // the header stays whole.
        yield return ("schema page random after the header", p => OnFile(p, f => Overwrite(f, 100, Noise(3996, 4))));
        yield return ("byte 4200 flipped", p => OnFile(p, f => Flip(f, 4200)));
        yield return ("whole file random", p => OnFile(p, f => File.WriteAllBytes(f, Noise(8192, 5))));
        yield return ("whole file text", p => OnFile(p, f => File.WriteAllText(f, "level=12\n")));
        yield return ("whole file empty", p => OnFile(p, f => File.WriteAllBytes(f, [])));
        // From here on the file is sound SQLite, made anew by Recreate, and what is wrong is the
        // shape of the entries table or its absence.
        yield return ("entries is a view", p => Recreate(p, "CREATE TABLE saved (key TEXT, value); INSERT INTO saved VALUES ('level', '17'); CREATE VIEW entries AS SELECT * FROM saved;"));
        yield return ("entries has no key", p => Recreate(p, "CREATE TABLE entries (key TEXT, value); INSERT INTO entries VALUES ('level', '17');"));
        yield return ("entries keyed on an integer", p => Recreate(p, "CREATE TABLE entries (key INTEGER PRIMARY KEY, value);"));
        yield return ("ENTRIES in capitals, other columns", p => Recreate(p, "CREATE TABLE ENTRIES (id INTEGER PRIMARY KEY, name);"));
        yield return ("entries with a third column", p => Recreate(p, "CREATE TABLE entries (key TEXT PRIMARY KEY, value, at NOT NULL);"));
        yield return ("entries with a trigger", p => Recreate(p, "CREATE TABLE entries (key TEXT PRIMARY KEY, value); CREATE TRIGGER t BEFORE INSERT ON entries BEGIN SELECT RAISE(ABORT, 'no'); END;"));
        yield return ("entries is an index", p => Recreate(p, "CREATE TABLE other (a); CREATE INDEX entries ON other (a);"));
        yield return ("another program's database", p => Recreate(p, "CREATE TABLE photos (id INTEGER PRIMARY KEY, data BLOB);"));
        // Changed through SQL, so the file stays sound: a blob, a NULL and a fraction take the
        // place of the three saved texts.
        yield return ("values of other types", p => Do(() => Execute(p, "INSERT OR REPLACE INTO entries VALUES ('level', x'00ff'), ('totalCoins', NULL), ('age', 2.5);")));
        // The age keeps its text from the saved values, so this case mixes both ways of storing a
        // number.
        yield return ("values as integers", p => Do(() => Execute(p, "INSERT OR REPLACE INTO entries VALUES ('level', 17), ('totalCoins', 900);")));
        // SQLite looks for its log, shared memory and rollback journal under these suffixes beside
        // the database, so the junk is met on opening.
        yield return ("junk log beside it", p => Do(() => File.WriteAllBytes(p + "-wal", Noise(5000, 6))));
        yield return ("junk shared memory beside it", p => Do(() => File.WriteAllBytes(p + "-shm", Noise(32768, 7))));
        yield return ("junk rollback journal beside it", p => OnFile(p, f => File.WriteAllBytes(f + "-journal", Noise(5000, 8))));
        yield return ("log cut in the middle of a frame", p => Do(() => CutLog(p)));
        // BEGIN IMMEDIATE keeps other writers out but still lets readers in. BEGIN EXCLUSIVE on a
        // rollback file shuts out readers too, so the saved values cannot be read either.
        yield return ("locked by another program (rollback file)", p => Lock(p, "BEGIN IMMEDIATE", rollback: true));
        yield return ("locked exclusively by another program", p => Lock(p, "BEGIN EXCLUSIVE", rollback: true));
        yield return ("write-locked by another program (log file)", p => Lock(p, "BEGIN IMMEDIATE", rollback: false));
        yield return ("immutable file (rollback mode)", p => Immutable(p, rollback: true));
        yield return ("immutable file and folder", p => Immutable(p, rollback: false));
        yield return ("the file is a folder", p => Do(() =>
        {
            Checkpoint(p);
            // The files go first, since a folder cannot be made under a name that a file still
            // has.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(p)!))
            {
                File.Delete(f);
            }

            Directory.CreateDirectory(p);
        }));
        yield return ("the file is a link to nowhere", p => Do(() =>
        {
            Checkpoint(p);
            File.Delete(p);
            File.CreateSymbolicLink(p, "/nonexistent/progress.db");
        }));
    }

    private static IDisposable Recreate(string path, string sql)
    {
        // Side files go too, as a log left from the old database would not belong to the new one.
        // Opening the connection in Execute then creates the file.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!))
        {
            File.Delete(file);
        }

        Execute(path, sql);
        return new Release(() => { });
    }

    private static IDisposable Lock(string path, string how, bool rollback)
    {
        if (rollback)
        {
            // Done before the lock is taken, because the journal mode cannot be switched while
            // another connection holds the file. The change stays with the file, so the store
            // under test meets it.
            Execute(path, "PRAGMA journal_mode = DELETE;");
        }

        // Stays open after the method returns, as the lock lasts only as long as its transaction.
        // With pooling off, Dispose really closes the connection and gives the lock up.
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var command = other.CreateCommand())
        {
            command.CommandText = how;
            command.ExecuteNonQuery();
        }

        return new Release(other.Dispose);
    }

    /// <summary>The file (and in the second form its folder) made immutable; needs root on a filesystem that has the flag.</summary>
    private static IDisposable Immutable(string path, bool rollback)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (rollback)
        {
            Execute(path, "PRAGMA journal_mode = DELETE;");
        }
        else
        {
            Checkpoint(path);
        }

        // The journal work above has to come first, since the file takes no writes once the flag
        // is set.
        Chattr("+i", path);
        if (!rollback)
        {
            // In an immutable folder no file can be created or renamed, so the database cannot be
            // moved aside and no side file can appear next to it.
            Chattr("+i", folder);
        }

        return new Release(() => Unprotect(folder));
    }

    /// <summary>
    /// Called before a folder is deleted, after each case and on release, so it has to cope with a
    /// missing folder and with files that carry no flag.
    /// </summary>
    private static void Unprotect(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        Chattr("-i", folder);
        foreach (var file in Directory.GetFiles(folder))
        {
            Chattr("-i", file);
        }
    }

    private static void Chattr(string flag, string path)
    {
        // Without the tool or the path nothing happens, and the exit code is not read either; the
        // case then runs on a file without the flag.
        if (!File.Exists("/usr/bin/chattr") || (!File.Exists(path) && !Directory.Exists(path)))
        {
            return;
        }

        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/chattr") { RedirectStandardError = true };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExit();
    }

    /// <summary>
    /// Copies the log into the database and cuts the log to zero bytes.
    /// </summary>
    private static void Checkpoint(string path) => Execute(path, "PRAGMA wal_checkpoint(TRUNCATE);");

    /// <summary>
    /// The database must be in log mode: otherwise there is no log file, and reading its length
    /// throws.
    /// </summary>
    private static void CutLog(string path)
    {
        // Keep the writes in the log (no checkpoint on close), then cut it inside its last frame.
        using (var store = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            store.Open();
            // Set before the connection closes; otherwise the last close would fold the log into
            // the database and delete it, leaving nothing to cut.
            SQLitePCL.raw.sqlite3_db_config(store.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            using var command = store.CreateCommand();
            // Two separate commits: the first writes the level it already has, the second adds a
            // key that Run does not check. The cut falls in the second, so the checked values can
            // survive it.
            command.CommandText = "INSERT OR REPLACE INTO entries VALUES ('level', '17'); INSERT OR REPLACE INTO entries VALUES ('late', 'x');";
            command.ExecuteNonQuery();
        }

        var log = path + "-wal";
        // A frame holds a whole page, so taking off 100 bytes stays inside the last one.
        Truncate(log, (int)new FileInfo(log).Length - 100);
    }

    private static void Execute(string path, string sql)
    {
        // Pooling is off so that the file is really closed on return; a pooled connection would
        // still hold it open while the next step damages it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Truncate(string path, int size)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        // SetLength also lengthens: a size beyond the end of the file would add to it instead of
        // cutting.
        stream.SetLength(Math.Max(0, size));
    }

    private static void Flip(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        // The mask is not zero, so the byte changes whatever it was: 0x00 becomes 0xA5 and 0x01
        // becomes 0xA4. An offset past the end throws, and Run reports the case as an exception.
        bytes[offset] ^= 0xA5;
        File.WriteAllBytes(path, bytes);
    }

    private static void Overwrite(string path, int offset, byte[] with)
    {
        var bytes = File.ReadAllBytes(path);
        // A file that is too short grows first: 4,096 bytes overwritten at 4096 with a page of
        // 4,096 end up as 8,192.
        if (bytes.Length < offset + with.Length)
        {
            Array.Resize(ref bytes, offset + with.Length);
        }

        with.CopyTo(bytes, offset);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The fixed seeds give a case the same noise on each run.
    /// </summary>
    private static byte[] Noise(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Keyed by file name alone. Folders are not listed, so when the database path is a folder it
    /// has no entry here.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).Where(File.Exists).ToDictionary(f => Path.GetFileName(f), Hash, StringComparer.Ordinal);

    private static string Hash(string path)
    {
        try
        {
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (IOException)
        {
            // A fixed word in place of a hash lets the case go on. A file that is not found ends
            // here too, as that exception is a kind of IOException.
            return "unreadable";
        }
    }

    private static string Shorten(string line) => line.Length <= 220 ? line : line[..220] + "...";

    /// <summary>
    /// Runs its action on the first disposal only; Run counts on this when it disposes a release
    /// early and the using does so again.
    /// </summary>
    private sealed class Release(Action action) : IDisposable
    {
        private Action? pending = action;

        public void Dispose()
        {
            pending?.Invoke();
            pending = null;
        }
    }
}
