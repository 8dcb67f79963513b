using System.Globalization;

namespace Laneway.Layout;

/// <summary>A table of how hard each composed level is, for the designer's eye.</summary>
internal static class Statistics
{
    public static void Print(IReadOnlyList<LevelPlan> levels)
    {
        Console.WriteLine("level groups  length  objects/100  open/row  changes/100  kinds");
        foreach (var level in levels)
        {
            var length = level.Groups.Sum(g => g.Length);
            var objects = level.Groups.Sum(g => g.Obstacles.Count);
            var rows = level.Groups.SelectMany(g => g.OpenLanesPerRow).ToList();
            var changes = level.Groups.Sum(g => g.LaneChanges);
            var kinds = level.Groups.SelectMany(g => g.Obstacles).Select(o => o.Kind.Name).Distinct().Count();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{level.Level,5} {level.Groups.Count,6} {length,7:0} {100 * objects / length,12:0.0} {(rows.Count > 0 ? rows.Average() : 0),9:0.00} {100 * changes / length,12:0.0} {kinds,6}"));
        }
    }
}
