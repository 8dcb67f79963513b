using System.Globalization;

namespace Laneway.Game.Flow;

/// <summary>The stored keys of the game's feel: reduced motion and the best score of each level.</summary>
public static partial class DataSaver
{
    /// <summary>The key of a level's best score: "bestScore" and the level number.</summary>
    public static string BestScoreKey(long level) => "bestScore" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best score reached on a level, 0 before the first; values out of range read as 0.</summary>
    public static long GetBestScore(long level) => ReadNumber(BestScoreKey(level), 0, 0, Saturating.BalanceCap);

    public static void SetBestScore(long level, long score) => SetLong(BestScoreKey(level), Math.Clamp(score, 0, Saturating.BalanceCap));

    /// <summary>Shake, slow motion, flashes and speed lines off (stored off until turned on).</summary>
    public static bool IsReducedMotion() => GetFlag("reducedMotion", 0);

    public static void SetIsReducedMotion(bool value) => SetFlag("reducedMotion", value);
}
