/*
 * Plays the built game scene with an autopilot as its only source of touches. Each case resets the
 * static state, prepares a fresh store and a seeded random source, builds the scene and then steps
 * a headless host frame by frame until the block passes the goal or time runs out. The first test
 * asks only for survival and real steering at 60 frames a second; the second demands full life at
 * several frame rates.
 */
using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.Block;

namespace Laneway.Game.Tests.SelfPlay;

/// <summary>The whole game played only by the autopilot's touches, from the menu to the road's end.</summary>
public class AutopilotTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 11)]
    [InlineData(20, 5)]
    [InlineData(20, 17)]
    public void The_autopilot_starts_the_run_and_reaches_the_end_of_the_road_without_crashing(long level, int seed)
    {
        // The order matters: statics, store, level and seed are set before the scene is built, so
        // that the build sees them.
        GameScene.ResetStatics();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(seed);
        var scene = GameScene.Build();
        var pilot = new Autopilot(scene);
        scene.Input.Source = pilot;
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunSeconds(0.5);

        var design = scene.FindFirst<Maker>()!.Object;
        // The goal lies ten units before the road's end; the check below keeps a very short road
        // from passing the test without any play.
        var goal = Maker.RoadLength - 10f;
        Assert.True(goal > 50f, $"road length {Maker.RoadLength}");
        var lanes = new HashSet<int>();
        var lowestLife = GameBlock.max_life;
        // Stops after 60 seconds of play at the latest, so a block that stands still fails at the
        // goal check.
        for (var frame = 0; frame < 60 * 60 && GameBlock.z <= goal; frame++)
        {
            host.RunFrames(1);
            // Looked up anew each frame, because a block that is gone or inactive is how a crash
            // shows.
            var block = design.FindChild("Block");
            Assert.True(block is not null && block.ActiveSelf, $"the block crashed at z {GameBlock.z:0.0} of {goal:0}");
            lowestLife = MathF.Min(lowestLife, block.GetComponent<GameBlock>()!.life);
            // Rounding turns the position into a lane number, so small drift does not count as a
            // change of lane.
            lanes.Add((int)MathF.Round(block.Position.X));
        }

        // Nothing here starts the run directly, so this shows that the pilot's own touches did.
        Assert.True(GameBlock.IsStarted);
        Assert.True(GameBlock.z > goal, $"stopped at z {GameBlock.z:0.0} of {goal:0}");
        Assert.True(lowestLife > 0f);
        Assert.True(pilot.Swipes > 0 && lanes.Count > 1, $"{pilot.Swipes} swipes, lanes {string.Join(",", lanes)}");
    }

    /// <summary>
    /// Crosses three levels, each with its own seed, with six frame rates: 18 cases.
    /// </summary>
    public static TheoryData<long, int, int> LevelsAtEveryRate()
    {
        var data = new TheoryData<long, int, int>();
        foreach (var (level, seed) in new (long, int)[] { (1, 3), (20, 5), (50, 2) })
        {
            foreach (var fps in new[] { 30, 60, 90, 120, 144, 240 })
            {
                data.Add(level, seed, fps);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtEveryRate))]
    public void The_autopilot_runs_a_level_without_damage_at_every_frame_rate(long level, int seed, int fps)
    {
        GameScene.ResetStatics();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(seed);
        var scene = GameScene.Build();
        var pilot = new Autopilot(scene);
        scene.Input.Source = pilot;
        var host = new HeadlessHost(scene, 1f / fps);
        host.RunSeconds(0.5);

        var design = scene.FindFirst<Maker>()!.Object;
        var goal = Maker.RoadLength - 10f;
        var lowestLife = GameBlock.max_life;
        // The limit scales with the rate to stay at 90 seconds: 2,700 frames at 30 and 21,600 at
        // 240.
        for (var frame = 0; frame < fps * 90 && GameBlock.z <= goal; frame++)
        {
            host.RunFrames(1);
            var block = design.FindChild("Block");
            Assert.True(block is not null && block.ActiveSelf, $"the block crashed at z {GameBlock.z:0.0} of {goal:0}");
            lowestLife = MathF.Min(lowestLife, block.GetComponent<GameBlock>()!.life);
        }

        Assert.True(GameBlock.z > goal, $"stopped at z {GameBlock.z:0.0} of {goal:0}");
        // Exact equality is meant: the lowest life starts at the maximum, so a single loss of any
        // size fails.
        Assert.True(lowestLife == GameBlock.max_life, $"life fell to {lowestLife} after {pilot.Swipes} swipes");
    }
}
