using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The running score of a run, shown as on-screen text. The gradual multiplication at the
/// finish arrives with the finish ranks.
/// </summary>
public sealed class Scorer : Component
{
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
            text.Text = totalScore.ToString(CultureInfo.InvariantCulture);
        }

        DataState.SetCoins(totalScore);
    }

    protected override void OnStart() => text ??= GameObjects.FindText(Object);
}
