/*
 * Keeps the CanvasToggle on its object in step with FeelDirector.ReducedMotion: enabling copies
 * the value into the toggle, and a change goes to the director, then to storage, then plays a
 * sound.
 */
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Feel;

/// <summary>The settings switch for reduced motion: shows the stored choice, stores a change and applies it at once.</summary>
public sealed class ReducedMotionToggle : Component
{
    public AudioClip? toggleAC;

    private CanvasToggle? toggle;

    protected override void OnCreated()
    {
        toggle = Object.GetComponent<CanvasToggle>();
        if (toggle is not null)
        {
            toggle.Changed += Changed;
        }
    }

    /// <summary>
    /// Set without notifying, because Changed would otherwise store the value again and play the
    /// sound on enabling.
    /// </summary>
    protected override void OnEnabled() => toggle?.SetWithoutNotify(FeelDirector.ReducedMotion);

    protected override void OnDestroyed()
    {
        if (toggle is not null)
        {
            toggle.Changed -= Changed;
        }
    }

    private void Changed(bool on)
    {
        FeelDirector.ReducedMotion = on;
        DataSaver.SetIsReducedMotion(on);
        GameSound.Play(this, toggleAC, Settings.Volume, AudioBus.Interface);
    }
}
