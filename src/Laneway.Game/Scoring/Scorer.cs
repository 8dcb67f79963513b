using System.Globalization;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// The running score of a run, shown as on-screen text. A finish label multiplies it in 40
/// audible steps, so the player hears the bonus count up.
/// </summary>
public sealed class Scorer : Component
{
    /// <summary>Steps of the gradual multiplication.</summary>
    public const long Steps = 40;

    /// <summary>Seconds between two steps of the multiplication.</summary>
    public const float StepSeconds = 0.06f;

    /// <summary>Played at each step of the multiplication.</summary>
    public AudioClip? blipAC;

    private long totalScore;
    private TextLabel? text;

    public long TotalScore => totalScore;

    /// <summary>Adds points to the total (never above 2^63 − 2), shows it and copies it to the run's coins.</summary>
    public void AddScore(long score)
    {
        var total = unchecked(totalScore + score);
        if (total < 0 || total == long.MaxValue)
        {
            total = Saturating.BalanceCap;
        }

        totalScore = total;
        text ??= GameObjects.FindText(Object);
        if (text is not null)
        {
            text.SetNumber(totalScore);
        }

        DataState.SetCoins(totalScore);
    }

    /// <summary>Raises the total to m times itself in 40 steps of 0.06 s, one blip each; stops with this object.</summary>
    public void MultiplyScoreGradually(float m) => StartRoutine(ApplyBonus(m));

    /// <summary>
    /// The amount added at each of the 40 steps and the remainder added after the last, for a
    /// total multiplied by m (the product rounded half to even).
    /// </summary>
    public static (long Each, long Remain) BonusSteps(long total, float m)
    {
        var target = ToLong(MathF.Round(m * (float)total, MidpointRounding.ToEven));
        var diff = unchecked(target - total);
        var each = diff / Steps;

        // The quotient passes through a float on its way, as the step amount always has.
        each = ToLong(MathF.Floor((float)each));
        var remain = unchecked(diff - (Steps * each));
        return (each, remain);
    }

    protected override void OnStart() => text ??= GameObjects.FindText(Object);

    private IEnumerable<float> ApplyBonus(float m)
    {
        var byN = Steps;
        var (a, remain) = BonusSteps(totalScore, m);
        long index = 0;

        // Steps keep to a schedule from the start, so a frame that overshoots one wait shortens
        // the next: 40 steps take 2.4 s at any frame rate.
        var started = Scene.Time.Elapsed;
        while (true)
        {
            GameSound.Play(this, blipAC, 0.1f);
            var due = started + ((index + 1) * (double)StepSeconds);
            yield return (float)Math.Max(0.0, due - Scene.Time.Elapsed);
            AddScore(a);
            index++;
            if (index >= byN)
            {
                break;
            }
        }

        AddScore(remain);
    }

    // Float values beyond the 64-bit range stop at its ends instead of becoming undefined.
    private static long ToLong(float value) =>
        float.IsNaN(value) ? 0 : value >= 9.223372E18f ? long.MaxValue : value <= -9.223372E18f ? long.MinValue : (long)value;
}
