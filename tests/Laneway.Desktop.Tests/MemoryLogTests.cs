/*
 * Tests the text of a memory log line and the life of the log that writes it. The formatting tests
 * pass made-up or freshly read figures to MemoryLog.Describe and look fields up by name through
 * Parse. The last two tests go through MemoryLog.FromEnvironment, which takes its path from an
 * environment variable. That variable belongs to the whole process, so both save it first and
 * restore it in a finally block.
 */
namespace Laneway.Desktop.Tests;

/// <summary>The opt-in memory log the soak benchmark reads beside its own samples.</summary>
public sealed class MemoryLogTests
{
    /// <summary>
    /// Shaped like Linux's /proc status text, with uneven padding and units. The last two lines
    /// have no colon and no name, so Describe must get past malformed input without throwing.
    /// </summary>
    private const string Status = "Name:\tLaneway\nVmPeak:\t 9999 kB\nVmRSS:\t  219328 kB\nRssAnon:\t   94464 kB\nRssFile:\t  114348 kB\n"
        + "RssShmem:\t   10516 kB\nVmSwap:\t 0 kB\nThreads:\t21\nbroken line\n:\t5\n";

    /// <summary>
    /// A null expectation means the field must be absent from the line, since GetValueOrDefault
    /// gives null for a missing key.
    /// </summary>
    public static TheoryData<string, string?> Fields => new()
    {
        // The kernel's figures, in kB without their unit; the rest of the status is left out.
        { "VmRSS", "219328" },
        { "RssAnon", "94464" },
        { "RssFile", "114348" },
        { "RssShmem", "10516" },
        { "Threads", "21" },
        { "VmPeak", null },
        { "VmSwap", null },
        { "Name", null },
        // The C allocator's totals, bytes turned into kB.
        { "mallocArena", "2048" },
        { "mallocMapped", "3" },
        { "mallocInUse", "1024" },
        { "mallocFree", "1023" },
        { "mallocTop", "1" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_line_holds_the_kernels_figures_in_kB_and_the_allocators_totals(string name, string? expected)
    {
        // The sizes are in bytes and chosen to divide evenly by 1024, so Hblkhd of 3 * 1024 comes
        // out as mallocMapped=3.
        var malloc = new MemoryLog.Mallinfo2 { Arena = 2048 * 1024, Hblkhd = 3 * 1024, Uordblks = 1024 * 1024, Fordblks = 1023 * 1024, Keepcost = 1024 };
        // The elapsed 12.4 seconds is written as 12 and the 5 * 1024 bytes of jitted code as 5,
        // while the method count of 77 passes through unchanged.
        var fields = Parse(MemoryLog.Describe(12.4, Status, GC.GetGCMemoryInfo(), malloc, 5 * 1024, 77));

        Assert.Equal(expected, fields.GetValueOrDefault(name));
        Assert.Equal("12", fields["t"]);
        Assert.Equal("5", fields["jitKb"]);
        Assert.Equal("77", fields["jitMethods"]);
    }

    [Fact]
    public void Without_the_allocators_figures_a_line_says_nothing_of_them_and_still_gives_the_collectors()
    {
        // One snapshot serves both the line and the expectations; a second reading could differ if
        // a collection ran in between.
        var gc = GC.GetGCMemoryInfo();
        var fields = Parse(MemoryLog.Describe(0, Status, gc, null, 0, 0));

        Assert.DoesNotContain(fields.Keys, static k => k.StartsWith("malloc", StringComparison.Ordinal));
        // No full collection was passed to Describe, so its pause must be left out rather than
        // written as zero.
        Assert.DoesNotContain("gcFullPauseMs", fields.Keys);
        Assert.Equal((gc.HeapSizeBytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture), fields["gcHeap"]);
        Assert.Equal((gc.TotalCommittedBytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture), fields["gcCommitted"]);
        Assert.Equal(gc.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), fields["gcIndex"]);
    }

    [Fact]
    public void Given_the_last_blocking_full_collection_a_line_says_which_it_was_and_how_long_it_stopped_the_game()
    {
        // Forces a blocking collection of every generation, so the FullBlocking query below has
        // one to report.
        GC.Collect();
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var fields = Parse(MemoryLog.Describe(0, Status, GC.GetGCMemoryInfo(), null, 0, 0, full));

        Assert.Equal(full.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), fields["gcFullIndex"]);
        var pause = double.Parse(fields["gcFullPauseMs"], System.Globalization.CultureInfo.InvariantCulture);
        // The line gives the sum of the two pause entries, and the tolerance of 0.01 ms allows for
        // rounding in the text.
        Assert.Equal(full.PauseDurations[0].TotalMilliseconds + full.PauseDurations[1].TotalMilliseconds, pause, 0.01);
        Assert.True(pause > 0);
    }

    [Fact]
    public void The_log_the_environment_names_gets_a_line_of_this_process_at_once_and_none_after_it_is_disposed()
    {
        var folder = Directory.CreateTempSubdirectory("laneway-memory-log-");
        var path = Path.Combine(folder.FullName, "memory.log");
        var before = Environment.GetEnvironmentVariable(MemoryLog.VariableName);
        try
        {
            Environment.SetEnvironmentVariable(MemoryLog.VariableName, path);
            var log = MemoryLog.FromEnvironment();
            Assert.NotNull(log);
            // Waits up to about five seconds (100 tries of 50 ms) for the first line. ReadShared
            // opens an existing file, so FromEnvironment must have created it before returning.
            var waited = 0;
            while (ReadShared(path).Length == 0 && waited++ < 100)
            {
                Thread.Sleep(50);
            }

            log.Dispose();
            var written = ReadShared(path);
            // Further lines may have been added by now, so just the first is held to a time of
            // zero.
            var first = Parse(written.Split('\n')[0]);
            Assert.Equal("0", first["t"]);
            // The figure is in kB, so this asks for more than 1 MB resident.
            Assert.True(long.Parse(first["VmRSS"], System.Globalization.CultureInfo.InvariantCulture) > 1024, written);
            Assert.True(long.Parse(first["jitMethods"], System.Globalization.CultureInfo.InvariantCulture) > 0, written);
            if (OperatingSystem.IsLinux())
            {
                Assert.True(long.Parse(first["mallocInUse"], System.Globalization.CultureInfo.InvariantCulture) > 0, written);
            }

            // Leaves time for a late write to show; the text must still equal what was read
            // straight after Dispose.
            Thread.Sleep(100);
            Assert.Equal(written, ReadShared(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable(MemoryLog.VariableName, before);
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_whose_file_cannot_be_made_is_none_and_the_program_goes_on()
    {
        var before = Environment.GetEnvironmentVariable(MemoryLog.VariableName);
        try
        {
            // The random name makes a folder that does not exist, so the log file cannot be
            // created in it.
            Environment.SetEnvironmentVariable(MemoryLog.VariableName, Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "memory.log"));
            Assert.Null(MemoryLog.FromEnvironment());
            // Setting null removes the variable, which covers the case where no log was asked for.
            Environment.SetEnvironmentVariable(MemoryLog.VariableName, null);
            Assert.Null(MemoryLog.FromEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable(MemoryLog.VariableName, before);
        }
    }

    /// <summary>
    /// Fields are name=value pairs parted by tabs, and the limit of 2 keeps any later equals sign
    /// in the value. A field without an equals sign or a repeated name throws, so this also checks
    /// the line's form.
    /// </summary>
    private static Dictionary<string, string> Parse(string line) =>
        line.Split('\t').Select(static p => p.Split('=', 2)).ToDictionary(static p => p[0], static p => p[1], StringComparer.Ordinal);

    /// <summary>
    /// Sharing for writing lets the file be read while the log may still hold it open;
    /// File.ReadAllText would be refused then.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
