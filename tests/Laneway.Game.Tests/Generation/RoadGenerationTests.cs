/*
 * Checks the pieces a generated road consists of, and the free space and obstacles worked out from
 * them. Random draws take queued values first, so a test can fix the road length and compare
 * everything that depends on it. Roads are read by index, which makes the order of the pieces part
 * of what is checked.
 */
using System.Numerics;

namespace Laneway.Game.Tests.Generation;

public class RoadGenerationTests : GenerationFixture
{
    /// <summary>
    /// Classes 1 and 2 have ranges of their own; 0, 3 and -1 all fall back to the longest, 800 to
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(1, 400f, 600f)]
    [InlineData(2, 600f, 800f)]
    [InlineData(0, 800f, 1000f)]
    [InlineData(3, 800f, 1000f)]
    [InlineData(-1, 800f, 1000f)]
    public void Road_length_is_drawn_from_the_range_of_its_class_and_published(int range, float min, float max)
    {
        Random.Floats.Enqueue(max);
        var road = Generator.GetGenRoad(range);

        Assert.Equal([(min, max)], Random.FloatRanges);
        Assert.Equal(max, Maker.RoadLength);
        Assert.Equal(["Camera", "EndPath", "Block", "RoadScaler"], road.Select(r => r.GetName()));
        Assert.Equal(new Vector3(5.5f, 0, max), road[1].GetPosition());
        Assert.Equal(new Vector3(1, 1, max), road[3].GetScale());

        // The queued value is spent, so this length is known only by its range, but the scaler
        // must still match the published one.
        var seeded = Generator.GetGenRoad(range);
        Assert.InRange(Maker.RoadLength, min, max);
        Assert.Equal(Maker.RoadLength, seeded[3].GetScale().Z);
    }

    [Fact]
    public void Fixed_pieces_stand_where_the_level_expects_them()
    {
        var road = Generator.GetGenRoad(1);

        // Just below 4.9 and just above -2.5, not the rounder values.
        Assert.Equal(4.899999f, road[0].GetPosition().Y);
        Assert.True(road[0].GetPosition().Y < 4.9f);
        Assert.True(road[0].GetPosition().Z > -2.5f);
        Assert.Equal(-2.499999f, road[0].GetPosition().Z);
        Assert.Equal(new Vector3(0, 1.5f, 9.5f), road[2].GetPosition());
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), road[2].GetScale());
        Assert.Equal(new Vector3(5.5f, 0, 0), road[3].GetPosition());
        Assert.All(road, r => Assert.Equal(Vector3.Zero, r.GetRotation()));
        Assert.Equal([Vector3.One, Vector3.One], new[] { road[0].GetScale(), road[1].GetScale() });
    }

    [Fact]
    public void Road_space_is_the_road_length_less_both_ends_and_shares_the_record()
    {
        // With a length of 400 the space is 375, so the two ends take 25 together. The inserted
        // camera moves the road piece to index 1.
        var road = Road(400);
        road.Insert(0, new PrefabDetails("Camera", Vector3.Zero, Vector3.Zero, Vector3.One));

        var pieces = Generator.GetCalculatedRoadSpace(road);

        var piece = Assert.Single(pieces);
        Assert.Equal(375f, piece.GetSpace());
        Assert.True(piece.HasBlock());
        Assert.True(piece.HasNext());
        Assert.Same(road[1], piece.GetPrefabDetails());
        // The move is made through the road list and read through the piece, which a copied record
        // would not show.
        road[1].SetPosition(new Vector3(5.5f, 0, 40));
        Assert.Equal(40f, piece.GetPrefabDetails().GetPosition().Z);
    }

    [Fact]
    public void A_road_without_a_road_piece_gets_no_space_and_no_obstacles()
    {
        UseLayout(Layout((1, [Group(0, 10, Item("Crate", 0, 0.5f, 5))])));
        // The lower-case name does not count as a road piece. The layout does hold an item, so the
        // empty results come from the road.
        List<PrefabDetails> road = [new("roadscaler", Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 500))];

        Assert.Empty(Generator.GetCalculatedRoadSpace(road));
        Assert.Empty(Generator.GetObsForRoad(17, LevelSystem.GetGenObElem(1), road));
    }
}
