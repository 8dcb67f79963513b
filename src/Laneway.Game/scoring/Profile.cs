using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// The points an obstacle is worth. Every obstacle template carries one with its values; the
/// hand-over of points to the block arrives with the scoring work.
/// </summary>
public class Profile : Component
{
    /// <summary>Base points of the obstacle.</summary>
    public long score;

    /// <summary>Multiplier of this obstacle's points.</summary>
    public float standaloneRate = 1f;

    private bool isScoreGained;

    /// <summary>
    /// Appends this obstacle's points to the block's pending list: the base points grown by
    /// their square over 20 and the blocks-value upgrade, times the rate and the block's life
    /// share, rounded up; an overflow anywhere gives the largest value.
    /// </summary>
    public void ApplyPoints()
    {
        var grown = unchecked(score + (score * score / 20));
        var @base = unchecked(grown + DataState.GetBlocksValue());
        var rated = standaloneRate * (float)@base;
        var p = rated * Block.life_rate;
        var ceiling = MathF.Ceiling(p);
        var points = ceiling >= 9.223372E+18f || !float.IsFinite(ceiling) ? long.MaxValue : (long)ceiling;
        if (grown < 0 || @base < 0 || rated < 0f || points < 0)
        {
            points = long.MaxValue;
        }

        Block.scoreList.Add(points);
    }

    public long GetScore() => score;

    public void SetIsScoreGained(bool value) => isScoreGained = value;

    public bool IsScoreGained() => isScoreGained;
}
