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

    private static readonly Colour Quiet = Colour.FromBytes(70, 78, 104);

    /// <summary>
    /// The game-over dialog: the run is over and the points gathered before the crash are banked
    /// (shown as the level's total and the coins added); half a second later "Try again" appears,
    /// which raises the cover and rebuilds the same level. Once it shows, Return and the back key
    /// try again too.
    /// </summary>
    public const string GameOverLeadInName = "Game Over Lead-in";

    /// <summary>
    /// Shown at once when a video closes without its reward, until the game-over dialog opens over
    /// it: the dimmer and the dialog's title fading in, so the road is never left empty meanwhile.
    /// </summary>
    public static readonly Template GameOverLeadIn = new(GameOverLeadInName, () =>
    {
        var lead = new SceneObject(GameOverLeadInName);
        lead.AddComponent(CanvasRect.Fill());
        lead.AddComponent(new CanvasImage(ScreenTemplates.Dimmer));
        lead.AddComponent(new CanvasFade { Alpha = 0f, Interactable = false });
        lead.AddComponent(new Animator(CommonClips.FadeIn("Lead-in", 0.4f)));
        var title = ScreenTemplates.Element(lead, "Title", CanvasRect.Band(0.62f, 160f));
        title.AddComponent(ScreenTemplates.Text("Game over", ScreenTemplates.HeadingSize));
        return lead;
    });

    public static readonly Template GameOver = new(GameOverName, () =>
    {
        var dialog = ScreenTemplates.Dialog(GameOverName, "Game over", "Try again", out var button);
        var panel = dialog.FindChild("Panel")!;
        var total = ScreenTemplates.Element(panel, "Total Points", CanvasRect.Band(0.6f, 150f));
        total.AddComponent(ScreenTemplates.Text("0", ScreenTemplates.TitleSize));
        var plus = ScreenTemplates.Element(panel, "Plus Points", CanvasRect.Band(0.43f, 80f));
        plus.AddComponent(ScreenTemplates.Text("+0", ScreenTemplates.BodySize, ScreenTemplates.Accent));

        var control = button.Object;
        var retry = control.AddComponent(new Retry { gameOver = dialog, blackCover = ScreenTemplates.BlackCover });
        button.Clicked += retry.TryAgain;
        control.SetActive(false);
        dialog.AddComponent(new DPScore { isSucceed = false, totalPointsGO = total, plusPointsGO = plus, buttonGO = control });
        return dialog;
    });

    /// <summary>
    /// The revive offer: watch a video to go on from shortly before the crash, or decline. A ring
    /// of seconds counts down; at zero the offer declines. Return watches, the back key declines.
    /// </summary>
    public static readonly Template Offer = new(OfferName, () =>
    {
        var offer = new SceneObject(OfferName);
        offer.AddComponent(CanvasRect.Fill());
        offer.AddComponent(new CanvasImage(ScreenTemplates.Dimmer) { BlocksTouches = true });
        offer.AddComponent(new CanvasFade());
        offer.AddComponent(new Animator(CommonClips.FadeIn("Dimmer In", 0.2f)));

        var panel = ScreenTemplates.Element(offer, "Panel", CanvasRect.At(new Vector2(0.5f), new Vector2(880f, 1020f)));
        panel.AddComponent(new CanvasImage(ScreenTemplates.Panel) { CornerRadius = 48f });
        panel.AddComponent(new CanvasFade());
        panel.AddComponent(new Animator(CommonClips.PopIn()));

        var title = ScreenTemplates.Element(panel, "Title", CanvasRect.Band(1f, 120f, pivotY: 1f), new Vector2(0f, -70f));
        title.AddComponent(ScreenTemplates.Text("Keep going?", ScreenTemplates.HeadingSize));

        var message = ScreenTemplates.Element(panel, "Message", new CanvasRect { AnchorMin = new Vector2(0f, 0.62f), AnchorMax = new Vector2(1f, 0.8f), Size = new Vector2(-120f, 0f) });
        var text = ScreenTemplates.Text("Watch a short video to go on from just before the crash.", ScreenTemplates.SmallSize);
        text.Wrap = true;
        message.AddComponent(text);

        var ring = ScreenTemplates.Element(panel, "Ring", CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f)));
        ring.AddComponent(new CanvasImage(ScreenTemplates.Accent) { CornerRadius = 100f });
        var hole = ScreenTemplates.Element(ring, "Hole", CanvasRect.Fill(14f));
        hole.AddComponent(new CanvasImage(ScreenTemplates.Panel) { CornerRadius = 86f });
        var number = ScreenTemplates.Element(ring, "Countdown", CanvasRect.Fill());
        var countdown = number.AddComponent(ScreenTemplates.Text("5", ScreenTemplates.HeadingSize, ScreenTemplates.Accent));

        var watch = Button(panel, "Watch", "Watch video", new Vector2(0.5f, 0f), 250f, new Vector2(620f, 170f), ScreenTemplates.ButtonColour, ScreenTemplates.BodySize);
        watch.IsDefault = true;
        var decline = Button(panel, "No Thanks", "No thanks", new Vector2(0.5f, 0f), 70f, new Vector2(420f, 130f), Quiet, ScreenTemplates.SmallSize);

        var revive = offer.AddComponent(new Revive { dialog = GameOver, countdownSeconds = OfferSeconds, countdownText = countdown });
        watch.Clicked += revive.ShowVideoAd;
        decline.Clicked += revive.DestroyAndEnd;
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

    private static CanvasButton Button(SceneObject parent, string name, string label, Vector2 anchor, float y, Vector2 size, Colour colour, float textSize)
    {
        var control = ScreenTemplates.Element(parent, name, CanvasRect.At(anchor, size, pivot: new Vector2(0.5f, 0f)), new Vector2(0f, y));
        control.AddComponent(new CanvasImage(colour) { CornerRadius = size.Y * 0.26f });
        var button = control.AddComponent(new CanvasButton());
        var text = ScreenTemplates.Element(control, "Label", CanvasRect.Fill());
        text.AddComponent(ScreenTemplates.Text(label, textSize));
        return button;
    }
}
