using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Replays;

/// <summary>
/// Runs with a crash, a revive through the video stand-in and a finish. The stand-in answers
/// on a worker thread after a wall-clock delay, so its answers land on frames no replay could
/// repeat by itself: the recording keeps the frame each one was taken on.
/// </summary>
public sealed class ReplayReviveTests
{
    /// <summary>A game played by a slow autopilot (it crashes now and then and watches the video to revive), recorded from its build.</summary>
    private static RunRecording Record(long level, int seed, int fps)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene, new AutopilotHandicap(0.3f, 8)) { Revive = ReviveChoice.Watch };
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder: null, seed);
        var ads = AdSettings.Packaged();
        ads.Network.LoadSeconds = 0.02;
        ads.Network.FillRate = 1;
        GameScene.Build(scene, ads: ads, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / fps);
        Assert.True(host.RunUntil(() => recorder.LastRun is not null, fps * 300), "the run never ended");
        return recorder.LastRun!;
    }

    [Theory]
    [InlineData(30, 20L, 1)]
    [InlineData(60, 25L, 12)]
    [InlineData(144, 20L, 18)]
    public void A_run_revived_through_the_video_replays_to_the_same_end(int fps, long level, int seed)
    {
        var recording = Record(level, seed, fps);
        Assert.True(recording.End.Passed, $"the run ended {recording.End}");
        Assert.Contains(recording.VideoDeliveries, d => d.Kind == VideoDeliveryKind.Rewarded);
        Assert.Contains(recording.VideoDeliveries, d => d.Kind == VideoDeliveryKind.Closed);

        var file = ReplayFile.FromBytes(ReplayFile.ToBytes(recording), out var problem);
        Assert.Null(problem);
        Assert.Equal(recording.VideoDeliveries, file!.VideoDeliveries);
        var outcome = ReplayRun.Verify(file);
        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
        Assert.Equal(recording.FrameCount, outcome.Frames);

        // The replay's network answers nothing by itself: without the recorded deliveries no
        // video is ever ready, the crash ends the run and the replay says so.
        var bare = ReplayRun.Verify(file with { VideoDeliveries = [] });
        Assert.False(bare.Matches, $"replayed without the video: {bare.Replayed}");
    }

    [Fact]
    public void A_replay_nothing_draws_skips_the_layout_for_the_picture_and_plays_frame_for_frame_the_same()
    {
        // The revived run taps the offer, the video's close and a dialog: touches that need the
        // canvas to know what was shown on the frame before.
        var recording = Record(25, 12, 60);
        var drawn = ReplayRun.Open(recording);
        var undrawn = ReplayRun.Open(recording);
        undrawn.Scene.Undrawn = true;
        var frames = 0;
        while (drawn.Step())
        {
            Assert.True(undrawn.Step());
            frames++;
            Assert.Equal(StateOf(drawn.Scene), StateOf(undrawn.Scene));
        }

        Assert.False(undrawn.Step());
        Assert.Equal(recording.FrameCount, frames);
        Assert.Equal(recording.End, undrawn.LastEnd);
    }

    /// <summary>The block's place, the coins in hand and the screens on the canvas, as the scene holds them now.</summary>
    private static (float Z, long Coins, string Screens) StateOf(Scene scene)
    {
        using var inside = scene.Enter();
        var canvas = scene.Session.Canvas;
        var screens = canvas is null ? "" : string.Join(",", canvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        return (Block.z, DataState.GetCoins(), screens);
    }
}
