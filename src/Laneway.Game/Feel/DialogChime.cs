using Laneway.Engine.Audio;
using Laneway.Engine.Core;

namespace Laneway.Game.Feel;

/// <summary>On a dialog's dimmer: a soft rising note each time the dialog comes up.</summary>
public sealed class DialogChime : Component
{
    public const float Volume = 0.3f;

    protected override void OnEnabled() => GameSound.Play(this, SoundBank.Dialog, Volume, AudioBus.Interface);
}
