/*
 * Tests how the SQLite store treats its file when things go wrong: damage, odd file types, locks,
 * missing permissions and a killed process. A typical case prepares the file with raw bytes or
 * with SQL through Execute, opens a store on it, and checks the values, IsPersistent and the
 * captured log. Where the file's content matters, the store is disposed first and the file is
 * opened again, since an open store may answer from memory. Two cases run a separate probe
 * program, started by StartProbe, because they need a process that can be killed or run as another
 * user.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace Laneway.Engine.Tests.Storage;

public sealed partial class SqliteKeyValueStoreTests : StoreFixture
{
    /// <summary>
    /// Each name selects a case in MakeDamagedFile. A name without a case there would create no
    /// file, and reading the bytes back would throw.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "text", "random bytes", "header only", "truncated store", "foreign database",
        "entries is a view", "entries has no key", "entries keyed on an integer", "entries with a third column", "entries with a trigger",
        "Entries keyed on an integer", "another program's tables",
    ];

    /// <summary>
    /// Covers files that are not databases at all as well as valid databases with the wrong layout.
    /// Both must end the same way: old bytes kept under a new name, one warning, and an empty store
    /// that saves.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_and_the_store_starts_empty(string kind)
    {
        var path = Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName);
        var original = MakeDamagedFile(kind, path);
        var journal = Encoding.ASCII.GetBytes("stale journal of the damaged file");
        // The log must move along with its database. Left behind, it would lie beside the fresh
        // file under the very name SQLite looks for.
        File.WriteAllBytes(path + "-wal", journal);
        // Drops whatever was logged while the damaged file was made, so the single entry below
        // comes from the opening.
        LogLines.Clear();

        string? setAside;
        using (var store = new SqliteKeyValueStore(Folder))
        {
            setAside = store.SetAsidePath;
            Assert.True(store.IsPersistent);
            // Several of the damaged files hold a row for 'level', so this also shows that nothing
            // was carried over from them.
            Assert.False(store.HasKey("level"));
            Assert.Equal(1, store.GetInt("level", 1));
            store.SetInt("level", 4);
        }

        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The pattern ends at the Z, so the moved "-wal" file does not match and exactly one name
        // is left.
        var moved = Assert.Single(Directory.GetFiles(Folder), f => CorruptName().IsMatch(Path.GetFileName(f)));
        Assert.Contains(moved, line.Message, StringComparison.Ordinal);
        Assert.Equal(moved, setAside);
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Equal(journal, File.ReadAllBytes(moved + "-wal"));

        // The fresh file beside it works and is not seen as damaged again.
        using var reopened = new SqliteKeyValueStore(Folder);
        Assert.Equal(4, reopened.GetInt("level", 1));
        Assert.Single(LogLines.Entries);
    }

    /// <summary>
    /// ANALYZE makes SQLite add a statistics table of its own, and the second script also adds an
    /// index. Neither may make the layout check take the file for a foreign one and set it aside.
    /// </summary>
    [Theory]
    [InlineData("ANALYZE")]
    [InlineData("CREATE INDEX by_value ON entries (value); ANALYZE")]
    public void SQLite_s_own_tables_are_not_another_program_s(string sql)
    {
        using (var store = new SqliteKeyValueStore(Folder))
        {
            store.SetInt("level", 9);
        }

        Execute(Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName), sql);

        using var reopened = new SqliteKeyValueStore(Folder);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(9, reopened.GetInt("level", 1));
        Assert.Empty(LogLines.Entries);
    }

    /// <summary>
    /// The message must say what stands at the path, and the store must go on in memory. The kinds
    /// differ in how they fail: opening a pipe can block, while a link that loops cannot be
    /// resolved.
    /// </summary>
    [Theory]
    [InlineData("pipe", "it is a pipe, not a regular file")]
    [InlineData("zero", "it is a device, not a regular file")]
    [InlineData("loop", "it is a link that loops")]
    [InlineData("folder", "it is a folder, not a regular file")]
    public void A_progress_file_that_is_no_regular_file_is_named_for_what_it_is_without_waiting_on_it(string kind, string said)
    {
        var path = Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName);
        switch (kind)
        {
            case "loop":
                // The link points at itself, so following it never reaches a file.
                File.CreateSymbolicLink(path, path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                PipesAndDevices.Make(kind, path);
                break;
        }

        // Opening a pipe can wait until its other end is opened, so the store is used inside
        // WithinBound and not directly.
        var persistent = PipesAndDevices.WithinBound(
            () =>
            {
                using var store = new SqliteKeyValueStore(Folder);
                // A write on the fallback store must neither throw nor add a second log line.
                store.SetInt("level", 3);
                return store.IsPersistent;
            },
            path);

        Assert.False(persistent);
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"Cannot open the progress file {path} ({said})", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Stored_values_of_other_kinds_are_ignored_with_one_warning_naming_their_keys()
    {
        using (var store = new SqliteKeyValueStore(Folder))
        {
            store.SetInt("level", 4);
        }

        // The four rows hold a real, bytes, NULL and another real. 2.0 counts as a real too,
        // although it equals a whole number, which is why the warning says 4. The key with a line
        // break checks how names are printed.
        Execute(
            Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName),
            "INSERT INTO entries VALUES ('totalCoins', 1.5), ('age', x'00'), ('npa', NULL), ('bad\nkey', 2.0)");

        using var reopened = new SqliteKeyValueStore(Folder);

        Assert.Equal(4, reopened.GetInt("level", 1));
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Ignored 4 stored value(s)", line.Message, StringComparison.Ordinal);
        // The line break in the last key is shown as "?", so a stored name cannot split the log
        // entry.
        foreach (var named in new[] { "\"totalCoins\" (a real number)", "\"age\" (bytes)", "\"npa\" (empty)", "\"bad?key\"" })
        {
            Assert.Contains(named, line.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first group takes coins from 1000 to 490 and sets bonus to 1. The second sets bonus to 2
    /// and then throws, so after a reopen bonus must be 1 again.
    /// </summary>
    [Fact]
    public void Writes_together_reach_the_file_together_and_a_group_that_fails_leaves_none()
    {
        using (var store = new SqliteKeyValueStore(Folder))
        {
            store.SetInt("coins", 1000);
            store.WriteTogether(() =>
            {
                store.SetInt("bonus", 1);
                store.SetInt("coins", 490);
            });
            // The exception must reach the caller and not be swallowed by the rollback.
            Assert.Throws<InvalidOperationException>(() => store.WriteTogether(() =>
            {
                store.SetInt("bonus", 2);
                throw new InvalidOperationException("stopped half-way");
            }));
        }

        // What counts is the file, so the values are read by a new store. What the first store
        // would return after the failed group is not checked.
        using var reopened = new SqliteKeyValueStore(Folder);
        Assert.Equal((1L, 490L), (reopened.GetInt("bonus", 0), reopened.GetInt("coins", 0)));
        Assert.True(reopened.IsPersistent);
        Assert.Empty(LogLines.Entries);
    }

    /// <summary>
    /// Blocks the path at two levels: a file where the data folder should be, and a folder where
    /// the database should be. Both must give a store that works in memory and logs one error.
    /// </summary>
    [Theory]
    [InlineData("folder is a file")]
    [InlineData("database is a folder")]
    public void A_file_that_cannot_be_opened_leaves_a_working_store_in_memory(string kind)
    {
        var folder = Path.Combine(Folder, "data");
        if (kind == "folder is a file")
        {
            File.WriteAllText(folder, "in the way");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName));
        }

        using var store = new SqliteKeyValueStore(folder);

        Assert.False(store.IsPersistent);
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("memory only", line.Message, StringComparison.Ordinal);
        store.SetText("a", "kept");
        Assert.Equal("kept", store.GetText("a", "none"));
        // The obstacle must still be there: true for the file in the way, false for the other
        // kind, where the path is a folder.
        Assert.Equal(kind == "folder is a file", File.Exists(folder));
    }

    [Fact]
    public void A_write_the_file_refuses_is_logged_once_and_kept_in_memory()
    {
        // The lock below is held for the whole inner block, so the write can only end by giving
        // up. The limit of one second keeps the case short.
        using (var store = new SqliteKeyValueStore(Folder, SqliteKeyValueStore.DefaultFileName, TimeSpan.FromSeconds(1)))
        {
            store.SetInt("saved", 1);
            // Without pooling, disposing the connection really closes it, which ends its
            // transaction and frees the lock.
            using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
            {
                other.Open();
                using var lockIt = other.CreateCommand();
                // IMMEDIATE takes the write lock at once, without a write of its own. A plain
                // BEGIN would take no lock until its first statement.
                lockIt.CommandText = "BEGIN IMMEDIATE";
                lockIt.ExecuteNonQuery();

                // The first write is refused and turns the store to memory. The second goes
                // straight there, which is why one log line is expected for two writes.
                store.SetInt("refused", 2);
                store.SetText("later", "x");
            }

            Assert.False(store.IsPersistent);
            Assert.Equal(2, store.GetInt("refused", 0));
            Assert.Equal("x", store.GetText("later", "none"));
            // A value saved before the refusal must stay readable after the switch to memory.
            Assert.Equal(1, store.GetInt("saved", 0));
            var line = Assert.Single(LogLines.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
        }

        // The lock was already free when the store was disposed, so this also shows that the
        // values kept in memory are not written to the file on closing.
        using var reopened = new SqliteKeyValueStore(Folder);
        Assert.Equal(1, reopened.GetInt("saved", 0));
        Assert.False(reopened.HasKey("refused"));
    }

    /// <summary>
    /// Runs in both journal modes because they leave different files behind: WAL works with extra
    /// files beside the database, and these must be gone at the end as well.
    /// </summary>
    [Theory]
    [InlineData("DELETE")]
    [InlineData("WAL")]
    public void A_file_that_can_be_read_but_not_written_keeps_its_values_and_is_never_written(string journalMode)
    {
        var path = Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName);
        Execute(path, $"PRAGMA journal_mode = {journalMode}; CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID; " +
            "INSERT INTO entries VALUES ('level', '9'), ('toggleSound', 0);");
        // Execute has closed its connection by now. In WAL mode the last connection to close folds
        // the log into the main file, so the hash covers both rows.
        var before = SHA256.HashData(File.ReadAllBytes(path));
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // Another program holds the write lock: reads pass, writes wait.
            other.Open();
            using var lockIt = other.CreateCommand();
            lockIt.CommandText = "BEGIN IMMEDIATE";
            lockIt.ExecuteNonQuery();

            // Declared after the lock, so it is disposed before it: the store closes while the
            // file is still locked and gets no chance to write late.
            using var store = new SqliteKeyValueStore(Folder, SqliteKeyValueStore.DefaultFileName, TimeSpan.FromSeconds(1));
            Assert.False(store.IsPersistent);
            Assert.Equal("9", store.GetText("level", "1"));
            Assert.Equal(0, store.GetInt("toggleSound", 1));
            var line = Assert.Single(LogLines.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("will not be saved", line.Message, StringComparison.Ordinal);

            // Changes and deletions apply in memory over the values read from the file, without a
            // further log line.
            store.SetText("level", "10");
            store.DeleteKey("toggleSound");
            Assert.Equal("10", store.GetText("level", "1"));
            Assert.False(store.HasKey("toggleSound"));
            Assert.Single(LogLines.Entries);
        }

        // The lock is gone and the store closed: the file is the one the player had.
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
        // Exactly one file may remain: no "-wal" or "-shm" left over and no copy set aside.
        Assert.Equal([path], Directory.GetFiles(Folder));
        using var reopened = new SqliteKeyValueStore(Folder);
        Assert.True(reopened.IsPersistent);
        Assert.Equal("9", reopened.GetText("level", "1"));
    }

    /// <summary>
    /// The probe prints a line for a write it has made, and is killed without warning after 600
    /// lines. Whatever it printed must then be found in the file.
    /// </summary>
    [Fact]
    public async Task Every_write_a_killed_process_reported_is_there_after_reopening()
    {
        // Keyed by kind and key together, such as "int coins", so that the right getter can be
        // chosen later.
        var reported = new Dictionary<string, string>();
        var latest = -1L;
        using (var probe = StartProbe())
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                for (var lines = 0; lines < 600; lines++)
                {
                    var line = await probe.StandardOutput.ReadLineAsync(timeout.Token);
                    // A null line means the output was closed, so the child ended by itself; its
                    // error text explains the failure.
                    if (line is null)
                    {
                        Assert.Fail("the probe stopped early: " + await probe.StandardError.ReadToEndAsync(timeout.Token));
                    }

                    // At most three parts, so a text value may contain spaces of its own.
                    var parts = line.Split(' ', 3);
                    if (parts[1] == "latest")
                    {
                        latest = long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                    }
                    else
                    {
                        // These values are compared for equality later, which holds only while the
                        // probe does not give such a key a new value after reporting it.
                        reported[parts[0] + " " + parts[1]] = parts[2];
                    }
                }
            }
            finally
            {
                probe.Kill(); // SIGKILL: no clean-up runs in the child
                // Reopening has to wait until the process is really gone, because its file locks
                // last as long as it does.
                await probe.WaitForExitAsync();
            }
        }

        // A clean close would have removed this log. Its presence shows that the store below has
        // to recover from it.
        Assert.True(File.Exists(Path.Combine(Folder, SqliteKeyValueStore.DefaultFileName + "-wal")), "the child left its log behind");
        using var store = new SqliteKeyValueStore(Folder);
        Assert.True(store.IsPersistent);
        Assert.Empty(LogLines.Entries);
        foreach (var (kindAndKey, value) in reported)
        {
            // Cuts after the first space: in "int coins" that space is at 3, so the key starts at
            // 4.
            var key = kindAndKey[(kindAndKey.IndexOf(' ', StringComparison.Ordinal) + 1)..];
            var stored = kindAndKey.StartsWith("int ", StringComparison.Ordinal)
                ? store.GetInt(key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : store.GetText(key, "absent");
            Assert.Equal(value, stored);
        }

        // The probe may have raised this value between its last line read here and the kill, so a
        // higher one is right as well.
        Assert.True(store.GetInt("latest", -1) >= latest);
    }

    [Theory]
    [InlineData("file", "permission denied: this user may not read and write it")]
    [InlineData("folder", "permission denied: the folder {0} does not take new files")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_permission_refusal_is_named_for_what_refuses(string refusing, string said)
    {
        // As another user than root, whom no file mode refuses: the probe runs as nobody.
        var folder = Path.Combine(Folder, refusing);
        Directory.CreateDirectory(folder);
        if (refusing == "file")
        {
            // 0777 lets any user enter the folder and add files, so the file's own mode is the one
            // thing that can refuse.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            File.WriteAllText(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName), "");
            File.SetUnixFileMode(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName), UnixFileMode.None);
        }
        else
        {
            // 0555 lets any user read and enter the folder but not create files in it.
            File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        }

        // Root passes over file modes, so the probe changes user only then. An ordinary user is
        // refused already, even as the owner.
        using var probe = StartProbe(folder, asNobody: Environment.UserName == "root");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reads to the end before waiting for the exit. The other way round, a child with a full
        // error pipe would block and never exit.
        var errors = await probe.StandardError.ReadToEndAsync(timeout.Token);
        await probe.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, probe.ExitCode);
        // Fills {0} with the folder. The text for "file" has no placeholder and passes through
        // unchanged.
        Assert.Contains(
            $"Cannot open the progress file {Path.Combine(folder, SqliteKeyValueStore.DefaultFileName)} ({string.Format(CultureInfo.InvariantCulture, said, folder)})",
            errors,
            StringComparison.Ordinal);
    }

    private Process StartProbe() => StartProbe(Folder, asNobody: false);

    /// <summary>
    /// Starts "dotnet exec probe folder" with both outputs redirected. As nobody, the same command
    /// is put behind setpriv, which changes the user and then runs it. In that case the folder must
    /// be a subfolder of the test's own, because the probe is copied beside it and removed together
    /// with the test's folder.
    /// </summary>
    private static Process StartProbe(string folder, bool asNobody)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "store-probe", "Laneway.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"missing {probe}");
        var start = new ProcessStartInfo(asNobody ? "setpriv" : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asNobody)
        {
            // A copy beside the test's files: the checkout may lie where nobody cannot read.
            var copy = Path.Combine(Path.GetDirectoryName(folder)!, "probe");
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(probe)!, "*", SearchOption.AllDirectories))
            {
                // Keeps the relative path, so what the probe loads from subfolders is still where
                // it looks for it.
                var to = Path.Combine(copy, Path.GetRelativePath(Path.GetDirectoryName(probe)!, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }

            probe = Path.Combine(copy, Path.GetFileName(probe));
            // The options come first and the program to run after them. Clearing the groups drops
            // those inherited from root, which could still grant access.
            foreach (var arg in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost() })
            {
                start.ArgumentList.Add(arg);
            }

            // The inherited HOME belongs to the calling user and may be closed to nobody.
            start.Environment["HOME"] = Path.GetTempPath();
        }

        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Finds the host in three steps: the path in DOTNET_HOST_PATH if that file exists, this
    /// process itself if it is dotnet, and otherwise the name alone, left to the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        // The tests may run in an executable of another name, which would not understand "exec",
        // so the name is checked.
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Writes the chosen kind of file at the path and returns its bytes, for comparison with the
    /// file the store sets aside.
    /// </summary>
    private byte[] MakeDamagedFile(string kind, string path)
    {
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "level=12\ntotalCoins=300\n");
                break;
            case "random bytes":
                var noise = new byte[8192];
                // A fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "header only":
                var header = new byte[4096];
                // The 16 bytes of a valid signature with zeros behind them: a check of the
                // signature alone would accept this file.
                Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(header, 0);
                File.WriteAllBytes(path, header);
                break;
            case "truncated store":
                using (var store = new SqliteKeyValueStore(Folder))
                {
                    // 500 values of 100 characters spread over many pages, so the cut below takes
                    // away pages that the rest refers to.
                    for (var i = 0; i < 500; i++)
                    {
                        store.SetText($"key{i}", new string('v', 100));
                    }
                }

                var whole = File.ReadAllBytes(path);
                // Keeps the first two fifths: of 81,920 bytes, 32,768 would remain. The store is
                // closed before this, so its log no longer holds part of the data.
                File.WriteAllBytes(path, whole[..(whole.Length * 2 / 5)]);
                break;
            case "foreign database":
                Execute(path, "CREATE TABLE entries (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO entries VALUES (1, 'x');");
                break;
            // Each of these reads like a progress table, so only checking its layout tells it apart.
            case "entries is a view":
                Execute(path, "CREATE TABLE saved (key TEXT, value); INSERT INTO saved VALUES ('level', '5'); " +
                    "CREATE VIEW entries AS SELECT key, value FROM saved;");
                break;
            case "entries has no key":
                // Without a unique key, the same name could stand in several rows.
                Execute(path, "CREATE TABLE entries (key TEXT, value); INSERT INTO entries VALUES ('level', '5');");
                break;
            case "entries keyed on an integer":
                // An INTEGER PRIMARY KEY takes whole numbers only, so a name such as 'level' could
                // not be stored.
                Execute(path, "CREATE TABLE entries (key INTEGER PRIMARY KEY, value); INSERT INTO entries VALUES (1, '5');");
                break;
            case "Entries keyed on an integer":
                // SQLite names ignore case: this table stands where the store would create its own.
                Execute(path, "CREATE TABLE Entries (key INTEGER PRIMARY KEY, value); INSERT INTO Entries VALUES (1, '5');");
                break;
            case "another program's tables":
                Execute(path, "CREATE TABLE photos (id INTEGER PRIMARY KEY, data BLOB); INSERT INTO photos VALUES (1, x'00');");
                break;
            case "entries with a third column":
                // The third column has no default and refuses NULL, so inserting just a key and a
                // value would fail.
                Execute(path, "CREATE TABLE entries (key TEXT PRIMARY KEY, value, changed NOT NULL); " +
                    "INSERT INTO entries VALUES ('level', '5', 1);");
                break;
            case "entries with a trigger":
                // Reading works here, but the trigger aborts each insert.
                Execute(path, "CREATE TABLE entries (key TEXT PRIMARY KEY, value); INSERT INTO entries VALUES ('level', '5'); " +
                    "CREATE TRIGGER refuse BEFORE INSERT ON entries BEGIN SELECT RAISE(ABORT, 'no'); END;");
                break;
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>Runs SQL on a file through a connection of its own, in SQLite's default (rollback) journal mode.</summary>
    private static void Execute(string path, string sql)
    {
        // Without pooling the file is closed on return, so callers can hash it, move it or open a
        // store on it.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Matches the database name, ".corrupt-" and a stamp of eight digits, T, six digits and Z. The
    /// name is written out here, so changing DefaultFileName means changing this pattern too.
    /// </summary>
    [GeneratedRegex(@"^progress\.db\.corrupt-\d{8}T\d{6}Z$")]
    private static partial Regex CorruptName();
}
