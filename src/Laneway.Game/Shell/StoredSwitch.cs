using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// A settings switch for one stored choice: shows the choice when the switch comes up, and on a
/// change stores it, applies it at once and clicks. What is read and what a change does are the
/// choice's own; the rest is the same for every such switch.
/// </summary>
public sealed class StoredSwitch : Component
{
    public AudioClip? toggleAC;

    private CanvasToggle? toggle;

    /// <summary>The stored choice as the switch should show it.</summary>
    public required Func<bool> Read { get; init; }

    /// <summary>Stores a change and applies it, given the switch's scene.</summary>
    public required Action<Scene, bool> Store { get; init; }

    protected override void OnCreated()
    {
        toggle = Object.GetComponent<CanvasToggle>();
        if (toggle is not null)
        {
            toggle.Changed += Changed;
        }
    }

    protected override void OnEnabled() => toggle?.SetWithoutNotify(Read());

    protected override void OnDestroyed()
    {
        if (toggle is not null)
        {
            toggle.Changed -= Changed;
        }
    }

    private void Changed(bool on)
    {
        Store(Scene, on);
        GameSound.Play(this, toggleAC, Settings.Volume, AudioBus.Interface);
    }
}
