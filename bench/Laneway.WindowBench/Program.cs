using System.Globalization;
using Laneway.Engine.Physics;
using Laneway.WindowBench;
using Raylib_cs;

// Whole levels in the real window against a bare raylib program replaying the same calls,
// launch time against a bare window, the headless frame and resident memory, in one run:
//   xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run -c Release --project bench/Laneway.WindowBench -- [options]
// Options: --levels N (levels played through per size, then the next one's menu; default 1), --level L (first level, default 1),
//   --block N (game frames played before the bare program replays them; default 1, so a burst of
//   the machine's load falls on both programs alike),
//   --sizes 540x960,1080x1920 (none: no window), --launch N (launch rounds, default 3; 0 leaves it out),
//   --headless-level L (default 50), --headless-frames N (default 7200; 0 leaves it out),
//   --headless-warmup N (frames of a scene played and dropped first; default 20000 without windows, else 0),
//   --game PATH (the program whose launch is timed: a .dll run through dotnet, or an executable
//   such as the published release; default: the desktop build beside this one),
//   --bare PATH (the bare window its launch is timed against, such as bench/Laneway.BareWindow published as
//   Native AOT for the Native AOT release; default: this bench's own, precompiled like the game's Release build),
//   --shots DIR (screenshots of one level instead, at the first size),
//   --soak MINUTES (instead of all the above: one autoplay run of --game, capped as a player runs it, its resident
//   memory each minute and the band from --soak-from M (default 5) to the end; --soak-size WxH (default 540x960),
//   --soak-folder DIR (kept; default a new temporary folder), --soak-maps (each minute's large anonymous mappings)).
var levels = 1;
var block = 1;
var level = 1L;
var sizes = new List<(int Width, int Height)> { (540, 960), (1080, 1920) };
var launchRounds = 3;
var headlessLevel = 50L;
var headlessFrames = 7200;
int? headlessWarmup = null;
string? shots = null;
string? gameProgram = null;
string? bareProgram = null;
int? soakMinutes = null;
var soakFrom = 5;
var soakSize = "540x960";
string? soakFolder = null;
var soakMaps = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--bare-window":
            return Laneway.BareWindow.BareWindow.Run();
        case "--levels":
            levels = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--block":
            block = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--level":
            level = long.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--sizes" when args[i + 1] == "none":
            sizes = [];
            i++;
            break;
        case "--sizes":
            sizes = [.. args[++i].Split(',').Select(static s => s.Split('x')).Select(static p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))];
            break;
        case "--launch":
            launchRounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--headless-level":
            headlessLevel = long.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--headless-frames":
            headlessFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--headless-warmup":
            headlessWarmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--bare":
            bareProgram = args[++i];
            break;
        case "--game":
            gameProgram = args[++i];
            break;
        case "--shots":
            shots = args[++i];
            break;
        case "--soak":
            soakMinutes = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--soak-from":
            soakFrom = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--soak-size":
            soakSize = args[++i];
            break;
        case "--soak-folder":
            soakFolder = args[++i];
            break;
        case "--soak-maps":
            soakMaps = true;
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (soakMinutes is { } minutes)
{
    if ((gameProgram ?? GameProgram()) is not { } soaked)
    {
        Console.Error.WriteLine("soak: the desktop program's build was not found (pass --game)");
        return 1;
    }

    return Soak.Run(new Soak.Settings(soaked, minutes, soakFrom, soakSize, soakFolder, soakMaps));
}

Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");

// As the game does while its window opens.
_ = PhysicsWarmUp.Start();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (sizes.Count > 0)
{
    Raylib.InitWindow(sizes[0].Width, sizes[0].Height, "Laneway bench");
}

try
{
    if (shots is not null)
    {
        return StaticShots.Run(level, shots, sizes[0].Width, sizes[0].Height);
    }

    foreach (var (width, height) in sizes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {width}x{height}, uncapped, {levels} levels from level {level}:"));
        var play = new LevelPlay(level, levels, block);
        play.Play(width, height);
        FrameStats.Report($"frames per phase, game against the bare replay ({width}x{height}; load {File.ReadAllText("/proc/loadavg").Trim()}):", play.Frames);
        Console.WriteLine("  allocating game frames per phase (frames, bytes): " + string.Join(", ", play.Allocations.OrderBy(static a => a.Key).Select(static a => string.Create(CultureInfo.InvariantCulture, $"{a.Key.ToString().ToLowerInvariant()} {a.Value.Frames}, {a.Value.Bytes}"))));
        if (play.Stages is not null)
        {
            StageReport.Print(play.Stages, play.Frames, play.BareStages!, LevelPlay.WarmUpFrames, 8);
        }

        Console.WriteLine("  resident memory (frame: MB): " + string.Join(", ", play.Memory.Select(static m => string.Create(CultureInfo.InvariantCulture, $"{m.Frame}: {m.Megabytes:0}"))));
    }
}
finally
{
    if (sizes.Count > 0)
    {
        Raylib.CloseWindow();
    }
}

if (launchRounds > 0)
{
    var game = gameProgram ?? GameProgram();
    if (game is null)
    {
        Console.WriteLine("launch: skipped (the desktop program's build was not found)");
    }
    else
    {
        Console.WriteLine($"launch ({game}; load {File.ReadAllText("/proc/loadavg").Trim()}):");
        LaunchTiming.Run(game, launchRounds, bareProgram);
    }
}

if (headlessFrames > 0)
{
    // Without the window part before it, the process is still cold: a scene is played first.
    HeadlessLevels.Run(headlessLevel, headlessFrames, headlessWarmup ?? (sizes.Count > 0 ? 0 : 20000));
}

Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
return 0;

// The desktop program built in the same configuration, found from the repository root.
static string? GameProgram()
{
    var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Release";
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Laneway.sln")))
        {
            var dll = Path.Combine(folder.FullName, "src", "Laneway.Desktop", "bin", configuration, "net10.0", "Laneway.dll");
            return File.Exists(dll) ? dll : null;
        }
    }

    return null;
}
