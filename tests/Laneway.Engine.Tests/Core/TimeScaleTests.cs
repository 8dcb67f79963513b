using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

/// <summary>Slow motion scales game time; physics keeps its fixed step and runs fewer of them.</summary>
public sealed class TimeScaleTests
{
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(1f, 120, 1.0)]
    [InlineData(0.2f, 24, 0.2)]
    [InlineData(0f, 0, 0.0)]
    [InlineData(7f, 120, 1.0)] // above 1 is held at 1
    public void A_second_of_real_frames_runs_the_scaled_share_of_game_time_in_whole_fixed_steps(float scale, int steps, double gameSeconds)
    {
        var scene = new Scene();
        var counter = new SceneObject("Counter").AddComponent(new StepCounter());
        scene.Add(counter.Object);
        scene.Time.Scale = scale;
        for (var i = 0; i < 60; i++)
        {
            scene.Tick(1f / 60f);
            Assert.Equal(1f / 60f, scene.Time.UnscaledDelta);
        }

        Assert.Equal(gameSeconds, scene.Time.Elapsed, 3);
        // The first frame creates the counter before its steps begin.
        Assert.InRange(counter.Steps, Math.Max(0, steps - 3), steps);
        Assert.Equal(GameTime.DefaultFixedStep, scene.Time.FixedStep);
    }

    [Fact]
    public void A_scale_that_is_not_a_number_counts_as_normal_speed()
    {
        var time = new Scene().Time;
        time.Scale = float.NaN;
        Assert.Equal(1f, time.Scale);
    }
}
