using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// What a crash brings on screen: the crash sound and behaviour of the crash effect, the revive
/// offer and the game-over dialog, and the advertising controller's settings from the packaged
/// ad settings.
/// </summary>
public static class ReviveTemplates
{
    public const string OfferName = "Revive Offer";
    public const string GameOverName = "Game Over";

    /// <summary>Seconds the offer waits for an answer before it declines by itself.</summary>
    public const float OfferSeconds = 5f;

    /// <summary>The crash: a low, dark burst of noise.</summary>
    public static readonly AudioClip CrashSound = SoundSynth.NoiseBurst("Crash", duration: 0.8f, brightness: 0.25f, volume: 0.9f, seed: 23);

    /// <summary>The countdown ring's size and the width of its band.</summary>
    private const float RingSize = 200f;
    private const float RingBand = 14f;

    /// <summary>The revive offer's panel height.</summary>
    private const float OfferHeight = 1080f;

    public const string GameOverLeadInName = "Game Over Lead-in";

    /// <summary>
    /// Shown at once when a video closes without its reward, until the game-over dialog opens over
    /// it: the dimmer and the dialog's title fading in, so the road is never left empty meanwhile.
    /// </summary>
    public static readonly Template GameOverLeadIn = new(GameOverLeadInName, () =>
    {
        var lead = new SceneObject(GameOverLeadInName);
        lead.AddComponent(CanvasRect.Fill());
        lead.AddComponent(new CanvasImage(Styles.Dimmer));
        lead.AddComponent(new CanvasFade { Alpha = 0f, Interactable = false });
        lead.AddComponent(new Animator(CommonClips.FadeIn("Lead-in", 0.4f)));
        Ui.Label(lead, "Title", CanvasRect.Band(0.62f, 160f), "Game over", Styles.Heading);
        return lead;
    });

    /// <summary>
    /// The game-over dialog: the run is over and the points gathered before the crash are banked
    /// (shown as the level's total and the coins added); half a second later "Try again" appears,
    /// which raises the cover and rebuilds the same level. Once it shows, Return and the back key
    /// try again too.
    /// </summary>
    public static readonly Template GameOver = new(GameOverName, () =>
    {
        var dialog = Ui.Dialog(GameOverName, "Game over", "Try again");
        var total = Ui.Label(dialog.Panel, "Total Points", CanvasRect.Band(0.6f, 150f), "0", Styles.Title);
        var plus = Ui.Label(dialog.Panel, "Plus Points", CanvasRect.Band(0.45f, 66f), "+0", Styles.Body.In(Styles.Accent));

        var control = dialog.Button.Object;
        var retry = control.AddComponent(new Retry { gameOver = dialog.Root, blackCover = ScreenTemplates.BlackCover });
        Ui.Clicking(dialog.Button, MenuTemplates.ClickSound).Clicked += retry.TryAgain;
        ReplayTemplates.AddWatch(control);
        control.SetActive(false);

        // In a daily challenge only: back to the player's own level, beside "Try again".
        var leave = Ui.Button(dialog.Panel, ChallengeEnd.LeaveName, Ui.BottomCentre(Ui.PairButtonSize), "Leave", Styles.Secondary, new Vector2(-Ui.PairSpread, Ui.ButtonLift));
        var end = dialog.Root.AddComponent(new ChallengeEnd { main = dialog.Button, leave = leave, blackCover = ScreenTemplates.BlackCover });
        Ui.Clicking(leave, MenuTemplates.ClickSound).Clicked += end.Leave;
        leave.Object.SetActive(false);
        ScoreTemplates.AddBest(dialog.Root, dialog.Panel);
        ScoreTemplates.AddPayout(dialog.Root, new PayoutRoll(), plus.Object);
        dialog.Root.AddComponent(new DPScore { isSucceed = false, totalPointsGO = total.Object, plusPointsGO = plus.Object, buttonGO = control });
        return dialog.Root;
    });

    /// <summary>
    /// The revive offer: watch a video to go on from shortly before the crash, or decline. A ring
    /// of seconds counts down; at zero the offer declines. Return watches, the back key declines.
    /// </summary>
    public static readonly Template Offer = new(OfferName, () =>
    {
        // From the bottom up, each clear of the next: No thanks, Watch video, the ring at its
        // full size, the message, the title.
        var offer = Ui.Dimmer(OfferName);
        var panel = Ui.Panel(offer, new Vector2(880f, OfferHeight), Styles.DialogPanel);
        Ui.Title(panel, "Keep going?");
        Ui.Message(panel, 660f / OfferHeight, 850f / OfferHeight, "Watch a short video to go on from just before the crash.", Styles.Small);

        var ring = Ui.Element(panel, "Ring", CanvasRect.At(new Vector2(0.5f, 540f / OfferHeight), new Vector2(RingSize, RingSize)));
        ring.AddComponent(new CanvasImage(Styles.Accent) { CornerRadius = RingSize / 2f });
        var hole = Ui.Element(ring, "Hole", CanvasRect.Fill(RingBand));
        hole.AddComponent(new CanvasImage(Styles.Panel) { CornerRadius = (RingSize / 2f) - RingBand });
        var countdown = Ui.Label(ring, "Countdown", CanvasRect.Fill(), "5", Styles.Heading.In(Styles.Accent));

        var watch = Ui.Button(panel, "Watch", Ui.BottomCentre(new Vector2(620f, 170f)), "Watch video", Styles.OfferPrimary, new Vector2(0f, 240f));
        watch.Button.IsDefault = true;
        var decline = Ui.Button(panel, "No Thanks", Ui.BottomCentre(new Vector2(420f, 130f)), "No thanks", Styles.OfferQuiet, new Vector2(0f, 70f));

        var revive = offer.AddComponent(new Revive { dialog = GameOver, countdownSeconds = OfferSeconds, countdownText = countdown });
        ring.AddComponent(new ShrinkingRing { revive = revive });
        Ui.Clicking(watch, MenuTemplates.ClickSound).Clicked += revive.ShowVideoAd;
        Ui.Clicking(decline, MenuTemplates.ClickSound).Clicked += revive.DestroyAndEnd;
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
            gameOverLeadIn = GameOverLeadIn,
        };
    }
}
