using System.Numerics;
using Laneway.Engine.Input;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>The pointer and keys as the window reports them: pixels, origin at the top left.</summary>
internal interface IPointerDevice
{
    Vector2 WindowSize { get; }

    Vector2 Position { get; }

    bool PrimaryDown { get; }

    /// <summary>The pointer's own back button (a mouse's side button) went down.</summary>
    bool BackPressed { get; }

    /// <summary>The window has the keyboard focus.</summary>
    bool Focused => true;
}

internal sealed class RaylibPointerDevice : IPointerDevice
{
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public Vector2 Position => Raylib.GetMousePosition();

    public bool PrimaryDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool BackPressed => Raylib.IsMouseButtonPressed(MouseButton.Back);

    public bool Focused => Raylib.IsWindowFocused();
}

/// <summary>
/// One finger made of the left mouse button: it goes down with the button, moves or holds still
/// while the button is held, and lifts with it. The mouse's back button is the back key.
/// </summary>
internal sealed class MouseTouchSource : ITouchSource
{
    private readonly IPointerDevice device;
    private bool fingerDown;
    private Vector2 lastPosition;

    public MouseTouchSource(IPointerDevice device)
    {
        this.device = device;
    }

    public void Poll(TouchFrame frame)
    {
        var size = device.WindowSize;
        frame.ScreenSize = size;
        frame.BackPressed |= device.BackPressed;
        frame.Focused = device.Focused;

        var pointer = device.Position;
        var position = new Vector2(pointer.X, size.Y - pointer.Y);
        frame.HoverPosition = position;
        if (device.PrimaryDown)
        {
            if (!fingerDown)
            {
                fingerDown = true;
                lastPosition = position;
                frame.Add(new Touch(0, position, Vector2.Zero, TouchPhase.WentDown));
                return;
            }

            var delta = position - lastPosition;
            lastPosition = position;
            frame.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.HeldStill : TouchPhase.Moved));
        }
        else if (fingerDown)
        {
            fingerDown = false;
            frame.Add(new Touch(0, position, position - lastPosition, TouchPhase.Lifted));
        }
    }
}
