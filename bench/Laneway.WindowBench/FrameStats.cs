/*
 * Turns lists of frame times into printed summaries that set the game beside the bare replay.
 * Report filters the frames by phase, splits each group into a game and a bare list, and passes
 * both to Describe, which formats the results of Percentile and OverBudget. No state is kept
 * between calls, and the lists passed in are not reordered.
 */
using System.Globalization;

namespace Laneway.WindowBench;

/// <summary>What the player is looking at in a frame.</summary>
internal enum Phase
{
    /// <summary>
    /// Reports list phases in this order; LevelPlay uses -1 for no phase yet, so no member may take
    /// that value.
    /// </summary>
    Menu,
    Run,
    Finish,
    Rebuild,
    Crash,
}

/// <summary>Frame times in milliseconds and the figures printed from them.</summary>
internal static class FrameStats
{
    public const double Budget = 1000.0 / 60.0;

    public static double Percentile(IReadOnlyList<double> times, double p)
    {
        if (times.Count == 0)
        {
            return double.NaN;
        }

        var sorted = times.Order().ToArray();
        // Nearest rank, without interpolation: for 10 times, p 0.5 gives index 4 and p 0.99 gives
        // index 9, the maximum. The clamp keeps p = 0 from giving index -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// A fraction from 0 to 1; a time exactly on the budget is not counted.
    /// </summary>
    public static double OverBudget(IReadOnlyList<double> times) =>
        times.Count == 0 ? double.NaN : times.Count(t => t > Budget) / (double)times.Count;

    public static string Describe(IReadOnlyList<double> times) => string.Create(
        CultureInfo.InvariantCulture,
        $"n {times.Count,5}  p50 {Percentile(times, 0.5),6:0.00}  p99 {Percentile(times, 0.99),6:0.00}  p99.9 {Percentile(times, 0.999),6:0.00}  max {(times.Count == 0 ? double.NaN : times.Max()),6:0.00} ms  over 16.7 ms {OverBudget(times) * 100.0,5:0.0} %");

    /// <summary>Per phase: the game, the bare replay of the same frames, and their ratios.</summary>
    public static void Report(string title, IReadOnlyList<(Phase Phase, double Game, double Bare)> frames)
    {
        Console.WriteLine(title);
        // The appended null makes a last pass that takes in the frames of all phases.
        foreach (var phase in Enum.GetValues<Phase>().Cast<Phase?>().Append(null))
        {
            var chosen = frames.Where(f => phase is null || f.Phase == phase).ToList();
            // Max throws on an empty list, so a phase without frames must be skipped.
            if (chosen.Count == 0)
            {
                continue;
            }

            var game = chosen.Select(f => f.Game).ToList();
            var bare = chosen.Select(f => f.Bare).ToList();
            var name = phase?.ToString().ToLowerInvariant() ?? "all";
            Console.WriteLine($"  {name,-8} game {Describe(game)}");
            Console.WriteLine($"  {string.Empty,-8} bare {Describe(bare)}");
            // Each list is ranked on its own, so these are ratios of percentiles, not percentiles
            // of per-frame ratios.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {string.Empty,-8} ratio p50 {Percentile(game, 0.5) / Percentile(bare, 0.5):0.00}  p99 {Percentile(game, 0.99) / Percentile(bare, 0.99):0.00}  max {game.Max() / bare.Max():0.00}"));
        }

        // The longest game frames, to tell a lone hitch from a slow phase.
        var slowest = frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Game).Take(6)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"#{x.i} {x.f.Phase.ToString().ToLowerInvariant()} {x.f.Game:0.0}/{x.f.Bare:0.0}"));
        // The number is the index in the list; LevelPlay drops 10 warm-up frames, so its #0 is
        // game frame 10.
        Console.WriteLine("  slowest game frames (frame phase game/bare ms): " + string.Join(", ", slowest));
    }
}
