using System.Globalization;
using System.Numerics;
using Laneway.Desktop;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;
using Laneway.Game;
using Raylib_cs;
using EngineCamera = Laneway.Engine.Look.Camera;

namespace Laneway.WindowBench;

/// <summary>Screenshots of one level's picture: faded obstacles, grading, the trail, a hurt flash and a crash.</summary>
internal static class StaticShots
{
    private const float Frame = 1f / 60f;

    public static int Run(long level, string shots, int width, int height)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(1);
        var scene = GameScene.Build(new Scene());
        scene.Tick(Frame);
        scene.Tick(Frame);

        using var renderer = new SceneRenderer();
        Directory.CreateDirectory(shots);
        Shot(scene, renderer, Path.Combine(shots, "level-start.png"), width, height);

        // Fade everything up to four fifths of the road, then put the block back at its start.
        var block = scene.FindActive("Block")!;
        var rig = scene.FindActive("Camera")!;
        var start = block.Position;
        var rigStart = rig.Position;
        block.Position = start with { Z = Maker.RoadLength * 0.8f };
        scene.Tick(Frame);
        block.Position = start;
        rig.Position = rigStart;
        scene.Tick(Frame);
        Shots(scene, renderer, shots, width, height);
        return 0;
    }

    private static void Log(string line) => Console.WriteLine(line);

    /// <summary>The same frame without and with grading (a hue shift), and a crash burst a few frames in.</summary>
    private static void Shots(Scene scene, SceneRenderer renderer, string folder, int width, int height)
    {
        Directory.CreateDirectory(folder);
        var camera = scene.FindFirst<EngineCamera>()!;
        var volumeObject = scene.FindActive("PP")!.FindChild("Global Volume")!;
        var volume = volumeObject.GetComponent<PostProcessVolume>()!;

        Shot(scene, renderer, Path.Combine(folder, "faded-plain.png"), width, height);
        volumeObject.SetActive(true);
        camera.PostProcessing = true;
        volume.ColourAdjustments!.HueShift = 120f;
        volume.ColourAdjustments.Saturation = 10f;
        volume.WhiteBalance!.Temperature = 20f;
        Shot(scene, renderer, Path.Combine(folder, "faded-graded-hue120.png"), width, height);
        camera.PostProcessing = false;

        // The trail of a running block: boost ready, recharging, then on a sticky surface.
        var control = scene.FindActive("Block")!.GetComponent<BlockControl>()!;
        Block.PlayNow();
        foreach (var (name, change) in new (string, Action)[]
        {
            ("trail-ready.png", () => { }),
            ("trail-recharging.png", () => control.SetIsBoostAllowed(false)),
        })
        {
            change();
            for (var i = 0; i < 30; i++)
            {
                scene.Tick(Frame);
            }

            Shot(scene, renderer, Path.Combine(folder, name), width, height);
        }

        // A wall dropped just ahead of the running block: the frame after the hit shows the flash.
        var running = scene.FindActive("Block")!;
        var body = running.GetComponent<Block>()!;
        // Woken first, so it is free of whatever it was pressed against and back at full life.
        body.WakeUpBlock();
        scene.Tick(Frame);
        var wall = ObstacleCatalogue.Obstacle(ObstacleKinds.Find("Wall3")!);
        scene.CreateCopy(wall, new Vector3(running.Position.X, 0.75f, running.Position.Z + 2.5f), running.Parent);
        var flash = running.GetComponent<MeshRenderer>()!.Materials[^1];
        for (var i = 0; i < 90 && flash.Colour.A < 0.5f; i++)
        {
            scene.Tick(Frame);
        }

        Log(string.Create(CultureInfo.InvariantCulture, $"hurt flash alpha {flash.Colour.A:0.00}, life {body.life:0}"));
        Shot(scene, renderer, Path.Combine(folder, "hurt-flash.png"), width, height);
        control.SetIsOnSticky(true);
        for (var i = 0; i < 30; i++)
        {
            scene.Tick(Frame);
        }

        Shot(scene, renderer, Path.Combine(folder, "trail-sticky.png"), width, height);

        // A crash on the road's edge: the frame's edge tick takes the last of the block's life.
        // A block that crashed on its run is woken first, as a revival does.
        if (!running.ActiveSelf)
        {
            body.WakeUpBlock();
            running.SetActive(true);
        }

        body.life = 1f;
        running.Position = running.Position with { X = 5f };
        for (var i = 0; i < 8; i++)
        {
            scene.Tick(Frame);
        }

        Shot(scene, renderer, Path.Combine(folder, "crash-burst.png"), width, height);
        for (var i = 0; i < 12; i++)
        {
            scene.Tick(Frame);
        }

        Shot(scene, renderer, Path.Combine(folder, "crash-burst-later.png"), width, height);
    }

    private static void Shot(Scene scene, SceneRenderer renderer, string path, int width, int height)
    {
        Raylib.BeginDrawing();
        renderer.Draw(scene, width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Log($"wrote {path} (graded {renderer.LastFrameGraded})");
    }
}
