using Laneway.Engine.Core;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Flow;

/// <summary>What the controller builds for a level from a small layout of its own.</summary>
public sealed class LevelBuildTests : StoredProgressFixture
{
    // One group of length 10 per obstacle level, each with its own kind of obstacle 5 in.
    private static readonly string Layout =
        "<Prefabs>" + Level(1, "Crate") + Level(2, "Pillar") + Level(3, "Wall2") + "</Prefabs>";

    private readonly IRandomSource previousRandom = Randomness.Source;

    public LevelBuildTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(11);
    }

    public static TheoryData<long, float, string> Levels => new()
    {
        // level, distance from one group to the next (its length plus the gap), kinds drawn
        { 1, 27f, "Crate" },
        { 4, 23f, "Crate" },
        { 9, 23f, "Crate Pillar Wall2" },
        { 11, 20f, "Crate Pillar Wall2" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_spaces_its_groups_and_draws_from_its_own_obstacle_levels(long level, float spacing, string kinds)
    {
        var built = Build(level, Layout);

        Assert.True(built.Count > 10, $"{built.Count} obstacles");
        Assert.Equal(kinds.Split(' '), built.Select(o => o.Name).Distinct().Order());
        var z = built.Select(o => o.Position.Z).Order().ToList();
        Assert.Equal(20f + 5f, z[0], 3);
        Assert.All(z.Zip(z.Skip(1)), pair => Assert.Equal(spacing, pair.Second - pair.First, 3));
    }

    [Fact]
    public void Catalogue_names_are_matched_exactly()
    {
        var group = Group(Item("crate", 1) + Item("Pillar", -1) + Item("PILLAR", 2));
        var built = Build(1, "<Prefabs><L1><N1>" + group + "</N1></L1></Prefabs>");

        Assert.NotEmpty(built);
        Assert.All(built, o => Assert.Equal(("Pillar", -1f), (o.Name, o.Position.X)));
    }

    protected override void Cleanup()
    {
        TextResources.ClearOverrides();
        Randomness.Source = previousRandom;
    }

    private static List<SceneObject> Build(long level, string layout)
    {
        TextResources.Override(LayoutFile.ResourceName, layout);
        DataSaver.SetLevel(level);
        var scene = GameScene.Build();
        scene.Tick(1f / 60f);
        var design = scene.FindActive(GameScene.ControllerName)!;
        return [.. design.Children.Where(c => c.GetComponent<ToAlpha>() is not null)];
    }

    private static string Level(int number, string kind) =>
        $"<L{number}><N1>" + Group(Item(kind, 0)) + $"</N1></L{number}>";

    private static string Group(string items) =>
        "<StartArea><X>0</X><Y>0</Y><Z>100</Z></StartArea>" + items + "<EndArea><X>0</X><Y>0</Y><Z>110</Z></EndArea>";

    private static string Item(string name, float x) =>
        $"<{name}><X>{x}</X><Y>0.5</Y><Z>105</Z></{name}>";
}
