using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// The set pieces of the later levels: landable steps and tall towers, moving obstacles in
/// doors that look open, a sticky strip into a slalom, and combinations of them.
/// </summary>
internal static partial class SetPieces
{
    /// <summary>The bar of an L12O3 stands this far past the middle of the ground it covers.</summary>
    private const double BarFromMiddle = 2.5;

    /// <summary>The hammer of an L12O4 stands this far past the middle of the ground it covers.</summary>
    private const double HammerFromMiddle = 1.75;

    /// <summary>How far before its row a trap's plate reaches (the bar's; the hammer's reaches 3.5).</summary>
    private const double TrapReach = 5;

    /// <summary>
    /// Low walls whose door lies off the way, a full wall close behind with its door a lane or two
    /// over: a hop over the low wall while shifting is the short way; round by the low wall's door
    /// is the long one, still in time.
    /// </summary>
    private static PieceDraft HopAndShift(Builder b, double s)
    {
        var draft = new PieceDraft("hop");
        var pairs = 1 + (int)Math.Round(2 * s);
        var door = b.Random.Between(-2, 2);
        var z = 0.0;
        for (var pair = 0; pair < pairs; pair++)
        {
            // The way on foot runs from the last wall's door through the low wall's door to this wall's.
            var from = door;
            if (pair > 0)
            {
                door = StepDoor(b, door, 2);
            }

            var lowDoor = Math.Clamp(door + (b.Random.Chance(0.5) ? 2 : -2), First, Last);
            if (pair > 0)
            {
                z += 1 + b.Spacing(Math.Abs(lowDoor - from), s, 6, 0.8);
            }

            b.Row(draft, z, [lowDoor], low: true);
            var wallZ = z + 1 + b.Spacing(Math.Abs(lowDoor - door), s, 3, 0.3);
            b.Row(draft, wallZ, [door]);
            draft.Route.Add((z + 0.5, door));
            draft.Route.Add((wallZ + 0.5, door));
            z = wallZ;
        }

        return draft;
    }

    /// <summary>
    /// Rows of landable steps, three lanes wide and four deep, with one-lane gaps between them
    /// that move from row to row; walls close some gaps as the intensity grows.
    /// </summary>
    private static PieceDraft Terraces(Builder b, double s)
    {
        var draft = new PieceDraft("terraces");
        var step = ObstacleKinds.Find("Step3")!;
        var rows = 2 + (int)Math.Round(3 * s);
        var offset = b.Random.Between(0, 3);
        var z = 0.0;
        var lane = 0;
        for (var row = 0; row < rows; row++)
        {
            // Steps every four lanes from the offset; the lane after each is a gap.
            var gaps = new List<int>();
            for (var first = First - 4 + offset; first <= Last; first += 4)
            {
                if (first + 3 is >= First and <= Last)
                {
                    gaps.Add(first + 3);
                }
            }

            // Fewer gaps as it grows harder: one or two stay, near the way but not always the nearest.
            var keep = Math.Max(1, Math.Min(gaps.Count, b.Doors(s)));
            var open = gaps.OrderBy(g => Math.Abs(g - lane) + b.Random.Between(0.0, 2.5)).Take(keep).ToHashSet();
            var next = open.OrderBy(g => Math.Abs(g - lane)).First();
            if (row > 0)
            {
                z += step.Depth + b.Spacing(Math.Abs(next - lane), s, 5, 0.6);
            }

            for (var first = First - 4 + offset; first <= Last; first += 4)
            {
                var from = Math.Max(first, First);
                var to = Math.Min(first + step.Width - 1, Last);
                if (to - from + 1 == step.Width)
                {
                    draft.Obstacles.Add(new PlacedObstacle(step, from, z));
                }
                else if (to >= from)
                {
                    // Cut by the road's edge: a wall as deep as the step's middle.
                    b.Close(draft, from, to, z + 1.5);
                }
            }

            foreach (var gap in gaps.Where(g => !open.Contains(g)))
            {
                b.Put(draft, "Crate", gap, z + 1.5);
            }

            lane = next;
            draft.Route.Add((z + 2, lane));
            offset = (offset + (b.Random.Chance(0.5) ? 1 : 3)) % 4;
        }

        return draft;
    }

    /// <summary>
    /// Rows of tall towers with a lane between each pair; each row offset from the last, so the
    /// way bends at every row and the towers hide the row behind until the block is close.
    /// </summary>
    private static PieceDraft TowerRows(Builder b, double s)
    {
        var draft = new PieceDraft("towers");
        var rows = 2 + (int)Math.Round(3 * s);
        var offset = b.Random.Between(0, 2);
        var lane = 0;
        var z = 0.0;
        for (var row = 0; row < rows; row++)
        {
            var gaps = new List<int>();
            for (var gap = First + offset; gap <= Last; gap += 3)
            {
                gaps.Add(gap);
            }

            var keep = Math.Max(1, Math.Min(gaps.Count, b.Doors(s)));
            var open = gaps.OrderBy(g => Math.Abs(g - lane) + b.Random.Between(0.0, 3.0)).Take(keep).ToHashSet();
            var next = open.OrderBy(g => Math.Abs(g - lane)).First();
            if (row > 0)
            {
                z += 2 + b.Spacing(Math.Abs(next - lane), s, 5, 0.5);
            }

            // Towers fill the runs of two between the gaps; a closed gap takes a pillar, the edges crates.
            for (var l = First; l <= Last;)
            {
                if (gaps.Contains(l))
                {
                    if (!open.Contains(l))
                    {
                        b.Put(draft, "Pillar", l, z + 0.5);
                    }

                    l++;
                }
                else if (l + 1 <= Last && !gaps.Contains(l + 1))
                {
                    b.Put(draft, "Tower", l, z);
                    l += 2;
                }
                else
                {
                    b.Put(draft, "Crate", l, z + 0.5);
                    l++;
                }
            }

            lane = next;
            draft.Route.Add((z + 1, lane));
            offset = (offset + (b.Random.Chance(0.5) ? 1 : 2)) % 3;
        }

        return draft;
    }

    /// <summary>
    /// A row with two doors that look open: one is the way, the other has a red plate before it
    /// and a bar beside it that slides into the door when the block runs onto the plate.
    /// </summary>
    private static PieceDraft ClosingDoor(Builder b, double s)
    {
        var draft = new PieceDraft("closing");
        var rows = 1 + (int)Math.Round(2 * s);
        var door = b.Random.Between(-3, 3);
        var wallZ = TrapReach;
        for (var row = 0; row < rows; row++)
        {
            var next = row == 0 ? door : StepDoor(b, door, 3);
            if (row > 0)
            {
                wallZ += 1 + b.Spacing(Math.Abs(next - door), s, 9, 0.5);
            }

            door = next;
            ClosingRow(b, draft, wallZ, door);
            draft.Route.Add((wallZ + 0.5, door));
        }

        return draft;
    }

    /// <summary>
    /// A full row at <paramref name="wallZ"/> with its door in <paramref name="door"/> and a false
    /// door beside a bar a lane or more away from it, the trap's plate reaching 5 before the row.
    /// </summary>
    private static void ClosingRow(Builder b, PieceDraft draft, double wallZ, int door)
    {
        var sides = new List<int>();
        foreach (var gap in (ReadOnlySpan<int>)[door - 3, door - 2, door + 2, door + 3])
        {
            // The false door and its bar take two lanes, clear of the true door.
            if (gap >= First && gap + 1 <= Last && (gap + 1 < door - 1 || gap > door + 1))
            {
                sides.Add(gap);
            }
        }

        if (sides.Count == 0)
        {
            b.Row(draft, wallZ, [door]);
            return;
        }

        var trap = sides[b.Random.Between(0, sides.Count - 1)];
        b.Row(draft, wallZ, [door, trap, trap + 1]);
        b.Piece(draft, "L12O3", trap + 0.5f, wallZ + 0.5 - BarFromMiddle);
    }

    /// <summary>A sticky strip that throws the block into a slalom at the strip's speed.</summary>
    private static PieceDraft StickySlalom(Builder b, double s)
    {
        var draft = new PieceDraft("sticky slalom");
        var strip = TrackPieceTemplates.Find("StickyPad")!;
        var weave = Math.Clamp(2 + (int)Math.Round(3 * s), 2, 6);
        var a = (int)Math.Ceiling((weave - 2) / 2.0);
        var c = a - weave + 2;
        var stripLane = a + 1;
        b.Piece(draft, "StickyPad", stripLane, strip.Depth / 2);
        draft.Route.Add((1, stripLane));
        var z = strip.Depth + HalfUp(Lerp(8, 4, s));
        var rows = 3 + (int)Math.Round(2 * s);
        for (var row = 0; row < rows; row++)
        {
            if (row > 0)
            {
                z += 1 + b.Spacing(weave, s, 5, 1);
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

    /// <summary>
    /// A row of doors, all but one with a hammer hanging over it that drops when the block runs
    /// onto its plate; the free door moves from row to row.
    /// </summary>
    private static PieceDraft HammerRow(Builder b, double s)
    {
        var draft = new PieceDraft("hammers");
        var rows = 1 + (int)Math.Round(2 * s);
        var door = b.Random.Between(-3, 3);
        var wallZ = TrapReach;
        for (var row = 0; row < rows; row++)
        {
            var next = row == 0 ? door : StepDoor(b, door, 2);
            if (row > 0)
            {
                wallZ += 1 + b.Spacing(Math.Abs(next - door), s, 9, 0.5);
            }

            door = next;
            var hammers = new List<int>();
            foreach (var lane in (ReadOnlySpan<int>)[door - 2, door + 2, door - 4, door + 4])
            {
                if (lane is >= First and <= Last && hammers.Count < 1 + (int)Math.Round(2 * s))
                {
                    hammers.Add(lane);
                }
            }

            b.Row(draft, wallZ, [door, .. hammers]);
            foreach (var lane in hammers)
            {
                b.Piece(draft, "L12O4", lane, wallZ + 0.5 - HammerFromMiddle);
            }

            draft.Route.Add((wallZ + 0.5, door));
        }

        return draft;
    }

    /// <summary>Single doors at the two edges by turns: the whole road crossed at every row.</summary>
    private static PieceDraft Switchback(Builder b, double s)
    {
        var draft = new PieceDraft("switchback");
        var rows = 2 + (int)Math.Round(2 * s);
        var width = s > 0.6 ? 4 : 3;
        var side = b.Random.Chance(0.5) ? 1 : -1;
        var lane = side * b.Random.Between(width - 1, width);
        var z = 0.0;
        for (var row = 0; row < rows; row++)
        {
            var next = row == 0 ? lane : -side * b.Random.Between(width - 1, width);
            if (row > 0)
            {
                side = -side;
                z += 1 + b.Spacing(Math.Abs(next - lane), s, 4, 0.3);
            }

            lane = next;
            b.Row(draft, z, [lane]);
            draft.Route.Add((z + 0.5, lane));
        }

        return draft;
    }

    /// <summary>Tower rows whose last row has a closing door among its gaps.</summary>
    private static PieceDraft TowerDoor(Builder b, double s)
    {
        var draft = TowerRows(b, s);
        draft.Name = "tower door";
        var (lastZ, lane) = draft.Route[^1];
        var door = StepDoor(b, lane, 3);
        var wallZ = HalfUp(lastZ + 1 + b.Spacing(Math.Abs(door - lane), s, 6, 1.5) + 3);
        ClosingRow(b, draft, wallZ, door);
        draft.Route.Add((wallZ + 0.5, door));
        return draft;
    }

    /// <summary>A zigzag corridor that opens onto a row with a closing door.</summary>
    private static PieceDraft Gauntlet(Builder b, double s)
    {
        var draft = ZigZag(b, s);
        draft.Name = "gauntlet";
        var (lastZ, lane) = draft.Route[^1];
        var door = StepDoor(b, lane, 2);
        var wallZ = HalfUp(lastZ + 0.5 + b.Spacing(Math.Abs(door - lane), s, 6, 1.5) + 3);
        ClosingRow(b, draft, wallZ, door);
        draft.Route.Add((wallZ + 0.5, door));
        return draft;
    }

    /// <summary>Closing doors and hammers in one row: two false doors, one true.</summary>
    private static PieceDraft Crossfire(Builder b, double s)
    {
        var draft = new PieceDraft("crossfire");
        var rows = 1 + (int)Math.Round(2 * s);
        var door = b.Random.Between(-1, 1);
        var wallZ = TrapReach;
        for (var row = 0; row < rows; row++)
        {
            var next = row == 0 ? door : Math.Clamp(door + (b.Random.Chance(0.5) ? 1 : -1), -2, 2);
            if (row > 0)
            {
                wallZ += 1 + b.Spacing(Math.Abs(next - door), s, 9, 0.5);
            }

            door = next;

            // The bar's pair on one side of the door, a hammer on the other.
            var left = b.Random.Chance(0.5);
            var trap = left ? door - 3 : door + 2;
            var hammer = left ? door + 2 : door - 2;
            if (trap < First || trap + 1 > Last || hammer is < First or > Last)
            {
                b.Row(draft, wallZ, [door]);
            }
            else
            {
                b.Row(draft, wallZ, [door, trap, trap + 1, hammer]);
                b.Piece(draft, "L12O3", trap + 0.5f, wallZ + 0.5 - BarFromMiddle);
                b.Piece(draft, "L12O4", hammer, wallZ + 0.5 - HammerFromMiddle);
            }

            draft.Route.Add((wallZ + 0.5, door));
        }

        return draft;
    }
}
