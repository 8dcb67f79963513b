/*
 * Checks the delayed start of animations and the text of the frame-rate counter by ticking a scene
 * by hand. The delay cases add an animated object, set the static run flag and measure scene time
 * until the animator's Start turns true. The random source is shared static state, which the
 * seeded case replaces and Cleanup restores.
 */
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Tests.Shell;

/// <summary>Delayed animations and the frame-rate counter.</summary>
public sealed class TimedEffectsTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    private readonly IRandomSource previousRandom = Randomness.Source;
    private Scene scene => Session.Scene;

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    /// <summary>
    /// Each call adds another object and leaves earlier ones in the scene, so a case must watch the
    /// animator returned to it.
    /// </summary>
    private (Animator Animator, DelayAnim Delay) AddDelayed(int min, int max, bool hasStart = true)
    {
        var animated = new SceneObject("Animated");
        var animator = new Animator();
        animated.AddComponent(animator);
        var delay = new DelayAnim { minDelay = min, maxDelay = max, hasStartParam = hasStart };
        animated.AddComponent(delay);
        scene.Add(animated);
        return (animator, delay);
    }

    /// <summary>
    /// Returns the scene time waited, or about the limit if Start was never set; a result near the
    /// limit therefore means that nothing happened.
    /// </summary>
    private double SecondsUntilStart(Animator animator, double limit)
    {
        var from = scene.Time.Elapsed;
        while (!animator.GetBool("Start") && scene.Time.Elapsed - from < limit)
        {
            scene.Tick(Frame);
        }

        return scene.Time.Elapsed - from;
    }

    [Fact]
    public void A_delay_of_two_to_five_starts_two_three_or_four_seconds_after_the_run_starts()
    {
        var seen = new HashSet<int>();
        // The upper bound is exclusive, so 2 to 5 can give 2, 3 or 4. Forty fixed seeds make the
        // draw repeatable and are enough to meet all three.
        for (var seed = 0; seed < 40; seed++)
        {
            Randomness.Source = new SystemRandomSource(seed);
            Block.IsStarted = false;
            var (animator, _) = AddDelayed(2, 5);
            // A tick before the run starts must not use up any of the delay, as the wait is
            // measured from after it.
            scene.Tick(Frame);
            Block.IsStarted = true;
            var waited = SecondsUntilStart(animator, 10);
            var whole = (int)Math.Round(waited);
            // Never early, and at most two frames late: a two-second delay has to end between 2
            // and about 2.033 s.
            Assert.InRange(waited, whole - 1e-6, whole + (2 * Frame));
            seen.Add(whole);
        }

        Assert.Equal([2, 3, 4], seen.Order());
    }

    [Fact]
    public void Without_the_start_flag_nothing_is_set_and_one_made_after_the_start_counts_from_its_first_frame()
    {
        Block.IsStarted = true;
        var (never, _) = AddDelayed(0, 1, hasStart: false);
        // The full ten seconds pass, although the delay itself could only be zero.
        Assert.Equal(10, SecondsUntilStart(never, 10), 1);
        Assert.False(never.GetBool("Start"));

        var (late, _) = AddDelayed(1, 2);
        Assert.Equal(1.0, SecondsUntilStart(late, 10), 1);
    }

    /// <summary>
    /// A smoothed time of 1/59.5 s gives 59.5, cut to 59; zero has no quotient and must read as 0.
    /// </summary>
    [Theory]
    [InlineData(1f / 59.5f, "FPS 59")]
    [InlineData(0.125f, "FPS 8")]
    [InlineData(1f / 30f, "FPS 29")] // the quotient lands a hair under a whole number: truncated
    [InlineData(0f, "FPS 0")]
    public void The_counter_shows_whole_frames_per_second_truncated(float smoothed, string expected) =>
        Assert.Equal(expected, ReadFPS.FpsText(smoothed));

    [Fact]
    public void The_counter_follows_the_stored_flag_by_itself()
    {
        var counter = new SceneObject("FPS");
        var text = new TextLabel("FPS");
        counter.AddComponent(text);
        counter.AddComponent(new ReadFPS());
        scene.Add(counter);

        scene.Tick(Frame);
        Assert.Equal("FPS", text.Text);

        DataSaver.SetIsToggleShowFPS(true);
        // The first tick after the flag is set leaves the label as it was; the number appears with
        // the second.
        scene.Tick(0.125f);
        Assert.Equal("FPS", text.Text);
        scene.Tick(0.125f);
        Assert.StartsWith("FPS ", text.Text, StringComparison.Ordinal);
        Assert.True(int.Parse(text.Text[4..], System.Globalization.CultureInfo.InvariantCulture) > 0);

        DataSaver.SetIsToggleShowFPS(false);
        scene.Tick(Frame);
        Assert.Equal(string.Empty, text.Text);
    }
}
