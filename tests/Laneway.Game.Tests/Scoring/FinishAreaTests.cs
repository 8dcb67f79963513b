using Laneway.Game;

namespace Laneway.Game.Tests.Scoring;

/// <summary>The finish area's rule: whatever the lane, the leap's timing and a boost, a glide meets exactly one rank label first.</summary>
public class FinishAreaTests
{
    [Theory]
    [InlineData(1, 60)]
    [InlineData(3, 60)]
    [InlineData(4, 60)]
    [InlineData(50, 60)]
    [InlineData(212, 60)]
    [InlineData(4, 30)]
    [InlineData(212, 144)]
    public void Every_glide_meets_exactly_one_label_first(long level, int fps)
    {
        // Leaps one thirtieth of a second apart, whatever the frame rate.
        var every = Math.Max(1, fps / 30);
        var failures = new List<string>();
        var ranksSeen = new HashSet<int>();
        for (var lane = -4; lane <= 4; lane++)
        {
            foreach (var boost in new[] { false, true })
            {
                // The window: from the first pad to the leap the catcher forces on a block that never leaps.
                var probe = Begin(level, lane, boost, fps);
                var armed = probe.RunUntilArmed();
                var forced = probe.RunUntilLeap();
                Assert.True(probe.Control.isLastJump, $"lane {lane} boost {boost}: no forced leap by frame {forced}");
                Check(probe.Run(), level, lane, boost, "none", failures, ranksSeen);

                for (var leap = armed - every; leap <= forced + 1; leap += every)
                {
                    var run = Begin(level, lane, boost, fps).LeapAt(leap).Run();
                    Check(run, level, lane, boost, leap.ToString(System.Globalization.CultureInfo.InvariantCulture), failures, ranksSeen);
                }
            }
        }

        Assert.Empty(failures);

        // Lanes and timings reach more than one band: the ranks are earned, not handed out.
        Assert.True(ranksSeen.Count >= 4, string.Join(",", ranksSeen));
    }

    [Theory]
    [InlineData(0, -9.5f, 1)]
    [InlineData(0, -6.5f, 2)]
    [InlineData(0, -3.5f, 3)]
    [InlineData(0, -1f, 3)]
    [InlineData(4, -6.5f, 3)]
    [InlineData(-2, -3.5f, 4)]
    [InlineData(4, -3.5f, 5)]
    [InlineData(-4, -1f, 5)]
    [InlineData(4, 4f, 4)]
    [InlineData(4, 9f, 1)]
    public void Outer_lanes_and_a_leap_from_the_last_row_earn_the_better_ranks(int lane, float leapZ, int rank)
    {
        var run = FinishRun.Start(4, lane).LeapAtZ(leapZ).Run();

        Assert.Equal([rank], run.FirstTouched());
    }

    [Fact]
    public void A_block_that_never_leaps_is_caught_below_the_road_and_glides_into_the_lowest_rank()
    {
        var run = FinishRun.Start(4, 0).Run();

        Assert.True(run.Control.isLastJump);
        Assert.InRange(run.GlideY, FinishTemplates.CatcherTop - 0.6f, 0f);
        Assert.Equal([1], run.FirstTouched());
    }

    private static FinishRun Begin(long level, int lane, bool boost, int fps)
    {
        var run = FinishRun.Start(level, lane, fps);

        // Fired as the block reaches the pads (0.3 s in), so the boost carries it over the edge.
        return boost ? run.BoostAt((int)(0.3f * fps)) : run;
    }

    private static void Check(FinishRun run, long level, int lane, bool boost, string leap, List<string> failures, HashSet<int> ranks)
    {
        var first = run.FirstTouched();
        if (first.Count != 1)
        {
            failures.Add($"level {level} lane {lane} boost {boost} leap {leap}: first labels [{string.Join(",", first)}], glide y {run.GlideY}, block at {run.Block.Position}");
            return;
        }

        ranks.Add(first[0]);
    }
}
