using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Feel;

/// <summary>
/// The revive offer's ring: its band of colour runs down with the time left, shrinking from the
/// full ring to a small one as the countdown reaches zero, so the wait reads at a glance.
/// </summary>
public sealed class ShrinkingRing : Component
{
    /// <summary>Share of its full size the ring keeps at the end of the countdown.</summary>
    public const float Smallest = 0.55f;

    public Revive? revive;

    private CanvasRect? rect;
    private Vector2 full;

    /// <summary>Share of the full size the ring has now.</summary>
    public float Share { get; private set; } = 1f;

    protected override void OnStart()
    {
        rect = Object.GetComponent<CanvasRect>();
        full = rect?.Size ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (revive is null || rect is null || revive.countdownSeconds <= 0f)
        {
            return;
        }

        var left = Math.Clamp(revive.Remaining / revive.countdownSeconds, 0f, 1f);
        Share = Smallest + ((1f - Smallest) * left);
        rect.Size = full * Share;
    }
}
