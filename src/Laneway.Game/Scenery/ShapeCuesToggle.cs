using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scenery;

/// <summary>The settings switch for the shape cues: shows the stored choice, stores a change and shows it on the road at once.</summary>
public sealed class ShapeCuesToggle : Component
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

    protected override void OnEnabled() => toggle?.SetWithoutNotify(PaletteKeeper.ShapeCues);

    protected override void OnDestroyed()
    {
        if (toggle is not null)
        {
            toggle.Changed -= Changed;
        }
    }

    private void Changed(bool on)
    {
        PaletteKeeper.ShapeCues = on;
        DataSaver.SetIsShapeCues(on);
        GameSound.Play(this, toggleAC, Settings.Volume, AudioBus.Interface);
    }
}
