using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Physics;

namespace Laneway.Game;

/// <summary>
/// Plays the game through the touch screen. It reads the level to decide, but acts only by
/// touches: a tap to start the run, and a horizontal swipe of the right length whenever the
/// lane the block is heading for is blocked within the next stretch of road. Each frame it
/// looks at the solid boxes ahead of the block, marks the lanes they cover, and picks the
/// nearest lane that is free (or, failing that, free for longest) and that the block can reach
/// without running into anything on the way. Nothing is allocated per frame.
/// </summary>
public sealed class Autopilot : ITouchSource
{
    public const int LowestLane = -4;
    public const int HighestLane = 4;

    /// <summary>How far ahead the block looks, in seconds of its forward speed.</summary>
    public const float LookAhead = 1.2f;

    private const int LaneCount = HighestLane - LowestLane + 1;
    private const float BlockHalfWidth = 0.4f;
    private const float SideMargin = 0.05f;
    private const float BlockHalfDepth = 0.5f;
    private const float BlockHalfHeight = 0.5f;
    private const float RoadWidth = HighestLane - LowestLane;

    // Two releases within the double-tap window would start a boost: swipes are spaced wider.
    private const double SwipeSpacing = 0.26;
    private const double TapSpacing = 0.5;

    private static readonly Vector2 Centre = new(0.5f, 0.47f);

    private readonly Scene scene;
    private readonly List<BoxCollider> boxes = new(256);
    private readonly float[] clearAhead = new float[LaneCount];

    private Maker? maker;
    private int gestureStep = -1;
    private Vector2 gestureFrom;
    private Vector2 gestureTo;
    private double lastRelease = double.NegativeInfinity;

    public Autopilot(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.scene = scene;
    }

    /// <summary>Swipes played so far (not counting the start tap).</summary>
    public int Swipes { get; private set; }

    /// <summary>Taps played to start a run.</summary>
    public int Taps { get; private set; }

    /// <summary>From the last look ahead: road clear in a lane before its first box, infinity when free.</summary>
    public float ClearAheadOf(int lane) => clearAhead[Math.Clamp(lane, LowestLane, HighestLane) - LowestLane];

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);

        // Another source (a real finger) is already touching: stay out of its way.
        if (frame.Count > 0 && gestureStep < 0)
        {
            return;
        }

        if (gestureStep >= 0)
        {
            PlayGestureStep(frame);
            return;
        }

        var now = frame.Time;
        if (!Block.IsStarted)
        {
            if (now - lastRelease >= TapSpacing)
            {
                var at = Centre * frame.ScreenSize;
                StartGesture(at, at);
                Taps++;
                PlayGestureStep(frame);
            }

            return;
        }

        if (now - lastRelease < SwipeSpacing)
        {
            return;
        }

        maker ??= scene.FindFirst<Maker>();
        var design = maker?.Object;
        var blockObject = design?.FindChild("Block");
        if (design is null || blockObject is null || !blockObject.ActiveInHierarchy)
        {
            return;
        }

        var control = blockObject.GetComponent<BlockControl>();
        if (control is null || control.IsAligning || control.isLastJump)
        {
            return;
        }

        var lane = Math.Clamp((int)MathF.Round(control.TargetLane), LowestLane, HighestLane);
        var speed = MathF.Max(control.forwardSpeed, 1f);
        MeasureLanes(design, blockObject, speed);
        var here = clearAhead[lane - LowestLane];
        if (float.IsPositiveInfinity(here))
        {
            return;
        }

        var best = lane;
        var bestClear = here;
        for (var distance = 1; distance < LaneCount; distance++)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var target = lane + (side * distance);
                if (target < LowestLane || target > HighestLane || !Reachable(lane, target, speed))
                {
                    continue;
                }

                var clear = clearAhead[target - LowestLane];
                if (clear > bestClear)
                {
                    best = target;
                    bestClear = clear;
                }
            }

            if (float.IsPositiveInfinity(bestClear))
            {
                break;
            }
        }

        if (best == lane)
        {
            return;
        }

        var lanes = best - lane;
        var travel = control.dragDistance + (control.pixPerTurnX * (MathF.Abs(lanes) - 0.5f));
        var from = Centre * frame.ScreenSize;
        StartGesture(from, from + new Vector2(MathF.Sign(lanes) * travel, 0f));
        Swipes++;
        PlayGestureStep(frame);
    }

    /// <summary>
    /// For every lane, how far ahead of the block (front face to the box's near face) the first
    /// solid box in that lane is; infinity when the lane is free over the look-ahead.
    /// </summary>
    private void MeasureLanes(SceneObject design, SceneObject blockObject, float speed)
    {
        Array.Fill(clearAhead, float.PositiveInfinity);
        var position = blockObject.Position;
        var horizon = position.Z + (speed * LookAhead) + BlockHalfDepth;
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
                if (max.X - min.X >= RoadWidth || max.Z < position.Z - BlockHalfDepth || min.Z > horizon
                    || max.Y < position.Y - BlockHalfHeight + 0.05f || min.Y > position.Y + BlockHalfHeight - 0.05f)
                {
                    continue;
                }

                var ahead = MathF.Max(0f, min.Z - (position.Z + BlockHalfDepth));
                var reach = BlockHalfWidth + SideMargin;
                var first = Math.Max(LowestLane, (int)MathF.Ceiling(min.X - reach));
                var last = Math.Min(HighestLane, (int)MathF.Floor(max.X + reach));
                for (var l = first; l <= last; l++)
                {
                    if (l + reach > min.X && l - reach < max.X && ahead < clearAhead[l - LowestLane])
                    {
                        clearAhead[l - LowestLane] = ahead;
                    }
                }
            }
        }

        boxes.Clear();
    }

    /// <summary>
    /// The block can slide from one lane to another if every lane it crosses, the last one
    /// included, is clear for longer than the road it runs while getting there.
    /// </summary>
    private bool Reachable(int from, int to, float speed)
    {
        var step = Math.Sign(to - from);
        for (var l = from + step; ; l += step)
        {
            var lanesOver = MathF.Abs(l - from);
            var seconds = 0.05f + (lanesOver / BlockControl.speedOfAlignment) + 0.05f;
            if (clearAhead[l - LowestLane] <= (speed * seconds) + 0.5f)
            {
                return false;
            }

            if (l == to)
            {
                return true;
            }
        }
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
