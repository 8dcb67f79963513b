using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Scoring;

/// <summary>
/// The end-of-level points of the level-up and game-over dialogs: shows the points of the level,
/// adds them to the stored coin balance and reveals the dialog's button half a second later.
/// </summary>
public sealed class DPScore : Component
{
    /// <summary>Seconds before the dialog's button appears.</summary>
    public const float ButtonDelaySeconds = 0.5f;

    /// <summary>True in the level-up dialog, false in the game-over dialog.</summary>
    public bool isSucceed;

    /// <summary>Holds the text with the level's points.</summary>
    public SceneObject? totalPointsGO;

    /// <summary>Holds the text with the points being added.</summary>
    public SceneObject? plusPointsGO;

    /// <summary>The dialog's button; inactive until revealed.</summary>
    public SceneObject? buttonGO;

    private Block? block;
    private bool saved;

    /// <summary>The dialog's button has been revealed (it may have been hidden again since: a replay's held end has none).</summary>
    public bool IsButtonRevealed { get; private set; }

    /// <summary>The balance after banking the level's points; a sum that overflows stops at 2^63 − 2.</summary>
    public static long BankedBalance(long balance, long points)
    {
        var sum = unchecked(balance + points);
        return sum < 0 ? Saturating.BalanceCap : sum;
    }

    /// <summary>
    /// Adds the level's points to the stored coin balance; after a completed level the next
    /// level is stored with them, in one write, so a game killed before the dialog's button
    /// neither banks the level twice nor loses it. A daily challenge banks nothing.
    /// </summary>
    public void SaveAll()
    {
        // A daily challenge pays nothing and moves no level; its attempt is kept by the record keeper.
        if (DailyChallenge.Active is null)
        {
            DataSaver.WriteTogether(Bank);
        }
    }

    private void Bank()
    {
        DataSaver.SetTotalCoins(BankedBalance(DataSaver.GetTotalCoins(), DataState.GetCoins()));
        if (isSucceed)
        {
            var level = Object.Scene?.FindFirst<Maker>()?.level ?? DataSaver.GetLevel();
            DataSaver.SetLevel(Saturating.Increment(level));
        }
    }

    protected override void OnStart()
    {
        var blockObject = Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName);
        var endLife = blockObject?.GetComponent<Block>()?.life ?? 0f;
        if (isSucceed)
        {
            block = blockObject?.GetComponent<Block>();
            block?.InitConfetti();
        }
        else
        {
            blockObject?.GetComponent<Block>()?.DestroyNow();
        }

        var coins = DataState.GetCoins().ToString(CultureInfo.InvariantCulture);
        var challenge = DailyChallenge.Active;
        SetText(totalPointsGO, coins);
        SetText(plusPointsGO, challenge is { } day ? DailyChallenge.Title(day) : "+" + coins);

        // Once per dialog, even if the dialog is switched off and on again.
        if (!saved)
        {
            saved = true;
            var level = (Scene.FindFirst<Maker>()?.level ?? DataSaver.GetLevel()).ToString(CultureInfo.InvariantCulture);
            var before = DataSaver.GetTotalCoins();
            SaveAll();
            var balance = DataSaver.GetTotalCoins().ToString(CultureInfo.InvariantCulture);
            Log.Info(challenge is { } played
                ? $"{DailyChallenge.Title(played)} {(isSucceed ? "passed" : "failed")}: {coins} points, nothing banked."
                : $"Level {level} {(isSucceed ? "passed" : "failed")}: {coins} points banked, balance {balance}.");
            Scene.Session.EndRun(isSucceed, endLife);

            // What is shown now rolls and flies towards what was just stored; a daily challenge
            // pays nothing, so no coins fly to the counter.
            if (Object.GetComponent<PayoutRoll>() is { } roll)
            {
                if (challenge is not null)
                {
                    roll.flight = null;
                }

                roll.Begin(DataState.GetCoins(), before, DataSaver.GetTotalCoins());
            }
        }

        StartRoutine(RevealButton());
    }

    protected override void OnDestroyed()
    {
        if (isSucceed && block is not null && !block.IsDestroyed)
        {
            block.DestroyConfetti();
        }

        DataState.SetCoins(0);
    }

    private static void SetText(SceneObject? holder, string value)
    {
        var text = holder is null ? null : GameObjects.FindText(holder);
        if (text is not null)
        {
            text.Text = value;
        }
    }

    private IEnumerable<float> RevealButton()
    {
        yield return ButtonDelaySeconds;
        buttonGO?.SetActive(true);
        IsButtonRevealed = true;
    }
}
