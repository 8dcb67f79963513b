using System.Diagnostics;
using System.Globalization;

namespace Laneway.WindowBench;

/// <summary>
/// Process start to the first steady frame, the game against a bare raylib window, alternating.
/// Presented frames are timed by a small preloaded library (swaptime.c, built here with the C
/// compiler) that writes the monotonic time of every buffer swap; the first steady frame is the
/// first frame a program draws after which five frames follow each within two frame times. Both
/// programs present one frame while their window opens, before they draw anything: that one is
/// never counted. The game draws its start-up screen (the intro's picture) while its scene is
/// built, then the scene's frames; the time to the scene's first frame is given beside, and it
/// can be read even when the load leaves no frames steady.
/// </summary>
internal static class LaunchTiming
{
    private const int Frames = Laneway.BareWindow.BareWindow.Frames;
    private const double SteadyGap = 2.0 / 60.0 + 0.004;

    // The frame each program presents while its window opens (at the size it is opened with), before it draws.
    private const int OpeningSwaps = 1;

    /// <summary>
    /// Launches the game (a .dll through dotnet, or a program such as the published release) against
    /// the bare window: this bench's own, or <paramref name="bareProgram"/> (such as the bare window
    /// published as Native AOT, beside the Native AOT release).
    /// </summary>
    public static void Run(string gameDll, int rounds, string? bareProgram = null)
    {
        var folder = Directory.CreateTempSubdirectory("laneway-launch-");
        var shim = Path.Combine(folder.FullName, "swaptime.so");
        var source = Path.Combine(AppContext.BaseDirectory, "swaptime.c");
        if (!Compile(source, shim))
        {
            Console.WriteLine("launch: skipped (no C compiler to build the swap timer)");
            return;
        }

        var data = Path.Combine(folder.FullName, "data");
        var self = Path.Combine(AppContext.BaseDirectory, "Laneway.WindowBench.dll");
        // At the bare window's size: placed on its own, the game would fill most of the screen.
        var game = new[] { gameDll, "--size", "540x960", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        var bare = bareProgram is null ? new[] { "dotnet", self, "--bare-window" } : [bareProgram];
        if (gameDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            game = ["dotnet", .. game];
        }

        // Once each unmeasured: the files are in the page cache and the data folder exists.
        Launch(game, shim, folder.FullName);
        Launch(bare, shim, folder.FullName);
        for (var round = 0; round < rounds; round++)
        {
            var (bareOpened, bareFirst, _, bareMs) = Launch(bare, shim, folder.FullName);
            var (_, gameFirst, gameScene, gameMs) = Launch(game, shim, folder.FullName);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  launch to first steady frame: game {gameMs:0} ms, bare window {bareMs:0} ms, ratio {gameMs / bareMs:0.00}; to the first frame drawn: game {gameFirst:0} ms, bare window {bareFirst:0} ms, ratio {gameFirst / bareFirst:0.00}; the game's scene from {gameScene:0} ms (ratio {gameScene / bareFirst:0.00}); the bare window opened at {bareOpened:0} ms"));
        }

        folder.Delete(recursive: true);
    }

    private static bool Compile(string source, string output)
    {
        try
        {
            using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-O2", "-o", output, source, "-ldl"]) { RedirectStandardError = true });
            gcc!.WaitForExit();
            return gcc.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Milliseconds from the start to the frame presented as the window opens, to the program's first drawn frame, to the first frame of its
    /// last <see cref="Frames"/> (the scene's, for the game) and to its first steady frame (NaN
    /// when five frames never follow each other in time, as on a loaded machine).
    /// </summary>
    private static (double Opened, double FirstDrawn, double SceneFirst, double Steady) Launch(string[] arguments, string shim, string folder)
    {
        var log = Path.Combine(folder, "swaps.log");
        File.Delete(log);
        var start = new ProcessStartInfo(arguments[0], arguments[1..]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["LD_PRELOAD"] = shim;
        start.Environment["SWAPLOG"] = log;
        var started = Stopwatch.GetTimestamp();
        using (var process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
        }

        var swaps = File.ReadAllLines(log).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        var origin = started / (double)Stopwatch.Frequency;
        double At(int i) => i >= 0 && i < swaps.Length ? (swaps[i] - origin) * 1000.0 : double.NaN;
        var sceneFirst = At(Math.Max(swaps.Length - Frames, OpeningSwaps));
        for (var i = OpeningSwaps; i + 5 < swaps.Length; i++)
        {
            var steady = true;
            for (var k = i; k < i + 5 && steady; k++)
            {
                steady = swaps[k + 1] - swaps[k] <= SteadyGap;
            }

            if (steady)
            {
                return (At(0), At(OpeningSwaps), sceneFirst, At(i));
            }
        }

        return (At(0), At(OpeningSwaps), sceneFirst, double.NaN);
    }
}
