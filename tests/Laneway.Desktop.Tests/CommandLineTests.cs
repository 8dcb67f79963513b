/*
 * Pins down what CommandLine.Parse makes of a command line through two tables: argument lists it
 * accepts, each with the exact options expected, and lists it refuses, each with the start of the
 * expected message. Both tests call the parser directly, with no window or process. A parse yields
 * either options or an error, so each test also checks that the other one is null.
 */
namespace Laneway.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A row names only the options that differ from a default DesktopOptions, so one that changes
    /// unasked fails the row too. Some rows fix less obvious rules: "--data-dir=/x=y" splits at the
    /// first equals sign and gives "/x=y"; "--help" wins over the unknown "--bogus"; "--version"
    /// drops the frame count given before it; "--editor" does not take a following option such as
    /// "--hidden" as its file name.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { [], new DesktopOptions() },
        { ["--frames", "30"], new DesktopOptions { Frames = 30 } },
        { ["--frames=30"], new DesktopOptions { Frames = 30 } },
        {
            ["--frames", "60", "--screenshot", "/tmp/a b/shot.PNG", "--hidden", "--data-dir", "rel/dir", "--frame-time", "--autoplay"],
            new DesktopOptions { Frames = 60, ScreenshotPath = "/tmp/a b/shot.PNG", Hidden = true, DataDirectory = "rel/dir", ShowFrameTime = true, Autoplay = true }
        },
        { ["--data-dir=/x=y"], new DesktopOptions { DataDirectory = "/x=y" } },
        { ["--size", "1280x720", "--demo", "cover"], new DesktopOptions { WindowSize = (1280, 720), Demo = "cover" } },
        { ["--seed", "0", "--fixed-step", "--demo=video"], new DesktopOptions { Seed = 0, FixedStep = true, Demo = "video" } },
        { ["--bogus", "--help"], new DesktopOptions { ShowHelp = true } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },
        { ["--frames", "3", "--version"], new DesktopOptions { ShowVersion = true } },
        { ["--editor"], new DesktopOptions { Editor = true } },
        { ["--editor", "--hidden"], new DesktopOptions { Editor = true, Hidden = true } },
        { ["--editor", "my layout.xml"], new DesktopOptions { Editor = true, EditorFile = "my layout.xml" } },
        { ["--editor=a.xml", "--frames", "2"], new DesktopOptions { Editor = true, EditorFile = "a.xml", Frames = 2 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_command_lines(string[] args, DesktopOptions expected)
    {
        var parsed = CommandLine.Parse(args);

        Assert.Null(parsed.Error);
        // Relies on DesktopOptions comparing by value, since the expected and parsed objects are
        // built separately.
        Assert.Equal(expected, parsed.Options);
    }

    /// <summary>
    /// The first string of a row is the reason, the rest are the arguments. "--frames --hidden"
    /// lacks a value because a following option is not taken as one, whereas "-3" is read as a
    /// value and then fails the range check. The seed 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--editr'", "--editr")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--hidden")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "1e3")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "99999999999")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--hidden takes no value", "--hidden=yes")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a path ending in .png", "--frames", "3", "--screenshot", "a.jpg")]
    [InlineData("--data-dir needs a value", "--data-dir", " ")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280x-5")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "20x20")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "99999x720")]
    [InlineData("--demo needs one of: canvas, consent-2, controls, cover, crash, daily, daily-table, effects-confirm, game-over, level-up, options, pause, purchase, rating, records, roles, settings, video", "--demo", "menu")]
    [InlineData("--seed needs a whole number from 0 to 2147483647", "--seed", "-1")]
    [InlineData("--seed needs a whole number from 0 to 2147483647", "--seed", "2147483648")]
    [InlineData("--fixed-step takes no value", "--fixed-step=1")]
    [InlineData("--editor needs a value", "--editor=")]
    [InlineData("--autoplay plays the game; it cannot be used with --editor", "--editor", "--autoplay")]
    public void Refused_command_lines_say_why(string reason, params string[] args)
    {
        var parsed = CommandLine.Parse(args);

        Assert.Null(parsed.Options);
        // Only the start is compared, so the parser may add text after the reason.
        Assert.StartsWith(reason, parsed.Error, StringComparison.Ordinal);
    }
}
