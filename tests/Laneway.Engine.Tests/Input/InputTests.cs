/*
 * Drives a scene's input from scripted touches and from keys turned into gestures, then checks
 * what a component sees frame by frame. The host ticks the scene, the scene polls its touch
 * source, and TouchRecorder stores the touches of each frame. For the key tests, Strokes cuts that
 * record into complete touches and GestureRules reads each one as a direction and a count. Tests
 * with several phases clear the record between them, so each phase is judged on its own frames.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Engine.Tests.Input;

public class InputTests
{
    private readonly Scene scene = new();
    private readonly TouchRecorder recorder;
    private readonly HeadlessHost host;

    public InputTests()
    {
        // The recorder joins the scene before any frame is run, so the first frame is recorded
        // too.
        recorder = scene.Add(new SceneObject("Recorder")).AddComponent(new TouchRecorder());
        host = new HeadlessHost(scene);
    }

    [Fact]
    public void A_scripted_swipe_goes_down_moves_on_schedule_and_lifts_at_its_end_then_a_tap_lasts_one_frame()
    {
        var script = new ScriptedTouches().Swipe(new Vector2(100, 200), new Vector2(400, 200), 0.1).Wait(0.05).Tap(new Vector2(50, 60));
        scene.Input.Source = script;

        host.RunUntil(() => script.IsIdle, maxFrames: 60);

        var touches = recorder.Frames.SelectMany(f => f).ToList();
        Assert.All(touches, t => Assert.Equal(0, t.FingerId));
        var phases = touches.Select(t => t.Phase).ToList();
        Assert.Equal(TouchPhase.WentDown, phases[0]);
        Assert.Equal(new Vector2(100, 200), touches[0].Position);
        // Finds the first lift, which ends the swipe; the tap's lift comes later in the list.
        var lift = phases.IndexOf(TouchPhase.Lifted);
        Assert.Equal(new Vector2(400, 200), touches[lift].Position);
        Assert.All(touches.Skip(1).Take(lift - 1), t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // A swipe of 0.1 s at 60 frames a second takes 6 frames, and one more is allowed for
        // rounding.
        Assert.InRange(lift, 6, 7);
        // Pairs each touch up to the lift with the one before it, so X must grow on every frame,
        // the lifting one included.
        Assert.True(touches.Skip(1).Take(lift).Zip(touches.Take(lift)).All(p => p.First.Position.X > p.Second.Position.X));
        // The lift carries the last stretch of movement itself, so a reader that skips lifted
        // touches would miss it.
        Assert.Equal(touches[lift].Position - touches[lift - 1].Position, touches[lift].DeltaPosition);

        var tap = touches.Skip(lift + 1).ToList();
        Assert.Equal([TouchPhase.WentDown, TouchPhase.Lifted], tap.Select(t => t.Phase));
        Assert.All(tap, t => Assert.Equal(new Vector2(50, 60), t.Position));
        Assert.Equal(1080, scene.Input.ScreenWidth);
    }

    [Fact]
    public void Fingers_play_side_by_side_a_held_finger_is_still_and_the_system_can_cancel_it()
    {
        var script = new ScriptedTouches { ScreenSize = new Vector2(540, 960) };
        // Each finger has its own timeline: the wait on finger 1 does not delay finger 0, and both
        // go down in the first frame.
        script.Down(new Vector2(20, 20), finger: 1).Wait(0.05, finger: 1).Lift(finger: 1);
        script.Down(new Vector2(10, 10), finger: 0).Wait(0.1, finger: 0).Cancel(finger: 0);
        script.PressBack();
        scene.Input.Source = script;

        host.RunFrames(1);
        Assert.Equal(2, scene.Input.TouchCount);
        // Finger 1 was scripted first, yet the touches come out in order of finger id.
        Assert.Equal([0, 1], recorder.Frames[^1].Select(t => t.FingerId));
        Assert.True(scene.Input.BackPressed);
        Assert.Equal(new Vector2(540, 960), scene.Input.ScreenSize);
        host.RunFrames(1);
        // A back press lasts for one frame only.
        Assert.False(scene.Input.BackPressed);
        Assert.All(recorder.Frames[^1], t => Assert.Equal(TouchPhase.HeldStill, t.Phase));

        host.RunUntil(() => script.IsIdle, maxFrames: 30);
        var first = recorder.Frames.SelectMany(f => f).Where(t => t.FingerId == 0).ToList();
        var second = recorder.Frames.SelectMany(f => f).Where(t => t.FingerId == 1).ToList();
        Assert.Equal(TouchPhase.Cancelled, first[^1].Phase);
        Assert.Equal(TouchPhase.Lifted, second[^1].Phase);
        // Finger 0 is held for 0.1 s and finger 1 for 0.05 s, so the first must appear in more
        // frames.
        Assert.True(first.Count > second.Count);
    }

    // The game's gesture measures in pixels: a swipe starts past 4 % of the height, and each
    // further lane takes 8 % and each further vertical step 3 % of the width.
    [Theory]
    [InlineData(1080, 1920, null, 76.8f, 86.4f, 32.4f)]
    [InlineData(540, 960, null, 38.4f, 43.2f, 16.2f)]
    [InlineData(960, 540, null, 21.6f, 76.8f, 28.8f)]
    [InlineData(540, 960, "1080x1920", 76.8f, 86.4f, 32.4f)] // measured before a resize
    public void Keys_become_gestures_the_game_recognises(int width, int height, string? measuredAt, float drag, float perLane, float perStep)
    {
        var keys = new KeyGestureSynthesizer();
        // One source supplies only the screen size and the other the touches; the scene sees them
        // as a single source.
        scene.Input.Source = new CombinedTouchSource(new ScreenOnly(new Vector2(width, height)), keys);
        if (measuredAt is not null)
        {
            var size = measuredAt.Split('x').Select(float.Parse).ToArray();
            // In the resized case the screen is 540x960 but the limits come from 1080x1920.
            // Strokes sized by the current screen could fall short of the 76.8 pixel drag.
            scene.Input.GestureScreenSize = new Vector2(size[0], size[1]);
        }

        var rules = new GestureRules(drag, perLane, perStep);

        // All three keys go down before any frame runs, so the synthesizer has to queue them and
        // play one complete stroke after another.
        keys.KeyDown(GestureKey.Right);
        keys.KeyDown(GestureKey.Left);
        keys.KeyDown(GestureKey.Up);
        host.RunUntil(() => !keys.IsBusy, maxFrames: 30);
        var strokes = Strokes(recorder.Frames);
        Assert.Equal(3, strokes.Count);
        Assert.Equal(("horizontal", 1, 1), rules.Classify(strokes[0]));
        Assert.Equal(("horizontal", -1, 1), rules.Classify(strokes[1]));
        // Y grows upwards in these rules, so an upward stroke has sign 1.
        Assert.Equal(("vertical", 1, keys.HopSteps), rules.Classify(strokes[2]));

        recorder.Frames.Clear();
        keys.KeyDown(GestureKey.Down);
        host.RunFrames(20);
        var held = recorder.Frames.SelectMany(f => f).ToList();
        Assert.DoesNotContain(held, t => t.Phase == TouchPhase.Lifted);
        Assert.Equal(TouchPhase.HeldStill, held[^1].Phase);
        // Reads every moved position as if the gesture ended there, by pairing it with the
        // starting touch. This shows that the drag already counts as one step down while the key
        // is still held.
        var dragged = held.Where(t => t.Phase == TouchPhase.Moved).Select(t => rules.Classify([held[0], t])).ToList();
        Assert.Contains(("vertical", -1, 1), dragged);
        keys.KeyUp(GestureKey.Down);
        host.RunFrames(2);
        // The record was not cleared after the hold, so this stroke runs from the first press to
        // the lift that KeyUp caused.
        var slam = Strokes(recorder.Frames).Single();
        Assert.Equal(TouchPhase.Lifted, slam[^1].Phase);
        Assert.Equal(("vertical", -1, 1), rules.Classify(slam));

        recorder.Frames.Clear();
        keys.KeyDown(GestureKey.Boost);
        host.RunFrames(6);
        keys.KeyDown(GestureKey.Boost);
        host.RunUntil(() => !keys.IsBusy, maxFrames: 30);
        // Uses the index in the record as the frame number, which works because the recorder adds
        // a list even for a frame without touches.
        var releases = recorder.Frames.Select((f, i) => (f, i)).Where(p => p.f.Any(t => t.Phase == TouchPhase.Lifted)).Select(p => p.i).ToList();
        Assert.Equal(2, releases.Count);
        // At 60 frames a second, less than 0.2 s means that the releases are at most 11 frames
        // apart.
        Assert.True((releases[1] - releases[0]) / 60.0 < 0.2, "the two releases fall inside the double-tap window");
        Assert.All(Strokes(recorder.Frames), s => Assert.Equal(("none", 0, 0), rules.Classify(s)));

        recorder.Frames.Clear();
        keys.KeyDown(GestureKey.Boost);
        host.RunFrames(40);
        // One press gives a single tap however long the key stays down; no KeyUp is sent here.
        Assert.Single(Strokes(recorder.Frames));
    }

    /// <summary>Each complete touch, from going down to being lifted, in order.</summary>
    private static List<List<Touch>> Strokes(List<List<Touch>> frames)
    {
        var strokes = new List<List<Touch>>();
        List<Touch>? current = null;
        // Finger ids are not looked at, so the frames must hold one finger at a time. Touches
        // before the first press are dropped, a new press discards an unfinished stroke, and one
        // still open at the end is left out.
        foreach (var touch in frames.SelectMany(f => f))
        {
            if (touch.Phase == TouchPhase.WentDown)
            {
                current = [];
            }

            current?.Add(touch);
            if (touch.Phase == TouchPhase.Lifted && current is not null)
            {
                strokes.Add(current);
                current = null;
            }
        }

        return strokes;
    }

    /// <summary>The game's reading of a finished one-finger gesture: which way, and how many lanes or steps.</summary>
    private sealed class GestureRules(float dragDistance, float pixPerTurnX, float pixPerTurnY)
    {

        public (string Kind, int Sign, int Count) Classify(List<Touch> stroke)
        {
            // Only the first and last touches count, not the path between them, so the stroke must
            // not be empty.
            var from = stroke[0].Position;
            var to = stroke[^1].Position;
            var dx = MathF.Abs(to.X - from.X);
            var dy = MathF.Abs(to.Y - from.Y);
            // Both comparisons are strict: an exact diagonal, or a drag of exactly the limit, is
            // no gesture.
            if (dx > dy && dx > dragDistance)
            {
                // Distance past the drag limit is rounded up to whole lanes. At 1080x1920 a stroke
                // 200 pixels wide leaves 200 - 76.8 = 123.2, which is 1.43 lanes of 86.4 and so
                // counts as 2; the result stops at 4.
                return ("horizontal", MathF.Sign(to.X - from.X), Math.Clamp((int)MathF.Ceiling((dx - dragDistance) / pixPerTurnX), 1, 4));
            }

            if (dy > dx && dy > dragDistance)
            {
                // The same sum with smaller steps and a ceiling of 10: 150 pixels leave 73.2, or
                // 2.26 steps of 32.4, which gives 3.
                return ("vertical", MathF.Sign(to.Y - from.Y), Math.Clamp((int)MathF.Ceiling((dy - dragDistance) / pixPerTurnY), 1, 10));
            }

            return ("none", 0, 0);
        }
    }

    private sealed class ScreenOnly(Vector2 size) : ITouchSource
    {
        public void Poll(TouchFrame frame) => frame.ScreenSize = size;
    }

    private sealed class TouchRecorder : Component
    {
        public List<List<Touch>> Frames { get; } = [];

        protected internal override void OnFrame()
        {
            var input = Scene.Input;
            var touches = new List<Touch>();
            for (var i = 0; i < input.TouchCount; i++)
            {
                touches.Add(input.GetTouch(i));
            }

            // Added even when empty, which keeps the list in step with the frames that were run.
            Frames.Add(touches);
        }
    }
}
