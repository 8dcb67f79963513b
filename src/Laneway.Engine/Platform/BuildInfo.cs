using System.Reflection;

namespace Laneway.Engine.Platform;

/// <summary>
/// The build's version, one for the whole solution (Directory.Build.props), and the commit it was
/// built from where the build knew it.
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The release version, for example "1.0.0".</summary>
    public static string Version { get; } = Split(Informational).Version;

    /// <summary>The short commit id the build came from, or null.</summary>
    public static string? Commit { get; } = Split(Informational).Commit;

    /// <summary>"Laneway 1.0.0", with the commit in brackets when known.</summary>
    public static string Describe() => Commit is { } commit ? $"Laneway {Version} ({commit})" : $"Laneway {Version}";

    /// <summary>Splits an informational version "1.0.0+0123abcd..." into its version and a short commit id.</summary>
    public static (string Version, string? Commit) Split(string informational)
    {
        ArgumentNullException.ThrowIfNull(informational);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit[..Math.Min(7, commit.Length)]);
    }
}
