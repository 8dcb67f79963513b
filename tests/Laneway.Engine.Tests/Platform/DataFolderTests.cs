/*
 * Exercises the move of stored progress to a new folder and the lock on a folder, using real files
 * under a temporary root. Every test works in its own root, created in the constructor and deleted
 * with its contents in Dispose, so locks must be released before a test ends.
 */
using Laneway.Engine.Platform;

namespace Laneway.Engine.Tests.Platform;

/// <summary>The one-time move from the old folder and the one-copy-per-folder lock, on real folders.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Files that go along with the store; the last one sits in a subfolder, so the move has to
    /// create that as well.
    /// </summary>
    private static readonly string[] Others = ["laneway.log", "ads.txt", "Resources/obs1.xml"];
    private readonly string root = Path.Combine(Path.GetTempPath(), "laneway-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    private string OldFolder => Path.Combine(root, "old");

    private string NewFolder => Path.Combine(root, "new");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Creates missing parent folders first, so a name such as "Resources/obs1.xml" works in an
    /// empty root.
    /// </summary>
    private static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The first call returns a line describing the move, and a call that moves nothing returns
    /// null.
    /// </summary>
    [Fact]
    public void A_store_at_the_old_place_moves_once_with_its_files_and_a_second_start_moves_nothing()
    {
        Write(OldFolder, "progress.db", "store");
        Write(OldFolder, "laneway.log", "log");
        Write(OldFolder, "Resources/obs1.xml", "layout");

        var line = DataFolderMove.FromOldFolder(OldFolder, NewFolder, "progress.db", Others);

        Assert.Contains("Moved the progress from " + OldFolder, line, StringComparison.Ordinal);
        Assert.Equal("store", File.ReadAllText(Path.Combine(NewFolder, "progress.db")));
        Assert.Equal("log", File.ReadAllText(Path.Combine(NewFolder, "laneway.log")));
        Assert.Equal("layout", File.ReadAllText(Path.Combine(NewFolder, "Resources", "obs1.xml")));
        Assert.False(File.Exists(Path.Combine(OldFolder, "progress.db")));

        // A store put back at the old place later is not moved over the one in use.
        Write(OldFolder, "progress.db", "older store");
        // The store already in the new folder decides this: it is kept, and the one at the old
        // place is not used.
        Assert.Null(DataFolderMove.FromOldFolder(OldFolder, NewFolder, "progress.db", Others));
        Assert.Equal("store", File.ReadAllText(Path.Combine(NewFolder, "progress.db")));
    }

    /// <summary>
    /// The first row has no old store, the second has a store at both places. Either way the log
    /// must stay where it is, since the other files move only together with a store.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Nothing_moves_without_an_old_store_or_onto_a_new_one(bool oldStore, bool newStore)
    {
        Write(OldFolder, "laneway.log", "old log");
        if (oldStore)
        {
            Write(OldFolder, "progress.db", "old");
        }

        if (newStore)
        {
            Write(NewFolder, "progress.db", "new");
        }

        Assert.Null(DataFolderMove.FromOldFolder(OldFolder, NewFolder, "progress.db", Others));
        Assert.True(File.Exists(Path.Combine(OldFolder, "laneway.log")));
        // No old folder at all is a normal case and gives null too.
        Assert.Null(DataFolderMove.FromOldFolder(null, NewFolder, "progress.db", Others));
    }

    /// <summary>
    /// The second attempt is made while the first lock is still held, and has to report that cause
    /// rather than a general failure.
    /// </summary>
    [Fact]
    public void Only_one_holder_of_a_folder_at_a_time_and_the_lock_is_free_again_once_let_go()
    {
        using (var first = DataFolderLock.TryTake(root, out var none, out _))
        {
            Assert.NotNull(first);
            Assert.Empty(none);

            var second = DataFolderLock.TryTake(root, out var problem, out var heldElsewhere);

            Assert.Null(second);
            Assert.True(heldElsewhere, problem);
            Assert.Equal($"Laneway is already running with the data folder {root}.", problem);
        }

        // The using block above has released the lock, so the same folder can be taken again.
        using var again = DataFolderLock.TryTake(root, out _, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// A lock that fails for another reason must not be reported as a running copy.
    /// </summary>
    [Fact]
    public void A_folder_that_refuses_the_lock_file_is_not_taken_for_another_copy()
    {
        // A directory with the lock file's name makes it impossible to open a file there.
        Directory.CreateDirectory(Path.Combine(root, DataFolderLock.FileName));

        var taken = DataFolderLock.TryTake(root, out var problem, out var heldElsewhere);

        Assert.Null(taken);
        Assert.False(heldElsewhere);
        Assert.Contains("Cannot take the lock file", problem, StringComparison.Ordinal);
    }
}
