using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Desktop;

/// <summary>
/// The data folder's part of start-up: choose the folder (never one nobody asked for), take the
/// folder for this copy, move an old store over once, open the log. The game holds its folder
/// for the whole session; the editor keeps no progress and shares the folder's log.
/// </summary>
internal sealed class DataFolderStart : IDisposable
{
    /// <summary>The log's size limit; the copy holding the folder keeps one old file beside it.</summary>
    public const long LogLimitBytes = 1024 * 1024;

    /// <summary>Files of the data folder moved with the store from the old folder.</summary>
    private static readonly string[] MovedWithStore =
    [
        "progress.db-wal", "progress.db-shm", "progress.db-journal",
        DesktopHost.LogFileName, FileLogSink.OldFilePath(DesktopHost.LogFileName),
        AdSettings.OverrideFileName, Path.Combine("Resources", "obs1.xml"),
    ];

    private DataFolderLock? folderLock;
    private FileLogSink? fileLog;
    private string? moved;

    private DataFolderStart()
    {
    }

    public string Folder { get; private init; } = string.Empty;

    /// <summary>
    /// Chooses the folder and, for the game, takes it and moves an old store over. Null with the exit status and
    /// one line already printed when the game cannot start on it; <paramref name="heldElsewhere"/>
    /// tells another copy is playing on it.
    /// </summary>
    public static DataFolderStart? Begin(string? asked, bool holdFolder, out string? problem, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var choice = AppPaths.Choose(asked);
        if (choice.Folder is not { } folder)
        {
            problem = "laneway: no data folder: " + choice.Problem;
            return null;
        }

        AppPaths.DataDirectory = folder;
        var start = new DataFolderStart { Folder = folder };
        string? moved = null;
        if (holdFolder)
        {
            start.folderLock = DataFolderLock.TryTake(folder, out var lockProblem, out heldElsewhere);
            if (heldElsewhere)
            {
                // Said in the shared log too, as one appended line that never rolls it over.
                problem = "laneway: " + lockProblem;
                StartupFailure.Record(lockProblem + " This copy did not start.");
                return null;
            }

            if (start.folderLock is null)
            {
                Console.Error.WriteLine("laneway: " + lockProblem);
            }

            moved = DataFolderMove.FromOldFolder(choice.OldFolder, folder, SqliteKeyValueStore.DefaultFileName, MovedWithStore);
        }

        start.moved = moved;
        problem = null;
        return start;
    }

    /// <summary>Opens the folder's log (rolled over by the copy holding the folder) and says what start-up did.</summary>
    public void OpenLog()
    {
        OpenLog(rollOver: folderLock is not null);
        if (moved is not null)
        {
            Log.Info(moved);
        }
    }

    public void Dispose()
    {
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }

        folderLock?.Dispose();
        folderLock = null;
    }

    private void OpenLog(bool rollOver)
    {
        var path = Path.Combine(Folder, DesktopHost.LogFileName);
        try
        {
            fileLog = new FileLogSink(path, rollOver ? LogLimitBytes : 0);
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }
}
