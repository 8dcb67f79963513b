using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Laneway.Desktop;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;
using Raylib_cs;

namespace Laneway.Bench;

/// <summary>
/// Rendered frames of level 50 in the real window, uncapped, with the full cloud field and
/// without it: one operation is one frame (game step, drawing and the buffer swap, where the
/// software rasteriser finishes its work). Runs alternate between the two in one process, so
/// both see the same machine; each run rebuilds the level, and without clouds the field still
/// grows its clusters but creates no objects. After the runs the median and 99th percentile of
/// each kind of frame are printed, with the clouds drawn and the share of the frame they cost.
/// Needs a display: run it under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>.
/// </summary>
[MedianColumn]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(60)]
public class CloudFieldFrameBench
{
    private const float Delta = 1f / 60f;
    private const int FramesPerRun = 100;

    private readonly Samples with = new();
    private readonly Samples without = new();
    private Template? cloud;
    private bool clouds;
    private Scene scene = null!;
    private Maker maker = null!;
    private CloudSystem field = null!;
    private SceneRenderer? renderer;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            throw new InvalidOperationException(DisplayProbe.NoDisplayMessage);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopHost.WindowWidth, DesktopHost.WindowHeight, "Laneway bench");
        Raylib.SetTargetFPS(0);
        renderer = new SceneRenderer();

        Log.SetSinks();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(50);
        Randomness.Source = new SystemRandomSource(20261224);
        scene = GameScene.Build();
        scene.Input.Source = new Autopilot(scene);
        maker = scene.FindFirst<Maker>()!;
        field = scene.FindFirst<CloudSystem>()!;
        cloud = field.cloud;
        scene.Tick(Delta);

        // Both kinds of frame once before any is kept, so neither pays for the first compilation.
        for (var warm = 0; warm < 10; warm++)
        {
            NewRun();
            RenderedFrames();
        }

        with.Clear();
        without.Clear();
    }

    [IterationSetup]
    public void NewRun()
    {
        clouds = !clouds;
        field.cloud = clouds ? cloud : null;
        maker.RetryLevel();
        for (var i = 0; i < 40; i++)
        {
            scene.Tick(Delta);
        }

        Block.PlayNow();
    }

    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void RenderedFrames()
    {
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        for (var i = 0; i < FramesPerRun; i++)
        {
            var start = Stopwatch.GetTimestamp();
            scene.Tick(Delta);
            var ticked = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer!.Draw(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            var samples = clouds ? with : without;
            samples.Frame.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            samples.Step.Add(Stopwatch.GetElapsedTime(start, ticked).TotalMilliseconds);
            samples.Draw.Add(Stopwatch.GetElapsedTime(ticked, drawn).TotalMilliseconds);
            samples.Swap.Add(Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds);
            samples.Clouds += field.CloudObjects.Count;

            var block = maker.Object.FindChild("Block");
            if (block is not null && !block.ActiveSelf)
            {
                maker.ReviveBlock();
            }
        }

        // Processor time of every thread, the rasteriser's included: what the frames cost the
        // machine, whatever else it is running meanwhile.
        process.Refresh();
        (clouds ? with : without).Cpu.Add((process.TotalProcessorTime - cpuBefore).TotalMilliseconds / FramesPerRun);
    }

    [GlobalCleanup]
    public void Report()
    {
        if (with.Frame.Count > 0 && without.Frame.Count > 0)
        {
            Print("without clouds", without);
            Print("with clouds", with);
            var cost = (Percentile(with.Frame, 0.5) - Percentile(without.Frame, 0.5)) / Percentile(with.Frame, 0.5);
            var cpu = (with.Cpu.Average() - without.Cpu.Average()) / with.Cpu.Average();
            Console.WriteLine($"// The clouds cost {cost:P1} of the median frame and {cpu:P1} of the processor time per frame.");
        }

        renderer?.Dispose();
        renderer = null;
        Raylib.CloseWindow();
    }

    private static void Print(string name, Samples samples) => Console.WriteLine(
        $"// Frames {name}: {samples.Frame.Count}, p50 {Percentile(samples.Frame, 0.50):0.000} ms, "
        + $"p99 {Percentile(samples.Frame, 0.99):0.000} ms, {samples.Clouds / samples.Frame.Count} clouds on average; "
        + $"medians of the game step {Percentile(samples.Step, 0.50):0.000} ms, "
        + $"the drawing calls {Percentile(samples.Draw, 0.50):0.000} ms and the swap {Percentile(samples.Swap, 0.50):0.000} ms; "
        + $"processor time {samples.Cpu.Average():0.000} ms per frame over all threads.");

    private static double Percentile(List<double> samples, double share)
    {
        var sorted = samples.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private sealed class Samples
    {
        public void Clear()
        {
            Frame.Clear();
            Step.Clear();
            Draw.Clear();
            Swap.Clear();
            Cpu.Clear();
            Clouds = 0;
        }

        public List<double> Frame { get; } = [];

        public List<double> Step { get; } = [];

        public List<double> Draw { get; } = [];

        public List<double> Swap { get; } = [];

        /// <summary>Processor milliseconds per frame, one entry per run.</summary>
        public List<double> Cpu { get; } = [];

        public long Clouds { get; set; }
    }
}
