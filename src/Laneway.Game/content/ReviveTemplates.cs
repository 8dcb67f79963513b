using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>
/// What a crash brings on screen: the crash sound and behaviour of the crash effect, the revive
/// offer and the game-over dialog, and the advertising controller's settings from the packaged
/// ad settings.
/// </summary>
public static class ReviveTemplates
{
    public const string OfferName = "Revive Offer";
    public const string GameOverName = "Game Over";

    /// <summary>The crash: a low, dark burst of noise.</summary>
    public static readonly AudioClip CrashSound = SoundSynth.NoiseBurst("Crash", duration: 0.8f, brightness: 0.25f, volume: 0.9f, seed: 23);

    private static readonly Colour Gold = new(1f, 0.85f, 0.25f);
    private static readonly Colour Soft = new(0.85f, 0.85f, 0.9f);

    /// <summary>The game-over dialog: the run ended; try the level again.</summary>
    public static readonly Template GameOver = new(GameOverName, () =>
    {
        var dialog = new SceneObject(GameOverName);
        Text(dialog, "Title", "GAME OVER", new Vector3(540f, 1180f, 0f), 96f, Colour.White);
        Text(dialog, "Try Again", "TRY AGAIN", new Vector3(540f, 760f, 0f), 64f, Gold);
        dialog.AddComponent(new Retry { gameOver = dialog });
        return dialog;
    });

    /// <summary>The revive offer: watch a video to go on from shortly before the crash, or decline.</summary>
    public static readonly Template Offer = new(OfferName, () =>
    {
        var offer = new SceneObject(OfferName);
        Text(offer, "Title", "KEEP GOING?", new Vector3(540f, 1260f, 0f), 88f, Colour.White);
        var countdown = Text(offer, "Countdown", "5", new Vector3(540f, 1060f, 0f), 120f, Gold);
        Text(offer, "Watch", "WATCH A VIDEO", new Vector3(540f, 820f, 0f), 64f, Gold);
        Text(offer, "No Thanks", "NO THANKS", new Vector3(540f, 620f, 0f), 48f, Soft);
        offer.AddComponent(new Revive { dialog = GameOver, countdownSeconds = 5f, countdownText = countdown.GetComponent<TextLabel>() });
        return offer;
    });

    /// <summary>The crash behaviour that goes on the crash effect's template.</summary>
    public static Explosion NewExplosion() => new() { gameOver = GameOver, reviveReward = Offer, explosionAC = CrashSound };

    /// <summary>The advertising controller with the game's ad settings; the network stand-in takes the rest.</summary>
    public static AdController NewAdController(AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new AdController
        {
            isTestAd = settings.IsTestAd,
            rewardedUnitId = settings.RewardedUnitId,
            testRewardedUnitId = settings.TestRewardedUnitId,
            gameOver = GameOver,
        };
    }

    private static SceneObject Text(SceneObject parent, string name, string text, Vector3 at, float size, Colour colour)
    {
        var child = new SceneObject(name) { LocalPosition = at };
        child.AddComponent(new TextLabel(text) { FontSize = size, Colour = colour });
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
