using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>
/// A headless scene with a "Canvas", the level controller and one block made from the real
/// template at its road position, run at 60 frames per second (or the frame time asked for)
/// with a seeded random source.
/// </summary>
internal sealed class BlockScene
{
    public const float Frame = 1f / 60f;

    public static readonly Vector3 Start = new(0f, 1.5f, 9.5f);

    private BlockScene(long storedLevel, int seed, float frame, Vector2? screen)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(storedLevel);
        Randomness.Source = new SystemRandomSource(seed);

        Scene = GameSession.Open(new Scene { Audio = Sounds }).Scene;
        PhysicsWorld.AttachTo(Scene);
        DataState.isAudioOn = true;
        Scene.Input.Source = Touches;
        if (screen is { } size)
        {
            // As a host does: the window's size before the first frame.
            Scene.Input.ScreenSize = size;
            Touches.Screen = size;
        }

        Host = new HeadlessHost(Scene, frame);
        Canvas = Scene.Add(new SceneObject("Canvas"));
        var menu = new SceneObject("Game Menu");
        menu.SetParent(Canvas, keepWorldPosition: false);
        var tutorial = new SceneObject("Control Details");
        Tutorial = tutorial.AddComponent(new Animator());
        tutorial.AddComponent(new ControlDetails()).StartAnimation();
        tutorial.SetParent(menu, keepWorldPosition: false);
        Camera = Scene.CreateCopy(LevelTemplates.Camera(), new Vector3(0f, 4.9f, -2.5f));
        TextResources.Register(typeof(Generator).Assembly);
        var design = new SceneObject("Design");
        Maker = design.AddComponent(new Maker());
        Scene.Add(design);

        // The block lives beside the controller, which would clear it with its own children.
        var level = Scene.Add(new SceneObject("Level"));
        var road = Scene.CreateCopy(LevelTemplates.RoadScaler(), new Vector3(5.5f, 0f, 0f), level);
        road.LocalScale = new Vector3(1f, 1f, 1000f);
        Object = Scene.CreateCopy(BlockTemplates.Block, Start, level);
        Object.LocalScale = new Vector3(0.8f);
        Block = Object.GetComponent<GameBlock>()!;
        Control = Object.GetComponent<BlockControl>()!;
        Body = Object.GetComponent<RigidBody>()!;
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public TouchScript Touches { get; } = new();

    public RecordingAudioOutput Sounds { get; } = new();

    /// <summary>The animator of the controls tutorial in the menu.</summary>
    public Animator Tutorial { get; }

    public SceneObject Camera { get; }

    public SceneObject Canvas { get; }

    public Maker Maker { get; }

    public SceneObject Object { get; }

    public GameBlock Block { get; }

    public BlockControl Control { get; }

    public RigidBody Body { get; }

    public static BlockScene Create(long level = 1, int seed = 7, bool started = true, float frame = Frame, Vector2? screen = null)
    {
        var scene = new BlockScene(level, seed, frame, screen);

        // Settle on the road first.
        scene.Host.RunSeconds(0.75);
        if (started)
        {
            GameBlock.PlayNow();
        }

        scene.Host.RunFrames(1);
        return scene;
    }

    /// <summary>Runs frames until the touch script is used up.</summary>
    public void Play()
    {
        while (Touches.Pending > 0)
        {
            Host.RunFrames(1);
        }
    }

    public void Place(float x, float y, float z) => Object.Position = new Vector3(x, y, z);

    /// <summary>Puts the block up in the air above where it is and lets the ground contact end.</summary>
    public void Lift(float y)
    {
        var at = Object.Position;
        Body.Teleport(new Vector3(at.X, y, at.Z));
        Host.RunFrames(1);
    }

    /// <summary>A static box in the level.</summary>
    public SceneObject AddBox(string name, Vector3 position, Vector3 size, string tag = "")
    {
        var box = new SceneObject(name, tag) { LocalPosition = position };
        box.AddComponent(new BoxCollider { Size = size });
        Scene.Add(box);
        return box;
    }
}
