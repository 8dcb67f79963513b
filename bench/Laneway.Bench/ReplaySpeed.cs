using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;

namespace Laneway.Bench;

/// <summary>
/// How fast the game's own program replays kept runs headless (<c>laneway --verify FILE...</c>),
/// as a multiple of the time they were played in, and how large a file is per minute of play.
/// Runs played here by the autopilot at 60 and 144 frames per second are written to files and
/// handed to the game's Release build in processes of its own, precompiled and configured as a
/// player gets it: the code in this process is neither. Each file is verified alone in a fresh
/// process (what one verify costs, the program's start-up work included) and several times over
/// in one process (the cost of a file once that work is done), on a data folder where the game
/// has kept its layout compiled and on an empty one. Beside the wall clock it gives
/// the multiple by processor time, which other work on a loaded machine does not stretch; pin it
/// to one core with taskset -c N: the programs started inherit the pinning.
/// </summary>
public static partial class ReplaySpeed
{
    private const int Rounds = 5;

    // One process verifying the file Few and then Many times: the difference is Many - Few files' worth.
    private const int Few = 3;
    private const int Many = 9;

    /// <summary>Reports on <paramref name="named"/> (a Laneway.dll), or on this checkout's Release build.</summary>
    public static void Run(string? named = null)
    {
        Log.SetSinks();
        if ((named is null ? FindProgram() : File.Exists(named) ? Path.GetFullPath(named) : null) is not { } program)
        {
            Console.WriteLine(named is null
                ? "replays: the game's Release build is missing; build it first: dotnet build Laneway.sln -c Release"
                : $"replays: there is no {named}");
            return;
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"laneway --verify ({program}) on {Environment.ProcessorCount} of {MachineProcessors()} processors{(Environment.ProcessorCount < MachineProcessors() ? " (pinned)" : string.Empty)}; medians of {Rounds}"));
        var folder = Directory.CreateTempSubdirectory("laneway-replay-bench-").FullName;
        try
        {
            var folders = new Folders(Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName, Directory.CreateDirectory(Path.Combine(folder, "kept")).FullName);
            // What the game leaves in its data folder at its first start: the layout, compiled.
            TextResources.Register(typeof(GameScene).Assembly);
            LayoutFile.CacheFolder = folders.Kept;
            _ = LayoutFile.LoadCompiled(out _);
            LayoutFile.CacheFolder = null;
            if (!File.Exists(Path.Combine(folders.Kept, CompiledLayoutFile.FileName)))
            {
                Console.WriteLine("replays: the compiled layout was not kept; both kinds of folder below are empty");
            }
            foreach (var fps in new[] { 60, 144 })
            {
                foreach (var level in new long[] { 5, 30 })
                {
                    var recording = Record(level, fps);
                    var file = Path.Combine(folder, $"level-{level}-{fps}fps.lwr");
                    ReplayFile.Write(file, recording);
                    Report(program, file, recording, fps, level, folders);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string program, string file, RunRecording recording, int fps, long level, Folders folders)
    {
        var play = recording.Seconds;
        var fromText = new Timings();
        var fromKept = new Timings();
        var after = new List<double>();
        var afterCpu = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            fromText.Add(Verify(program, file, 1, folders.Empty));
            fromKept.Add(Verify(program, file, 1, folders.Kept));

            // The files after the first, once the program's own start-up work is behind it.
            var few = Verify(program, file, Few, folders.Kept);
            var many = Verify(program, file, Many, folders.Kept);
            after.AddRange(many.Seconds.Skip(1));
            afterCpu.Add((many.Cpu - few.Cpu) / (Many - Few));
        }

        var bytes = new FileInfo(file).Length;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{fps,3} fps, level {level,2}: {play,5:0.0} s of play, {recording.FrameCount,5} frames, {recording.End}; file {bytes,4} bytes ({bytes / (play / 60) / 1024,3:0.0} KB per minute); load average {LoadAverage()}"));
        Console.WriteLine(fromText.Line("alone in a process, the layout compiled from its text:", play));
        Console.WriteLine(fromKept.Line("alone in a process, the layout the game kept compiled: ", play));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  each file after the first in a process:                {Median(after) * 1000,4:0} ms ({play / Median(after),4:0}x real time); {Median(afterCpu) * 1000,4:0} ms of processor time ({play / Median(afterCpu),4:0}x)"));
    }

    /// <summary>Data folders for the programs: one with nothing in it, one where the game has kept the layout compiled.</summary>
    private sealed record Folders(string Empty, string Kept);

    private sealed class Timings
    {
        private readonly List<double> verify = [];
        private readonly List<double> process = [];
        private readonly List<double> cpu = [];

        public void Add(Verified run)
        {
            verify.Add(run.Seconds[0]);
            process.Add(run.Wall);
            cpu.Add(run.Cpu);
        }

        public string Line(string what, double play) => string.Create(
            CultureInfo.InvariantCulture,
            $"  {what} {Median(verify) * 1000,4:0} ms ({play / Median(verify),4:0}x real time); the whole process {Median(process) * 1000,4:0} ms, {Median(cpu) * 1000,4:0} ms of processor time ({play / Median(cpu),4:0}x)");
    }

    private sealed record Verified(List<double> Seconds, double Wall, double Cpu);

    /// <summary>One process of the game verifying <paramref name="file"/> <paramref name="times"/> times over, on that data folder.</summary>
    private static Verified Verify(string program, string file, int times, string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment[AppPaths.EnvironmentVariable] = dataFolder;
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--verify");
        for (var i = 0; i < times; i++)
        {
            start.ArgumentList.Add(file);
        }

        var cpuBefore = ChildProcessorSeconds();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        var wall = clock.Elapsed.TotalSeconds;
        var cpu = ChildProcessorSeconds() - cpuBefore;
        if (process.ExitCode != 0 || lines.Length != times)
        {
            throw new InvalidOperationException($"laneway --verify said (exit {process.ExitCode}): {string.Join(" / ", lines)} {errors.Result}");
        }

        var seconds = lines.Select(static line => VerifyTime().Match(line) is { Success: true } match
            ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"no time in: {line}")).ToList();
        return new Verified(seconds, wall, cpu);
    }

    // "... 37.8 s of play in 0.624 s, 61x)"
    [GeneratedRegex(@"s of play in ([0-9.]+) s,")]
    private static partial Regex VerifyTime();

    /// <summary>
    /// The game's Release build in this checkout: the program a player runs, with its own
    /// precompiled assemblies and runtime settings (this bench's copies of them are plain).
    /// </summary>
    private static string? FindProgram()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Laneway.sln")))
            {
                var program = Path.Combine(folder.FullName, "src", "Laneway.Desktop", "bin", "Release", "net10.0", "Laneway.dll");
                return File.Exists(program) ? program : null;
            }
        }

        return null;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Processor seconds (user and system) of the child processes waited for so far.</summary>
    private static double ChildProcessorSeconds() =>
        ChildUsage.Read() is { } usage ? usage.TotalSeconds : double.NaN;

    private static int MachineProcessors()
    {
        try
        {
            return File.ReadLines("/proc/cpuinfo").Count(static l => l.StartsWith("processor", StringComparison.Ordinal)) is > 0 and var count
                ? count
                : Environment.ProcessorCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Environment.ProcessorCount;
        }
    }

    /// <summary>The machine's load average over 1, 5 and 15 minutes, where the system tells it: figures taken beside other work are slower.</summary>
    private static string LoadAverage()
    {
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ');
            return fields.Length >= 3 ? $"{fields[0]} {fields[1]} {fields[2]}" : "unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static RunRecording Record(long level, int fps)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder: null, seed: 17);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / fps);
        host.RunUntil(() => recorder.LastRun is not null, fps * 600);
        return recorder.LastRun ?? throw new InvalidOperationException($"the run at level {level} never ended");
    }
}
