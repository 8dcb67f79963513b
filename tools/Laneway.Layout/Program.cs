/*
 * Runs one of four subcommands that compose, check, measure or preview road layouts, and hands its
 * return value back as the exit code: 0 for success, 1 when the work itself fails, 2 when the
 * arguments cannot be used. Generate and Preview both turn level plans into a file through
 * EditorWriter in a temporary folder, copy it to the output path, and delete the folder in a
 * finally block. Generate lets LayoutCheck judge that file before the target is touched. Check and
 * Stats only read existing files and print to the console.
 */
using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Game;
using Laneway.Layout;

return args.Length == 0 ? Usage() : args[0] switch
{
    "generate" => Generate(args[1..]),
    "check" => Check(args[1..]),
    "stats" => Stats(args[1..]),
    "preview" => Preview(args[1..]),
    _ => Usage(),
};

// Returning the exit code lets a caller end with "return Usage()"; the text goes to standard
// error, so it never mixes with reports on standard output.
static int Usage()
{
    Console.Error.WriteLine("usage: Laneway.Layout generate [--seed N] [--out PATH] [--stats]");
    Console.Error.WriteLine("       Laneway.Layout check PATH...");
    Console.Error.WriteLine("       Laneway.Layout stats PATH [--survival [--seeds N] [--levels N,N...] [--crashes]]");
    Console.Error.WriteLine("       Laneway.Layout preview --level K --pieces NAME,NAME... --out PATH");
    return 2;
}

static int Check(string[] paths)
{
    if (paths.Length == 0)
    {
        return Usage();
    }

    var problems = 0;
    foreach (var path in paths)
    {
        foreach (var problem in LayoutCheck.CheckFile(path))
        {
            Console.WriteLine(problem);
            problems++;
        }
    }

    // The count is folded to 0 or 1 because some platforms keep only eight bits of an exit code,
    // where 256 problems would read as success.
    return problems == 0 ? 0 : 1;
}

static int Generate(string[] options)
{
    var seed = 1;
    string? output = null;
    var stats = false;
    for (var i = 0; i < options.Length; i++)
    {
        switch (options[i])
        {
            // The bound is tested before the value is read, and a missing or malformed number
            // fails the guard and falls through to the usage text. NumberStyles.Integer admits a
            // sign, so negative seeds parse.
            case "--seed" when i + 1 < options.Length && int.TryParse(options[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                i++;
                break;
            case "--out" when i + 1 < options.Length:
                output = options[++i];
                break;
            case "--stats":
                stats = true;
                break;
            default:
                return Usage();
        }
    }

    // An explicit path wins; otherwise the repository is searched for, and a failed search ends
    // the run before anything is composed.
    output ??= DefaultOutput();
    if (output is null)
    {
        Console.Error.WriteLine("Not inside the repository: give --out PATH.");
        return 2;
    }

    var levels = LayoutAuthor.Compose(seed);

    var work = Directory.CreateTempSubdirectory("laneway-layout-");
    var log = new MemoryLogSink();
    Log.SetSinks(new ConsoleLogSink(), log);
    try
    {
        var written = EditorWriter.Write(levels, work.FullName, log);
        // Printed ahead of the check, so the figures appear even for a layout that is then
        // rejected.
        if (stats)
        {
            Statistics.Print(File.ReadAllText(written), levels, Console.Out);
        }

        var problems = LayoutCheck.CheckFile(written);
        foreach (var problem in problems)
        {
            Console.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"The composed layout breaks {problems.Count} rule(s); {output} was not changed.");
            return 1;
        }

        // Copy beside the target, then rename over it: the target is never half written.
        var target = Path.GetFullPath(output);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The same folder means the same volume, which lets the move below be a plain rename.
        var temporary = target + ".tmp";
        File.Copy(written, temporary, overwrite: true);
        File.Move(temporary, target, overwrite: true);
        Console.WriteLine($"{target}: {levels.Sum(l => l.Groups.Count)} groups in {levels.Count} levels (seed {seed}).");
        return 0;
    }
    finally
    {
        work.Delete(recursive: true);
    }
}

static int Stats(string[] options)
{
    if (options.Length == 0)
    {
        return Usage();
    }

    var survival = false;
    var crashes = false;
    var seeds = Survival.Seeds;
    IReadOnlyList<long> gameLevels = Survival.GameLevels;
    // Starts at 1 because options[0] is the path of the layout.
    for (var i = 1; i < options.Length; i++)
    {
        switch (options[i])
        {
            case "--survival":
                survival = true;
                break;
            case "--crashes":
                crashes = true;
                break;
            // NumberStyles.None takes digits only, so "-5" fails to parse, and the last test turns
            // away 0.
            case "--seeds" when i + 1 < options.Length && int.TryParse(options[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) && seeds > 0:
                i++;
                break;
            case "--levels" when i + 1 < options.Length && TryLevels(options[i + 1], out var chosen):
                gameLevels = chosen;
                i++;
                break;
            default:
                return Usage();
        }
    }

    string text;
    try
    {
        // A missing file or folder raises a subclass of IOException, so it ends in a one-line
        // message and exit code 1.
        text = LayoutFile.ReadFile(options[0]);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine(options[0] + ": cannot be read: " + e.Message);
        return 1;
    }

    Statistics.Print(text, null, Console.Out);
    if (survival)
    {
        // The seeds, levels and crashes options take effect only here; without the survival option
        // they are parsed and then ignored.
        Survival.Print(text, gameLevels, seeds, crashes ? Console.Out : null, Console.Out);
    }

    return 0;
}

static bool TryLevels(string list, out long[] levels)
{
    // Empty entries are dropped: "3, 7,,12" gives 3, 7, 12, while "," gives no parts and so false.
    // A single bad entry, such as the 0 in "3,0", rejects the whole list.
    var parts = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    levels = new long[parts.Length];
    for (var i = 0; i < parts.Length; i++)
    {
        if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out levels[i]) || levels[i] < 1)
        {
            return false;
        }
    }

    return parts.Length > 0;
}

static int Preview(string[] options)
{
    var level = 1;
    string[] names = [];
    string? output = null;
    // Options are read in pairs. With five arguments the loop stops after the fourth, and the
    // odd-length test below rejects the leftover one.
    for (var i = 0; i + 1 < options.Length; i += 2)
    {
        switch (options[i])
        {
            case "--level" when int.TryParse(options[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out level) && level is >= 1 and <= 53:
                break;
            case "--pieces":
                names = options[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                break;
            case "--out":
                output = options[i + 1];
                break;
            default:
                return Usage();
        }
    }

    if (output is null || names.Length == 0 || options.Length % 2 != 0)
    {
        return Usage();
    }

    GroupPlan group;
    try
    {
        group = LayoutAuthor.Preview(level, names, 1);
    }
    catch (ArgumentException e)
    {
        // Counts as a bad command line, hence 2, the same code as Usage.
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    catch (InvalidOperationException e)
    {
        // Some orders of pieces cannot be joined at a level; say so instead of a stack trace.
        Console.Error.WriteLine(e.Message);
        return 1;
    }

    // Every level holds just this group, so whichever level the game builds opens with it.
    var levels = Enumerable.Range(1, (int)LevelSystem.max_obj_lvl).Select(k => new LevelPlan(k, [group])).ToList();
    var work = Directory.CreateTempSubdirectory("laneway-layout-");
    try
    {
        // LayoutCheck is not run on a preview, so a group that breaks its rules is still written.
        var written = EditorWriter.Write(levels, work.FullName, new MemoryLogSink());
        File.Copy(written, output, overwrite: true);
        // Each name is paired by position with its start, and the invariant culture keeps a point
        // as the decimal mark.
        var pieces = group.SetPieces.Zip(group.PieceStarts, (name, z) => string.Create(CultureInfo.InvariantCulture, $"{name} from z {z}"));
        Console.WriteLine($"{output}: {string.Join(", ", pieces)}; the group ends at z {group.End}.");
        return 0;
    }
    finally
    {
        work.Delete(recursive: true);
    }
}

static string? DefaultOutput()
{
    // Climbs from the current directory and stops at the nearest folder holding the solution file;
    // past the root, Parent is null and the search fails.
    for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Laneway.sln")))
        {
            return Path.Combine(folder.FullName, "src", "Laneway.Game", "Resources", "obs1.xml");
        }
    }

    return null;
}
