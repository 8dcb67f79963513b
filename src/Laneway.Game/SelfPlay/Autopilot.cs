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
public sealed class Autopilot : ITouchSource
{
    public const int LowestLane = -4;
    public const int HighestLane = 4;

    /// <summary>How far ahead the block plans, in steps of the time one lane's slide takes.</summary>
    public const int Steps = 30;

    private const float StepSeconds = 1f / BlockControl.speedOfAlignment;
    private const float GestureSeconds = 0.05f;

    private const int LaneCount = HighestLane - LowestLane + 1;
    private const float BlockHalfWidth = 0.4f;
    private const float SideMargin = 0.05f;
    private const float ZMargin = 0.6f;
    private const float BlockHalfDepth = 0.45f;
    private const float BlockHalfHeight = 0.4f;
    private const float GroundHeight = 0.4f;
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

        var now = frame.Time;
        if (TapCrashScreens(frame, now))
        {
            return;
        }

        // The consent dialog or the rating prompt waits for an answer before the game goes on.
        if (ShellAnswer() is { } answer)
        {
            // Like a player, it reads each page for a moment before it answers.
            if (!ReferenceEquals(answer, shellButton))
            {
                shellButton = answer;
                shellShownAt = now;
            }

            if (now - lastRelease >= TapSpacing && now - shellShownAt >= ReadSeconds)
            {
                TapShellButton(answer, frame);
            }

            return;
        }

        // An end-of-level dialog's button, once shown: the next level, or the same one again.
        var dialogButton = DialogButton();
        if (dialogButton is null)
        {
            buttonSeenAt = double.NaN;
        }
        else
        {
            // A moment with the points on screen first, as a player would take.
            if (double.IsNaN(buttonSeenAt))
            {
                buttonSeenAt = now;
            }

            if (now - buttonSeenAt >= DialogPause && now - lastRelease >= TapSpacing)
            {
                TapOn(dialogButton, frame);
            }

            return;
        }

        // Until the consent dialog has been answered once, start-up opens it: wait for it
        // rather than start a run underneath.
        if (!Block.IsStarted && !DataSaver.IsOnceOpened() && (checker ??= scene.FindFirst<Checker>()) is not null)
        {
            return;
        }

        if (!Block.IsStarted)
        {
            if (now - lastRelease >= TapSpacing)
            {
                // The menu's play button; the middle of the screen when there is none to see.
                var play = scene.FindActive("Game Menu")?.FindChild(MenuTemplates.PlayName);
                if (play is not null && play.ActiveInHierarchy)
                {
                    TapOn(play, frame);
                }
                else
                {
                    var at = Centre * frame.ScreenSize;
                    StartGesture(at, at);
                    PlayGestureStep(frame);
                }
            }

            return;
        }

        if (now - lastRelease < SwipeSpacing)
        {
            return;
        }

        maker ??= scene.FindFirst<Maker>();
        var design = maker?.Object;
        // Every rebuild makes a new block: look it up again only once the old one is gone.
        if (blockObject is null || blockObject.IsDestroyed)
        {
            blockObject = design?.FindChild("Block");
            control = blockObject?.GetComponent<BlockControl>();
            pendingAt = double.NaN;
        }

        if (design is null || blockObject is null || !blockObject.ActiveInHierarchy)
        {
            return;
        }

        if (control is null || control.IsAligning || control.isLastJump)
        {
            return;
        }

        // The leap from the last row of pads, or from the white band after it: the highest glide.
        var toEdge = Maker.RoadLength - blockObject.Position.Z;
        if (control.isReadyStabilization && toEdge <= LeapFromEdge && toEdge > 0f)
        {
            var at = Centre * frame.ScreenSize;
            StartGesture(at, at + new Vector2(0f, control.dragDistance + (control.pixPerTurnY * 2f)));
            Leaps++;
            PlayGestureStep(frame);
            return;
        }

        // A revived block is put back in the middle lane without a slide: its last target is stale.
        var lane = Math.Clamp((int)MathF.Round(control.IsAligning ? control.TargetLane : blockObject.Position.X), LowestLane, HighestLane);
        int target;
        if (!double.IsNaN(pendingAt))
        {
            // A decision made a reaction time ago is played now, whatever the road looks like.
            if (now < pendingAt)
            {
                return;
            }

            target = pendingLane;
            pendingAt = double.NaN;
        }
        else
        {
            var speed = MathF.Max(control.forwardSpeed, 1f);
            MarkBlockedCells(design, blockObject, speed);
            target = Plan(lane);

            // Near the end, an outer lane leaps highest: go there while the way is free.
            if (target == lane && toEdge <= FinishApproach && lane != FinishLane(lane) && CanSlideTo(lane, FinishLane(lane)))
            {
                target = FinishLane(lane);
            }

            if (target != lane && reactionSeconds > 0f)
            {
                pendingLane = target;
                pendingAt = now + reactionSeconds;
                return;
            }
        }

        if (target == lane)
        {
            return;
        }

        var lanes = target - lane;
        var travel = control.dragDistance + (control.pixPerTurnX * (MathF.Abs(lanes) - 0.5f));
        var from = Centre * frame.ScreenSize;
        StartGesture(from, from + new Vector2(MathF.Sign(lanes) * travel, 0f));
        Swipes++;
        PlayGestureStep(frame);
    }

    /// <summary>
    /// Marks the cells of the lanes × time grid that a solid box occupies: cell (step, lane) is
    /// the stretch of road the block's body sweeps in that lane during that step.
    /// </summary>
    private void MarkBlockedCells(SceneObject design, SceneObject blockObject, float speed)
    {
        Array.Clear(blocked);
        var position = blockObject.Position;
        var stepLength = speed * StepSeconds;
        // The gesture takes a few frames before the block starts sliding: the road it runs
        // meanwhile is added to the far end of every cell.
        var near = position.Z - BlockHalfDepth;
        var far = BlockHalfDepth + (speed * GestureSeconds);
        var horizon = position.Z + (stepLength * lookAhead) + far;
        // A block in the air comes down again: what stands on the road below it still counts.
        var bottom = MathF.Min(position.Y, GroundHeight) - BlockHalfHeight + 0.05f;
        var children = design.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child == blockObject || child.Name is "RoadScaler" or "EndPath" || !child.ActiveInHierarchy)
            {
                continue;
            }

            boxes.Clear();
            child.CollectComponents(boxes, includeInactive: false);
            for (var b = 0; b < boxes.Count; b++)
            {
                var box = boxes[b];
                if (box.IsTrigger)
                {
                    continue;
                }

                // Harmless boxes still stop the block; only one across the whole road is left
                // alone, since no lane passes it.
                WorldBounds(box, out var min, out var max);
                if (max.X - min.X >= RoadWidth || max.Z < near || min.Z > horizon
                    || max.Y < bottom || min.Y > position.Y + BlockHalfHeight - 0.05f)
                {
                    continue;
                }

                // Cell k covers the block's body from z + k * step - half depth to
                // z + (k + 1) * step + the far allowance. Boxes count a little longer than they
                // are, so that no way depends on squeezing between two of them.
                var firstStep = Math.Max(0, (int)MathF.Floor((min.Z - ZMargin - position.Z - far) / stepLength));
                var lastStep = Math.Min(lookAhead - 1, (int)MathF.Floor((max.Z + ZMargin - position.Z + BlockHalfDepth) / stepLength));
                var reach = BlockHalfWidth + SideMargin;
                var firstLane = Math.Max(LowestLane, (int)MathF.Ceiling(min.X - reach));
                var lastLane = Math.Min(HighestLane, (int)MathF.Floor(max.X + reach));
                for (var l = firstLane; l <= lastLane; l++)
                {
                    if (l + reach <= min.X || l - reach >= max.X)
                    {
                        continue;
                    }

                    for (var k = firstStep; k <= lastStep; k++)
                    {
                        blocked[k, l - LowestLane] = true;
                    }
                }
            }
        }

        boxes.Clear();
    }

    /// <summary>
    /// Finds the way through the grid that lasts longest, each step either staying in a lane or
    /// sliding one lane over (which needs both lanes free for that step), and returns the lane
    /// its first slide ends in; the current lane when the block should stay where it is.
    /// </summary>
    private int Plan(int lane)
    {
        var start = lane - LowestLane;
        if (Survives(start))
        {
            return lane;
        }

        Array.Clear(reached);
        reached[0, start] = true;
        var deepest = 0;
        var deepestLane = start;
        for (var k = 0; k < lookAhead; k++)
        {
            var any = false;
            for (var to = 0; to < LaneCount; to++)
            {
                if (blocked[k, to])
                {
                    continue;
                }

                // Staying first, then the neighbours: the way found keeps to fewer slides.
                for (var option = 0; option < 3; option++)
                {
                    var from = option == 0 ? to : option == 1 ? to - 1 : to + 1;
                    // The lane the block is in may already be blocked (it stands against a
                    // box): it can still slide out of it sideways.
                    if (from < 0 || from >= LaneCount || !reached[k, from] || (blocked[k, from] && k > 0))
                    {
                        continue;
                    }

                    reached[k + 1, to] = true;
                    cameFrom[k + 1, to] = from;
                    any = true;
                    if (k + 1 > deepest || (k + 1 == deepest && Math.Abs(to - start) < Math.Abs(deepestLane - start)))
                    {
                        deepest = k + 1;
                        deepestLane = to;
                    }

                    break;
                }
            }

            if (!any)
            {
                break;
            }
        }

        // Walk back to the start, keeping the lanes of the way in order.
        for (int k = deepest, l = deepestLane; k > 0; k--)
        {
            route[k] = l;
            l = cameFrom[k, l];
        }

        route[0] = start;
        if (deepest == 0 || route[1] == start)
        {
            return lane;
        }

        var direction = route[1] - start;
        var end = 1;
        while (end < deepest && route[end + 1] - route[end] == direction)
        {
            end++;
        }

        return route[end] + LowestLane;
    }

    /// <summary>The outer lane on the block's side of the road (pads there leap highest).</summary>
    private static int FinishLane(int lane) => lane < 0 ? LowestLane : HighestLane;

    /// <summary>Whether the block can slide lane by lane to the goal and then stay there clear of every box ahead.</summary>
    private bool CanSlideTo(int lane, int goal)
    {
        var step = Math.Sign(goal - lane);
        var k = 0;
        for (var l = lane; l != goal; l += step, k++)
        {
            if (k >= lookAhead || blocked[k, l - LowestLane] || blocked[k, l + step - LowestLane])
            {
                return false;
            }
        }

        for (; k < lookAhead; k++)
        {
            if (blocked[k, goal - LowestLane])
            {
                return false;
            }
        }

        return true;
    }

    private bool Survives(int lane)
    {
        for (var k = 0; k < lookAhead; k++)
        {
            if (blocked[k, lane])
            {
                return false;
            }
        }

        return true;
    }

    private static void WorldBounds(BoxCollider box, out Vector3 min, out Vector3 max)
    {
        var matrix = box.Object.WorldMatrix;
        var centre = Vector3.Transform(box.Center, matrix);
        var half = box.Size * 0.5f;
        var extent = new Vector3(
            (MathF.Abs(matrix.M11) * half.X) + (MathF.Abs(matrix.M21) * half.Y) + (MathF.Abs(matrix.M31) * half.Z),
            (MathF.Abs(matrix.M12) * half.X) + (MathF.Abs(matrix.M22) * half.Y) + (MathF.Abs(matrix.M32) * half.Z),
            (MathF.Abs(matrix.M13) * half.X) + (MathF.Abs(matrix.M23) * half.Y) + (MathF.Abs(matrix.M33) * half.Z));
        min = centre - extent;
        max = centre + extent;
    }

    /// <summary>The shown button of an open end-of-level dialog, if any.</summary>
    private SceneObject? DialogButton()
    {
        // Dialogs are direct children of the canvas: no walk through the level's objects.
        canvas ??= scene.FindActive("Canvas");
        var dialogs = canvas?.Children;
        for (var i = 0; dialogs is not null && i < dialogs.Count; i++)
        {
            var button = dialogs[i].GetComponent<DPScore>()?.buttonGO;
            if (button is not null && button.ActiveInHierarchy && !button.IsDestroyed)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>A tap on the middle of a control as the canvas last laid it out.</summary>
    private void TapOn(SceneObject control, TouchFrame frame)
    {
        var rect = scene.Canvas?.ScreenRectOf(control);
        if (rect is not { } shown)
        {
            return;
        }

        Taps++;
        StartGesture(shown.Centre, shown.Centre);
        PlayGestureStep(frame);
    }

    /// <summary>
    /// The button that answers the shown consent dialog or rating prompt the way that shares
    /// nothing: the age as it stands and general ads, or no thanks. Null when neither is shown.
    /// </summary>
    private SceneObject? ShellAnswer()
    {
        canvas ??= scene.FindActive("Canvas");
        var shown = canvas?.Children;
        for (var i = 0; shown is not null && i < shown.Count; i++)
        {
            var dialog = shown[i];
            if (!dialog.ActiveInHierarchy || dialog.IsDestroyPending)
            {
                continue;
            }

            if (dialog.GetComponent<Permission>() is { } permission)
            {
                foreach (var page in (ReadOnlySpan<SceneObject?>)[permission.part1, permission.part2, permission.part3])
                {
                    if (page is { ActiveInHierarchy: true })
                    {
                        return page.FindChild(ShellTemplates.ContinueName) ?? page.FindChild(ShellTemplates.DeclineName);
                    }
                }
            }
            else if (dialog.GetComponent<Feedback>() is not null)
            {
                return dialog.FindDescendant(ShellTemplates.DeclineName);
            }
        }

        return null;
    }

    private void TapShellButton(SceneObject button, TouchFrame frame)
    {
        // Until the canvas has laid the button out there is nothing to aim at.
        if (scene.Canvas?.ScreenRectOf(button) is { } rect)
        {
            StartGesture(rect.Centre, rect.Centre);
            PlayGestureStep(frame);
        }
    }

    /// <summary>
    /// After a crash: answers the revive offer, closes a watched video once its reward is earned
    /// and tries again from the game-over dialog, each by a tap on the control a short while
    /// after it appeared. True while one of these screens is up (the road is not steered then).
    /// </summary>
    private bool TapCrashScreens(TouchFrame frame, double now)
    {
        var root = scene.Canvas;
        var canvas = root?.Object;
        if (root is null || canvas is null)
        {
            return false;
        }

        SceneObject? target;
        if (canvas.FindChild(VideoOverlay.ObjectName)?.GetComponent<VideoOverlay>() is { } video)
        {
            target = video.IsFinished || Revive == ReviveChoice.Decline ? video.CloseControl : null;
        }
        else if (canvas.FindChild(ReviveTemplates.OfferName) is { } offer)
        {
            target = offer.FindDescendant(Revive == ReviveChoice.Watch ? "Watch" : "No Thanks");
        }
        else if (canvas.FindChild(ReviveTemplates.GameOverName) is { } gameOver)
        {
            target = gameOver.FindDescendant("Button");
        }
        else
        {
            crashTarget = null;
            return false;
        }

        if (!ReferenceEquals(target, crashTarget))
        {
            crashTarget = target;
            crashTargetSeen = now;
        }

        // A player who has just touched the screen answers the crash screens; the autopilot waits.
        if (target is null || !target.ActiveInHierarchy || now - crashTargetSeen < ReadSeconds || now - lastRelease < TapSpacing
            || now - lastPlayerTouch < HandsOffSeconds)
        {
            return true;
        }

        if (root.ScreenRectOf(target) is { } rect)
        {
            StartGesture(rect.Centre, rect.Centre);
            PlayGestureStep(frame);
            CrashTaps++;
        }

        return true;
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
