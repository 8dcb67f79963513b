using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

/// <summary>How a control looks this frame.</summary>
public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// A control of the canvas: a button, toggle or slider on an object with a <see cref="CanvasRect"/>.
/// Controls always block touches. A finger that goes down on one belongs to it until lifted; the
/// canvas hides that finger from the rest of the game. The control tints the
/// <see cref="CanvasImage"/> on its own object by its state.
/// </summary>
public abstract class CanvasControl : Component
{
    /// <summary>Off: the control still blocks touches but does nothing and looks disabled.</summary>
    public bool Interactable { get; set; } = true;

    public Colour NormalTint { get; set; } = Colour.White;

    public Colour HoveredTint { get; set; } = new(0.9f, 0.9f, 0.9f);

    public Colour PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);

    public Colour DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>The look of the last canvas pass.</summary>
    public ControlState State { get; internal set; }

    /// <summary>A finger pressed on this control is held down on it now.</summary>
    public bool IsHeld => heldFinger >= 0 && heldInside;

    internal int heldFinger = -1;
    internal bool heldInside;
    internal bool hovered;
    internal int shownPass = -1;
    internal int laidOutPass = -1;
    internal CanvasBox screenRect;

    internal Colour Tint => State switch
    {
        ControlState.Hovered => HoveredTint,
        ControlState.Pressed => PressedTint,
        ControlState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>A finger went down on the control; position in window pixels.</summary>
    internal virtual void Press(Vector2 position, CanvasBox screenRect)
    {
    }

    /// <summary>The held finger moved or held still; inside tells whether it is over the control.</summary>
    internal virtual void Drag(Vector2 position, CanvasBox screenRect)
    {
    }

    /// <summary>The held finger lifted; inside tells whether over the control.</summary>
    internal virtual void Release(bool inside, CanvasRoot root)
    {
    }

    /// <summary>The confirm key on the focused control: true when the control did something with it.</summary>
    internal virtual bool Activate(CanvasRoot root) => false;

    /// <summary>Runs a handler queued by the canvas; the value is the one the touch produced.</summary>
    internal abstract void Deliver(float value);

    /// <summary>Runs a handler, keeping the frame loop going when it throws.</summary>
    protected void Invoke(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception e)
        {
            Log.Error($"The handler of '{Object?.Name}' failed: {e}");
        }
    }

    protected void Invoke<T>(Action<T>? handler, T value)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(value);
        }
        catch (Exception e)
        {
            Log.Error($"The handler of '{Object?.Name}' failed: {e}");
        }
    }

    protected internal override void OnDisabled()
    {
        heldInside = false;
        hovered = false;
    }
}
