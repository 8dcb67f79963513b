/*
 * Times the pure generation step for three levels: Setup prepares the text resources and a seeded
 * random source, then each invocation makes a road and passes it on for obstacle placement.
 */
using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>The generation half of a level build: the road, the candidates and the obstacle groups.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class GenerationBenchmarks
{
    [Params(1L, 50L, 212L)]
    public long Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Log.SetSinks();
        // Seeded once per Level value and not reset between invocations.
        Randomness.Source = new SystemRandomSource(20261222);
    }

    [Benchmark]
    public int GenerateLevel()
    {
        var road = Generator.GetGenRoad(1);
        var obstacles = Generator.GetObsForRoad(LevelSystem.GetGenGroupSpace(Level), LevelSystem.GetGenObElem(Level), road);
        // Returning both counts keeps the work from being optimised away.
        return road.Count + obstacles.Count;
    }
}
