using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;

namespace Laneway.Desktop;

/// <summary>
/// The scene made while the window opens: on a worker thread, the sound device is opened, the
/// scene is filled by its factory and, for the game itself, its first frame is run (the stored
/// level is built there). Nothing here touches the window or the GL context, so the main thread
/// opens the window and makes the renderers meanwhile; <see cref="Finish"/> joins the two.
/// The scene is filled at the size the window is opened with; its first frame waits for the
/// size the window is placed at (<see cref="Placed"/>), so the picture drawn first is laid out
/// for the window it is shown in. The pointer and keys are read only once the window is shown
/// (<see cref="OpenInput"/>), so that frame hears only the autopilot.
/// </summary>
internal sealed class SceneStart : IDisposable
{
    private readonly Task work;

    // The placed window's size, or null when no window came (the first frame is not run then).
    private readonly TaskCompletionSource<Vector2?> placed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource storeOpened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private SoundLog? soundLog;
    private WindowInput? devices;
    private Scene? scene;
    private DesktopPlatform? platform;

    private SceneStart(DesktopOptions options, IGameSceneFactory factory, Vector2 windowSize, Action? prepare)
    {
        if (options.Seed is { } seed)
        {
            Randomness.Source = new SystemRandomSource(seed);
        }

        FirstFrameAhead = !options.Editor && factory is not ReplaySceneFactory;
        // A thread of its own: the pool's few threads are busy with start-up's other workers.
        work = Task.Factory.StartNew(() => Build(options, factory, windowSize, prepare), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The scene, made on the worker; set once <see cref="Finish"/> returns.</summary>
    public Scene Scene => scene ?? throw new InvalidOperationException("The scene is made on the worker: it is there once Finish returns.");

    /// <summary>The scene's platform services; set once <see cref="Finish"/> returns.</summary>
    public DesktopPlatform Platform => platform ?? throw new InvalidOperationException("The platform is made on the worker: it is there once Finish returns.");

    /// <summary>The sound device; set once <see cref="Finish"/> returns.</summary>
    public RaylibAudioOutput? Audio { get; private set; }

    /// <summary>The keyboard and pad; set once <see cref="Finish"/> returns.</summary>
    public KeysAndPadSource? Keys { get; private set; }

    /// <summary>The editor's keys and mouse, in the editor; set once <see cref="Finish"/> returns.</summary>
    public EditorControls? Editor { get; private set; }

    /// <summary>The scene's first frame has run here already: the frame loop draws it before running the next.</summary>
    public bool FirstFrameAhead { get; }

    /// <summary>
    /// Starts filling a new scene on a worker thread. The editor is filled there too but runs its
    /// first frame in the loop, beside its panel; a replay's frames all come from its recording.
    /// </summary>
    /// <param name="prepare">Runs first on the worker: start-up's other work, off the main thread.</param>
    public static SceneStart Begin(DesktopOptions options, IGameSceneFactory factory, Vector2 windowSize, Action? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(factory);
        return new SceneStart(options, factory, windowSize, prepare);
    }

    /// <summary>
    /// Waits until the scene's store is open, so what it keeps (the window's place) can be read;
    /// returns as well when the worker failed, which <see cref="Finish"/> reports.
    /// </summary>
    public void WaitForStore() => Task.WaitAny(storeOpened.Task, work);

    /// <summary>Waits at most that long for the worker; true once it is done (or failed): <see cref="Finish"/> returns at once then.</summary>
    public bool WaitDone(TimeSpan timeout) => Task.WaitAny([work], timeout > TimeSpan.Zero ? timeout : TimeSpan.Zero) == 0;

    /// <summary>The window is in its place at this size: the first frame, when it runs here, is laid out for it.</summary>
    public void Placed(Vector2 windowSize) => placed.TrySetResult(windowSize);

    /// <summary>Waits for the worker; an error it met is thrown here, on the main thread.</summary>
    public void Finish() => work.GetAwaiter().GetResult();

    /// <summary>From now on the pointer and keys reach the scene: the window is there to read them from.</summary>
    public void OpenInput() => devices?.Open();

    /// <summary>Waits for the worker (whatever became of it), then closes the sound log and the device.</summary>
    public void Dispose()
    {
        // A window that never came to be placed: the worker stops before the first frame.
        placed.TrySetResult(null);
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            // Already reported by Finish, or the window never opened and nobody asked.
        }

        soundLog?.Dispose();
        Audio?.Dispose();
    }

    private void Build(DesktopOptions options, IGameSceneFactory factory, Vector2 windowSize, Action? prepare)
    {
        prepare?.Invoke();
        factory.OpenStore();
        storeOpened.TrySetResult();
        platform = new DesktopPlatform();
        scene = new Scene { Platform = platform };
        Audio = new RaylibAudioOutput();
        soundLog = options.SoundLogPath is { } logPath && OpenSoundLog(logPath) is { } writer ? new SoundLog(Audio, writer) : null;
        Scene.Audio = soundLog ?? (IAudioOutput)Audio;

        // The pointer first: the keyboard waits while a real finger is down, and the autopilot
        // while either is playing.
        var pointer = new MouseTouchSource(new RaylibPointerDevice());
        Keys = new KeysAndPadSource(new RaylibKeyDevice(), new RaylibGamepadDevice());
        Editor = options.Editor ? new EditorControls(Keys) : null;
        devices = new WindowInput(Editor is not null ? new CombinedTouchSource(pointer, Editor) : new CombinedTouchSource(pointer, Keys));
        Scene.Input.Source = options.Autoplay && Editor is null ? new CombinedTouchSource(devices, new Autopilot(Scene)) : devices;

        // The window's size from the first frame on, for everything created before the first poll.
        Scene.Input.ScreenSize = windowSize;
        if (factory is GameSceneFactory game)
        {
            game.Seed = options.Seed;
        }

        factory.Populate(Scene);
        if (options.Demo is { } demo)
        {
            // A screen opened from outside the input: the session could never be replayed.
            if (factory is GameSceneFactory { Recorder: { } recorder })
            {
                recorder.KeepsFiles = false;
            }

            ScreenDemos.OpenAfterBuild(Scene, demo);
        }

        if (FirstFrameAhead)
        {
            if (placed.Task.GetAwaiter().GetResult() is not { } size)
            {
                return;
            }

            Scene.Input.ScreenSize = size;
            Scene.Tick(options.FixedStep ? DesktopHost.FixedStepSeconds : 0f);

            CollectStartUpLeavings();
        }
    }

    /// <summary>
    /// What start-up left behind (the layout's document, the menus' makings) goes after the first
    /// frame, while the window opens, rather than in a frame of play; compacted and handed back
    /// there, so the first rebuild's collection has only one level's leavings to move.
    /// </summary>
    internal static void CollectStartUpLeavings() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>The sound log's file, or null with one log line when it cannot be written: the game plays on without it.</summary>
    private static StreamWriter? OpenSoundLog(string path)
    {
        try
        {
            return new StreamWriter(path) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the sound log {path}: {e.Message}");
            return null;
        }
    }
}

/// <summary>Touches and keys from the window's devices, passed on only once the window is shown.</summary>
internal sealed class WindowInput(ITouchSource devices) : ITouchSource
{
    private volatile bool open;

    public void Open() => open = true;

    public void Poll(TouchFrame frame)
    {
        if (open)
        {
            devices.Poll(frame);
        }
    }
}
