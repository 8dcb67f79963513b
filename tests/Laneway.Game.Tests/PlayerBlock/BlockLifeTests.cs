/*
 * Checks the block's life and the score payouts: draining off the road, the crash and the revival,
 * points labels, and what a block creates at play start and removes at its end. Tests place the
 * block, or fill the static list of pending points, and then run single frames to see in which one
 * something changes. Started state, pending points, revival positions and road length are static
 * and shared by all blocks, so a test sets those it depends on.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

public class BlockLifeTests
{
    /// <summary>
    /// The sideways edge is 5 less the tolerance. 4.99 is out and 4.98 is not, so these cases hold
    /// for a frame time of about 0.01 to 0.02 s. The lower edge has no tolerance: -16 is out,
    /// -15.99 is not.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.4f, 3f)]
    [InlineData(-5f, 0.4f, 3f)]
    [InlineData(0f, -16f, 3f)]
    // Within the alignment tolerance of an edge (a frame's time plus 0.0001) counts as out:
    // a lane change to 5 may stop there.
    [InlineData(4.999f, 0.4f, 3f)]
    [InlineData(-4.99f, 0.4f, 3f)]
    [InlineData(4.98f, 0.4f, 0f)]
    [InlineData(-4.98f, 0.4f, 0f)]
    [InlineData(0f, -15.99f, 0f)]
    public void Leaving_the_road_costs_three_life_in_the_frame(float x, float y, float loss)
    {
        var run = BlockScene.Create();
        run.Place(x, y, 40f);
        run.Host.RunFrames(1);

        Assert.Equal(100f - loss, run.Block.life, 4);
        Assert.Equal(run.Block.life / 100f, GameBlock.life_rate, 6);
        // The colour moves towards red by the share of life lost, so 3 life shifts it by 0.03.
        var expected = Colour.Lerp(BlockTemplates.BlockColour, new Colour(1, 0, 0), loss / 100f);
        Assert.Equal(expected, run.Object.GetComponent<MeshRenderer>()!.Material.Colour);
    }

    [Fact]
    public void Outside_the_road_life_drains_every_frame_until_the_block_sleeps_as_a_crash_effect()
    {
        var run = BlockScene.Create();
        run.Place(0f, -20f, 40f);

        // 3 life in every frame; the healing that started when the ground contact ended adds its 0.1 a tick.
        var frames = 0;
        while (run.Block.IsAlive() && frames < 100)
        {
            run.Host.RunFrames(1);
            frames++;
        }

        // 33 frames take 99 life and the 34th brings it to 102, which is enough as long as healing
        // has added no more than 2.
        Assert.Equal(34, frames);
        var effect = run.Object.Parent!.FindChild("Explosion");
        Assert.NotNull(effect);
        Assert.Equal(run.Object.Position, effect.Position);
        Assert.Equal(1, effect.GetComponent<ParticleEffect>()!.PlayCount);
    }

    /// <summary>
    /// A group at exactly the crash position counts as passed: 100 gives 90, while 99 falls back to
    /// 50 and gives 40. With no group to use, the revival is at 9.5, the z at which the road
    /// generator places the block.
    /// </summary>
    [Theory]
    [InlineData(120f, new[] { 50f, 100f, 150f }, 90f)]
    [InlineData(100f, new[] { 50f, 100f, 150f }, 90f)]
    [InlineData(99f, new[] { 50f, 100f, 150f }, 40f)]
    [InlineData(30f, new[] { 50f, 100f, 150f }, 9.5f)] // nothing passed yet
    [InlineData(400f, new[] { 50f, 100f, 150f }, 90f)] // the last entry is never used
    [InlineData(400f, new[] { 50f }, 9.5f)]
    public void A_crash_revives_ten_before_the_last_passed_group(float crashZ, float[] locations, float reviveZ)
    {
        var run = BlockScene.Create();
        Generator.revivalLocZ = [.. locations];
        // Two life is less than the 3 lost at x = 5, so the block dies in the next frame and the
        // revival position is worked out from crashZ.
        run.Block.life = 2f;
        run.Place(5f, 0.4f, crashZ);
        run.Host.RunFrames(1);
        Assert.False(run.Block.IsAlive());
        Assert.Equal(reviveZ, GameBlock.reviveLocZ);

        run.Block.WakeUpBlock();
        run.Object.SetActive(true);
        // Only z comes from the crash; x returns to the middle lane, not to the edge where the
        // block died.
        Assert.Equal(new Vector3(0f, 1.5f, reviveZ), run.Object.LocalPosition);
        Assert.Equal(100f, run.Block.life);
        Assert.True(run.Block.IsAlive());
        Assert.True(run.Block.HealTimer.IsStarted());
        Assert.Equal(BlockTemplates.BlockColour, run.Object.GetComponent<MeshRenderer>()!.Material.Colour);
    }

    [Fact]
    public void Pending_points_reach_the_score_four_tenths_apart_with_a_label_each()
    {
        var run = BlockScene.Create();
        var scorer = run.Block.ScoreLabel!.GetComponent<Scorer>()!;
        GameBlock.scoreList.AddRange([10, 20, 30, 40, 50]);
        var paid = new List<double>();
        var added = run.Scene.Time.Elapsed;
        long last = 0;
        // Payouts are noticed by a change of the total after each frame, so a measured time can be
        // late by a frame. The frame limit ends the wait if the points never arrive.
        while (paid.Count < 5 && run.Scene.Time.FrameCount < 400)
        {
            run.Host.RunFrames(1);
            if (scorer.TotalScore != last)
            {
                paid.Add(run.Scene.Time.Elapsed);
                last = scorer.TotalScore;
            }
        }

        Assert.Equal(150, scorer.TotalScore);
        Assert.Empty(GameBlock.scoreList);
        Assert.InRange(paid[0] - added, 0.4, 0.4 + (2 * BlockScene.Frame));
        for (var i = 1; i < paid.Count; i++)
        {
            Assert.InRange(paid[i] - paid[i - 1], 0.4, 0.4 + (1.5 * BlockScene.Frame));
        }

        // Five payouts of 0.4 s make 2.0 s. Each may wait for the next frame, hence the allowance
        // of five frames.
        Assert.InRange(paid[4] - added, 2.0, 2.0 + (5 * BlockScene.Frame));
        var texts = run.Canvas.Children.Where(c => c.Name == "Points Label").Select(c => c.GetComponent<TextLabel>()!.Text);
        Assert.Contains("+50", texts);
    }

    [Fact]
    public void Points_labels_that_have_risen_are_shown_again_for_later_payouts_and_go_with_the_block()
    {
        var run = BlockScene.Create();
        GameBlock.scoreList.AddRange([10, 20, 30, 40, 50, 60, 70, 80]);
        // With payouts at 0.4, 0.8 and 1.2 s, the first label is hidden again at 1.1 s and can
        // serve the third, so the set, which keeps each object once, ends with two.
        var seen = new HashSet<SceneObject>();
        var shown = new List<string>();
        while (GameBlock.scoreList.Count > 0 && run.Scene.Time.FrameCount < 600)
        {
            var before = GameBlock.scoreList.Count;
            run.Host.RunFrames(1);
            if (GameBlock.scoreList.Count == before)
            {
                continue;
            }

            // The payout's label: shown, opaque, at the start of its rise, with its amount.
            var label = Assert.Single(PointsLabels(run), l => l.ActiveSelf && l.GetComponent<TextLabel>()!.Text == "+" + ((8 - before + 1) * 10));
            Assert.Equal(1f, label.GetComponent<CanvasFade>()!.Alpha, 2);
            Assert.InRange(label.LocalPosition.Y, -461f, -440f);
            seen.Add(label);
            shown.Add(label.GetComponent<TextLabel>()!.Text);
        }

        Assert.Equal(["+10", "+20", "+30", "+40", "+50", "+60", "+70", "+80"], shown);
        // A label shows for 0.7 s and payouts come 0.4 s apart: two take turns.
        Assert.Equal(2, seen.Count);
        Assert.Equal(2, PointsLabels(run).Count);

        run.Scene.Destroy(run.Object);
        // Destroy takes effect with the next frame, so one has to run before the labels are gone.
        run.Host.RunFrames(1);
        Assert.Empty(PointsLabels(run));
    }

    private static List<SceneObject> PointsLabels(BlockScene run) => run.Canvas.Children.Where(c => c.Name == "Points Label").ToList();

    [Fact]
    public void Play_start_creates_the_labels_and_a_new_block_waits_for_play_again()
    {
        var run = BlockScene.Create(level: 7, started: false);
        Assert.True(run.Tutorial.GetBool("Start"));
        GameBlock.PlayNow();
        run.Host.RunFrames(1);
        Assert.False(run.Tutorial.GetBool("Start"));
        Assert.Equal("7", run.Block.LevelLabel!.FindChild("Now")!.GetComponent<TextLabel>()!.Text);
        Assert.Same(run.Canvas, run.Block.ScoreLabel!.Parent);

        Maker.RoadLength = 400f;
        run.Place(0f, 0.4f, 100f);
        run.Host.RunFrames(1);
        // The bar's width is the share of the road covered: 100 / 400 = 0.25.
        Assert.Equal(new Vector3(0.25f, 1f, 1f), run.Scene.FindActive("Front")!.LocalScale);

        var second = run.Scene.CreateCopy(BlockTemplates.Block, BlockScene.Start, run.Object.Parent);
        // Creating a block resets the static started state, so the new one stands still until
        // PlayNow is called again.
        Assert.False(GameBlock.IsStarted);
        run.Host.RunFrames(5);
        Assert.Equal(0f, second.GetComponent<BlockControl>()!.forwardSpeed);

        // Destroying a block removes its labels and drops pending points.
        GameBlock.scoreList.Add(5);
        run.Scene.DestroyNow(run.Object);
        Assert.Empty(GameBlock.scoreList);
        Assert.True(run.Block.ScoreLabel is null);
        // The second block has not started and so has no score label of its own. Labels already
        // marked for destruction are left out, as no frame has run since.
        Assert.DoesNotContain(run.Canvas.Children, c => c.Name == "Score Label" && !c.IsDestroyPending);
    }
}
