using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The main menu's contents under "Game Menu": the level at the top, the coin balance in the
/// top-right corner, the play button in the middle, the controls explanation above it, the two
/// upgrade buttons along the bottom, and the tutorial button with its cover (hidden until a
/// scene shows them). Only the buttons take touches; a tap anywhere else does nothing.
/// </summary>
public static class MenuTemplates
{
    public const string PlayName = "Play";
    public const string BonusButtonName = "Bonus Button";
    public const string BlocksButtonName = "Blocks Button";
    public const string TutorialButtonName = "Tutorial Button";

    public static readonly Colour PlayColour = Colour.FromBytes(34, 170, 92);
    public static readonly Colour CoinColour = Colour.FromBytes(255, 206, 60);

    public static readonly AudioClip PurchaseSound = SoundSynth.Chime("Purchase", 1318.5f, 0.4f, 0.6f);
    public static readonly AudioClip ClickSound = SoundSynth.Blip("Click", 660f, 0.05f, 0.5f);

    /// <summary>Fills the menu object and gives it its <see cref="GameMenu"/>.</summary>
    public static GameMenu Fill(SceneObject menu, SceneObject controls)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(controls);

        var levelCaption = ScreenTemplates.Element(menu, "Level Caption", CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(600f, 70f), pivot: new Vector2(0.5f, 1f)), new Vector2(0f, -150f));
        levelCaption.AddComponent(ScreenTemplates.Text("LEVEL", ScreenTemplates.SmallSize, ScreenTemplates.Accent));
        var level = ScreenTemplates.Element(menu, "Level Text", CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(600f, 170f), pivot: new Vector2(0.5f, 1f)), new Vector2(0f, -220f));
        level.AddComponent(ScreenTemplates.Text("1", 150f));

        var coins = ScreenTemplates.Element(menu, "Coins", CanvasRect.At(new Vector2(1f, 1f), new Vector2(380f, 100f), pivot: new Vector2(1f, 1f)), new Vector2(-36f, -40f));
        coins.AddComponent(new CanvasImage(ScreenTemplates.Panel) { CornerRadius = 50f });
        var coin = ScreenTemplates.Element(coins, "Coin", CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(64f, 64f), pivot: new Vector2(0f, 0.5f)), new Vector2(20f, 0f));
        coin.AddComponent(new CanvasImage(CoinColour) { CornerRadius = 32f });
        var coinText = ScreenTemplates.Element(coins, "Coin Text", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-120f, 0f), Pivot = new Vector2(1f, 0.5f) }, new Vector2(-28f, 0f));
        var coinLabel = ScreenTemplates.Text("100", ScreenTemplates.BodySize);
        coinLabel.Align = TextAlign.Right;
        coinText.AddComponent(coinLabel);

        // The controls explanation sits above the play button; its animation is the tutorial's.
        controls.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(920f, 340f)));
        controls.LocalPosition = new Vector3(0f, 420f, 0f);
        controls.AddComponent(new CanvasImage(new Colour(0.04f, 0.05f, 0.1f, 0.45f)) { CornerRadius = 40f });
        var explanation = ScreenTemplates.Element(controls, "Text", CanvasRect.Fill(20f), Vector2.Zero);
        var lines = ScreenTemplates.Text("Swipe left or right: change lanes\nSwipe up: hop, or leap after a pad\nSwipe down: brake, release to slam\nDouble tap: boost", ScreenTemplates.SmallSize);
        lines.LineSpacing = 1.3f;
        explanation.AddComponent(lines);

        var play = Button(menu, PlayName, CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(560f, 210f)), Vector2.Zero, PlayColour, "PLAY", ScreenTemplates.HeadingSize, out var playButton);
        var starter = play.AddComponent(new Starter());
        playButton.IsDefault = true;
        playButton.Clicked += starter.PlayNow;

        var bonus = UpgradeButton(menu, BonusButtonName, -1f, "Finish bonus", out var bonusLevel, out var bonusPrice, out var bonusButton);
        var blocks = UpgradeButton(menu, BlocksButtonName, 1f, "Obstacle points", out var blocksLevel, out var blocksPrice, out var blocksButton);

        var cover = ScreenTemplates.Element(menu, "Cover", CanvasRect.Fill(), Vector2.Zero);
        cover.AddComponent(new CanvasImage(ScreenTemplates.Dimmer) { BlocksTouches = true });
        var tutorial = Button(menu, TutorialButtonName, CanvasRect.At(new Vector2(0.5f, 0.5f), new Vector2(640f, 190f)), Vector2.Zero, ScreenTemplates.ButtonColour, "Got it", ScreenTemplates.BodySize, out var tutorialButton);
        cover.SetActive(false);
        tutorial.SetActive(false);

        var gameMenu = menu.AddComponent(new GameMenu
        {
            levelText = level,
            coinText = coinText,
            bonusPriceText = bonusPrice,
            bonusLevelText = bonusLevel,
            scorePriceText = blocksPrice,
            scoreLevelText = blocksLevel,
            bonusButton = bonus,
            blocksButton = blocks,
            playButton = play,
            tutorialButton = tutorial,
            cover = cover,
            controlGO = controls,
            purchaseAC = PurchaseSound,
            clickAC = ClickSound,
        });
        bonusButton.Clicked += gameMenu.IncrementBonusValue;
        blocksButton.Clicked += gameMenu.IncrementBlocksValue;
        tutorialButton.Clicked += gameMenu.StartTutorial;
        return gameMenu;
    }

    /// <summary>An upgrade: its name, its level text and its price with a coin, in one button along the bottom.</summary>
    private static SceneObject UpgradeButton(SceneObject menu, string name, float side, string title, out SceneObject level, out SceneObject price, out CanvasButton button)
    {
        var upgrade = Button(menu, name, CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(450f, 330f), pivot: new Vector2(0.5f, 0f)), new Vector2(side * 250f, 150f), GameMenu.Unaffordable, null, 0f, out button);
        var heading = ScreenTemplates.Element(upgrade, "Title", CanvasRect.Band(1f, 80f, pivotY: 1f), new Vector2(0f, -24f));
        heading.AddComponent(ScreenTemplates.Text(title, ScreenTemplates.SmallSize));
        level = ScreenTemplates.Element(upgrade, "Level", CanvasRect.Band(0.5f, 110f, pivotY: 0.5f), new Vector2(0f, 6f));
        level.AddComponent(ScreenTemplates.Text("x5.0", ScreenTemplates.HeadingSize, ScreenTemplates.Accent));
        var coin = ScreenTemplates.Element(upgrade, "Coin", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(44f, 44f), pivot: new Vector2(0.5f, 0f)), new Vector2(-90f, 34f));
        coin.AddComponent(new CanvasImage(MenuTemplates.CoinColour) { CornerRadius = 22f });
        price = ScreenTemplates.Element(upgrade, "Price", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(300f, 80f), pivot: new Vector2(0f, 0f)), new Vector2(-56f, 16f));
        var priceText = ScreenTemplates.Text("0", ScreenTemplates.BodySize);
        priceText.Align = TextAlign.Left;
        price.AddComponent(priceText);
        return upgrade;
    }

    private static SceneObject Button(SceneObject parent, string name, CanvasRect rect, Vector2 offset, Colour colour, string? text, float size, out CanvasButton button)
    {
        var control = ScreenTemplates.Element(parent, name, rect, offset);
        control.AddComponent(new CanvasImage(colour) { CornerRadius = 44f });
        button = control.AddComponent(new CanvasButton());
        if (text is not null)
        {
            var label = ScreenTemplates.Element(control, "Label", CanvasRect.Fill(), Vector2.Zero);
            label.AddComponent(ScreenTemplates.Text(text, size));
        }

        return control;
    }
}
