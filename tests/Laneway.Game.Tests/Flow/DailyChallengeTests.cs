/*
 * Checks the daily challenge: a date fixes its seed, and results are kept per date. The seed test
 * sets up no store. The results test goes through the static DataSaver, so it installs an empty
 * memory store first, and Dispose swaps in another afterwards.
 */
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

public sealed class DailyChallengeTests : IDisposable
{
    public void Dispose() => DataSaver.UseStore(new MemoryKeyValueStore());

    [Fact]
    public void A_day_always_has_the_same_seed_and_different_days_have_different_seeds()
    {
        var first = new DateOnly(2026, 12, 26);
        Assert.Equal(DailyChallenge.SeedFor(first), DailyChallenge.SeedFor(new DateOnly(2026, 12, 26)));

        // A fixed value: the seed may never follow the runtime's per-process string hashing.
        Assert.Equal(unchecked((int)Fnv("2026-12-26")), DailyChallenge.SeedFor(first));

        var seeds = Enumerable.Range(0, 3 * 366).Select(i => DailyChallenge.SeedFor(first.AddDays(i))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
    }

    private static uint Fnv(string text)
    {
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.ASCII.GetBytes(text))
        {
            // 32-bit FNV-1a: the xor comes before the wrapping multiply, and swapping them gives
            // another hash.
            hash = unchecked((hash ^ b) * 16777619u);
        }

        return hash;
    }

    [Fact]
    public void Each_day_keeps_its_attempts_best_score_and_best_rank_and_the_table_skips_untried_days()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        var today = new DateOnly(2027, 1, 2);
        DailyChallenge.RecordAttempt(today, 300, 2);
        // Best score and best rank may come from different attempts: 300 stays from the first,
        // rank 4 comes from this one.
        DailyChallenge.RecordAttempt(today, 120, 4);
        DailyChallenge.RecordAttempt(today.AddDays(-2), 50, 0);
        // Thirty days run from today back to today minus 29, so this one falls just outside.
        DailyChallenge.RecordAttempt(today.AddDays(-30), 999, 5);

        Assert.Equal(
            [new(today, 300, 4, 2), new(today.AddDays(-2), 50, 0, 1)],
            DailyChallenge.LastDays(today, 30));
        // A day's results are kept beside the progress: the balance and the level stay as they were.
        Assert.Equal((100L, 1L), (DataSaver.GetTotalCoins(), DataSaver.GetLevel()));
    }
}
