using System.Numerics;
using Laneway.Engine.Canvas;

namespace Laneway.Engine.Animation;

/// <summary>
/// Ready-made clips for canvas elements and small effects. Alpha tweens drive the
/// <see cref="CanvasFade"/> on the animated object (add one); moves and scales drive its local
/// position and scale, which on the canvas are the offset from its anchor and the scale about
/// its pivot.
/// </summary>
public static class CommonClips
{
    /// <summary>From invisible to fully shown; an optional callback runs at the end.</summary>
    public static AnimationClip FadeIn(string name, float duration, Action<Animator>? atEnd = null)
    {
        var clip = new AnimationClip(name, duration).Float(CanvasFade.SetAlpha, 0f, 1f, 0f, duration, Ease.InOut);
        return atEnd is null ? clip : clip.Event(duration, atEnd);
    }

    /// <summary>From fully shown to invisible; an optional callback runs at the end.</summary>
    public static AnimationClip FadeOut(string name, float duration, Action<Animator>? atEnd = null)
    {
        var clip = new AnimationClip(name, duration).Float(CanvasFade.SetAlpha, 1f, 0f, 0f, duration, Ease.InOut);
        return atEnd is null ? clip : clip.Event(duration, atEnd);
    }

    /// <summary>A dialog's entrance: it grows from 70 % to full size, easing out, while it fades in.</summary>
    public static AnimationClip PopIn(string name = "Pop In", float duration = 0.25f) =>
        new AnimationClip(name, duration)
            .ScaleLocal(new Vector3(0.7f, 0.7f, 1f), Vector3.One, 0f, duration, Ease.Out)
            .Float(CanvasFade.SetAlpha, 0f, 1f, 0f, duration * 0.6f);

    /// <summary>A short-lived label drifting up from where it starts and fading over its second half.</summary>
    public static AnimationClip RiseAndFade(string name, Vector3 from, float duration, float rise) =>
        new AnimationClip(name, duration)
            .MoveLocal(from, from + new Vector3(0f, rise, 0f), 0f, duration, Ease.Out)
            .Float(CanvasFade.SetAlpha, 1f, 0f, duration * 0.5f, duration);

    /// <summary>A quick swell to the peak scale and back, as when a label is hit; an optional callback at the peak.</summary>
    public static AnimationClip Punch(string name, float duration, float peak, Action<Animator>? atPeak = null)
    {
        var half = duration * 0.5f;
        var clip = new AnimationClip(name, duration)
            .ScaleLocal(Vector3.One, new Vector3(peak), 0f, half, Ease.Out)
            .ScaleLocal(new Vector3(peak), Vector3.One, half, duration, Ease.In);
        return atPeak is null ? clip : clip.Event(half, atPeak);
    }

    /// <summary>A gentle endless pulse of the scale between 1 and the peak, to draw the eye.</summary>
    public static AnimationClip Breathe(string name, float period, float peak) =>
        new AnimationClip(name, period, loop: true)
            .ScaleLocal(Vector3.One, new Vector3(peak, peak, 1f), 0f, period * 0.5f, Ease.InOut)
            .ScaleLocal(new Vector3(peak, peak, 1f), Vector3.One, period * 0.5f, period, Ease.InOut);
}
