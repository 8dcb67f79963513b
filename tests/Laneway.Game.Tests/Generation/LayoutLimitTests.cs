/*
 * Runs layouts that break a limit through the two ways a layout is read. UseLayout puts a text in
 * place and Generator.GetObsForRoad builds from it; LayoutCheck.CheckText takes a text with a file
 * name and returns a list of problems. The game side is judged by the placed obstacles and by
 * LogLines, the check by file, line and message. Some expected messages spell their numbers out
 * while others use the LayoutFile constants, so changing a limit means changing those texts too.
 */
using System.Globalization;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Tests.Generation;

/// <summary>Hostile or broken layouts cost bounded time and memory, in the game and in the check.</summary>
public class LayoutLimitTests : GenerationFixture
{
    private static string Repeat(string text, int times) => string.Concat(Enumerable.Repeat(text, times));

    /// <summary>One group whose first crate's X holds <paramref name="depth"/> nested elements.</summary>
    private static string NestedLayout(int depth) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Prefabs>\n<L1>\n<N1>\n<Crate>\n<X>"
        + Repeat("<a>", depth) + "1" + Repeat("</a>", depth) + "</X><Y>0.5</Y><Z>5</Z></Crate>\n</N1>\n</L1>\n</Prefabs>\n";

    private static string Crates(int count, float z = 5) =>
        Repeat(Item("Crate", 0, 0.5f, z), count);

    /// <summary>
    /// Prefabs, L1, N1, Crate and X already take five levels, so three nested elements reach the
    /// allowed 8 and the fourth is refused as level 9. That is why depths 9 and 100000 give the
    /// same message: reading stops at the first element that is too deep.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(100_000, true)]
    [InlineData(3, false)]
    public void Nesting_deeper_than_the_format_needs_is_refused_with_one_line_naming_the_place(int depth, bool refused)
    {
        var text = NestedLayout(depth);
        UseLayout(text);

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(400));
        var problems = LayoutCheck.CheckText(text, "deep.xml");

        if (refused)
        {
            Assert.Empty(placed);
            // One error line for the whole build, although the road has room for many groups.
            var line = Assert.Single(LogLines.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("element a is nested 9 deep; a layout nests at most 8 deep", line.Message, StringComparison.Ordinal);
            Assert.Contains("Line 6", line.Message, StringComparison.Ordinal);
            Assert.Equal(["deep.xml:6: element a is nested 9 deep; a layout nests at most 8 deep"], problems.Select(p => p.ToString()));
        }
        else
        {
            // Three levels inside X are still read (as the text of X); the check calls it a bad number, not a refusal.
            Assert.NotEmpty(placed);
            Assert.DoesNotContain(problems, p => p.Message.Contains("nested", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_group_over_the_size_limit_is_left_out_and_the_check_calls_it_an_error()
    {
        // Group adds a StartArea and an EndArea to the crates, hence 10002 objects in the message
        // below.
        var huge = Group(0, 10, Crates(10_000));
        var small = Group(0, 10, Crates(1));
        var text = Layout((1, [huge, small]));
        UseLayout(text);
        Random.Ints.Enqueue(0); // the huge group first, then the small one
        Random.Ints.Enqueue(1);

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(200));

        Assert.NotEmpty(placed);
        // A small group gives one crate per 20 of road (10 long, gap 10), so fewer than ten fit. A
        // single huge group let through would break the bound at once.
        Assert.True(placed.Count < 200, $"{placed.Count} placed");
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Level 1 group 1 (N1) was skipped: it holds more than 500 objects", StringComparison.Ordinal));
        var problem = Assert.Single(LayoutCheck.CheckText(text, "big.xml"), p => p.Message.Contains("objects", StringComparison.Ordinal));
        Assert.Equal("big.xml:4: L1/N1 holds 10002 objects; a group holds at most 500 (the game leaves it out)", problem.ToString());
    }

    [Fact]
    public void A_build_stops_at_the_obstacle_limit_however_the_layout_packs_them()
    {
        // Groups of no length at one spot: every draw fits, the road never fills.
        UseLayout(Layout((1, [Repeat(Item("Crate", 0, 0.5f, 0), LayoutFile.MaxObjectsPerGroup)])));

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(1000));

        // The group holds exactly the per-group limit, so it is accepted. Each placed group adds
        // one revive location, so the quotient checked next shows that the build was filled by
        // whole groups.
        Assert.Equal(LayoutFile.MaxObjectsPerBuild, placed.Count);
        Assert.Equal(LayoutFile.MaxObjectsPerBuild / LayoutFile.MaxObjectsPerGroup, Generator.revivalLocZ.Count);
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal($"The level is full at {LayoutFile.MaxObjectsPerBuild} obstacles; the rest of the road stays empty.", line.Message);
    }

    [Fact]
    public void Names_that_are_no_obstacles_are_left_out_with_one_warning_per_group()
    {
        var group = Group(0, 10,
            Item("Block", 0, 1.5f, 2), Item("Camera", 0, 5, 2), Item("Crate", 1, 0.5f, 5),
            Item("EndPath", 0, 0, 6), Item("RoadScaler", 0, 0, 7), Item("Block", 1, 1.5f, 8), Item("JumpPad", -1, 0, 9));
        UseLayout(Layout((1, [group])));

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(400));
        // The second build repeats the same group, to show that the single warning expected below
        // covers both builds and not just one.
        Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(400));

        // Nineteen groups of 10 with a gap of 10 fit into the 375 free, with two real obstacles
        // each, so 38 are expected; the bound only has to rule out a group that was dropped whole.
        Assert.True(placed.Count > 20, $"{placed.Count} placed");
        Assert.Equal(["Crate", "JumpPad"], placed.Select(p => p.GetName()).Distinct().Order(StringComparer.Ordinal));
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // Block occurs twice in the group but is named once.
        Assert.Equal("The obstacle layout's group L1/N1 holds Block, Camera, EndPath, RoadScaler, which are not obstacles; they were left out.", line.Message);
    }

    [Fact]
    public void A_document_type_definition_is_reported_on_its_own_line()
    {
        var text = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n\n<!DOCTYPE Prefabs [<!ENTITY a \"b\">]>\n<Prefabs/>\n";

        var problem = Assert.Single(LayoutCheck.CheckText(text, "dtd.xml"));

        Assert.Equal(3, problem.Line);
        Assert.StartsWith("not well-formed XML: ", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_over_the_size_or_element_limits_is_refused_before_it_is_loaded()
    {
        // The root counts as an element too, so MaxElements children make one more than allowed.
        var tooMany = "<Prefabs>\n" + Repeat("<a/>", LayoutFile.MaxElements) + "\n</Prefabs>";
        var problem = Assert.Single(LayoutCheck.CheckText(tooMany, "many.xml"));
        Assert.Equal("many.xml:2: the layout holds more than 500000 elements", problem.ToString());

        // The two Prefabs tags add 19 characters to the permitted number of blanks.
        var tooLong = "<Prefabs>" + new string(' ', LayoutFile.MaxCharacters) + "</Prefabs>";
        problem = Assert.Single(LayoutCheck.CheckText(tooLong, "long.xml"));
        // The length belongs to the text as a whole and has no place in it, so the line is 0.
        Assert.Equal(0, problem.Line);
        Assert.Equal(
            "the layout is " + tooLong.Length.ToString(CultureInfo.InvariantCulture) + " characters long; at most 8388608 are read",
            problem.Message);

        // The same text now goes through the game's own loading, which must refuse it with the
        // same limit and a single log line.
        UseLayout(tooLong);
        Assert.Empty(Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(400)));
        Assert.Contains("at most 8388608 are read", Assert.Single(LogLines.Entries).Message, StringComparison.Ordinal);
    }
}
