using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// Ten seconds of play on level 50 of the game scene, steered by the autopilot as a player
/// would steer: one operation is one frame, game logic and physics together, the autopilot's
/// look ahead included. A crashed block is revived at once so the run goes on. After the runs, the share of frames that allocated
/// nothing (the steady frames) is printed; the frames that allocate are the ones in which
/// something is created, such as a points label or a crash effect.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class BlockRunBenchmarks
{
    private const float Delta = 1f / 60f;
    private const int FramesPerRun = 600;

    private Scene scene = null!;
    private Autopilot pilot = null!;
    private Maker maker = null!;
    private long frames;
    private long steadyFrames;
    private long allocatingBytes;
    private long revivals;
    private double distance;
    private float startZ;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(50);
        Randomness.Source = new SystemRandomSource(20261223);
        scene = GameScene.Build();
        pilot = new Autopilot(scene);
        scene.Input.Source = pilot;
        maker = scene.FindFirst<Maker>()!;
        scene.Tick(Delta);
    }

    [IterationSetup]
    public void NewRun()
    {
        maker.RetryLevel();
        for (var i = 0; i < 40; i++)
        {
            scene.Tick(Delta);
        }

        Block.PlayNow();
        startZ = Block.z;
        for (var i = 0; i < 30; i++)
        {
            scene.Tick(Delta);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void PlayFrames()
    {
        for (var i = 0; i < FramesPerRun; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Tick(Delta);
            var block = maker.Object.FindChild("Block");
            if (block is not null && !block.ActiveSelf)
            {
                maker.ReviveBlock();
                revivals++;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (allocated == 0)
            {
                steadyFrames++;
            }
            else
            {
                allocatingBytes += allocated;
            }
        }
    }

    [IterationCleanup]
    public void EndRun() => distance += Block.z - startZ;

    [GlobalCleanup]
    public void Report()
    {
        var allocating = frames - steadyFrames;
        Console.WriteLine(
            $"// Steady frames: {steadyFrames} of {frames} allocated 0 bytes; the other {allocating} allocated "
            + $"{(allocating == 0 ? 0 : allocatingBytes / allocating)} bytes each on average. "
            + $"The block ran {distance / Math.Max(1, frames / FramesPerRun):0} units per run, was revived {revivals} times "
            + $"and changed lanes by {pilot.Swipes} swipes.");
    }
}
