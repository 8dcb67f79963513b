namespace Laneway.Game.Generation;

/// <summary>The ground an obstacle covers: centre and size across (x) and along (z) the road.</summary>
public readonly record struct Footprint(float X, float Width, float Z, float Depth);

/// <summary>What the passage model found for one group.</summary>
public sealed class PassageResult(IReadOnlyList<int> openStartLanes, IReadOnlyList<int> stuckLanes)
{
    /// <summary>Lanes in which a block can stand at the group's start.</summary>
    public IReadOnlyList<int> OpenStartLanes { get; } = openStartLanes;

    /// <summary>Open start lanes from which no way leads past every obstacle.</summary>
    public IReadOnlyList<int> StuckLanes { get; } = stuckLanes;

    public bool Passable => OpenStartLanes.Count > 0 && StuckLanes.Count == 0;
}

/// <summary>
/// Whether a block can get through a group of obstacles without touching one. The block is
/// 0.8 across and along, holds whole-number lanes -4 to 4 and only moves forward, at up to
/// 19 units per second; a lane change runs at 10 units per second sideways, so each lane
/// crossed takes 1.9 units of road at full speed. Every obstacle counts as a wall whatever its
/// height: a hop or a landing is never needed. While crossing from one lane to the next, both
/// lanes must be clear over the whole 1.9 units, which covers the diagonal the block really
/// sweeps; at lower speeds the sweep is shorter, so a way found here also works there. The same
/// search runs at any other forward speed, such as the 30 of a sticky run (3 units a lane).
/// </summary>
public static class LanePassage
{
    public const float ForwardSpeed = 19f;
    public const float SideSpeed = 10f;

    /// <summary>Road length used by one lane change at full speed.</summary>
    public const double LaneChangeLength = ForwardSpeed / (double)SideSpeed;

    /// <summary>
    /// The fastest the block runs for longer than a moment: on a sticky strip (up to 30 for the
    /// rest of the run) and in the final glide. A lane change then takes 3 units of road.
    /// </summary>
    public const float BoostSpeed = 30f;

    private const int LaneCount = Road.LastLane - Road.FirstLane + 1;

    /// <summary>True when a block centred on the lane would overlap the obstacle across the road.</summary>
    public static bool Covers(Footprint obstacle, int lane) =>
        lane + (double)Road.BlockHalfSize > obstacle.X - (obstacle.Width / 2.0)
        && lane - (double)Road.BlockHalfSize < obstacle.X + (obstacle.Width / 2.0);

    /// <summary>
    /// Checks every lane open at <paramref name="start"/>: from each there must be a way past
    /// the last obstacle.
    /// </summary>
    public static PassageResult Analyse(float start, IReadOnlyList<Footprint> obstacles) =>
        Analyse(start, obstacles, ForwardSpeed);

    /// <summary>
    /// As <see cref="Analyse(float, IReadOnlyList{Footprint})"/> for a block running at
    /// <paramref name="forwardSpeed"/>: each lane crossed takes forwardSpeed / 10 units of road.
    /// </summary>
    public static PassageResult Analyse(float start, IReadOnlyList<Footprint> obstacles, float forwardSpeed)
    {
        var changeLength = forwardSpeed / (double)SideSpeed;
        var free = new List<(double Lo, double Hi)>[LaneCount];
        for (var i = 0; i < LaneCount; i++)
        {
            free[i] = FreeStretches(Road.FirstLane + i, obstacles);
        }

        var open = new List<int>();
        var stuck = new List<int>();
        for (var i = 0; i < LaneCount; i++)
        {
            var at = free[i].FindIndex(s => s.Lo <= start && start <= s.Hi);
            if (at < 0)
            {
                continue;
            }

            open.Add(Road.FirstLane + i);
            if (!GetsThrough(free, i, at, start, changeLength))
            {
                stuck.Add(Road.FirstLane + i);
            }
        }

        return new PassageResult(open, stuck);
    }

    /// <summary>
    /// The stretches of a lane where the block's centre may be, in order: the gaps between the
    /// obstacles that cover the lane, each grown by the block's half size. The last one is open-ended.
    /// </summary>
    private static List<(double Lo, double Hi)> FreeStretches(int lane, IReadOnlyList<Footprint> obstacles)
    {
        var blocked = new List<(double Lo, double Hi)>();
        foreach (var obstacle in obstacles)
        {
            if (Covers(obstacle, lane))
            {
                var half = (obstacle.Depth / 2.0) + Road.BlockHalfSize;
                blocked.Add((obstacle.Z - half, obstacle.Z + half));
            }
        }

        blocked.Sort((a, b) => a.Lo.CompareTo(b.Lo));
        var free = new List<(double Lo, double Hi)>();
        var lo = double.NegativeInfinity;
        var i = 0;
        while (i < blocked.Count)
        {
            var hi = blocked[i].Hi;
            free.Add((lo, blocked[i].Lo));
            i++;
            // Touching or overlapping obstacles leave no room between them.
            while (i < blocked.Count && blocked[i].Lo <= hi)
            {
                hi = Math.Max(hi, blocked[i].Hi);
                i++;
            }

            lo = hi;
        }

        free.Add((lo, double.PositiveInfinity));
        return free;
    }

    private static bool GetsThrough(List<(double Lo, double Hi)>[] free, int lane, int stretch, double start, double changeLength)
    {
        // Earliest z at which the block can be in each stretch; a stretch is entered again only
        // when it can be reached earlier than before, so the search ends.
        var earliest = new double[LaneCount][];
        for (var i = 0; i < LaneCount; i++)
        {
            earliest[i] = new double[free[i].Count];
            Array.Fill(earliest[i], double.PositiveInfinity);
        }

        var pending = new Stack<(int Lane, int Stretch)>();
        earliest[lane][stretch] = start;
        pending.Push((lane, stretch));
        while (pending.Count > 0)
        {
            var (l, s) = pending.Pop();
            var here = free[l][s];
            var z = earliest[l][s];
            if (double.IsPositiveInfinity(here.Hi))
            {
                return true;
            }

            foreach (var next in (ReadOnlySpan<int>)[l - 1, l + 1])
            {
                if (next < 0 || next >= LaneCount)
                {
                    continue;
                }

                var stretches = free[next];
                for (var t = 0; t < stretches.Count; t++)
                {
                    var there = stretches[t];
                    if (there.Lo > here.Hi)
                    {
                        break;
                    }

                    var leave = Math.Max(z, there.Lo);
                    var arrive = leave + changeLength;
                    if (arrive <= Math.Min(here.Hi, there.Hi) && arrive < earliest[next][t])
                    {
                        earliest[next][t] = arrive;
                        pending.Push((next, t));
                    }
                }
            }
        }

        return false;
    }
}
