using System.Diagnostics;

namespace Laneway.Tests.Shared;

/// <summary>
/// Pipes and device links put where the game expects a small regular file, and a time bound
/// for code that must not wait on them. Linked into each test project.
/// </summary>
internal static class PipesAndDevices
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>The special files of the read-site cases: a pipe, a link to an endless device, a link to a random one.</summary>
    public static readonly string[] Kinds = ["pipe", "zero", "urandom"];

    /// <summary>Puts a special file of <paramref name="kind"/> (one of <see cref="Kinds"/>) at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                MakeFifo(path);
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    public static void MakeFifo(string path)
    {
        var start = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "mkfifo failed");
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails when it takes longer than <see cref="Bound"/>;
    /// a reader or writer left waiting on a pipe among <paramref name="pipes"/> is let go.
    /// </summary>
    public static T WithinBound<T>(Func<T> action, params string[] pipes)
    {
        var task = Task.Run(action);
        var finished = task.Wait(Bound);
        if (!finished)
        {
            foreach (var pipe in pipes)
            {
                Release(pipe);
            }
        }

        Assert.True(finished, $"did not finish within {Bound.TotalSeconds} s (it waited on a special file)");
        return task.Result;
    }

    /// <summary>Opens the pipe both ways and closes it, which ends any open of it that is waiting.</summary>
    public static void Release(string path)
    {
        try
        {
            using var both = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already.
        }
    }
}
