/*
 * Checks how a MeshRenderer holds its materials and how a Material settles its blending, depth
 * writing and copying. The renderer tests follow one list through replacement and emptying, and
 * the material tests compare the derived state with the render queue and the properties set by
 * name.
 */
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Look;

public class MaterialListTests
{
    [Fact]
    public void A_renderer_keeps_its_own_list_and_its_first_entry_is_the_main_material()
    {
        var red = new Material("Red", new Colour(1f, 0f, 0f));
        var blue = new Material("Blue", new Colour(0f, 0f, 1f));
        var given = new List<Material> { red, blue };
        var renderer = new MeshRenderer(given);

        // Emptying the caller's list must not reach the renderer, which took a copy of the
        // entries.
        given.Clear();
        Assert.Equal([red, blue], renderer.Materials);
        Assert.Same(red, renderer.Material);

        var green = new Material("Green", new Colour(0f, 1f, 0f));
        // Setting the main material replaces entry 0 and leaves the rest in place, so blue stays
        // second.
        renderer.Material = green;
        Assert.Equal([green, blue], renderer.Materials);

        // With no entries there is no main material to read, so the getter throws. The setter
        // still works and makes the list one long.
        renderer.Materials = [];
        Assert.Throws<InvalidOperationException>(() => renderer.Material);
        renderer.Material = red;
        Assert.Equal([red], renderer.Materials);
    }

    [Theory]
    [InlineData(2000, false, BlendFactor.One, BlendFactor.Zero, true)] // opaque
    [InlineData(-1, false, BlendFactor.One, BlendFactor.Zero, true)] // the surface's own queue is opaque
    [InlineData(3000, false, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false)] // transparent, nothing set: plain alpha
    [InlineData(3002, true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, false)] // as set
    public void Blend_and_depth_follow_the_queue_unless_set(int queue, bool setFactors, BlendFactor source, BlendFactor destination, bool writesDepth)
    {
        var material = new Material("m", Colour.White) { RenderQueue = queue };
        if (setFactors)
        {
            // The factors are stored as plain integers: 1 reads back as One and 10 as
            // OneMinusSrcAlpha. ZWrite is not set in any row, so depth writing follows the queue
            // alone, with 3000 as the first transparent value.
            material.SetInt(Material.SrcBlend, 1);
            material.SetInt(Material.DstBlend, 10);
        }

        Assert.Equal(source, material.SourceFactor);
        Assert.Equal(destination, material.DestinationFactor);
        Assert.Equal(writesDepth, material.WritesDepth);
        Assert.Equal(queue >= 3000, material.IsTransparent);
    }

    [Fact]
    public void A_clone_shares_nothing()
    {
        var original = new Material("m", Colour.White) { RenderQueue = 3000 };
        original.SetInt(Material.ZWrite, 1);
        original.SetColour(Material.ColorProperty, Colour.White);
        original.EnableKeyword(Material.AlphaBlendKeyword);

        // Every kind of state is changed on the copy and then read on the original: an integer, a
        // named colour, a keyword and the main colour. If the clone reused one of the collections,
        // the original would show the change.
        var copy = original.Clone();
        copy.SetInt(Material.ZWrite, 0);
        copy.SetColour(Material.ColorProperty, Colour.Black);
        copy.DisableKeyword(Material.AlphaBlendKeyword);
        copy.Colour = Colour.Clear;

        Assert.Equal(1, original.GetInt(Material.ZWrite));
        Assert.True(original.TryGetColour(Material.ColorProperty, out var named) && named == Colour.White);
        Assert.True(original.IsKeywordEnabled(Material.AlphaBlendKeyword));
        Assert.Equal(Colour.White, original.Colour);
    }
}
