using System.Runtime.InteropServices;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;

namespace Laneway.Game.Replays;

/// <summary>What replaying a recording gave, against what was recorded.</summary>
public readonly record struct ReplayOutcome(RunEnd Recorded, RunEnd? Replayed, int Frames)
{
    public bool Matches => Replayed == Recorded;
}

/// <summary>
/// Plays a recording into a fresh game scene of its own: built on a store holding only the
/// recorded values (so nothing reaches the player's store), from the recorded seed, at the
/// recorded window size, fed the recorded frames with their deltas.
/// </summary>
public sealed class ReplayRun
{
    private readonly InputPlayback playback;
    private RunEnd? lastEnd;

    private ReplayRun(RunRecording recording, Scene scene)
    {
        Recording = recording;
        Scene = scene;
        Scene.Random = new SystemRandomSource(recording.Seed);
        playback = new InputPlayback(recording.Frames, recording.FrameCount);
        Scene.Input.Source = playback;
        Scene.Input.ScreenSize = recording.ScreenSize;
        // The network answers nothing itself: the recorded deliveries come on their frames.
        GameScene.Build(Scene, videos: new VideoNetwork(new VideoNetworkSettings(), replayed: true), store: recording.RestoreStore());
        Session = GameSession.Of(Scene)!;
        Session.ChallengeClock = RecordedDays(recording.ChallengeDays());
        Session.VideoScript = new VideoScript(recording.VideoDeliveries);
        Session.IsReplay = true;
        // Raised inside the replay scene's own frame, so its session is the current one.
        Session.RunEnded += (passed, life) => lastEnd = RunRecorder.ReadEnd(passed, life);
    }

    public RunRecording Recording { get; }

    public Scene Scene { get; }

    public GameSession Session { get; }

    public bool Finished => playback.Finished;

    /// <summary>The recorded delta of the next frame.</summary>
    public float NextDelta => playback.NextDelta;

    /// <summary>The end of the last run the replay has reached, if any.</summary>
    public RunEnd? LastEnd => lastEnd;

    /// <summary>
    /// The reason a recording cannot be replayed by this build, or null: another build's rules
    /// or another layout's roads would not give the recorded frames.
    /// </summary>
    public static string? Refusal(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.BuildVersion != BuildInfo.Version)
        {
            return $"recorded with Laneway {recording.BuildVersion}; this is {BuildInfo.Version}";
        }

        if (recording.LayoutHash != RunRecording.CurrentLayoutHash())
        {
            return "recorded on another obstacle layout";
        }

        return null;
    }

    /// <summary>Builds the replay's game into <paramref name="into"/> (a window's scene), or into a scene of its own.</summary>
    public static ReplayRun Open(RunRecording recording, Scene? into = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return new ReplayRun(recording, into ?? new Scene());
    }

    /// <summary>
    /// The daily challenge's clock in a replay: the recorded days in order, the last again after
    /// them (a replay that opens more than were recorded has diverged already), and without any, a
    /// day no recording holds.
    /// </summary>
    private static Func<DateOnly> RecordedDays(List<DateOnly> days)
    {
        var next = 0;
        return () => days.Count == 0 ? DateOnly.MinValue : days[Math.Min(next++, days.Count - 1)];
    }

    /// <summary>One recorded frame; false once there are none left.</summary>
    public bool Step()
    {
        if (playback.Finished)
        {
            return false;
        }

        Scene.Tick(playback.NextDelta);
        return true;
    }

    /// <summary>Replays every frame as fast as it can and compares the end with the recorded one.</summary>
    public static ReplayOutcome Verify(RunRecording recording)
    {
        var run = Open(recording);

        // Nothing draws it: the canvas need not be laid out for a picture after every frame.
        run.Scene.Undrawn = true;
        while (run.Step())
        {
        }

        return new ReplayOutcome(recording.End, run.LastEnd, run.playback.FramesPlayed);
    }

    /// <summary>The runtime a recording was made on, when it differs from this one (floating point may differ across processors).</summary>
    public static string? OtherRuntime(RunRecording recording) =>
        recording.Runtime == RuntimeInformation.RuntimeIdentifier ? null : recording.Runtime;
}
