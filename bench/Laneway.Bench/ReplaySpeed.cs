using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Bench;

/// <summary>
/// How fast a kept run replays headless (what --verify does), as a multiple of the time it was
/// played in, and how large its file is per minute of play: runs played by the autopilot at
/// 60 and 144 frames per second, each replayed several times on this one thread.
/// </summary>
public static class ReplaySpeed
{
    public static void Run()
    {
        Log.SetSinks();
        foreach (var fps in new[] { 60, 144 })
        {
            foreach (var level in new long[] { 5, 30 })
            {
                var recording = Record(level, fps);
                var bytes = ReplayFile.ToBytes(recording).Length;
                ReplayRun.Verify(recording); // warm up
                var times = new List<double>();
                for (var i = 0; i < 5; i++)
                {
                    var clock = Stopwatch.StartNew();
                    var outcome = ReplayRun.Verify(recording);
                    times.Add(clock.Elapsed.TotalSeconds);
                    if (!outcome.Matches)
                    {
                        Console.WriteLine($"diverged at {fps} fps, level {level}");
                    }
                }

                times.Sort();
                var median = times[times.Count / 2];
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{fps,3} fps, level {level,2}: {recording.Seconds,5:0.0} s of play, {recording.FrameCount,6} frames, replayed in {median * 1000,6:0} ms median of 5 ({recording.Seconds / median,5:0}x real time); file {bytes,6} bytes ({bytes / (recording.Seconds / 60) / 1024,5:0.0} KB per minute); {recording.End}; load average {LoadAverage()}"));
            }
        }
    }

    /// <summary>The machine's load average over 1, 5 and 15 minutes, where the system tells it: figures taken beside other work are slower.</summary>
    private static string LoadAverage()
    {
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ');
            return fields.Length >= 3 ? $"{fields[0]} {fields[1]} {fields[2]}" : "unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static RunRecording Record(long level, int fps)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder: null, seed: 17);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / fps);
        host.RunUntil(() => recorder.LastRun is not null, fps * 600);
        return recorder.LastRun ?? throw new InvalidOperationException($"the run at level {level} never ended");
    }
}
