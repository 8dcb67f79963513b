using System.Globalization;

namespace Laneway.Game.Flow;

/// <summary>
/// The stored keys of the records: per level the best rank and the fastest finish (the best
/// score is <see cref="GetBestScore"/>), and the totals over every run played.
/// </summary>
public static partial class DataSaver
{
    /// <summary>The totals, in the order the records page shows them.</summary>
    public enum Total
    {
        Runs,
        Crashes,
        Revives,
        LevelsCompleted,
        CoinsEarned,
        MillisecondsPlayed,
    }

    private static readonly string[] TotalKeys =
    [
        "recordRuns", "recordCrashes", "recordRevives", "recordLevelsCompleted", "recordCoinsEarned", "recordMillisecondsPlayed",
    ];

    public static string BestRankKey(long level) => "bestRank" + level.ToString(CultureInfo.InvariantCulture);

    public static string BestTimeKey(long level) => "bestTimeMs" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The highest finish rank reached on a level, 0 before the first finish.</summary>
    public static int GetBestRank(long level) => (int)ReadNumber(BestRankKey(level), 0, 0, int.MaxValue);

    public static void SetBestRank(long level, int rank) => SetInt(BestRankKey(level), Math.Max(0, rank));

    /// <summary>The fastest finish of a level, PLAY to the end, in milliseconds; 0 before the first finish.</summary>
    public static long GetBestTimeMs(long level) => ReadNumber(BestTimeKey(level), 0, 0, long.MaxValue);

    public static void SetBestTimeMs(long level, long milliseconds) => SetLong(BestTimeKey(level), Math.Max(0, milliseconds));

    /// <summary>The highest level that has a record, so the records page knows where to look.</summary>
    public static long GetRecordTopLevel() => ReadNumber("recordTopLevel", 0, 0, long.MaxValue);

    public static void SetRecordTopLevel(long level) => SetLong("recordTopLevel", Math.Max(0, level));

    public static long GetTotal(Total total) => ReadNumber(TotalKeys[(int)total], 0, 0, long.MaxValue);

    /// <summary>Adds to a total; a sum past the largest number stays at the largest.</summary>
    public static void AddToTotal(Total total, long amount)
    {
        var sum = unchecked(GetTotal(total) + Math.Max(0, amount));
        SetLong(TotalKeys[(int)total], sum < 0 ? long.MaxValue : sum);
    }
}

/// <summary>The daily challenge's keys: "daily" and the day's "yyyy-MM-dd", then what is kept.</summary>
public static partial class DataSaver
{
    public static long GetDailyBestScore(string day) => ReadNumber("daily" + day + "BestScore", 0, 0, Saturating.BalanceCap);

    public static void SetDailyBestScore(string day, long score) => SetLong("daily" + day + "BestScore", Math.Clamp(score, 0, Saturating.BalanceCap));

    public static int GetDailyBestRank(string day) => (int)ReadNumber("daily" + day + "BestRank", 0, 0, int.MaxValue);

    public static void SetDailyBestRank(string day, int rank) => SetInt("daily" + day + "BestRank", Math.Max(0, rank));

    public static long GetDailyAttempts(string day) => ReadNumber("daily" + day + "Attempts", 0, 0, long.MaxValue);

    public static void SetDailyAttempts(string day, long attempts) => SetLong("daily" + day + "Attempts", Math.Max(0, attempts));
}
