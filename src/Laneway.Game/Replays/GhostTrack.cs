using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Replays;

/// <summary>Where the ghost's block is at a moment of its run, and how its body is drawn.</summary>
public readonly record struct GhostPose(Vector3 Position, float Height, float Lean);

/// <summary>
/// Time into a run, counted the same way for the player's run and the ghost's: from the frame
/// play starts (PLAY or Try again) with the scene's scaled delta, so paused time does not count;
/// and the moment the block first reaches the finish line, found between the two frames that
/// cross it.
/// </summary>
public struct RunClock
{
    private bool wasStarted;
    private float lastZ;

    /// <summary>Seconds since the run started; it holds after play ends until the next start.</summary>
    public float Seconds { get; private set; }

    /// <summary>Seconds from the start to the finish line, once the block has reached it.</summary>
    public float? FinishSeconds { get; private set; }

    /// <summary>This frame started a run.</summary>
    public bool JustStarted { get; private set; }

    /// <summary>Counts one frame: whether play is on, the frame's delta, the block's z and the finish line's.</summary>
    public void Advance(bool started, float delta, float z, float finishZ)
    {
        JustStarted = started && !wasStarted;
        wasStarted = started;
        if (JustStarted)
        {
            Seconds = 0f;
            FinishSeconds = null;
            lastZ = z;
        }

        if (!started)
        {
            return;
        }

        var before = Seconds;
        Seconds += delta;
        if (FinishSeconds is null && finishZ > 0f && z >= finishZ && lastZ < finishZ)
        {
            FinishSeconds = before + (delta * (finishZ - lastZ) / (z - lastZ));
        }

        lastZ = z;
    }
}

/// <summary>
/// The block's way through one recorded run, sampled every frame against the time since the
/// run started: what the ghost of the best run draws. Made by replaying the recording headless
/// in a scene of its own; the last run of the recording is the one kept.
/// </summary>
public sealed class GhostTrack
{
    private readonly float[] times;
    private readonly GhostPose[] poses;
    private readonly bool[] shown;

    private GhostTrack(float[] times, GhostPose[] poses, bool[] shown, Vector3 scale, float? finishSeconds)
    {
        this.times = times;
        this.poses = poses;
        this.shown = shown;
        Scale = scale;
        FinishSeconds = finishSeconds;
    }

    /// <summary>Samples: one per frame of the run.</summary>
    public int Count => times.Length;

    /// <summary>Seconds from the start to the last sample.</summary>
    public float Duration => times[^1];

    /// <summary>Seconds from the start to the finish line; null when the run crashed before it.</summary>
    public float? FinishSeconds { get; }

    /// <summary>The block's scale as it was placed.</summary>
    public Vector3 Scale { get; }

    /// <summary>The run's last sample showed the block (it ended on the finish, not in a crash).</summary>
    public bool EndsShown => shown[^1];

    /// <summary>The sample at an index: its time, pose and whether the block was there (not crashed).</summary>
    public (float Seconds, GhostPose Pose, bool Shown) this[int index] => (times[index], poses[index], shown[index]);

    /// <summary>
    /// The pose at <paramref name="seconds"/> into the run, between the samples around it; false
    /// while the block was crashed then, and after the end of a run that ended in a crash. After
    /// a finish the block stays where it stopped. <paramref name="cursor"/> remembers where the
    /// last look ended, so a run looked at frame by frame walks the samples once.
    /// </summary>
    public bool Sample(float seconds, ref int cursor, out GhostPose pose)
    {
        var last = times.Length - 1;
        cursor = Math.Clamp(cursor, 0, last);
        if (times[cursor] > seconds)
        {
            cursor = 0;
        }

        while (cursor < last && times[cursor + 1] <= seconds)
        {
            cursor++;
        }

        if (seconds < times[0] || cursor == last)
        {
            var at = seconds < times[0] ? 0 : last;
            pose = poses[at];
            return shown[at];
        }

        var next = cursor + 1;
        if (!shown[cursor] || !shown[next])
        {
            // Crashed, or brought back elsewhere on the next frame: nothing between the two.
            pose = shown[cursor] ? poses[cursor] : poses[next];
            return shown[cursor] && seconds <= times[cursor];
        }

        var span = times[next] - times[cursor];
        var t = span > 0f ? (seconds - times[cursor]) / span : 1f;
        var a = poses[cursor];
        var b = poses[next];
        pose = new GhostPose(Vector3.Lerp(a.Position, b.Position, t), a.Height + ((b.Height - a.Height) * t), a.Lean + ((b.Lean - a.Lean) * t));
        return true;
    }

    /// <summary>
    /// Replays the recording headless in a scene of its own (its own store and random source)
    /// and samples the block's way through the recording's last run; null when no run started in
    /// it. Safe to run on a worker: nothing is shared with the game on the frame loop (the running
    /// session and the scene's random source are per thread).
    /// </summary>
    public static GhostTrack? Record(RunRecording recording, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(recording);

        // Worked aside: its session is never the one opened last, and the game's lines it
        // repeats ("Play: the run starts.") stay out of the log.
        var (wasAside, wasQuiet) = (GameSession.AsideOnThisThread, Log.QuietOnThisThread);
        GameSession.AsideOnThisThread = true;
        Log.QuietOnThisThread = true;
        try
        {
            var run = ReplayRun.Open(recording);
            var sampler = new Sampler();
            while (run.Step())
            {
                cancel.ThrowIfCancellationRequested();
                sampler.Observe(run.Scene, run.Session);
            }

            return sampler.Build();
        }
        finally
        {
            GameSession.AsideOnThisThread = wasAside;
            Log.QuietOnThisThread = wasQuiet;
        }
    }

    /// <summary>Watches a scene frame by frame and keeps the samples of its latest run.</summary>
    private sealed class Sampler
    {
        private readonly List<float> times = [];
        private readonly List<GhostPose> poses = [];
        private readonly List<bool> shown = [];
        private RunClock clock;
        private Block? block;
        private BlockCharacter? character;
        private Vector3 scale = Vector3.One;
        private Vector3 lastPosition;

        public void Observe(Scene scene, GameSession session)
        {
            if (block is null || block.IsDestroyed)
            {
                // Only an active block is found; a crashed one is looked for again until it is back.
                block = scene.FindFirst<Block>();
                character = block?.Object.GetComponent<BlockCharacter>();
            }

            // A crashed block leaves the scene until it is revived: the ghost is not drawn meanwhile.
            var there = block is { IsDestroyed: false } && block.IsAlive();
            var position = there ? block!.Object.Position : lastPosition;
            lastPosition = position;
            clock.Advance(session.IsStarted, scene.Time.Delta, position.Z, session.RoadLength);
            if (clock.JustStarted)
            {
                times.Clear();
                poses.Clear();
                shown.Clear();
            }

            if (!session.IsStarted)
            {
                return;
            }

            if (there)
            {
                scale = block!.Object.LocalScale;
            }

            times.Add(clock.Seconds);
            poses.Add(new GhostPose(position, character?.Height ?? 1f, character?.Lean ?? 0f));
            shown.Add(there);
        }

        public GhostTrack? Build() =>
            times.Count == 0 ? null : new GhostTrack([.. times], [.. poses], [.. shown], scale, clock.FinishSeconds);
    }
}
