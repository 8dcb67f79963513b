using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Editor;

/// <summary>
/// A scene holding only the layout editor and the obstacle catalogue, for design-time tools
/// and tests that run without a window.
/// </summary>
public static class LayoutEditorScene
{
    /// <summary>What a group can hold: the obstacles, the track pieces and the markers.</summary>
    public static Template[] EditorCatalogue() =>
        [.. ObstacleCatalogue.Obstacles(), .. TrackPieceTemplates.Catalogue(), .. ObstacleCatalogue.Markers()];

    /// <summary>The root holding what the editor draws around the group and its camera.</summary>
    public const string ViewName = "Editor View";

    /// <summary>
    /// The editor in the game's own scene, for the window: the game side is switched off by
    /// the editor as it comes on, the editor's camera looks at the road, and a trial plays the
    /// group on the game side. The caller has installed the store the game side uses.
    /// </summary>
    public static (Scene Scene, EditorSession Session) BuildWindow(Scene scene, string filePath)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameScene.Build(scene);
        scene.Session.Menu?.SetActive(false);

        // A designer is no player: no consent dialog, no tutorial, no launch counted.
        foreach (var startup in scene.FindAll<Checker>())
        {
            startup.Enabled = false;
        }

        // The game side's catalogue goes dark with it; the editor keeps its own.
        var catalogue = new SceneObject("Catalogue");
        catalogue.AddComponent(new AllObjects { designObjects = EditorCatalogue() });
        scene.Add(catalogue);

        var holder = new SceneObject("Obstacle");
        holder.AddComponent(new ObstacleMaker { FilePath = filePath });
        var session = holder.AddComponent(new EditorSession());
        scene.Add(holder);

        var view = new SceneObject(ViewName);
        var overlay = view.AddComponent(new EditorOverlay { session = session });
        var lens = new SceneObject("Editor Camera");
        lens.AddComponent(new Camera { FieldOfView = 50f, FarClip = 800f });
        var camera = lens.AddComponent(new EditorCamera());
        lens.SetParent(view, keepWorldPosition: false);
        view.AddComponent(new EditorPointer { session = session, overlay = overlay, view = camera });
        scene.Add(view);

        var trialObject = new SceneObject("Editor Trial");
        var trial = trialObject.AddComponent(new EditorTrial());
        scene.Add(trialObject);

        var panel = new SceneObject("Editor Panel Control");
        panel.AddComponent(new EditorPanel { session = session, pointer = scene.FindFirst<EditorPointer>(), trial = trial, view = camera });
        scene.Add(panel);
        return (scene, session);
    }

    public static (Scene Scene, ObstacleMaker Editor) Build() => Build(filePath: null);

    /// <summary>The editor scene on a given layout file (the data folder's copy when null), with its command layer.</summary>
    public static (Scene Scene, ObstacleMaker Editor) Build(string? filePath)
    {
        var scene = new Scene();
        GameSession.Open(scene);
        var catalogue = new SceneObject("Catalogue");
        catalogue.AddComponent(new AllObjects { designObjects = EditorCatalogue() });
        scene.Add(catalogue);
        var holder = new SceneObject("Obstacle");
        var editor = holder.AddComponent(new ObstacleMaker { FilePath = filePath });
        holder.AddComponent(new EditorSession());
        scene.Add(holder);
        return (scene, editor);
    }
}
