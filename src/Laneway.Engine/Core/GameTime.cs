namespace Laneway.Engine.Core;

/// <summary>Frame timing of one scene.</summary>
public sealed class GameTime
{
    /// <summary>Physics always steps at 1/120 s: fast enough that the block cannot tunnel.</summary>
    public const float DefaultFixedStep = 1f / 120f;

    /// <summary>A frame longer than this many steps drops the rest, so a stall cannot snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    private const float SmoothingFactor = 0.2f;
    private float scale = 1f;

    /// <summary>Seconds of game time this frame: the frame's real time times <see cref="Scale"/>.</summary>
    public float Delta { get; private set; }

    /// <summary>Seconds of real time this frame, whatever the time scale.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>
    /// How fast game time runs against real time (1 normal, below 1 slow motion, 0 frozen). Physics
    /// keeps its fixed step and so runs fewer steps a frame, never longer ones.
    /// </summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The frame delta smoothed over recent frames; steadier for displays.</summary>
    public float SmoothedDelta { get; private set; }

    public float FixedStep { get; set; } = DefaultFixedStep;

    public long FrameCount { get; private set; }

    /// <summary>Seconds the scene has run since its first frame, not counting time paused: the world's clock.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Seconds since the scene's first frame, paused or not: the clock of what runs while paused.</summary>
    public double RealElapsed { get; private set; }

    internal float Accumulator { get; set; }

    /// <summary>During a frame's physics steps: the steps still to run, the current one included; 0 outside them.</summary>
    internal int StepsLeft { get; set; }

    /// <summary>One frame: while paused, only the real clock moves.</summary>
    internal void Advance(float delta, bool paused = false)
    {
        if (!float.IsFinite(delta) || delta < 0f)
        {
            delta = 0f;
        }

        UnscaledDelta = delta;
        SmoothedDelta = FrameCount == 0 ? delta : SmoothedDelta + ((delta - SmoothedDelta) * SmoothingFactor);
        RealElapsed += delta;

        // While paused only what runs through the pause moves, at real speed.
        if (!paused)
        {
            delta *= scale;
            Elapsed += delta;
        }

        Delta = delta;
        FrameCount++;
    }
}
