using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// A level's obstacles from scratch: clear the previous level's objects (deferred, at the end
/// of a frame), generate, then create a copy of the obstacle template for every placement in
/// catalogue order, with the fading component, as the level flow does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelObjectsBenchmarks
{
    private Scene scene = null!;
    private SceneObject holder = null!;
    private Template[] catalogue = [];

    [Params(1L, 50L, 212L)]
    public long Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Log.SetSinks();
        Randomness.Source = new SystemRandomSource(20261222);
        scene = new Scene();
        holder = scene.Add(new SceneObject("Design"));
        catalogue = [.. ObstacleCatalogue.Obstacles()];
    }

    [Benchmark]
    public int BuildLevel()
    {
        var children = holder.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            scene.Destroy(children[i]);
        }

        scene.Tick(1f / 60f);
        var road = Generator.GetGenRoad(1);
        var placements = Generator.GetObsForRoad(LevelSystem.GetGenGroupSpace(Level), LevelSystem.GetGenObElem(Level), road);
        foreach (var template in catalogue)
        {
            foreach (var placement in placements)
            {
                if (string.Equals(placement.GetName(), template.Name, StringComparison.Ordinal))
                {
                    var copy = scene.CreateCopy(template, placement.GetPosition(), holder);
                    copy.AddComponent(new ToAlpha());
                    copy.LocalScale = placement.GetScale();
                }
            }
        }

        return holder.Children.Count;
    }
}
