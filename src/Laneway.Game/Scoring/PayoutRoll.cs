using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// How an end-of-level dialog pays out. On the level-complete dialog the sum is told as it
/// was made: the score before the finish counts up, the rank's multiplier pops in beside it,
/// then the coins count up after the "=", and they fly from the "+" row to the coin counter,
/// which counts up from the old balance as they land. The game-over dialog only sends the
/// coins flying. A click anywhere on the dialog, or Return before its button shows, jumps to
/// the end; with reduced motion the end is shown at once. Everything stored was stored before
/// any of it begins: this only changes what is shown, and every shown number ends on the
/// stored one. The rolling numbers are shown without making strings: no frame of it allocates.
/// </summary>
public sealed class PayoutRoll : Component
{
    /// <summary>Steps of a rolling number.</summary>
    public const int RollSteps = 24;

    /// <summary>The score rolls first, then the multiplier pops in, then the coins roll.</summary>
    public const float ScoreStart = 0.15f;
    public const float ScoreSeconds = 0.6f;
    public const float MultiplierAt = 0.85f;
    public const float CoinsStart = 1.0f;
    public const float CoinsSeconds = 0.8f;

    /// <summary>When the rolling is over and the coins set off.</summary>
    public const float RollSeconds = CoinsStart + CoinsSeconds;

    /// <summary>On the game-over dialog the coins set off after this.</summary>
    public const float FlightDelaySeconds = 0.6f;

    /// <summary>Seconds the multiplier's pop takes.</summary>
    private const float PopSeconds = 0.2f;

    /// <summary>The fastest the rolling numbers tick.</summary>
    private const float TickSpacing = 0.05f;

    public TextLabel? scoreText;
    public TextLabel? multiplierText;

    /// <summary>The "=" between the multiplier and the coins; shown with the multiplier.</summary>
    public SceneObject? equalsGO;

    /// <summary>The coins of the level, the last number of the sum.</summary>
    public TextLabel? coinsText;

    /// <summary>Where the coins set off from (the "+" row) and the counter they land on.</summary>
    public SceneObject? plusGO;
    public SceneObject? counterTarget;
    public CoinCounter? counter;
    public CoinFlight? flight;

    public AudioClip? tickAC;

    private long scoreTarget;
    private long coinsTarget;
    private CanvasRoot? root;
    private int pointerPresses;
    private float elapsed;
    private float lastTick = float.NegativeInfinity;
    private int shownScore = -1;
    private int shownCoins = -1;
    private bool begun;
    private bool launched;
    private long balanceBefore;
    private long balanceAfter;

    /// <summary>The score before the finish and the rank's multiplier; none on the game-over dialog or without a finish.</summary>
    public (long Score, float Multiplier)? Tally { get; set; }

    /// <summary>The numbers have stopped rolling (the coins may still be flying).</summary>
    public bool IsRolled { get; private set; }

    /// <summary>Nothing is moving any more: every number shows its end value.</summary>
    public bool IsDone => IsRolled && launched && flight is not { IsFlying: true };

    /// <summary>The rolling numbers are on this dialog (the level-complete one).</summary>
    private bool HasSum => coinsText is not null;

    /// <summary>
    /// Starts the payout of <paramref name="coins"/>, which took the stored balance from
    /// <paramref name="before"/> to <paramref name="after"/>. Once per dialog.
    /// </summary>
    public void Begin(long coins, long before, long after)
    {
        if (begun)
        {
            return;
        }

        begun = true;
        balanceBefore = before;
        balanceAfter = after;
        Tally ??= FindTally(coins);
        var (score, multiplier) = Tally ?? (coins, 1f);
        counter?.Show(before);
        if (HasSum)
        {
            scoreTarget = score;
            coinsTarget = coins;

            if (multiplierText is not null)
            {
                multiplierText.Text = ScoreLabel.HighlightText(multiplier);
            }

            ShowScore(0);
            ShowCoins(0);
            ShowMultiplier(false);
        }

        if (FeelDirector.ReducedMotion)
        {
            Skip();
        }
    }

    /// <summary>Jumps to the end: every number at its end value, the coins landed.</summary>
    public void Skip()
    {
        if (!begun)
        {
            return;
        }

        EndRoll();
        Launch();
        flight?.Finish();
    }

    protected override void OnStart() => root = Scene.Session.Canvas?.GetComponent<CanvasRoot>();

    protected override void OnFrame()
    {
        if (!begun || IsDone)
        {
            return;
        }

        // A click on the dialog, or Return while its button is still hidden (the canvas takes
        // Return for the button once it shows), skips to the end.
        root ??= Scene.Session.Canvas?.GetComponent<CanvasRoot>();
        var presses = root?.PointerPresses ?? 0;
        var clicked = elapsed > 0f && presses != pointerPresses;
        pointerPresses = presses;
        if (clicked || (elapsed > 0f && Scene.Input.ConfirmPressed))
        {
            Skip();
            return;
        }

        elapsed += Scene.Time.UnscaledDelta;
        if (!HasSum)
        {
            if (elapsed >= FlightDelaySeconds)
            {
                IsRolled = true;
                Launch();
            }

            return;
        }

        if (elapsed >= RollSeconds)
        {
            EndRoll();
            Launch();
            return;
        }

        Roll(ScoreShare(elapsed), ref shownScore, scoreTarget, scoreText);
        ShowMultiplier(elapsed >= MultiplierAt);
        if (elapsed >= MultiplierAt && multiplierText is not null)
        {
            var pop = MathF.Min(1f, (elapsed - MultiplierAt) / PopSeconds);
            var size = 1f + (0.35f * MathF.Sin(pop * MathF.PI));
            multiplierText.Object.LocalScale = new Vector3(size, size, 1f);
        }

        Roll(CoinsShare(elapsed), ref shownCoins, coinsTarget, coinsText);
    }

    /// <summary>How far the score has rolled at a time of the dialog, 0 to 1, eased out.</summary>
    public static float ScoreShare(float seconds) => EaseOut((seconds - ScoreStart) / ScoreSeconds);

    /// <summary>How far the coins have rolled at a time of the dialog, 0 to 1, eased out.</summary>
    public static float CoinsShare(float seconds) => EaseOut((seconds - CoinsStart) / CoinsSeconds);

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - ((1f - t) * (1f - t) * (1f - t));
    }

    /// <summary>The finish label the block touched, with the score it multiplied.</summary>
    private (long, float)? FindTally(long coins)
    {
        foreach (var label in Scene.FindAll<ScoreLabel>(includeInactive: true))
        {
            if (label.IsShown)
            {
                return (label.ScoreBefore, label.MValue);
            }
        }

        return null;
    }

    private void Roll(float share, ref int shown, long target, TextLabel? text)
    {
        var k = (int)MathF.Floor(share * RollSteps);
        if (k == shown || text is null)
        {
            return;
        }

        shown = k;
        text.SetNumber(CoinCounter.StepValue(0, target, k, RollSteps));
        if (k > 0 && elapsed - lastTick >= TickSpacing && tickAC is not null && DataState.isAudioOn)
        {
            lastTick = elapsed;
            Scene.Audio.Play(tickAC, Vector3.Zero, 0.12f, 0.9f + (0.3f * share), AudioBus.Effects);
        }
    }

    private void ShowScore(int k)
    {
        shownScore = k;
        scoreText?.SetNumber(CoinCounter.StepValue(0, scoreTarget, k, RollSteps));
    }

    private void ShowCoins(int k)
    {
        shownCoins = k;
        coinsText?.SetNumber(CoinCounter.StepValue(0, coinsTarget, k, RollSteps));
    }

    /// <summary>Whether "x5 = coins" shows: by their fades, so they are laid out (and ready) all along.</summary>
    public bool IsMultiplierShown => multiplierText?.Object.GetComponent<CanvasFade>() is not { Alpha: < 1f };

    private void ShowMultiplier(bool shown)
    {
        var alpha = shown ? 1f : 0f;
        if (multiplierText?.Object.GetComponent<CanvasFade>() is { } times)
        {
            times.Alpha = alpha;
        }

        if (equalsGO?.GetComponent<CanvasFade>() is { } equals)
        {
            equals.Alpha = alpha;
        }

        // The coins show from the "=" on, so the score counts up alone first.
        if (coinsText?.Object.GetComponent<CanvasFade>() is { } coins)
        {
            coins.Alpha = alpha;
        }
    }

    private void EndRoll()
    {
        IsRolled = true;
        if (!HasSum)
        {
            return;
        }

        ShowScore(RollSteps);
        ShowCoins(RollSteps);
        ShowMultiplier(true);
        if (multiplierText is not null)
        {
            multiplierText.Object.LocalScale = Vector3.One;
        }
    }

    private void Launch()
    {
        if (launched)
        {
            return;
        }

        launched = true;
        if (flight is not null && counter is not null && plusGO is not null && counterTarget is not null)
        {
            // Up from the row to the corner's counter, clear of the texts down the dialog's middle.
            flight.Launch(plusGO, counterTarget, counter, balanceBefore, balanceAfter, countOnDeparture: false, keepClearOf: plusGO.Parent);
        }
        else
        {
            counter?.Show(balanceAfter);
        }
    }
}
