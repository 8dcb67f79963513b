using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;
using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// Writes composed groups the way a designer would: each group is laid out under the layout
/// editor of a headless editor scene and saved with the editor's own save.
/// </summary>
internal static class EditorWriter
{
    /// <summary>Writes every group into a fresh layout file in the data folder; returns its path.</summary>
    public static string Write(IReadOnlyList<LevelPlan> levels, string dataFolder, MemoryLogSink log)
    {
        AppPaths.DataDirectory = dataFolder;
        var (scene, editor) = LayoutEditorScene.Build();
        var host = new HeadlessHost(scene);
        var templates = scene.FindFirst<AllObjects>()!.designObjects.ToDictionary(t => t.Name, StringComparer.Ordinal);
        foreach (var level in levels)
        {
            for (var n = 1; n <= level.Groups.Count; n++)
            {
                editor.level = level.Level;
                editor.count = n;
                host.RunFrames(1);
                foreach (var child in editor.Object.Children.ToArray())
                {
                    scene.DestroyNow(child);
                }

                foreach (var (name, position) in level.Groups[n - 1].Objects())
                {
                    scene.CreateCopy(templates[name], position, editor.Object);
                }

                editor.UpdateFile();
                if (log.Entries.Any(e => e.Level != LogLevel.Info))
                {
                    throw new InvalidOperationException($"The editor reported a problem while saving L{level.Level}/N{n}.");
                }
            }
        }

        return Generator.obstacleFile;
    }
}
