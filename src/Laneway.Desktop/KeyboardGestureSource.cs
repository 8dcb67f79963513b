using Laneway.Engine.Input;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The keyboard as the same finger gestures the mouse makes: Left/A and Right/D one lane,
/// Up/W a hop, Down/S held brakes and released slams, Space twice a boost; Return confirms.
/// </summary>
internal sealed class KeyboardGestureSource : ITouchSource
{
    private static readonly (KeyboardKey Key, GestureKey Gesture)[] Bindings =
    [
        (KeyboardKey.Left, GestureKey.Left),
        (KeyboardKey.A, GestureKey.Left),
        (KeyboardKey.Right, GestureKey.Right),
        (KeyboardKey.D, GestureKey.Right),
        (KeyboardKey.Up, GestureKey.Up),
        (KeyboardKey.W, GestureKey.Up),
        (KeyboardKey.Down, GestureKey.Down),
        (KeyboardKey.S, GestureKey.Down),
        (KeyboardKey.Space, GestureKey.Boost),
    ];

    private readonly KeyGestureSynthesizer synthesizer = new();

    public void Poll(TouchFrame frame)
    {
        foreach (var (key, gesture) in Bindings)
        {
            if (Raylib.IsKeyPressed(key))
            {
                synthesizer.KeyDown(gesture);
            }

            if (Raylib.IsKeyReleased(key))
            {
                synthesizer.KeyUp(gesture);
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            frame.ConfirmPressed = true;
        }

        synthesizer.Poll(frame);
    }
}
