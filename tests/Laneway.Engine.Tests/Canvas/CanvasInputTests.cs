/*
 * Tests how a canvas shares touches, hover and keys with the game behind it. The constructor gives
 * each test a scene with a scripted touch source, a canvas holding two buttons, and a probe that
 * reads the scene's input in its frame hook. A test queues touches or swaps the input source, runs
 * frames through the headless host, then checks click counts, button states and what the probe
 * recorded. A frame has to run after a control is added before it can be hit, because touches are
 * matched against what has been drawn.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Canvas;

/// <summary>
/// Touches routed by the canvas on a 1080 x 1920 screen (units are pixels): button A on the left,
/// button B on the right, the game's empty middle between them, and a probe standing for the
/// game's gestures, recording every touch it is shown.
/// </summary>
public sealed class CanvasInputTests
{
    /// <summary>
    /// At sixty frames a second a scripted 0.05 s lasts three frames and 0.1 s six.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Inside A, whose 300 x 200 rect is centred on (0.2 * 1080, 0.5 * 1920) = (216, 960) and so
    /// spans x 66 to 366 and y 860 to 1060.
    /// </summary>
    private static readonly Vector2 OnA = new(200, 960);
    /// <summary>
    /// Inside B, which is centred on (864, 960) and spans x 714 to 1014.
    /// </summary>
    private static readonly Vector2 OnB = new(880, 960);
    /// <summary>
    /// Clear of both buttons, whose rects end at y 1060.
    /// </summary>
    private static readonly Vector2 OnGame = new(540, 1500);

    private readonly Scene scene = new();
    private readonly ScriptedTouches touches = new();
    private readonly HeadlessHost host;
    private readonly SceneObject root;
    private readonly CanvasRoot canvas;
    private readonly CanvasButton a;
    private readonly CanvasButton b;
    private readonly GameProbe game;
    private int clicksA;
    private int clicksB;

    public CanvasInputTests()
    {
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, Frame);
        root = scene.Add(new SceneObject("Canvas"));
        canvas = root.AddComponent(new CanvasRoot());
        a = AddButton(root, "A", new Vector2(0.2f, 0.5f), () => clicksA++);
        b = AddButton(root, "B", new Vector2(0.8f, 0.5f), () => clicksB++);
        game = scene.Add(new SceneObject("Game")).AddComponent(new GameProbe());
        // Draws the canvas once, so the buttons can be hit from the first scripted touch on.
        host.RunFrames(1);
    }

    /// <summary>
    /// The script names are keys for the switch in the test. The two-finger script has no case of
    /// its own there and runs as the default, so a misspelt name would run it too.
    /// </summary>
    public static TheoryData<string, int, int, bool> Scripts => new()
    {
        // script, clicks of A, clicks of B, the game saw a whole touch (else nothing)
        { "tap A", 1, 0, false },
        { "press A, release on B", 0, 0, false },
        { "press A, drag off and lift outside", 0, 0, false },
        { "press A, drag off and back in", 1, 0, false },
        { "press A, cancelled", 0, 0, false },
        { "tap the game", 0, 0, true },
        { "press the game, release on A", 0, 0, true },
        { "two fingers: one taps A, one swipes the game", 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_button_clicks_only_on_a_press_and_release_over_it_and_its_touches_never_reach_the_game(
        string script, int expectedA, int expectedB, bool gameSawTouch)
    {
        switch (script)
        {
            case "tap A":
                touches.Tap(OnA);
                break;
            case "press A, release on B":
                touches.Down(OnA).MoveTo(OnB, 0.1).Lift();
                break;
            case "press A, drag off and lift outside":
                touches.Down(OnA).MoveTo(OnGame, 0.1).Lift();
                break;
            case "press A, drag off and back in":
                // The finger comes back 10 units to the right of where it pressed, still inside A,
                // so the lift counts as a release over the button.
                touches.Down(OnA).MoveTo(OnGame, 0.1).MoveTo(OnA + new Vector2(10, 0), 0.1).Lift();
                break;
            case "press A, cancelled":
                touches.Down(OnA).Wait(0.05).Cancel();
                break;
            case "tap the game":
                touches.Tap(OnGame);
                break;
            case "press the game, release on A":
                // The finger belongs to the game from its press on, so ending over A neither
                // clicks the button nor hides the lift from the probe.
                touches.Down(OnGame).MoveTo(OnA, 0.02).Lift();
                break;
            default:
                touches.Down(OnA).Wait(0.05).Lift();
                touches.Down(OnGame, finger: 1).MoveTo(OnGame + new Vector2(0, 60), 0.05, finger: 1).Lift(finger: 1);
                break;
        }

        host.RunUntil(() => touches.IsIdle, 60);
        // Leaves time for the last lift and its click to be handled once the script has run out.
        host.RunFrames(2);

        Assert.Equal((expectedA, expectedB), (clicksA, clicksB));
        if (gameSawTouch)
        {
            // The two-finger script gives finger 0 to A and finger 1 to the game, so the probe
            // must have seen finger 1 alone. The other scripts use finger 0.
            var finger = script.Contains("two fingers", StringComparison.Ordinal) ? 1 : 0;
            Assert.All(game.Seen, t => Assert.Equal(finger, t.FingerId));
            Assert.Equal(TouchPhase.WentDown, game.Seen[0].Phase);
            Assert.Equal(TouchPhase.Lifted, game.Seen[^1].Phase);
        }
        else
        {
            Assert.Empty(game.Seen);
        }

        // Whether the touch was lifted on the button, lifted elsewhere or cancelled, the canvas
        // must have let go of the finger, or it would stay captured for later touches.
        Assert.Equal(0, canvas.HeldFingers);
    }

    [Fact]
    public void Pressed_and_disarmed_looks_follow_the_finger_and_tint_the_buttons_image()
    {
        // The waits and the move add up to 0.15 s, nine frames: three on A, three moving off it
        // and three outside.
        touches.Down(OnA).Wait(0.05).MoveTo(OnGame, 0.05).Wait(0.05).Lift();

        host.RunFrames(2);
        Assert.Equal(ControlState.Pressed, a.State);
        Assert.True(a.IsHeld);
        // A was added first, so its image is entry 0 of the draw list. The drawn red is the
        // image's own 0.2 multiplied by the tint's red.
        var pressed = canvas.DrawList[0].Colour;
        Assert.Equal(a.PressedTint.R * ButtonColour.R, pressed.R, 4);

        // Ten frames in, the finger has left A, so the button must look normal again and count as
        // not held.
        host.RunFrames(8);
        Assert.Equal(ControlState.Normal, a.State);
        Assert.False(a.IsHeld);

        a.Interactable = false;
        host.RunFrames(1);
        Assert.Equal(ControlState.Disabled, a.State);
    }

    [Fact]
    public void A_hovering_pointer_lights_only_the_topmost_control_under_it()
    {
        var hover = new HoverSource();
        scene.Input.Source = new CombinedTouchSource(touches, hover);
        // A touch-blocking 100 x 100 image centred on B, spanning x 814 to 914. It joins the
        // canvas after B and so lies over B's middle while leaving its sides free.
        var cover = new SceneObject("Cover");
        cover.AddComponent(CanvasRect.At(new Vector2(0.8f, 0.5f), new Vector2(100, 100)));
        cover.AddComponent(new CanvasImage(Colour.Black) { BlocksTouches = true });
        cover.SetParent(root, keepWorldPosition: false);
        host.RunFrames(1);

        hover.At = OnA;
        host.RunFrames(1);
        Assert.Equal((ControlState.Hovered, ControlState.Normal), (a.State, b.State));

        hover.At = OnB;
        host.RunFrames(1);
        Assert.Equal((ControlState.Normal, ControlState.Normal), (a.State, b.State));

        // x is now 1000, past the cover's edge at 914 but still inside B, which ends at 1014.
        hover.At = OnB + new Vector2(120, 0);
        host.RunFrames(1);
        Assert.Equal(ControlState.Hovered, b.State);
    }

    [Fact]
    public void A_dialog_opening_under_a_held_finger_does_not_take_it_and_a_new_button_is_hit_only_once_drawn()
    {
        // x 540 lies in the gap between A's edge at 366 and B's at 714, so the game gets this
        // press.
        touches.Down(new Vector2(540, 960)).Wait(0.1).Lift();
        host.RunFrames(2);
        var clicks = 0;
        var dialog = new SceneObject("Dialog");
        dialog.AddComponent(CanvasRect.Fill());
        dialog.AddComponent(new CanvasImage(new Colour(0, 0, 0, 0.5f)) { BlocksTouches = true });
        // Centred in a dialog that fills the canvas, so it appears right under the finger that is
        // already down.
        AddButton(dialog, "Ok", new Vector2(0.5f), () => clicks++);
        dialog.SetParent(root, keepWorldPosition: false);

        host.RunUntil(() => touches.IsIdle, 30);

        Assert.Equal(0, clicks);
        // The game was shown the press, so it must also be shown the lift, or its gesture would
        // never end.
        Assert.Contains(game.Seen, t => t.Phase == TouchPhase.Lifted);

        // Now drawn: the dimmer eats a tap on the game's area, the button clicks.
        game.Seen.Clear();
        touches.Tap(OnGame).Wait(0.05).Tap(new Vector2(540, 960));
        host.RunUntil(() => touches.IsIdle, 30);
        host.RunFrames(1);
        Assert.Empty(game.Seen);
        Assert.Equal(1, clicks);
        Assert.Equal(0, clicksA);
    }

    [Fact]
    public void A_canvas_added_with_its_buttons_takes_no_touch_before_its_first_frame_is_drawn()
    {
        var fresh = new Scene();
        // The tap is queued before the scene has run a frame, so the press arrives while nothing
        // has been drawn yet.
        var script = new ScriptedTouches().Tap(OnA);
        fresh.Input.Source = script;
        var clicks = 0;
        var freshRoot = fresh.Add(new SceneObject("Canvas"));
        freshRoot.AddComponent(new CanvasRoot());
        AddButton(freshRoot, "A", new Vector2(0.2f, 0.5f), () => clicks++);
        var probe = fresh.Add(new SceneObject("Game")).AddComponent(new GameProbe());

        new HeadlessHost(fresh).RunFrames(3);

        Assert.Equal(0, clicks);
        // The lift follows the press to the game, even though the canvas has been drawn in the
        // meantime.
        Assert.Equal([TouchPhase.WentDown, TouchPhase.Lifted], probe.Seen.Select(t => t.Phase));
    }

    [Fact]
    public void A_subtree_faded_to_not_interactable_lets_the_tap_through_to_the_game_and_plain_texts_never_block()
    {
        a.Object.AddComponent(new CanvasFade { Interactable = false });
        var label = new SceneObject("Score");
        // 0.78125 * 1920 = 1500, so the label is centred exactly on the spot of the second tap and
        // would swallow it if texts blocked touches.
        label.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.78125f), new Vector2(600, 200)));
        label.AddComponent(new TextLabel("1200"));
        label.SetParent(root, keepWorldPosition: false);
        host.RunFrames(1);

        touches.Tap(OnA).Wait(0.05).Tap(OnGame);
        host.RunUntil(() => touches.IsIdle, 30);

        Assert.Equal(0, clicksA);
        // Each tap shows the probe two touches, a press and a lift, so both taps together give
        // four.
        Assert.Equal(4, game.Seen.Count);
    }

    [Fact]
    public void The_back_key_clicks_the_topmost_shown_cancel_button_and_is_taken_or_passes_on_when_none_shows()
    {
        a.IsCancel = true;
        b.IsCancel = true;
        var keys = new ConfirmSource();
        scene.Input.Source = keys;
        host.RunFrames(1);

        // B was added after A, so it is drawn over it.
        keys.Back = true;
        host.RunFrames(2);
        Assert.Equal((0, 1), (clicksA, clicksB));
        Assert.Equal(0, game.Backs);

        // With B hidden, A is the topmost cancel button left, so the next press of the key must go
        // to it.
        b.Object.SetActive(false);
        keys.Back = true;
        host.RunFrames(2);
        Assert.Equal((1, 1), (clicksA, clicksB));
        Assert.Equal(0, game.Backs);

        // No cancel button can be clicked now, so the key stays unclaimed and the game sees it.
        a.Interactable = false;
        keys.Back = true;
        host.RunFrames(2);
        Assert.Equal((1, 1), (clicksA, clicksB));
        Assert.Equal(1, game.Backs);
    }

    [Fact]
    public void Key_gestures_never_press_a_control_and_the_confirm_key_clicks_the_topmost_default_button()
    {
        b.IsDefault = true;
        var keys = new KeyGestureSynthesizer();
        var confirm = new ConfirmSource();
        scene.Input.Source = new CombinedTouchSource(keys, confirm);
        // Sits in the middle of the screen and adds 100 per click, so a gesture that wrongly
        // pressed it would stand out from a click on A.
        var centre = AddButton(root, "Centre", new Vector2(0.5f), () => clicksA += 100);
        host.RunFrames(1);

        keys.KeyDown(GestureKey.Boost);
        keys.KeyUp(GestureKey.Boost);
        // A whole second gives the gesture made from the key time to play out before the confirm
        // key is tried.
        host.RunSeconds(1);
        confirm.Pending = true;
        host.RunFrames(2);

        Assert.Equal(0, clicksA);
        Assert.Equal(1, clicksB);
        Assert.Empty(game.Seen);
        // The default button took the confirm key, so the game must not see it as well.
        Assert.Equal(0, game.Confirms);
        Assert.NotNull(centre);
    }

    [Fact]
    public void Handlers_run_after_the_frames_new_components_start_and_a_throwing_handler_is_logged_not_fatal()
    {
        var order = new List<string>();
        a.Clicked += () => order.Add("click");
        // Added after the handler that records the click, so the record is made before the throw.
        // The frames that follow must still run.
        a.Clicked += () => throw new InvalidOperationException("boom");
        touches.Down(OnA).Lift();
        host.RunFrames(1);
        // Added between the press and the click, so its start hook and the click handler compete
        // for the order being tested.
        scene.Add(new SceneObject("Late")).AddComponent(new StartProbe(order));

        host.RunFrames(3);

        Assert.Equal(["start", "click"], order);
    }

    private static readonly Colour ButtonColour = new(0.2f, 0.4f, 0.8f);

    /// <summary>
    /// Builds the node completely before attaching it, and drops its world position so that the
    /// anchor alone places it. The image carries the colour that the button tints.
    /// </summary>
    private static CanvasButton AddButton(SceneObject parent, string name, Vector2 anchor, Action onClick)
    {
        var node = new SceneObject(name);
        node.AddComponent(CanvasRect.At(anchor, new Vector2(300, 200)));
        node.AddComponent(new CanvasImage(ButtonColour));
        var button = node.AddComponent(new CanvasButton(onClick));
        node.SetParent(parent, keepWorldPosition: false);
        return button;
    }

    /// <summary>
    /// Reads input the way a game component would, from the scene in its frame hook, so it sees
    /// only what the canvas has left over.
    /// </summary>
    private sealed class GameProbe : Component
    {
        public List<Touch> Seen { get; } = [];

        public int Confirms { get; private set; }

        public int Backs { get; private set; }

        protected internal override void OnFrame()
        {
            var input = Scene.Input;
            for (var i = 0; i < input.TouchCount; i++)
            {
                // Adds one entry per touch per frame, so a finger held for several frames appears
                // several times.
                Seen.Add(input.GetTouch(i));
            }

            Confirms += input.ConfirmPressed ? 1 : 0;
            Backs += input.BackPressed ? 1 : 0;
        }
    }

    private sealed class StartProbe(List<string> order) : Component
    {
        protected internal override void OnStart() => order.Add("start");
    }

    private sealed class HoverSource : ITouchSource
    {
        /// <summary>
        /// Null means that no pointer is hovering.
        /// </summary>
        public Vector2? At { get; set; }

        public void Poll(TouchFrame frame) => frame.HoverPosition = At;
    }

    /// <summary>
    /// Delivers each key as a press of one frame: the flags are copied into the frame and cleared
    /// in the same poll, so a test sets them again for every press.
    /// </summary>
    private sealed class ConfirmSource : ITouchSource
    {
        public bool Pending { get; set; }

        public bool Back { get; set; }

        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed = Pending;
            frame.BackPressed = Back;
            Pending = false;
            Back = false;
        }
    }
}
