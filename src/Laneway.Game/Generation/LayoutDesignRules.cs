using System.Globalization;
using System.Xml.Linq;

namespace Laneway.Game.Generation;

/// <summary>An object of a group as the design rules see it, with its element for the line number.</summary>
internal readonly record struct DesignItem(string Name, float X, float Z, XElement? Element);

/// <summary>
/// The rules of a good road, on top of the file's own rules: every group passable when the
/// block runs fast, a clear start for the block whichever group opens the road, jump pads that
/// leap over something and come to no harm, and enough groups in the first levels that one road
/// seldom shows the same group three times.
/// </summary>
public static partial class LayoutCheck
{
    /// <summary>Where the block waits at the start of every road (the road generator places it).</summary>
    public const float BlockStartZ = 9.5f;

    /// <summary>Time the block runs from the start before anything may stand in its lane.</summary>
    public const float RunInSeconds = 1.5f;

    /// <summary>The lane the block starts in.</summary>
    public const int StartLane = 0;

    /// <summary>A pad's leap must have an obstacle to clear within this distance past the pad.</summary>
    public const float PadReach = 12f;

    /// <summary>
    /// Forward speed of the fastest leap: a leap made during a boost keeps the boost's 50 units
    /// per second until the glide begins. Slower leaps rise sooner, so they clear whatever this one clears.
    /// </summary>
    public const float FastestLeapSpeed = 50f;

    /// <summary>Gravity of the game's physics.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Game levels below this one must seldom show a group three times in one road.</summary>
    public const long RepeatBelowGameLevel = 50;

    /// <summary>Highest allowed bound on the chance that one road shows some group three times or more.</summary>
    public const double RepeatChanceLimit = 0.05;

    /// <summary>Free length of the longest road the game builds.</summary>
    public const float LongestFreeRoad = 600 - Generator.start_space - Generator.end_space;

    /// <summary>Height assumed for a solid track piece: the tallest obstacle of the catalogue.</summary>
    private const float SolidPieceHeight = 4f;

    /// <summary>
    /// Road from a group's start that must be clear in the starting lane when the group opens the
    /// road: the block runs 1.5 s at the fastest cruising speed (19, from game level 11, where every
    /// obstacle level is drawn), starting 10.5 before the first group, and is 0.4 long each way.
    /// </summary>
    public static float RunInLength =>
        (RunInSeconds * LanePassage.ForwardSpeed) - (Generator.start_space - BlockStartZ) + Road.BlockHalfSize;

    /// <summary>Height of the block's underside above the road, a distance after its leap began.</summary>
    public static float LeapHeight(float distance, float forwardSpeed)
    {
        if (distance <= 0)
        {
            return 0;
        }

        var up = TrackPieceTemplates.PadJumpSpeed;
        var rise = up / Gravity;
        var t = MathF.Min(distance / forwardSpeed, rise);
        return (up * t) - (Gravity / 2 * t * t);
    }

    private static void CheckDesign(string label, XElement group, float start, List<Footprint> footprints, List<DesignItem> items, Action<XObject, string> report) =>
        CheckDesign(label, start, footprints, items, (item, message) => report(item?.Element ?? (XObject)group, message));

    /// <summary>
    /// The problems of one group given as names and positions (no file): the passage at the
    /// cruising speed, then every rule of a good road. Empty when the group may be shipped.
    /// </summary>
    public static List<string> GroupProblems(string label, float start, IEnumerable<(string Name, float X, float Z)> objects)
    {
        var items = objects.Where(o => !LayoutFile.IsMarker(o.Name)).Select(o => new DesignItem(o.Name, o.X, o.Z, null)).ToList();
        var footprints = items.Select(Solid).OfType<Footprint>().ToList();
        var problems = new List<string>();
        var passage = LanePassage.Analyse(start, footprints);
        if (!passage.Passable)
        {
            problems.Add(label + " cannot be passed from lane " + string.Join(", ", passage.StuckLanes));
        }

        CheckDesign(label, start, footprints, items, (_, message) => problems.Add(message));
        return problems;
    }

    private static void CheckDesign(string label, float start, List<Footprint> footprints, List<DesignItem> items, Action<DesignItem?, string> report)
    {
        var fast = LanePassage.Analyse(start, footprints, LanePassage.BoostSpeed);
        if (fast.StuckLanes.Count > 0)
        {
            report(null, label + " cannot be passed at " + LayoutText.Number(LanePassage.BoostSpeed) + " units per second from lane "
                + string.Join(", ", fast.StuckLanes) + " (open at its start: " + string.Join(", ", fast.OpenStartLanes) + ")");
        }

        CheckRunIn(label, start, items, report);
        foreach (var pad in items)
        {
            if (pad.Name is "JumpPad" or "LaunchPad")
            {
                CheckPad(label, pad, items, report);
            }
        }
    }

    /// <summary>The first solid object in the starting lane, when it stands within the run-in.</summary>
    private static void CheckRunIn(string label, float start, List<DesignItem> items, Action<DesignItem?, string> report)
    {
        DesignItem? first = null;
        var firstNear = float.PositiveInfinity;
        foreach (var item in items)
        {
            if (Solid(item) is { } footprint && LanePassage.Covers(footprint, StartLane))
            {
                var near = footprint.Z - (footprint.Depth / 2);
                if (near < firstNear)
                {
                    firstNear = near;
                    first = item;
                }
            }
        }

        if (first is { } found && firstNear - start < RunInLength)
        {
            report(found, label + ": " + found.Name + " stands in the starting lane " + LayoutText.Number(firstNear - start)
                + " after the group's start; a road that opens with this group needs " + LayoutText.Number(RunInLength)
                + " clear there (1.5 s at " + LayoutText.Number(LanePassage.ForwardSpeed) + " units per second)");
        }
    }

    /// <summary>
    /// A pad's leap is the block's final leap: it rises, then glides on at its top height to the
    /// finish. It must have a solid object to clear close ahead in its lane, and clear every solid
    /// object of the group in that lane, at the fastest leap.
    /// </summary>
    private static void CheckPad(string label, DesignItem pad, List<DesignItem> items, Action<DesignItem?, string> report)
    {
        var kind = TrackPieceTemplates.Find(pad.Name)!;
        var lane = (int)MathF.Round(pad.X);
        var padNear = pad.Z - (kind.Depth / 2);
        var padFar = pad.Z + (kind.Depth / 2);
        // The trigger catches the block's front as it reaches the pad: the leap starts there.
        var leapFrom = padNear - Road.BlockHalfSize;
        var where = pad.Name + " at X " + LayoutText.Number(pad.X) + ", Z " + LayoutText.Number(pad.Z);
        var target = false;
        foreach (var item in items)
        {
            if (Solid(item) is not { } footprint || !LanePassage.Covers(footprint, lane))
            {
                continue;
            }

            var near = footprint.Z - (footprint.Depth / 2);
            var far = footprint.Z + (footprint.Depth / 2);
            if (far <= leapFrom - Road.BlockHalfSize)
            {
                continue;
            }

            target |= near >= padFar && near <= padFar + PadReach;
            // The flight rises until its top, so its lowest point over the obstacle is at either end.
            var lowest = MathF.Min(
                LeapHeight(near - Road.BlockHalfSize - leapFrom, FastestLeapSpeed),
                LeapHeight(far + Road.BlockHalfSize - leapFrom, FastestLeapSpeed));
            var height = Height(item);
            if (lowest <= height)
            {
                report(pad, label + ": the leap from " + where + " does not clear " + item.Name + " at Z "
                    + LayoutText.Number(item.Z) + " (at "
                    + LayoutText.Number(FastestLeapSpeed) + " units per second the block is " + LayoutText.Number(MathF.Round(lowest, 2))
                    + " up there, the obstacle " + LayoutText.Number(height) + " tall)");
            }
        }

        if (!target)
        {
            report(pad, label + ": " + where + " has nothing to leap over within "
                + LayoutText.Number(PadReach) + " ahead in its lane");
        }
    }

    private static Footprint? Solid(DesignItem item)
    {
        if (ObstacleKinds.Find(item.Name) is { } kind)
        {
            return new Footprint(item.X, kind.Width, item.Z, kind.Depth);
        }

        return TrackPieceTemplates.Find(item.Name) is { IsWall: true } piece ? new Footprint(item.X, piece.Width, item.Z, piece.Depth) : null;
    }

    private static float Height(DesignItem item) => ObstacleKinds.Find(item.Name)?.Height ?? SolidPieceHeight;

    /// <summary>
    /// A road of a game level is filled by groups drawn one after another, each independently:
    /// an obstacle level by the candidates' weights, then one of its groups, all equally likely.
    /// A road holds at most N groups, N from the longest free road, the gap and the shortest
    /// group it may draw, so a group of chance p shows three times or more with a chance of at
    /// most P(Binomial(N, p) ≥ 3). The sum over all groups bounds the chance that some group
    /// does; it must stay within <see cref="RepeatChanceLimit"/> at every game level below
    /// <see cref="RepeatBelowGameLevel"/>. A fault is reported once per obstacle level, at the
    /// first game level where that level's groups make most of the bound.
    /// </summary>
    private static void CheckRepeats(Dictionary<long, XElement> levels, Action<XObject, string> report)
    {
        // A group that ends before it starts is reported on its own; it is left out here.
        var lengths = new Dictionary<long, List<float>>();
        foreach (var (number, level) in levels)
        {
            lengths[number] = [.. level.Elements().Select(GroupLength).Where(length => length >= 0)];
        }

        var reported = new HashSet<long>();
        foreach (var bound in RepeatBounds(lengths))
        {
            if (bound.Chance > RepeatChanceLimit && reported.Add(bound.Worst) && levels.TryGetValue(bound.Worst, out var element))
            {
                report(element, "game level " + bound.GameLevel.ToString(CultureInfo.InvariantCulture) + " may show one group of "
                    + LayoutFile.LevelName(bound.Worst) + " three times in a road (the bound on its chance is "
                    + bound.Chance.ToString("0.000", CultureInfo.InvariantCulture) + ", more than "
                    + RepeatChanceLimit.ToString("0.00", CultureInfo.InvariantCulture) + "): "
                    + LayoutFile.LevelName(bound.Worst) + " needs more groups");
            }
        }
    }

    /// <summary>The bound on a road showing some group three times, for one game level.</summary>
    public sealed record RepeatBound(long GameLevel, int MostGroups, double Chance, long Worst, double MostCommonExpected);

    /// <summary>
    /// The repeat bound of every game level below <see cref="RepeatBelowGameLevel"/>, from each
    /// obstacle level's group lengths (levels missing from the map are dropped from the draw, as the game does).
    /// </summary>
    public static IEnumerable<RepeatBound> RepeatBounds(IReadOnlyDictionary<long, List<float>> groupLengths)
    {
        for (long gameLevel = 1; gameLevel < RepeatBelowGameLevel; gameLevel++)
        {
            var weights = new Dictionary<long, float>();
            foreach (var entry in LevelSystem.GetGenObElem(gameLevel))
            {
                if (groupLengths.TryGetValue(entry.level, out var groups) && groups.Count > 0)
                {
                    weights[entry.level] = weights.GetValueOrDefault(entry.level) + entry.chance;
                }
            }

            var total = weights.Values.Sum();
            if (total <= 0)
            {
                continue;
            }

            var gap = LevelSystem.GetGenGroupSpace(gameLevel);
            var shortest = weights.Keys.Min(k => groupLengths[k].Min());
            var most = (int)Math.Floor((LongestFreeRoad + gap) / Math.Max(shortest + gap, 1e-3));
            double chance = 0, worstShare = -1, expected = 0;
            long worst = 0;
            foreach (var (level, weight) in weights)
            {
                var count = groupLengths[level].Count;
                var p = weight / total / count;
                var share = count * AtLeastThree(most, p);
                chance += share;
                expected = Math.Max(expected, most * p);
                if (share > worstShare)
                {
                    worstShare = share;
                    worst = level;
                }
            }

            yield return new RepeatBound(gameLevel, most, chance, worst, expected);
        }
    }

    /// <summary>P(Binomial(n, p) ≥ 3).</summary>
    private static double AtLeastThree(int n, double p)
    {
        if (n < 3)
        {
            return 0;
        }

        var q = 1 - p;
        var none = Math.Pow(q, n);
        var one = n * p * Math.Pow(q, n - 1);
        var two = n * (n - 1) / 2.0 * p * p * Math.Pow(q, n - 2);
        return Math.Max(0, 1 - none - one - two);
    }

    private static float GroupLength(XElement group)
    {
        float start = 0, end = 0;
        foreach (var item in group.Elements())
        {
            var z = item.Element("Z");
            if (z is null || !LayoutText.TryParseNumber(z.Value, out var value))
            {
                continue;
            }

            if (item.Name.LocalName == LayoutFile.StartArea)
            {
                start = value;
            }
            else if (item.Name.LocalName == LayoutFile.EndArea)
            {
                end = value;
            }
        }

        return end - start;
    }
}
