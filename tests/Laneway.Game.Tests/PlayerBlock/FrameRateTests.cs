/*
 * Plays the same scripted swipes in block scenes stepped at six frame rates and checks that lane
 * changes and edge damage come out as expected at each one. Every run builds its own scene with a
 * frame time of 1/fps, queues a swipe on its touch script, drains the script with Play and then
 * steps the host to measure what follows. The first test loops over the rates itself because it
 * compares them with each other, while the second takes one rate per case.
 */
using System.Numerics;
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>The block's moves at the frame rates desktop players run: 30 to 240 frames per second.</summary>
public class FrameRateTests
{
    public static readonly int[] Rates = [30, 60, 90, 120, 144, 240];

    public static TheoryData<int> EveryRate => [.. Rates];

    [Fact]
    public void A_three_lane_swipe_takes_the_same_time_at_every_frame_rate()
    {
        var times = new Dictionary<int, float>();
        foreach (var fps in Rates)
        {
            var run = BlockScene.Create(frame: 1f / fps);
            var from = new Vector2(540, 900);
            run.Touches.Swipe(from, from + new Vector2(250, 0));
            run.Play();
            Assert.Equal(3f, run.Control.TargetLane);

            var frames = 0;
            // Counting starts after the swipe's last frame. The cap of fps frames is one second,
            // so a block that never arrives ends the loop and then fails the range check.
            while (MathF.Abs(run.Object.Position.X - 3f) > 0.01f && frames < fps)
            {
                run.Host.RunFrames(1);
                frames++;
            }

            // At 60 fps, 18 frames give 0.300 s. At 30 fps only 9 frames fit the range below, as 8
            // give 0.267 s and 10 give 0.333 s.
            times[fps] = frames / (float)fps;
        }

        var shown = string.Join(", ", times.Select(t => $"{t.Key} fps {t.Value:0.000} s"));
        // Three lanes at 10 units per second, within 5 % of each other.
        Assert.True(times.Values.All(t => t is >= 0.29f and <= 0.32f), shown);
        Assert.True(times.Values.Max() <= times.Values.Min() * 1.05f, shown);
    }

    [Theory]
    [MemberData(nameof(EveryRate))]
    public void A_block_swiped_onto_an_edge_lane_loses_life_in_every_frame_there(int fps)
    {
        foreach (var side in new[] { 1, -1 })
        {
            var run = BlockScene.Create(frame: 1f / fps);
            var from = new Vector2(540, 900);
            run.Touches.Swipe(from, from + new Vector2(side * 600, 0));
            run.Play();
            Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, fps));
            // Full life here means that the loss measured later comes from the edge lane alone.
            Assert.Equal(100f, run.Block.life);

            run.Touches.Swipe(from, from + new Vector2(side * 160, 0));
            run.Play();
            Assert.Equal(side * 5f, run.Control.TargetLane);
            Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, fps), $"x {run.Object.Position.X}");

            // Stopped on the edge lane (within the alignment tolerance, not snapped): 3 life a frame.
            var x = run.Object.Position.X;
            // The tolerance shrinks with the frame time: about 0.033 at 30 fps and 0.004 at 240
            // fps.
            Assert.True(MathF.Abs(x - (side * 5f)) < (1f / fps) + 0.0001f, $"x {x}");
            for (var frame = 0; frame < 5; frame++)
            {
                var before = run.Block.life;
                run.Host.RunFrames(1);
                Assert.True(run.Block.life <= before - 2.9f, $"{fps} fps at x {run.Object.Position.X:R}: life {before} then {run.Block.life}");
            }
        }
    }
}
