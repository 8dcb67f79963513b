using System.Diagnostics;
using System.Globalization;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.WindowBench;

/// <summary>
/// The game without a window from a given level on, steered by the autopilot through whole
/// levels: the mean frame (game logic and physics) outside the frames that build a level (the
/// build and the next frame, which collects behind the cover) and those frames on their own,
/// and what the frames allocate.
/// </summary>
internal static class HeadlessLevels
{
    private const float Delta = 1f / 60f;

    public static void Run(long level, int frames, int warmup)
    {
        Log.SetSinks();
        if (warmup > 0)
        {
            // A scene played and dropped first, so the measured one runs compiled code and not
            // the first tiers of a fresh process (as it does after the window part).
            var (warm, _) = Start(level);
            for (var i = 0; i < warmup; i++)
            {
                warm.Tick(Delta);
            }
        }

        var (scene, maker) = Start(level);
        for (var i = 0; i < 120; i++)
        {
            scene.Tick(Delta);
        }

        var times = new List<double>(frames);
        var buildTimes = new List<double>();
        var allocating = 0;
        var allocated = 0L;
        var largest = 0L;
        var bare = 0;
        var bareBytes = 0L;
        var idle = 0;
        var idleBytes = 0L;
        var builds = 0;
        var afterBuild = false;
        var collections = GC.CollectionCount(0);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var made = scene.ComponentsCreated;
            var started = scene.ComponentsStarted;
            var routines = scene.RoutinesStarted;
            var built = maker.builds;
            clock.Restart();
            scene.Tick(Delta);
            var elapsed = clock.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (maker.builds != built || maker.IsBuilding)
            {
                // Every frame of a build spread over several, the last one included.
                buildTimes.Add(elapsed);
                if (maker.builds != built)
                {
                    builds++;
                    afterBuild = true;
                }

                continue;
            }

            if (afterBuild)
            {
                afterBuild = false;
                buildTimes.Add(elapsed);
                continue;
            }

            times.Add(elapsed);
            if (bytes > 0)
            {
                allocating++;
                allocated += bytes;
                largest = Math.Max(largest, bytes);
                if (scene.ComponentsCreated == made)
                {
                    // Nothing was made in this frame, and yet it allocated.
                    bare++;
                    bareBytes += bytes;
                    if (scene.ComponentsStarted == started && scene.RoutinesStarted == routines)
                    {
                        // Nor did anything made earlier start, nor any routine: an idle frame.
                        idle++;
                        idleBytes += bytes;
                    }
                }
            }
        }

        var mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless from level {level} to {maker.level}, {frames} frames ({builds} builds, their frames and the next left out):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  mean {mean * 1000:0} us ({mean / FrameStats.Budget * 100:0.00} % of 16.67 ms), p50 {FrameStats.Percentile(times, 0.5) * 1000:0} us, p99 {FrameStats.Percentile(times, 0.99) * 1000:0} us, max {times.Max():0.00} ms"));
        if (buildTimes.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rebuild frames {buildTimes.Count}: mean {buildTimes.Average():0.00} ms, max {buildTimes.Max():0.00} ms, over 8 ms {buildTimes.Count(static t => t > 8)}; per frame {string.Join(' ', buildTimes.Select(static t => t.ToString("0.0", CultureInfo.InvariantCulture)))}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocating frames {allocating} of {times.Count}, {allocated} B in all, largest {largest} B; of them {bare} frames ({bareBytes} B) created no component, {idle} ({idleBytes} B) also started no component or routine; gen0 collections {GC.CollectionCount(0) - collections}"));
    }

    private static (Scene Scene, Maker Maker) Start(long level)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetIsControlShown(false);
        DataSaver.SetIsRateItShown(true);
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(20261226);
        var scene = GameScene.Build();
        scene.Input.Source = new Autopilot(scene) { Revive = ReviveChoice.Watch };
        return (scene, scene.FindFirst<Maker>()!);
    }
}
