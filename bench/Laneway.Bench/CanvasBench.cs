using System.Numerics;
using BenchmarkDotNet.Attributes;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Game;

namespace Laneway.Bench;

/// <summary>
/// The canvas's per-frame work on a busy screen: the running labels, the controls demo panel
/// and a dialog (about 60 elements), laid out from scratch, and touches routed through it.
/// </summary>
[MemoryDiagnoser]
public class CanvasBench
{
    private Scene scene = null!;
    private CanvasRoot canvas = null!;
    private ScriptedTouches touches = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        touches = new ScriptedTouches { ScreenSize = new Vector2(540f, 960f) };
        scene.Input.Source = touches;
        var root = new SceneObject("Canvas");
        canvas = root.AddComponent(new CanvasRoot());
        scene.Add(root);
        foreach (var template in new[] { BlockTemplates.LevelLabel, BlockTemplates.ScoreLabel, ScreenDemos.Controls, ScoreTemplates.LevelUpDialog })
        {
            template.Build().SetParent(root, keepWorldPosition: false);
        }

        scene.Tick(1f / 60f);
        Console.WriteLine($"// canvas: {canvas.DrawList.Count} drawn items per pass");
    }

    [Benchmark]
    public void Layout() => canvas.Layout();

    /// <summary>A whole frame with a finger held and moving on the slider: routing, handlers and both passes.</summary>
    [Benchmark]
    public void FrameWithFingerOnSlider()
    {
        if (touches.IsIdle)
        {
            touches.Down(new Vector2(200f, 520f)).MoveTo(new Vector2(400f, 520f), 1.0).MoveTo(new Vector2(200f, 520f), 1.0).Lift();
        }

        scene.Tick(1f / 60f);
    }
}
