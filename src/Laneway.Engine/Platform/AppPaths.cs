namespace Laneway.Engine.Platform;

/// <summary>The desktop systems whose per-user data folders the game knows.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// The data folder chosen for a start: <see cref="Folder"/>, or null with the
/// <see cref="Problem"/> that left none. <see cref="OldFolder"/> is where earlier builds kept
/// the data on this system when that differs from the folder chosen, else null.
/// </summary>
public readonly record struct DataFolderChoice(string? Folder, string? OldFolder, string? Problem);

/// <summary>
/// Where the player's data lives: an explicit folder (the --data-dir option), else
/// LANEWAY_DATA_DIR, else the system's per-user folder: $XDG_DATA_HOME/laneway or
/// ~/.local/share/laneway on Linux, %LOCALAPPDATA%\Laneway on Windows,
/// ~/Library/Application Support/Laneway on macOS. A folder nobody asked for (the working
/// folder, the program's folder) is never used.
/// </summary>
public static class AppPaths
{
    public const string EnvironmentVariable = "LANEWAY_DATA_DIR";

    private static string? dataDirectory;

    /// <summary>The folder of this process; set by the host at start-up, else chosen from the environment.</summary>
    public static string DataDirectory
    {
        get
        {
            if (dataDirectory is null)
            {
                var choice = Choose(null);
                dataDirectory = choice.Folder ?? throw new IOException("No data folder: " + choice.Problem);
            }

            return dataDirectory;
        }

        set => dataDirectory = Path.GetFullPath(value);
    }

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The choice for this process's system and environment.</summary>
    public static DataFolderChoice Choose(string? explicitDirectory) =>
        Choose(
            explicitDirectory,
            CurrentSystem,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// The choice as a function of the system, its environment variables and, on Windows, the
    /// local application data folder the system reports (empty when it reports none).
    /// </summary>
    public static DataFolderChoice Choose(
        string? explicitDirectory, HostSystem system, Func<string, string?> variable, string localApplicationData)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (!string.IsNullOrWhiteSpace(explicitDirectory))
        {
            return new(Path.GetFullPath(explicitDirectory), null, null);
        }

        if (variable(EnvironmentVariable) is { } named && !string.IsNullOrWhiteSpace(named))
        {
            return new(Path.GetFullPath(named), null, null);
        }

        // Earlier builds used the Linux rule everywhere; on Windows and macOS that is the old place.
        var xdg = variable("XDG_DATA_HOME");
        var home = system == HostSystem.Windows ? variable("USERPROFILE") : variable("HOME");
        var linuxFolder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "laneway")
            : Rooted(home) is { } h ? Path.Combine(h, ".local", "share", "laneway") : null;

        switch (system)
        {
            case HostSystem.Windows:
                return Rooted(localApplicationData) is { } local
                    ? new(Path.Combine(local, "Laneway"), linuxFolder, null)
                    : new(null, null, "the system names no local application data folder (set LANEWAY_DATA_DIR or pass --data-dir)");
            case HostSystem.MacOS:
                return Rooted(home) is { } macHome
                    ? new(Path.Combine(macHome, "Library", "Application Support", "Laneway"), linuxFolder, null)
                    : new(null, null, "HOME is not set (set HOME or LANEWAY_DATA_DIR, or pass --data-dir)");
            default:
                return linuxFolder is not null
                    ? new(linuxFolder, null, null)
                    : new(null, null, "HOME is not set (set HOME, XDG_DATA_HOME or LANEWAY_DATA_DIR, or pass --data-dir)");
        }
    }

    private static string? Rooted(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}
