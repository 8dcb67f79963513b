using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>The player's block: for now only what the level flow calls.</summary>
public sealed class Block : Component
{
    /// <summary>Play has started for this level's block.</summary>
    public static bool IsStarted;

    public static void PlayNow() => IsStarted = true;

    public int wakeUps { get; private set; }

    public void WakeUpBlock() => wakeUps++;

    protected override void OnCreated() => IsStarted = false;
}
