using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Tests.Generation;

/// <summary>How the filling loop ends, what it draws from and when a group still fits.</summary>
public sealed class FillingLoopTests : GenerationFixture
{
    public static TheoryData<string, int> UnreadableLevels => new()
    {
        // the level's text, how many groups it has to report
        { "<L1></L1>", 1 },
        { "<L1><!-- one --><!-- two --></L1>", 2 },
        { "<L1><N1><Crate><X>0</X></Crate></N1><N2>text</N2></L1>", 2 },
    };

    [Theory]
    [MemberData(nameof(UnreadableLevels))]
    public void A_level_without_a_readable_group_fills_the_road_with_gaps_and_reports_each_group_once(string level, int groups)
    {
        UseLayout("<Prefabs>" + level + "</Prefabs>");

        var placed = Generator.GetObsForRoad(17, LevelSystem.GetGenObElem(3), [.. Road(500), .. Road(300, 1000)]);

        Assert.Empty(placed);
        Assert.Empty(Generator.revivalLocZ);
        // One draw per gap of 17 until the gaps fill the free lengths of 475 and 275.
        Assert.Equal(28 + 17, Random.FloatRanges.Count);
        var lines = LogLines.Messages(LogLevel.Warning).ToList();
        Assert.Equal(groups, lines.Count);
        Assert.Equal(groups, lines.Distinct().Count());
        Assert.All(lines, line => Assert.StartsWith("Level 1 group ", line));
    }

    [Fact]
    public void After_a_missing_level_is_removed_the_draws_range_over_the_remaining_weights()
    {
        UseLayout(Layout((1, [Group(0, 20, Item("Crate", -1, 0.5f, 10))])));
        var candidates = LevelSystem.GetGenObElem(5); // 1: 0.7, three of 1: 0.4, 2: 0.7
        Random.Floats.Enqueue(2.2f); // obstacle level 2 (1.9 to 2.6), which the layout lacks

        Generator.GetObsForRoad(13, candidates, Road(500));

        Assert.Equal((0f, 2.6f), Random.FloatRanges[0]);
        Assert.Equal(0f, Random.FloatRanges[1].Min);
        Assert.Equal(1.9f, Random.FloatRanges[1].Max, 5);
        Assert.All(Random.FloatRanges.Skip(1), r => Assert.Equal(1.9f, r.Max, 5));
    }

    [Theory]
    [InlineData(55f, 1)] // free length 30: a group of 30 just fits
    [InlineData(54.9f, 0)]
    public void A_group_as_long_as_the_free_length_is_placed(float roadLength, int groups)
    {
        UseLayout(Layout((1, [Group(0, 30, Item("Crate", 0, 0.5f, 10))])));

        var placed = Generator.GetObsForRoad(17, LevelSystem.GetGenObElem(1), Road(roadLength));

        Assert.Equal(groups, placed.Count);
        Assert.Equal(groups, Generator.revivalLocZ.Count);
    }
}
