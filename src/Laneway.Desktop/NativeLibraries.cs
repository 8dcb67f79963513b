using System.Reflection;
using System.Runtime.InteropServices;

namespace Laneway.Desktop;

/// <summary>
/// The native libraries the program cannot run without, loaded once before anything calls into
/// them: a missing one would otherwise abort the process at its first call, with no word of why.
/// </summary>
internal static class NativeLibraries
{
    /// <summary>What the program loads, with what each is for, in the order they are needed.</summary>
    public static readonly IReadOnlyList<(string Name, string Purpose)> Required =
    [
        ("raylib", "the window, drawing and sound"),
        ("e_sqlite3", "the progress store"),
    ];

    /// <summary>
    /// Null when every library loads; otherwise one line naming the first that does not, for
    /// which system, and what it is for.
    /// </summary>
    public static string? FindMissing(IEnumerable<(string Name, string Purpose)> libraries, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(libraries);
        foreach (var (name, purpose) in libraries)
        {
            // The same search a first call would make: the app's folder and the package's runtimes/ folder.
            if (!NativeLibrary.TryLoad(name, assembly, null, out _))
            {
                return $"laneway: the native library '{name}' ({purpose}) could not be loaded on {RuntimeInformation.RuntimeIdentifier}; "
                    + "this copy of the game has none for this system";
            }
        }

        return null;
    }
}
