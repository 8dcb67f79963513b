namespace Laneway.Game;

/// <summary>The level flow controller: for now only its class-wide values.</summary>
public class Maker
{
    /// <summary>A rebuild of the current level has been requested.</summary>
    public static bool retry;

    /// <summary>Length of the current road, written by road generation.</summary>
    public static float RoadLength;

    public static void ResetStatics()
    {
        retry = false;
        RoadLength = 0;
    }
}
