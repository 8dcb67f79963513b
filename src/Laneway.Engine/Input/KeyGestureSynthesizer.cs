using System.Numerics;

namespace Laneway.Engine.Input;

/// <summary>The keys a desktop player steers with (a host maps arrows, WASD and space onto these).</summary>
public enum GestureKey
{
    Left,
    Right,
    Up,
    Down,
    Boost,
}

/// <summary>
/// Turns key presses into one-finger touches, so keys reach the game through the same gesture
/// path as a finger. Each gesture plays over a few frames from the middle of the screen, sized
/// from the screen size the game measures gestures with (<see cref="TouchFrame.GestureScreenSize"/>),
/// so a key does the same at any window size, before and after a resize:
/// <list type="bullet">
/// <item>Left / Right: a horizontal swipe of one lane.</item>
/// <item>Up: an upward swipe of <see cref="HopSteps"/> steps.</item>
/// <item>Down held: a short downward drag, then the finger stays down (braking) until the key is
/// released, when it lifts below where it went down (a downward swipe).</item>
/// <item>Boost pressed twice within <see cref="DoublePressWindow"/>: a quick double tap; a single
/// press becomes a single tap once the window has passed.</item>
/// </list>
/// Feed key events as they happen; <see cref="Poll"/> emits at most one touch per frame. Presses
/// made while a gesture plays wait their turn (a few at most), and no gesture starts while
/// another source has a finger down.
/// </summary>
public sealed class KeyGestureSynthesizer : ITouchSource
{
    /// <summary>The finger id of synthetic touches, apart from a pointer's.</summary>
    public const int FingerId = 9;

    // Gesture distances, as fractions of the screen: the travel before a move counts as a swipe
    // (of the height), and the further travel per lane and per vertical step (of the width).
    private const float SwipeStartOfHeight = 0.04f;
    private const float LaneOfWidth = 0.08f;
    private const float StepOfWidth = 0.03f;
    private const int MaxQueued = 4;

    private readonly List<(GestureKey Key, bool Down)> keyEvents = [];
    private readonly Queue<Plan> queue = new();
    private Plan? playing;
    private int frameInPlan;
    private Vector2 origin;
    private Vector2 last;
    private Vector2 measures;
    private bool downKeyHeld;
    private double? boostPressedAt;

    /// <summary>Steps of the upward swipe (1..10: higher hops for more).</summary>
    public int HopSteps { get; set; } = 3;

    /// <summary>Seconds within which a second boost press makes a double tap.</summary>
    public double DoublePressWindow { get; set; } = 0.35;

    /// <summary>A gesture is playing or waiting.</summary>
    public bool IsBusy => playing is not null || queue.Count > 0 || boostPressedAt is not null;

    public void KeyDown(GestureKey key) => keyEvents.Add((key, true));

    public void KeyUp(GestureKey key) => keyEvents.Add((key, false));

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        TakeKeys(frame.Time);

        if (playing is null)
        {
            if (queue.Count == 0 || frame.Count > 0)
            {
                return;
            }

            playing = queue.Dequeue();
            frameInPlan = 0;
            origin = frame.ScreenSize * 0.5f;
            last = origin;
            measures = frame.GestureScreenSize;
        }

        Emit(frame, playing);
    }

    private void TakeKeys(double now)
    {
        foreach (var (key, down) in keyEvents)
        {
            if (key == GestureKey.Down)
            {
                downKeyHeld = down;
            }

            if (!down)
            {
                continue;
            }

            switch (key)
            {
                case GestureKey.Left:
                    Enqueue(Plan.Lane(-1));
                    break;
                case GestureKey.Right:
                    Enqueue(Plan.Lane(1));
                    break;
                case GestureKey.Up:
                    Enqueue(Plan.Hop);
                    break;
                case GestureKey.Down:
                    Enqueue(Plan.Brake);
                    break;
                case GestureKey.Boost when boostPressedAt is not null && now - boostPressedAt.Value <= DoublePressWindow:
                    boostPressedAt = null;
                    Enqueue(Plan.DoubleTap);
                    break;
                case GestureKey.Boost:
                    if (boostPressedAt is not null)
                    {
                        Enqueue(Plan.Tap);
                    }

                    boostPressedAt = now;
                    break;
            }
        }

        keyEvents.Clear();
        if (boostPressedAt is { } pressed && now - pressed > DoublePressWindow)
        {
            boostPressedAt = null;
            Enqueue(Plan.Tap);
        }
    }

    private void Enqueue(Plan plan)
    {
        if (queue.Count < MaxQueued)
        {
            queue.Enqueue(plan);
        }
    }

    private void Emit(TouchFrame frame, Plan plan)
    {
        var size = measures;
        var swipeStart = size.Y * SwipeStartOfHeight;
        var lane = swipeStart + (size.X * LaneOfWidth * 0.5f);
        var brake = swipeStart + (size.X * StepOfWidth * 0.5f);
        var hop = swipeStart + (size.X * StepOfWidth * (Math.Clamp(HopSteps, 1, 10) - 0.5f));
        var index = frameInPlan++;
        TouchPhase phase;
        Vector2 offset;
        var done = false;
        switch (plan.Kind)
        {
            case PlanKind.Lane:
                (phase, offset, done) = Stroke(index, new Vector2(plan.Direction * lane, 0f));
                break;
            case PlanKind.Hop:
                (phase, offset, done) = Stroke(index, new Vector2(0f, hop));
                break;
            case PlanKind.Brake:
                var dragged = new Vector2(0f, -brake);
                if (index < 3)
                {
                    (phase, offset) = index == 0 ? (TouchPhase.WentDown, Vector2.Zero) : (TouchPhase.Moved, dragged * (index / 2f));
                }
                else if (downKeyHeld)
                {
                    (phase, offset) = (TouchPhase.HeldStill, dragged);
                }
                else
                {
                    (phase, offset, done) = (TouchPhase.Lifted, dragged, true);
                }

                break;
            case PlanKind.Tap:
                (phase, offset, done) = index == 0 ? (TouchPhase.WentDown, Vector2.Zero, false) : (TouchPhase.Lifted, Vector2.Zero, true);
                break;
            default:
                // Down, up, down, up: two releases two frames apart.
                phase = index % 2 == 0 ? TouchPhase.WentDown : TouchPhase.Lifted;
                offset = Vector2.Zero;
                done = index == 3;
                break;
        }

        var position = origin + offset;
        var delta = phase == TouchPhase.WentDown ? Vector2.Zero : position - last;
        frame.Add(new Touch(FingerId, position, delta, phase));
        last = position;
        if (done)
        {
            playing = null;
        }
    }

    /// <summary>Down, half way, lifted at the end: a swipe over three frames.</summary>
    private static (TouchPhase Phase, Vector2 Offset, bool Done) Stroke(int index, Vector2 travel) => index switch
    {
        0 => (TouchPhase.WentDown, Vector2.Zero, false),
        1 => (TouchPhase.Moved, travel * 0.5f, false),
        _ => (TouchPhase.Lifted, travel, true),
    };

    private enum PlanKind
    {
        Lane,
        Hop,
        Brake,
        Tap,
        DoubleTap,
    }

    private sealed record Plan(PlanKind Kind, int Direction)
    {
        public static readonly Plan Hop = new(PlanKind.Hop, 0);
        public static readonly Plan Brake = new(PlanKind.Brake, 0);
        public static readonly Plan Tap = new(PlanKind.Tap, 0);
        public static readonly Plan DoubleTap = new(PlanKind.DoubleTap, 0);

        public static Plan Lane(int direction) => direction < 0 ? Left : Right;

        private static readonly Plan Left = new(PlanKind.Lane, -1);
        private static readonly Plan Right = new(PlanKind.Lane, 1);
    }
}
