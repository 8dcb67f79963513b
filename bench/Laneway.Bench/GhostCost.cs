using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Bench;

/// <summary>
/// What the ghost of the best run costs: how long the worker takes to work a kept run out into
/// its track (as a multiple of the run's real time), and what the frames of play pay with the
/// ghost shown against the same game without it: bytes allocated on the frame loop's thread per
/// frame and the mean time of a frame.
/// </summary>
public static class GhostCost
{
    private const int Fps = 60;
    private const int PlayFrames = 900;

    // Frames after the level's build, while the worker replays the best run (it needs a few hundred ms).
    private const int LoadingFrames = 30;

    public static void Run()
    {
        Log.SetSinks();
        foreach (var level in new long[] { 5, 30 })
        {
            var folder = Directory.CreateTempSubdirectory("laneway-ghost-bench-").FullName;
            try
            {
                var best = Record(level, seed: 17);
                ReplayFile.Write(Path.Combine(folder, RunRecorder.BestFileName(null, level)), best);
                GhostTrack.Record(best); // warm up
                var times = new List<double>();
                for (var i = 0; i < 5; i++)
                {
                    var clock = Stopwatch.StartNew();
                    GhostTrack.Record(best);
                    times.Add(clock.Elapsed.TotalSeconds);
                }

                times.Sort();
                var track = times[times.Count / 2];
                // Each way once to warm up, then the better of three, taken in turns.
                Play(level, folder);
                Play(level, null);
                var with = Best(Enumerable.Range(0, 3).Select(_ => Play(level, folder)));
                var without = Best(Enumerable.Range(0, 3).Select(_ => Play(level, null)));
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"level {level,2}: best run {best.Seconds,5:0.0} s of play worked out in {track * 1000,5:0} ms median of 5 ({best.Seconds / track,4:0}x real time)"));
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"  {LoadingFrames} frames after the build, while the worker works: longest {with.LoadingMax,6:0.00} ms, mean {with.LoadingMean,5:0.00} ms (without a ghost: {without.LoadingMax,6:0.00} / {without.LoadingMean,5:0.00} ms)"));
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"  {PlayFrames} frames of play, ghost drawn on {with.Shown}: {with.Bytes,6:0.0} B and {with.Milliseconds,5:0.000} ms a frame on the frame loop's thread (without a ghost: {without.Bytes,6:0.0} B, {without.Milliseconds,5:0.000} ms)"));
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// A game from its first frame (the level's build, which sets the worker going when a folder is
    /// given): the longest and the mean of the next frames while the worker works; then, the track
    /// in hand and the run started, frames of play measured.
    /// </summary>
    private static (double Bytes, double Milliseconds, int Shown, double LoadingMax, double LoadingMean) Play(long level, string? folder)
    {
        var (scene, _) = Start(level, seed: 23);
        var ghost = folder is null ? null : Ghost.Add(scene, folder);
        var host = new HeadlessHost(scene, 1f / Fps);
        host.RunFrames(1);
        var longest = 0d;
        var total = 0d;
        for (var i = 0; i < LoadingFrames; i++)
        {
            var frame = Stopwatch.StartNew();
            host.RunFrames(1);
            var ms = frame.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
        }

        if (ghost is not null && !ghost.WaitForTrack(TimeSpan.FromMinutes(2)))
        {
            throw new InvalidOperationException("the best run was not worked out");
        }

        host.RunUntil(() => Block.IsStarted, Fps * 30);
        host.RunFrames(Fps);

        // What the worker left is collected here, not inside the frames measured: the cost per
        // frame is the ghost's own. (The collections it causes are counted apart.)
        var collections = GC.CollectionCount(0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var shown = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var allocating = 0;
        var before = bytes;
        for (var i = 0; i < PlayFrames; i++)
        {
            host.RunFrames(1);
            if (ghost is { IsShown: true })
            {
                shown++;
            }

            var now = GC.GetAllocatedBytesForCurrentThread();
            allocating += now > before ? 1 : 0;
            before = now;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    ({(ghost is null ? "without" : "with")} the ghost: {allocating} of {PlayFrames} frames allocated; {GC.CollectionCount(0) - collections} collections)"));

        var elapsed = clock.Elapsed.TotalMilliseconds;
        return ((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)PlayFrames, elapsed / PlayFrames, shown, longest, total / LoadingFrames);
    }

    private static (double Bytes, double Milliseconds, int Shown, double LoadingMax, double LoadingMean) Best(
        IEnumerable<(double Bytes, double Milliseconds, int Shown, double LoadingMax, double LoadingMean)> runs) =>
        runs.MinBy(r => r.Milliseconds);

    private static RunRecording Record(long level, int seed)
    {
        var (scene, recorder) = Start(level, seed);
        var host = new HeadlessHost(scene, 1f / Fps);
        host.RunUntil(() => recorder.LastRun is not null, Fps * 600);
        return recorder.LastRun ?? throw new InvalidOperationException($"the run at level {level} never ended");
    }

    private static (Scene Scene, RunRecorder Recorder) Start(long level, int seed)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder: null, seed);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        return (scene, recorder);
    }
}
