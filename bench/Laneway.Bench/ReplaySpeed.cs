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
/// 60 and 144 frames per second, each replayed several times on this one thread once warmed up.
/// Beside the wall-clock multiple it gives the one by the process's processor time, which
/// other work on a loaded machine does not stretch (run it pinned to one core: taskset -c N).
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
                // Warmed up until the frame loop's code has been compiled at its final tier.
                for (var i = 0; i < Warmups; i++)
                {
                    ReplayRun.Verify(recording);
                }

                var walls = new List<double>();
                var cpus = new List<double>();
                var builds = new List<double>();
                using var process = Process.GetCurrentProcess();
                for (var i = 0; i < Timed; i++)
                {
                    // As --verify does it, with the scene's build timed apart from the frames.
                    process.Refresh();
                    var cpuBefore = process.TotalProcessorTime;
                    var clock = Stopwatch.StartNew();
                    var run = ReplayRun.Open(recording);
                    run.Scene.Undrawn = true;
                    builds.Add(clock.Elapsed.TotalSeconds);
                    while (run.Step())
                    {
                    }

                    walls.Add(clock.Elapsed.TotalSeconds);
                    process.Refresh();
                    cpus.Add((process.TotalProcessorTime - cpuBefore).TotalSeconds);
                    if (run.LastEnd != recording.End)
                    {
                        Console.WriteLine($"diverged at {fps} fps, level {level}");
                    }
                }

                var wall = Median(walls);
                var cpu = Median(cpus);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{fps,3} fps, level {level,2}: {recording.Seconds,5:0.0} s of play, {recording.FrameCount,6} frames, replayed in {wall * 1000,5:0} ms ({recording.Seconds / wall,4:0}x real time; {cpu * 1000,5:0} ms of processor time, {recording.Seconds / cpu,4:0}x; building the scene {Median(builds) * 1000,3:0} ms; medians of {Timed}); file {bytes,5} bytes ({bytes / (recording.Seconds / 60) / 1024,4:0.0} KB per minute); {recording.End}; load average {LoadAverage()}"));
            }
        }
    }

    private const int Warmups = 4;
    private const int Timed = 7;

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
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
