using System.Numerics;
using Laneway.Game;

namespace Laneway.Layout;

/// <summary>An obstacle of a group being composed; z is relative to the group's first obstacle.</summary>
internal sealed record PlacedObstacle(ObstacleKind Kind, int FirstLane, double NearZ)
{
    public float X => FirstLane + ((Kind.Width - 1) / 2f);

    public double FarZ => NearZ + Kind.Depth;

    public Footprint Footprint => new(X, Kind.Width, (float)(NearZ + (Kind.Depth / 2.0)), Kind.Depth);

    public bool Overlaps(PlacedObstacle other) =>
        FirstLane < other.FirstLane + other.Kind.Width && other.FirstLane < FirstLane + Kind.Width
        && NearZ < other.FarZ && other.NearZ < FarZ;
}

/// <summary>One composed group, placed with its start marker at <see cref="LayoutAuthor.GroupStart"/>.</summary>
internal sealed class GroupPlan
{
    public required string Style { get; init; }

    public required float Start { get; init; }

    public required float End { get; init; }

    /// <summary>Obstacles with absolute z, in order along the road.</summary>
    public required IReadOnlyList<PlacedObstacle> Obstacles { get; init; }

    public required int LaneChanges { get; init; }

    /// <summary>Open lanes of each row of a row group; empty for a field.</summary>
    public required IReadOnlyList<int> OpenLanesPerRow { get; init; }

    /// <summary>Track pieces added around the obstacles, with absolute z.</summary>
    public IReadOnlyList<PlacedPiece> Pieces { get; init; } = [];

    public float Length => End - Start;

    /// <summary>The group's objects as the editor holds them: start marker, obstacles, track pieces, end marker.</summary>
    public IEnumerable<(string Name, Vector3 Position)> Objects()
    {
        yield return (LayoutFile.StartArea, new Vector3(0, 0, Start));
        foreach (var obstacle in Obstacles)
        {
            yield return (obstacle.Kind.Name, new Vector3(obstacle.X, obstacle.Kind.RestingY, obstacle.Footprint.Z));
        }

        foreach (var piece in Pieces)
        {
            yield return (piece.Kind.Name, new Vector3(piece.X, piece.Kind.Y, (float)piece.Z));
        }

        yield return (LayoutFile.EndArea, new Vector3(0, 0, End));
    }
}

internal sealed record LevelPlan(int Level, IReadOnlyList<GroupPlan> Groups);

/// <summary>
/// Lanes the way through must keep clear, as stretches of road for the block's centre.
/// Obstacles added after the rows are only accepted outside them.
/// </summary>
internal sealed class Corridor
{
    private const double Margin = 0.1;
    private readonly List<(double Lo, double Hi)>[] lanes =
        [.. Enumerable.Range(0, LanePassage.LastLane - LanePassage.FirstLane + 1).Select(_ => new List<(double, double)>())];

    public void Reserve(int lane, double lo, double hi) => lanes[lane - LanePassage.FirstLane].Add((lo - Margin, hi + Margin));

    public bool Allows(Footprint obstacle)
    {
        var lo = obstacle.Z - (obstacle.Depth / 2.0) - LanePassage.BlockHalfSize;
        var hi = obstacle.Z + (obstacle.Depth / 2.0) + LanePassage.BlockHalfSize;
        for (var lane = LanePassage.FirstLane; lane <= LanePassage.LastLane; lane++)
        {
            if (LanePassage.Covers(obstacle, lane)
                && lanes[lane - LanePassage.FirstLane].Exists(r => r.Lo < hi && lo < r.Hi))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Composes the obstacle layout: obstacle levels 1 to 53, each a handful of groups that grow
/// harder with the level. A group is built around a way through (the lane it keeps open row by
/// row, and the lane changes between rows), then filled; the passage model confirms every
/// group before it is kept.
/// </summary>
internal static class LayoutAuthor
{
    /// <summary>Where every group's start marker stands in the editor.</summary>
    public const float GroupStart = 20;

    private const double ChangeMargin = 0.25;
    private const double Tail = 1.5;
    private const int MaxAttempts = 50;

    private static readonly string[] RowKinds = ["Crate", "Wall2", "Wall3", "Pillar", "Wall4", "LowWall2", "Wall5", "Step3", "LowWall3", "Tower"];
    private static readonly string[] ExtraKinds = ["Crate", "Pillar", "Rail6", "Rail12", "Tower"];

    /// <summary>Obstacle level from which each kind appears.</summary>
    private static readonly Dictionary<string, int> FirstLevel = new(StringComparer.Ordinal)
    {
        ["Crate"] = 1, ["Wall2"] = 1, ["Wall3"] = 1, ["Pillar"] = 3, ["Wall4"] = 6, ["LowWall2"] = 6,
        ["Rail6"] = 10, ["Wall5"] = 14, ["Step3"] = 14, ["LowWall3"] = 18, ["Rail12"] = 23, ["Tower"] = 28,
    };

    public static List<LevelPlan> Compose(int seed)
    {
        var levels = new List<LevelPlan>();
        for (var level = 1; level <= Laneway.Game.LevelSystem.max_obj_lvl; level++)
        {
            var t = (level - 1) / 52.0;
            var groups = new List<GroupPlan>();
            var count = 4 + (int)Math.Round(3 * t);
            for (var n = 1; n <= count; n++)
            {
                // Pieces draw from their own stream, so the obstacles stay as the seed made them.
                var group = ComposeGroup(level, t, SplitMix.For(seed, level, n));
                groups.Add(TrackPieceAuthor.Decorate(level, group, SplitMix.For(~seed, level, n)));
            }

            levels.Add(new LevelPlan(level, groups));
        }

        return levels;
    }

    public static IReadOnlyList<ObstacleKind> KindsAt(int level, IEnumerable<string> names) =>
        [.. names.Where(n => FirstLevel[n] <= level).Select(n => ObstacleKinds.Find(n)!)];

    private static GroupPlan ComposeGroup(int level, double t, SplitMix random)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var field = level >= 8 && random.Chance(0.3);
            var draft = field ? ComposeField(level, t, random) : ComposeRows(level, t, random);
            var placed = Finish(draft);
            if (placed is not null)
            {
                return placed;
            }
        }

        throw new InvalidOperationException($"No passable group found for level {level}.");
    }

    private sealed record Draft(string Style, List<PlacedObstacle> Obstacles, int LaneChanges, List<int> OpenLanesPerRow);

    /// <summary>Rows across the road, each with a few open lanes, the way through shifting between them.</summary>
    private static Draft ComposeRows(int level, double t, SplitMix random)
    {
        var rowKinds = KindsAt(level, RowKinds);
        var obstacles = new List<PlacedObstacle>();
        var corridor = new Corridor();
        var openPerRow = new List<int>();
        var rows = Math.Clamp(4 + (int)Math.Round(8 * t) + random.Between(-1, 1), 3, 13);
        var baseGap = Lerp(11, 4.6, t);
        var shiftChance = Lerp(0.35, 0.95, t);
        var shiftCap = 1 + (int)Math.Floor(3.5 * t);
        var lane = random.Between(-3, 3);
        var from = -30.0;
        var changes = 0;
        var z = 0.0;
        for (var row = 0; row < rows; row++)
        {
            var open = Math.Clamp((int)Math.Round(Lerp(4.5, 1.2, t) + random.Between(-0.7, 0.7)), 1, 6);
            var openLanes = new HashSet<int> { lane };
            while (openLanes.Count < open)
            {
                openLanes.Add(random.Between(LanePassage.FirstLane, LanePassage.LastLane));
            }

            openPerRow.Add(open);
            var depth = FillRow(obstacles, openLanes, rowKinds, z, random);
            if (row == rows - 1)
            {
                corridor.Reserve(lane, from, z + depth + 10);
                break;
            }

            var gap = RoundUp(Math.Max(4.2, baseGap + random.Between(-1.0, 1.0)));
            var target = lane;
            if (random.Chance(shiftChance))
            {
                var most = Math.Min((int)Math.Floor((gap - 0.8 - (2 * ChangeMargin)) / LanePassage.LaneChangeLength), shiftCap);
                target = Shift(lane, random.Between(1, Math.Max(1, most)), random);
            }

            var leave = z + depth + LanePassage.BlockHalfSize + ChangeMargin;
            corridor.Reserve(lane, from, leave);
            from = ReserveChange(corridor, lane, target, leave);
            changes += Math.Abs(target - lane);
            lane = target;
            z += depth + gap;
        }

        var length = obstacles.Max(o => o.FarZ);
        var extras = (int)Math.Round(rows * Lerp(0.1, 1.0, t) * random.Between(0.5, 1.5));
        Scatter(obstacles, corridor, KindsAt(level, ExtraKinds), extras, 0, length, random);
        return new Draft("rows", obstacles, changes, openPerRow);
    }

    /// <summary>A scattered field of obstacles around a winding way through.</summary>
    private static Draft ComposeField(int level, double t, SplitMix random)
    {
        var corridor = new Corridor();
        var length = Math.Round(Lerp(50, 110, t) + random.Between(-10.0, 10.0));
        var lane = random.Between(-3, 3);
        var from = -30.0;
        var z = 0.0;
        var changes = 0;
        var shiftCap = 1 + (int)Math.Floor(3 * t);
        while (true)
        {
            var at = z + random.Between(Lerp(14, 6, t), Lerp(22, 10, t));
            if (at + (4 * LanePassage.LaneChangeLength) > length)
            {
                break;
            }

            var target = Shift(lane, random.Between(1, shiftCap), random);
            corridor.Reserve(lane, from, at);
            from = ReserveChange(corridor, lane, target, at);
            changes += Math.Abs(target - lane);
            lane = target;
            z = from;
        }

        corridor.Reserve(lane, from, length + 10);
        var obstacles = new List<PlacedObstacle>();
        var wanted = (int)Math.Round(length * Lerp(0.12, 0.3, t));
        Scatter(obstacles, corridor, KindsAt(level, [.. RowKinds, .. ExtraKinds]), wanted, 0, length, random);
        return new Draft("field", obstacles, changes, []);
    }

    /// <summary>Fills every closed lane of a row, widest pieces preferred; returns the row's depth.</summary>
    private static int FillRow(List<PlacedObstacle> obstacles, HashSet<int> open, IReadOnlyList<ObstacleKind> kinds, double z, SplitMix random)
    {
        var depth = 1;
        var lane = LanePassage.FirstLane;
        while (lane <= LanePassage.LastLane)
        {
            if (open.Contains(lane))
            {
                lane++;
                continue;
            }

            var run = 0;
            while (lane + run <= LanePassage.LastLane && !open.Contains(lane + run))
            {
                run++;
            }

            var fitting = kinds.Where(k => k.Width <= run).ToList();
            var widths = fitting.Select(k => k.Width).Distinct().ToList();
            var pick = random.Between(1, widths.Sum());
            var width = widths.First(w => (pick -= w) <= 0);
            var kind = random.Pick(fitting.Where(k => k.Width == width).ToList());
            obstacles.Add(new PlacedObstacle(kind, lane, z));
            depth = Math.Max(depth, kind.Depth);
            lane += width;
        }

        return depth;
    }

    private static void Scatter(List<PlacedObstacle> obstacles, Corridor corridor, IReadOnlyList<ObstacleKind> kinds, int wanted, double from, double to, SplitMix random)
    {
        var added = 0;
        for (var attempt = 0; attempt < wanted * 8 && added < wanted; attempt++)
        {
            var kind = random.Pick(kinds);
            var lane = random.Between(LanePassage.FirstLane, LanePassage.LastLane - kind.Width + 1);
            var nearZ = Math.Round(random.Between(from, Math.Max(from, to - kind.Depth)) * 2) / 2;
            var candidate = new PlacedObstacle(kind, lane, nearZ);
            if (corridor.Allows(candidate.Footprint) && !obstacles.Exists(candidate.Overlaps))
            {
                obstacles.Add(candidate);
                added++;
            }
        }
    }

    /// <summary>Reserves a lane change one lane at a time from z; returns where it ends.</summary>
    private static double ReserveChange(Corridor corridor, int lane, int target, double z)
    {
        var step = Math.Sign(target - lane);
        while (lane != target)
        {
            corridor.Reserve(lane, z, z + LanePassage.LaneChangeLength);
            corridor.Reserve(lane + step, z, z + LanePassage.LaneChangeLength);
            z += LanePassage.LaneChangeLength;
            lane += step;
        }

        return z;
    }

    private static int Shift(int lane, int by, SplitMix random)
    {
        var direction = random.Chance(0.5) ? 1 : -1;
        if (lane + (direction * by) is < LanePassage.FirstLane or > LanePassage.LastLane)
        {
            direction = -direction;
        }

        return Math.Clamp(lane + (direction * by), LanePassage.FirstLane, LanePassage.LastLane);
    }

    /// <summary>
    /// Gives the draft the shortest lead-in that lets a block in any lane reach the way through,
    /// then places it after the start marker. Null when the passage model finds no way.
    /// </summary>
    private static GroupPlan? Finish(Draft draft)
    {
        if (draft.Obstacles.Count == 0)
        {
            return null;
        }

        var footprints = draft.Obstacles.Select(o => o.Footprint).ToList();
        for (var leadIn = 1.0; leadIn <= 20; leadIn += 0.5)
        {
            if (!LanePassage.Analyse((float)-leadIn, footprints).Passable)
            {
                continue;
            }

            var offset = GroupStart + leadIn;
            var placed = draft.Obstacles
                .Select(o => o with { NearZ = o.NearZ + offset })
                .OrderBy(o => o.NearZ).ThenBy(o => o.FirstLane)
                .ToList();
            var end = RoundUp(placed.Max(o => o.FarZ) + Tail);
            return new GroupPlan
            {
                Style = draft.Style,
                Start = GroupStart,
                End = (float)end,
                Obstacles = placed,
                LaneChanges = draft.LaneChanges,
                OpenLanesPerRow = draft.OpenLanesPerRow,
            };
        }

        return null;
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);

    /// <summary>Up to the next half unit, so positions stay short and exact in the file.</summary>
    private static double RoundUp(double value) => Math.Ceiling(value * 2) / 2;
}
