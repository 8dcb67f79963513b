using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The main menu's contents under "Game Menu": the level at the top, the coin balance in the
/// top-right corner with the daily challenge's button under it, the play button in the middle,
/// the controls explanation above it, the two upgrade buttons along the bottom (the daily
/// challenge's lines in their place while it is in play), and the tutorial button with its
/// cover (hidden until a scene shows them). Only the buttons take touches; a tap anywhere else does nothing.
/// </summary>
public static class MenuTemplates
{
    public const string PlayName = "Play";
    public const string BonusButtonName = "Bonus Button";
    public const string BlocksButtonName = "Blocks Button";
    public const string TutorialButtonName = "Tutorial Button";
    public const string DailyButtonName = "Daily Button";
    public const string DailyInfoName = "Daily Info";

    public static readonly Colour DailyColour = Colour.FromBytes(196, 82, 38);

    public static readonly Colour PlayColour = Colour.FromBytes(34, 170, 92);
    public static readonly Colour CoinColour = Colour.FromBytes(255, 206, 60);

    /// <summary>
    /// The level at the top: the caption and the number share a width, narrow enough to stay
    /// clear of the buttons in both top corners (a longer text, such as the daily challenge's
    /// date or at a large text size, shrinks into it).
    /// </summary>
    private const float LevelWidth = 360f;

    /// <summary>The buttons under Settings and under the coins.</summary>
    private static readonly Vector2 CornerButtonSize = new(300f, 100f);

    /// <summary>The coin balance's pill and its coin.</summary>
    private const float CoinsHeight = 100f;
    private const float CoinSize = 64f;

    /// <summary>How far each upgrade button stands from the middle, and the coin beside its price.</summary>
    private const float UpgradeSpread = 250f;
    private const float PriceCoinSize = 44f;

    public static readonly AudioClip PurchaseSound = SoundSynth.Chime("Purchase", 1318.5f, 0.4f, 0.6f);
    public static readonly AudioClip ClickSound = SoundSynth.Blip("Click", 660f, 0.05f, 0.5f);

    /// <summary>Fills the menu object and gives it its <see cref="GameMenu"/>.</summary>
    public static GameMenu Fill(SceneObject menu, SceneObject controls)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(controls);

        var topCentre = new Vector2(0.5f, 1f);
        var caption = Ui.Label(menu, "Level Caption", CanvasRect.At(topCentre, new Vector2(LevelWidth, 70f), topCentre), GameMenu.LevelCaption, Styles.Small.In(Styles.Accent), new Vector2(0f, -150f));
        var level = Ui.Label(menu, "Level Text", CanvasRect.At(topCentre, new Vector2(LevelWidth, 170f), topCentre), "1", Styles.Display, new Vector2(0f, -220f));

        var topRight = Vector2.One;
        var coins = CoinPill(menu);
        var coinLabel = coins.Label;

        // The controls explanation sits above the play button; its animation is the tutorial's.
        controls.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(920f, 340f)));
        controls.LocalPosition = new Vector3(0f, 420f, 0f);
        controls.AddComponent(new CanvasImage(new Colour(0.04f, 0.05f, 0.1f, 0.45f)) { CornerRadius = 40f });
        var lines = Ui.Label(controls, "Text", CanvasRect.Fill(20f), ControlsText.For(new KeyBindings()), Styles.Small);
        lines.LineSpacing = 1.3f;
        lines.Object.AddComponent(new ControlsText());

        var centre = new Vector2(0.5f, 0.5f);
        var play = Ui.Clicking(Ui.Button(menu, PlayName, CanvasRect.At(centre, new Vector2(560f, 210f)), "PLAY", Styles.MenuButton.Filled(PlayColour).Labelled(Styles.Heading)), ClickSound);
        var starter = play.Object.AddComponent(new Starter());
        play.Button.IsDefault = true;
        play.Clicked += starter.PlayNow;

        var bonus = UpgradeButton(menu, BonusButtonName, -1f, "Finish bonus");
        var blocks = UpgradeButton(menu, BlocksButtonName, 1f, "Obstacle points");

        // The daily challenge: its button under the coins, mirroring Records under Settings on the
        // left; while it is in play, its lines stand where the upgrades were.
        var daily = Ui.Button(menu, DailyButtonName, CanvasRect.At(topRight, CornerButtonSize, topRight), GameMenu.OpenDailyText, Styles.Primary.Filled(DailyColour).Labelled(Styles.Small with { Outlined = false }), new Vector2(-DailyButtonShape.SideInset, -160f));
        daily.Object.AddComponent(new DailyButtonShape { levelHalfWidth = LevelWidth / 2f });
        var dailyInfo = Ui.Element(menu, DailyInfoName, Ui.BottomCentre(new Vector2(950f, 330f)), new Vector2(0f, 150f));
        dailyInfo.AddComponent(new CanvasImage(new Colour(0.04f, 0.05f, 0.1f, 0.6f)) { CornerRadius = 40f });
        var dailyLines = Ui.Label(dailyInfo, "Text", CanvasRect.Fill(36f), string.Empty, Styles.Small);
        dailyLines.Wrap = true;
        dailyLines.LineSpacing = 1.3f;
        dailyInfo.SetActive(false);

        var cover = Ui.Element(menu, "Cover", CanvasRect.Fill());
        cover.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        var tutorial = Ui.Button(menu, TutorialButtonName, CanvasRect.At(centre, new Vector2(640f, 190f)), "Got it", Styles.MenuButton);
        cover.SetActive(false);
        tutorial.Object.SetActive(false);

        // Last, so the coins of a purchase fly over everything else on the menu.
        var flight = CoinFlightLayer(menu);

        var gameMenu = menu.AddComponent(new GameMenu
        {
            coinCounter = coins.Counter,
            coinIcon = coins.Coin,
            coinFlight = flight,
            levelText = level.Object,
            levelCaption = caption.Object,
            dailyButton = daily.Object,
            dailyInfo = dailyInfo,
            blackCover = ScreenTemplates.BlackCover,
            coinText = coinLabel.Object,
            bonusPriceText = bonus.Price.Object,
            bonusLevelText = bonus.Level.Object,
            scorePriceText = blocks.Price.Object,
            scoreLevelText = blocks.Level.Object,
            bonusButton = bonus.Button.Object,
            blocksButton = blocks.Button.Object,
            playButton = play.Object,
            tutorialButton = tutorial.Object,
            cover = cover,
            controlGO = controls,
            purchaseAC = PurchaseSound,
            clickAC = ClickSound,
        });
        bonus.Button.Clicked += gameMenu.IncrementBonusValue;
        blocks.Button.Clicked += gameMenu.IncrementBlocksValue;
        tutorial.Clicked += gameMenu.StartTutorial;
        daily.Clicked += gameMenu.ToggleChallenge;
        return gameMenu;
    }

    /// <summary>
    /// The coin balance's pill in the top-right corner: a coin and the number, which a
    /// <see cref="CoinCounter"/> keeps (it may lag the stored balance while coins fly). The menu
    /// has one, and so do the end-of-level dialogs, in the same place, for the coins they pay.
    /// </summary>
    public static CoinPillHandle CoinPill(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var topRight = Vector2.One;
        var coins = Ui.Element(parent, "Coins", CanvasRect.At(topRight, new Vector2(380f, CoinsHeight), topRight), new Vector2(-36f, -40f));
        coins.AddComponent(Ui.Round(Styles.Panel, CoinsHeight));
        var left = new Vector2(0f, 0.5f);
        var coin = Ui.Element(coins, "Coin", CanvasRect.At(left, new Vector2(CoinSize, CoinSize), left), new Vector2(20f, 0f));
        coin.AddComponent(Ui.Round(CoinColour, CoinSize));
        var label = Ui.Label(coins, "Coin Text", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-120f, 0f), Pivot = new Vector2(1f, 0.5f) }, "100", Styles.Body, new Vector2(-28f, 0f));
        label.Align = TextAlign.Right;
        var counter = label.Object.AddComponent(new CoinCounter { punchTarget = coins });
        return new CoinPillHandle(coins, coin, label, counter);
    }

    /// <summary>An element over the whole of <paramref name="parent"/> that coins fly in; add it last.</summary>
    public static CoinFlight CoinFlightLayer(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = Ui.Element(parent, CoinFlight.LayerName, CanvasRect.Fill());
        return layer.AddComponent(new CoinFlight { tickAC = SoundBank.Coin });
    }

    /// <summary>The coin pill as built: the pill, its coin, the number and the counter that keeps it.</summary>
    public sealed record CoinPillHandle(SceneObject Pill, SceneObject Coin, TextLabel Label, CoinCounter Counter);

    /// <summary>An upgrade: its name, its level text and its price with a coin, in one button along the bottom.</summary>
    private static Upgrade UpgradeButton(SceneObject menu, string name, float side, string title)
    {
        var upgrade = Ui.Button(menu, name, Ui.BottomCentre(new Vector2(450f, 330f)), null, Styles.MenuButton.Filled(GameMenu.Unaffordable), new Vector2(side * UpgradeSpread, 150f));
        var control = upgrade.Object;
        Ui.Label(control, "Title", CanvasRect.Band(1f, 80f, pivotY: 1f), title, Styles.Small, new Vector2(0f, -24f));
        var level = Ui.Label(control, "Level", CanvasRect.Band(0.5f, 110f, pivotY: 0.5f), "x5.0", Styles.Heading.In(Styles.Accent), new Vector2(0f, 6f));
        var coin = Ui.Element(control, "Coin", Ui.BottomCentre(new Vector2(PriceCoinSize, PriceCoinSize)), new Vector2(-90f, 34f));
        coin.AddComponent(Ui.Round(CoinColour, PriceCoinSize));
        var price = Ui.Label(control, "Price", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(300f, 80f), Vector2.Zero), "0", Styles.Body, new Vector2(-56f, 16f));
        price.Align = TextAlign.Left;
        return new Upgrade(upgrade, level, price);
    }

    /// <summary>An upgrade button as built: the button and the two texts the menu keeps up to date.</summary>
    private sealed record Upgrade(ButtonHandle Button, TextLabel Level, TextLabel Price);
}
