namespace Laneway.Game.Flow;

/// <summary>The stored switch of the ghost of the best run.</summary>
public static partial class DataSaver
{
    /// <summary>Whether the ghost of a level's best run is drawn (on unless turned off).</summary>
    public static bool IsGhostOn() => GetFlag("toggleGhost", 1);

    public static void SetIsGhostOn(bool value) => SetFlag("toggleGhost", value);
}
