using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;

namespace Laneway.Game.Content;

/// <summary>
/// Builds the game's one scene: the stored values, the canvas with the main menu, the
/// post-processing volume and the level flow controller with its catalogue. The controller
/// builds the stored level on the first frame.
/// </summary>
public static class GameScene
{
    public const string ControllerName = "Design";
    public const string RoadsideName = "Roadside";

    /// <summary>The design catalogue in creation order: fixed level pieces first, then obstacles and markers.</summary>
    public static Template[] Catalogue() =>
    [
        LevelTemplates.Camera(),
        LevelTemplates.EndPath(),
        BlockTemplates.Block,
        LevelTemplates.RoadScaler(),
        .. ObstacleCatalogue.Obstacles(),
        .. TrackPieceTemplates.Catalogue(),
        .. ObstacleCatalogue.Markers(),
    ];

    /// <summary>
    /// Fills a scene (a new one unless given) with the game and gives it a fresh
    /// <see cref="GameSession"/>. The scene keeps its progress in the given store, or else in the
    /// one installed through <see cref="DataSaver.UseStore"/>; the caller has set any platform
    /// services the scene should have. The rewarded videos come from the given network, or from
    /// one set up by the ad settings (given, or the packaged ones).
    /// </summary>
    public static Scene Build(Scene? into = null, VideoNetwork? videos = null, AdSettings? ads = null, IKeyValueStore? store = null)
    {
        var scene = into ?? new Scene();
        var session = GameSession.Open(scene, store);
        using var building = scene.Enter();
        TextResources.Register(typeof(GameScene).Assembly);
        LayoutFile.CompileInBackground();
        var adSettings = ads ?? AdSettings.Packaged();
        session.Videos = videos ?? new VideoNetwork(adSettings.Network);

        // Loaded when created, before the controller and menus read them.
        var data = new SceneObject("Data");
        data.AddComponent(new DataState());
        data.AddComponent(new RecordKeeper());
        scene.Add(data);

        var canvas = new SceneObject(GameSession.CanvasName);
        canvas.AddComponent(new CanvasRoot { TextScale = DataSaver.GetTextSize() / 100f });
        canvas.AddComponent(new GameLog { promptText = ScreenTemplates.PromptText });
        var menu = Child(canvas, GameSession.MenuName);
        menu.AddComponent(CanvasRect.Fill());
        var controls = Child(menu, GameSession.ControlDetailsName);
        controls.AddComponent(new Animator());
        var controlDetails = controls.AddComponent(new ControlDetails());
        MenuTemplates.Fill(menu, controls);
        scene.Add(canvas);

        var pp = new SceneObject(GameSession.PostProcessingName);
        var volume = Child(pp, GameSession.VolumeName);
        volume.AddComponent(new PostProcessVolume());
        volume.AddComponent(new ThemeManager());

        // The volume starts switched off; the stored setting switches it on when the scene starts.
        volume.SetActive(false);
        pp.AddComponent(new OneLight());
        pp.AddComponent(new PaletteKeeper());
        scene.Add(pp);

        var design = new SceneObject(ControllerName);
        design.AddComponent(new AllObjects { designObjects = Catalogue() });
        design.AddComponent(SceneryTemplates.CloudField());
        design.AddComponent(new Maker { gameMenu = menu });
        design.AddComponent(ReviveTemplates.NewAdController(adSettings));
        scene.Add(design);
        session.Keep(canvas, menu, controlDetails, volume, design);

        // Beside the road, outside the level: rebuilding a level leaves its pool in place.
        var roadside = new SceneObject(RoadsideName);
        roadside.AddComponent(new RoadsideScenery());
        scene.Add(roadside);

        // Sound, music and the camera's answers to play; it reads the game and changes no rule.
        var feel = new SceneObject("Feel");
        feel.AddComponent(new FeelDirector());
        feel.AddComponent(new MusicDirector());
        feel.AddComponent(new FeelOverlay());
        scene.Add(feel);

        // The start-up object, the settings, the consent and rating dialogs and the tutorial's content.
        ShellTemplates.Add(scene);
        return scene;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
