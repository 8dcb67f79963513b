using System.Globalization;
using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// What a player meets at a game level: the figures of every obstacle level weighted by the
/// game's own draw (the candidates' chances, then every group of a level alike), per group drawn.
/// </summary>
internal static class GameLevelTable
{
    public static readonly long[] GameLevels = [1, 5, 10, 25, 50, 75, 100, 150, 200];

    /// <summary>A row counts as an obstacle row when it covers at least this many lanes.</summary>
    public const int CoveredLanesOfARow = 3;

    private const int Lanes = Road.LastLane - Road.FirstLane + 1;

    /// <summary>The figures of one game level, as expected per group the road draws.</summary>
    public sealed record Figures(long GameLevel, double OpenPerRow, double ChangesPer100, double Score, double Length);

    public static Figures For(long gameLevel, IReadOnlyDictionary<long, IReadOnlyList<Statistics.GroupFigures>> levels)
    {
        double weight = 0, open = 0, rows = 0, changes = 0, length = 0, score = 0;
        foreach (var (level, chance) in Weights(gameLevel, levels))
        {
            var groups = levels[level];
            var obstacleRows = groups.Select(g => g.Measure.OpenLanes.Where(o => Lanes - o >= CoveredLanesOfARow).ToList()).ToList();
            weight += chance;
            open += chance * obstacleRows.Average(r => (double)r.Sum());
            rows += chance * obstacleRows.Average(r => (double)r.Count);
            changes += chance * groups.Average(g => (double)g.Measure.LaneChanges);
            length += chance * groups.Average(g => g.Measure.Length);
            score += chance * groups.Average(g => g.Measure.Score);
        }

        return weight <= 0
            ? new Figures(gameLevel, 0, 0, 0, 0)
            : new Figures(gameLevel, rows <= 0 ? 0 : open / rows, length <= 0 ? 0 : 100 * changes / length, score / weight, length / weight);
    }

    /// <summary>Each obstacle level the game level draws from, with the summed chance of its candidates.</summary>
    public static IEnumerable<(long Level, double Chance)> Weights(long gameLevel, IReadOnlyDictionary<long, IReadOnlyList<Statistics.GroupFigures>> levels) =>
        LevelSystem.GetGenObElem(gameLevel)
            .Where(e => levels.TryGetValue(e.level, out var groups) && groups.Count > 0)
            .GroupBy(e => e.level)
            .Select(g => (g.Key, (double)g.Sum(e => e.chance)));

    /// <summary>The names of the set pieces (and decorations) a level's groups are made of, in order of first use.</summary>
    public static IEnumerable<string> PieceNames(LevelPlan plan) =>
        plan.Groups.SelectMany(g => g.SetPieces.Select(Statistics.BaseName)).Distinct();

    public static void Print(IReadOnlyDictionary<long, IReadOnlyList<Statistics.GroupFigures>> levels, IReadOnlyList<LevelPlan>? plans, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("game level  open/row  changes/100  score  length  new since the level before");
        long before = 0;
        var met = new HashSet<string>(StringComparer.Ordinal);
        foreach (var gameLevel in GameLevels)
        {
            var figures = For(gameLevel, levels);
            var newest = LevelSystem.GetGenObElem(gameLevel).Max(e => e.level);
            var joined = plans?.Where(p => p.Level <= newest).SelectMany(PieceNames).Where(met.Add).ToList()
                ?? [.. Enumerable.Range((int)before + 1, (int)(newest - before)).Where(k => levels.ContainsKey(k))
                    .SelectMany(k => levels[k].SelectMany(g => g.Kinds)).Where(met.Add)];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{gameLevel,10} {figures.OpenPerRow,9:0.00} {figures.ChangesPer100,12:0.0} {figures.Score,6:0.00} {figures.Length,7:0}  {string.Join(", ", joined)}"));
            before = newest;
        }
    }
}
