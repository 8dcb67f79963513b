using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Physics;
using Laneway.Engine.Platform;
using Laneway.Engine.Resources;
using Laneway.Game;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The desktop program: reads the command line, opens the window and runs the scene's frame
/// loop, drawing after every frame. Exit codes: 0 done, 1 could not run, 2 bad command line.
/// </summary>
internal static class DesktopHost
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const string WindowTitle = "Laneway";
    public const int EditorWindowWidth = 1280;
    public const int EditorWindowHeight = 860;
    public const string LogFileName = "laneway.log";

    /// <summary>The window's cap on frames per second.</summary>
    public const int TargetFps = 60;

    /// <summary>The frame time of --fixed-step: one frame at the window's cap of 60 per second.</summary>
    public const float FixedStepSeconds = 1f / 60f;

    public static int Run(IReadOnlyList<string> args, IGameSceneFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"laneway: {parsed.Error}");
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine(BuildInfo.Describe());
            return 0;
        }

        if (options.VerifyFiles is { } files)
        {
            // The layout the game keeps compiled in the data folder, when it is there and made from
            // this build's text, saves compiling megabytes of it; a verify writes nothing there.
            LayoutFile.CacheFolder = AppPaths.Choose(null).Folder;
            LayoutFile.CacheReadOnly = true;
            return ReplayVerifier.Run(files, Console.Out);
        }

        RunRecording? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            TextResources.Register(typeof(GameScene).Assembly);
            replay = ReplayFile.Read(replayPath, out var unreadable);
            if ((unreadable ?? (replay is null ? null : ReplayRun.Refusal(replay))) is { } refused)
            {
                Console.Error.WriteLine($"laneway: {replayPath}: {refused}");
                return 1;
            }

            factory = new ReplaySceneFactory(replay!, replayPath);
            // The recorded window's shape: the replay runs at the recorded size, so it plays the same.
            options = options with { WindowSize = options.WindowSize ?? ((int)replay!.ScreenSize.X, (int)replay.ScreenSize.Y) };
        }

        // A replay writes nothing, so it may run beside the game on the same folder.
        using var folder = DataFolderStart.Begin(options.DataDirectory, holdFolder: !options.Editor && replay is null, out var problem, out var heldElsewhere);
        if (folder is null)
        {
            Console.Error.WriteLine(problem);
            if (heldElsewhere && NativeLibraries.FindMissing(NativeLibraries.Required, typeof(Raylib).Assembly) is null
                && DisplayProbe.CanOpenDisplay())
            {
                MessageWindow.Show(problem!, options);
            }

            return 1;
        }

        if (options.Editor)
        {
            var layout = EditorFile.Resolve(options.EditorFile, Environment.CurrentDirectory, AppContext.BaseDirectory);
            Console.Out.WriteLine("laneway: editing " + layout);
            factory = new EditorSceneFactory(layout);
        }

        if (NativeLibraries.FindMissing(NativeLibraries.Required, typeof(Raylib).Assembly) is { } missing)
        {
            Console.Error.WriteLine(missing);
            StartupFailure.Record(missing);
            return 1;
        }

        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            StartupFailure.Record(DisplayProbe.NoDisplayMessage);
            return 1;
        }

        folder.OpenLog();
        Log.Info($"{BuildInfo.Describe()} starting; data folder {AppPaths.DataDirectory}");
        using var memory = MemoryLog.FromEnvironment();
        // From here a stop signal ends the session in order, even before the first frame.
        using var signals = new StopSignals();
        return RunWindow(options, factory, signals);
    }

    private static int RunWindow(DesktopOptions options, IGameSceneFactory factory, StopSignals signals)
    {
        // Hidden until placed, so the window does not jump; sharp on scaled displays.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;

        // Everything but the window is made on workers while the window opens: the font's glyphs,
        // the obstacle layout, the store and the scene. The main thread only opens the window.
        var keepsLayout = !options.Editor && factory is not ReplaySceneFactory;

        // The editor's panel sits beside the road, so its window is wide.
        var (width, height) = options.WindowSize ?? (options.Editor ? (EditorWindowWidth, EditorWindowHeight) : (WindowWidth, WindowHeight));
        using var start = SceneStart.Begin(options, factory, new Vector2(width, height), () =>
        {
            FontAtlas.BakeAhead();
            TextResources.Register(typeof(GameScene).Assembly);
            // The game keeps the layout compiled in its data folder; a replay writes nothing there.
            if (keepsLayout)
            {
                LayoutFile.CacheFolder = AppPaths.DataDirectory;
            }

            LayoutFile.CompileInBackground();
            // The first landing would otherwise compile the contact paths in a frame of play.
            PhysicsWarmUp.Start();
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is OpenGL 3.3 available?).");
            return 1;
        }

        try
        {
            WindowIcon.Apply();
            // Escape is the game's back key, not a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(TargetFps);
            Raylib.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
            DisplayLoss.WatchX11();
            return RunLoop(options, factory, start, signals);
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunLoop(DesktopOptions options, IGameSceneFactory factory, SceneStart start, StopSignals signals)
    {
        var window = new WindowModes();
        if (!options.Editor)
        {
            start.WaitForStore();
            window.Place(options.WindowSize, DataSaver.GetWindowPlace());
        }

        // Before the renderers are made, so the scene's first frame on the worker need not wait for them.
        start.Placed(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        using var canvas = new CanvasRenderer();
        using var text = new TextOverlay();

        // The game shows its intro while its scene is still being built: the window is shown with it.
        var screen = start.FirstFrameAhead ? new StartScreen() : null;
        if (screen is not null)
        {
            // Paced here rather than by the window's cap, so the scene's first frame is drawn as
            // soon as it is ready rather than at the cap's next tick.
            Raylib.SetTargetFPS(0);
            Show(options);
            screen.DrawFrame(canvas, options.ShowFrameTime ? text : null);
        }

        using var renderer = new SceneRenderer();
        var controlMap = ControlMap.FromEnvironment();
        while (screen is not null && !start.WaitDone(StartScreen.FrameTime - screen.SinceLastFrame) && !Raylib.WindowShouldClose() && signals.Received is null)
        {
            screen.DrawFrame(canvas, options.ShowFrameTime ? text : null);
        }

        if (screen is not null)
        {
            Raylib.SetTargetFPS(TargetFps);
        }

        start.Finish();
        var scene = start.Scene;
        var platform = start.Platform;
        var audio = start.Audio!;
        var keys = start.Keys!;
        var editor = start.Editor;

        // A replay being watched: --replay's, or one the game asked for, shown over the player's
        // scene, which stands still meanwhile. Its controls take the real mouse and keys.
        var standalone = (factory as ReplaySceneFactory)?.Viewer;
        var viewer = standalone;
        var viewerInput = new CombinedTouchSource(new MouseTouchSource(new RaylibPointerDevice()), new KeysAndPadSource(new RaylibKeyDevice(), new RaylibGamepadDevice()));
        if (viewer is not null)
        {
            viewer.Controls.Input.Source = viewerInput;
            viewer.SkipAtOnce = options.FixedStep;
            Log.Info(ShownFrom(viewer));
        }

        if (screen is null)
        {
            Show(options);
        }

        scene.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        start.OpenInput();
        if (editor is not null)
        {
            editor.Panel = (factory as EditorSceneFactory)?.Panel;
        }

        var frames = 0;
        var succeeded = true;
        var closing = false;
        while (!platform.QuitRequested && signals.Received is null)
        {
            if (Raylib.WindowShouldClose() && !closing)
            {
                // The editor asks before unsaved changes go; the game just closes.
                closing = true;
                if (editor?.Panel is not { } panel || panel.RequestClose())
                {
                    break;
                }
            }

            if (closing && editor?.Panel is { CloseApproved: true })
            {
                break;
            }

            var delta = options.FixedStep ? FixedStepSeconds : Raylib.GetFrameTime();
            editor?.BeforeFrame(delta);
            var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (viewer is not null)
            {
                viewer.Frame(delta, windowSize);
                if (viewer.Left)
                {
                    if (ReferenceEquals(viewer, standalone))
                    {
                        break;
                    }

                    Log.Info("Replay closed; back to the game.");
                    viewer = null;
                }
            }
            else
            {
                // The first frame ran while the window opened; this pass only draws it.
                if (frames > 0 || !start.FirstFrameAhead)
                {
                    scene.Tick(delta);
                }

                // The scene's output, not the device: with --sound-log it is the logging one.
                viewer = OpenAskedReplay(scene, scene.Audio);
                if (viewer is not null)
                {
                    viewer.Controls.Input.Source = viewerInput;
                    viewer.SkipAtOnce = options.FixedStep;
                    Log.Info(ShownFrom(viewer));
                    viewer.ShowIn(windowSize);
                }
            }

            audio.Update();
            platform.RunPending();
            if (keys.TakeFullscreenRequests() % 2 == 1)
            {
                window.Toggle();
            }

            Raylib.BeginDrawing();
            var shown = viewer?.Scene ?? scene;

            // Nothing of the world shows under a cover over the whole window (the intro as the game
            // starts): it is drawn again once the cover lets any of it through.
            if (shown.Canvas is { } cover && WorldCover.Hides(cover.DrawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                Raylib.ClearBackground(Color.Black);
            }
            else
            {
                renderer.Draw(shown, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            // In the window's own coordinates, as the pointer reports them.
            canvas.Draw(shown, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (viewer is not null)
            {
                canvas.Draw(viewer.Controls, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            controlMap?.Update(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (options.ShowFrameTime)
            {
                text.DrawFrameTime(scene.Time.SmoothedDelta, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            frames++;
            var last = frames == options.Frames;
            if (last && options.ScreenshotPath is { } path)
            {
                succeeded = WriteScreenshot(path);
            }

            Raylib.EndDrawing();
            if (last)
            {
                break;
            }
        }

        if (!options.Editor)
        {
            DataSaver.SetWindowPlace(window.Windowed.ToString());
        }

        Log.Info($"Laneway stopping after {frames} frames.");
        return succeeded ? 0 : 1;
    }

    private static void Show(DesktopOptions options)
    {
        if (!options.Hidden)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>The replay the game asked to show after this frame, opened; null when none was asked for or it cannot be watched (the player is told).</summary>
    private static ReplayViewer? OpenAskedReplay(Scene scene, IAudioOutput audio)
    {
        if (GameSession.Of(scene)?.TakeReplayRequest() is not { } path)
        {
            return null;
        }

        var viewer = ReplayViewer.Open(path, audio, out var problem);
        if (viewer is null)
        {
            Log.Warning($"The replay {path} cannot be watched: {problem}.");
            using (scene.Enter())
            {
                ReplayTemplates.ShowRefusal(scene, problem ?? "it cannot be read");
            }

            return null;
        }

        Log.Info($"Watching the replay {path}.");
        return viewer;
    }

    private static string ShownFrom(ReplayViewer viewer) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"Replay: {viewer.Run.Recording.FrameCount} recorded frames, the run from frame {viewer.Run.Recording.RunStartFrame}, shown from frame {viewer.SkipTo}.");

    /// <summary>Writes the frame drawn so far, once the pending batch is flushed, to a PNG file.</summary>
    private static bool WriteScreenshot(string path)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                Log.Error($"Cannot write the screenshot {fullPath}.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info($"Screenshot written to {fullPath}");
        return true;
    }
}
