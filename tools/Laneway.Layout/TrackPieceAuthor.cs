using Laneway.Game;

namespace Laneway.Layout;

/// <summary>A track piece of a composed group; <see cref="Z"/> is its centre along the road.</summary>
internal sealed record PlacedPiece(TrackPieceKind Kind, float X, double Z)
{
    public Footprint Footprint => new(X, Kind.Width, (float)Z, Kind.Depth);
}

/// <summary>
/// Adds track pieces to a composed group: a gap arrow before the first row in the first
/// levels, gem trails, vanishing crates, soft cushions, rarely a sticky strip or a jump pad, and
/// moving obstacles from obstacle level 12 on. Pieces never overlap obstacles or each other;
/// pieces that stand in the way are only kept while the group stays passable.
/// </summary>
internal static class TrackPieceAuthor
{
    private const double Margin = 0.4;
    private const int Attempts = 30;

    private static readonly string[] MovingObstacles = ["L12O2", "L12O3", "L12O4"];

    public static GroupPlan Decorate(int level, GroupPlan plan, SplitMix random)
    {
        var pieces = new List<PlacedPiece>();
        var walls = plan.Obstacles.Select(o => o.Footprint).ToList();

        if (level <= 4 && plan.Style == "rows")
        {
            AddGapArrow(plan, walls, pieces);
        }

        if (level >= 2 && random.Chance(0.5))
        {
            AddGemTrail(plan, walls, pieces, random);
        }

        if (level >= 4 && random.Chance(0.5))
        {
            AddScattered("VanishBox", random.Between(1, 3), plan, walls, pieces, random);
        }

        if (level >= 5 && random.Chance(0.4))
        {
            AddScattered("Cushion", random.Between(1, 2), plan, walls, pieces, random);
        }

        if (level >= 12 && random.Chance(0.35))
        {
            AddScattered(random.Pick(MovingObstacles), 1, plan, walls, pieces, random);
        }

        if (level >= 16 && random.Chance(0.12))
        {
            AddScattered("StickyPad", 1, plan, walls, pieces, random);
        }

        if (level >= 20 && random.Chance(0.06))
        {
            AddScattered("JumpPad", 1, plan, walls, pieces, random);
        }
        else if (level >= 30 && random.Chance(0.04))
        {
            AddScattered("LaunchPad", 1, plan, walls, pieces, random);
        }

        return new GroupPlan
        {
            Style = plan.Style,
            Start = plan.Start,
            End = plan.End,
            Obstacles = plan.Obstacles,
            LaneChanges = plan.LaneChanges,
            OpenLanesPerRow = plan.OpenLanesPerRow,
            Pieces = [.. pieces.OrderBy(p => p.Z).ThenBy(p => p.X)],
        };
    }

    /// <summary>
    /// An arrow up to three units before the first row, in its open lane nearest the middle.
    /// It is flat and solid nowhere, so it may lie on the group's very start.
    /// </summary>
    private static void AddGapArrow(GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces)
    {
        var rowZ = plan.Obstacles.Min(o => o.NearZ);
        var arrow = TrackPieceTemplates.Find("ArrowGap")!;
        var open = Enumerable.Range(LanePassage.FirstLane, LanePassage.LastLane - LanePassage.FirstLane + 1)
            .Where(lane => !plan.Obstacles.Any(o => o.NearZ <= rowZ + 0.5 && LanePassage.Covers(o.Footprint, lane)))
            .OrderBy(Math.Abs)
            .ToList();
        if (open.Count > 0)
        {
            foreach (var before in (ReadOnlySpan<double>)[3, 2.5, 2, 1.5, 1.1])
            {
                if (TryPlace(new PlacedPiece(arrow, open[0], rowZ - before), plan, walls, pieces, plan.Start))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Three gems one and a half units apart along one lane.</summary>
    private static void AddGemTrail(GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces, SplitMix random)
    {
        var gem = TrackPieceTemplates.Find("Gem")!;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var lane = random.Between(LanePassage.FirstLane, LanePassage.LastLane);
            var z = Math.Round(random.Between(plan.Start + 2.0, Math.Max(plan.Start + 2.0, plan.End - 5.0)) * 2) / 2;
            var trail = new[] { 0.0, 1.5, 3.0 }.Select(d => new PlacedPiece(gem, lane, z + d)).ToList();
            if (trail.TrueForAll(p => Fits(p, plan, walls, pieces)))
            {
                pieces.AddRange(trail);
                return;
            }
        }
    }

    private static void AddScattered(string name, int count, GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces, SplitMix random)
    {
        var kind = TrackPieceTemplates.Find(name)!;
        var added = 0;
        for (var attempt = 0; attempt < Attempts * count && added < count; attempt++)
        {
            var lane = random.Between(LanePassage.FirstLane, LanePassage.LastLane - kind.Width + 1);
            var x = lane + ((kind.Width - 1) / 2f);
            var z = Math.Round(random.Between(plan.Start + 2.0 + (kind.Depth / 2), Math.Max(plan.Start + 2.0, plan.End - 1.0 - (kind.Depth / 2))) * 2) / 2;
            if (TryPlace(new PlacedPiece(kind, x, z), plan, walls, pieces))
            {
                added++;
            }
        }
    }

    private static bool TryPlace(PlacedPiece piece, GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces, double? from = null)
    {
        if (!Fits(piece, plan, walls, pieces, from))
        {
            return false;
        }

        if (piece.Kind.IsWall)
        {
            walls.Add(piece.Footprint);
            if (!LanePassage.Analyse(plan.Start, walls).Passable)
            {
                walls.RemoveAt(walls.Count - 1);
                return false;
            }
        }

        pieces.Add(piece);
        return true;
    }

    /// <summary>Inside the group, clear of every obstacle, wall and piece by a margin.</summary>
    private static bool Fits(PlacedPiece piece, GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces, double? from = null)
    {
        var f = piece.Footprint;
        if (f.Z - (f.Depth / 2) < (from ?? plan.Start + 1) || f.Z + (f.Depth / 2) > plan.End - 0.5)
        {
            return false;
        }

        return !walls.Any(w => Overlap(f, w)) && !pieces.Any(p => Overlap(f, p.Footprint));
    }

    private static bool Overlap(Footprint a, Footprint b) =>
        Math.Abs(a.X - b.X) < ((a.Width + b.Width) / 2.0) + Margin - 0.5
        && Math.Abs(a.Z - b.Z) < ((a.Depth + b.Depth) / 2.0) + Margin;
}
