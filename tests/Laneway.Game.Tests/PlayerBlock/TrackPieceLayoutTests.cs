using System.Xml.Linq;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

public class TrackPieceLayoutTests
{
    private static string Item(string name, float x, float y, float z) =>
        FormattableString.Invariant($"<{name}><X>{x}</X><Y>{y}</Y><Z>{z}</Z></{name}>");

    [Theory]
    [InlineData("Cushion", true)]
    [InlineData("Gem", false)]
    [InlineData("VanishBox", false)]
    [InlineData("StickyPad", false)]
    public void A_piece_in_the_only_open_lane_closes_the_group_only_when_it_is_a_wall(string piece, bool closes)
    {
        var kind = TrackPieceTemplates.Find(piece)!;
        // The row stands past the clear start a road needs in the middle lane.
        var row = Item("Wall5", -2, 0.75f, 40) + Item("Wall3", 3, 0.75f, 40) + Item(piece, 1, kind.Y, 40);
        var levels = string.Concat(Enumerable.Range(1, 53).Select(k =>
            $"<L{k}><N1>{Item("StartArea", 0, 0, 20)}{(k == 1 ? row : "")}{Item("EndArea", 0, 0, 45)}</N1></L{k}>"));

        // One group per level repeats within a road, which is not what this looks at.
        var problems = LayoutCheck.CheckText("<Prefabs>" + levels + "</Prefabs>", "t.xml")
            .Where(p => !p.Message.StartsWith("game level ", StringComparison.Ordinal)).ToList();

        Assert.Equal(closes, problems.Exists(p => p.Message.StartsWith("L1/N1 cannot be passed from lane", StringComparison.Ordinal)));
        Assert.Equal(closes ? 1 : 0, problems.Count);
    }

    [Fact]
    public void The_shipped_layout_holds_every_track_piece_but_pads_and_moving_obstacles_from_level_12_on()
    {
        TextResources.Register(typeof(Generator).Assembly);
        var root = XDocument.Parse(TextResources.Load(LayoutFile.ResourceName)!).Root!;
        int? FirstLevelOf(string name) => Enumerable.Range(1, 53).Select(k => (int?)k).FirstOrDefault(k => root.Element("L" + k)!.Descendants(name).Any());

        string[] moving = ["L12O2", "L12O3", "L12O4"];
        Assert.All(moving, name => Assert.True(FirstLevelOf(name) >= 12, name));
        Assert.Equal(12, moving.Min(FirstLevelOf));
        Assert.All(["ArrowGap", "Gem", "VanishBox", "Cushion", "StickyPad", "Step3", "Tower"], name => Assert.True(FirstLevelOf(name) >= 1, name));

        // A pad arms the final leap: on the road it would end the run in a glide long before the finish.
        Assert.All(["JumpPad", "LaunchPad"], name => Assert.Null(FirstLevelOf(name)));
    }
}
