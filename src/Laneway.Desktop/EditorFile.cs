using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Desktop;

/// <summary>Which layout file the editor opens when none is named on the command line.</summary>
internal static class EditorFile
{
    /// <summary>The layout's place inside a checkout of the game's repository.</summary>
    public const string CheckoutPath = "src/Laneway.Game/Resources/obs1.xml";

    /// <summary>
    /// The named file; else the checkout's layout when run from inside a checkout (the working
    /// folder or the program's folder); else the data folder's copy, first filled with the
    /// layout packed into the game so the designer starts from the shipped groups.
    /// </summary>
    public static string Resolve(string? named, string workingDirectory, string programDirectory)
    {
        if (!string.IsNullOrEmpty(named))
        {
            return Path.GetFullPath(named, workingDirectory);
        }

        foreach (var start in new[] { workingDirectory, programDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, CheckoutPath);
                if (File.Exists(candidate) && File.Exists(Path.Combine(folder.FullName, "Laneway.sln")))
                {
                    return candidate;
                }
            }
        }

        var inData = Path.GetFullPath(Generator.obstacleFile);
        TextResources.Register(typeof(Generator).Assembly);
        if (!File.Exists(inData) && TextResources.Load("obs1") is { } packed)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(inData)!);
                File.WriteAllText(inData, LayoutFile.WithoutByteOrderMark(packed), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
                Log.Info("Started the layout " + inData + " from the packed one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not start " + inData + " from the packed layout: " + e.Message);
            }
        }

        return inData;
    }
}
