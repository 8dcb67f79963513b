using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Platform;

namespace Laneway.Desktop.Tests;

public sealed class ProgramExitTests
{
    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        var result = DesktopProgram.RunWithoutDisplay("--frames", "5", "--hidden", "--data-dir", Path.GetTempPath());

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Equal(DisplayProbe.NoDisplayMessage, result.Errors.Trim());
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage: laneway", true)]
    [InlineData(new[] { "--frames", "0" }, 2, "--frames needs a whole number", false)]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown option '--fullscreen'", false)]
    public void Help_and_bad_options_are_answered_before_any_window(string[] args, int exitCode, string expected, bool onOutput)
    {
        var result = DesktopProgram.RunWithoutDisplay(args);

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(expected, onOutput ? result.Output : result.Errors, StringComparison.Ordinal);
        if (!onOutput)
        {
            Assert.Contains("usage: laneway", result.Errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_a_home_or_a_named_folder_the_program_says_so_in_one_line_and_uses_no_folder()
    {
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
        var folder = Path.Combine(Path.GetTempPath(), "laneway-held-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = DataFolderLock.TryTake(folder, out _, out _);
            Assert.NotNull(first);

            var result = DesktopProgram.RunWithoutDisplay("--frames", "5", "--hidden", "--data-dir", folder);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Equal($"laneway: Laneway is already running with the data folder {folder}.", result.Errors.Trim());
            Assert.Contains("already running", File.ReadAllText(Path.Combine(folder, "laneway.log")), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, "progress.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
