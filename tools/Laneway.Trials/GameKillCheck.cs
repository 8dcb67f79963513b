using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Trials;

/// <summary>
/// The store side of tools/trials/kill-game.sh: seeds a folder for the killed game, and after
/// every kill checks what the game left. The store must open clean (nothing moved aside,
/// nothing logged), no count may be lower than after the round before, and the coins must
/// agree with the upgrades bought and the levels completed: every purchase paid in full,
/// every level-up banked exactly once.
/// </summary>
internal static class GameKillCheck
{
    /// <summary>What the level-up demonstration banks at each level-up.</summary>
    public const long LevelUpPoints = ScreenDemos.LevelUpPoints;

    private const long SeedLevel = 12;
    private const long SeedCoins = 1_000_000_000_000;

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["--seed", var folder]:
                return Seed(folder);
            case [var folder, var stateFile]:
                return Check(folder, stateFile);
            default:
                Console.Error.WriteLine("usage: Laneway.Trials game-kill --seed DIR | DIR STATEFILE");
                return 2;
        }
    }

    private static int Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder);
        DataSaver.UseStore(store);
        DataSaver.SetLevel(SeedLevel);
        DataSaver.SetTotalCoins(SeedCoins);
        // Past the first launch's questions and the tutorial: the menu's buttons take clicks at once.
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetIsControlShown(false);
        DataSaver.SetAge(30);
        DataSaver.SetIsNPA(true);
        DataSaver.UseStore(new MemoryKeyValueStore());
        return store.IsPersistent ? 0 : 1;
    }

    private static int Check(string folder, string stateFile)
    {
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        var moved = Directory.GetFiles(folder, "*.corrupt-*").Length;
        using var store = new SqliteKeyValueStore(folder);
        DataSaver.UseStore(store);
        var now = (Level: DataSaver.GetLevel(), Coins: DataSaver.GetTotalCoins(), Bonus: DataSaver.GetBonusIndex(), Blocks: DataSaver.GetBlocksValue());
        DataSaver.UseStore(new MemoryKeyValueStore());
        var problems = new List<string>();
        if (!store.IsPersistent || moved > 0 || log.Entries.Count > 0)
        {
            problems.Add($"damaged: persistent {store.IsPersistent}, moved aside {moved}, log: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        }

        // Level, coins, bonus, blocks and how far the coins were off after the round before: a
        // torn action shows once, as a change of that offset, not again in every later round.
        var before = File.Exists(stateFile)
            ? File.ReadAllText(stateFile).Split(' ').Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray()
            : [SeedLevel, SeedCoins, 0, 0, 0];
        if (now.Level < before[0] || now.Bonus < before[2] || now.Blocks < before[3])
        {
            problems.Add($"lower: level {before[0]} -> {now.Level}, bonus {before[2]} -> {now.Bonus}, blocks {before[3]} -> {now.Blocks}");
        }

        // What the upgrades bought cost, and what the level-ups banked.
        var expected = SeedCoins + (LevelUpPoints * (now.Level - SeedLevel)) - Spent(170, 3, now.Bonus) - Spent(168, 2, now.Blocks);
        var offset = now.Coins - expected;
        if (offset != before[4])
        {
            problems.Add($"half-done: {now.Coins} coins where level {now.Level}, bonus {now.Bonus} and blocks {now.Blocks} make {expected + before[4]}");
        }

        File.WriteAllText(stateFile, string.Create(CultureInfo.InvariantCulture, $"{now.Level} {now.Coins} {now.Bonus} {now.Blocks} {offset}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"level {now.Level}, coins {now.Coins}, bonus {now.Bonus}, blocks {now.Blocks}: {(problems.Count == 0 ? "ok" : string.Join("; ", problems))}"));
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The price of the first <paramref name="bought"/> levels of an upgrade priced unit × (level + offset).</summary>
    private static long Spent(long unit, long offset, long bought) => unit * ((bought * offset) + (bought * (bought - 1) / 2));
}
