using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneway.Desktop;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;
using Laneway.Game;
using Raylib_cs;
using EngineCamera = Laneway.Engine.Look.Camera;
using Material = Laneway.Engine.Look.Material;

// The drawing cost of the real window: a full level with most obstacles faded, uncapped, then
// the same boxes drawn by a bare raylib loop with the same calls, in the same process.
//   dotnet run -c Release --project bench/Laneway.WindowBench -- [--frames N] [--level L] [--msaa] [--size WxH] [--shots DIR]
// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet ...
var frames = 1000;
var width = 540;
var height = 960;
var level = 50L;
var msaa = false;
string? shots = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--level":
            level = long.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--msaa":
            msaa = true;
            break;
        case "--shots":
            shots = args[++i];
            break;
        case "--size":
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(width, height, "Laneway bench");
try
{
    return WindowBench.Run(frames, level, msaa, shots, width, height);
}
finally
{
    Raylib.CloseWindow();
}

internal static class WindowBench
{
    private const float Frame = 1f / 60f;

    public static int Run(int frames, long level, bool msaa, string? shots, int width, int height)
    {
        Log(string.Create(CultureInfo.InvariantCulture, $"window {width}x{height}, level {level}, {frames} frames, msaa {(msaa ? "4x" : "off")}, uncapped"));
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(1);
        var scene = GameScene.Build(new Scene());
        scene.Tick(Frame);
        scene.Tick(Frame);

        using var renderer = new SceneRenderer();
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            Shot(scene, renderer, Path.Combine(shots, "level-start.png"), width, height);
        }

        // Fade everything up to four fifths of the road, then put the block back at its start.
        // The camera rig, which followed the block a little, goes back with it.
        var block = scene.FindActive("Block")!;
        var rig = scene.FindActive("Camera")!;
        var start = block.Position;
        var rigStart = rig.Position;
        block.Position = start with { Z = Maker.RoadLength * 0.8f };
        scene.Tick(Frame);
        block.Position = start;
        rig.Position = rigStart;
        scene.Tick(Frame);
        var faders = scene.FindAll<ToAlpha>();
        Log($"obstacles {faders.Count}, faded {faders.Count(f => f.IsTransparent)}, renderers {scene.Renderers.Count}, road {Maker.RoadLength:0}");

        if (shots is not null)
        {
            Shots(scene, renderer, shots, width, height);
            return 0;
        }

        // One frame recorded for the bare loop to replay.
        var recorded = new List<DrawCallRecord>();
        renderer.Recorder = recorded.Add;
        Raylib.BeginDrawing();
        renderer.Draw(scene, width, height);
        Raylib.EndDrawing();
        renderer.Recorder = null;
        using var bare = new BareScene(scene, recorded);

        void GameFrame()
        {
            scene.Tick(Frame);
            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }

        void BareFrame()
        {
            Raylib.BeginDrawing();
            bare.Draw(width, height);
            Raylib.EndDrawing();
        }

        using var canvas = new CanvasRenderer();
        void WholeFrame()
        {
            scene.Tick(Frame);
            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            canvas.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }

        // Alternating blocks of frames, so a change in the machine's load falls on all alike.
        var game = new List<double>();
        var plain = new List<double>();
        var whole = new List<double>();
        Measure(60, GameFrame);
        Measure(60, BareFrame);
        Measure(60, WholeFrame);
        for (var done = 0; done < frames; done += 100)
        {
            var n = Math.Min(100, frames - done);
            game.AddRange(Measure(n, GameFrame, warmUp: 5));
            plain.AddRange(Measure(n, BareFrame, warmUp: 5));
            whole.AddRange(Measure(n, WholeFrame, warmUp: 5));
        }

        var calls = renderer.DrawCalls;

        Report("game (tick + draw)", [.. game]);
        Report("bare raylib", [.. plain]);
        Report("game with its canvas", [.. whole]);
        Log(string.Create(CultureInfo.InvariantCulture, $"instanced calls per frame: game {calls}, bare {bare.Calls}; instances {bare.Instances}"));
        Log(string.Create(CultureInfo.InvariantCulture, $"ratio p50 {Percentile([.. game], 0.5) / Percentile([.. plain], 0.5):0.00}, p99 {Percentile([.. game], 0.99) / Percentile([.. plain], 0.99):0.00}"));
        return 0;
    }

    private static double[] Measure(int frames, Action frame, int warmUp = 0)
    {
        for (var i = 0; i < warmUp; i++)
        {
            frame();
        }

        var times = new double[frames];
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        return times;
    }

    private static double Percentile(double[] times, double p)
    {
        var sorted = times.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static void Report(string name, double[] times) =>
        Log(string.Create(CultureInfo.InvariantCulture, $"{name}: p50 {Percentile(times, 0.5):0.00} ms, p99 {Percentile(times, 0.99):0.00} ms, max {times.Max():0.00} ms, mean {times.Average():0.00} ms"));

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

/// <summary>
/// The instanced calls the game's renderer made for one frame, recorded once, then replayed
/// every frame with plain raylib calls: the sky gradients, each call with its shader switches
/// and blend, through a shader built from the same source.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    private readonly Shader shader;
    private readonly Raylib_cs.Material material;
    private readonly Mesh box;
    private readonly Mesh sphere;
    private readonly List<DrawCallRecord> calls;
    private readonly Vector3 eye;
    private readonly Matrix4x4 view;
    private readonly EngineCamera camera;
    private readonly int kind;
    private readonly int premultiply;
    private readonly int cutoff;

    public BareScene(Scene scene, List<DrawCallRecord> recorded)
    {
        calls = recorded;
        camera = scene.FindFirst<EngineCamera>()!;
        eye = camera.Object.Position;
        view = CameraMatrices.View(eye, camera.Object.Rotation);
        shader = Raylib.LoadShaderFromMemory(SceneShader.VertexShader, SceneShader.FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        kind = Raylib.GetShaderLocation(shader, "surfaceKind");
        premultiply = Raylib.GetShaderLocation(shader, "premultiply");
        cutoff = Raylib.GetShaderLocation(shader, "cutoff");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.4f, 1f, -0.55f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), 0.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "cameraPosition"), eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColour"), new Vector3(camera.Background.R, camera.Background.G, camera.Background.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(camera.FarClip * 0.3f, camera.FarClip), ShaderUniformDataType.Vec2);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        box = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
        Instances = calls.Sum(c => c.Instances.Length);
    }

    public int Calls => calls.Count;

    public int Instances { get; }

    public void Draw(int width, int height)
    {
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawRectangleGradientV(0, 0, width, height / 5, Color.Blue, Color.SkyBlue);
        Raylib.DrawRectangleGradientV(0, height / 5, width, height - (height / 5), Color.SkyBlue, Color.Blue);
        var projection = CameraMatrices.Projection(camera.FieldOfView, (float)width / height, camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(new Camera3D(eye, eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0);
        foreach (var call in calls)
        {
            Raylib.SetShaderValue(shader, premultiply, call.Premultiply ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, cutoff, call.Cutoff, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, kind, (int)call.Kind, ShaderUniformDataType.Int);
            if (call.Blend is { } blend)
            {
                Rlgl.SetBlendFactors(blend.Source == BlendFactor.SrcAlpha ? 0x0302 : 1, blend.Destination == BlendFactor.One ? 1 : 0x0303, 0x8006);
                Rlgl.SetBlendMode(BlendMode.Custom);
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthMask();
            }

            fixed (Matrix4x4* first = call.Instances)
            {
                Raylib.DrawMeshInstanced(call.Shape == MeshShape.Sphere ? sphere : box, material, first, call.Instances.Length);
            }
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMaterial(material);
    }
}
