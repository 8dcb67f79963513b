using System.Globalization;

namespace Laneway.Game.Flow;

/// <summary>
/// The daily challenge's fixed parts: the seed of a calendar day (the same on every machine) and
/// the results kept per day: the best score, the best rank and the attempts. A challenge is
/// played as <see cref="GameLevel"/> built from the day's seed, with the upgrades at their
/// starting values; it pays no coins and leaves the player's level and records alone.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The game level a challenge is built as.</summary>
    public const long GameLevel = 40;

    /// <summary>How many days the table of results goes back.</summary>
    public const int TableDays = 30;

    /// <summary>The menu's and the run's caption while a challenge is in play.</summary>
    public const string Caption = "DAILY CHALLENGE";

    /// <summary>The day of the challenge the running scene plays, or null in the ordinary game.</summary>
    public static DateOnly? Active => GameSession.CurrentOrNull?.ChallengeDay;

    /// <summary>The level the road in play is built as: the challenge's, or the player's stored level.</summary>
    public static long LevelInPlay() => Active is null ? DataSaver.GetLevel() : GameLevel;

    /// <summary>"Daily challenge 2026-12-26".</summary>
    public static string Title(DateOnly day) => "Daily challenge " + DayText(day);

    /// <summary>The day as its seed is made from and its keys are named: "yyyy-MM-dd".</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The seed of a day: the 32-bit FNV-1a hash of its "yyyy-MM-dd" text, so it depends on
    /// nothing but the date (not on the runtime's string hashing, which differs per process).
    /// </summary>
    public static int SeedFor(DateOnly day)
    {
        var hash = 2166136261u;
        foreach (var c in DayText(day))
        {
            hash = unchecked((hash ^ c) * 16777619u);
        }

        return unchecked((int)hash);
    }

    /// <summary>The local calendar day.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>One day's results as stored.</summary>
    public readonly record struct DayResult(DateOnly Day, long BestScore, int BestRank, long Attempts);

    /// <summary>Counts one ended attempt of a day's challenge and keeps its best score and rank.</summary>
    public static void RecordAttempt(DateOnly day, long score, int rank) => DataSaver.WriteTogether(() =>
    {
        var text = DayText(day);
        DataSaver.SetDailyAttempts(text, Saturating.Increment(DataSaver.GetDailyAttempts(text)));
        if (score > DataSaver.GetDailyBestScore(text))
        {
            DataSaver.SetDailyBestScore(text, score);
        }

        if (rank > DataSaver.GetDailyBestRank(text))
        {
            DataSaver.SetDailyBestRank(text, rank);
        }
    });

    /// <summary>The results of the <paramref name="days"/> days up to <paramref name="today"/>, today first; days never tried are left out.</summary>
    public static List<DayResult> LastDays(DateOnly today, int days)
    {
        var results = new List<DayResult>();
        for (var i = 0; i < days; i++)
        {
            var day = today.AddDays(-i);
            var text = DayText(day);
            var attempts = DataSaver.GetDailyAttempts(text);
            if (attempts > 0)
            {
                results.Add(new DayResult(day, DataSaver.GetDailyBestScore(text), DataSaver.GetDailyBestRank(text), attempts));
            }
        }

        return results;
    }
}
