using System.Numerics;
using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Input;

/// <summary>A keyboard as a window reports it: a queue of presses (none lost, however short) and which keys are down.</summary>
public interface IKeyDevice
{
    /// <summary>The next key pressed since the last frame, oldest first; <see cref="KeyCodes.None"/> when none is left.</summary>
    int NextPressedKey();

    bool IsKeyDown(int key);

    /// <summary>The key, held down, sent a repeat since the last frame (the system's key repeat).</summary>
    bool IsKeyRepeated(int key) => false;
}

/// <summary>The buttons of a standard game pad (south, east, west, north face buttons and the rest).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    LeftShoulder,
    RightShoulder,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
}

/// <summary>A game pad as a window reports it: the left stick (x right, y up, -1..1) and the buttons held.</summary>
public interface IGamepadDevice
{
    bool IsConnected { get; }

    Vector2 LeftStick { get; }

    bool IsDown(PadButton button);
}

/// <summary>
/// The keyboard and a game pad as the game's gestures and keys. Keys play the actions their
/// bindings give them (<see cref="TouchFrame.Bindings"/>) as finger gestures; Escape is back,
/// Return confirms, Tab and the arrows step the canvas's focus, F11 and Alt+Return ask for
/// fullscreen. Every press in the device's queue counts, also one released within the same
/// frame. The pad: stick or d-pad for lanes (up hops, down held brakes), A hops and presses,
/// X brakes, Y or the right shoulder boosts, B is back, Start pauses; the d-pad and stick also
/// step the focus.
/// </summary>
public sealed class KeysAndPadSource : ITouchSource
{
    // The stick counts as pushed past this and let go below the lower mark, so it does not chatter.
    private const float StickPressed = 0.6f;
    private const float StickReleased = 0.35f;
    private const int MaxKeysPerFrame = 32;

    private static readonly (int Key, FocusMove Move)[] RepeatingKeys =
    [
        (KeyCodes.Left, FocusMove.Left),
        (KeyCodes.Right, FocusMove.Right),
        (KeyCodes.Up, FocusMove.Up),
        (KeyCodes.Down, FocusMove.Down),
        (KeyCodes.Tab, FocusMove.Next),
    ];

    private readonly IKeyDevice keys;
    private readonly IGamepadDevice? pad;
    private readonly KeyGestureSynthesizer synthesizer = new();
    private readonly List<(int Key, InputAction? Action)> held = [];
    private readonly bool[] padDown = new bool[(int)PadKey.Count];

    // Modifiers pressed earlier in this frame's queue count as held, though already let go.
    private bool padConnected;
    private bool altThisFrame;
    private bool shiftThisFrame;

    public KeysAndPadSource(IKeyDevice keys, IGamepadDevice? pad = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = keys;
        this.pad = pad;
    }

    /// <summary>Times F11 or Alt+Return were pressed and the host has not yet taken.</summary>
    public int FullscreenRequests { get; private set; }

    public int TakeFullscreenRequests()
    {
        var requests = FullscreenRequests;
        FullscreenRequests = 0;
        return requests;
    }

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ReleaseLetGoKeys();
        altThisFrame = false;
        shiftThisFrame = false;
        for (var i = 0; i < MaxKeysPerFrame; i++)
        {
            var key = keys.NextPressedKey();
            if (key == KeyCodes.None)
            {
                break;
            }

            Press(frame, key);
        }

        RepeatFocusKeys(frame);
        var connected = pad is { IsConnected: true };
        if (connected != padConnected)
        {
            padConnected = connected;
            Log.Info(connected ? "A game pad is connected: it steers, and moves the focus on screens." : "The game pad was disconnected.");
        }

        if (connected)
        {
            PollPad(frame, pad!);
        }

        synthesizer.Poll(frame);
    }

    private void Press(TouchFrame frame, int key)
    {
        frame.AddKey(key);
        altThisFrame |= key is KeyCodes.LeftAlt or KeyCodes.RightAlt;
        shiftThisFrame |= key is KeyCodes.LeftShift or KeyCodes.RightShift;
        var alt = altThisFrame || keys.IsKeyDown(KeyCodes.LeftAlt) || keys.IsKeyDown(KeyCodes.RightAlt);
        var shift = shiftThisFrame || keys.IsKeyDown(KeyCodes.LeftShift) || keys.IsKeyDown(KeyCodes.RightShift);
        switch (key)
        {
            case KeyCodes.Escape:
                frame.BackPressed = true;
                break;
            case KeyCodes.Enter or KeyCodes.KeypadEnter when alt:
            case KeyCodes.F11:
                FullscreenRequests++;
                break;
            case KeyCodes.Enter or KeyCodes.KeypadEnter:
                frame.ConfirmPressed = true;
                break;
            case KeyCodes.Tab:
                frame.AddMove(shift ? FocusMove.Previous : FocusMove.Next);
                break;
            case KeyCodes.Left:
                frame.AddMove(FocusMove.Left);
                break;
            case KeyCodes.Right:
                frame.AddMove(FocusMove.Right);
                break;
            case KeyCodes.Up:
                frame.AddMove(FocusMove.Up);
                break;
            case KeyCodes.Down:
                frame.AddMove(FocusMove.Down);
                break;
        }

        var action = frame.Bindings.ActionOf(key);
        if (action is { } played)
        {
            Start(frame, played);
        }

        if (keys.IsKeyDown(key))
        {
            held.Add((key, action));
        }
        else if (action is { } quick)
        {
            // Pressed and let go between two frames: the gesture still plays, and ends at once.
            Stop(quick);
        }
    }

    /// <summary>An arrow or Tab held down steps the focus again at the system's repeat rate (a slider keeps moving).</summary>
    private void RepeatFocusKeys(TouchFrame frame)
    {
        foreach (var (key, move) in RepeatingKeys)
        {
            if (keys.IsKeyRepeated(key))
            {
                frame.AddMove(key == KeyCodes.Tab && (keys.IsKeyDown(KeyCodes.LeftShift) || keys.IsKeyDown(KeyCodes.RightShift)) ? FocusMove.Previous : move);
            }
        }
    }

    private void ReleaseLetGoKeys()
    {
        for (var i = held.Count - 1; i >= 0; i--)
        {
            var (key, action) = held[i];
            if (!keys.IsKeyDown(key))
            {
                held.RemoveAt(i);
                if (action is { } played)
                {
                    Stop(played);
                }
            }
        }
    }

    private void Start(TouchFrame frame, InputAction action)
    {
        switch (action)
        {
            case InputAction.MoveLeft:
                synthesizer.KeyDown(GestureKey.Left);
                break;
            case InputAction.MoveRight:
                synthesizer.KeyDown(GestureKey.Right);
                break;
            case InputAction.Hop:
                synthesizer.KeyDown(GestureKey.Up);
                break;
            case InputAction.Brake:
                synthesizer.KeyDown(GestureKey.Down);
                break;
            case InputAction.Boost:
                synthesizer.KeyDown(GestureKey.Boost);
                break;
            case InputAction.Pause:
                frame.PausePressed = true;
                break;
        }
    }

    private void Stop(InputAction action)
    {
        if (action == InputAction.Brake)
        {
            synthesizer.KeyUp(GestureKey.Down);
        }
    }

    private void PollPad(TouchFrame frame, IGamepadDevice device)
    {
        var stick = device.LeftStick;
        for (var k = 0; k < (int)PadKey.Count; k++)
        {
            var key = (PadKey)k;
            var was = padDown[k];
            var now = key switch
            {
                PadKey.Left => device.IsDown(PadButton.DpadLeft) || Stick(-stick.X, was),
                PadKey.Right => device.IsDown(PadButton.DpadRight) || Stick(stick.X, was),
                PadKey.Up => device.IsDown(PadButton.DpadUp) || Stick(stick.Y, was),
                PadKey.Down => device.IsDown(PadButton.DpadDown) || Stick(-stick.Y, was),
                PadKey.A => device.IsDown(PadButton.A),
                PadKey.B => device.IsDown(PadButton.B),
                PadKey.X => device.IsDown(PadButton.X),
                PadKey.Boost => device.IsDown(PadButton.Y) || device.IsDown(PadButton.RightShoulder),
                _ => device.IsDown(PadButton.Start),
            };
            padDown[k] = now;
            if (now && !was)
            {
                PadPress(frame, key);
            }
            else if (was && !now && key is PadKey.Down or PadKey.X)
            {
                synthesizer.KeyUp(GestureKey.Down);
            }
        }
    }

    private static bool Stick(float value, bool was) => was ? value > StickReleased : value > StickPressed;

    private void PadPress(TouchFrame frame, PadKey key)
    {
        switch (key)
        {
            case PadKey.Left:
                frame.AddMove(FocusMove.Left);
                synthesizer.KeyDown(GestureKey.Left);
                break;
            case PadKey.Right:
                frame.AddMove(FocusMove.Right);
                synthesizer.KeyDown(GestureKey.Right);
                break;
            case PadKey.Up:
                frame.AddMove(FocusMove.Up);
                synthesizer.KeyDown(GestureKey.Up);
                break;
            case PadKey.Down:
                frame.AddMove(FocusMove.Down);
                synthesizer.KeyDown(GestureKey.Down);
                break;
            case PadKey.A:
                frame.ConfirmPressed = true;
                synthesizer.KeyDown(GestureKey.Up);
                break;
            case PadKey.X:
                synthesizer.KeyDown(GestureKey.Down);
                break;
            case PadKey.Boost:
                // One press is the double tap a boost takes.
                synthesizer.KeyDown(GestureKey.Boost);
                synthesizer.KeyDown(GestureKey.Boost);
                break;
            case PadKey.B:
                frame.BackPressed = true;
                break;
            default:
                frame.PausePressed = true;
                break;
        }
    }

    private enum PadKey
    {
        Left,
        Right,
        Up,
        Down,
        A,
        B,
        X,
        Boost,
        Start,
        Count,
    }
}
