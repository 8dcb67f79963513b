using System.Globalization;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scoring;

/// <summary>
/// The main menu between runs: the level and the coin balance, the two upgrades with their
/// prices, level texts and buttons coloured by whether the player can afford them, the play
/// and tutorial buttons, and the back key that quits on a second press within a second.
/// </summary>
public sealed class GameMenu : Component
{
    public const string QuitNotice = "Press Esc again to quit";

    /// <summary>Seconds within which a second back press quits.</summary>
    public const float QuitWindowSeconds = 1f;

    public static readonly Colour Unaffordable = Colour.FromBytes(95, 95, 95, 255);
    public static readonly Colour BonusAffordable = Colour.FromBytes(12, 77, 166, 255);
    public static readonly Colour BlocksAffordable = Colour.FromBytes(164, 5, 142, 255);

    public SceneObject? levelText;
    public SceneObject? coinText;
    public SceneObject? bonusPriceText;
    public SceneObject? bonusLevelText;
    public SceneObject? scorePriceText;
    public SceneObject? scoreLevelText;
    public SceneObject? bonusButton;
    public SceneObject? blocksButton;
    public SceneObject? playButton;
    public SceneObject? tutorialButton;
    public SceneObject? cover;
    public SceneObject? controlGO;
    public AudioClip? purchaseAC;
    public AudioClip? clickAC;

    private long bonusValueCost;
    private long blocksValueCost;
    private bool toClose;
    private CanvasButton? playControl;

    public long BonusValueCost => bonusValueCost;

    public long BlocksValueCost => blocksValueCost;

    /// <summary>The colour last given to each purchase button.</summary>
    public Colour BonusButtonColour { get; private set; }

    public Colour BlocksButtonColour { get; private set; }

    /// <summary>Price of the next bonus level: 170 × (index + 3), the largest count when that overflows.</summary>
    public static long BonusPrice(long bonusIndex) => Price(170, bonusIndex, 3);

    /// <summary>Price of the next blocks level: 168 × (level + 2), the largest count when that overflows.</summary>
    public static long BlocksPrice(long blocksValue) => Price(168, blocksValue, 2);

    public static string BonusLevelText(long bonusIndex) =>
        "x" + (DataState.bonusInitialValue + ((float)bonusIndex * 0.2f)).ToString("0.0", CultureInfo.InvariantCulture);

    public static string BlocksLevelText(long blocksValue) =>
        "Lv. " + Saturating.Increment(blocksValue).ToString(CultureInfo.InvariantCulture);

    public bool isEnough(long cost) => DataSaver.GetTotalCoins() >= cost;

    /// <summary>Buys one level of the finish bonus; ignored when the balance is short.</summary>
    public void IncrementBonusValue()
    {
        if (!isEnough(bonusValueCost))
        {
            return;
        }

        DataSaver.WriteTogether(() =>
        {
            DataState.IncrementBonusIndex();
            DataSaver.SetTotalCoins(DataSaver.GetTotalCoins() - bonusValueCost);
        });
        UpdateCoins();
        foreach (var label in Scene.FindAll<ScoreLabel>(includeInactive: true))
        {
            label.UpdateScoreUI();
        }

        GameSound.Play(this, purchaseAC, 0.4f, AudioBus.Interface);
        UpdateStats();
    }

    /// <summary>Buys one level of the points per obstacle; ignored when the balance is short.</summary>
    public void IncrementBlocksValue()
    {
        if (!isEnough(blocksValueCost))
        {
            return;
        }

        DataSaver.WriteTogether(() =>
        {
            DataState.IncrementBlocksValue();
            DataSaver.SetTotalCoins(DataSaver.GetTotalCoins() - blocksValueCost);
        });
        UpdateCoins();
        GameSound.Play(this, purchaseAC, 0.4f, AudioBus.Interface);
        UpdateStats();
    }

    /// <summary>The tutorial button: the level is built again and the play button comes back.</summary>
    public void StartTutorial()
    {
        Scene.FindFirst<Maker>()?.RetryLevel();
        UpdateLevel();
        ShowTutorial(false);
        playButton?.SetActive(true);
        GameSound.Play(this, clickAC, 0.4f, AudioBus.Interface);
    }

    public void UpdateStats()
    {
        var i = DataSaver.GetBonusIndex();
        var b = DataSaver.GetBlocksValue();
        bonusValueCost = BonusPrice(i);
        blocksValueCost = BlocksPrice(b);
        SetText(bonusPriceText, bonusValueCost.ToString(CultureInfo.InvariantCulture));
        SetText(bonusLevelText, BonusLevelText(i));
        SetText(scorePriceText, blocksValueCost.ToString(CultureInfo.InvariantCulture));
        SetText(scoreLevelText, BlocksLevelText(b));

        var c = DataSaver.GetTotalCoins();
        BonusButtonColour = c < bonusValueCost ? Unaffordable : BonusAffordable;
        BlocksButtonColour = c < blocksValueCost ? Unaffordable : BlocksAffordable;
        SetImageColour(bonusButton, BonusButtonColour);
        SetImageColour(blocksButton, BlocksButtonColour);
    }

    protected override void OnStart()
    {
        controlGO?.SetActive(DataSaver.IsControlShown());
        Refresh();
    }

    protected override void OnEnabled()
    {
        if (Object.Scene is not null)
        {
            Refresh();
        }
    }

    protected override void OnFrame()
    {
        // A run started some other way than by the button leaves the menu up: its play button
        // then takes neither touches nor the confirm key, which belong to the run.
        playControl ??= playButton?.GetComponent<CanvasButton>();
        if (playControl is not null)
        {
            playControl.Enabled = !Block.IsStarted;
        }

        if (!Scene.Input.BackPressed)
        {
            return;
        }

        if (toClose)
        {
            Scene.Platform.Quit();
            return;
        }

        toClose = true;
        GameLog.logList.Add(QuitNotice);
        StartRoutine(ResetIt());
    }

    protected override void OnDestroyed() => ShowTutorial(false);

    private static long Price(long unit, long level, long offset)
    {
        var multiplier = Saturating.Add(level, offset);
        if (multiplier < 0 || multiplier == Saturating.CountCap)
        {
            return Saturating.CountCap;
        }

        return multiplier > Saturating.CountCap / unit ? Saturating.CountCap : unit * multiplier;
    }

    private static void SetText(SceneObject? holder, string value)
    {
        var text = holder is null ? null : GameObjects.FindText(holder);
        if (text is not null)
        {
            text.Text = value;
        }
    }

    // A balance counting up as coins arrive shows every value it passes: no string is made for one.
    private static void SetNumber(SceneObject? holder, long value)
    {
        var text = holder is null ? null : GameObjects.FindText(holder);
        text?.SetNumber(value);
    }

    private static void SetImageColour(SceneObject? button, Colour colour)
    {
        var image = button?.GetComponent<CanvasImage>();
        if (image is not null)
        {
            image.Colour = colour;
        }
    }

    private void Refresh()
    {
        UpdateLevel();
        UpdateCoins();
        UpdateStats();
    }

    private void UpdateLevel() => SetNumber(levelText, DataSaver.GetLevel());

    private void UpdateCoins() => SetNumber(coinText, DataSaver.GetTotalCoins());

    private void ShowTutorial(bool shown)
    {
        tutorialButton?.SetActive(shown);
        cover?.SetActive(shown);
    }

    private IEnumerable<float> ResetIt()
    {
        yield return QuitWindowSeconds;
        toClose = false;
    }
}
