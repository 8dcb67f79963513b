/*
 * Measures the groups in a layout's XML and writes the results as text tables. Print parses the
 * text, turns each obstacle level's groups into figures through Measure, writes one row per level
 * and keeps the figures for the game-level table. PrintRepeats then works from the same XML,
 * taking only group lengths. When plans are given, a last table counts the set pieces behind each
 * level. Rows follow ascending level, or the order of the plans, because the "new here" columns
 * depend on what earlier rows have shown.
 */
using System.Globalization;
using System.Xml.Linq;
using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// Tables of how hard each obstacle level of a layout file is, measured from the file itself
/// (so a layout made before set pieces can be measured the same way), plus, for a composed
/// layout, the set pieces each level is made of.
/// </summary>
internal static class Statistics
{
    internal sealed record GroupFigures(Measure Measure, IReadOnlyList<string> Kinds);

    public static void Print(string layoutText, IReadOnlyList<LevelPlan>? plans, TextWriter output)
    {
        // XDocument.Parse rejects text that begins with a byte order mark, so the mark is stripped
        // first.
        var root = XDocument.Parse(LayoutFile.WithoutByteOrderMark(layoutText)).Root!;
        output.WriteLine("level groups  length  open/row  changes/100  react s  score  target  kinds");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var figures = new Dictionary<long, IReadOnlyList<GroupFigures>>();
        for (var level = 1; level <= LevelSystem.max_obj_lvl; level++)
        {
            var element = root.Element(LayoutFile.LevelName(level));
            if (element is null)
            {
                // A level absent from the file gets no row and no entry in figures.
                continue;
            }

            var groups = element.Elements().Select(g => Measure(g, level)).ToList();
            figures[level] = groups;
            var measures = groups.Select(g => g.Measure).ToList();
            var kinds = groups.SelectMany(g => g.Kinds).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            // Add returns true only for a kind not seen before, so this both filters and records;
            // ToList runs it exactly once per level.
            var added = kinds.Where(seen.Add).ToList();
            var length = measures.Sum(m => m.Length);
            var rows = measures.SelectMany(m => m.OpenLanes).ToList();
            // Lane changes are pooled over the level, not averaged per group: 2 in 100 units and 4
            // in 300 give 100 * 6 / 400 = 1.5. Reaction time is that of the tightest group, and
            // open/row shows 9 when no group has a row.
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{level,5} {groups.Count,6} {length / groups.Count,7:0} {(rows.Count > 0 ? rows.Average() : 9),9:0.00} {100 * measures.Sum(m => m.LaneChanges) / length,12:0.0} {measures.Min(m => m.ReactionSeconds),8:0.00} {measures.Average(m => m.Score),6:0.00} {Difficulty.Target(level),7:0.00} {kinds.Count,6}{(added.Count > 0 ? "  +" + string.Join(" +", added) : "")}"));
        }

        PrintRepeats(root, output);
        GameLevelTable.Print(figures, plans, output);
        if (plans is null)
        {
            return;
        }

        output.WriteLine();
        output.WriteLine("level  set pieces used (groups holding each); pieces met here first");
        var met = new HashSet<string>(StringComparer.Ordinal);
        foreach (var plan in plans)
        {
            // Distinct runs inside each group, after the variant suffix is cut, so a piece used
            // both plain and mirrored in one group counts once.
            var uses = plan.Groups
                .SelectMany(g => g.SetPieces.Select(BaseName).Distinct())
                .GroupBy(n => n)
                .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => g.Key + " " + g.Count().ToString(CultureInfo.InvariantCulture));
            // Unlike the counts above, this takes each use, repeats within a group included.
            var variants = plan.Groups.SelectMany(g => g.SetPieces).Count(n => n.Contains('('));
            var first = GameLevelTable.PieceNames(plan).Where(met.Add).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{plan.Level,5}  {string.Join(", ", uses)}; {variants} mirrored or symmetric{(first.Count > 0 ? "; new: " + string.Join(", ", first) : "")}"));
        }
    }

    /// <summary>The bound on a road showing some group three times, and the most common group's expected count, by game level.</summary>
    private static void PrintRepeats(XElement root, TextWriter output)
    {
        var lengths = new Dictionary<long, List<float>>();
        foreach (var level in root.Elements())
        {
            // The first character of the element name is dropped and the rest must be digits
            // alone; other elements are passed over.
            if (long.TryParse(level.Name.LocalName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                lengths[number] = [.. level.Elements().Select(g => Number(g.Element(LayoutFile.EndArea)!, "Z") - Number(g.Element(LayoutFile.StartArea)!, "Z"))];
            }
        }

        output.WriteLine();
        output.WriteLine("game level  most groups  bound on a triple  most common group, expected times");
        foreach (var bound in LayoutCheck.RepeatBounds(lengths))
        {
            if (bound.GameLevel is 1 or 4 or 5 or 8 or 9 or 12 or 13 or 20 or 30 or 40 or 49)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{bound.GameLevel,10} {bound.MostGroups,12} {bound.Chance,18:0.0000} {bound.MostCommonExpected,18:0.00}"));
            }
        }
    }

    public static string BaseName(string setPiece)
    {
        // Cuts a variant suffix: "Gate (mirrored)" becomes "Gate", while a name without " (" comes
        // back whole.
        var at = setPiece.IndexOf(" (", StringComparison.Ordinal);
        return at < 0 ? setPiece : setPiece[..at];
    }

    private static GroupFigures Measure(XElement group, int level)
    {
        float start = 0, end = 0;
        var walls = new List<Footprint>();
        var names = new List<string>();
        foreach (var item in group.Elements())
        {
            var name = item.Name.LocalName;
            var x = Number(item, "X");
            var z = Number(item, "Z");
            // Each continue here moves on to the next item of the group, so area markers never
            // reach the obstacle lookup.
            switch (name)
            {
                case LayoutFile.StartArea:
                    start = z;
                    continue;
                case LayoutFile.EndArea:
                    end = z;
                    continue;
                case LayoutFile.RoadArea:
                    continue;
            }

            // Obstacle kinds are tried first; a track piece counts only if it is a wall, and
            // anything else is ignored.
            if (ObstacleKinds.Find(name) is { } kind)
            {
                walls.Add(new Footprint(x, kind.Width, z, kind.Depth));
                names.Add(name);
            }
            else if (TrackPieceTemplates.Find(name) is { IsWall: true } piece)
            {
                walls.Add(new Footprint(x, piece.Width, z, piece.Depth));
                names.Add(name);
            }
        }

        // Difficulty gets one name per wall, in the same order and with repeats; only the reported
        // kinds are made distinct.
        return new GroupFigures(Difficulty.Of(walls, names, end - start, Difficulty.SpeedOf(level)), names.Distinct().ToList());
    }

    /// <summary>
    /// A missing or unreadable coordinate counts as 0.
    /// </summary>
    private static float Number(XElement item, string axis) =>
        LayoutText.TryParseNumber(item.Element(axis)?.Value ?? "", out var value) ? value : 0;
}
