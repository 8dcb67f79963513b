using Laneway.Engine.Core;

namespace Laneway.Engine.Canvas;

/// <summary>
/// A button: it clicks when a finger that went down on it lifts over it. A finger dragged off
/// disarms it and one brought back re-arms it; a cancelled touch never clicks. The confirm key
/// clicks the topmost shown default button.
/// </summary>
public sealed class CanvasButton : CanvasControl
{
    public CanvasButton()
    {
    }

    public CanvasButton(Action onClick)
    {
        Clicked += onClick;
    }

    /// <summary>Runs on a click, after the frame's new components have started.</summary>
    public event Action? Clicked;

    /// <summary>The confirm key (Return) clicks this button while it is shown and topmost of its kind.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The back key (Escape) clicks this button while it is shown and topmost of its kind, and nothing else sees that press.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Clicks now, as a tap would, if the button is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Invoke(Clicked);
        }
    }

    internal override void Release(bool inside, CanvasRoot root)
    {
        if (inside && Interactable)
        {
            root.Queue(this, 0f);
        }
    }

    internal override bool Activate(CanvasRoot root)
    {
        if (!Interactable)
        {
            return false;
        }

        root.Queue(this, 0f);
        return true;
    }

    internal override void Deliver(float value) => Invoke(Clicked);
}
