/*
 * Feeds focus moves, Return, the back key and taps into a canvas and checks which control ends up
 * focused, clicked or changed. The constructor builds the screen and runs it for two frames; each
 * test then sets inputs on FocusKeys, which hands them over at the next poll and forgets them.
 * Results are read from the focused control's name, the click counts kept per button name and the
 * canvas draw list. The dialog tests add their elements to the same canvas, above the first ones.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Canvas;

/// <summary>
/// Focus keys on a 1080 x 1920 screen: a column of three buttons (Top, Middle, Bottom) with a
/// slider between Middle and Bottom and a Side button right of Middle; a dialog with its own two
/// buttons can open over them.
/// </summary>
public sealed class CanvasFocusTests
{
    private readonly Scene scene = new();
    private readonly FocusKeys keys = new();
    private readonly HeadlessHost host;
    private readonly SceneObject root;
    private readonly CanvasRoot canvas;
    /// <summary>
    /// Clicks by button name. Button enters a zero for each, so a button that was never clicked
    /// reads 0 instead of throwing.
    /// </summary>
    private readonly Dictionary<string, int> clicks = [];
    private readonly CanvasSlider slider;

    public CanvasFocusTests()
    {
        scene.Input.Source = keys;
        host = new HeadlessHost(scene, 1f / 60f);
        root = scene.Add(new SceneObject("Canvas"));
        canvas = root.AddComponent(new CanvasRoot());
        Button(root, "Top", new Vector2(0.5f, 0.8f));
        // The default button takes the first focus move whatever its direction, and Return while
        // no ring is shown.
        Button(root, "Middle", new Vector2(0.5f, 0.6f)).IsDefault = true;
        Button(root, "Side", new Vector2(0.85f, 0.62f));
        var sliderObject = Element(root, "Slider", new Vector2(0.5f, 0.4f), new Vector2(600f, 60f));
        // Initialisers run in the order written: Min and Max have to come before Value, which is
        // clamped to them when set.
        slider = sliderObject.AddComponent(new CanvasSlider { Min = 0f, Max = 120f, WholeNumbers = true, Value = 14f, KeyStep = 1f });
        Button(root, "Bottom", new Vector2(0.5f, 0.2f));
        host.RunFrames(2);
    }

    /// <summary>
    /// Null while no control has the focus.
    /// </summary>
    private string? Focused => canvas.FocusedControl?.Object.Name;

    /// <summary>
    /// Side is anchored slightly higher than Middle yet comes after it: reading order takes them as
    /// one row, left to right. Previous wraps from Top round to Bottom, but the arrows do not wrap,
    /// so repeated ups stay on Top, and left from Middle stays put.
    /// </summary>
    public static TheoryData<string, string> Walks => new()
    {
        // moves (first one focuses the default button), where the focus ends
        { "next", "Middle" },
        { "next next", "Side" },
        { "next next next", "Slider" },
        { "next previous", "Top" },
        { "next previous previous", "Bottom" },
        { "down down", "Slider" },
        { "down down down", "Bottom" },
        { "down up", "Top" },
        { "down right", "Side" },
        { "down right left", "Middle" },
        { "down left", "Middle" },
        { "up up up up", "Top" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Tab_steps_in_reading_order_and_the_arrows_to_the_nearest_control_that_way(string moves, string ends)
    {
        foreach (var move in moves.Split(' '))
        {
            keys.Moves.Add(move switch
            {
                "next" => FocusMove.Next,
                "previous" => FocusMove.Previous,
                "up" => FocusMove.Up,
                "down" => FocusMove.Down,
                "left" => FocusMove.Left,
                _ => FocusMove.Right,
            });
            // One frame for each move, so that the next one starts from where this one left the
            // focus.
            host.RunFrames(1);
        }

        Assert.Equal(ends, Focused);
        Assert.True(canvas.FocusRingShown);
    }

    [Fact]
    public void Return_presses_the_focused_control_arrows_move_a_focused_slider_and_a_tap_hides_the_ring()
    {
        // Without the ring, Return is the default button's.
        keys.Confirm = true;
        host.RunFrames(1);
        Assert.Equal(1, clicks["Middle"]);

        // Down only brings the focus to Middle, the default; Up then goes on to Top.
        Press(FocusMove.Down, FocusMove.Up);
        Assert.Equal("Top", Focused);
        keys.Confirm = true;
        host.RunFrames(1);
        // With the ring shown, Return belongs to the focused button, so the default's count stays
        // at 1.
        Assert.Equal((1, 1), (clicks["Top"], clicks["Middle"]));

        var changes = new List<float>();
        slider.Changed += changes.Add;
        // The two downs go from Top through Middle to the slider. From there left and right change
        // its value by KeyStep instead of moving the focus: 14, 15, 16, 15.
        Press(FocusMove.Down, FocusMove.Down, FocusMove.Right, FocusMove.Right, FocusMove.Left);
        Assert.Equal("Slider", Focused);
        Assert.Equal(15f, slider.Value);
        Assert.Equal([15f, 16f, 15f], changes);

        // The ring: four bars around the focused control, drawn last; gone after a tap.
        var rect = canvas.ScreenRectOf(slider.Object)!.Value;
        var bars = canvas.DrawList.TakeLast(4).ToList();
        Assert.All(bars, bar => Assert.Equal(CanvasFocusRing, bar.Colour));
        // The bars must lie outside the slider's own rectangle, so that the ring surrounds it
        // instead of covering it.
        Assert.True(bars.Min(b => b.ScreenRect.Min.X) < rect.Min.X && bars.Max(b => b.ScreenRect.Max.Y) > rect.Max.Y);
        // A corner with no control under it, so the tap changes nothing but the ring. It needs two
        // frames, one going down and one lifting.
        keys.Tap = new Vector2(5f, 5f);
        host.RunFrames(2);
        Assert.False(canvas.FocusRingShown);
        Assert.DoesNotContain(canvas.DrawList, d => d.Colour == CanvasFocusRing);
    }

    [Fact]
    public void With_a_dialog_open_the_focus_stays_among_its_controls()
    {
        Press(FocusMove.Next);
        Assert.Equal("Middle", Focused);
        var dialog = Element(root, "Dialog", new Vector2(0.5f), new Vector2(2000f, 4000f));
        // The dialog is only a large image that blocks touches, with buttons as its children;
        // nothing else tells the canvas that it is open.
        dialog.AddComponent(new CanvasImage(Colour.Black) { BlocksTouches = true });
        Button(dialog, "Yes", new Vector2(0.7f, 0.5f));
        Button(dialog, "No", new Vector2(0.3f, 0.5f));
        host.RunFrames(1);

        // The focus is still on Middle, now covered, so this move has to bring it into the dialog.
        // Which of the two buttons it picks is left open.
        Press(FocusMove.Next);
        Assert.Contains(Focused, new[] { "Yes", "No" });
        foreach (var move in new[] { FocusMove.Next, FocusMove.Up, FocusMove.Down, FocusMove.Left, FocusMove.Right, FocusMove.Previous })
        {
            Press(move);
            Assert.Contains(Focused, new[] { "Yes", "No" });
        }

        // The loop may end on either button: left from Yes reaches No, and from No there is
        // nothing further left, so the result is the same.
        Press(FocusMove.Left);
        Assert.Equal("No", Focused);
    }

    [Fact]
    public void Return_and_the_back_key_never_reach_the_buttons_under_a_dialog_and_with_none_of_its_own_go_on_to_the_game()
    {
        // Takes the back key whenever no dialog lies over it.
        var cancel = Button(root, "Beneath Cancel", new Vector2(0.2f, 0.1f));
        cancel.IsCancel = true;
        var heard = root.AddComponent(new BackProbe());
        var dialog = Element(root, "Dialog", new Vector2(0.5f), new Vector2(2000f, 4000f));
        dialog.AddComponent(new CanvasImage(Colour.Black) { BlocksTouches = true });
        Button(dialog, "Yes", new Vector2(0.7f, 0.5f));
        host.RunFrames(1);

        keys.Confirm = true;
        keys.Back = true;
        host.RunFrames(1);

        // Yes is neither a default nor a cancel button, so the dialog has no use for the two keys
        // and its count stays at 0 too.
        Assert.Equal((0, 0, 0), (clicks["Middle"], clicks["Beneath Cancel"], clicks["Yes"]));
        Assert.Equal(1, heard.Backs);

        // Without the dialog the same keys are the buttons' again, and the back key stops there.
        dialog.SetActive(false);
        host.RunFrames(1);
        keys.Confirm = true;
        keys.Back = true;
        host.RunFrames(1);
        Assert.Equal((1, 1), (clicks["Middle"], clicks["Beneath Cancel"]));
        // Still 1 from the time the dialog was open: the cancel button used up this press before
        // the probe could see it.
        Assert.Equal(1, heard.Backs);
    }

    /// <summary>
    /// Plays the part of game code listening for the back key: it counts the frames in which a
    /// press is still there to be read after the canvas had its chance.
    /// </summary>
    private sealed class BackProbe : Component
    {
        public int Backs { get; private set; }

        protected internal override void OnFrame() => Backs += Scene.Input.BackPressed ? 1 : 0;
    }

    /// <summary>
    /// Has to match the colour the canvas draws its ring with, since the bars are recognised by it.
    /// The other elements here are white or black, so none is mistaken for a bar.
    /// </summary>
    private static Colour CanvasFocusRing => new(1f, 0.84f, 0.2f, 1f);

    /// <summary>
    /// Runs a frame after each move, so every step is worked out from the focus the previous one
    /// left.
    /// </summary>
    private void Press(params FocusMove[] moves)
    {
        foreach (var move in moves)
        {
            keys.Moves.Add(move);
            host.RunFrames(1);
        }
    }

    private CanvasButton Button(SceneObject parent, string name, Vector2 anchor)
    {
        clicks[name] = 0;
        // The handler looks the count up by name at each click, so two buttons of the same name
        // would share one count.
        var button = Element(parent, name, anchor, new Vector2(300f, 120f)).AddComponent(new CanvasButton(() => clicks[name]++));
        button.Object.AddComponent(new CanvasImage(Colour.White));
        return button;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var element = new SceneObject(name);
        element.AddComponent(CanvasRect.At(anchor, size));
        element.SetParent(parent, keepWorldPosition: false);
        return element;
    }

    /// <summary>
    /// Each input lasts for a single poll: a test sets it, the next frame receives it and it is
    /// cleared, so a press is never seen twice.
    /// </summary>
    private sealed class FocusKeys : ITouchSource
    {
        public List<FocusMove> Moves { get; } = [];

        public bool Confirm { get; set; }

        public bool Back { get; set; }

        public Vector2? Tap { get; set; }

        /// <summary>
        /// Set once a finger has gone down, so that the next poll lifts it.
        /// </summary>
        private bool lift;

        public void Poll(TouchFrame frame)
        {
            frame.ScreenSize = new Vector2(1080, 1920);
            foreach (var move in Moves)
            {
                frame.AddMove(move);
            }

            Moves.Clear();
            frame.ConfirmPressed = Confirm;
            Confirm = false;
            frame.BackPressed = Back;
            Back = false;
            // The lift is handled before a new tap. In the other order the flag set by the tap
            // would be met in the same poll, and the finger would go down and up within one frame.
            if (lift)
            {
                frame.Add(new Touch(0, new Vector2(5f, 5f), Vector2.Zero, TouchPhase.Lifted));
                lift = false;
            }

            if (Tap is { } at)
            {
                frame.Add(new Touch(0, at, Vector2.Zero, TouchPhase.WentDown));
                Tap = null;
                lift = true;
            }
        }
    }
}
