
namespace Laneway.Game.Tests.Generation;

public class LanePassageTests
{
    /// <summary>A row one unit deep at z whose only open lanes are the ones given.</summary>
    private static IEnumerable<Footprint> RowOpenAt(float z, params int[] open) =>
        Enumerable.Range(Road.FirstLane, 9).Where(l => !open.Contains(l)).Select(l => new Footprint(l, 1, z, 1));

    [Fact]
    public void An_empty_group_is_passable_from_every_lane()
    {
        var result = LanePassage.Analyse(0, []);

        Assert.Equal(Enumerable.Range(-4, 9), result.OpenStartLanes);
        Assert.True(result.Passable);
    }

    [Fact]
    public void A_closed_row_stops_every_lane()
    {
        var result = LanePassage.Analyse(0, [new Footprint(-2, 5, 10, 1), new Footprint(2.5f, 4, 10, 1)]);

        Assert.Equal(Enumerable.Range(-4, 9), result.StuckLanes);
        Assert.False(result.Passable);
    }

    [Fact]
    public void Lanes_too_far_from_the_gap_to_reach_it_in_time_are_stuck()
    {
        // The row's near side is 9.1 away for the block's centre: four lanes (7.6) fit, five (9.5) do not.
        var result = LanePassage.Analyse(0, [.. RowOpenAt(10, 3)]);

        Assert.Equal([-4, -3, -2], result.StuckLanes);
    }

    [Theory]
    [InlineData(5.5f, false)]
    [InlineData(5.7f, true)]
    public void Two_lanes_across_between_rows_take_3_8_units_of_clear_road(float spacing, bool passable)
    {
        // Between the rows the block's centre has spacing - 1.8 of room.
        var result = LanePassage.Analyse(0, [.. RowOpenAt(10, 0), .. RowOpenAt(10 + spacing, 2)]);

        Assert.Equal(passable, !result.StuckLanes.Contains(0));
    }

    [Fact]
    public void A_rail_keeps_the_block_from_crossing_until_it_ends()
    {
        // Lane 1 is walled from 0 to 12 by a rail; the gap at lane 2 is at z 14: too late to cross.
        Footprint rail = new(1, 1, 6, 12);
        var blocked = LanePassage.Analyse(0, [rail, .. RowOpenAt(14, 2)]);
        var open = LanePassage.Analyse(0, [rail, .. RowOpenAt(18, 2)]);

        Assert.Contains(0, blocked.StuckLanes);
        Assert.DoesNotContain(0, open.StuckLanes);
    }

    [Theory]
    [InlineData(1.5f, 2, new[] { 1, 2 })]
    [InlineData(0f, 1, new[] { 0 })]
    [InlineData(-2f, 5, new[] { -4, -3, -2, -1, 0 })]
    public void An_obstacle_covers_the_lanes_under_it(float x, int width, int[] lanes) =>
        Assert.Equal(lanes, Enumerable.Range(-4, 9).Where(l => LanePassage.Covers(new Footprint(x, width, 0, 1), l)));
}
