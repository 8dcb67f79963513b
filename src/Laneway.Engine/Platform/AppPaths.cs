namespace Laneway.Engine.Platform;

/// <summary>
/// Where the player's data lives: an explicit folder (the --data-dir option), else
/// LANEWAY_DATA_DIR, else $XDG_DATA_HOME/laneway, else ~/.local/share/laneway.
/// </summary>
public static class AppPaths
{
    public const string EnvironmentVariable = "LANEWAY_DATA_DIR";

    private static string? dataDirectory;

    public static string DataDirectory
    {
        get => dataDirectory ??= Resolve(null);
        set => dataDirectory = Path.GetFullPath(value);
    }

    public static string Resolve(string? explicitDirectory)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory))
        {
            return Path.GetFullPath(explicitDirectory);
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "laneway");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = AppContext.BaseDirectory;
        }

        return Path.Combine(home, ".local", "share", "laneway");
    }
}
