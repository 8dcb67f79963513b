/*
 * Checks how the data folder is chosen from a requested path, the operating system, environment
 * variables and the local application data path. All of these are passed in as arguments, so the
 * rules for each system run on any machine. One test covers choices that succeed, the other those
 * that must give a reason instead.
 */
using Laneway.Engine.Platform;

namespace Laneway.Engine.Tests.Platform;

public sealed class AppPathsTests
{
    /// <summary>Environment variables written "NAME=value;NAME=value".</summary>
    private static Func<string, string?> Variables(string pairs)
    {
        // Splitting at the first "=" only lets a value contain that sign. "HOME=" gives an empty
        // value, while a name left out gives null, so both cases can be tested. A name given twice
        // throws.
        var map = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// The rows show the order of precedence: a requested folder wins over LANEWAY_DATA_DIR, which
    /// wins over the system's rule. On Linux an absolute XDG_DATA_HOME comes before HOME, and a
    /// relative one is ignored. An old folder is expected only where the system's own rule chose
    /// the new one and the Linux rule can still name a place.
    /// </summary>
    [Theory]
    // Linux: the XDG rule, as before.
    [InlineData(HostSystem.Linux, "HOME=/home/p", "", null, "/home/p/.local/share/laneway", null)]
    [InlineData(HostSystem.Linux, "HOME=/home/p;XDG_DATA_HOME=/xdg", "", null, "/xdg/laneway", null)]
    [InlineData(HostSystem.Linux, "HOME=/home/p;XDG_DATA_HOME=relative", "", null, "/home/p/.local/share/laneway", null)]
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=/xdg", "", null, "/xdg/laneway", null)]
    [InlineData(HostSystem.Linux, "HOME=/home/p;LANEWAY_DATA_DIR=/games/lw", "", null, "/games/lw", null)]
    [InlineData(HostSystem.Linux, "LANEWAY_DATA_DIR=/games/lw", "", "/asked", "/asked", null)]
    // Windows: the local application data folder; the old Linux-rule folder is where to move from.
    [InlineData(HostSystem.Windows, "USERPROFILE=/users/p", "/users/p/local", null, "/users/p/local/Laneway", "/users/p/.local/share/laneway")]
    [InlineData(HostSystem.Windows, "USERPROFILE=/users/p;XDG_DATA_HOME=/xdg", "/users/p/local", null, "/users/p/local/Laneway", "/xdg/laneway")]
    [InlineData(HostSystem.Windows, "", "/users/p/local", null, "/users/p/local/Laneway", null)]
    [InlineData(HostSystem.Windows, "LANEWAY_DATA_DIR=/games/lw", "", null, "/games/lw", null)]
    // macOS: Application Support under the home folder.
    [InlineData(HostSystem.MacOS, "HOME=/Users/p", "", null, "/Users/p/Library/Application Support/Laneway", "/Users/p/.local/share/laneway")]
    [InlineData(HostSystem.MacOS, "HOME=/Users/p", "", "/asked", "/asked", null)]
    public void The_data_folder_follows_the_system_and_its_environment(
        HostSystem system, string variables, string localAppData, string? asked, string folder, string? oldFolder)
    {
        var choice = AppPaths.Choose(asked, system, Variables(variables), localAppData);

        // The whole result is compared, so a successful choice must also carry no problem.
        Assert.Equal(new DataFolderChoice(folder, oldFolder, null), choice);
    }

    /// <summary>
    /// An empty or relative HOME counts as not set. On Windows the user profile alone is not enough
    /// without the local application data path.
    /// </summary>
    [Theory]
    // No home and nothing else named: no folder at all, never the working or program folder.
    [InlineData(HostSystem.Linux, "", "", "HOME is not set")]
    [InlineData(HostSystem.Linux, "HOME=", "", "HOME is not set")]
    [InlineData(HostSystem.Linux, "HOME=relative/home", "", "HOME is not set")]
    [InlineData(HostSystem.MacOS, "", "", "HOME is not set")]
    [InlineData(HostSystem.Windows, "USERPROFILE=/users/p", "", "no local application data folder")]
    public void Without_a_home_no_folder_is_chosen_and_the_reason_names_what_to_set(
        HostSystem system, string variables, string localAppData, string reason)
    {
        var choice = AppPaths.Choose(null, system, Variables(variables), localAppData);

        Assert.Null(choice.Folder);
        Assert.Contains(reason, choice.Problem, StringComparison.Ordinal);
        // Whatever is missing, the message must also mention the option that gets round it.
        Assert.Contains("--data-dir", choice.Problem, StringComparison.Ordinal);
    }
}
