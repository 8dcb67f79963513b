using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// A whole level build on the game scene: the frame in which the controller clears the last
/// level, generates the road and obstacles and creates their objects, and the old objects go.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBuildBenchmarks
{
    private Scene scene = null!;
    private Maker maker = null!;

    [Params(1L, 50L, 212L)]
    public long Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(Level);
        Randomness.Source = new SystemRandomSource(20261222);
        scene = GameScene.Build();
        maker = scene.FindFirst<Maker>()!;
        scene.Tick(1f / 60f);
    }

    [Benchmark]
    public int RebuildLevel()
    {
        maker.RetryLevel();
        scene.Tick(1f / 60f);
        return maker.builds;
    }
}
