using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

/// <summary>
/// Obstacles that move while the block touches their plate (the animation flag "Move"): a
/// gate that sinks to let the block through, a bar that slides into the lane ahead and a
/// hammer that drops in front. Plates lie flush with the road, so driving onto one is a
/// ground contact. Each template's origin is the middle of the ground it covers.
/// </summary>
public static class MovingObstacleTemplates
{
    public const string MoveParameter = "Move";

    // A plate that opens the way helps and takes a green help paint; one that springs a trap
    // hurts. The moving parts hurt and take the obstacles' paints. Colours are the day theme's.
    public static readonly Colour GoPlateColour = ThemePalette.Day.Colour(Paint.GoPlate);
    public static readonly Colour TrapPlateColour = ThemePalette.Day.Colour(Paint.TrapPlate);
    public static readonly Colour GateColour = ThemePalette.Day.Colour(Paint.Wall);
    public static readonly Colour BarColour = ThemePalette.Day.Colour(Paint.Block);
    public static readonly Colour HammerColour = ThemePalette.Day.Colour(Paint.Tall);

    // Gate: three lanes, plate in front, the gate 2 units past it; it sinks below the road.
    private const float GateUp = 0.75f;
    private const float GateDown = -0.9f;

    // Bar: rests in the lane to the right of the plate's lane and slides one lane left.
    private const float BarOut = 1f;
    private const float BarIn = 0f;

    // Hammer: hangs over the road just past the plate and drops onto it.
    private const float HammerUp = 2.2f;
    private const float HammerDown = 0.5f;

    private static readonly AnimationClip GateOpen = new AnimationClip("Gate Open", 0.25f)
        .Float(static (gate, u) => SetY(gate, MathF.Min(gate.LocalPosition.Y, Lerp(GateUp, GateDown, u))), 0f, 1f, 0f, 0.25f, path: "Gate");

    private static readonly AnimationClip GateClose = new AnimationClip("Gate Close", 2f)
        .Float(static (gate, u) => SetY(gate, MathF.Max(gate.LocalPosition.Y, Lerp(GateDown, GateUp, u))), 0f, 1f, 0.8f, 2f, Ease.InOut, "Gate");

    private static readonly AnimationClip BarSlideIn = new AnimationClip("Bar In", 0.15f)
        .Float(static (bar, u) => SetX(bar, MathF.Min(bar.LocalPosition.X, Lerp(BarOut, BarIn, u))), 0f, 1f, 0f, 0.15f, path: "Track/Bar");

    private static readonly AnimationClip BarSlideOut = new AnimationClip("Bar Out", 2f)
        .Float(static (bar, u) => SetX(bar, MathF.Max(bar.LocalPosition.X, Lerp(BarIn, BarOut, u))), 0f, 1f, 1f, 2f, Ease.InOut, "Track/Bar");

    private static readonly AnimationClip HammerDrop = new AnimationClip("Hammer Drop", 0.12f)
        .Float(static (hammer, u) => SetY(hammer, MathF.Min(hammer.LocalPosition.Y, Lerp(HammerUp, HammerDown, u))), 0f, 1f, 0f, 0.12f, path: "Hammer");

    private static readonly AnimationClip HammerLift = new AnimationClip("Hammer Lift", 1.5f)
        .Float(static (hammer, u) => SetY(hammer, MathF.Max(hammer.LocalPosition.Y, Lerp(HammerDown, HammerUp, u))), 0f, 1f, 0.5f, 1.5f, Ease.InOut, "Hammer");

    /// <summary>A three-lane gate that sinks into the road while the block is on the plate before it.</summary>
    public static Template L12O2() => new("L12O2", () =>
    {
        var root = Root("L12O2", 4, GateOpen, GateClose);
        var plates = Child(root, "Plates", new Vector3(0f, 0f, -1.5f));
        Plate(plates, "P2", new Vector3(3f, 0.2f, 3f), Paint.GoPlate).AddComponent(new L12O2_P2());
        Mover(root, "Gate", new Vector3(0f, GateUp, 2.5f), new Vector3(3f, 1.5f, 1f), Paint.Wall);
        return root;
    });

    /// <summary>A plate in the left lane of two; touching it slides a bar from the right lane into the left one ahead.</summary>
    public static Template L12O3() => new("L12O3", () =>
    {
        var root = Root("L12O3", 4, BarSlideIn, BarSlideOut);
        var plates = Child(root, "Plates", new Vector3(-0.5f, 0f, -1.5f));
        Plate(plates, "P2", new Vector3(1f, 0.2f, 3f), Paint.TrapPlate).AddComponent(new L12O3_P2());

        // The bar's local x runs from the plate's lane (0) to the lane beside it (1).
        var track = Child(root, "Track", new Vector3(-0.5f, 0f, 2.5f));
        Mover(track, "Bar", new Vector3(BarOut, 0.75f, 0f), new Vector3(0.9f, 1.5f, 1f), Paint.Block);
        return root;
    });

    /// <summary>A plate with a hammer hanging just past it; touching the plate drops the hammer.</summary>
    public static Template L12O4() => new("L12O4", () =>
    {
        var root = Root("L12O4", 3, HammerDrop, HammerLift);
        Plate(root, "P7", new Vector3(1f, 0.2f, 3f), Paint.TrapPlate, new Vector3(0f, 0f, -0.75f)).AddComponent(new L12O4_P7());
        Mover(root, "Hammer", new Vector3(0f, HammerUp, 1.75f), new Vector3(0.9f, 1f, 1f), Paint.Tall);
        return root;
    });

    public static IEnumerable<Template> Catalogue() => [L12O2(), L12O3(), L12O4()];

    private static SceneObject Root(string name, long score, AnimationClip whileTouched, AnimationClip afterwards)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Animator().WhenBool(MoveParameter, true, whileTouched).WhenBool(MoveParameter, false, afterwards));
        root.AddComponent(new Profile { score = score, standaloneRate = 1.2f });
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var child = new SceneObject(name) { LocalPosition = at };
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }

    /// <summary>A static slab whose top lies flush with the road.</summary>
    private static SceneObject Plate(SceneObject parent, string name, Vector3 size, Paint paint, Vector3 at = default)
    {
        var plate = Child(parent, name, at);
        plate.AddComponent(new MeshRenderer(LevelPaints.Current.Material(name, paint))
        {
            Size = new Vector3(size.X - 0.1f, 0.02f, size.Z - 0.1f),
            Offset = new Vector3(0f, 0.01f, 0f),
        });
        plate.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, -size.Y / 2f, 0f) });
        return plate;
    }

    /// <summary>A moving part: a kinematic body the animation drives.</summary>
    private static SceneObject Mover(SceneObject parent, string name, Vector3 at, Vector3 size, Paint paint)
    {
        var part = Child(parent, name, at);
        part.AddComponent(new MeshRenderer(LevelPaints.Current.Material(name, paint)) { Size = size });
        part.AddComponent(new BoxCollider { Size = size });
        part.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, FreezeRotation = true });
        return part;
    }

    private static float Lerp(float a, float b, float u) => a + ((b - a) * u);

    private static void SetY(SceneObject part, float y)
    {
        var p = part.LocalPosition;
        part.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private static void SetX(SceneObject part, float x)
    {
        var p = part.LocalPosition;
        part.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
