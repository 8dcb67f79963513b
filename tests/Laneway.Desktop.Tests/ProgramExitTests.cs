using Laneway.Desktop.Tests.Support;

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
}
