/*
 * Builds the real game scene on a fresh store at level 1 with a fixed seed, starts the run
 * directly and feeds it one scripted swipe. Block and camera positions taken before the start are
 * compared with those after about three seconds.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.Block;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>The real game scene with its catalogue and layout, played by scripted gestures.</summary>
public class WholeLevelTests
{
    [Fact]
    public void Level_one_runs_forward_and_follows_a_swipe_into_the_next_lane()
    {
        GameScene.ResetStatics();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(1);
        Randomness.Source = new SystemRandomSource(3);
        var touches = new ScriptedTouches();
        var scene = GameScene.Build();
        scene.Input.Source = touches;
        var host = new HeadlessHost(scene, 1f / 60f);

        host.RunSeconds(1);
        var block = scene.FindActive("Block")!;
        var camera = scene.FindActive("Camera")!;
        var start = block.Position;
        var cameraStart = camera.Position;
        Assert.Equal(0f, start.X, 2);

        GameBlock.PlayNow();
        host.RunSeconds(0.5);
        // A quick stroke 200 to the right, which should move the block from X 0 to the lane at X
        // 1.
        touches.Swipe(new Vector2(400, 900), new Vector2(600, 900), 0.05);
        // Remembers that the lane was reached in any of the 150 frames, since the block need not
        // still be there at the end.
        var reachedLane = false;
        for (var frame = 0; frame < 150; frame++)
        {
            host.RunFrames(1);
            reachedLane |= MathF.Abs(block.Position.X - 1f) < 0.05f;
        }

        Assert.True(reachedLane);
        Assert.True(block.Position.Z > start.Z + 35f, $"z {block.Position.Z}");
        Assert.True(camera.Position.Z > cameraStart.Z + 30f);
        Assert.NotNull(scene.FindActive("Score Label"));
    }
}
