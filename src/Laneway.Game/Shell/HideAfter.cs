using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>Switches its object off a fixed time after each time it is switched on, so it can be shown again instead of made again.</summary>
public sealed class HideAfter : Component
{
    /// <summary>Seconds shown.</summary>
    public float seconds = 1f;

    private float left;

    protected override void OnEnabled() => left = seconds;

    protected override void OnFrame()
    {
        left -= Scene.Time.Delta;
        if (left <= 0f)
        {
            Object.SetActive(false);
        }
    }
}
