/*
 * Checks the path of points from an obstacle's Profile, through Block.scoreList or Scorer's total,
 * to the score label and DataState's coins. The arithmetic of Profile.PointsFor and
 * Scorer.BonusSteps is tested on plain numbers, and the gradual multiplication on a headless
 * clock. The store, DataState and the block's life rate and score list are static, so scene tests
 * set up what they rely on before acting. The last class compares what the catalogue's obstacles
 * are worth.
 */
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Scoring;

/// <summary>Obstacle points, the running total and its gradual multiplication.</summary>
public class ScoreCounterTests
{
    /// <summary>
    /// The upgrade counts even for a score of 0, and life scales the result: 56 points at life 0.01
    /// come to about 0.56 and give 1. Negative scores or rates and overflow give long.MaxValue,
    /// never a negative number; 3,037,000,500 is the smallest whole number whose square passes that
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(10, 1.5f, 2, 0.8f, 21)]
    [InlineData(25, 1f, 0, 1f, 56)]
    [InlineData(25, 1f, 0, 0.01f, 1)]
    [InlineData(0, 1f, 3, 1f, 3)]
    [InlineData(1, 1f, 0, 0f, 0)]
    [InlineData(-5, 1f, 0, 1f, long.MaxValue)]
    [InlineData(1, 1f, long.MaxValue, 1f, long.MaxValue)]
    [InlineData(5, -1f, 0, 1f, long.MaxValue)]
    [InlineData(3037000500, 1f, 0, 1f, long.MaxValue)]
    [InlineData(4000000000000, 1f, 0, 1f, long.MaxValue)]
    public void Obstacle_points_follow_base_rate_upgrade_and_life_and_saturate(long score, float rate, long blocksValue, float lifeRate, long expected)
    {
        Assert.Equal(expected, Profile.PointsFor(score, rate, blocksValue, lifeRate));
    }

    [Fact]
    public void ApplyPoints_appends_in_passing_order_with_the_upgrade_and_the_blocks_life()
    {
        var scene = GameSession.Open(new Scene()).Scene;
        DataSaver.UseStore(new MemoryKeyValueStore());
        // Stored before DataState.Load, so that the loaded state has the upgrade when points are
        // applied.
        DataSaver.SetBlocksValue(2);
        DataState.Load();
        GameBlock.life_rate = 0.8f;
        var first = scene.Add(new SceneObject("A")).AddComponent(new Profile { score = 10, standaloneRate = 1.5f });
        var second = scene.Add(new SceneObject("B")).AddComponent(new Profile { score = 25 });

        first.ApplyPoints();
        // The life rate is static and read when points are applied, so this change affects the
        // second obstacle only.
        GameBlock.life_rate = 1f;
        second.ApplyPoints();

        // Entries are each obstacle's own points, not a running sum: 58 is the 56 for a score of
        // 25 plus the upgrade of 2. The exact match also needs the list to start empty.
        Assert.Equal([21L, 58L], GameBlock.scoreList);
    }

    /// <summary>
    /// The cap is long.MaxValue - 1. From long.MaxValue - 10, adding 9 lands exactly on it and
    /// adding 10 is held there; adding long.MaxValue would wrap without the check. Negative amounts
    /// subtract.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(long.MaxValue - 10, 5, long.MaxValue - 5)]
    [InlineData(long.MaxValue - 10, 9, long.MaxValue - 1)]
    [InlineData(long.MaxValue - 10, 10, long.MaxValue - 1)]
    [InlineData(long.MaxValue - 1, 1, long.MaxValue - 1)]
    [InlineData(long.MaxValue - 1, long.MaxValue, long.MaxValue - 1)]
    [InlineData(100, -30, 70)]
    public void AddScore_shows_and_copies_the_total_and_never_passes_two_to_the_63_minus_two(long start, long add, long expected)
    {
        var (_, scorer, text) = ScoreObject();
        scorer.AddScore(start);
        scorer.AddScore(add);

        Assert.Equal(expected, scorer.TotalScore);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        Assert.Equal(expected, DataState.GetCoins());
    }

    /// <summary>
    /// The difference is the rounded product minus the total, divided by 40 towards zero. For 137
    /// at 0.5 the product 68.5 rounds to 68, the difference is -69, and that gives steps of -1 with
    /// -29 left over. The remainder thus has the sign of the difference.
    /// </summary>
    [Theory]
    [InlineData(1234, 2f, 30, 34)]
    [InlineData(57, 1.2f, 0, 11)]
    [InlineData(5, 0.5f, 0, -3)]
    [InlineData(1000, 1f, 0, 0)]
    [InlineData(137, 0.5f, -1, -29)]
    [InlineData(41, 0.5f, 0, -21)]
    [InlineData(1000, 0.2f, -20, 0)]
    public void The_multiplication_splits_the_difference_into_forty_steps_and_a_remainder(long total, float m, long each, long remain)
    {
        var (a, r) = Scorer.BonusSteps(total, m);

        Assert.Equal((each, remain), (a, r));
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 137 × 0.5 = 68.5 gives 68, while 139 × 0.5 = 69.5
    /// gives 70.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 2)]
    [InlineData(137, 0.5f, 68)]
    [InlineData(139, 0.5f, 70)]
    [InlineData(1234, 2f, 2468)]
    [InlineData(57, 1.2f, 68)]
    public void The_product_rounds_half_to_even(long total, float m, long target)
    {
        var (a, r) = Scorer.BonusSteps(total, m);

        Assert.Equal(target, total + (Scorer.Steps * a) + r);
    }

    [Theory]
    [InlineData(1234, 2f, 2468)]
    [InlineData(57, 1.2f, 68)]
    [InlineData(5, 0.5f, 2)]
    [InlineData(300, 1f, 300)]
    public void MultiplyScoreGradually_blips_forty_times_over_two_point_four_seconds_and_ends_at_the_target(long total, float m, long target)
    {
        var (scene, scorer, _) = ScoreObject();
        var host = new HeadlessHost(scene, 1f / 120f);
        scorer.AddScore(total);
        var (each, _) = Scorer.BonusSteps(total, m);

        scorer.MultiplyScoreGradually(m);
        host.RunSeconds(1.2);
        var blipsHalfway = Sounds(scene).CountOf("Blip");
        // Forty steps in 2.4 s are 0.06 s apart, so 1.2 s falls right on a step, and frame timing
        // decides whether blip 21 has sounded.
        Assert.InRange(blipsHalfway, 20, 21);
        // The points trail the blips by one step. The range is valid only while the step is not
        // negative, so a row that shrinks the total by 40 or more would need its bounds swapped.
        Assert.InRange(scorer.TotalScore, total + (19 * each), total + (20 * each));

        host.RunSeconds(1.18);
        Assert.Equal(40, Sounds(scene).CountOf("Blip"));
        // At 2.38 s the last blip has sounded, but the fortieth step and the remainder are still
        // due; they arrive at 2.4 s.
        Assert.Equal(total + (39 * each), scorer.TotalScore);

        host.RunSeconds(0.05);
        Assert.Equal(target, scorer.TotalScore);
        Assert.Equal(target, DataState.GetCoins());
        host.RunSeconds(1);
        Assert.Equal(40, Sounds(scene).CountOf("Blip"));
    }

    [Fact]
    public void The_multiplication_stops_with_its_score_object_and_plays_nothing_with_sound_off()
    {
        var (scene, scorer, _) = ScoreObject();
        var host = new HeadlessHost(scene, 1f / 60f);
        scorer.AddScore(100);
        // Must follow ScoreObject, which switches the sound on.
        DataState.isAudioOn = false;
        scorer.MultiplyScoreGradually(3f);
        host.RunSeconds(0.5);
        var reached = scorer.TotalScore;
        scene.Destroy(scorer.Object);
        host.RunSeconds(3);

        // 100 × 3 means 40 steps of 5, so half a second must end strictly between 100 and 300.
        // That proves the multiplication was under way when its object was destroyed.
        Assert.InRange(reached, 101, 299);
        // The 3 seconds just run would have been enough to finish, so unchanged coins show that
        // the steps stopped with the object.
        Assert.Equal(reached, DataState.GetCoins());
        Assert.Equal(0, Sounds(scene).CountOf("Blip"));
    }

    /// <summary>
    /// The cast holds for scenes made by ScoreObject, which gives them a RecordingAudioOutput; a
    /// scene with another audio output would throw here.
    /// </summary>
    private static RecordingAudioOutput Sounds(Scene scene) => (RecordingAudioOutput)scene.Audio;

    /// <summary>
    /// The empty store goes in before Load, so no earlier test's data is loaded, and the sound is
    /// switched on after it, so Load cannot decide that. One frame then runs before the scorer is
    /// handed out.
    /// </summary>
    private static (Scene Scene, Scorer Scorer, TextLabel Text) ScoreObject()
    {
        var scene = GameSession.Open(new Scene { Audio = new RecordingAudioOutput() }).Scene;
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataState.Load();
        DataState.isAudioOn = true;
        var canvas = scene.Add(new SceneObject("Canvas"));
        var label = BlockTemplates.ScoreLabel.Build();
        label.SetParent(canvas, keepWorldPosition: false);
        new HeadlessHost(scene).RunFrames(1);
        return (scene, label.GetComponent<Scorer>()!, label.GetComponent<TextLabel>()!);
    }
}

/// <summary>The points the catalogue gives its obstacles.</summary>
public class ObstaclePointsTests
{
    [Fact]
    public void Every_obstacle_template_is_worth_points_and_wider_or_taller_pieces_are_worth_more()
    {
        // Uses no upgrade and full life, so the comparisons rest only on the score and rate the
        // catalogue gives each piece.
        long PointsOf(string name)
        {
            var kind = ObstacleKinds.Find(name)!;
            var profile = ObstacleCatalogue.Obstacle(kind).Build().GetComponent<Profile>();
            Assert.NotNull(profile);
            return Profile.PointsFor(profile.score, profile.standaloneRate, 0, 1f);
        }

        Assert.All(ObstacleKinds.All, kind => Assert.True(PointsOf(kind.Name) >= 1, kind.Name));
        Assert.True(PointsOf("Crate") < PointsOf("Wall2"));
        // Strictly increasing: two neighbouring widths worth the same points would fail too.
        Assert.True(PointsOf("Wall2") < PointsOf("Wall3") && PointsOf("Wall3") < PointsOf("Wall4") && PointsOf("Wall4") < PointsOf("Wall5"));
        Assert.True(PointsOf("Rail6") < PointsOf("Rail12"));
        Assert.True(PointsOf("Crate") < PointsOf("Pillar") && PointsOf("Pillar") < PointsOf("Tower"));
    }
}
