using System.Numerics;

namespace Laneway.Engine.Input;

public enum TouchPhase
{
    WentDown,
    Moved,
    HeldStill,
    Lifted,
    Cancelled,
}

/// <summary>One finger in one frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Where touches come from: a window's pointer and keys, or a test script.</summary>
public interface ITouchSource
{
    /// <summary>Fills this frame's touches, screen size and back key.</summary>
    void Poll(TouchFrame frame);
}

/// <summary>A step of keyboard or pad focus between the canvas's controls.</summary>
public enum FocusMove
{
    Next,
    Previous,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>The state a source writes each frame.</summary>
public sealed class TouchFrame
{
    internal readonly List<Touch> Touches = [];
    internal readonly List<int> Keys = [];
    internal readonly List<FocusMove> Moves = [];

    /// <summary>Which keys play which action; shared by every source and the game's controls page.</summary>
    public KeyBindings Bindings { get; internal set; } = new();

    /// <summary>The pause key (or a pad's Start) went down this frame.</summary>
    public bool PausePressed { get; set; }

    /// <summary>The window has the keyboard focus this frame; sources without a window leave it on.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Every key that went down this frame, in order; a press released in the same frame too.</summary>
    public void AddKey(int key) => Keys.Add(key);

    /// <summary>A focus step asked for this frame (Tab, the arrows, a pad's d-pad).</summary>
    public void AddMove(FocusMove move) => Moves.Add(move);

    /// <summary>The screen size in pixels; kept from frame to frame until a source or the host changes it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>
    /// The screen size the game measures gesture distances with: fixed when its gesture reader
    /// took its measures, so it may differ from <see cref="ScreenSize"/> after a resize. Sources
    /// that play gestures (the keys) size their strokes from it. The current size until set.
    /// </summary>
    public Vector2 GestureScreenSize => GestureSize ?? ScreenSize;

    internal Vector2? GestureSize { get; set; }

    public bool BackPressed { get; set; }

    /// <summary>The confirm key (Return on a keyboard) went down this frame.</summary>
    public bool ConfirmPressed { get; set; }

    /// <summary>Where a pointer hovers this frame (pixels, origin bottom left), if the source has one.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>Seconds since the scene's first frame, at this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Touches added so far this frame (by earlier sources).</summary>
    public int Count => Touches.Count;

    public Touch this[int index] => Touches[index];

    public void Add(in Touch touch) => Touches.Add(touch);
}

/// <summary>Several sources feeding one frame in turn, for example a pointer and the keyboard.</summary>
public sealed class CombinedTouchSource : ITouchSource
{
    private readonly ITouchSource[] sources;

    public CombinedTouchSource(params ITouchSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        this.sources = [.. sources];
    }

    public void Poll(TouchFrame frame)
    {
        foreach (var source in sources)
        {
            source.Poll(frame);
        }
    }
}

/// <summary>The touch screen as components read it during a frame.</summary>
public sealed class TouchInput
{
    private readonly TouchFrame frame = new();

    public ITouchSource? Source { get; set; }

    /// <summary>Which keys play which action; the game loads and stores them, the sources read them.</summary>
    public KeyBindings Bindings => frame.Bindings;

    /// <summary>The pause key went down this frame.</summary>
    public bool PausePressed => frame.PausePressed;

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused => frame.Focused;

    /// <summary>Every key that went down this frame, in order.</summary>
    public IReadOnlyList<int> KeysPressed => frame.Keys;

    /// <summary>Focus steps asked for this frame and not yet taken by the canvas.</summary>
    public IReadOnlyList<FocusMove> FocusMoves => frame.Moves;

    public int TouchCount => frame.Touches.Count;

    /// <summary>
    /// The screen size in pixels. The host sets it before the first frame so that everything
    /// created then measures with the real window; sources update it as they poll.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => frame.ScreenSize;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0f && value.Y > 0f)
            {
                frame.ScreenSize = value;
            }
        }
    }

    /// <summary>The screen size gesture distances are measured with; a gesture reader sets it when it takes its measures.</summary>
    public Vector2 GestureScreenSize
    {
        get => frame.GestureScreenSize;
        set => frame.GestureSize = value;
    }

    public float ScreenWidth => frame.ScreenSize.X;

    public float ScreenHeight => frame.ScreenSize.Y;

    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed => frame.BackPressed;

    /// <summary>The confirm key went down this frame.</summary>
    public bool ConfirmPressed => frame.ConfirmPressed;

    /// <summary>Where a pointer hovers this frame, if the source has one.</summary>
    public Vector2? HoverPosition => frame.HoverPosition;

    public Touch GetTouch(int index) => frame.Touches[index];

    /// <summary>This frame's touches, for the canvas to take its own from.</summary>
    internal List<Touch> FrameTouches => frame.Touches;

    /// <summary>A control took the confirm key: the rest of the frame does not see it.</summary>
    internal void TakeConfirm() => frame.ConfirmPressed = false;

    /// <summary>A control took the back key: the rest of the frame does not see it.</summary>
    internal void TakeBack() => frame.BackPressed = false;

    /// <summary>The canvas moved its focus with these steps.</summary>
    internal void TakeMoves() => frame.Moves.Clear();

    /// <summary>A control took the pause key (a pause panel's resume).</summary>
    public void TakePause() => frame.PausePressed = false;

    internal void BeginFrame(double time)
    {
        frame.Touches.Clear();
        frame.BackPressed = false;
        frame.ConfirmPressed = false;
        frame.PausePressed = false;
        frame.Keys.Clear();
        frame.Moves.Clear();
        frame.HoverPosition = null;
        frame.Time = time;
        Source?.Poll(frame);
    }
}
