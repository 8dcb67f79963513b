using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// A scene holding only the layout editor and the obstacle catalogue, for design-time tools
/// and tests that run without a window.
/// </summary>
public static class LayoutEditorScene
{
    public static (Scene Scene, ObstacleMaker Editor) Build()
    {
        var scene = new Scene();
        var catalogue = new SceneObject("Catalogue");
        catalogue.AddComponent(new AllObjects { designObjects = [.. ObstacleCatalogue.Obstacles(), .. TrackPieceTemplates.Catalogue(), .. ObstacleCatalogue.Markers()] });
        scene.Add(catalogue);
        var holder = new SceneObject("Obstacle");
        var editor = holder.AddComponent(new ObstacleMaker());
        scene.Add(holder);
        return (scene, editor);
    }
}
