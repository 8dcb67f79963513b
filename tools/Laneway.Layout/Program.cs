using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Game;
using Laneway.Layout;

return args.Length == 0 ? Usage() : args[0] switch
{
    "generate" => Generate(args[1..]),
    "check" => Check(args[1..]),
    "stats" => Stats(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Laneway.Layout generate [--seed N] [--out PATH] [--stats]");
    Console.Error.WriteLine("       Laneway.Layout check PATH...");
    Console.Error.WriteLine("       Laneway.Layout stats PATH [--survival]");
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
    if (options.Length == 0 || options.Length > 2 || (options.Length == 2 && options[1] != "--survival"))
    {
        return Usage();
    }

    string text;
    try
    {
        text = File.ReadAllText(options[0]);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(options[0] + ": cannot be read: " + e.Message);
        return 1;
    }

    Statistics.Print(text, null, Console.Out);
    if (options.Length == 2)
    {
        Survival.Print(text, Console.Out);
    }

    return 0;
}

static string? DefaultOutput()
{
    for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Laneway.sln")))
        {
            return Path.Combine(folder.FullName, "src", "Laneway.Game", "Resources", "obs1.xml");
        }
    }

    return null;
}
