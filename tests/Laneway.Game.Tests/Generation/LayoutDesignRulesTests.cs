namespace Laneway.Game.Tests.Generation;

public class LayoutDesignRulesTests : GenerationFixture
{
    /// <summary>A row one unit deep at z whose only open lanes are the ones given.</summary>
    private static IEnumerable<Footprint> RowOpenAt(float z, params int[] open) =>
        Enumerable.Range(Laneway.Game.Generation.Road.FirstLane, 9).Where(l => !open.Contains(l)).Select(l => new Footprint(l, 1, z, 1));

    [Theory]
    // Between the rows the block's centre has spacing - 1.8 of road; crossing two lanes takes
    // 3.8 at 19 units per second and 6 at 30.
    [InlineData(5.5f, false, false)]
    [InlineData(5.7f, true, false)]
    [InlineData(7.7f, true, false)]
    [InlineData(7.9f, true, true)]
    public void Two_lanes_across_between_rows_need_more_road_at_the_fast_speed(float spacing, bool atCruise, bool atFast)
    {
        Footprint[] rows = [.. RowOpenAt(10, 0), .. RowOpenAt(10 + spacing, 2)];

        Assert.Equal(atCruise, !LanePassage.Analyse(0, rows, LanePassage.ForwardSpeed).StuckLanes.Contains(0));
        Assert.Equal(atFast, !LanePassage.Analyse(0, rows, LanePassage.BoostSpeed).StuckLanes.Contains(0));
    }

    public static TheoryData<string, (string Name, float X, float Z)[], string?> Groups => new()
    {
        // The start lane must stay clear 18.4 past the start: 1.5 s at 19 from the block's start at 9.5, plus its half length.
        { "crate in the start lane at the edge of the run-in", [("Crate", 0, 20 + 18.9f)], null },
        { "crate in the start lane inside the run-in", [("Crate", 0, 20 + 18.8f)], "L1/N1: Crate stands in the starting lane 18.3 after the group's start" },
        { "a wall beside the start lane", [("Wall4", -2.5f, 34)], null },
        { "a moving obstacle is as solid as a wall", [("L12O4", 0, 30)], "L1/N1: L12O4 stands in the starting lane" },
        { "gems and a sticky strip stand in no one's way", [("Gem", 0, 22), ("StickyPad", 0, 25)], null },
        // A pad's leap, at the fastest (50), is 2.4 up 10 units after the pad: a 1.5 wall there is cleared.
        { "a pad before a wall", [("JumpPad", 2, 31), ("Wall2", 2.5f, 40.5f)], null },
        { "a pad with nothing ahead", [("JumpPad", 2, 31)], "L1/N1: JumpPad at X 2, Z 31 has nothing to leap over within 12 ahead in its lane" },
        { "a pad whose target is too far", [("LaunchPad", 2, 31), ("Wall2", 2.5f, 45.5f)], "L1/N1: LaunchPad at X 2, Z 31 has nothing to leap over" },
        { "a pad right before a wall: no height yet", [("JumpPad", 2, 31), ("Wall2", 2.5f, 33)], "L1/N1: the leap from JumpPad at X 2, Z 31 does not clear Wall2 at Z 33" },
        { "a tower further on in the flight", [("LaunchPad", 2, 31), ("Wall2", 2.5f, 40.5f), ("Tower", 2.5f, 46)], "L1/N1: the leap from LaunchPad at X 2, Z 31 does not clear Tower at Z 46" },
        { "a tower the flight has risen above", [("LaunchPad", 2, 31), ("Wall2", 2.5f, 40.5f), ("Tower", 2.5f, 60)], null },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_keeps_the_rules_of_a_good_road_or_says_which_it_breaks(string what, (string Name, float X, float Z)[] objects, string? problem)
    {
        var problems = LayoutCheck.GroupProblems("L1/N1", 20, objects);

        if (problem is null)
        {
            Assert.True(problems.Count == 0, what + ": " + string.Join("; ", problems));
        }
        else
        {
            Assert.True(problems.Count == 1 && problems[0].StartsWith(problem, StringComparison.Ordinal), what + ": " + string.Join("; ", problems));
        }
    }

    [Fact]
    public void The_leap_rises_to_its_top_and_holds_it()
    {
        // 13 up under gravity 9.81: the top is 8.61 up, reached after 1.325 s.
        Assert.Equal(0f, LayoutCheck.LeapHeight(-1, 19));
        Assert.Equal(8.61f, LayoutCheck.LeapHeight(1.325f * 19, 19), 2);
        Assert.Equal(8.61f, LayoutCheck.LeapHeight(500, 19), 2);
        Assert.True(LayoutCheck.LeapHeight(10, 50) < LayoutCheck.LeapHeight(10, 19));
    }

    /// <summary>
    /// Game level 1 draws from L1 alone. With four groups of 100, a road holds at most five (the
    /// longest free road 575 plus a gap of 17, over 117 a group), so the bound is four times
    /// P(Binomial(5, 1/4) ≥ 3) = 0.4141. The game's own draw, over many roads, must stay under it.
    /// </summary>
    [Fact]
    public void The_repeat_bound_holds_for_the_games_own_draw_and_the_check_reports_it_at_the_level()
    {
        string Marked(int i) => Group(100, 200, Item("Crate", i - 2, 0.5f, 150));
        var layout = Layout([(1, [Marked(0), Marked(1), Marked(2), Marked(3)]), .. Enumerable.Range(2, 52).Select(k => ((long)k, new[] { Marked(0) }))]);
        UseLayout(layout);

        var bound = LayoutCheck.RepeatBounds(new Dictionary<long, List<float>> { [1] = [100, 100, 100, 100] }).First();
        Assert.Equal((1L, 5), (bound.GameLevel, bound.MostGroups));
        Assert.Equal(0.4141, bound.Chance, 4);

        const int Roads = 2000;
        var triples = 0;
        for (var road = 0; road < Roads; road++)
        {
            var placed = Generator.GetObsForRoad(LevelSystem.GetGenGroupSpace(1), LevelSystem.GetGenObElem(1), Generator.GetGenRoad(1));
            triples += placed.GroupBy(p => p.GetPosition().X).Any(g => g.Count() >= 3) ? 1 : 0;
        }

        var seen = (double)triples / Roads;
        Assert.InRange(seen, 0.05, bound.Chance);

        var problems = LayoutCheck.CheckText(layout, "t.xml").Where(p => p.Message.StartsWith("game level ", StringComparison.Ordinal)).ToList();
        Assert.Contains(problems, p => p.ToString() == "t.xml:3: game level 1 may show one group of L1 three times in a road (the bound on its chance is 0.414, more than 0.05): L1 needs more groups");
    }
}
