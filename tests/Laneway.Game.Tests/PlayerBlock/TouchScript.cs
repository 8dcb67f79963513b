/*
 * Feeds a scene with queued touches, one array for each Poll. The gesture methods put their frames
 * in the queue and return the same script, so calls can be chained. Nothing is played until the
 * host runs frames, and Pending tells a caller such as BlockScene.Play how many are left.
 */
using System.Numerics;
using Laneway.Engine.Input;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>Touches frame by frame for headless runs; frames without a script have no fingers.</summary>
internal sealed class TouchScript : ITouchSource
{
    /// <summary>
    /// An empty array is a scripted frame without fingers and still counts in Pending, unlike an
    /// empty queue.
    /// </summary>
    private readonly Queue<Touch[]> frames = new();

    public Vector2 Screen { get; set; } = new(1080, 1920);

    public int Pending => frames.Count;

    public void Poll(TouchFrame frame)
    {
        // Set on every poll, also when the queue has run out.
        frame.ScreenSize = Screen;
        if (frames.TryDequeue(out var touches))
        {
            foreach (var touch in touches)
            {
                frame.Add(touch);
            }
        }
    }

    public TouchScript Frame(params Touch[] touches)
    {
        frames.Enqueue(touches);
        return this;
    }

    public TouchScript Idle(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Enqueue([]);
        }

        return this;
    }

    public TouchScript Down(Vector2 at) => Frame(One(at, TouchPhase.WentDown));

    public TouchScript Move(Vector2 at) => Frame(One(at, TouchPhase.Moved));

    public TouchScript Lift(Vector2 at) => Frame(One(at, TouchPhase.Lifted));

    /// <summary>Down, a few moves along the way, and up at the end point.</summary>
    public TouchScript Swipe(Vector2 from, Vector2 to, int moves = 3)
    {
        Down(from);
        for (var i = 1; i <= moves; i++)
        {
            // With three moves the points lie at 1/3, 2/3 and 3/3 of the way, so the last move is
            // already at the end point and the whole swipe takes five frames. The cast keeps the
            // division from being cut to whole numbers.
            Move(Vector2.Lerp(from, to, i / (float)moves));
        }

        return Lift(to);
    }

    public TouchScript Tap(Vector2 at) => Down(at).Lift(at);

    /// <summary>
    /// Finger 0 by default, so the touches of a gesture belong to one finger.
    /// </summary>
    public static Touch One(Vector2 at, TouchPhase phase, int finger = 0) => new(finger, at, Vector2.Zero, phase);
}
