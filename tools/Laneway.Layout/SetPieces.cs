using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// One set piece as drafted: obstacles and track pieces with z from the piece's own start, the
/// way the designer means (a lane at each row, for the gems that teach it), and its name.
/// </summary>
internal sealed class PieceDraft(string name)
{
    public string Name { get; set; } = name;

    public List<PlacedObstacle> Obstacles { get; } = [];

    public List<PlacedPiece> Pieces { get; } = [];

    /// <summary>The lane the designer means the block to take at each z, in order along the road.</summary>
    public List<(double Z, int Lane)> Route { get; } = [];

    public double End => Math.Max(
        Obstacles.Count == 0 ? 0 : Obstacles.Max(o => o.FarZ),
        Pieces.Count == 0 ? 0 : Pieces.Max(p => p.Z + (p.Kind.Depth / 2)));

    /// <summary>The same piece seen in a mirror along the road's middle.</summary>
    public PieceDraft Mirrored()
    {
        var mirror = new PieceDraft(Name + " (mirrored)");
        mirror.Obstacles.AddRange(Obstacles.Select(o => o with { FirstLane = -(o.FirstLane + o.Kind.Width - 1) }));
        mirror.Pieces.AddRange(Pieces.Select(p => p with { X = -p.X }));
        mirror.Route.AddRange(Route.Select(r => (r.Z, -r.Lane)));
        return mirror;
    }

    /// <summary>The piece moved along the road by <paramref name="by"/>.</summary>
    public PieceDraft Shifted(double by)
    {
        var moved = new PieceDraft(Name);
        moved.Obstacles.AddRange(Obstacles.Select(o => o with { NearZ = o.NearZ + by }));
        moved.Pieces.AddRange(Pieces.Select(p => p with { Z = p.Z + by }));
        moved.Route.AddRange(Route.Select(r => (r.Z + by, r.Lane)));
        return moved;
    }

    public IEnumerable<Footprint> Footprints() =>
        Obstacles.Select(o => o.Footprint).Concat(Pieces.Where(p => p.Kind.IsWall).Select(p => p.Footprint));
}

/// <summary>
/// The vocabulary of set pieces. Each is a small design with a name, drawn at an intensity
/// from 0 (gentle) to 1 (demanding): rows closer together, fewer doors, longer shifts. Rows
/// are built from the obstacle kinds open at the level, widest first.
/// </summary>
internal static partial class SetPieces
{
    public const int First = Road.FirstLane;
    public const int Last = Road.LastLane;

    /// <summary>A door moved 1 to <paramref name="reach"/> lanes to either side at random, kept on the road (the side drawn first).</summary>
    private static int StepDoor(Builder b, int door, int reach) =>
        Math.Clamp(door + (b.Random.Chance(0.5) ? 1 : -1) * b.Random.Between(1, reach), First, Last);

    /// <summary>Road a block needs to cross one lane when running fast, with its length and a margin.</summary>
    private const double PerLane = (LanePassage.BoostSpeed / LanePassage.SideSpeed) + 0.1;

    /// <summary>Clear road between two rows one unit deep, before any lane is crossed: the block's length and a margin.</summary>
    private const double RowClearance = (2 * Road.BlockHalfSize) + 1.2;

    /// <summary>Obstacle level from which each obstacle kind appears.</summary>
    public static readonly IReadOnlyDictionary<string, int> KindFrom = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Crate"] = 1,
        ["Wall2"] = 1,
        ["Wall3"] = 1,
        ["Pillar"] = 2,
        ["LowWall2"] = 2,
        ["LowWall3"] = 2,
        ["Wall4"] = 3,
        ["Rail6"] = 3,
        ["Wall5"] = 5,
        ["Rail12"] = 7,
        ["Step3"] = 9,
        ["Tower"] = 11,
    };

    /// <summary>
    /// A named design, the obstacle level from which it is drawn and its weight in the draw
    /// there; <paramref name="Grows"/> adds that share of the weight for every level after it
    /// (less than zero: the early pieces give way to the later ones).
    /// </summary>
    public sealed record Design(string Name, int From, double Weight, Func<Builder, double, PieceDraft> Draw, double Grows = 0)
    {
        public double WeightAt(int level) => Weight * Math.Max(0.25, 1 + (Grows * (level - From)));
    }

    public static readonly IReadOnlyList<Design> All =
    [
        new("gates", 1, 1.0, Gates, 0.02),
        new("slalom", 1, 1.0, Slalom, -0.01),
        new("funnel", 1, 0.8, Funnel, -0.04),
        new("door", 2, 1.0, MovingDoor, 0.03),
        new("staircase", 2, 0.8, Staircase),
        new("pillars", 2, 0.8, PillarForest, -0.05),
        new("zigzag", 3, 0.9, ZigZag, -0.02),
        new("hop", 5, 0.7, HopAndShift, 0.02),
        new("sticky", 7, 0.3, StickyGap),
        new("terraces", 9, 0.8, Terraces),
        new("towers", 11, 0.8, TowerRows),
        new("guarded", 12, 0.9, GuardedCorridor, -0.02),
        new("closing", 15, 0.9, ClosingDoor, 0.08),
        new("sticky slalom", 19, 0.4, StickySlalom, -0.02),
        new("hammers", 23, 0.8, HammerRow, 0.08),
        new("switchback", 27, 0.7, Switchback),
        new("tower door", 31, 0.8, TowerDoor, 0.08),
        new("gauntlet", 36, 0.7, Gauntlet, 0.08),
        new("crossfire", 42, 0.7, Crossfire, 0.08),
    ];

    /// <summary>Draws pieces for one level; z runs from 0 at the piece's start.</summary>
    internal sealed class Builder(int level, SplitMix random)
    {
        public int Level { get; } = level;

        public SplitMix Random { get; } = random;

        public bool Has(string kind) => KindFrom[kind] <= Level;

        /// <summary>
        /// Clear road between rows for a shift of the given lanes. From obstacle level 8 on the
        /// room shrinks as if the intensity were higher, a step per level up to a third: the
        /// later levels ask for quicker shifts than their early neighbours at the same intensity.
        /// </summary>
        public double Spacing(int lanes, double s, double easy, double hard) =>
            SetPieces.Spacing(lanes, Math.Min(1, s + Pressure), easy, hard) + (lanes > 0 ? Roomy : 0);

        /// <summary>
        /// Extra road before every shift in the first three levels: a beginner gets about a
        /// second to see the next door and move, not a reflex; the room halves level by level.
        /// </summary>
        public double Roomy => Level switch { 1 => 12, 2 => 6, 3 => 3, _ => 0 };

        private double Pressure => Math.Clamp((Level - 7) * PressurePerLevel, 0, MostPressure);

        /// <summary>
        /// Doors of a row at this level: about three and a half in the first level, under two by
        /// the seventh, mostly one from the twenties on; the intensity takes off up to a quarter door.
        /// Rounded at random, so the mean holds.
        /// </summary>
        public int Doors(double s)
        {
            var mean = DoorsAt(Level) - (0.5 * (s - 0.5));
            var doors = (int)Math.Floor(mean);
            return Math.Max(1, doors + (Random.Chance(mean - doors) ? 1 : 0));
        }

        /// <summary>Closes lanes lo to hi at z with walls of the kinds open at this level; low walls when asked.</summary>
        public void Close(PieceDraft draft, int lo, int hi, double z, bool low = false)
        {
            var lane = Math.Max(lo, First);
            hi = Math.Min(hi, Last);
            while (lane <= hi)
            {
                var run = hi - lane + 1;
                var kind = low ? LowFor(run) : WallFor(run);
                if (kind is null)
                {
                    return;
                }

                draft.Obstacles.Add(new PlacedObstacle(kind, lane, z));
                lane += kind.Width;
            }
        }

        /// <summary>A row across the whole road with only the given lanes open.</summary>
        public void Row(PieceDraft draft, double z, IReadOnlyCollection<int> doors, bool low = false)
        {
            var lane = First;
            while (lane <= Last)
            {
                if (doors.Contains(lane))
                {
                    lane++;
                    continue;
                }

                var end = lane;
                while (end + 1 <= Last && !doors.Contains(end + 1))
                {
                    end++;
                }

                Close(draft, lane, end, z, low);
                lane = end + 1;
            }
        }

        public void Put(PieceDraft draft, string kind, int firstLane, double z) =>
            draft.Obstacles.Add(new PlacedObstacle(ObstacleKinds.Find(kind)!, firstLane, z));

        public void Piece(PieceDraft draft, string kind, float x, double z) =>
            draft.Pieces.Add(new PlacedPiece(TrackPieceTemplates.Find(kind)!, x, z));

        private ObstacleKind? WallFor(int run)
        {
            var widths = new List<string>();
            foreach (var name in (ReadOnlySpan<string>)["Wall5", "Wall4", "Wall3", "Wall2", "Crate"])
            {
                if (Has(name) && ObstacleKinds.Find(name)!.Width <= run)
                {
                    widths.Add(name);
                }
            }

            // Mostly the widest that fits; now and then one narrower, so long rows read as built.
            var pick = widths.Count > 1 && Random.Chance(0.25) ? widths[1] : widths[0];
            return ObstacleKinds.Find(pick);
        }

        private ObstacleKind? LowFor(int run) => run switch
        {
            1 => ObstacleKinds.Find("Crate"),
            2 or 4 => ObstacleKinds.Find("LowWall2"),
            _ => ObstacleKinds.Find("LowWall3"),
        };
    }

    /// <summary>Mean doors of a row by obstacle level, between the levels of the table.</summary>
    public static double DoorsAt(int level)
    {
        ReadOnlySpan<(int Level, double Doors)> table = [(1, 3.6), (2, 2.3), (7, 1.8), (13, 1.45), (25, 1.2), (53, 1.0)];
        for (var i = 1; i < table.Length; i++)
        {
            if (level <= table[i].Level)
            {
                var (l0, d0) = table[i - 1];
                var (l1, d1) = table[i];
                return d0 + ((d1 - d0) * Math.Clamp((level - l0) / (double)(l1 - l0), 0, 1));
            }
        }

        return table[^1].Doors;
    }

    /// <summary>Clear road between rows for a shift of the given lanes, shrinking with the intensity.</summary>
    private static double Spacing(int lanes, double s, double easy, double hard) =>
        HalfUp(RowClearance + (lanes * PerLane) + Lerp(easy, hard, s));

    private const double PressurePerLevel = 0.03;
    private const double MostPressure = 0.33;


    /// <summary>Rows of walls with a few doors, each row's doors a short shift from the last.</summary>
    private static PieceDraft Gates(Builder b, double s)
    {
        var symmetric = b.Random.Chance(b.Level <= 13 ? 0.35 : 0.15);
        var draft = new PieceDraft(symmetric ? "gates (symmetric)" : "gates");
        var rows = 2 + (int)Math.Round(3 * s) + b.Random.Between(0, 1);
        var doorCount = b.Doors(s);
        var reach = 1 + (int)Math.Round(2.5 * s);
        var lane = b.Random.Between(-2, 2);
        var z = 0.0;
        var previous = new HashSet<int>();
        for (var row = 0; row < rows; row++)
        {
            var doors = new HashSet<int>();
            var main = row == 0 ? lane : StepDoor(b, lane, reach);
            if (symmetric)
            {
                main = Math.Abs(main);
                doors.Add(main);
                doors.Add(-main);
            }
            else
            {
                doors.Add(main);
            }

            while (doors.Count < doorCount)
            {
                var extra = b.Random.Between(First, Last);
                doors.Add(extra);
                if (symmetric)
                {
                    doors.Add(-extra);
                }
            }

            // Every door of the last row must reach a door of this one in time.
            var shift = row == 0 ? 0 : previous.Max(p => doors.Min(d => Math.Abs(d - p)));
            if (row > 0)
            {
                z += 1 + b.Spacing(shift, s, 7, 0.6);
            }

            b.Row(draft, z, doors);
            previous = doors;
            lane = doors.OrderBy(d => Math.Abs(d - lane)).First();
            draft.Route.Add((z + 0.5, lane));
        }

        return draft;
    }

    /// <summary>Walls from alternate edges of the road, so the block weaves from side to side.</summary>
    private static PieceDraft Slalom(Builder b, double s)
    {
        var draft = new PieceDraft("slalom");
        // Later levels weave wider: the rows leave fewer lanes open at their edge.
        var wider = (int)Math.Round(4 * (DoorsAt(1) - DoorsAt(b.Level)) / (DoorsAt(1) - DoorsAt(53)));
        var weave = Math.Clamp(1 + (int)Math.Round((3 * s) + b.Random.Between(-0.4, 0.4)) + wider, 1, 8);
        var a = (int)Math.Ceiling((weave - 2) / 2.0);
        var c = a - weave + 2;
        var rows = 3 + (int)Math.Round(4 * s) + b.Random.Between(0, 1);
        var z = 0.0;
        for (var row = 0; row < rows; row++)
        {
            if (row > 0)
            {
                z += 1 + b.Spacing(weave, s, 6, 0.5);
            }

            if (row % 2 == 0)
            {
                b.Close(draft, First, a, z);
                draft.Route.Add((z + 0.5, a + 1));
            }
            else
            {
                b.Close(draft, c, Last, z);
                draft.Route.Add((z + 0.5, c - 1));
            }
        }

        return draft;
    }

    /// <summary>Rows that close in from both edges onto one door, symmetric about it.</summary>
    private static PieceDraft Funnel(Builder b, double s)
    {
        var door = s < 0.35 ? 0 : b.Random.Between(-2, 2);
        var draft = new PieceDraft(door == 0 ? "funnel (symmetric)" : "funnel");
        var narrowest = b.Level == 1 ? (s < 0.3 ? 2 : 1) : s < 0.25 ? 1 : 0;
        var z = 0.0;
        var first = true;
        // Later funnels start narrower: their first rows leave fewer lanes open.
        for (var half = b.Level < 10 ? 3 : b.Level < 20 ? 2 : 1; half >= narrowest; half--)
        {
            if (!first)
            {
                z += 1 + b.Spacing(1, s, 5, 0.4);
            }

            first = false;
            b.Close(draft, First, door - half - 1, z);
            b.Close(draft, door + half + 1, Last, z);
            draft.Route.Add((z + 0.5, door));
        }

        return draft;
    }

    /// <summary>Full walls one after another, each with one door a lane further along than the last.</summary>
    private static PieceDraft MovingDoor(Builder b, double s)
    {
        var draft = new PieceDraft("door");
        var walls = 3 + (int)Math.Round(4 * s) + b.Random.Between(0, 1);
        var step = b.Random.Chance(0.5) ? 1 : -1;
        var door = Math.Clamp(b.Random.Between(-3, 3), First, Last);
        var z = 0.0;
        for (var wall = 0; wall < walls; wall++)
        {
            if (wall > 0)
            {
                // Demanding doors now and then jump two lanes.
                var lanes = s > 0.6 && b.Random.Chance(0.5) ? 2 : 1;
                if (door + (step * lanes) is < First or > Last)
                {
                    step = -step;
                }

                door += step * lanes;
                z += 1 + b.Spacing(lanes, s, 6, 0.3);
            }

            b.Row(draft, z, [door]);
            draft.Route.Add((z + 0.5, door));
        }

        return draft;
    }

    /// <summary>Low walls whose opening climbs a lane per row: a hop clears them, a shift goes round.</summary>
    private static PieceDraft Staircase(Builder b, double s)
    {
        var draft = new PieceDraft("staircase");
        var steps = 3 + (int)Math.Round(3 * s);
        var step = b.Random.Chance(0.5) ? 1 : -1;
        var door = step > 0 ? b.Random.Between(-4, -1) : b.Random.Between(1, 4);
        var z = 0.0;
        for (var row = 0; row < steps; row++)
        {
            if (row > 0)
            {
                if (door + step is < First or > Last)
                {
                    break;
                }

                door += step;
                z += 1 + b.Spacing(1, s, 5, 0.4);
            }

            b.Row(draft, z, [door], low: true);
            draft.Route.Add((z + 0.5, door));
        }

        return draft;
    }

    /// <summary>Pillars scattered over a stretch of road, thicker with the intensity, around a way that winds through.</summary>
    private static PieceDraft PillarForest(Builder b, double s)
    {
        var draft = new PieceDraft("pillars");
        var rows = 4 + (int)Math.Round(4 * s);
        var gap = Lerp(6.5, 5, s);
        var density = Lerp(0.25, 0.6, s);
        var way = b.Random.Between(-2, 2);
        for (var row = 0; row < rows; row++)
        {
            var z = HalfUp(row * gap);
            if (row > 0 && b.Random.Chance(0.5))
            {
                way = Math.Clamp(way + (b.Random.Chance(0.5) ? 1 : -1), First + 1, Last - 1);
            }

            // Pillars stand on every other lane of a row, offset row by row like trees in a plantation.
            for (var lane = First + (row % 2); lane <= Last; lane += 2)
            {
                if (Math.Abs(lane - way) > 0 && b.Random.Chance(density))
                {
                    // In the first levels some trees are soft cushions: they stop the block but never hurt it.
                    if (b.Level <= 6 && b.Random.Chance(0.3))
                    {
                        b.Piece(draft, "Cushion", lane, z + 0.5);
                    }
                    else
                    {
                        b.Put(draft, b.Has("Pillar") ? "Pillar" : "Crate", lane, z);
                    }
                }
            }

            draft.Route.Add((z + 0.5, way));
        }

        return draft;
    }

    /// <summary>A one-lane corridor between rails that bends a lane left or right at every joint.</summary>
    private static PieceDraft ZigZag(Builder b, double s)
    {
        var draft = new PieceDraft("zigzag");
        var segments = 3 + (int)Math.Round(2 * s);
        var rail = b.Has("Rail12") && s > 0.5 ? "Rail12" : "Rail6";
        var depth = ObstacleKinds.Find(rail)!.Depth;
        var lane = b.Random.Between(-2, 2);
        var bend = b.Random.Chance(0.5) ? 1 : -1;
        var z = 0.0;
        for (var segment = 0; segment < segments; segment++)
        {
            if (segment > 0)
            {
                if (lane + bend is < First + 1 or > Last - 1)
                {
                    bend = -bend;
                }

                lane += bend;
                bend = s > 0.5 || b.Random.Chance(0.6) ? -bend : bend;
                z += depth + HalfUp(RowClearance - 1 + PerLane + Lerp(4, 0.3, s) + b.Roomy);
            }

            // The mouth: walls from the edges up to the rails, then the rails along the corridor.
            b.Close(draft, First, lane - 2, z);
            b.Close(draft, lane + 2, Last, z);
            b.Put(draft, rail, lane - 1, z);
            b.Put(draft, rail, lane + 1, z);
            draft.Route.Add((z + 0.5, lane));
            draft.Route.Add((z + depth - 0.5, lane));
        }

        return draft;
    }

    /// <summary>A sticky strip in one lane that runs straight at the door of a wall: the block arrives fast.</summary>
    private static PieceDraft StickyGap(Builder b, double s)
    {
        var draft = new PieceDraft("sticky");
        var lane = b.Random.Between(-3, 3);
        var strip = TrackPieceTemplates.Find("StickyPad")!;
        b.Piece(draft, "StickyPad", lane, strip.Depth / 2);
        var wallZ = strip.Depth + HalfUp(Lerp(8, 3, s));
        b.Row(draft, wallZ, [lane]);
        draft.Route.Add((1, lane));
        draft.Route.Add((wallZ + 0.5, lane));
        if (s > 0.4)
        {
            // A second wall behind, its door one lane over: taken at the strip's speed.
            var next = Math.Clamp(lane + (b.Random.Chance(0.5) ? 1 : -1), First, Last);
            var secondZ = wallZ + 1 + b.Spacing(1, s, 4, 0.5);
            b.Row(draft, secondZ, [next]);
            draft.Route.Add((secondZ + 0.5, next));
        }

        return draft;
    }

    /// <summary>A corridor whose mouth is flanked by moving obstacles: stray a lane and they close on the block.</summary>
    private static PieceDraft GuardedCorridor(Builder b, double s)
    {
        var draft = new PieceDraft("guarded");
        var lane = b.Random.Between(-2, 2);
        var hammer = TrackPieceTemplates.Find("L12O4")!;
        var bar = TrackPieceTemplates.Find("L12O3")!;
        var gate = TrackPieceTemplates.Find("L12O2")!;
        // Stronger guards on one side as the intensity grows: a bar that slides into the lane
        // beside the corridor, or a three-lane gate that only sinks while its plate is touched.
        var right = s > 0.75 && lane + 3 <= Last ? gate : s > 0.5 && lane + 2 <= Last ? bar : hammer;
        var z = 0.0;
        b.Close(draft, First, lane - 2, z);
        b.Close(draft, lane + right.Width + 1, Last, z);
        b.Piece(draft, "L12O4", lane - 1, hammer.Depth / 2);
        b.Piece(draft, right.Name, lane + 1 + ((right.Width - 1) / 2f), right.Depth / 2);
        var withBar = right != hammer;

        // Rails carry the corridor on where the guards end.
        var railZ = HalfUp(withBar ? right.Depth : hammer.Depth);
        b.Put(draft, "Rail6", lane - 1, railZ);
        b.Put(draft, "Rail6", lane + 1, railZ);
        b.Close(draft, First, lane - 2, railZ + 5);
        b.Close(draft, lane + 2, Last, railZ + 5);
        draft.Route.Add((0.5, lane));
        draft.Route.Add((railZ + 5.5, lane));
        if (s > 0.3)
        {
            // The way out: a gate row whose door is a lane or two off the corridor.
            var exit = Math.Clamp(lane + ((b.Random.Chance(0.5) ? 1 : -1) * (s > 0.7 ? 2 : 1)), First, Last);
            var exitZ = railZ + 6 + b.Spacing(Math.Abs(exit - lane), s, 4, 0.5);
            b.Row(draft, exitZ, [exit]);
            draft.Route.Add((exitZ + 0.5, exit));
        }

        return draft;
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * Math.Clamp(t, 0, 1));

    /// <summary>Up to the next half unit, so positions stay short and exact in the file.</summary>
    public static double HalfUp(double value) => Math.Ceiling(value * 2) / 2;
}
