/*
 * Draws each set piece design at several levels, intensities and seeds and checks rules that do
 * not depend on its shape. DraftsOf supplies the drafts for the tests that run over all designs,
 * which collect problems with the draft's label or compare the draft with its mirror. Two further
 * tests look at the row builder and at shifting alone. Seeds are fixed, so a failing draft can be
 * drawn again from its label.
 */
namespace Laneway.Layout.Tests;

/// <summary>
/// The rules every set piece keeps, whatever it draws: each is checked over the levels it is
/// drawn at, gentle to demanding, over several random draws and in its mirror.
/// </summary>
public sealed class SetPieceTests
{
    private const int First = SetPieces.First;
    private const int Last = SetPieces.Last;
    /// <summary>
    /// Multiplied by 100 these give different whole numbers, so each intensity gets a seed of its
    /// own.
    /// </summary>
    private static readonly double[] Intensities = [0, 0.25, 0.5, 0.75, 1];
    private const int Draws = 4;
    private static readonly int LastLevel = (int)LevelSystem.max_obj_lvl;

    /// <summary>
    /// Clear road before a piece placed alone: past the run-in, and room for the block to cross
    /// the whole road at the boost speed, so that every lane can reach the piece's first door.
    /// </summary>
    private static readonly double Lead = Math.Ceiling(Math.Max(
        LayoutCheck.RunInLength, (Last - First + 1) * (double)LanePassage.BoostSpeed / LanePassage.SideSpeed)) + 1;

    /// <summary>
    /// Passes names and not the designs themselves; DraftsOf looks each one up again.
    /// </summary>
    public static TheoryData<string> Designs => [.. SetPieces.All.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Designs))]
    public void Placed_alone_after_the_run_in_every_draft_and_its_mirror_passes_the_layout_check(string name)
    {
        var problems = new List<string>();
        foreach (var (label, _, draft) in DraftsOf(name))
        {
            foreach (var (side, piece) in new[] { ("", draft), (" mirrored", draft.Mirrored()) })
            {
                // A draft's positions are relative, so it is moved behind the group's start and
                // the clear lead before it is checked as part of a road.
                var moved = piece.Shifted(LayoutAuthor.GroupStart + Lead);
                var group = new GroupPlan
                {
                    Start = LayoutAuthor.GroupStart,
                    End = (float)SetPieces.HalfUp(moved.End + 1.5),
                    Obstacles = [.. moved.Obstacles.OrderBy(o => o.NearZ).ThenBy(o => o.FirstLane)],
                    Pieces = [.. moved.Pieces.OrderBy(p => p.Z).ThenBy(p => p.X)],
                    SetPieces = [moved.Name],
                };
                // Problems are gathered over all drafts and mirrors, so one failure lists
                // everything wrong with the design.
                problems.AddRange(group.Problems(label + side));
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Every_draft_keeps_to_the_road_uses_only_kinds_open_at_its_level_and_never_stacks_two_obstacles(string name)
    {
        var problems = new List<string>();
        foreach (var (label, level, draft) in DraftsOf(name))
        {
            foreach (var obstacle in draft.Obstacles)
            {
                // The last lane covered is the first plus the width less one: three wide from lane
                // 2 covers 2, 3 and 4.
                if (obstacle.FirstLane < First || obstacle.FirstLane + obstacle.Kind.Width - 1 > Last)
                {
                    problems.Add($"{label}: {obstacle.Kind.Name} at lane {obstacle.FirstLane} leaves the road");
                }

                if (SetPieces.KindFrom[obstacle.Kind.Name] > level)
                {
                    problems.Add($"{label}: {obstacle.Kind.Name} is not open yet");
                }
            }

            for (var i = 0; i < draft.Obstacles.Count; i++)
            {
                // Starting after i compares each pair once and never an obstacle with itself.
                for (var j = i + 1; j < draft.Obstacles.Count; j++)
                {
                    if (draft.Obstacles[i].Overlaps(draft.Obstacles[j]))
                    {
                        problems.Add($"{label}: {draft.Obstacles[i]} overlaps {draft.Obstacles[j]}");
                    }
                }
            }
        }

        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void The_way_a_draft_means_runs_in_order_through_lanes_left_open_or_closed_only_by_what_a_hop_clears(string name)
    {
        var problems = new List<string>();
        foreach (var (label, _, draft) in DraftsOf(name))
        {
            // Obstacles that a hop clears are left out, as the way may lead through them; pieces
            // count only if they are walls.
            var footprints = draft.Obstacles.Where(o => !o.Kind.HopClears).Select(o => o.Footprint)
                .Concat(draft.Pieces.Where(p => p.Kind.IsWall).Select(p => p.Footprint)).ToList();
            Assert.NotEmpty(draft.Route);
            // Lower than any position, so the first turn is always in order. Later turns may share
            // a z but not go back.
            var z = double.NegativeInfinity;
            foreach (var (at, lane) in draft.Route)
            {
                if (at < z || lane is < First or > Last)
                {
                    problems.Add($"{label}: the way goes to lane {lane} at {at} after {z}");
                }

                z = at;
                // The footprint's Z is its centre, and its edges count as open: one 1 deep at 12
                // blocks 11.6 but not 11.5. When nothing blocks, the default value has no positive
                // width and the pattern fails.
                if (footprints.FirstOrDefault(f => LanePassage.Covers(f, lane) && Math.Abs(at - f.Z) < f.Depth / 2.0) is { Width: > 0 } blocking)
                {
                    problems.Add($"{label}: the way's lane {lane} at {at} is closed by {blocking}");
                }
            }
        }

        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_mirrored_draft_closes_the_reflected_lanes_takes_the_reflected_way_and_mirrors_back(string name)
    {
        foreach (var (_, _, draft) in DraftsOf(name))
        {
            var mirror = draft.Mirrored();
            // Compared lane by lane and sorted, because a mirrored obstacle starts at its other
            // end: one on lanes 1 to 3 becomes one on -3 to -1, with first lane -3.
            Assert.Equal(Closed(draft).Select(c => (-c.Lane, c.Z)).Order(), Closed(mirror).Order());
            // Not sorted: the way must keep its order of turns, with only the lane's sign changed.
            Assert.Equal(draft.Route.Select(r => (r.Z, -r.Lane)), mirror.Route);
            Assert.Equal(draft.Pieces.Select(p => (p.Kind.Name, -p.X, p.Z)), mirror.Pieces.Select(p => (p.Kind.Name, p.X, p.Z)));
            Assert.Equal(draft.End, mirror.End);

            // Mirroring twice must restore the very same lists, including their order.
            var back = mirror.Mirrored();
            Assert.Equal(draft.Obstacles, back.Obstacles);
            Assert.Equal(draft.Pieces, back.Pieces);
            Assert.Equal(draft.Route, back.Route);
        }
    }

    /// <summary>
    /// The rows cover a middle door, doors at both edges, neighbouring doors and no door at all,
    /// which must close the whole road, for low rows and others.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 }, false)]
    [InlineData(1, new[] { -4, 4 }, false)]
    [InlineData(3, new[] { -1, 0, 1 }, false)]
    [InlineData(5, new[] { 2 }, false)]
    [InlineData(12, new int[0], false)]
    [InlineData(2, new[] { 0 }, true)]
    [InlineData(2, new[] { -4 }, true)]
    [InlineData(9, new[] { -2, 3 }, true)]
    public void A_row_closes_every_lane_but_its_doors_once_at_its_z_with_kinds_open_at_the_level(int level, int[] doors, bool low)
    {
        // Which kinds fill a row depends on the seed, so each case is repeated over twenty of
        // them.
        for (var seed = 1UL; seed <= 20; seed++)
        {
            var draft = new PieceDraft("row");
            new SetPieces.Builder(level, new SplitMix(seed)).Row(draft, 12, doors, low);

            // Duplicates are kept on purpose: a lane closed by two obstacles appears twice and
            // breaks the comparison.
            var closed = draft.Obstacles.SelectMany(o => Enumerable.Range(o.FirstLane, o.Kind.Width)).Order().ToList();
            Assert.Equal(Enumerable.Range(First, Last - First + 1).Except(doors), closed);
            Assert.All(draft.Obstacles, o => Assert.Equal(12, o.NearZ));
            Assert.All(draft.Obstacles, o => Assert.True(SetPieces.KindFrom[o.Kind.Name] <= level, o.Kind.Name));
        }
    }

    [Fact]
    public void A_shifted_draft_moves_every_obstacle_piece_and_turn_of_its_way_along_the_road()
    {
        // A single fixed draw at the last level and full intensity is enough, as shifting does not
        // depend on how a draft was made.
        var draft = SetPieces.All.Single(d => d.Name == "guarded").Draw(new SetPieces.Builder(LastLevel, new SplitMix(5)), 1);
        var moved = draft.Shifted(31.5);

        Assert.Equal(draft.Obstacles.Select(o => o with { NearZ = o.NearZ + 31.5 }), moved.Obstacles);
        Assert.Equal(draft.Pieces.Select(p => p.Z + 31.5), moved.Pieces.Select(p => p.Z));
        Assert.Equal(draft.Route.Select(r => (r.Z + 31.5, r.Lane)), moved.Route);
        Assert.Equal(draft.End + 31.5, moved.End);
    }

    /// <summary>The lanes each obstacle closes, with the z of its near side.</summary>
    private static IEnumerable<(int Lane, double Z)> Closed(PieceDraft draft) =>
        draft.Obstacles.SelectMany(o => Enumerable.Range(o.FirstLane, o.Kind.Width).Select(lane => (lane, o.NearZ)));

    /// <summary>
    /// Drafts of the named design at its first level, a middle one and the last, at every
    /// intensity and over a few draws; each with a label that says how it was drawn.
    /// </summary>
    private static IEnumerable<(string Label, int Level, PieceDraft Draft)> DraftsOf(string name)
    {
        // Fails at once if no design, or more than one, has this name.
        var design = SetPieces.All.Single(d => d.Name == name);
        // A design that first appears at the last level would give the same level three times;
        // Distinct leaves one.
        var levels = new[] { design.From, (design.From + LastLevel) / 2, LastLevel }.Distinct();
        var any = false;
        foreach (var level in levels)
        {
            foreach (var intensity in Intensities)
            {
                for (var draw = 1; draw <= Draws; draw++)
                {
                    // The seed comes from draw, level and intensity, so each combination differs
                    // from the others but repeats in every run.
                    var draft = design.Draw(new SetPieces.Builder(level, SplitMix.For(draw, level, (int)(intensity * 100))), intensity);
                    // A design may draw nothing for some combinations; such drafts have no rules
                    // to check.
                    if (draft.Obstacles.Count == 0 && draft.Pieces.Count == 0)
                    {
                        continue;
                    }

                    any = true;
                    yield return ($"{name} {level} at {intensity} (draw {draw})", level, draft);
                }
            }
        }

        // Reached only when the caller has read the whole sequence. Without it, a design that
        // always draws nothing would pass its tests with no draft checked.
        Assert.True(any, name + " never draws anything");
    }
}
