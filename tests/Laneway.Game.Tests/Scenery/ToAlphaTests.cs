/*
 * Exercises the component that turns scenery see-through and scores it once the block has drawn
 * level with it. Most tests open a session on a new scene, place objects by hand, set the static
 * block depth, tick one frame and then read materials and the score list; the last one moves the
 * real block through a built level instead. Block depth, score list, store and random source are
 * all static, so each test sets what it relies on before its tick. Expected score lists are exact,
 * which needs the list to be empty when a scene opens.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Scenery;

public class ToAlphaTests
{
    private const float Frame = 1f / 60f;

    public ToAlphaTests()
    {
        // xUnit constructs the class anew for each test case, so each one starts on its own empty
        // in-memory store.
        DataSaver.UseStore(new MemoryKeyValueStore());
    }

    /// <summary>
    /// The limit is inclusive: with the block at 20, an obstacle at 20 fades to alpha 0.4 and puts
    /// its 3 points in the list, while one at 20.001 stays at alpha 1 and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)] // level with the block: fades and scores that frame
    [InlineData(19f, 20f, true)]
    [InlineData(20.001f, 20f, false)]
    public void An_obstacle_fades_and_scores_once_when_the_block_reaches_it(float obstacleZ, float blockZ, bool fades)
    {
        var scene = GameSession.Open(new Scene()).Scene;
        var obstacle = Obstacle("Crate", obstacleZ, score: 3);
        scene.Add(obstacle);
        var fader = obstacle.AddComponent<ToAlpha>();
        // The test adds no block; this static depth alone drives the fader, so it has to be set
        // before the tick.
        GameBlock.z = blockZ;

        scene.Tick(Frame);
        var colour = obstacle.GetComponent<MeshRenderer>()!.Material.Colour;
        Assert.Equal(fades, fader.IsTransparent);
        Assert.Equal(fades ? 0.4f : 1f, colour.A);
        Assert.Equal(fades ? [3L] : [], GameBlock.scoreList);

        // The first frame at or past it scores it; no later frame scores it again.
        GameBlock.z = 100f;
        // For the 20.001 row the first of these ticks does the scoring and the second must not
        // repeat it; for the other rows both ticks come after the score. Each row therefore ends
        // with one entry.
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.Single(GameBlock.scoreList);
        Assert.True(fader.IsTransparent);
    }

    /// <summary>
    /// Bare has no renderer, yet the walk must pass through it to reach Deep. Lens has an ordinary
    /// name and stays opaque only because it hangs below Camera, so a protected name has to stop
    /// the descent and not just skip one object.
    /// </summary>
    [Fact]
    public void Fading_walks_the_children_but_leaves_protected_names_and_everything_below_them_opaque()
    {
        var scene = GameSession.Open(new Scene()).Scene;
        var obstacle = Obstacle("Gate", 5f, score: 1);
        var part = Drawn("Part", obstacle);
        var bare = new SceneObject("Bare");
        bare.SetParent(obstacle, keepWorldPosition: false);
        var deep = Drawn("Deep", bare);
        var camera = Drawn("Camera", obstacle);
        var underCamera = Drawn("Lens", camera);
        var block = Drawn("Block", obstacle);
        scene.Add(obstacle);
        obstacle.AddComponent<ToAlpha>();
        GameBlock.z = 5f;

        scene.Tick(Frame);

        Assert.All([obstacle, part, deep], o => Assert.Equal(0.4f, Surface(o).Colour.A));
        Assert.All([camera, underCamera, block], o =>
        {
            Assert.Equal(1f, Surface(o).Colour.A);
            Assert.False(Surface(o).IsTransparent);
        });
    }

    /// <summary>
    /// Blue starts at alpha 0.8 and must end at 0.4, not 0.32: the fade sets alpha and does not
    /// multiply it.
    /// </summary>
    [Fact]
    public void Each_material_becomes_a_premultiplied_transparent_copy_and_the_template_keeps_its_own()
    {
        var template = new Template("Two Tone", () =>
        {
            var item = new SceneObject("Two Tone");
            item.AddComponent(new MeshRenderer([new Material("Red", new Colour(1f, 0f, 0f, 1f)), new Material("Blue", new Colour(0f, 0f, 1f, 0.8f))]));
            return item;
        });
        var scene = GameSession.Open(new Scene()).Scene;
        // With the block at 10, the copy at depth 1 is passed and the copy at 50 is not, so a fade
        // that leaked through shared materials would show on the second.
        var faded = scene.CreateCopy(template, new Vector3(0f, 0f, 1f));
        var ahead = scene.CreateCopy(template, new Vector3(0f, 0f, 50f));
        // Taken before the tick, because the fade replaces the renderer's materials and the old
        // ones could not be reached through it afterwards.
        var originals = faded.GetComponent<MeshRenderer>()!.Materials.ToArray();
        faded.AddComponent<ToAlpha>();
        ahead.AddComponent<ToAlpha>();
        GameBlock.z = 10f;

        scene.Tick(Frame);

        var materials = faded.GetComponent<MeshRenderer>()!.Materials;
        Assert.Equal(2, materials.Count);
        Assert.Equal(["Red", "Blue"], materials.Select(m => m.Name));
        Assert.Equal(new Colour(1f, 0f, 0f, 0.4f), materials[0].Colour);
        // The colour is read both as a property and by its name; the two must agree after the
        // fade.
        Assert.True(materials[0].TryGetColour(Material.ColorProperty, out var named));
        Assert.Equal(new Colour(1f, 0f, 0f, 0.4f), named);
        Assert.Equal(new Colour(0f, 0f, 1f, 0.4f), materials[1].Colour);
        foreach (var m in materials)
        {
            Assert.Equal(1, m.GetInt(Material.SrcBlend));
            Assert.Equal(10, m.GetInt(Material.DstBlend));
            Assert.Equal(0, m.GetInt(Material.ZWrite));
            Assert.True(m.IsKeywordEnabled(Material.AlphaPremultiplyKeyword));
            Assert.False(m.IsKeywordEnabled(Material.AlphaBlendKeyword));
            Assert.False(m.IsKeywordEnabled(Material.AlphaTestKeyword));
            Assert.Equal(3002, m.RenderQueue);
        }

        // The old materials, the copy not yet passed and a fresh copy are all untouched.
        Assert.DoesNotContain(materials, m => originals.Contains(m));
        Assert.All(originals, m => Assert.Equal(Material.OpaqueQueue, m.RenderQueue));
        Assert.All(ahead.GetComponent<MeshRenderer>()!.Materials, m => Assert.False(m.IsTransparent));
        Assert.Equal(new Colour(1f, 0f, 0f, 1f), template.Build().GetComponent<MeshRenderer>()!.Materials[0].Colour);
    }

    /// <summary>
    /// Marker has neither a renderer nor a Profile, so the fader must still set its flag and leave
    /// the score list empty.
    /// </summary>
    [Fact]
    public void An_obstacle_with_nothing_drawn_and_no_points_still_fades_without_complaint()
    {
        var scene = GameSession.Open(new Scene()).Scene;
        var empty = scene.Add(new SceneObject("Marker") { LocalPosition = new Vector3(0f, 0f, 1f) });
        var fader = empty.AddComponent<ToAlpha>();
        GameBlock.z = 2f;

        scene.Tick(Frame);

        Assert.True(fader.IsTransparent);
        Assert.Empty(GameBlock.scoreList);
    }

    [Fact]
    public void In_a_built_level_only_the_obstacles_behind_the_block_fade_and_each_scores()
    {
        DataSaver.SetLevel(30);
        // A fixed seed, with the fixed level, makes the random choices repeat from run to run.
        Randomness.Source = new SystemRandomSource(5);
        var scene = GameScene.Build(new Scene());
        scene.Tick(Frame);
        scene.Tick(Frame);
        var faders = scene.FindAll<ToAlpha>();
        // Assert.All passes on an empty list, so this guards the check after it; the same goes for
        // the passed list below.
        Assert.NotEmpty(faders);
        Assert.All(faders, f => Assert.False(f.IsTransparent));

        var block = scene.FindActive("Block")!;
        block.Position = new Vector3(0f, 0.4f, 120f);
        // Cleared after the warm-up frames, so the final count covers only what the jump to depth
        // 120 scores.
        GameBlock.scoreList.Clear();
        scene.Tick(Frame);

        // Compared with the block's position after the tick, since the block may have moved during
        // it.
        var passed = faders.Where(f => f.Object.Position.Z <= block.Position.Z).ToList();
        Assert.NotEmpty(passed);
        Assert.All(faders, f => Assert.Equal(passed.Contains(f), f.IsTransparent));
        // A passed fader without a Profile fades but adds no entry, so only those with one are
        // counted.
        Assert.Equal(passed.Count(f => f.Object.GetComponent<Profile>() is not null), GameBlock.scoreList.Count);
        // The source is static; a new default one is put back for the tests that follow.
        Randomness.Source = new SystemRandomSource();
    }

    /// <summary>
    /// The colour is given without alpha and so starts opaque, the 1 that the unfaded cases expect.
    /// </summary>
    private static SceneObject Obstacle(string name, float z, long score)
    {
        var obstacle = new SceneObject(name) { LocalPosition = new Vector3(0f, 0.5f, z) };
        obstacle.AddComponent(new MeshRenderer(new Material(name, new Colour(0.9f, 0.3f, 0.2f))));
        obstacle.AddComponent(new Profile { score = score, standaloneRate = 1f });
        return obstacle;
    }

    private static SceneObject Drawn(string name, SceneObject parent)
    {
        var child = new SceneObject(name);
        child.AddComponent(new MeshRenderer(new Material(name, new Colour(0.2f, 0.6f, 0.9f))));
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }

    /// <summary>
    /// Looks the material up afresh on each call, because a fade swaps it for a copy. The object
    /// must have a renderer, or this throws.
    /// </summary>
    private static Material Surface(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material;
}
