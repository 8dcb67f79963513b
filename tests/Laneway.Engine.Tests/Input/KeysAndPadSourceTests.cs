/*
 * Drives KeysAndPadSource through a real Scene, with scripted devices in place of a keyboard and a
 * gamepad. A test changes the sets and the queue in FakeDevices, ticks the scene through Frames or
 * Check, and then reads what scene.Input shows: touches, focus moves, and back, confirm and pause
 * flags. Keys and pad buttons that steer come out as synthetic touches, so gestures are judged by
 * touch phases and positions. Device state stays as set until the test changes it, except queued
 * presses, which are used up as they are read.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Engine.Tests.Input;

public class KeysAndPadSourceTests
{
    private readonly FakeDevices devices = new();
    private readonly Scene scene = new();
    private readonly KeysAndPadSource source;

    public KeysAndPadSourceTests()
    {
        // One fake plays both roles, keyboard and gamepad. The screen size set below puts the
        // centre at (270, 480), which the direction checks in this class rely on.
        source = new KeysAndPadSource(devices, devices);
        scene.Input.Source = source;
        scene.Input.ScreenSize = new Vector2(540, 960);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_plays_its_gesture()
    {
        // The key is queued but never added to Down, so the source sees a press without ever
        // seeing the key held. A source that only polled IsKeyDown would miss it.
        devices.Pressed.Enqueue(KeyCodes.Right);
        var frames = Frames(4);

        Assert.Equal([KeyCodes.Right], frames[0].Keys);
        Assert.Equal(TouchPhase.WentDown, frames[0].Touches.Single().Phase);
        var lifted = frames.SelectMany(f => f.Touches).Single(t => t.Phase == TouchPhase.Lifted);
        // 270 is half of the 540 wide screen, so a lift beyond it means the finger moved right of
        // the centre.
        Assert.True(lifted.Position.X > 270f, "a swipe to the right");
        Assert.Contains(FocusMove.Right, frames[0].Moves);
    }

    [Fact]
    public void Keys_play_what_their_bindings_say_and_held_brake_lifts_when_the_key_is_let_go()
    {
        // Slot 0 of Brake held the Down arrow until now. The bind changes the live bindings of the
        // scene, so it takes effect from the next tick.
        scene.Input.Bindings.Bind(InputAction.Brake, 0, 'K', out _);
        devices.Pressed.Enqueue('K');
        devices.Down.Add('K');
        var held = Frames(6);
        // Six frames leave time for the gesture's movement to finish, so the last one must show
        // the finger still down but at rest. Letting go must then lift it within a single frame.
        Assert.Equal(TouchPhase.HeldStill, held[^1].Touches.Single().Phase);

        devices.Down.Remove('K');
        var let = Frames(1);
        Assert.Equal(TouchPhase.Lifted, let[0].Touches.Single().Phase);

        // The key it replaced plays nothing now; P pauses.
        devices.Pressed.Enqueue(KeyCodes.Down);
        devices.Pressed.Enqueue(KeyCodes.P);
        var after = Frames(3);
        Assert.Empty(after.SelectMany(f => f.Touches));
        Assert.True(after[0].Pause);
    }

    [Fact]
    public void A_held_arrow_repeats_focus_steps_but_never_its_lane_gesture()
    {
        // A real held key is both queued once and present in Down. The first tick empties the
        // queue, so later frames see only the held state, and later the repeat flag.
        devices.Pressed.Enqueue(KeyCodes.Right);
        devices.Down.Add(KeyCodes.Right);
        var first = Frames(4);
        devices.Repeating.Add(KeyCodes.Right);
        var repeats = Frames(3);

        Assert.Equal([FocusMove.Right], first.SelectMany(f => f.Moves));
        // Repeating stays set for the three frames, so each yields one focus step. The count below
        // spans all seven frames and allows one touch only, from the first press.
        Assert.All(repeats, f => Assert.Equal([FocusMove.Right], f.Moves));
        Assert.Equal(1, first.Concat(repeats).SelectMany(f => f.Touches).Count(t => t.Phase == TouchPhase.WentDown));
    }

    public static TheoryData<int[], bool, bool, FocusMove?, int> SpecialKeys => new()
    {
        // keys pressed (with modifiers held), back, confirm, focus move, fullscreen requests
        { [KeyCodes.Escape], true, false, null, 0 },
        { [KeyCodes.Enter], false, true, null, 0 },
        { [KeyCodes.KeypadEnter], false, true, null, 0 },
        { [KeyCodes.Tab], false, false, FocusMove.Next, 0 },
        { [KeyCodes.LeftShift, KeyCodes.Tab], false, false, FocusMove.Previous, 0 },
        { [KeyCodes.F11], false, false, null, 1 },
        { [KeyCodes.LeftAlt, KeyCodes.Enter], false, false, null, 1 },
        { [KeyCodes.Up], false, false, FocusMove.Up, 0 },
    };

    [Theory]
    [MemberData(nameof(SpecialKeys))]
    public void Back_confirm_focus_and_fullscreen_keys(int[] keys, bool back, bool confirm, FocusMove? move, int fullscreen)
    {
        // The last entry is the key under test and those before it are modifiers. For LeftAlt and
        // Enter, LeftAlt goes into Down and Enter into the queue, which must ask for fullscreen
        // and not confirm.
        foreach (var key in keys[..^1])
        {
            devices.Down.Add(key);
        }

        devices.Pressed.Enqueue(keys[^1]);
        Check(back, confirm, move, fullscreen);

        // The same with the modifier pressed and let go within the frame, before the key.
        devices.Down.Clear();
        foreach (var key in keys)
        {
            devices.Pressed.Enqueue(key);
        }

        Check(back, confirm, move, fullscreen);
    }

    /// <summary>
    /// Runs one frame and compares its flags and first focus move with the row; a null move means
    /// the list must be empty.
    /// </summary>
    private void Check(bool back, bool confirm, FocusMove? move, int fullscreen)
    {
        scene.Tick(1f / 60f);

        Assert.Equal(back, scene.Input.BackPressed);
        Assert.Equal(confirm, scene.Input.ConfirmPressed);
        Assert.Equal(move, scene.Input.FocusMoves.Count > 0 ? scene.Input.FocusMoves[0] : null);
        Assert.Equal(fullscreen, source.TakeFullscreenRequests());
        // Taking the requests also clears them, so a second take in the same frame gives 0.
        // Without this a single F11 press could toggle more than once.
        Assert.Equal(0, source.TakeFullscreenRequests());
    }

    /// <summary>
    /// A stick at 0.8 counts as a push and one at 0.5 does not, so the threshold lies between them.
    /// A gives two results at once, a confirm and an upward gesture, joined in the order in which
    /// the test adds them.
    /// </summary>
    public static TheoryData<string, float, float, PadButton?, string> PadInputs => new()
    {
        // stick x, stick y, button held -> what the frames show: a gesture's direction, back, confirm, pause
        { "stick right", 0.9f, 0f, null, "right" },
        { "stick barely", 0.5f, 0f, null, "none" },
        { "stick left", -0.8f, 0f, null, "left" },
        { "stick up", 0f, 0.9f, null, "up" },
        { "d-pad left", 0f, 0f, PadButton.DpadLeft, "left" },
        { "A", 0f, 0f, PadButton.A, "confirm up" },
        { "B", 0f, 0f, PadButton.B, "back" },
        { "Start", 0f, 0f, PadButton.Start, "pause" },
        { "Y", 0f, 0f, PadButton.Y, "double tap" },
    };

    [Theory]
    [MemberData(nameof(PadInputs))]
    public void A_pad_steers_presses_goes_back_and_pauses(string name, float x, float y, PadButton? button, string expected)
    {
        // The name labels the row in the test results and has no effect on the input.
        Assert.NotNull(name);
        devices.Stick = new Vector2(x, y);
        if (button is { } held)
        {
            devices.Buttons.Add(held);
        }

        var frames = Frames(8);
        var touches = frames.SelectMany(f => f.Touches).ToList();
        var seen = new List<string>();
        if (frames.Any(f => f.Confirm))
        {
            seen.Add("confirm");
        }

        if (frames.Any(f => f.Back))
        {
            seen.Add("back");
        }

        if (frames.Any(f => f.Pause))
        {
            seen.Add("pause");
        }

        var downs = touches.Count(t => t.Phase == TouchPhase.WentDown);
        // Two separate touch downs within the eight frames are read as a double tap. Otherwise the
        // last lift made by the synthesizer's finger decides the direction.
        if (downs == 2)
        {
            seen.Add("double tap");
        }
        else if (touches.LastOrDefault(t => t.Phase == TouchPhase.Lifted) is { FingerId: KeyGestureSynthesizer.FingerId } lift)
        {
            // Travel is measured from the screen centre and the longer axis wins. Y grows upwards
            // here, so a lift above 480 reads as up.
            var travel = lift.Position - new Vector2(270, 480);
            seen.Add(MathF.Abs(travel.X) > MathF.Abs(travel.Y) ? (travel.X > 0 ? "right" : "left") : (travel.Y > 0 ? "up" : "down"));
        }

        Assert.Equal(expected, seen.Count == 0 ? "none" : string.Join(' ', seen));

        // Held, it does not repeat.
        Assert.Empty(Frames(8).SelectMany(f => f.Touches));
    }

    [Fact]
    public void A_pad_that_is_not_connected_is_not_read()
    {
        // Start is held down as well, so a pause would show if the buttons were read without
        // asking IsConnected first.
        devices.Connected = false;
        devices.Buttons.Add(PadButton.Start);
        Assert.DoesNotContain(Frames(2), f => f.Pause);
    }

    /// <summary>
    /// Ticks the scene count times at 60 frames per second and records the input after each tick.
    /// The lists are copied into the record, so later ticks cannot alter what an earlier frame
    /// showed.
    /// </summary>
    private List<FrameSeen> Frames(int count)
    {
        var seen = new List<FrameSeen>();
        for (var i = 0; i < count; i++)
        {
            scene.Tick(1f / 60f);
            var input = scene.Input;
            var touches = Enumerable.Range(0, input.TouchCount).Select(input.GetTouch).ToList();
            seen.Add(new FrameSeen(touches, [.. input.KeysPressed], [.. input.FocusMoves], input.BackPressed, input.ConfirmPressed, input.PausePressed));
        }

        return seen;
    }

    private sealed record FrameSeen(List<Touch> Touches, List<int> Keys, List<FocusMove> Moves, bool Back, bool Confirm, bool Pause);

    /// <summary>
    /// Scripted keyboard and gamepad. Pressed is a queue in which each press is handed out once, in
    /// order; Down, Repeating and Buttons are sets that keep answering the same until a test edits
    /// them.
    /// </summary>
    private sealed class FakeDevices : IKeyDevice, IGamepadDevice
    {
        public Queue<int> Pressed { get; } = new();

        public HashSet<int> Down { get; } = [];

        public HashSet<int> Repeating { get; } = [];

        public HashSet<PadButton> Buttons { get; } = [];

        public bool Connected { get; set; } = true;

        public Vector2 Stick { get; set; }

        bool IGamepadDevice.IsConnected => Connected;

        Vector2 IGamepadDevice.LeftStick => Stick;

        /// <summary>
        /// KeyCodes.None marks the end of the queue, so a caller can read until it gets None and
        /// take several presses in one frame.
        /// </summary>
        public int NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyCodes.None;

        public bool IsKeyDown(int key) => Down.Contains(key);

        public bool IsKeyRepeated(int key) => Repeating.Contains(key);

        public bool IsDown(PadButton button) => Buttons.Contains(button);
    }
}
