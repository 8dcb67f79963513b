/*
 * Checks how a level's obstacles are chosen and laid along the road. LevelSystem supplies the
 * weighted candidate levels and the gap between groups; Generator.GetObsForRoad draws a candidate,
 * then one of that level's groups, and places it piece by piece while room remains. Placing starts
 * 20 into a road piece and has 25 less than its length to use, which explains most of the numbers
 * below. Besides the returned obstacles, a build leaves its revive locations in
 * Generator.revivalLocZ and its complaints in LogLines, and it may shorten the candidate list it
 * was given.
 */
using System.Globalization;
using System.Numerics;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Tests.Generation;

public class ObstacleGenerationTests : GenerationFixture
{
    /// <summary>
    /// Each entry reads obstacle level, colon, chance. A level n gives n entries, and four in a row
    /// share an obstacle level: at level 9 entries 1 to 4 are level 1, 5 to 8 are level 2 and entry
    /// 9 is level 3. The first and last weigh 0.7, those between 0.4; zero and negative levels give
    /// no entries.
    /// </summary>
    public static TheoryData<long, string> CandidateTables => new()
    {
        { 0, "" },
        { -3, "" },
        { 1, "1:0.7" },
        { 2, "1:0.7 1:0.7" },
        { 3, "1:0.7 1:0.4 1:0.7" },
        { 5, "1:0.7 1:0.4 1:0.4 1:0.4 2:0.7" },
        { 9, "1:0.7 1:0.4 1:0.4 1:0.4 2:0.4 2:0.4 2:0.4 2:0.4 3:0.7" },
    };

    [Theory]
    [MemberData(nameof(CandidateTables))]
    public void Candidates_offer_each_obstacle_level_four_times_weighting_the_ends(long level, string expected)
    {
        var entries = LevelSystem.GetGenObElem(level)
            .Select(e => e.level.ToString(CultureInfo.InvariantCulture) + ":" + e.chance.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(expected, string.Join(" ", entries));
    }

    /// <summary>
    /// 53 obstacle levels times four entries make 212, where the list stops growing; long.MaxValue
    /// shows that the cap holds before a list of that size is attempted.
    /// </summary>
    [Theory]
    [InlineData(212)]
    [InlineData(300)]
    [InlineData(long.MaxValue)]
    public void From_level_212_on_all_53_obstacle_levels_are_offered(long level)
    {
        var entries = LevelSystem.GetGenObElem(level);

        Assert.Equal(212, entries.Count);
        Assert.Equal(Enumerable.Range(1, 53).SelectMany(k => Enumerable.Repeat((long)k, 4)), entries.Select(e => e.level));
        Assert.Equal(0.7f, entries[0].chance);
        Assert.Equal(0.7f, entries[^1].chance);
        Assert.All(entries.Skip(1).SkipLast(1), e => Assert.Equal(0.4f, e.chance));
    }

    /// <summary>
    /// The rows sit on both sides of each step: 17 up to level 3, 13 from 4 to 10, 10 from 11 on.
    /// </summary>
    [Theory]
    [InlineData(-5, 17)]
    [InlineData(1, 17)]
    [InlineData(3, 17)]
    [InlineData(4, 13)]
    [InlineData(10, 13)]
    [InlineData(11, 10)]
    [InlineData(long.MaxValue, 10)]
    public void Gap_after_a_group_shrinks_with_the_level(long level, int gap) =>
        Assert.Equal(gap, LevelSystem.GetGenGroupSpace(level));

    [Fact]
    public void Worked_example_level_5_on_a_road_of_500()
    {
        var group = Group(100, 130, Item("Crate", 1, 0.5f, 110));
        // Level 5 has candidates for obstacle levels 1 and 2. Both hold the same group, so the
        // result does not depend on the draw.
        UseLayout(Layout((1, [group]), (2, [group])));

        var placed = Generator.GetObsForRoad(LevelSystem.GetGenGroupSpace(5), LevelSystem.GetGenObElem(5), Road(500));

        // 30 long plus a gap of 13 each: eleven groups fit into 475, the twelfth would reach 503.
        Assert.Equal(Enumerable.Range(0, 11).Select(n => new Vector3(1, 0.5f, 30 + (43 * n))), placed.Select(p => p.GetPosition()));
        Assert.All(placed, p => Assert.Equal("Crate", p.GetName()));
        // A revive location is the group's end plus the gap: 20 + 30 + 13 = 63 for the first.
        Assert.Equal(Enumerable.Range(0, 11).Select(n => 63f + (43 * n)), Generator.revivalLocZ);
        Assert.Empty(LogLines.Entries);
    }

    [Fact]
    public void Without_candidates_nothing_is_placed_and_revive_locations_stay()
    {
        // The old value must survive, because a build without candidates returns before it clears
        // the list. A layout that fails to load does clear it.
        Generator.revivalLocZ.Add(99);
        UseLayout(Layout((1, [Group(0, 10, Item("Crate", 0, 0.5f, 5))])));

        Assert.Empty(Generator.GetObsForRoad(17, LevelSystem.GetGenObElem(0), Road(500)));
        Assert.Equal([99f], Generator.revivalLocZ);
    }

    [Fact]
    public void A_missing_level_is_removed_once_with_one_log_line_and_drawing_goes_on()
    {
        UseLayout(Layout(
            (1, [Group(0, 20, Item("Crate", -1, 0.5f, 10))]),
            (2, [Group(0, 20, Item("Pillar", 2, 1.75f, 10))])));
        var candidates = LevelSystem.GetGenObElem(9);
        Random.Floats.Enqueue(4.0f); // the last entry, obstacle level 3, covers 3.5 to 4.2

        var placed = Generator.GetObsForRoad(13, candidates, Road(500));

        var line = Assert.Single(LogLines.Entries);
        Assert.Equal("Level 3 was not found and has been removed from the options.", line.Message);
        // The missing level is taken out of the caller's own list, which had nine entries.
        Assert.Equal(8, candidates.Count);
        Assert.DoesNotContain(candidates, c => c.level == 3);
        Assert.NotEmpty(placed);
        Assert.Equal(placed.Count, Generator.revivalLocZ.Count);
        // The failed draw used up no road: the first group still starts at 20, with its object 10
        // further on.
        Assert.Equal(20f + 10, placed[0].GetPosition().Z);
    }

    [Fact]
    public void A_group_longer_than_the_free_length_ends_that_piece_only()
    {
        UseLayout(Layout((1, [Group(0, 30, Item("Crate", 0, 0.5f, 0))])));
        // The second piece starts at 1000. Its groups advance by 40, and a fifth would end 190 in,
        // beyond the 175 free.
        var pieces = Generator.GetCalculatedRoadSpace([.. Road(50), .. Road(200, 1000)]);

        var placed = Generator.GetGenObs(10, pieces, LevelSystem.GetGenObElem(1));

        // The first piece has 25 free: nothing. The second has 175: groups at 1020, 1060, ... 1140.
        Assert.Equal([1020f, 1060f, 1100f, 1140f], placed.Select(p => p.GetPosition().Z));
        Assert.Equal([1060f, 1100f, 1140f, 1180f], Generator.revivalLocZ);
    }

    [Fact]
    public void Objects_keep_their_x_and_shift_along_the_road_from_the_start_marker()
    {
        // The second StartArea (40) is the one that counts: the group is 70 - 40 = 30 long and the
        // wall at 45 lies 5 behind its start, so it lands at 20 + 5 = 25. Markers themselves are
        // not placed.
        UseLayout(Layout((1, [
            Item("StartArea", 0, 0, 10) + Item("StartArea", 0, 0, 40) + Item("Wall2", -2.5f, 0.75f, 45)
            + Item("RoadArea", 3, 0, 0) + Item("EndArea", 0, 0, 70),
        ])));
        var road = Road(61); // room for exactly one group of 30 and the rest of its gap

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), road);

        var wall = Assert.Single(placed);
        Assert.Equal("Wall2", wall.GetName());
        Assert.Equal(new Vector3(-2.5f, 0.75f, 25), wall.GetPosition());
        Assert.Equal(Vector3.One, wall.GetScale());
        // Only 36 is free, so the gap after the group is cut from 10 to 6 and the revive location
        // is 20 + 36 = 56 instead of 60.
        Assert.Equal([56f], Generator.revivalLocZ);
    }

    [Fact]
    public void A_group_without_markers_has_no_length_and_needs_no_gap_to_end()
    {
        UseLayout(Layout((1, [Item("Crate", 0, 0.5f, 3) + Item("Crate", 2, 0.5f, 8)])));

        var spaced = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(50));
        // Without markers the start counts as 0, so groups begin at 20, 30 and 40 and their crates
        // lie 3 and 8 further on.
        Assert.Equal([23f, 28f, 33f, 38f, 43f, 48f], spaced.Select(p => p.GetPosition().Z).Where((_, i) => i < 6));

        // With no gap the piece never fills up: placement stops instead of spinning.
        var packed = Generator.GetObsForRoad(0, LevelSystem.GetGenObElem(1), Road(50));
        Assert.Equal([23f, 28f], packed.Select(p => p.GetPosition().Z));
        // Start 20 plus no length and no gap. The locations of the build before are gone, as each
        // build that gets this far starts its list anew.
        Assert.Equal([20f], Generator.revivalLocZ);
    }

    [Fact]
    public void A_layout_put_in_place_of_the_resource_is_read_from_the_next_build_on()
    {
        UseLayout(Layout((1, [Group(0, 10, Item("Crate", 0, 0.5f, 5))])));
        Assert.All(Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(100)), p => Assert.Equal("Crate", p.GetName()));

        // A byte-order mark in front of the text is allowed.
        UseLayout("\uFEFF" + Layout((1, [Group(0, 10, Item("Pillar", 0, 1.75f, 5))])));
        // The same Generator is used again, so obstacles of the first layout here would mean that
        // it had kept the old text.
        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(100));

        Assert.NotEmpty(placed);
        Assert.All(placed, p => Assert.Equal("Pillar", p.GetName()));
    }

    /// <summary>
    /// Level 7 looks for L7; L07 has the same number but is another name.
    /// </summary>
    [Fact]
    public void Level_element_names_are_matched_exactly()
    {
        UseLayout("<Prefabs><L07>" + "<N1>" + Item("Crate", 0, 0.5f, 0) + "</N1></L07></Prefabs>");
        var candidates = new List<ObElem> { new() { level = 7, chance = 1 } };

        Assert.Empty(Generator.GetObsForRoad(10, candidates, Road(500)));
        Assert.Equal(["Level 7 was not found and has been removed from the options."], LogLines.Messages(LogLevel.Warning));
        // Its only candidate removed, the build has nothing left to draw and ends with the road
        // empty.
        Assert.Empty(candidates);
    }

    /// <summary>
    /// Pairs a group's content with the reason logged for it, without the closing full stop. 1e50
    /// is well written but beyond the range of a float, so it is reported as not finite. Markers
    /// need their coordinates just as obstacles do, and text or a comment between the objects
    /// spoils the whole group.
    /// </summary>
    public static TheoryData<string, string> BrokenGroups => new()
    {
        { Group(0, 10, "<Crate><X>0</X><Z>1</Z></Crate>"), "Crate has no Y" },
        { Group(0, 10, Item("Crate", "0", "abc", "1")), "the Y of Crate is not a number (\"abc\")" },
        { Group(0, 10, Item("Crate", "NaN", "0.5", "1")), "the X of Crate is not a finite number (\"NaN\")" },
        { Group(0, 10, Item("Crate", "0", "0.5", "-Infinity")), "the Z of Crate is not a finite number (\"-Infinity\")" },
        { Group(0, 10, Item("Crate", "0", "0.5", "1e50")), "the Z of Crate is not a finite number (\"1e50\")" },
        { Group(0, 10, "<RoadArea><X>0</X><Y>0</Y></RoadArea>"), "RoadArea has no Z" },
        { Group(20, 10), "its EndArea (10) lies before its StartArea (20)" },
        { Group(0, 10, "loose text"), "it holds text" },
        { Group(0, 10, "<!-- note -->"), "it holds a comment" },
    };

    [Theory]
    [MemberData(nameof(BrokenGroups))]
    public void A_broken_group_is_skipped_with_a_line_naming_it_and_filling_goes_on(string broken, string reason)
    {
        UseLayout(Layout((4, [broken, Group(0, 10, Item("Pillar", 1, 1.75f, 5))])));
        var candidates = new List<ObElem> { new() { level = 4, chance = 1 } };
        Random.Ints.Enqueue(0); // the broken group first, then the good one
        Random.Ints.Enqueue(1);

        var placed = Generator.GetObsForRoad(10, candidates, Road(200));

        var skipped = LogLines.Messages(LogLevel.Warning).ToList();
        Assert.NotEmpty(skipped);
        // Later draws may take the broken group again, so each warning is compared and none are
        // counted.
        Assert.All(skipped, line => Assert.Equal("Level 4 group 1 (N1) was skipped: " + reason + ".", line));
        Assert.NotEmpty(placed);
        Assert.All(placed, p => Assert.Equal("Pillar", p.GetName()));
        // The good group holds a single pillar, so equal counts mean that a skipped group leaves
        // no revive location.
        Assert.Equal(placed.Count, Generator.revivalLocZ.Count);
        // The skipped group's gap is left empty: the first pillar comes after it.
        Assert.Equal(20f + 10 + 5, placed[0].GetPosition().Z);
    }

    [Fact]
    public void A_comment_drawn_as_a_group_is_skipped()
    {
        UseLayout("<Prefabs><L1><!-- first -->" + "<N1>" + Group(0, 10, Item("Crate", 0, 0.5f, 5)) + "</N1></L1></Prefabs>");
        // Draw 0 is the level's first child node, here the comment: groups are picked among the
        // nodes, not just among the elements. N1 is therefore group 2.
        Random.Ints.Enqueue(0);

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(1), Road(200));

        Assert.Equal("Level 1 group 1 was skipped: it is not a group element but a comment.", LogLines.Messages(LogLevel.Warning).First());
        Assert.NotEmpty(placed);
    }

    /// <summary>
    /// Null stands for a missing resource. The other two are an unclosed element and a document
    /// type definition, which the reader does not accept.
    /// </summary>
    [Theory]
    [InlineData(null, "the text resource \"obs1\" is missing")]
    [InlineData("<Prefabs><L1>", "the text resource \"obs1\" is not readable XML: ")]
    [InlineData("<!DOCTYPE Prefabs [<!ENTITY a \"b\">]><Prefabs/>", "the text resource \"obs1\" is not readable XML: ")]
    public void A_missing_or_unreadable_layout_gives_no_obstacles_and_one_error_line(string? text, string reason)
    {
        UseLayout(text);
        // A location left from an earlier build, to show that a failed load clears it.
        Generator.revivalLocZ.Add(5);

        var placed = Generator.GetObsForRoad(10, LevelSystem.GetGenObElem(20), Road(500));

        Assert.Empty(placed);
        Assert.Empty(Generator.revivalLocZ);
        // Level 20 offers twenty candidates, yet the failure is logged once and not per draw.
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // The XML reader's own message follows the reason, so just the beginning and the end are
        // compared.
        Assert.StartsWith("The obstacle layout could not be loaded (" + reason, line.Message);
        Assert.EndsWith("); the level has no obstacles.", line.Message);
    }
}
