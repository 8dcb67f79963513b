using System.Numerics;
using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// Ten seconds of play on level 50 of the game scene, steered by a fixed pattern of swipes and
/// double taps: one operation is one frame, game logic and physics together. A crashed block
/// is revived at once so the run goes on. After the runs, the share of frames that allocated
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

    private readonly PatternTouches touches = new();
    private Scene scene = null!;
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
        GameScene.ResetStatics();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(50);
        Randomness.Source = new SystemRandomSource(20261223);
        scene = GameScene.Build();
        scene.Input.Source = touches;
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
        touches.Restart(scene.Time.FrameCount);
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
            + $"The block ran {distance / Math.Max(1, frames / FramesPerRun):0} units per run and was revived {revivals} times.");
    }

    /// <summary>
    /// One finger on a fixed cycle: a one-lane swipe every half second, alternating two to the
    /// right and two to the left, and a double tap every six seconds. Allocates nothing.
    /// </summary>
    private sealed class PatternTouches : ITouchSource
    {
        private const int SwipeEvery = 30;
        private const int TapsEvery = 360;
        private static readonly Vector2 Centre = new(540, 900);
        private long startFrame;
        private long frame;

        public void Restart(long atFrame)
        {
            startFrame = atFrame;
            frame = atFrame;
        }

        public void Poll(TouchFrame touchFrame)
        {
            var t = frame++ - startFrame;
            if (t < 0)
            {
                return;
            }

            var tapStep = t % TapsEvery;
            if (tapStep < 4)
            {
                // Down, up, down, up: two releases a frame apart.
                touchFrame.Add(new Touch(0, Centre, Vector2.Zero, tapStep % 2 == 0 ? TouchPhase.WentDown : TouchPhase.Lifted));
                return;
            }

            var step = t % SwipeEvery;
            var right = t / SwipeEvery % 4 < 2;
            var end = Centre + new Vector2(right ? 160 : -160, 0);
            switch (step)
            {
                case 10:
                    touchFrame.Add(new Touch(0, Centre, Vector2.Zero, TouchPhase.WentDown));
                    break;
                case 11:
                    touchFrame.Add(new Touch(0, Vector2.Lerp(Centre, end, 0.5f), Vector2.Zero, TouchPhase.Moved));
                    break;
                case 12:
                    touchFrame.Add(new Touch(0, end, Vector2.Zero, TouchPhase.Lifted));
                    break;
            }
        }
    }
}
