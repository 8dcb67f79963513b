using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Bench;

/// <summary>One frame of the loop over 1,000 idle objects, a quarter of them with a mesh renderer.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int ObjectCount = 1000;
    private Scene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        var material = new Material("Idle", Colour.White);
        for (var i = 0; i < ObjectCount; i++)
        {
            var item = new SceneObject($"Idle {i}");
            item.AddComponent(new Ticker());
            if (i % 4 == 0)
            {
                item.AddComponent(new MeshRenderer(material));
            }

            scene.Add(item);
        }

        // Past the first frame, so every component has started.
        scene.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => scene.Tick(1f / 60f);

    private sealed class Ticker : Component
    {
        private float total;

        protected override void OnFrame() => total += Scene.Time.Delta;
    }
}
