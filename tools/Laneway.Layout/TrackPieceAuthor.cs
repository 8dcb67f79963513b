using Laneway.Game;

namespace Laneway.Layout;

/// <summary>A track piece of a composed group; <see cref="Z"/> is its centre along the road.</summary>
internal sealed record PlacedPiece(TrackPieceKind Kind, float X, double Z)
{
    public Footprint Footprint => new(X, Kind.Width, (float)Z, Kind.Depth);
}

/// <summary>
/// Adds the small track pieces that help a group read: a gap arrow before the first row in the
/// first levels, gem lines through the doors of the way the designer means (always in the first
/// levels, to teach it; now and then later) and, from obstacle level 5, sometimes a vanishing
/// crate standing in a door to startle. None of them is solid; none overlaps an obstacle.
/// </summary>
internal static class TrackPieceAuthor
{
    private const double Margin = 0.4;

    public static GroupPlan Decorate(int level, GroupPlan plan, SplitMix random)
    {
        var pieces = new List<PlacedPiece>(plan.Pieces);
        var walls = plan.Obstacles.Select(o => o.Footprint).Concat(plan.Pieces.Where(p => p.Kind.IsWall).Select(p => p.Footprint)).ToList();
        var names = new List<string>(plan.SetPieces);

        if (level <= 4)
        {
            AddGapArrow(plan, walls, pieces);
        }

        if (level <= 8 || random.Chance(level <= 20 ? 0.4 : 0.15))
        {
            if (AddGemLine(plan, walls, pieces))
            {
                names.Add("gem line");
            }
        }

        if (level >= 5 && random.Chance(0.25) && plan.Route.Count > 0)
        {
            var (z, lane) = plan.Route[random.Between(0, plan.Route.Count - 1)];
            if (TryPlace(new PlacedPiece(TrackPieceTemplates.Find("VanishBox")!, lane, z - 2), plan, walls, pieces))
            {
                names.Add("vanishing crate");
            }
        }

        return new GroupPlan
        {
            Start = plan.Start,
            End = plan.End,
            Obstacles = plan.Obstacles,
            Pieces = [.. pieces.OrderBy(p => p.Z).ThenBy(p => p.X)],
            SetPieces = names,
            Route = plan.Route,
            PieceStarts = plan.PieceStarts,
        };
    }

    /// <summary>A gem in the door of every row of the way.</summary>
    private static bool AddGemLine(GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces)
    {
        var gem = TrackPieceTemplates.Find("Gem")!;
        var added = 0;
        foreach (var (z, lane) in plan.Route)
        {
            if (TryPlace(new PlacedPiece(gem, lane, z), plan, walls, pieces))
            {
                added++;
            }
        }

        return added > 0;
    }

    /// <summary>
    /// An arrow up to three units before the first row, in its open lane nearest the middle.
    /// It is flat and solid nowhere, so it may lie on the group's very start.
    /// </summary>
    private static void AddGapArrow(GroupPlan plan, List<Footprint> walls, List<PlacedPiece> pieces)
    {
        var rowZ = plan.Obstacles.Min(o => o.NearZ);
        var arrow = TrackPieceTemplates.Find("ArrowGap")!;
        var open = Enumerable.Range(Road.FirstLane, Road.LastLane - Road.FirstLane + 1)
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
