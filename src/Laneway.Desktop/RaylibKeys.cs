using System.Numerics;
using Laneway.Engine.Input;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The window's keyboard. Presses come from the window library's queue of pressed keys, which
/// keeps a press released before the frame polls (asking whether a key went down this frame
/// misses exactly those).
/// </summary>
internal sealed class RaylibKeyDevice : IKeyDevice
{
    public int NextPressedKey() => Raylib.GetKeyPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsKeyRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
}

/// <summary>The first game pad the window library sees, if any.</summary>
internal sealed class RaylibGamepadDevice : IGamepadDevice
{
    private const int Pad = 0;

    public bool IsConnected => Raylib.IsGamepadAvailable(Pad);

    // The library's y axis points down.
    public Vector2 LeftStick => new(
        Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
        -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));

    public bool IsDown(PadButton button) => Raylib.IsGamepadButtonDown(Pad, button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        _ => GamepadButton.LeftFaceDown,
    });
}
