namespace Laneway.Engine.Platform;

/// <summary>
/// One running copy of the game per data folder: the copy that holds this lock owns the
/// store and rolls the log over. The lock is an open lock file that no other handle may
/// share; the system lets it go when the process ends, however it ends, so a killed copy
/// never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "laneway.lock";

    private FileStream? file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock, or returns null with the <paramref name="problem"/>:
    /// <paramref name="heldElsewhere"/> tells another copy holds it (rather than the folder
    /// refusing the lock file).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string problem, out bool heldElsewhere)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            problem = string.Empty;
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsSharingRefusal(e))
        {
            heldElsewhere = true;
            problem = $"Laneway is already running with the data folder {Path.GetFullPath(folder)}.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot take the lock file {path} ({e.Message}).";
            return null;
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }

    /// <summary>
    /// A lock another handle holds: on Unix the runtime reports flock's EWOULDBLOCK (11 on Linux,
    /// 35 on macOS) as the result; on Windows a sharing or lock violation (32, 33).
    /// </summary>
    private static bool IsSharingRefusal(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
}
