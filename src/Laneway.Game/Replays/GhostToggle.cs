using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Replays;

/// <summary>The settings switch for the ghost of the best run: shows the stored choice, stores a change and applies it at once.</summary>
public sealed class GhostToggle : Component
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

    protected override void OnEnabled() => toggle?.SetWithoutNotify(DataSaver.IsGhostOn());

    protected override void OnDestroyed()
    {
        if (toggle is not null)
        {
            toggle.Changed -= Changed;
        }
    }

    private void Changed(bool on)
    {
        DataSaver.SetIsGhostOn(on);
        Scene.FindFirst<Ghost>()?.SetOn(on);
        GameSound.Play(this, toggleAC, Settings.Volume, AudioBus.Interface);
    }
}
