using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Canvas;

/// <summary>
/// A horizontal slider from <see cref="Min"/> at its left edge to <see cref="Max"/> at its right.
/// A finger that goes down on it sets the value under it and drags it while held, even outside
/// the slider (clamped at the ends). Its "Fill" child is stretched from the left to the value and
/// its "Handle" child is placed at the value, its edge never past the slider's ends: the handle's
/// centre travels from half its width inside the left end to half its width inside the right,
/// and a finger chooses the value under the handle's centre. Every change, by a finger or by code through
/// <see cref="Value"/>, runs <see cref="Changed"/>; <see cref="SetWithoutNotify"/> changes it silently.
/// </summary>
public sealed class CanvasSlider : CanvasControl
{
    public const string HandleName = "Handle";
    public const string FillName = "Fill";

    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    public event Action<float>? Changed;

    public float Min
    {
        get => min;
        set
        {
            min = Finite(value, 0f);
            SetWithoutNotify(this.value);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = Finite(value, 1f);
            SetWithoutNotify(this.value);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            SetWithoutNotify(this.value);
        }
    }

    public float Value
    {
        get => value;
        set
        {
            var old = this.value;
            SetWithoutNotify(value);
            if (this.value != old)
            {
                Invoke(Changed, this.value);
            }
        }
    }

    /// <summary>How far one focus key moves the value; 0 (the default) moves a twentieth of the range, at least 1 for whole numbers.</summary>
    public float KeyStep { get; set; }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float Fraction => max > min ? (value - min) / (max - min) : 0f;

    public void SetWithoutNotify(float newValue)
    {
        value = Constrain(newValue);
        Place();
    }

    /// <summary>The value a finger at this window x would choose: the one that puts the handle's centre under it.</summary>
    public float ValueAt(float x, CanvasBox screenRect)
    {
        var inset = MathF.Min(HandleWidth() / 2f, screenRect.Width / 2f);
        var travel = screenRect.Width - (2f * inset);
        var t = travel > 0f ? Math.Clamp((x - screenRect.Min.X - inset) / travel, 0f, 1f) : 0f;
        return Constrain(min + ((max - min) * t));
    }

    /// <summary>The handle's width in window pixels as last laid out; 0 without a handle.</summary>
    private float HandleWidth() =>
        Object?.FindChild(HandleName)?.GetComponent<CanvasRect>() is { } handle ? MathF.Max(0f, handle.ScreenRect.Width) : 0f;

    internal override void Press(Vector2 position, CanvasBox screenRect) => Drag(position, screenRect);

    internal override void Drag(Vector2 position, CanvasBox screenRect)
    {
        if (!Interactable)
        {
            return;
        }

        var chosen = ValueAt(position.X, screenRect);
        if (chosen != value)
        {
            SetWithoutNotify(chosen);
            Object.Scene?.Canvas?.Queue(this, value);
        }
    }

    /// <summary>A focus key moved the value one step down (-1) or up (1).</summary>
    internal void Nudge(int direction, CanvasRoot root)
    {
        if (!Interactable)
        {
            return;
        }

        var step = KeyStep > 0f ? KeyStep : MathF.Abs(max - min) / 20f;
        if (wholeNumbers)
        {
            step = MathF.Max(1f, MathF.Round(step));
        }

        var chosen = Constrain(value + (direction * step));
        if (chosen != value)
        {
            SetWithoutNotify(chosen);
            root.Queue(this, value);
        }
    }

    internal override void Deliver(float delivered) => Invoke(Changed, delivered);

    protected internal override void OnEnabled() => Place();

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private float Constrain(float v)
    {
        if (!float.IsFinite(v))
        {
            v = min;
        }

        var low = MathF.Min(min, max);
        var high = MathF.Max(min, max);
        v = Math.Clamp(v, low, high);
        if (!wholeNumbers)
        {
            return v;
        }

        // Whole numbers inside the ends; ends with no whole number between them keep the nearest.
        var first = MathF.Ceiling(low);
        var last = MathF.Floor(high);
        return first <= last ? Math.Clamp(MathF.Round(v), first, last) : MathF.Round(v);
    }

    private void Place()
    {
        if (Object is null)
        {
            return;
        }

        var t = Fraction;
        if (Object.FindChild(FillName)?.GetComponent<CanvasRect>() is { } fill)
        {
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }

        if (Object.FindChild(HandleName)?.GetComponent<CanvasRect>() is { } handle)
        {
            // The pivot slides with the value: at 0 the handle's left edge is on the slider's left
            // end, at 1 its right edge on the right end, its centre evenly between.
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
            handle.Pivot = new Vector2(t, handle.Pivot.Y);
        }
    }
}
