using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

/// <summary>The cloud field on its own object in a headless scene, with scripted or seeded draws.</summary>
public sealed class CloudSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // An exact binary fraction: 1600 frames drift exactly one pitch of 100.
    private const float Speed = 0.0625f;

    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly MemoryLogSink log = new();
    private readonly Scene scene = GameSession.Open(new Scene()).Scene;
    private readonly CloudSystem field;

    public CloudSystemTests()
    {
        Log.SetSinks(log);
        var holder = new SceneObject("Design");
        field = holder.AddComponent(new CloudSystem { cloud = SceneryTemplates.Cloud(), cloudScale = Vector3.One });
        scene.Add(holder);
    }

    public void Dispose()
    {
        Randomness.Source = previousRandom;
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>Cells of the clusters grown so far, read back from the clouds' positions (pitch 1, centre at the origin).</summary>
    private string Cells() => string.Join(" ", field.CloudObjects.Select(o => $"({o.Position.Z:0}, {o.Position.X:0})"));

    [Theory]
    // A rate of 0 still wins a centre draw of 0; its neighbours, at rate -1, never grow.
    [InlineData(0, 1, new[] { 0 }, 0, "(0, 0)", 5)]
    [InlineData(0, 1, new[] { 1 }, 0, "", 1)]
    // Rate 100, decremental 1: the four neighbours have rate 99 and beat every draw; the
    // highest draws stop everything beyond them.
    [InlineData(100, 1, new[] { 99 }, 99, "(0, 0) (1, 0) (0, -1) (-1, 0) (0, 1)", 21)]
    // A ring-2 cell reached from a ring-1 cell needs a draw of at most 97.
    [InlineData(100, 1, new[] { 0, 0, 99, 99, 99, 97 }, 99, "(0, 0) (1, 0) (2, 0) (0, -1) (-1, 0) (0, 1)", 25)]
    [InlineData(100, 1, new[] { 0, 0, 99, 99, 99, 98 }, 99, "(0, 0) (1, 0) (0, -1) (-1, 0) (0, 1)", 21)]
    // All four draws of a cell come before any test: the first neighbour's growth takes the
    // next four draws, not the ones after its own. Drawn one by one, the fifth draw (0) would
    // grow (1, 1) instead of (2, 0).
    [InlineData(50, 10, new[] { 0, 0, 99, 99, 99, 0, 99, 99, 99 }, 99, "(0, 0) (1, 0) (2, 0)", 13)]
    public void A_cluster_grows_from_its_centre_in_draw_order(int cloudRate, int decrementalRate, int[] script, int rest, string cells, int draws)
    {
        var random = new ScriptedRandom(script, (_, _) => rest);
        Randomness.Source = random;

        field.GenerateAt(Vector3.Zero, cloudRate, decrementalRate);

        Assert.Equal(cells, Cells());
        Assert.Equal(draws, random.IntDraws);
        Assert.All(field.CloudObjects, o => Assert.Equal(Vector3.One, o.LocalScale));
    }

    [Fact]
    public void Rate_100_with_decremental_1_always_holds_the_centre_and_its_four_neighbours()
    {
        Randomness.Source = new SystemRandomSource(11);
        for (var i = 0; i < 200; i++)
        {
            field.GenerateAt(Vector3.Zero, 100, 1);
            Assert.True(field.IsInClouds(new Cloud(0, 0)));
            Assert.True(field.IsInClouds(new Cloud(1, 0)));
            Assert.True(field.IsInClouds(new Cloud(0, -1)));
            Assert.True(field.IsInClouds(new Cloud(-1, 0)));
            Assert.True(field.IsInClouds(new Cloud(0, 1)));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 0f)]
    // Positions are the world's, wherever the field's own object stands.
    [InlineData(0f, 35f)]
    public void A_field_has_three_columns_of_clusters_one_pitch_apart_along_the_road(float jittery, float holderX)
    {
        Randomness.Source = new SystemRandomSource(3);
        field.Object.LocalPosition = new Vector3(holderX, 0, 0);
        Maker.RoadLength = 500f;
        field.cloudScale = new Vector3(10, 1, 5);
        field.jittery = jittery;
        // One-cell clusters: the centre always exists, the neighbours never.
        field.CRMin = field.CRMax = 100;
        field.DRMin = field.DRMax = 101;

        // Nothing is laid out, nor drifts, before the first regeneration.
        scene.Tick(Frame);
        Assert.Empty(field.CloudObjects);

        field.Regenerate();

        // 500 / 50 = 10, and two more: 12 clusters per column at z 0, 50 ... 550.
        var clouds = field.CloudObjects;
        Assert.Equal(36, clouds.Count);
        for (var p = 0; p < 3; p++)
        {
            for (var i = 0; i < 12; i++)
            {
                var position = clouds[(p * 12) + i].Position;
                Assert.InRange(position.X, (100 * (p - 1)) - jittery - 1e-3f, (100 * (p - 1)) + jittery + 1e-3f);
                Assert.InRange(position.Z, (50 * i) - jittery, (50 * i) + jittery);
                Assert.Equal(13f, position.Y);
            }
        }

        // One frame's drift: between 0.03 and 0.09 toward -x. The pitch (gap) is 100: clouds
        // whose x reaches -100 or less go on this frame (switched off, kept for later columns),
        // the left column when unjittered.
        var before = clouds.ToDictionary(o => o, o => o.Position.X);
        scene.Tick(Frame);
        var drift = before.Where(b => b.Key.ActiveSelf).Select(b => b.Value - b.Key.Position.X).ToList();
        Assert.All(drift, d => Assert.Equal(drift[0], d, 5));
        Assert.InRange(drift[0], 0.03f, 0.09f);
        Assert.All(before.Keys, o => Assert.Equal(before[o] - drift[0] <= -100f, !o.ActiveSelf));
        Assert.All(before.Keys, o => Assert.Equal(o.ActiveSelf, field.CloudObjects.Contains(o)));
        if (jittery == 0f)
        {
            Assert.Equal(24, field.CloudObjects.Count);
        }
    }

    [Fact]
    public void A_new_column_grows_at_the_right_each_time_the_field_has_drifted_one_pitch()
    {
        Laid_out_field();

        Tick(1600);
        Assert.Empty(AtRightColumn());
        // The first left column went on the first frame, the middle one as it reached -100.
        Assert.Equal(12, field.CloudObjects.Count);

        Tick(1);
        Assert.Equal(12, AtRightColumn().Count);
        Assert.Equal(24, field.CloudObjects.Count);

        // The next one follows 1601 frames later, made of clouds that went before: the field
        // creates nothing new once it has filled.
        Assert.Contains(field.Object.Children, o => !o.ActiveSelf);
        var objects = field.Object.Children.ToHashSet();
        Tick(1600);
        Assert.Empty(AtRightColumn());
        Tick(1);
        Assert.Equal(12, AtRightColumn().Count);
        Assert.All(AtRightColumn(), o => Assert.Contains(o, objects));
        Assert.Equal(objects.Count, field.Object.Children.Count);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Clearing_and_regenerating_keeps_the_drift_since_the_last_column()
    {
        Laid_out_field();
        Tick(1000);
        var old = field.CloudObjects.ToList();

        field.ClearAndDestroy();
        Assert.Empty(field.CloudObjects);
        field.Regenerate();
        Assert.Equal(36, field.CloudObjects.Count);

        // The old clouds, and those kept from earlier columns, go at the end of the frame; the
        // new level's first column comes 600 frames early.
        var kept = field.Object.Children.Where(o => !o.ActiveSelf).ToList();
        Assert.NotEmpty(kept);
        Tick(600);
        Assert.All(old.Concat(kept), o => Assert.True(o.IsDestroyed));
        Assert.Empty(AtRightColumn());
        Tick(1);
        Assert.Equal(12, AtRightColumn().Count);
    }

    [Fact]
    public void Clearing_for_a_rebuild_keeps_every_cloud_switched_off_for_the_next_field_and_makes_none_while_enough_are_kept()
    {
        Laid_out_field();
        Tick(1000);
        var before = field.Object.Children.ToList();
        var shown = field.CloudObjects.ToList();

        field.Clear();
        Assert.Empty(field.CloudObjects);
        Assert.All(before, o => Assert.False(o.ActiveSelf));
        Assert.All(before, o => Assert.True(field.Keeps(o)));
        Tick(1);
        Assert.All(before, o => Assert.False(o.IsDestroyed));

        // The same field again: every cloud is one kept from before, none is made.
        Randomness.Source = new SystemRandomSource(3);
        field.Regenerate();
        Assert.Equal(36, field.CloudObjects.Count);
        Assert.True(before.Count >= shown.Count);
        Assert.All(field.CloudObjects, o => Assert.Contains(o, before));
        Assert.All(field.CloudObjects, o => Assert.False(field.Keeps(o)));
        Assert.Equal(before.Count, field.Object.Children.Count);

        // One destroyed while kept is passed over, never shown again.
        field.Clear();
        var gone = before[0];
        scene.DestroyNow(gone);
        field.Regenerate();
        Assert.DoesNotContain(gone, field.CloudObjects);
        Assert.All(field.CloudObjects, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void Scene_values_that_would_let_growth_run_without_end_are_clamped_with_a_warning()
    {
        Randomness.Source = new SystemRandomSource(7);
        Maker.RoadLength = 100f;
        field.cloudScale = new Vector3(10, 1, 5);
        field.CRMin = 150;
        field.CRMax = 100;
        field.DRMin = 0;
        field.DRMax = -2;

        field.Regenerate();
        field.Regenerate();

        Assert.Equal((1, 1), (field.DRMin, field.DRMax));
        Assert.Equal((100, 100), (field.CRMin, field.CRMax));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());

        // A direct call with an unbounded rate is bounded the same way.
        field.GenerateAt(Vector3.Zero, 1000, 0);
        Assert.Equal(4, log.Messages(LogLevel.Warning).Count());
        Assert.InRange(field.CloudObjects.Count, 3 * 4 * 5, 20_000);
    }

    private void Laid_out_field()
    {
        // The speed draw gives the exact speed, jitter draws nothing, integer draws their first bound.
        Randomness.Source = new ScriptedRandom([], (min, _) => min, (min, _) => min == 0.03f ? Speed : 0f);
        Maker.RoadLength = 500f;
        field.cloudScale = new Vector3(10, 1, 5);
        field.CRMin = field.CRMax = 100;
        field.DRMin = field.DRMax = 101;
        field.Regenerate();
    }

    private List<SceneObject> AtRightColumn() => field.CloudObjects.Where(o => o.Position.X == 100f).ToList();

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }

    /// <summary>Integer draws from a script, then from a rule on the bounds; float draws from a rule on the bounds.</summary>
    private sealed class ScriptedRandom(int[] script, Func<int, int, int> rest, Func<float, float, float>? floats = null) : IRandomSource
    {
        private readonly Queue<int> ints = new(script);

        public int IntDraws { get; private set; }

        public int Range(int min, int max)
        {
            IntDraws++;
            return ints.Count > 0 ? ints.Dequeue() : rest(min, max);
        }

        public float Range(float min, float max) => floats?.Invoke(min, max) ?? min;
    }
}
