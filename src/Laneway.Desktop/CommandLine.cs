/*
 * Turns the argument list into an immutable DesktopOptions record or a one-line reason for
 * refusing it. CommandLine.Parse answers help, version and verify requests first, each with a
 * record of its own. Otherwise it walks the arguments, finds each name in the Known table and lets
 * that entry's Apply copy the record with its value set. Checks that span several options wait
 * until the walk is over, so they hold in whatever order the options came. The first failure ends
 * the parse, and ParsedCommandLine then carries the error with null options; on success the error
 * is null.
 */
using System.Globalization;

namespace Laneway.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run this many frames, then exit; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Kept as typed: parsing refuses a blank value but does not look at the disk. Null when
    /// --data-dir is absent.
    /// </summary>
    public string? DataDirectory { get; init; }

    public bool Hidden { get; init; }

    public bool ShowFrameTime { get; init; }

    /// <summary>Write a line for every sound and music change, with its time, to this file.</summary>
    public string? SoundLogPath { get; init; }

    /// <summary>The game plays itself: the autopilot's touches join the pointer and keys.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The window's starting size in pixels; null for the default portrait window.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>A demonstration screen opened over the game (see <c>ScreenDemos</c>).</summary>
    public string? Demo { get; init; }

    /// <summary>
    /// Parse returns as soon as it finds a help request, so everything else in the record keeps its
    /// default.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Seeds the game's random draws, so a run can be repeated; null draws differently every run.</summary>
    public int? Seed { get; init; }

    /// <summary>Every frame advances the game by the same 1/60 s, whatever the clock says.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Replay these files headless as fast as possible and say whether each ends as recorded.</summary>
    public IReadOnlyList<string>? VerifyFiles { get; init; }

    /// <summary>Watch this replay file in the window.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Open the layout editor instead of the game.</summary>
    public bool Editor { get; init; }

    /// <summary>The layout file the editor works on; null picks the default.</summary>
    public string? EditorFile { get; init; }
}

/// <summary>Either options or the reason the command line was refused.</summary>
internal readonly record struct ParsedCommandLine(DesktopOptions? Options, string? Error);

/// <summary>
/// The desktop command line: "--name value" or "--name=value" for options with a value, bare
/// "--name" for switches. Each option appears at most once.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Written by hand and not read by the parser, so a new option needs an entry in Known and a
    /// line here, and a new demonstration name has to be added to the --demo text. The blank line
    /// before the closing quotes makes the text end with a line break.
    /// </summary>
    public const string Usage =
        """
        usage: laneway [options]
          --frames N          run N frames, then exit
          --screenshot PATH   write the last frame to PATH as a PNG image (needs --frames)
          --data-dir DIR      keep progress and the log in DIR
                              (default: $LANEWAY_DATA_DIR, else the system's own:
                              $XDG_DATA_HOME/laneway or ~/.local/share/laneway on Linux,
                              %LOCALAPPDATA%\Laneway on Windows,
                              ~/Library/Application Support/Laneway on macOS)
          --hidden            keep the window hidden (tests)
          --frame-time        show the frame time in the bottom-left corner
          --sound-log PATH    write every sound played, with its time, to PATH
          --autoplay          let the game play itself (the mouse and keys still work)
          --size WxH          open the window at this size in pixels (default 540x960)
          --seed N            seed the game's random draws (the same seed plays the same road)
          --fixed-step        advance every frame by 1/60 s, whatever the clock says
                              (with --seed and --frames: the same picture every time)
          --demo NAME         open a demonstration screen over the game: canvas (the
                              controls), cover (the black cover half faded), level-up,
                              game-over, crash (a crash past half the road, with the
                              revive offer once a video has loaded), video (the same
                              crash, then the offer's video watched), settings,
                              effects-confirm, rating, consent-2 (the consent
                              question's second page), pause (a second into a run),
                              options, controls (the settings' two pages), roles
                              (one of every piece on the road ahead, by role), daily
                              (today's daily challenge on the menu), daily-table (the
                              last 30 days' challenges),
                              purchase (the finish bonus bought: coins fly)
          --editor [FILE]     design obstacle groups in FILE (default: the checkout's
                              src/Laneway.Game/Resources/obs1.xml, else the data folder's)
          --replay FILE       watch a recorded run (1-4: speed 0.5x to 4x, Space pauses,
                              Escape leaves); runs are kept in the data folder's replays/
          --verify FILE...    replay each file headless and print whether it ends as
                              recorded; exit 0 only when every file does
          --version           print the version
          --help              show this text

        """;

    /// <summary>
    /// Apply returns a changed copy of the options, or null to refuse the value, and Parse then
    /// reports BadValue. Entries with a null BadValue accept whatever gets past Parse's blank
    /// check. That check also runs before Apply, which is why --demo can use v! without a null
    /// test. A plain --help never reaches its entry; "--help=1" does, and is told that the option
    /// takes no value.
    /// </summary>
    private static readonly OptionRule[] Known =
    [
        new("--frames", TakesValue: true, static (o, v) => ParseFrames(v) is { } n ? o with { Frames = n } : null,
            "--frames needs a whole number of at least 1"),
        new("--screenshot", TakesValue: true, static (o, v) => o with { ScreenshotPath = v }, null),
        new("--data-dir", TakesValue: true, static (o, v) => o with { DataDirectory = v }, null),
        new("--hidden", TakesValue: false, static (o, _) => o with { Hidden = true }, null),
        new("--frame-time", TakesValue: false, static (o, _) => o with { ShowFrameTime = true }, null),
        new("--sound-log", TakesValue: true, static (o, v) => o with { SoundLogPath = v }, null),
        new("--autoplay", TakesValue: false, static (o, _) => o with { Autoplay = true }, null),
        new("--size", TakesValue: true, static (o, v) => ParseSize(v) is { } size ? o with { WindowSize = size } : null,
            $"--size needs WIDTHxHEIGHT, each from {MinWindowSide} to {MaxWindowSide}"),
        new("--seed", TakesValue: true, static (o, v) => ParseSeed(v) is { } n ? o with { Seed = n } : null,
            "--seed needs a whole number from 0 to 2147483647"),
        new("--fixed-step", TakesValue: false, static (o, _) => o with { FixedStep = true }, null),
        new("--demo", TakesValue: true, static (o, v) => ScreenDemos.Names.Contains(v!) ? o with { Demo = v } : null,
            $"--demo needs one of: {string.Join(", ", ScreenDemos.Names)}"),
        new("--help", TakesValue: false, static (o, _) => o with { ShowHelp = true }, null),
        new("--replay", TakesValue: true, static (o, v) => o with { ReplayPath = v }, null),
        new("--editor", TakesValue: true, static (o, v) => o with { Editor = true, EditorFile = v }, null, ValueOptional: true),
    ];

    /// <summary>
    /// Both limits are inclusive and apply to width and height alike. ParseSize enforces them and
    /// the --size message quotes them, so a change here updates both.
    /// </summary>
    public const int MinWindowSide = 120;
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Only a null list throws; bad input comes back as ParsedCommandLine.Error.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Help is looked for at every position before anything is validated, so "--frames abc
        // --help" shows the help instead of an error.
        if (args.Any(static a => a is "--help" or "-h"))
        {
            return new(new DesktopOptions { ShowHelp = true }, null);
        }

        if (args.Any(static a => a is "--version"))
        {
            return new(new DesktopOptions { ShowVersion = true }, null);
        }

        // Recognised only as the first argument, because everything after it is a file name and it
        // has no entry in Known.
        if (args.Count > 0 && args[0] == "--verify")
        {
            var files = args.Skip(1).ToArray();
            // A leading "--" marks an option, not a file, so "--verify a --seed 1" is refused as a
            // whole instead of being replayed without its seed.
            return files.Length == 0 || files.Any(static f => f.StartsWith("--", StringComparison.Ordinal))
                ? Fail("--verify needs one or more replay files and nothing else")
                : new(new DesktopOptions { VerifyFiles = files }, null);
        }

        var options = new DesktopOptions();
        // Holds names without their values, so "--seed 1 --seed=2" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The first equals sign splits the argument: "--size=540x960" has it at index 6,
            // giving the name "--size" and the value "540x960", while "--data-dir=a=b" keeps "a=b"
            // as its value. Arguments without the leading "--" are not split.
            var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            var inline = equals > 0;
            var name = inline ? arg[..equals] : arg;
            var option = Array.Find(Known, s => string.Equals(s.Name, name, StringComparison.Ordinal));
            if (option is null)
            {
                // In "--seed 1 2" the 1 is consumed as the seed and the 2 arrives here as an
                // unexpected argument.
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            }

            if (!seen.Add(option.Name))
            {
                return Fail($"{option.Name} is given more than once");
            }

            string? value = null;
            if (option.TakesValue)
            {
                if (inline)
                {
                    // The inline form takes the rest of the argument whatever it starts with, so
                    // it is the way to pass a value that begins with "--".
                    value = arg[(equals + 1)..];
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Advancing i consumes the value, so the loop does not go on to read it as an
                    // option.
                    value = args[++i];
                }

                // An optional value may be left out but not left blank: "--editor" alone, or
                // followed by another option, passes with null, while "--editor=" and an empty
                // separate argument are refused.
                if (string.IsNullOrWhiteSpace(value) && !(option.ValueOptional && !inline && value is null))
                {
                    return Fail($"{option.Name} needs a value");
                }
            }
            else if (inline)
            {
                return Fail($"{option.Name} takes no value");
            }

            // Options are replaced, not modified: a refused value leaves null here and the copy
            // built so far is dropped.
            var next = option.Apply(options, value);
            if (next is null)
            {
                return Fail(option.BadValue ?? $"bad value for {option.Name}");
            }

            options = next;
        }

        // Runs after the loop because either switch may come first.
        if (options.Editor && options.Autoplay)
        {
            return Fail("--autoplay plays the game; it cannot be used with --editor");
        }

        // Frames is null both when --frames is absent and by default, and a run without a frame
        // limit has no known last frame. The extension test ignores case, so "shot.PNG" passes.
        if (options.ScreenshotPath is { } shot)
        {
            if (options.Frames is null)
            {
                return Fail("--screenshot needs --frames, so that there is a last frame to write");
            }

            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return Fail("--screenshot needs a path ending in .png");
            }
        }

        return new(options, null);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" all give null, as does
    /// a number too large for an int. Zero parses but fails the lower limit.
    /// </summary>
    private static int? ParseFrames(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;

    /// <summary>
    /// With signs refused, the range is 0 to int.MaxValue; 2147483648 overflows and gives null.
    /// Zero is a valid seed, distinct from the null that means no seed.
    /// </summary>
    private static int? ParseSeed(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// Needs exactly two numbers around a lower-case x: "540x960" gives (540, 960), while "540X960"
    /// and "540x960x2" split into one and three parts and give null. "100x960" parses but falls
    /// below MinWindowSide.
    /// </summary>
    private static (int, int)? ParseSize(string? value)
    {
        var parts = (value ?? string.Empty).Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide
            ? (w, h)
            : null;
    }

    private static ParsedCommandLine Fail(string error) => new(null, error);

    /// <summary>
    /// One row of the Known table. Name includes the dashes and is matched with case. ValueOptional
    /// matters only when TakesValue is true, and lets Apply receive null.
    /// </summary>
    private sealed record OptionRule(
        string Name,
        bool TakesValue,
        Func<DesktopOptions, string?, DesktopOptions?> Apply,
        string? BadValue,
        bool ValueOptional = false);
}
