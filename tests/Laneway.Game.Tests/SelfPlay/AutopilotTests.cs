/*
 * Plays whole levels headless with the autopilot as the touch source and checks the block on every
 * frame. Two of the tests use AutopilotGame for seeded runs and follow the block almost to the
 * road's end, one at 60 frames a second and one at six frame rates. The handicap test builds its
 * own scenes on an overridden layout and compares where the block first leaves the middle lane.
 * Progress is read from static members of the block and the maker, so each run has to build its
 * scene before reading them.
 */
using Laneway.Engine.Core;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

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
        var game = new AutopilotGame(level, seed, 60);
        var (scene, pilot, host) = (game.Scene, game.Pilot, game.Host);
        host.RunSeconds(0.5);

        var design = scene.FindFirst<Maker>()!.Object;
        // The run counts as complete 10 units before the road's end, so the checks stop short of
        // the finish itself.
        var goal = Maker.RoadLength - 10f;
        Assert.True(goal > 50f, $"road length {Maker.RoadLength}");
        var lanes = new HashSet<int>();
        var lowestLife = GameBlock.max_life;
        // Allows 3600 frames, which is 60 seconds of game time at 60 frames a second. A block that
        // stalls leaves the loop this way and fails on the z check below.
        for (var frame = 0; frame < 60 * 60 && GameBlock.z <= goal; frame++)
        {
            host.RunFrames(1);
            // Looked up again on each frame, because a crash may remove or deactivate the block
            // and the message should say where that happened.
            var block = design.FindChild("Block");
            Assert.True(block is not null && block.ActiveSelf, $"the block crashed at z {GameBlock.z:0.0} of {goal:0}");
            lowestLife = MathF.Min(lowestLife, block.GetComponent<GameBlock>()!.life);
            // X is rounded to a whole number so that small drift within a lane does not count as
            // another lane. The test later needs more than one distinct value, which proves that
            // the block really steered.
            lanes.Add((int)MathF.Round(block.Position.X));
        }

        Assert.True(GameBlock.IsStarted);
        Assert.True(GameBlock.z > goal, $"stopped at z {GameBlock.z:0.0} of {goal:0}");
        Assert.True(lowestLife > 0f);
        Assert.True(pilot.Swipes > 0 && lanes.Count > 1, $"{pilot.Swipes} swipes, lanes {string.Join(",", lanes)}");
    }

    /// <summary>
    /// A road whose every group is one three-lane wall across the middle at z 70. The plain
    /// autopilot looks 3 s ahead and moves off at once; a person's, looking 1 s ahead and
    /// reacting in a quarter of a second, moves late but still in time.
    /// </summary>
    [Fact]
    public void A_persons_handicap_makes_the_autopilot_see_the_wall_later_and_swerve_later()
    {
        // Filled with a name and three coordinates, so the wall becomes
        // <Wall3><X>0</X><Y>0.75</Y><Z>70</Z></Wall3>. The invariant culture keeps the point in
        // 0.75 on machines that write decimals with a comma.
        const string Item = "<{0}><X>{1}</X><Y>{2}</Y><Z>{3}</Z></{0}>";
        var group = string.Format(System.Globalization.CultureInfo.InvariantCulture, Item, "StartArea", 0, 0, 20)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, Item, "Wall3", 0, 0.75, 70)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, Item, "EndArea", 0, 0, 80);
        // Groups L1 to L53 all hold the same wall, so it makes no difference which of them a road
        // is built from.
        var layout = "<Prefabs>" + string.Concat(Enumerable.Range(1, 53).Select(k => $"<L{k}><N1>{group}</N1></L{k}>")) + "</Prefabs>";

        (float Z, float Life) FirstSwerve(AutopilotHandicap handicap)
        {
            // The layout, store, level and random source are all set before the scene is built.
            // Both calls repeat the same setup with seed 7, so the handicap is the only thing that
            // differs between them.
            TextResources.Override(LayoutFile.ResourceName, layout);
            DataSaver.UseStore(new MemoryKeyValueStore());
            DataSaver.SetLevel(1);
            Randomness.Source = new SystemRandomSource(7);
            var scene = GameScene.Build();
            scene.Input.Source = new Autopilot(scene, handicap);
            var host = new HeadlessHost(scene, 1f / 60f);
            var design = scene.FindFirst<Maker>()!.Object;
            // Stays NaN if the block never leaves the middle, and NaN fails both range checks
            // below, so a run without a swerve cannot pass.
            var swerve = float.NaN;
            for (var frame = 0; frame < 60 * 8 && GameBlock.z < 75f; frame++)
            {
                host.RunFrames(1);
                var block = design.FindChild("Block")!;
                // Only the first frame with more than 0.05 of sideways movement is recorded; later
                // movement, such as a return to the middle, leaves the value alone.
                if (float.IsNaN(swerve) && MathF.Abs(block.Position.X) > 0.05f)
                {
                    swerve = block.Position.Z;
                }
            }

            return (swerve, design.FindChild("Block")!.GetComponent<GameBlock>()!.life);
        }

        try
        {
            var plain = FirstSwerve(AutopilotHandicap.None);
            var person = FirstSwerve(AutopilotHandicap.Person);

            // The wall's near face is at 69.5; the block's front is 0.4 ahead of its centre.
            Assert.True(plain.Z < 35f, $"plain autopilot swerved at z {plain.Z}");
            Assert.InRange(person.Z, 45f, 65f);
            Assert.Equal((GameBlock.max_life, GameBlock.max_life), (plain.Life, person.Life));
        }
        finally
        {
            // The override is static and would otherwise put the wall road under every later test
            // that builds a scene.
            TextResources.ClearOverrides();

            // The scenes' start-up checks end on worker threads a moment after so short a test:
            // let them, so that their log lines do not land in the next test's log.
            Thread.Sleep(300);
        }
    }

    public static TheoryData<long, int, int> LevelsAtEveryRate()
    {
        var data = new TheoryData<long, int, int>();
        // Three level and seed pairs at six frame rates make 18 cases.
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
        var game = new AutopilotGame(level, seed, fps);
        var (scene, pilot, host) = (game.Scene, game.Pilot, game.Host);
        host.RunSeconds(0.5);

        var design = scene.FindFirst<Maker>()!.Object;
        var goal = Maker.RoadLength - 10f;
        var lowestLife = GameBlock.max_life;
        // The limit is scaled by the frame rate, so every case gets the same 90 seconds of game
        // time: 2700 frames at 30 a second, 21600 at 240.
        for (var frame = 0; frame < fps * 90 && GameBlock.z <= goal; frame++)
        {
            host.RunFrames(1);
            var block = design.FindChild("Block");
            Assert.True(block is not null && block.ActiveSelf, $"the block crashed at z {GameBlock.z:0.0} of {goal:0}");
            lowestLife = MathF.Min(lowestLife, block.GetComponent<GameBlock>()!.life);
        }

        Assert.True(GameBlock.z > goal, $"stopped at z {GameBlock.z:0.0} of {goal:0}");
        // Stricter than merely surviving: the lowest life seen on any frame must still equal the
        // full value, so one graze fails the case.
        Assert.True(lowestLife == GameBlock.max_life, $"life fell to {lowestLife} after {pilot.Swipes} swipes");
    }
}
