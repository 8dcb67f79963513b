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

    public long GetScore() => score;

    public void SetIsScoreGained(bool value) => isScoreGained = value;

    public bool IsScoreGained() => isScoreGained;
}
