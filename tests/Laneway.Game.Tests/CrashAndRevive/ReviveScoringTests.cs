using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>After a revive the obstacles the block passes pay their points: in play and in the crash demonstration.</summary>
public sealed class ReviveScoringTests : StoredProgressFixture
{
    [Fact]
    public void A_run_revived_past_half_the_road_pays_for_the_obstacles_it_passes_after_the_revive()
    {
        var run = new CrashScene(videoSeconds: 1f);
        var pilot = new Autopilot(run.Scene) { Revive = ReviveChoice.Watch };
        run.Scene.Input.Source = new CombinedTouchSource(run.Touches, run.Keys, pilot);
        run.StartRun();

        // Played to past half the road, then the block loses the last of its life where it is.
        run.SecondsUntil(() => GameBlock.z > Maker.RoadLength * 0.55f, limit: 120);
        var scorer = run.Block.ScoreLabel!.GetComponent<Scorer>()!;
        Assert.All(GameBlock.scoreList, p => Assert.True(p > 0, $"an obstacle passed in play paid {p}"));
        run.CrashAt(GameBlock.z);
        run.SecondsUntil(() => run.Block.IsAlive(), limit: 10);

        var payouts = Payouts(run, scorer, seconds: 6);
        Assert.NotEmpty(payouts);
        Assert.All(payouts, p => Assert.True(p > 0, $"paid {p} after the revive"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_crash_demonstration_revived_by_its_video_pays_points_for_what_the_block_passes_after_it(bool reducedMotion)
    {
        var run = new CrashScene(videoSeconds: 1f);
        FeelDirector.ReducedMotion = reducedMotion;
        run.Scene.Add(new SceneObject(CrashDemo.ObjectName)).AddComponent(new CrashDemo { WatchVideo = true });

        // The demonstration starts the run, crashes the block far down the road and presses Watch.
        run.SecondsUntil(() => run.Slot.Overlay is { IsFinished: true }, limit: 20);
        run.Slot.Overlay!.Close();
        run.SecondsUntil(() => run.Block.IsAlive(), limit: 5);
        var scorer = run.Block.ScoreLabel!.GetComponent<Scorer>()!;

        var payouts = Payouts(run, scorer, seconds: 3);
        Assert.True(payouts.Count >= 3, $"{payouts.Count} payouts in 3 s: {string.Join(", ", payouts)}; pending {string.Join(", ", GameBlock.scoreList)}");
        Assert.All(payouts, p => Assert.True(p > 0, $"paid {p} after the revive"));
    }

    /// <summary>The amounts the score rose by, one per change, over the next seconds of play.</summary>
    private static List<long> Payouts(CrashScene run, Scorer scorer, double seconds)
    {
        var payouts = new List<long>();
        var zeroLabels = new HashSet<SceneObject>();
        var last = scorer.TotalScore;
        var end = run.Scene.Time.Elapsed + seconds;
        while (run.Scene.Time.Elapsed < end)
        {
            run.Tick();

            // A "+0" label shows a payout that changed nothing.
            foreach (var label in run.Canvas.Children.Where(c => !c.IsDestroyed && GameObjects.FindText(c)?.Text == "+0"))
            {
                if (zeroLabels.Add(label))
                {
                    payouts.Add(0);
                }
            }

            if (scorer.TotalScore != last)
            {
                payouts.Add(scorer.TotalScore - last);
                last = scorer.TotalScore;
            }
        }

        return payouts;
    }
}
