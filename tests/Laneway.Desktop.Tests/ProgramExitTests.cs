/*
 * Starts the built program as a separate process through DesktopProgram and judges it by its exit
 * code, its output and error text, and the log left in its data folder. In these tests a refused
 * start gives 1, a bad option gives 2, and help, version and a run that plays on give 0. Tests
 * that need a folder use one of their own and delete it in a finally block, so a failed assertion
 * leaves nothing behind for the next run. All but the sound log test run with the display
 * variables removed.
 */
using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Platform;

namespace Laneway.Desktop.Tests;

public sealed class ProgramExitTests
{
    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        // A folder of its own: the game holds its data folder while it starts, and another run of
        // this test on the machine must not find it held.
        var folder = Directory.CreateTempSubdirectory("laneway-nodisplay-").FullName;
        try
        {
            var result = DesktopProgram.RunWithoutDisplay("--frames", "5", "--hidden", "--data-dir", folder);

            // Assert.True with the whole result as its message, so a wrong exit code is reported
            // together with both output streams.
            Assert.True(result.ExitCode == 1, result.ToString());
            // Comparing all of the trimmed error text, not searching in it, is what proves there
            // is just one line.
            Assert.Equal(DisplayProbe.NoDisplayMessage, result.Errors.Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Help that was asked for goes to the output with exit 0; a bad option goes to the errors with
    /// exit 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage: laneway", true)]
    [InlineData(new[] { "--frames", "0" }, 2, "--frames needs a whole number", false)]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown option '--fullscreen'", false)]
    public void Help_and_bad_options_are_answered_before_any_window(string[] args, int exitCode, string expected, bool onOutput)
    {
        var result = DesktopProgram.RunWithoutDisplay(args);

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(expected, onOutput ? result.Output : result.Errors, StringComparison.Ordinal);
        // A bad option gets its own message and the usage text, both in the errors.
        if (!onOutput)
        {
            Assert.Contains("usage: laneway", result.Errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_a_home_or_a_named_folder_the_program_says_so_in_one_line_and_uses_no_folder()
    {
        // A null value removes the variable from the child's environment. Run also removes
        // LANEWAY_DATA_DIR, and no --data-dir is passed, so nothing is left to name a folder.
        var result = DesktopProgram.RunWithoutDisplay(
            new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null },
            "--frames", "5", "--hidden");

        Assert.True(result.ExitCode == 1, result.ToString());
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("laneway: no data folder: HOME is not set", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(DesktopProgram.Path)!, ".local")));
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_says_so_in_one_line_and_in_the_log_and_exits_1()
    {
        // Only a path is composed here; the Guid keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "laneway-held-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This process holds the lock while the child starts. The using ends with the try
            // block, so the lock is released before the finally block deletes the folder.
            using var first = DataFolderLock.TryTake(folder, out _, out _);
            Assert.NotNull(first);

            var result = DesktopProgram.RunWithoutDisplay("--frames", "5", "--hidden", "--data-dir", folder);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Equal($"laneway: Laneway is already running with the data folder {folder}.", result.Errors.Trim());
            // The refused copy still writes to the log in the held folder, but the missing
            // progress.db shows that it stopped before opening a store there.
            Assert.Contains("already running", File.ReadAllText(Path.Combine(folder, "laneway.log")), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, "progress.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build()
    {
        var result = DesktopProgram.RunWithoutDisplay("--version");

        Assert.True(result.ExitCode == 0, result.ToString());
        // The expected text comes from BuildInfo in the test process, so program and library must
        // agree. The pattern below then fixes the form: "Laneway 1.2.3" and "Laneway 1.2.3
        // (0a1b2c3)" would both pass.
        Assert.Equal(BuildInfo.Describe(), result.Output.Trim());
        Assert.Matches(@"^Laneway \d+\.\d+\.\d+( \([0-9a-f]{7}\))?$", result.Output.Trim());
    }

    /// <summary>
    /// The first value is the file to delete from the copy, the second the library name that the
    /// message must quote.
    /// </summary>
    [Theory]
    [InlineData("libraylib.so", "raylib")]
    [InlineData("libe_sqlite3.so", "e_sqlite3")]
    public void A_missing_native_library_is_one_line_naming_it_and_exit_1(string file, string library)
    {
        // A copy of the built program without one of its native files, as on a system it has none for.
        var copy = Directory.CreateTempSubdirectory("laneway-native-");
        try
        {
            var built = Path.GetDirectoryName(DesktopProgram.Path)!;
            CopyFolder(built, copy.FullName);
            var removed = Directory.GetFiles(copy.FullName, file, SearchOption.AllDirectories);
            // Without this check a changed build layout would delete nothing, and the test would
            // run an intact copy.
            Assert.NotEmpty(removed);
            foreach (var path in removed)
            {
                File.Delete(path);
            }

            // Inside the copy, so that deleting the copy removes the data too.
            var data = Path.Combine(copy.FullName, "data");
            var result = DesktopProgram.RunCopyWithoutDisplay(Path.Combine(copy.FullName, "Laneway.dll"), "--frames", "1", "--hidden", "--data-dir", data);

            Assert.True(result.ExitCode == 1, result.ToString());
            var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"'{library}'", line, StringComparison.Ordinal);
            // The same line the player sees must also stand in the log, not just a similar one.
            Assert.Contains(line, File.ReadAllText(Path.Combine(data, "laneway.log")), StringComparison.Ordinal);
        }
        finally
        {
            copy.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies a tree by swapping the leading path: with from "/a/bin" and to "/tmp/c",
    /// "/a/bin/x/y.so" becomes "/tmp/c/x/y.so". The target must already exist. Folders come first
    /// because File.Copy does not create them.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(folder.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void A_sound_log_that_cannot_be_written_is_one_line_and_the_game_plays_on()
    {
        var data = Directory.CreateTempSubdirectory("laneway-soundlog-");
        try
        {
            // The folder "no-such-folder" is never created, so opening the sound log in it fails
            // while the data folder itself stays usable.
            var result = DesktopProgram.RunWithDisplay("--frames", "5", "--hidden", "--data-dir", data.FullName, "--sound-log", Path.Combine(data.FullName, "no-such-folder", "sounds.log"));

            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("Cannot write the sound log", File.ReadAllText(Path.Combine(data.FullName, "laneway.log")), StringComparison.Ordinal);
            Assert.DoesNotContain("unexpected error", result.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
