using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Physics;

namespace Laneway.Game.SelfPlay;

// Lane planning: the grid of lanes by time steps ahead of the block, and the way through it.
public sealed partial class Autopilot
{
    /// <summary>
    /// On the road: the final leap near its end, otherwise a swipe to the lane the plan chooses.
    /// Swipes are spaced so that two releases never read as a double tap.
    /// </summary>
    private void SteerOnRoad(TouchFrame frame, double now)
    {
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
        var target = ChooseLane(design, blockObject, control, lane, toEdge, now);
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
    /// The lane to swipe to now; the current lane when the block stays, or while a decision
    /// waits out the reaction time.
    /// </summary>
    private int ChooseLane(SceneObject design, SceneObject blockObject, BlockControl control, int lane, float toEdge, double now)
    {
        int target;
        if (!double.IsNaN(pendingAt))
        {
            // A decision made a reaction time ago is played now, whatever the road looks like.
            if (now < pendingAt)
            {
                return lane;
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
                return lane;
            }
        }

        return target;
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
        var bottom = MathF.Min(position.Y, Road.BlockHalfSize) - Road.BlockHalfSize + 0.05f;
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
                    || max.Y < bottom || min.Y > position.Y + Road.BlockHalfSize - 0.05f)
                {
                    continue;
                }

                // Cell k covers the block's body from z + k * step - half depth to
                // z + (k + 1) * step + the far allowance. Boxes count a little longer than they
                // are, so that no way depends on squeezing between two of them.
                var firstStep = Math.Max(0, (int)MathF.Floor((min.Z - ZMargin - position.Z - far) / stepLength));
                var lastStep = Math.Min(lookAhead - 1, (int)MathF.Floor((max.Z + ZMargin - position.Z + BlockHalfDepth) / stepLength));
                var reach = Road.BlockHalfSize + SideMargin;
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
}
