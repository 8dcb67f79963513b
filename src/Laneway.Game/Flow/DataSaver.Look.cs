namespace Laneway.Game.Flow;

/// <summary>The stored keys of the game's look.</summary>
public static partial class DataSaver
{
    /// <summary>Shape cues by role for colour-blind players: outlines, stripes and arrows (stored off until turned on).</summary>
    public static bool IsShapeCues() => GetFlag("shapeCues", 0);

    public static void SetIsShapeCues(bool value) => SetFlag("shapeCues", value);
}
