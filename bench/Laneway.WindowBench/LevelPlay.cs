using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneway.Desktop;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;
using Laneway.Game;
using Raylib_cs;

namespace Laneway.WindowBench;

/// <summary>
/// Whole levels in the real window, uncapped, as a returning player sees them: the menu, Play,
/// the autopilot through the road, the finish glide, the level-up dialog, Next, the rebuild
/// behind the cover, and on into the next level. Each frame is ticked by a sixtieth of a second
/// (the same frames whatever the speed) and recorded (the recording's own time is left out of
/// the game's); after every frame (or block of frames) a bare raylib program replays the same
/// frames, so the two alternate and share the machine's load.
/// </summary>
internal sealed class LevelPlay
{
    private const float Delta = 1f / 60f;
    private const int MenuHold = 90;
    private const int MaxFrames = 30_000;

    // The first frames belong to the launch (compiling, first uploads), measured on its own.
    private const int WarmUp = 10;

    public const int WarmUpFrames = WarmUp;

    private readonly int levels;
    private readonly long firstLevel;
    private readonly int block;

    public LevelPlay(long firstLevel, int levels, int block)
    {
        this.firstLevel = firstLevel;
        this.levels = levels;
        this.block = Math.Max(block, 1);
    }

    private int played;

    /// <summary>Every frame after the first few: its phase, the game's time and the bare replay's (ms).</summary>
    public List<(Phase Phase, double Game, double Bare)> Frames { get; } = [];

    /// <summary>Resident memory (MB) sampled every few hundred frames, with the frame number.</summary>
    public List<(int Frame, double Megabytes)> Memory { get; } = [];

    /// <summary>Per phase, the game frames (tick and draw) that allocated, and the bytes they allocated.</summary>
    public Dictionary<Phase, (int Frames, long Bytes)> Allocations { get; } = [];

    /// <summary>The frame each phase began at.</summary>
    public List<(int Frame, Phase Phase)> Timeline { get; } = [];

    public int Rebuilds { get; private set; }

    /// <summary>Per replayed frame (in the order of <see cref="Frames"/>): 3D, canvas and present (ms), with the stages.</summary>
    public List<(double World, double Canvas, double Present)>? BareStages { get; } = Environment.GetEnvironmentVariable("LANEWAY_BENCH_STAGES") is null ? null : [];

    /// <summary>Per game frame, where its time went; kept only when LANEWAY_BENCH_STAGES is set.</summary>
    public List<StageTimes>? Stages { get; } = Environment.GetEnvironmentVariable("LANEWAY_BENCH_STAGES") is null ? null : [];

    public int Crashes { get; private set; }

    public void Play(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }

        Log.SetSinks();
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        // A returning player: consent answered, tutorial closed, the rating prompt asked.
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetIsControlShown(false);
        DataSaver.SetIsRateItShown(true);
        DataSaver.SetAge(30);
        DataSaver.SetIsNPA(true);
        DataSaver.SetOpenedCount(2);
        DataSaver.SetLevel(firstLevel);
        Randomness.Source = new SystemRandomSource(20261226);

        var scene = new Scene();
        var pilot = new HeldPilot(new Autopilot(scene) { Revive = ReviveChoice.Watch });
        scene.Input.Source = pilot;
        scene.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GameScene.Build(scene);

        using var renderer = new SceneRenderer();
        using var canvas = new CanvasRenderer();
        using var bare = new BareReplay();
        var recording = new FrameRecording();
        renderer.Recorder = recording;
        canvas.Recorder = recording;
        var maker = scene.FindFirst<Maker>()!;
        var phases = new List<Phase>(block);
        var gameTimes = new List<double>(block);
        var clock = new Stopwatch();
        var startLevel = -1L;
        var menuAfterLast = 0;
        var wasCrashed = false;
        var frame = 0;
        var last = (Phase)(-1);
        var startBuilds = maker.builds;
        for (; frame < MaxFrames; frame++)
        {
            if (frame == 1)
            {
                // The game collects what its start left behind once its first frame is run,
                // while its window opens; so does this copy of it, between its first two frames.
                SceneStart.CollectStartUpLeavings();
            }

            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var jitCount = System.Runtime.JitInfo.GetCompiledMethodCount(false);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(false);
            var pause = GC.GetTotalPauseDuration();
            clock.Restart();
            scene.Tick(Delta);
            var tTick = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            GpuSync.Wait();
            var recorded3D = recording.TakeMilliseconds();
            var t3d = clock.Elapsed.TotalMilliseconds - recorded3D;
            canvas.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GpuSync.Wait();
            var recorded = recorded3D + recording.TakeMilliseconds();
            var tCanvas = clock.Elapsed.TotalMilliseconds - recorded;
            Raylib.EndDrawing();
            var tEnd = clock.Elapsed.TotalMilliseconds - recorded;
            gameTimes.Add(tEnd);
            if (Stages is not null)
            {
                Stages.Add(new StageTimes(frame, tTick, t3d - tTick, tCanvas - t3d, tEnd - tCanvas, GC.CollectionCount(0) - gcs.Item1, GC.CollectionCount(1) - gcs.Item2, GC.CollectionCount(2) - gcs.Item3,
                    (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount(false) - jitCount, (System.Runtime.JitInfo.GetCompilationTime(false) - jitTime).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore));
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            recording.EndFrame();

            var phase = Classify(scene, maker);
            if (phase != last)
            {
                Timeline.Add((frame, phase));
                last = phase;
                if (Environment.GetEnvironmentVariable("LANEWAY_BENCH_TRACE") is not null)
                {
                    Console.WriteLine($"    frame {frame}: {phase}, level {maker.level}");
                }
            }

            phases.Add(phase);
            if (frame >= WarmUp && allocated > 0)
            {
                var (count, bytes) = Allocations.GetValueOrDefault(phase);
                Allocations[phase] = (count + 1, bytes + allocated);
            }

            pilot.Phase = phase;
            if (phase == Phase.Crash && !wasCrashed)
            {
                Crashes++;
            }

            wasCrashed = phase == Phase.Crash;
            if (startLevel < 0)
            {
                startLevel = maker.level;
            }

            if (gameTimes.Count == block)
            {
                Replay(bare, recording, phases, gameTimes, width, height);
            }

            if (frame % 300 == 0)
            {
                Memory.Add((frame, Environment.WorkingSet / 1e6));
            }

            // Done once the wanted number of levels is behind and the next menu has been shown a while.
            if (maker.level - startLevel >= levels && phase == Phase.Menu && ++menuAfterLast > MenuHold)
            {
                break;
            }
        }

        Replay(bare, recording, phases, gameTimes, width, height);
        Rebuilds = maker.builds - startBuilds;
        renderer.Recorder = null;
        canvas.Recorder = null;
        scene.Input.Source = null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  played {frame} frames from level {startLevel} to {maker.level}: {Rebuilds} builds, {Crashes} crashes"));
    }

    private static Phase Classify(Scene scene, Maker maker)
    {
        if (scene.FindFirst<BlackCover>() is not null)
        {
            return Phase.Rebuild;
        }

        if (scene.FindFirst<LevelUp>() is not null)
        {
            return Phase.Finish;
        }

        if (!Laneway.Game.PlayerBlock.Block.IsStarted)
        {
            return Phase.Menu;
        }

        var block = maker.Object.FindChild("Block");
        if (block is null || !block.ActiveInHierarchy)
        {
            return Phase.Crash;
        }

        var control = block.GetComponent<BlockControl>();
        return control is { isLastJump: true } || block.Position.Z > Maker.RoadLength - (2f * Autopilot.LeapFromEdge)
            ? Phase.Finish
            : Phase.Run;
    }

    private void Replay(BareReplay bare, FrameRecording recording, List<Phase> phases, List<double> gameTimes, int width, int height)
    {
        bare.Prepare(recording);
        var clock = new Stopwatch();
        for (var i = 0; i < recording.FrameCount; i++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            bare.Draw(recording, i, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            GpuSync.Wait();
            var drawn = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            var presented = clock.Elapsed.TotalMilliseconds;
            if (played++ >= WarmUp)
            {
                BareStages?.Add((bare.WorldMs, drawn - bare.WorldMs, presented - drawn));
                Frames.Add((phases[i], gameTimes[i], clock.Elapsed.TotalMilliseconds));
            }
        }

        recording.Clear();
        phases.Clear();
        gameTimes.Clear();
    }

    /// <summary>The autopilot, held off behind the cover and while the menu has shown for less than a moment, so the menu is measured too.</summary>
    private sealed class HeldPilot(Autopilot pilot) : ITouchSource
    {
        private int menuFrames;

        public Phase Phase { get; set; }

        public void Poll(TouchFrame frame)
        {
            frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            menuFrames = Phase == Phase.Menu ? menuFrames + 1 : 0;
            if (Phase == Phase.Rebuild || (Phase == Phase.Menu && menuFrames < MenuHold))
            {
                return;
            }

            pilot.Poll(frame);
        }
    }
}

/// <summary>One game frame split into its stages (ms), with the collections, compiled methods and bytes it saw.</summary>
internal readonly record struct StageTimes(int Frame, double Tick, double World, double Canvas, double Present, int Gen0, int Gen1, int Gen2, double GcPause, long Jitted, double JitMs, long Allocated);
