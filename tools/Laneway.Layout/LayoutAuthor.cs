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
    public required float Start { get; init; }

    public required float End { get; init; }

    /// <summary>Obstacles with absolute z, in order along the road.</summary>
    public required IReadOnlyList<PlacedObstacle> Obstacles { get; init; }

    /// <summary>Track pieces with absolute z, in order along the road.</summary>
    public IReadOnlyList<PlacedPiece> Pieces { get; init; } = [];

    /// <summary>Names of the set pieces the group is made of, in order, and of the decorations added.</summary>
    public required IReadOnlyList<string> SetPieces { get; init; }

    /// <summary>The way the designer means through the group: a lane at each row.</summary>
    public IReadOnlyList<(double Z, int Lane)> Route { get; init; } = [];

    /// <summary>Where each set piece begins along the road, in the order of <see cref="SetPieces"/>.</summary>
    public IReadOnlyList<double> PieceStarts { get; init; } = [];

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

    /// <summary>What the layout check holds against the group; empty when it may ship.</summary>
    public List<string> Problems(string label) =>
        LayoutCheck.GroupProblems(label, Start, Objects().Select(o => (o.Name, o.Position.X, o.Position.Z)));
}

internal sealed record LevelPlan(int Level, IReadOnlyList<GroupPlan> Groups);

/// <summary>
/// Composes the obstacle layout: obstacle levels 1 to 53, each a set of groups, each group a
/// short sequence of named set pieces with breathing room between them. Every level aims at a
/// target difficulty that climbs steeply over the first levels; each set piece is drawn a few
/// times at about that intensity and the draft whose measured difficulty comes closest is kept.
/// The first levels get many groups, so one road seldom shows a group twice.
/// </summary>
internal static class LayoutAuthor
{
    /// <summary>Where every group's start marker stands in the editor.</summary>
    public const float GroupStart = 20;

    private const double Tail = 1.5;
    private const int MaxAttempts = 60;
    private const int Drafts = 3;

    /// <summary>For this many levels from its first, a design is drawn <see cref="NewWeight"/> times as often.</summary>
    private const int NewFor = 4;

    private const double NewWeight = 2.5;

    /// <summary>No further set piece is started past this length, so a road still holds a few groups.</summary>
    private const double MaxLength = 170;

    /// <summary>
    /// From obstacle level 14 on (drawn from game level 53, where no bound on repeats holds) the
    /// groups grow shorter, down to this length: a road of the late game draws more of them, and
    /// so meets more of the late levels' pieces.
    /// </summary>
    private const double ShortestMaxLength = 80;

    private static double MaxLengthAt(int level) => Lerp(MaxLength, ShortestMaxLength, Math.Clamp((level - 13) / 20.0, 0, 1));

    public static List<LevelPlan> Compose(int seed)
    {
        var levels = new List<LevelPlan>();
        for (var level = 1; level <= LevelSystem.max_obj_lvl; level++)
        {
            var groups = new List<GroupPlan>();
            var used = new Dictionary<string, int>(StringComparer.Ordinal);
            var count = GroupCount(level);
            for (var n = 1; n <= count; n++)
            {
                groups.Add(ComposeGroup(level, n, SplitMix.For(seed, level, n), used: used));
            }

            levels.Add(new LevelPlan(level, groups));
        }

        return levels;
    }

    /// <summary>
    /// Groups per obstacle level: many in the levels the first game levels draw from, where one
    /// obstacle level fills whole roads, fewer later, when a road draws from many levels at once;
    /// the shorter groups of the last levels come one more to a level, so they show every piece.
    /// </summary>
    public static int GroupCount(int level) =>
        level <= 13 ? (int)Math.Round(26 - (18 * (level - 1) / 12.0)) : level < 33 ? 5 : 6;

    /// <summary>
    /// One group of the named set pieces in order, drawn at the level's target, for looking at
    /// them in the game; the same rules hold as for a shipped group.
    /// </summary>
    public static GroupPlan Preview(int level, IReadOnlyList<string> names, int seed)
    {
        var designs = names.Select(n => SetPieces.All.FirstOrDefault(d => d.Name == n)
            ?? throw new ArgumentException("no set piece is named " + n, nameof(names))).ToList();
        return ComposeGroup(level, 1, SplitMix.For(seed, level, 0), designs);
    }

    /// <param name="used">How often each design already stands in the level's groups; the group's own are added.</param>
    private static GroupPlan ComposeGroup(int level, int number, SplitMix random, IReadOnlyList<SetPieces.Design>? fixedDesigns = null, Dictionary<string, int>? used = null)
    {
        var target = Difficulty.Target(level);
        var speed = Difficulty.SpeedOf(level);
        var label = LayoutFile.LevelName(level) + "/" + LayoutFile.GroupName(number);
        string? lastProblem = null;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var pieceCount = fixedDesigns?.Count ?? Math.Clamp(3 + (int)Math.Round(1.5 * target) + random.Between(0, 1), 3, 5);
            var designs = SetPieces.All.Where(d => d.From <= level).ToList();
            var placed = new List<PieceDraft>();
            var chosen = new List<string>();
            string? previous = null;
            var cursor = (double)GroupStart;
            var failed = false;
            for (var i = 0; i < pieceCount && !failed && (fixedDesigns is not null || cursor - GroupStart < MaxLengthAt(level)); i++)
            {
                var design = fixedDesigns?[i] ?? PickDesign(designs, level, previous, used, random);
                previous = design.Name;
                chosen.Add(design.Name);
                var draft = BestDraft(design, level, target, speed, random);
                if (draft is null)
                {
                    failed = true;
                    break;
                }

                // The first piece follows the run-in; later ones the breathing room, both grown
                // until the group so far keeps every rule.
                var least = i == 0 ? 1.0 : SetPieces.HalfUp(Lerp(20, 2, target) + random.Between(0.0, Lerp(3, 1, target)));
                var fitted = false;
                for (var extra = 0.0; extra <= 30; extra += 0.5)
                {
                    var moved = draft.Shifted(cursor + least + extra);
                    var trial = Plan([.. placed, moved], [.. placed.Select(p => p.Name), moved.Name]);
                    var problems = trial.Problems(label);
                    lastProblem = problems.FirstOrDefault() ?? lastProblem;
                    if (problems.Count == 0)
                    {
                        placed.Add(moved);
                        cursor = moved.End;
                        fitted = true;
                        break;
                    }
                }

                failed = !fitted;
            }

            if (failed || placed.Count == 0)
            {
                continue;
            }

            var plan = TrackPieceAuthor.Decorate(level, Plan(placed, [.. placed.Select(p => p.Name)]), random);
            if (plan.Problems(label).Count == 0)
            {
                foreach (var name in used is null ? [] : chosen)
                {
                    used![name] = used.GetValueOrDefault(name) + 1;
                }

                return plan;
            }
        }

        throw new InvalidOperationException($"No group found for {label} that keeps the rules (the last draft: {lastProblem ?? "no piece drawn"}).");
    }

    /// <summary>
    /// A design at random by weight, never the one just used; a design weighs more in the first
    /// levels it is drawn from, so the levels that bring it show it.
    /// </summary>
    private static SetPieces.Design PickDesign(List<SetPieces.Design> designs, int level, string? previous, Dictionary<string, int>? used, SplitMix random)
    {
        var choices = designs.Where(d => d.Name != previous).ToList();
        // Each use in the level so far halves a design's weight: a level shows a spread of pieces.
        double Weight(SetPieces.Design d) => d.WeightAt(level) * (level - d.From < NewFor ? NewWeight : 1)
            / (1 + (used?.GetValueOrDefault(d.Name) ?? 0));
        var total = choices.Sum(Weight);
        var pick = random.Between(0.0, total);
        foreach (var design in choices)
        {
            pick -= Weight(design);
            if (pick <= 0)
            {
                return design;
            }
        }

        return choices[^1];
    }

    /// <summary>A few drafts of the design around the target's intensity; the one measured closest to the target.</summary>
    private static PieceDraft? BestDraft(SetPieces.Design design, int level, double target, float speed, SplitMix random)
    {
        PieceDraft? best = null;
        var bestGap = double.MaxValue;
        for (var d = 0; d < Drafts; d++)
        {
            // The first level keeps close to its gentle target: it is all the first four game levels see.
            var spread = target < 0.3 ? 0.1 : 0.2;
            var intensity = Math.Clamp(target + random.Between(-spread, spread), 0, 1);
            var draft = design.Draw(new SetPieces.Builder(level, random), intensity);
            if (draft.Obstacles.Count == 0 && draft.Pieces.Count == 0)
            {
                continue;
            }

            if (random.Chance(0.5))
            {
                draft = draft.Mirrored();
            }

            var measure = Difficulty.Of([.. draft.Footprints()], draft.Obstacles.Select(o => o.Kind.Name), draft.End, speed);
            var gap = Math.Abs(measure.Score - target);
            if (gap < bestGap)
            {
                best = draft;
                bestGap = gap;
            }
        }

        return best;
    }

    private static GroupPlan Plan(List<PieceDraft> pieces, List<string> names)
    {
        var obstacles = pieces.SelectMany(p => p.Obstacles).OrderBy(o => o.NearZ).ThenBy(o => o.FirstLane).ToList();
        var tracks = pieces.SelectMany(p => p.Pieces).OrderBy(p => p.Z).ThenBy(p => p.X).ToList();
        var far = pieces.Max(p => p.End);
        return new GroupPlan
        {
            Start = GroupStart,
            End = (float)SetPieces.HalfUp(far + Tail),
            Obstacles = obstacles,
            Pieces = tracks,
            SetPieces = names,
            Route = [.. pieces.SelectMany(p => p.Route).OrderBy(r => r.Z)],
            PieceStarts = [.. pieces.Select(Begin)],
        };
    }

    private static double Begin(PieceDraft piece) => Math.Min(
        piece.Obstacles.Count == 0 ? double.MaxValue : piece.Obstacles.Min(o => o.NearZ),
        piece.Pieces.Count == 0 ? double.MaxValue : piece.Pieces.Min(p => p.Z - (p.Kind.Depth / 2)));

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
