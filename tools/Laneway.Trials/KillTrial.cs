using System.Diagnostics;
using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Trials;

/// <summary>
/// Kills a writer of level and coins with SIGKILL, at start-up and in the middle of its
/// writes, over and over on one store. After every kill the store must open clean (nothing
/// moved aside, nothing logged) and hold at least every value the writer reported as written.
/// </summary>
internal static class KillTrial
{
    public static int Run(string[] args)
    {
        var rounds = 200;
        var folder = Path.Combine(Path.GetTempPath(), "laneway-kill-trial");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--folder":
                    folder = args[i + 1];
                    break;
                default:
                    return 2;
            }
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var random = new Random(9);
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        int failures = 0, atStart = 0, inWrites = 0;
        long reportedLevel = 1, reportedCoins = 100, writes = 0;
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < rounds; round++)
        {
            using var writer = StartWriter(folder);
            // One round in four is killed before it can have written anything.
            var early = round % 4 == 0;
            var lines = early ? 0 : random.Next(1, 120);
            var seen = 0;
            if (early)
            {
                Thread.Sleep(random.Next(0, 60));
            }

            while (seen < lines && writer.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split(' ');
                var value = long.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "level")
                {
                    reportedLevel = value;
                }
                else
                {
                    reportedCoins = value;
                }

                seen++;
                writes++;
            }

            writer.Kill();
            writer.WaitForExit();
            if (seen == 0)
            {
                atStart++;
            }
            else
            {
                inWrites++;
            }

            log.Clear();
            using var store = new SqliteKeyValueStore(folder);
            DataSaver.UseStore(store);
            var level = DataSaver.GetLevel();
            var coins = DataSaver.GetTotalCoins();
            var moved = Directory.GetFiles(folder, "*.corrupt-*").Length;
            // The writer runs on after the last line read, so the store may be ahead of what was
            // reported, never behind it; and each level step is followed by its 7 coins, so the
            // two agree up to the one write between them.
            var problems = new List<string>();
            if (!store.IsPersistent || moved > 0 || log.Entries.Count > 0)
            {
                problems.Add($"persistent {store.IsPersistent}, moved aside {moved}, log: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
            }

            if (level < reportedLevel || coins < reportedCoins)
            {
                problems.Add($"level {level} (reported {reportedLevel}), coins {coins} (reported {reportedCoins}): a reported write was lost");
            }

            if (coins != 100 + (7 * (level - 1)) && coins != 100 + (7 * (level - 2)))
            {
                problems.Add($"level {level} and coins {coins} do not belong together");
            }

            reportedLevel = level;
            reportedCoins = coins;
            DataSaver.UseStore(new MemoryKeyValueStore());
            if (problems.Count > 0)
            {
                failures++;
                Console.WriteLine($"round {round}: {string.Join("; ", problems)}");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            {rounds} writers killed with SIGKILL in {clock.Elapsed.TotalSeconds:F0} s: {atStart} before any reported write, {inWrites} among writes
              reported writes {writes}; final level {reportedLevel}, coins {reportedCoins}
              rounds with a lost write, a damaged store or a log line: {failures}
            """));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The child: raises level and coins through the game's stored keys, one write a line.</summary>
    public static int Writer(string[] args)
    {
        using var store = new SqliteKeyValueStore(args[0]);
        DataSaver.UseStore(store);
        var level = DataSaver.GetLevel();
        long coins;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            DataSaver.SetLevel(++level);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}"));
            // Coins follow from the level, so after any kill the two must still agree.
            coins = 100 + (7 * (level - 1));
            DataSaver.SetTotalCoins(coins);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins {coins}"));
        }

        return 0;
    }

    private static Process StartWriter(string folder)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var self = typeof(KillTrial).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(self);
        }

        start.ArgumentList.Add("writer");
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }
}
