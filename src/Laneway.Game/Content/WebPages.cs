namespace Laneway.Game.Content;

/// <summary>The web pages the game opens in the system browser. Change them here, and only here.</summary>
public static class WebPages
{
    /// <summary>The game's store listing, where players rate it.</summary>
    public static string StoreListing { get; } = "https://laneway.example.org/rate";

    /// <summary>The privacy policy.</summary>
    public static string PrivacyPolicy { get; } = "https://laneway.example.org/privacy";
}
