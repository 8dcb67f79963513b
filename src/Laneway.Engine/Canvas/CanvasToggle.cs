using Laneway.Engine.Core;

namespace Laneway.Engine.Canvas;

/// <summary>
/// An on/off switch. A click flips it; its "Check" child is shown while it is on. Every change,
/// by a click or by code through <see cref="IsOn"/>, runs <see cref="Changed"/> with the new state;
/// <see cref="SetWithoutNotify"/> changes it silently.
/// </summary>
public sealed class CanvasToggle : CanvasControl
{
    public const string CheckName = "Check";

    private bool isOn;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            SetWithoutNotify(value);
            Invoke(Changed, value);
        }
    }

    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheck();
    }

    internal override void Release(bool inside, CanvasRoot root)
    {
        if (inside && Interactable)
        {
            SetWithoutNotify(!isOn);
            root.Queue(this, isOn ? 1f : 0f);
        }
    }

    internal override bool Activate(CanvasRoot root)
    {
        Release(inside: true, root);
        return Interactable;
    }

    internal override void Deliver(float value) => Invoke(Changed, value != 0f);

    protected internal override void OnEnabled() => ShowCheck();

    private void ShowCheck() => Object?.FindChild(CheckName)?.SetActive(isOn);
}
