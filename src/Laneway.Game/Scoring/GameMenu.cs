using System.Globalization;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scoring;

/// <summary>
/// The main menu between runs: the level and the coin balance, the two upgrades with their
/// prices, level texts and buttons coloured by whether the player can afford them, the play
/// and tutorial buttons, and the back key that quits on a second press within a second. Its
/// daily button switches to today's challenge, shown in the level's place, and back.
/// </summary>
public sealed class GameMenu : Component
{
    public const string QuitNotice = "Press Esc again to quit";
    public const string LevelCaption = "LEVEL";
    public const string OpenDailyText = "Daily challenge";
    public const string LeaveDailyText = "Leave challenge";

    /// <summary>Seconds within which a second back press quits.</summary>
    public const float QuitWindowSeconds = 1f;

    public static readonly Colour Unaffordable = Colour.FromBytes(95, 95, 95, 255);
    public static readonly Colour BonusAffordable = Colour.FromBytes(12, 77, 166, 255);
    public static readonly Colour BlocksAffordable = Colour.FromBytes(164, 5, 142, 255);

    public SceneObject? levelText;
    public SceneObject? levelCaption;
    public SceneObject? coinText;

    /// <summary>The number of the coin text, the coin beside it and the layer coins fly in; a purchase sends coins from the counter to the button.</summary>
    public CoinCounter? coinCounter;
    public SceneObject? coinIcon;
    public CoinFlight? coinFlight;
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

    /// <summary>Opens today's daily challenge, and leaves it while it is in play.</summary>
    public SceneObject? dailyButton;

    /// <summary>What the challenge is and today's results, in the upgrades' place while a challenge is in play.</summary>
    public SceneObject? dailyInfo;

    /// <summary>The cover raised while the menu switches between the player's level and the challenge.</summary>
    public Template? blackCover;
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

    /// <summary>The daily challenge's lines on the menu: what is set aside, then the day's best and attempts.</summary>
    public static string DailyInfoText(DateOnly day)
    {
        var text = DailyChallenge.DayText(day);
        return "Upgrades are set aside: the same road for everyone today. No coins, no level change.\n"
            + "Best today " + DataSaver.GetDailyBestScore(text).ToString(CultureInfo.InvariantCulture)
            + "   Attempts " + DataSaver.GetDailyAttempts(text).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The daily button: behind the cover, today's challenge is built, or (in the challenge) the
    /// player's own level again. Ignored while a cover is up or a run is going.
    /// </summary>
    public void ToggleChallenge()
    {
        var maker = Scene.FindFirst<Maker>();
        if (maker is null || Block.IsStarted || Scene.FindFirst<BlackCover>() is not null)
        {
            return;
        }

        GameSound.Play(this, clickAC, 0.4f, AudioBus.Interface);
        var open = Scene.Session.ChallengeDay is null;
        void Switch()
        {
            if (open)
            {
                maker.OpenChallenge();
            }
            else
            {
                maker.LeaveChallenge();
            }

            Refresh();
        }

        var canvas = Scene.Session.Canvas;
        if (blackCover is null || canvas is null)
        {
            Switch();
            return;
        }

        Scene.CreateCopy(blackCover, canvas.Position, canvas).GetComponent<BlackCover>()?.GoBlackThen(Switch);
    }

    /// <summary>Buys one level of the finish bonus; ignored when the balance is short.</summary>
    public void IncrementBonusValue()
    {
        if (!isEnough(bonusValueCost) || DailyChallenge.Active is not null)
        {
            return;
        }

        DataSaver.WriteTogether(() =>
        {
            DataState.IncrementBonusIndex();
            DataSaver.SetTotalCoins(DataSaver.GetTotalCoins() - bonusValueCost);
        });
        SpendShown(bonusButton, DataSaver.GetTotalCoins() + bonusValueCost);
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
        if (!isEnough(blocksValueCost) || DailyChallenge.Active is not null)
        {
            return;
        }

        DataSaver.WriteTogether(() =>
        {
            DataState.IncrementBlocksValue();
            DataSaver.SetTotalCoins(DataSaver.GetTotalCoins() - blocksValueCost);
        });
        SpendShown(blocksButton, DataSaver.GetTotalCoins() + blocksValueCost);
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

        // In the daily challenge the back key goes back to the player's own level first.
        if (Scene.Session.ChallengeDay is not null)
        {
            ToggleChallenge();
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
        UpdateChallenge();
    }

    private void UpdateLevel()
    {
        var challenge = DailyChallenge.Active;
        SetText(levelCaption, challenge is null ? LevelCaption : DailyChallenge.Caption);
        SetText(levelText, challenge is { } day ? DailyChallenge.DayText(day) : DataSaver.GetLevel().ToString(CultureInfo.InvariantCulture));
    }

    // In the challenge the upgrades give way to what it is and the day's results.
    private void UpdateChallenge()
    {
        var challenge = DailyChallenge.Active;
        bonusButton?.SetActive(challenge is null);
        blocksButton?.SetActive(challenge is null);
        dailyInfo?.SetActive(challenge is not null);
        if (challenge is { } day)
        {
            SetText(dailyInfo, DailyInfoText(day));
        }

        SetText(dailyButton, challenge is null ? OpenDailyText : LeaveDailyText);
    }

    private void UpdateCoins()
    {
        if (coinCounter is null)
        {
            SetNumber(coinText, DataSaver.GetTotalCoins());
            return;
        }

        coinFlight?.Finish();
        coinCounter.Show(DataSaver.GetTotalCoins());
    }

    /// <summary>After a purchase from <paramref name="before"/>: coins leave the counter for the bought button and the shown balance counts down to the stored one.</summary>
    private void SpendShown(SceneObject? button, long before)
    {
        if (coinFlight is null || coinCounter is null || coinIcon is null || button is null)
        {
            UpdateCoins();
            return;
        }

        // A purchase during the last one's flight lands that one first.
        coinFlight.Finish();
        coinFlight.Launch(coinIcon, button, coinCounter, before, DataSaver.GetTotalCoins(), countOnDeparture: true);
    }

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
