using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// The points an obstacle is worth. Every obstacle template carries one with its values; the
/// fading of passed obstacles calls <see cref="ApplyPoints"/> once when the block has passed it.
/// </summary>
public class Profile : Component
{
    /// <summary>Base points of the obstacle.</summary>
    public long score;

    /// <summary>Multiplier of this obstacle's points.</summary>
    public float standaloneRate = 1f;

    private bool isScoreGained;

    public long GetScore() => score;

    public void SetIsScoreGained(bool value) => isScoreGained = value;

    public bool IsScoreGained() => isScoreGained;

    /// <summary>Appends this obstacle's points to the block's pending list.</summary>
    public void ApplyPoints() => Block.scoreList.Add(PointsFor(score, standaloneRate, DataState.GetBlocksValue(), Block.life_rate));

    /// <summary>
    /// Base points plus their square over 20 plus the upgrade, scaled by the obstacle's rate and
    /// the block's remaining life, rounded up. Anything that overflows gives the largest count.
    /// </summary>
    public static long PointsFor(long score, float standaloneRate, long blocksValue, float lifeRate)
    {
        var squared = unchecked(score + (unchecked(score * score) / 20));
        var baseValue = unchecked(squared + blocksValue);
        var rated = standaloneRate * (float)baseValue;
        var p = rated * lifeRate;

        // A float at or beyond 2^63 has no 64-bit value; it counts as the overflow it is.
        var ceiling = MathF.Ceiling(p);
        var points = ceiling >= 9.223372E18f || float.IsNaN(ceiling) ? -1L : (long)ceiling;
        if (squared < 0 || baseValue < 0 || rated < 0f || points < 0)
        {
            points = Saturating.CountCap;
        }

        return points;
    }
}
