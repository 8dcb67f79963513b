/*
 * Covers two steps between a material and a draw call: BlendState.Of derives a state from the
 * material's settings, and DrawList sorts entries and merges neighbours of the same shape and
 * state into runs. The list tests follow one order of calls: Add for each entry, then Sort, then
 * reading Sorted and Runs. The material tests set blend factors and keywords and compare the
 * resulting state.
 */
using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Desktop.Tests;

public class DrawListTests
{
    private static readonly BlendState Premultiplied = BlendState.Premultiplied;
    private static readonly BlendState Alpha = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, false);

    [Fact]
    public void Entries_sort_by_queue_then_state_then_far_to_near_and_neighbours_merge_into_runs()
    {
        var list = new DrawList();

        // Tag each entry by its translation x so the order can be read back.
        void Add(int tag, MeshShape shape, BlendState state, int queue, float distance) =>
            list.Add(Matrix4x4.CreateTranslation(tag, 0f, 0f), shape, state, queue, distance * distance);

        Add(1, MeshShape.Box, Premultiplied, 3002, 10f);
        Add(2, MeshShape.Box, Premultiplied, 3002, 30f);
        Add(3, MeshShape.Box, Alpha, 3000, 5f);
        Add(4, MeshShape.Sphere, Premultiplied, 3002, 20f);
        Add(5, MeshShape.Box, Premultiplied, 3002, 40f);
        Add(6, MeshShape.Box, Alpha, 3000, 50f);
        Add(7, MeshShape.Box, Premultiplied, 3002, 10f);

        list.Sort();

        var order = list.Sorted.Take(list.Count).Select(m => (int)m.M41).ToArray();
        // Queue 3000 comes first, with 6 at distance 50 before 3 at distance 5. In queue 3002 the
        // distances run 40, 30, 20, 10, 10, and the tied entries 1 and 7 keep the order they were
        // added in.
        Assert.Equal([6, 3, 5, 2, 4, 1, 7], order);
        // A run holds its first index, its count, the shape and the state. The sphere at distance
        // 20 lies between the boxes and splits them into two runs: far-to-near order is kept even
        // though it costs an extra run.
        Assert.Equal(
            [
                new DrawRun(0, 2, MeshShape.Box, Alpha),
                new DrawRun(2, 2, MeshShape.Box, Premultiplied),
                new DrawRun(4, 1, MeshShape.Sphere, Premultiplied),
                new DrawRun(5, 2, MeshShape.Box, Premultiplied),
            ],
            list.Runs.ToArray());
    }

    [Fact]
    public void Many_faded_boxes_of_one_state_are_one_call_and_a_cleared_list_starts_empty()
    {
        var list = new DrawList();
        for (var i = 0; i < 500; i++)
        {
            list.Add(Matrix4x4.CreateTranslation(0f, 0f, i), MeshShape.Box, Premultiplied, 3002, i * i);
        }

        list.Sort();
        Assert.Equal(500, list.Count);
        Assert.Equal([new DrawRun(0, 500, MeshShape.Box, Premultiplied)], list.Runs.ToArray());
        // The box added last is the farthest, at a squared distance of 499 * 499, so it moves to
        // the front.
        Assert.Equal(499f, list.Sorted[0].M43);

        list.Clear();
        // Sorting again after the clear shows that no run of the earlier 500 entries is left
        // behind.
        list.Sort();
        Assert.Equal(0, list.Count);
        Assert.True(list.Runs.IsEmpty);
    }

    [Fact]
    public void A_material_made_transparent_by_fading_draws_premultiplied_without_depth_writes()
    {
        var material = new Material("m", new Colour(1f, 0f, 0f, 0.4f)) { RenderQueue = 3002 };
        material.SetInt(Material.SrcBlend, 1);
        material.SetInt(Material.DstBlend, 10);
        material.SetInt(Material.ZWrite, 0);
        material.EnableKeyword(Material.AlphaPremultiplyKeyword);

        Assert.Equal(Premultiplied, BlendState.Of(material));
        // With no blend factor or keyword set, a material in queue 3000 gets the plain alpha
        // state.
        Assert.Equal(Alpha, BlendState.Of(new Material("plain", Colour.White) { RenderQueue = 3000 }));
    }

    // What a transparent material asks for decides how its batch is drawn: a soft patch added
    // to what is drawn (a lamp's pool of light) glows, one laid over it is a shadow, the rest lit.
    [Theory]
    [InlineData(false, 5, 1, (int)SurfaceKind.Lit)]
    [InlineData(false, 5, 10, (int)SurfaceKind.Lit)]
    [InlineData(true, 5, 1, (int)SurfaceKind.Glow)]
    [InlineData(true, 1, 10, (int)SurfaceKind.Shadow)]
    public void A_soft_patch_added_to_the_picture_is_drawn_as_light_and_one_laid_over_it_as_a_shadow(bool softPatch, int source, int destination, int kind)
    {
        var material = new Material("m", new Colour(1f, 0.8f, 0.5f, 0.3f)) { RenderQueue = Material.TransparentQueue };
        material.SetInt(Material.SrcBlend, source);
        material.SetInt(Material.DstBlend, destination);
        if (softPatch)
        {
            material.EnableKeyword(Material.SoftPatchKeyword);
        }

        var state = BlendState.Of(material);
        // The Shadow flag follows the soft-patch keyword alone, so it is true for a glow as well,
        // and Kind is what tells the two apart. With factors 5 and 1 the keyword by itself turns
        // Lit into Glow.
        Assert.Equal(softPatch, state.Shadow);
        Assert.Equal((SurfaceKind)kind, state.Kind);
        Assert.Equal(SurfaceKind.Shadow, BlendState.Shadows.Kind);
    }
}
