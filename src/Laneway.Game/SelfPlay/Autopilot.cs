using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Physics;

namespace Laneway.Game.SelfPlay;

/// <summary>
/// How far short of the autopilot's own play a person falls: the time between seeing that the
/// block must move and the swipe, and how far ahead they look, in the planner's steps (a tenth
/// of a second each). <see cref="None"/> is the autopilot's own play.
/// </summary>
public sealed record AutopilotHandicap(float ReactionSeconds, int LookAheadSteps)
{
    public static readonly AutopilotHandicap None = new(0f, Autopilot.Steps);

    /// <summary>About a person's: a quarter of a second to react, looking a second ahead.</summary>
    public static readonly AutopilotHandicap Person = new(0.25f, 10);
}

/// <summary>
/// Plays the game through the touch screen. It reads the level to decide, but acts only by
/// touches: a tap to start the run, and a horizontal swipe of the right length whenever the
/// lane the block is heading for is blocked within the next stretch of road. Each frame it
/// marks the solid boxes ahead on a grid of lanes by time steps (a step is the time one lane's
/// slide takes), finds the way through that grid that lasts longest, and swipes to where that
/// way's first slide ends. Nothing is allocated per frame.
/// </summary>
public sealed partial class Autopilot : ITouchSource
{
    /// <summary>How far ahead the block plans, in steps of the time one lane's slide takes.</summary>
    public const int Steps = 30;

    private const float StepSeconds = 1f / BlockControl.speedOfAlignment;
    private const float GestureSeconds = 0.05f;

    private const int LowestLane = Road.FirstLane;
    private const int HighestLane = Road.LastLane;
    private const int LaneCount = HighestLane - LowestLane + 1;
    private const float SideMargin = 0.05f;
    private const float ZMargin = 0.6f;

    /// <summary>How far ahead of and behind its centre the plan treats road as the block's own: a little more than its half side.</summary>
    private const float BlockHalfDepth = 0.45f;

    /// <summary>A box at least this wide spans every lane: it is the road, not an obstacle.</summary>
    private const float RoadWidth = HighestLane - LowestLane;

    // Two releases within the double-tap window would start a boost: swipes are spaced wider.
    private const double SwipeSpacing = 0.26;
    private const double TapSpacing = 0.5;

    // A dialog pops in; the autopilot reads it before it taps, as a player would.
    private const double ReadSeconds = 0.6;
    private const double HandsOffSeconds = 3.0;

    private static readonly Vector2 Centre = new(0.5f, 0.47f);

    private readonly Scene scene;
    private readonly List<BoxCollider> boxes = new(256);
    private readonly bool[,] blocked = new bool[Steps, LaneCount];
    private readonly bool[,] reached = new bool[Steps + 1, LaneCount];
    private readonly int[,] cameFrom = new int[Steps + 1, LaneCount];
    private readonly int[] route = new int[Steps + 1];

    private Maker? maker;
    private SceneObject? shellButton;
    private double shellShownAt;
    private Checker? checker;
    private SceneObject? canvas;
    private SceneObject? blockObject;
    private BlockControl? control;
    private int gestureStep = -1;
    private Vector2 gestureFrom;
    private Vector2 gestureTo;
    private double lastRelease = double.NegativeInfinity;
    private double buttonSeenAt = double.NaN;
    private SceneObject? crashTarget;
    private double lastPlayerTouch = double.NegativeInfinity;
    private double crashTargetSeen;

    private readonly float reactionSeconds;
    private readonly int lookAhead;
    private int pendingLane;
    private double pendingAt = double.NaN;

    public Autopilot(Scene scene)
        : this(scene, AutopilotHandicap.None)
    {
    }

    /// <summary>An autopilot that plays like a person with the given handicap.</summary>
    public Autopilot(Scene scene, AutopilotHandicap handicap)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(handicap);
        this.scene = scene;
        reactionSeconds = MathF.Max(0f, handicap.ReactionSeconds);
        lookAhead = Math.Clamp(handicap.LookAheadSteps, 1, Steps);
    }

    /// <summary>How far before the road's end the block heads for an outer lane.</summary>
    public const float FinishApproach = 45f;

    /// <summary>The leap starts this far before the edge, so its release falls in the last row of pads.</summary>
    public const float LeapFromEdge = 4f;

    /// <summary>Seconds an end-of-level dialog's button is on screen before the pilot taps it.</summary>
    public const double DialogPause = 1.0;

    /// <summary>Swipes played so far (not counting the start tap).</summary>
    public int Swipes { get; private set; }

    /// <summary>Taps on buttons (play, a dialog's button) so far.</summary>
    public int Taps { get; private set; }

    /// <summary>What it answers to a revive offer: watch the video to the end, or decline.</summary>
    public ReviveChoice Revive { get; set; } = ReviveChoice.Watch;

    /// <summary>Controls tapped on the crash screens: the offer, the video's close, try again.</summary>
    public int CrashTaps { get; private set; }

    /// <summary>Final leaps played so far.</summary>
    public int Leaps { get; private set; }

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);

        // Another source (a real finger) is already touching: stay out of its way.
        if (frame.Count > 0 && gestureStep < 0)
        {
            lastPlayerTouch = frame.Time;
            return;
        }

        if (gestureStep >= 0)
        {
            PlayGestureStep(frame);
            return;
        }

        if (!AnswerScreens(frame, frame.Time))
        {
            SteerOnRoad(frame, frame.Time);
        }
    }

    private void StartGesture(Vector2 from, Vector2 to)
    {
        gestureFrom = from;
        gestureTo = to;
        gestureStep = 0;
    }

    /// <summary>Down, one move halfway when the finger travels, and the lift at the end point.</summary>
    private void PlayGestureStep(TouchFrame frame)
    {
        var travels = gestureTo != gestureFrom;
        TouchPhase phase;
        Vector2 at;
        switch (gestureStep)
        {
            case 0:
                phase = TouchPhase.WentDown;
                at = gestureFrom;
                break;
            case 1 when travels:
                phase = TouchPhase.Moved;
                at = Vector2.Lerp(gestureFrom, gestureTo, 0.5f);
                break;
            default:
                phase = TouchPhase.Lifted;
                at = gestureTo;
                break;
        }

        frame.Add(new Touch(0, at, Vector2.Zero, phase));
        if (phase == TouchPhase.Lifted)
        {
            gestureStep = -1;
            lastRelease = frame.Time;
        }
        else
        {
            gestureStep++;
        }
    }
}

/// <summary>The autopilot's answer to a revive offer.</summary>
public enum ReviveChoice
{
    Watch,
    Decline,
}
