using Laneway.Game;

namespace Laneway.Layout;

/// <summary>What a stretch of obstacles asks of the player, measured from where the obstacles stand.</summary>
/// <param name="Rows">Rows: obstacles whose stretches along the road overlap count as one.</param>
/// <param name="OpenLanes">Open lanes of each row.</param>
/// <param name="LaneChanges">The fewest lanes crossed to pass every row, from the best lane to start in.</param>
/// <param name="ReactionSeconds">
/// The shortest time the block has, at the level's speed, between passing a row and having to start
/// the shift the next row needs: the clear road between them less what the shift takes. 2 when no shift is needed.
/// </param>
/// <param name="HopHelps">Low walls a hop clears stand in the way (a hop is never needed: every group passes on the ground).</param>
/// <param name="Length">Length of the stretch along the road.</param>
/// <param name="Score">0 gentle to 1 demanding.</param>
internal sealed record Measure(int Rows, IReadOnlyList<int> OpenLanes, int LaneChanges, double ReactionSeconds, bool HopHelps, double Length, double Score)
{
    public double MeanOpen => OpenLanes.Count == 0 ? 9 : OpenLanes.Average();

    public double ChangesPer100 => Length <= 0 ? 0 : 100 * LaneChanges / Length;
}

internal static class Difficulty
{
    private const int Lanes = Road.LastLane - Road.FirstLane + 1;
    private const double NoShift = 2;

    /// <summary>Cruising speed of the first game level that draws the obstacle level (the top of its range).</summary>
    public static float SpeedOf(int level)
    {
        var gameLevel = (4 * level) - 3;
        return gameLevel <= 3 ? 17f : gameLevel <= 10 ? 18f : 19f;
    }

    /// <summary>
    /// The target of each obstacle level, 0.2 to 1, rising all the way to the last level: a road
    /// of game level n draws from obstacle levels 1 to n / 4 about equally, so what it asks is
    /// the mean of the targets up to there, and only a target that still climbs in the later
    /// levels keeps that mean rising to game level 200. The root bends the climb steeper early,
    /// so the first thirteen levels (game levels 1 to 52) climb half of the way.
    /// </summary>
    public static double Target(int level) =>
        0.2 + (0.8 * Math.Pow((Math.Clamp(level, 1, 53) - 1) / 52.0, 0.6));

    public static Measure Of(IReadOnlyList<Footprint> walls, IEnumerable<string> names, double length, float speed)
    {
        var rows = RowsOf(walls);
        var open = rows.Select(r => OpenLanes(r).Count).ToList();
        var (changes, reaction) = Route(rows, speed);
        var hop = names.Any(n => ObstacleKinds.Find(n)?.HopClears == true);
        var o = Clamp((6 - (open.Count == 0 ? 9 : open.Average())) / 5);
        var c = Clamp(length <= 0 ? 0 : 100 * changes / length / 25);
        var r = Clamp((1.2 - reaction) / 1.0);
        var d = Clamp(length <= 0 ? 0 : 100 * rows.Count / length / 14);
        var score = (0.3 * o) + (0.25 * c) + (0.25 * r) + (0.2 * d);
        return new Measure(rows.Count, open, changes, reaction, hop, length, score);
    }

    private static double Clamp(double value) => Math.Clamp(value, 0, 1);

    private sealed record Row(double Near, double Far, List<Footprint> Walls);

    private static List<Row> RowsOf(IReadOnlyList<Footprint> walls)
    {
        var rows = new List<Row>();
        foreach (var wall in walls.OrderBy(w => w.Z - (w.Depth / 2)))
        {
            var near = wall.Z - (wall.Depth / 2.0);
            var far = wall.Z + (wall.Depth / 2.0);
            if (rows.Count > 0 && near < rows[^1].Far)
            {
                var last = rows[^1];
                rows[^1] = last with { Far = Math.Max(last.Far, far) };
                last.Walls.Add(wall);
            }
            else
            {
                rows.Add(new Row(near, far, [wall]));
            }
        }

        return rows;
    }

    private static List<int> OpenLanes(Row row) =>
        [.. Enumerable.Range(Road.FirstLane, Lanes).Where(l => !row.Walls.Exists(w => LanePassage.Covers(w, l)))];

    /// <summary>The way through the rows with the fewest lanes crossed, and the least time it leaves to react.</summary>
    private static (int Changes, double Reaction) Route(List<Row> rows, float speed)
    {
        if (rows.Count == 0)
        {
            return (0, NoShift);
        }

        const int Closed = int.MaxValue / 2;
        var cost = new int[rows.Count, Lanes];
        var from = new int[rows.Count, Lanes];
        for (var i = 0; i < rows.Count; i++)
        {
            var open = OpenLanes(rows[i]);
            for (var l = 0; l < Lanes; l++)
            {
                cost[i, l] = Closed;
                if (!open.Contains(l + Road.FirstLane))
                {
                    continue;
                }

                if (i == 0)
                {
                    cost[i, l] = 0;
                    continue;
                }

                for (var p = 0; p < Lanes; p++)
                {
                    if (cost[i - 1, p] < Closed && cost[i - 1, p] + Math.Abs(l - p) < cost[i, l])
                    {
                        cost[i, l] = cost[i - 1, p] + Math.Abs(l - p);
                        from[i, l] = p;
                    }
                }
            }
        }

        var end = Enumerable.Range(0, Lanes).OrderBy(l => cost[rows.Count - 1, l]).ThenBy(l => Math.Abs(l - 4)).First();
        if (cost[rows.Count - 1, end] >= Closed)
        {
            return (0, 0);
        }

        var reaction = NoShift;
        for (int i = rows.Count - 1, l = end; i > 0; i--)
        {
            var p = from[i, l];
            if (p != l)
            {
                var clear = rows[i].Near - rows[i - 1].Far - (2 * Road.BlockHalfSize);
                var shift = Math.Abs(l - p) * speed / LanePassage.SideSpeed;
                reaction = Math.Min(reaction, Math.Max(0, clear - shift) / speed);
            }

            l = p;
        }

        return (cost[rows.Count - 1, end], reaction);
    }
}
