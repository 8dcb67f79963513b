namespace Laneway.Engine.Platform;

/// <summary>
/// Moves the player's files from the folder earlier builds used to the folder of this build,
/// once: only while the old folder still holds the store and the new one holds none, so a
/// later start (or a player who put a store in the new place) is left alone.
/// </summary>
public static class DataFolderMove
{
    /// <summary>
    /// Moves <paramref name="storeFile"/> first, then each of <paramref name="otherFiles"/>
    /// (names or relative paths) found in the old folder and absent from the new one. Returns
    /// one line saying what was moved or why not, or null when there was nothing to move.
    /// </summary>
    public static string? FromOldFolder(string? oldFolder, string newFolder, string storeFile, IEnumerable<string> otherFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(newFolder);
        ArgumentException.ThrowIfNullOrEmpty(storeFile);
        ArgumentNullException.ThrowIfNull(otherFiles);
        if (oldFolder is null || string.Equals(Path.GetFullPath(oldFolder), Path.GetFullPath(newFolder), StringComparison.Ordinal))
        {
            return null;
        }

        var oldStore = Path.Combine(oldFolder, storeFile);
        if (!File.Exists(oldStore) || Path.Exists(Path.Combine(newFolder, storeFile)))
        {
            return null;
        }

        var moved = 0;
        try
        {
            Directory.CreateDirectory(newFolder);
            foreach (var name in new[] { storeFile }.Concat(otherFiles))
            {
                var from = Path.Combine(oldFolder, name);
                var to = Path.Combine(newFolder, name);
                if (!File.Exists(from) || Path.Exists(to))
                {
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to);
                moved++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return moved == 0
                ? $"Could not move the progress in {oldFolder} to {newFolder} ({e.Message}); starting from {newFolder}."
                : $"Moved {moved} file(s) from {oldFolder} to {newFolder}, then stopped ({e.Message}).";
        }

        return $"Moved the progress from {oldFolder} to {newFolder} ({moved} file(s)).";
    }
}
