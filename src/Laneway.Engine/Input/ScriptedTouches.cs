using System.Numerics;

namespace Laneway.Engine.Input;

/// <summary>
/// A touch screen played from a script, for tests and demos. Each finger has its own queue of
/// steps (go down, move, hold, lift, cancel, wait); a finger's steps follow each other in time,
/// and a queue that was idle starts at the next frame. Every frame reports each finger that is
/// down (or lifted this frame) once, with the phase the frame saw: went down, moved, held still,
/// lifted or cancelled. A finger stays down for at least one frame.
/// </summary>
public sealed class ScriptedTouches : ITouchSource
{
    // Ordered by finger id; a plain list so that polling walks it without allocating.
    private readonly List<Finger> fingers = [];
    private bool backPending;

    /// <summary>The screen size reported to the scene, in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>No step is waiting and no finger is down.</summary>
    public bool IsIdle
    {
        get
        {
            foreach (var finger in fingers)
            {
                if (finger.IsDown || finger.Steps.Count > 0 || finger.Current is not null)
                {
                    return false;
                }
            }

            return !backPending;
        }
    }

    /// <summary>The finger goes down at a point (pixels, origin bottom left).</summary>
    public ScriptedTouches Down(Vector2 at, int finger = 0) => Queue(finger, new Step(StepKind.Down, at, 0, null));

    /// <summary>The finger goes down at a point at a given scene time, in seconds.</summary>
    public ScriptedTouches DownAt(double time, Vector2 at, int finger = 0) => Queue(finger, new Step(StepKind.Down, at, 0, time));

    /// <summary>The finger moves in a straight line to a point, arriving after the given seconds.</summary>
    public ScriptedTouches MoveTo(Vector2 to, double duration, int finger = 0) => Queue(finger, new Step(StepKind.Move, to, duration, null));

    /// <summary>The finger stays where it is (down or up) for the given seconds.</summary>
    public ScriptedTouches Wait(double seconds, int finger = 0) => Queue(finger, new Step(StepKind.Wait, default, seconds, null));

    public ScriptedTouches Lift(int finger = 0) => Queue(finger, new Step(StepKind.Lift, default, 0, null));

    /// <summary>The system takes the touch away (a call comes in, say).</summary>
    public ScriptedTouches Cancel(int finger = 0) => Queue(finger, new Step(StepKind.Cancel, default, 0, null));

    /// <summary>Down at one point, a straight move to another over the given seconds, lifted there.</summary>
    public ScriptedTouches Swipe(Vector2 from, Vector2 to, double duration, int finger = 0) =>
        Down(from, finger).MoveTo(to, duration, finger).Lift(finger);

    /// <summary>Down and lifted at once: the finger is seen down for one frame.</summary>
    public ScriptedTouches Tap(Vector2 at, int finger = 0) => Down(at, finger).Lift(finger);

    /// <summary>The back key is pressed in the next frame.</summary>
    public ScriptedTouches PressBack()
    {
        backPending = true;
        return this;
    }

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.ScreenSize = ScreenSize;
        if (backPending)
        {
            frame.BackPressed = true;
            backPending = false;
        }

        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            var phase = finger.Advance(frame.Time);
            if (phase is { } reported)
            {
                var delta = reported == TouchPhase.WentDown ? Vector2.Zero : finger.Position - finger.Reported;
                frame.Add(new Touch(finger.Id, finger.Position, delta, reported));
                finger.Reported = finger.Position;
            }
        }
    }

    private ScriptedTouches Queue(int finger, Step step)
    {
        if (!double.IsFinite(step.Duration) || step.Duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step.Duration, "Durations are finite and not negative.");
        }

        FingerFor(finger).Steps.Enqueue(step);
        return this;
    }

    private Finger FingerFor(int id)
    {
        var index = 0;
        while (index < fingers.Count && fingers[index].Id < id)
        {
            index++;
        }

        if (index < fingers.Count && fingers[index].Id == id)
        {
            return fingers[index];
        }

        var created = new Finger(id);
        fingers.Insert(index, created);
        return created;
    }

    private enum StepKind
    {
        Down,
        Move,
        Wait,
        Lift,
        Cancel,
    }

    private sealed record Step(StepKind Kind, Vector2 Position, double Duration, double? At);

    private sealed class Finger(int id)
    {
        private double? cursor;
        private double stepStart;
        private Vector2 moveFrom;

        public int Id { get; } = id;

        public Queue<Step> Steps { get; } = new();

        public Step? Current { get; private set; }

        public bool IsDown { get; private set; }

        public Vector2 Position { get; private set; }

        public Vector2 Reported { get; set; }

        /// <summary>
        /// Runs the steps due by this time, at most one change of down or up per frame, and
        /// returns the phase to report (none while the finger is up).
        /// </summary>
        public TouchPhase? Advance(double now)
        {
            while (true)
            {
                if (Current is null)
                {
                    if (!Steps.TryDequeue(out var next))
                    {
                        // Idle: whatever is queued later starts at the frame that sees it.
                        cursor = null;
                        return Still();
                    }

                    Current = next;
                    stepStart = next.At ?? cursor ?? now;
                    moveFrom = Position;
                }

                if (now < stepStart)
                {
                    return Still();
                }

                var step = Current;
                switch (step.Kind)
                {
                    case StepKind.Down:
                        Finish(stepStart);
                        if (!IsDown)
                        {
                            IsDown = true;
                            Position = step.Position;
                            return TouchPhase.WentDown;
                        }

                        continue;

                    case StepKind.Lift:
                    case StepKind.Cancel:
                        Finish(stepStart);
                        if (IsDown)
                        {
                            IsDown = false;
                            return step.Kind == StepKind.Lift ? TouchPhase.Lifted : TouchPhase.Cancelled;
                        }

                        continue;

                    case StepKind.Move:
                        var end = stepStart + step.Duration;
                        if (now < end)
                        {
                            Position = Vector2.Lerp(moveFrom, step.Position, (float)((now - stepStart) / step.Duration));
                            return Still();
                        }

                        Position = step.Position;
                        Finish(end);
                        continue;

                    default:
                        var waitEnd = stepStart + step.Duration;
                        if (now < waitEnd)
                        {
                            return Still();
                        }

                        Finish(waitEnd);
                        continue;
                }
            }
        }

        private TouchPhase? Still()
        {
            if (!IsDown)
            {
                return null;
            }

            return Position != Reported ? TouchPhase.Moved : TouchPhase.HeldStill;
        }

        private void Finish(double endTime)
        {
            cursor = endTime;
            Current = null;
        }
    }
}
