using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Game.Content;

/// <summary>
/// A demonstration of the crash screens: once the consent question has been answered and the
/// first rewarded video has loaded (or a few seconds have passed without one), the run starts
/// and the block crashes three quarters along the road, so the revive offer follows a second
/// later and everything after it can be tried. The block is moved there with its life, as if
/// it had run there, and crashes a few frames later: the obstacles it went past pay what they
/// would have in play, not the nothing a block with no life left earns.
/// With <see cref="WatchVideo"/> the offer's Watch button is pressed once the offer has shown.
/// </summary>
public sealed class CrashDemo : Component
{
    public const string ObjectName = "Crash Demo";

    /// <summary>How far along the road the block crashes.</summary>
    public const float Share = 0.75f;

    /// <summary>Seconds to wait for a video before crashing anyway (the game-over dialog follows then).</summary>
    public const float WaitSeconds = 8f;

    /// <summary>
    /// Seconds always waited before the crash: a video that loads faster is in by then, so with
    /// a fixed frame step the crash falls on the same frame every run.
    /// </summary>
    public const float SettleSeconds = 1f;

    /// <summary>Seconds the offer shows before the demo presses its Watch button.</summary>
    public const float OfferShownSeconds = 0.5f;

    /// <summary>Frames the block runs on, down the road, before its life is taken: the obstacles it went past are passed by then.</summary>
    public const int FramesBeforeCrash = 3;

    private float waited;
    private float offerShown;
    private bool placed;
    private int framesPlaced;

    /// <summary>Press the revive offer's Watch button once it has shown.</summary>
    public bool WatchVideo { get; init; }

    protected override void OnFrame()
    {
        var design = Scene.FindFirst<Maker>()?.Object;
        var block = design?.FindChild(BlockTemplates.BlockName)?.GetComponent<Block>();
        if (block is null || Maker.RoadLength <= 0f)
        {
            return;
        }

        if (!placed)
        {
            // On a first launch the age and consent question comes first.
            if (!DataSaver.IsOnceOpened())
            {
                return;
            }

            waited += Scene.Time.Delta;
            var ready = AdController.instance is { IsDestroyed: false } ads && ads.isVideoAdLoaded();
            if (waited < SettleSeconds || (!ready && waited < WaitSeconds))
            {
                return;
            }

            // Through the play control, which also puts the menu away.
            if (Scene.FindFirst<Starter>() is { } starter)
            {
                starter.PlayNow();
            }
            else
            {
                Block.PlayNow();
            }

            // Off the road's edge, clear of the obstacles, with its life: the edge takes a
            // little of it each frame until the crash below.
            var at = block.Object.Position;
            block.Object.Position = new Vector3(5f, at.Y, Maker.RoadLength * Share);
            placed = true;
            return;
        }

        if (framesPlaced < FramesBeforeCrash)
        {
            // With one point of life left, the next frame on the edge ends it.
            if (++framesPlaced == FramesBeforeCrash && block.IsAlive())
            {
                block.life = 1f;
            }

            return;
        }

        if (block.IsAlive())
        {
            return;
        }

        if (!WatchVideo)
        {
            Scene.Destroy(Object);
            return;
        }

        if (Scene.FindFirst<Revive>() is not { } offer)
        {
            return;
        }

        offerShown += Scene.Time.Delta;
        if (offerShown >= OfferShownSeconds)
        {
            // What the offer's Watch button does.
            offer.ShowVideoAd();
            Scene.Destroy(Object);
        }
    }
}
