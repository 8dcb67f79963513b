using System.Globalization;
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Game.Scoring;

namespace Laneway.Game.Replays;

/// <summary>
/// Watching a kept run in the game's window: the replay plays in a fresh scene of its own (its
/// own store, so nothing reaches the player's coins, level, records or prompts), fed the
/// recorded input, at the speed picked on its controls (0.5x to 4x of the time it was played
/// in, or paused). The controls are a second small scene the host feeds the real mouse and
/// keys. The recording stops on the frame its end dialog opened, so once the recorded frames
/// are over the replay plays on without input until that dialog has come in and its numbers
/// have stopped, as the player saw it, then holds that picture with a line saying whether the
/// replay ended as the run did, "Watch again" and "Back". The run's own buttons are not shown
/// on the held picture: nothing the player could press there is the replay's.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>The most recorded time one drawn frame catches up on: a stalled window does not run the replay away.</summary>
    private const double MaxCatchUpSeconds = 0.25;

    /// <summary>How long before the kept run's start the picture begins: the road, then PLAY.</summary>
    private const int LeadInFrames = 60;

    /// <summary>The most time played on after the recording, waiting for its end dialog to come to rest.</summary>
    public const float MaxSettleSeconds = 5f;

    /// <summary>The share of a drawn frame spent running the frames before the run, unseen.</summary>
    private static readonly TimeSpan SkipBudget = TimeSpan.FromMilliseconds(12);

    private readonly ReplayControls controls;
    private double owed;
    private RunEnd? recordingEnd;
    private bool held;

    /// <param name="recording">The run to watch (see <see cref="ReplayRun.Refusal"/> first).</param>
    /// <param name="into">The scene to play it in (the window's, for --replay); else one of its own.</param>
    /// <param name="audio">Where its sounds go: the game's output (only its one-shot sounds are passed on).</param>
    /// <param name="title">The line over the replay; by default "Replay".</param>
    public ReplayViewer(RunRecording recording, Scene? into = null, IAudioOutput? audio = null, string? title = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Run = OpenRun(recording, into ?? new Scene { Platform = new HeadlessPlatform(), Audio = audio is null ? SilentAudioOutput.Instance : new ReplayAudio(audio) });

        // The file holds the whole session up to the run's end: what came before the run is run unseen.
        SkipTo = Math.Max(0, recording.RunStartFrame - LeadInFrames);
        Controls = new Scene { Platform = new HeadlessPlatform() };
        Controls.Input.ScreenSize = recording.ScreenSize;
        controls = ReplayTemplates.Build(Controls, title ?? "Replay");
        controls.Viewer = this;
        // The controls' scene is silent: their clicks go straight to the window's own output
        // (the player's, with the player's mute and interface volume), never through a session.
        controls.ClickOutput = audio ?? into?.Audio;
    }

    public ReplayRun Run { get; private set; }

    /// <summary>The replay's scene: what the window draws while the viewer is open.</summary>
    public Scene Scene => Run.Scene;

    /// <summary>The controls' scene, drawn over the replay; the host sets its input source to the real mouse and keys.</summary>
    public Scene Controls { get; }

    public int SpeedIndex { get; private set; } = 1;

    /// <summary>The recorded frame the picture starts on: a little before the kept run started.</summary>
    public long SkipTo { get; }

    /// <summary>Still running the frames before the run, unseen.</summary>
    public bool Skipping => !Run.Finished && Scene.Time.FrameCount < SkipTo;

    public float Speed => ReplayTemplates.Speeds[SpeedIndex];

    /// <summary>
    /// Runs the frames before the picture starts all in the first drawn frame rather than in a
    /// share of each frame's time, so which recorded frame a drawn frame shows does not depend on
    /// the machine's speed (a window run with a fixed frame step, for screenshots and tests).
    /// </summary>
    public bool SkipAtOnce { get; set; }

    public bool Paused { get; private set; }

    /// <summary>The viewer asked to leave (Back, Escape).</summary>
    public bool Left { get; private set; }

    /// <summary>Every recorded frame has been played, the end has come to rest and its picture is held.</summary>
    public bool Ended => held;

    /// <summary>The replay ended otherwise than the recorded run did.</summary>
    public bool Diverged => Ended && recordingEnd != Run.Recording.End;

    /// <summary>Seconds of the replay played on after its recorded frames.</summary>
    public float SecondsAfterRecording { get; private set; }

    /// <summary>What the controls say once the replay is over; null before.</summary>
    public string? EndText => !Ended ? null
        : Diverged ? "This replay went another way: " + EndWords(recordingEnd) + ", but the run " + EndWords(Run.Recording.End) + "."
        : "Replay over: " + EndWords(Run.Recording.End) + ", as in the run.";

    /// <summary>How many times the replay has been started again from its beginning.</summary>
    public int Restarts { get; private set; }

    /// <summary>Reads and checks a replay file; null with one line saying why it cannot be watched.</summary>
    public static ReplayViewer? Open(string path, IAudioOutput? audio, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var recording = ReplayFile.Read(path, out problem);
        problem ??= recording is null ? "not readable" : ReplayRun.Refusal(recording);
        return problem is null ? new ReplayViewer(recording!, audio: audio, title: TitleOf(path)) : null;
    }

    public void SetSpeed(int index)
    {
        SpeedIndex = Math.Clamp(index, 0, ReplayTemplates.Speeds.Length - 1);
        Paused = false;
    }

    public void TogglePause() => Paused = !Paused && !Ended;

    public void Leave() => Left = true;

    /// <summary>
    /// Watches the run again from where the picture starts: a fresh replay scene (a scene plays a
    /// recording once), at the speed chosen, with the sounds going where they went.
    /// </summary>
    public void WatchAgain()
    {
        var old = Run.Scene;
        Run = OpenRun(Run.Recording, new Scene { Platform = old.Platform, Audio = old.Audio });
        owed = 0;
        recordingEnd = null;
        held = false;
        SecondsAfterRecording = 0f;
        Paused = false;
        Restarts++;
        controls.Show(this);
    }

    /// <summary>
    /// One drawn frame of <paramref name="delta"/> seconds in a window of <paramref name="window"/>
    /// pixels: the controls take the real input, then the replay runs the recorded frames that
    /// fall due at its speed (each at its recorded delta), and both are laid out for the window.
    /// </summary>
    public void Frame(float delta, Vector2 window)
    {
        Controls.Tick(delta);
        var wasQuiet = Log.QuietOnThisThread;
        Log.QuietOnThisThread = true;
        try
        {
            if (!Left && Skipping)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (Skipping && (SkipAtOnce || clock.Elapsed < SkipBudget))
                {
                    Run.Step();
                }
            }
            else if (!Left && !Paused && !Ended)
            {
                owed = Math.Min(owed + (Math.Max(0f, delta) * Speed), MaxCatchUpSeconds * Speed);
                while (!held && Run.NextDelta <= owed)
                {
                    owed -= Run.NextDelta;
                    StepTowardsEnd();
                }
            }
        }
        finally
        {
            Log.QuietOnThisThread = wasQuiet;
        }

        controls.Show(this);

        // The replay's canvas takes the recorded touches at the recorded window size (each frame
        // lays it out again at that size first); shown, it is laid out for this window.
        ShowIn(window);
    }

    /// <summary>One recorded frame, or once they are over, one frame without input while the end comes to rest.</summary>
    private void StepTowardsEnd()
    {
        if (!Run.Finished)
        {
            Run.Step();
            if (Run.Finished)
            {
                recordingEnd = Run.LastEnd;
                HideRunButtons();
                held = EndAtRest();
            }

            return;
        }

        var step = Run.NextDelta;
        Run.Scene.Tick(step);
        SecondsAfterRecording += step;
        HideRunButtons();
        held = EndAtRest() || SecondsAfterRecording >= MaxSettleSeconds;
    }

    /// <summary>The end dialogs have shown their buttons and their numbers have stopped rolling and flying.</summary>
    private bool EndAtRest()
    {
        foreach (var score in EndDialogs())
        {
            if (!score.IsButtonRevealed || score.Object.GetComponent<PayoutRoll>() is { IsDone: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The buttons of the run's end dialogs: in a replay they are the recorded player's, so the held picture goes without them.</summary>
    private void HideRunButtons()
    {
        foreach (var score in EndDialogs())
        {
            foreach (var button in score.Object.GetComponentsInChildren<CanvasButton>())
            {
                button.Object.SetActive(false);
            }
        }
    }

    private List<DPScore> EndDialogs() => Run.Session.Canvas?.GetComponentsInChildren<DPScore>() ?? [];

    /// <summary>The replay built into <paramref name="scene"/>; the player's session stays the one outside any frame.</summary>
    private static ReplayRun OpenRun(RunRecording recording, Scene scene)
    {
        // The host's reads and writes between frames (the window's place) still reach the player's store.
        var player = GameSession.LastOpened;

        // The replay's game says again what the log said when the run was played ("points
        // banked", where nothing is): its lines are left out; the viewer's own go in.
        var wasQuiet = Log.QuietOnThisThread;
        Log.QuietOnThisThread = true;
        ReplayRun run;
        try
        {
            run = ReplayRun.Open(recording, scene);
        }
        finally
        {
            Log.QuietOnThisThread = wasQuiet;
        }

        if (player is not null && !player.IsReplay)
        {
            GameSession.LastOpened = player;
        }

        return run;
    }

    /// <summary>Lays both canvases out for a window of this size, for drawing only.</summary>
    public void ShowIn(Vector2 window)
    {
        if (window.X <= 0f || window.Y <= 0f)
        {
            return;
        }

        Scene.Input.ScreenSize = window;
        Scene.Canvas?.Layout();
        Controls.Input.ScreenSize = window;
        Controls.Canvas?.Layout();
    }

    /// <summary>What the file holds, said by its kept name: the last run, or a level's best.</summary>
    public static string TitleOf(string path) => ReplayFiles.LevelOf(Path.GetFileName(path)) is { } level
        ? string.Create(CultureInfo.InvariantCulture, $"Replay: best run of level {level}")
        : "Replay: the last run";

    private static string EndWords(RunEnd? end) => end switch
    {
        null => "it never ended",
        { Passed: true } e => string.Create(CultureInfo.InvariantCulture, $"passed with {e.Score} points"),
        { } e => string.Create(CultureInfo.InvariantCulture, $"crashed with {e.Score} points"),
    };
}
