using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.SelfPlay;

/// <summary>The autopilot at the finish: an outer lane, the leap from the last row of pads and a top rank.</summary>
public class AutopilotFinishTests
{
    [Theory]
    [InlineData(1, 3, 60)]
    [InlineData(3, 8, 30)]
    [InlineData(4, 5, 60)]
    [InlineData(50, 9, 144)]
    public void The_autopilot_leaps_at_the_edge_and_reaches_a_top_rank(long level, int seed, int fps)
    {
        var game = new AutopilotGame(level, seed, fps);
        var (scene, pilot, host) = (game.Scene, game.Pilot, game.Host);

        var opened = host.RunUntil(() => scene.FindActive(ScoreTemplates.LevelUpDialogName) is not null, fps * 120);

        Assert.True(opened, $"no level-up dialog; block at z {Block.z:0.0} of {Maker.RoadLength:0}");
        var rank = Assert.Single(scene.FindAll<ScoreLabel>(), label => label.IsShown).rank;
        Assert.True(rank >= 4, $"rank {rank}");
        Assert.Equal(1, pilot.Leaps);
    }
}
