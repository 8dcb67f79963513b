using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// A scene holding only the layout editor and the obstacle catalogue, for design-time tools
/// and tests that run without a window.
/// </summary>
public static class LayoutEditorScene
{
    public static (Scene Scene, ObstacleMaker Editor) Build() => Build(filePath: null);

    /// <summary>The editor scene on a given layout file (the data folder's copy when null), with its command layer.</summary>
    public static (Scene Scene, ObstacleMaker Editor) Build(string? filePath)
    {
        var scene = new Scene();
        var catalogue = new SceneObject("Catalogue");
        catalogue.AddComponent(new AllObjects { designObjects = [.. ObstacleCatalogue.Obstacles(), .. TrackPieceTemplates.Catalogue(), .. ObstacleCatalogue.Markers()] });
        scene.Add(catalogue);
        var holder = new SceneObject("Obstacle");
        var editor = holder.AddComponent(new ObstacleMaker { FilePath = filePath });
        holder.AddComponent(new EditorSession());
        scene.Add(holder);
        return (scene, editor);
    }
}
