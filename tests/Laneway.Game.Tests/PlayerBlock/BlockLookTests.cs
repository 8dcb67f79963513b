using System.Numerics;
using Laneway.Engine.Look;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>What the block shows of its state beyond its colour: the hurt flash and its shadow.</summary>
public class BlockLookTests
{
    [Fact]
    public void A_hit_lights_the_flash_over_the_block_which_fades_within_a_quarter_second()
    {
        var run = BlockScene.Create();
        var renderer = run.Object.GetComponent<MeshRenderer>()!;
        var flash = renderer.Materials.Single(m => m.Name == GameBlock.HurtFlashMaterial);
        Assert.True(renderer.CastsShadow);
        Assert.True(flash.IsTransparent);
        Assert.Equal(0f, flash.Colour.A);

        run.Control.normalForwardSpeed = 17f;
        run.Control.forwardSpeed = 17f;
        var z = run.Object.Position.Z + 3.5f;
        run.AddBox("Wall", new Vector3(0f, 0.75f, z), new Vector3(1f, 1.5f, 1f));
        Assert.True(run.Host.RunUntil(() => run.Block.Hits.Count > 0, 60));
        run.Host.RunFrames(1);

        Assert.InRange(flash.Colour.A, 0.5f, 0.9f);

        // The main colour is the damage tint alone; the flash never touches it.
        var tint = Colour.Lerp(BlockTemplates.BlockColour, new Colour(1f, 0f, 0f), (100f - run.Block.life) / 100f);
        Assert.Equal(tint, renderer.Material.Colour);

        run.Host.RunSeconds(GameBlock.HurtFlashTime);
        Assert.Equal(0f, flash.Colour.A);
    }
}
