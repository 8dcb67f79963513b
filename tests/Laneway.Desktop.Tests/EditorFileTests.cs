/*
 * Checks which file EditorFile.Resolve picks, using real folders under a temporary root. The test
 * builds a checkout with an unrelated folder beside it, then resolves with a name, from inside the
 * checkout and from outside it. The data folder is process-wide state, pointed into the temporary
 * root for the test and put back by Dispose.
 */
using Laneway.Engine.Platform;

namespace Laneway.Desktop.Tests;

public sealed class EditorFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("laneway-editor-file-").FullName;
    /// <summary>
    /// Read before the test body redirects the data folder; read any later, Dispose would restore
    /// the temporary path.
    /// </summary>
    private readonly string previousData = AppPaths.DataDirectory;

    public void Dispose()
    {
        AppPaths.DataDirectory = previousData;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_named_file_wins_then_the_checkout_then_a_data_folder_copy_of_the_packed_layout()
    {
        var checkout = Path.Combine(root, "checkout");
        var deep = Path.Combine(checkout, "tools", "x");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(checkout, "src", "Laneway.Game", "Resources"));
        File.WriteAllText(Path.Combine(checkout, "Laneway.sln"), "");
        File.WriteAllText(Path.Combine(checkout, EditorFile.CheckoutPath), "<Prefabs />");
        var elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        AppPaths.DataDirectory = Path.Combine(root, "data");

        Assert.Equal(Path.Combine(deep, "mine.xml"), EditorFile.Resolve("mine.xml", deep, elsewhere));
        // The start folder is two levels below Laneway.sln, so the search has to climb. The next
        // line swaps the folders to show that the second is tried when the first leads to no
        // checkout.
        Assert.Equal(Path.Combine(checkout, EditorFile.CheckoutPath), EditorFile.Resolve(null, deep, elsewhere));
        Assert.Equal(Path.Combine(checkout, EditorFile.CheckoutPath), EditorFile.Resolve(null, elsewhere, deep));

        var inData = EditorFile.Resolve(null, elsewhere, elsewhere);
        Assert.Equal(Path.Combine(root, "data", "Resources", "obs1.xml"), inData);
        var bytes = File.ReadAllBytes(inData);
        // Checked on raw bytes because ReadAllText strips the UTF-8 byte order mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'<' }, bytes[..4]);
        Assert.Contains("<L53>", File.ReadAllText(inData), StringComparison.Ordinal);
    }
}
