using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>The real game scene with its catalogue and layout, played by scripted gestures.</summary>
public class WholeLevelTests
{
    [Fact]
    public void Level_one_runs_forward_and_follows_a_swipe_into_the_next_lane()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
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

        // The play button, so the menu is out of the way of the swipe. Out to the next lane before
        // the first group (which starts at z 20), then back into the starting lane, which the
        // layout keeps clear for the first 1.5 s.
        scene.FindFirst<Starter>()!.PlayNow();
        host.RunSeconds(0.2);
        touches.Swipe(new Vector2(400, 900), new Vector2(600, 900), 0.05);
        var reachedLane = false;
        for (var frame = 0; frame < 24; frame++)
        {
            host.RunFrames(1);
            reachedLane |= MathF.Abs(block.Position.X - 1f) < 0.05f;
        }

        touches.Swipe(new Vector2(600, 900), new Vector2(400, 900), 0.05);
        host.RunSeconds(0.6);

        Assert.True(reachedLane);
        Assert.Equal(0f, block.Position.X, 1);
        Assert.True(block.Position.Z > start.Z + 17f, $"z {block.Position.Z}");
        Assert.True(camera.Position.Z > cameraStart.Z + 12f);
        Assert.Equal(GameBlock.max_life, block.GetComponent<GameBlock>()!.life);
        Assert.NotNull(scene.FindActive("Score Label"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_or_the_confirm_key_starts_the_run_and_a_catalogue_wall_in_the_lane_stops_and_hurts_the_block(bool confirmKey)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        Randomness.Source = new SystemRandomSource(8);
        var touches = new ScriptedTouches();
        var confirm = new ConfirmOnce();
        var scene = GameScene.Build();
        scene.Input.Source = new CombinedTouchSource(touches, confirm);
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunSeconds(0.5);

        // The road ahead of the start is free; a wall across every lane stands 20 units on.
        var maker = scene.FindFirst<Maker>()!;
        maker.AddBlockTo("Wall5", new Vector3(-2, 0.75f, 30));
        maker.AddBlockTo("Wall5", new Vector3(3, 0.75f, 30));
        var menu = scene.FindActive("Game Menu")!;
        Assert.False(GameBlock.IsStarted);

        if (confirmKey)
        {
            confirm.Pending = true;
        }
        else
        {
            touches.Tap(new Vector2(540, 960));
        }

        host.RunSeconds(0.3);
        Assert.True(GameBlock.IsStarted);
        Assert.False(menu.ActiveSelf);

        host.RunSeconds(3);
        var block = scene.FindActive("Block")?.GetComponent<GameBlock>();
        var life = block?.life ?? 0f;
        Assert.True(life < 100f, $"life {life}");
        var z = block?.Object.Position.Z ?? GameBlock.z;
        Assert.True(z < 30f, $"the block passed through the wall to z {z}");
    }

    private sealed class ConfirmOnce : ITouchSource
    {
        public bool Pending { get; set; }

        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed = Pending;
            Pending = false;
        }
    }
}
