/*
 * Checks what ChangeRenderMode writes to a material: the blend factors, the depth write, the three
 * alpha keywords and the render queue. The theory covers the four modes, starting with all three
 * keywords on, and also reads the results back through IsTransparent and WritesDepth. The other
 * test passes a mode outside the four and expects the material to stay as it was.
 */
using Laneway.Engine.Look;
using Laneway.Game;
using static Laneway.Game.Scenery.StandardShaderUtils;

namespace Laneway.Game.Tests.Scenery;

public class StandardShaderUtilsTests
{
    [Theory]
    [InlineData(BlendMode.Opaque, 1, 0, 1, false, false, false, -1)]
    [InlineData(BlendMode.Cutout, 1, 0, 1, true, false, false, 2450)]
    [InlineData(BlendMode.Fade, 5, 10, 0, false, true, false, 3000)]
    [InlineData(BlendMode.Transparent, 1, 10, 0, false, false, true, 3002)]
    public void Each_mode_sets_blend_depth_keywords_and_queue(BlendMode mode, int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue)
    {
        // Start from the opposite of every keyword so each one is seen to be switched.
        var material = new Material("m", Colour.White) { RenderQueue = 1234 };
        foreach (var keyword in new[] { Material.AlphaTestKeyword, Material.AlphaBlendKeyword, Material.AlphaPremultiplyKeyword })
        {
            material.EnableKeyword(keyword);
        }

        ChangeRenderMode(material, mode);

        // The fallback of -9 matches no expected value, so a property that was never written
        // fails.
        Assert.Equal(src, material.GetInt(Material.SrcBlend, -9));
        Assert.Equal(dst, material.GetInt(Material.DstBlend, -9));
        Assert.Equal(zWrite, material.GetInt(Material.ZWrite, -9));
        Assert.Equal(test, material.IsKeywordEnabled(Material.AlphaTestKeyword));
        Assert.Equal(blend, material.IsKeywordEnabled(Material.AlphaBlendKeyword));
        Assert.Equal(premultiply, material.IsKeywordEnabled(Material.AlphaPremultiplyKeyword));
        Assert.Equal(queue, material.RenderQueue);
        // Queues 3000 and 3002 count as transparent, while 2450 and -1 do not.
        Assert.Equal(queue >= 3000, material.IsTransparent);
        Assert.Equal(zWrite == 1, material.WritesDepth);
    }

    [Fact]
    public void A_mode_outside_the_four_changes_nothing()
    {
        var material = new Material("m", Colour.White) { RenderQueue = 2100 };
        material.SetInt(Material.SrcBlend, 7);

        ChangeRenderMode(material, (BlendMode)4);

        Assert.Equal(2100, material.RenderQueue);
        Assert.Equal(7, material.GetInt(Material.SrcBlend));
        // HasInt tells a property that was never set from one that was set to a default.
        Assert.False(material.HasInt(Material.DstBlend));
        Assert.Empty(material.Keywords);
    }
}
