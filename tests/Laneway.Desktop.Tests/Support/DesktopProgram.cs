using System.Diagnostics;

namespace Laneway.Desktop.Tests.Support;

/// <summary>How a window can be shown on this machine.</summary>
internal enum DisplayKind
{
    None,
    Direct,
    Xvfb,
}

internal sealed record ProgramResult(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}";
}

/// <summary>Starts the built desktop executable the way a player would, with `dotnet Laneway.dll`.</summary>
internal static class DesktopProgram
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The display the window tests use: the session's own, else a virtual one.</summary>
    public static DisplayKind Display { get; } =
        DisplayProbe.CanOpenDisplay() ? DisplayKind.Direct : FindOnPath("xvfb-run") is not null ? DisplayKind.Xvfb : DisplayKind.None;

    /// <summary>
    /// The executable built beside this test assembly's configuration:
    /// src/Laneway.Desktop/bin/&lt;configuration&gt;/net10.0/Laneway.dll.
    /// </summary>
    public static string Path
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            var framework = testOutput.Name;
            var configuration = testOutput.Parent!.Name;
            var root = testOutput;
            while (root is not null && !File.Exists(System.IO.Path.Combine(root.FullName, "Laneway.sln")))
            {
                root = root.Parent;
            }

            if (root is null)
            {
                throw new InvalidOperationException($"No Laneway.sln above {AppContext.BaseDirectory}.");
            }

            var path = System.IO.Path.Combine(root.FullName, "src", "Laneway.Desktop", "bin", configuration, framework, "Laneway.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("Build the desktop project first.", path);
        }
    }

    /// <summary>Runs the program under the available display.</summary>
    public static ProgramResult RunWithDisplay(params string[] args) => Display switch
    {
        DisplayKind.Direct => Run(args, withDisplay: true),
        DisplayKind.Xvfb => Run(["-a", "-s", "-screen 0 1280x1024x24", DotnetHost, Path, .. args], withDisplay: false, wrapper: "xvfb-run"),
        _ => throw new InvalidOperationException("There is no display and no xvfb-run; install xvfb (apt-get install xvfb xauth)."),
    };

    /// <summary>
    /// Shell functions for the scripts, reading the control map the program writes where
    /// $LANEWAY_CONTROL_MAP says: <c>rect_of PATH [STATE]</c> waits until the control at that
    /// path below the canvas is listed in that state ("open" unless given) in the same place over
    /// three frames or more (so a control popping in has settled), and prints its left, top,
    /// width and height; <c>click PATH</c> clicks its centre as a player does (button down, a
    /// short pause, button up) in the window <c>$wid</c>; <c>press_at X Y</c> clicks a window
    /// point; <c>wait_window W H</c> waits until the program has drawn a frame at that size.
    /// </summary>
    private const string PointerFunctions =
        """
        rect_of() {
            local want=${2:-open} found frame box seen="" since=0 i
            for ((i = 0; i < 900; i++)); do
                found=$(awk -F'\t' -v p="$1" -v s="$want" 'NR == 1 { f = $4 } $1 == p && $6 == s { print f, $2, $3, $4, $5; exit }' "$LANEWAY_CONTROL_MAP" 2>/dev/null || true)
                frame=${found%% *}; box=${found#* }
                if [[ -z $found ]]; then
                    seen=""
                elif [[ $box != "$seen" ]]; then
                    seen=$box; since=$frame
                elif ((frame >= since + 2)); then
                    echo "$box"; return 0
                fi
                sleep 0.05
            done
            echo "the control map never showed $1 $want; it reads:" >&2
            cat "$LANEWAY_CONTROL_MAP" >&2 || true
            return 1
        }
        press_at() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
        click() { local r; r=($(rect_of "$@")) || return 1; press_at $((r[0] + r[2] / 2)) $((r[1] + r[3] / 2)); }
        wait_window() {
            local i
            for ((i = 0; i < 300; i++)); do
                awk -F'\t' -v w="$1" -v h="$2" 'NR == 1 && $2 == w && $3 == h { found = 1 } END { exit !found }' "$LANEWAY_CONTROL_MAP" 2>/dev/null && return 0
                sleep 0.1
            done
            echo "the window never became $1 x $2" >&2
            return 1
        }

        """;

    /// <summary>
    /// Runs a bash script under the available display, with the program's path as $1 and the
    /// given arguments after it; the script starts the program and drives it (xdotool), finding
    /// controls through the control map (see <see cref="PointerFunctions"/>).
    /// </summary>
    public static ProgramResult RunScriptWithDisplay(string script, params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("laneway-map-");
        try
        {
            var map = System.IO.Path.Combine(folder.FullName, "controls.txt");
            var environment = new Dictionary<string, string?> { [ControlMapVariable] = map };
            script = PointerFunctions + script;
            return Display switch
            {
                DisplayKind.Direct => Run(["-c", script, "bash", DotnetHost, Path, .. args], withDisplay: true, wrapper: "bash", environment: environment),
                DisplayKind.Xvfb => Run(["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script, "bash", DotnetHost, Path, .. args], withDisplay: false, wrapper: "xvfb-run", environment: environment),
                _ => throw new InvalidOperationException("There is no display and no xvfb-run; install xvfb (apt-get install xvfb xauth)."),
            };
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The variable that asks the program for its control map.</summary>
    private const string ControlMapVariable = "LANEWAY_CONTROL_MAP";

    /// <summary>xdotool is installed.</summary>
    public static bool HasXdotool { get; } = FindOnPath("xdotool") is not null;

    /// <summary>Runs the program with no display at all.</summary>
    public static ProgramResult RunWithoutDisplay(params string[] args) => Run(args, withDisplay: false);

    /// <summary>Runs the program with no display and these environment variables set (null removes one).</summary>
    public static ProgramResult RunWithoutDisplay(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(args, withDisplay: false, environment: environment);

    /// <summary>Runs another copy of the program (a Laneway.dll elsewhere) with no display.</summary>
    public static ProgramResult RunCopyWithoutDisplay(string program, params string[] args) => Run(args, withDisplay: false, program: program);

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static ProgramResult Run(
        IEnumerable<string> args, bool withDisplay, string? wrapper = null, string? program = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(wrapper ?? DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (wrapper is null)
        {
            start.ArgumentList.Add(program ?? Path);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        start.Environment.Remove("LANEWAY_DATA_DIR");
        start.Environment.Remove(ControlMapVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The program did not finish within {Timeout.TotalSeconds} s.");
        }

        return new ProgramResult(process.ExitCode, output.Result, errors.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => System.IO.Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>
/// A test that needs a window. It is skipped, with the reason, only where there is neither a
/// display nor xvfb-run, and never when CI is set: there it runs and fails instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (DesktopProgram.Display == DisplayKind.None && !onCi)
        {
            Skip = "No display can be opened and xvfb-run is not installed (apt-get install xvfb xauth).";
        }
    }
}

/// <summary>A window test over a table of cases: skipped like a window test.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (DesktopProgram.Display == DisplayKind.None && !onCi)
        {
            Skip = "No display can be opened and xvfb-run is not installed (apt-get install xvfb xauth).";
        }
    }
}

/// <summary>A window test that drives the pointer with xdotool: skipped like a window test, and also where xdotool is missing (never on CI).</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!onCi && (DesktopProgram.Display == DisplayKind.None || !DesktopProgram.HasXdotool))
        {
            Skip = "A pointer test needs a display (or xvfb-run) and xdotool (apt-get install xvfb xauth xdotool).";
        }
    }
}
