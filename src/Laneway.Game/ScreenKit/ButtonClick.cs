using Laneway.Engine.Audio;
using Laneway.Engine.Core;

namespace Laneway.Game.ScreenKit;

/// <summary>
/// A button's click, on the interface bus, each time it is pressed (while sound is on). For the
/// buttons whose own action makes no sound of its own; <see cref="Ui.Clicking"/> puts it on.
/// </summary>
public sealed class ButtonClick : Component
{
    /// <summary>The volume of the interface's clicks.</summary>
    public const float Volume = 0.4f;

    public AudioClip? clip;

    public void Play() => GameSound.Play(this, clip, Volume, AudioBus.Interface);
}
