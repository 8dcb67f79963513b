using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;

namespace Laneway.Game.Replays;

/// <summary>
/// The replay files the game keeps in its replays folder, by name: "last.lwr", "best-level-N.lwr"
/// and "best-daily-yyyy-MM-dd.lwr". Watching and deleting go through <see cref="Resolve"/>, so
/// only a regular file of one of these names, directly in the folder, is ever opened or removed.
/// </summary>
public static class ReplayFiles
{
    private const string BestLevelPrefix = "best-level-";
    private const string BestDailyPrefix = "best-daily-";

    /// <summary>The name of the level's best run.</summary>
    public static string BestOfLevel(long level) =>
        string.Create(CultureInfo.InvariantCulture, $"{BestLevelPrefix}{level}{ReplayFile.Extension}");

    /// <summary>The level of a "best-level-N.lwr" name (N a positive number written plainly); null for any other name.</summary>
    public static long? LevelOf(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!fileName.StartsWith(BestLevelPrefix, StringComparison.Ordinal) || !fileName.EndsWith(ReplayFile.Extension, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = fileName.AsSpan(BestLevelPrefix.Length, fileName.Length - BestLevelPrefix.Length - ReplayFile.Extension.Length);
        if (digits.Length is 0 or > 18 || digits[0] == '0')
        {
            return null;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the name is one the game keeps a replay under.</summary>
    public static bool IsKeptName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName == RunRecorder.LastRunFile || LevelOf(fileName) is not null)
        {
            return true;
        }

        return fileName.StartsWith(BestDailyPrefix, StringComparison.Ordinal) && fileName.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)
            && DateOnly.TryParseExact(fileName.AsSpan(BestDailyPrefix.Length, fileName.Length - BestDailyPrefix.Length - ReplayFile.Extension.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    /// <summary>
    /// The full path of a kept replay in the folder, or null (with why) when the name is not one
    /// the game keeps, would lead out of the folder, or is not a regular file there.
    /// </summary>
    public static string? Resolve(string folder, string fileName, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(fileName);
        if (!IsKeptName(fileName))
        {
            problem = "not the name of a kept replay";
            return null;
        }

        var home = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(home, fileName));
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
        {
            problem = "outside the replays folder";
            return null;
        }

        switch (FileKind.Of(path, out var kind))
        {
            case FileKindResult.Absent:
                problem = "no such file";
                return null;
            case FileKindResult.Regular:
                problem = new FileInfo(path).LinkTarget is null ? null : "it is a link, not a regular file";
                return problem is null ? path : null;
            default:
                problem = kind.Length > 0 ? kind : "not a regular file";
                return null;
        }
    }

    /// <summary>Whether the folder holds a kept replay of that name.</summary>
    public static bool Exists(string folder, string fileName) => Resolve(folder, fileName, out _) is not null;

    /// <summary>Deletes a kept replay; false (with one log line) when it is refused or cannot be removed.</summary>
    public static bool Delete(string folder, string fileName)
    {
        if (Resolve(folder, fileName, out var problem) is not { } path)
        {
            Log.Warning($"The replay {fileName} was not deleted: {problem}.");
            return false;
        }

        try
        {
            File.Delete(path);
            Log.Info($"The replay {fileName} was deleted.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay {fileName} could not be deleted: {e.Message}");
            return false;
        }
    }
}
