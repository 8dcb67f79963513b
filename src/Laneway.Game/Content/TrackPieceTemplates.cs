using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

/// <summary>
/// A track piece as the layout sees it: its footprint on the road and whether the block must
/// go around it. Pieces the block drives over or through are no wall.
/// </summary>
/// <param name="Name">Template name, letters and digits only.</param>
/// <param name="Width">Across the road, in lanes.</param>
/// <param name="Depth">Along the road: the ground it covers, for a moving piece all it sweeps.</param>
/// <param name="Y">Height of the piece's origin when it stands on the road.</param>
/// <param name="IsWall">The block has to pass beside it.</param>
public sealed record TrackPieceKind(string Name, int Width, float Depth, float Y, bool IsWall);

/// <summary>
/// The small pieces of track that act on the block: jump pads, a sticky strip, vanishing
/// crates and gems, soft cushions, the finish gate, the gap marker and the moving obstacles.
/// </summary>
public static class TrackPieceTemplates
{
    public const float PadJumpSpeed = 13f;

    // Nearly opaque, so the road's dark does not pull the strip into the brightness of what hurts.
    private const float StickyAlpha = 0.85f;

    public static readonly IReadOnlyList<TrackPieceKind> Kinds =
    [
        new("JumpPad", 1, 2, 0, false),
        new("LaunchPad", 1, 2, 0, false),
        new("StickyPad", 1, 6, 0, false),
        new("VanishBox", 1, 1, 0.45f, false),
        new("Gem", 1, 1, 0.7f, false),
        new("Cushion", 1, 1, 0.45f, true),
        new("FinishGate", 9, 1, 0, false),
        new("ArrowGap", 1, 1.2f, 0, false),
        new("L12O2", 3, 6, 0, true),
        new("L12O3", 2, 6, 0, true),
        new("L12O4", 1, 4.5f, 0, true),
    ];

    // What helps takes the cool paints (pads, the fast strip, gems); the cushion and the crate
    // that vanishes are soft and take the violet ones (see ThemePalette). Colours here are the
    // day theme's.
    public static readonly Colour PadColour = ThemePalette.Day.Colour(Paint.JumpPad);
    public static readonly Colour LaunchColour = ThemePalette.Day.Colour(Paint.LaunchPad);
    public static readonly Colour StickyColour = ThemePalette.Day.Colour(Paint.Sticky).WithAlpha(StickyAlpha);
    public static readonly Colour CrateColour = ThemePalette.Day.Colour(Paint.SoftCrate);
    public static readonly Colour GemColour = ThemePalette.Day.Colour(Paint.Gem);
    public static readonly Colour CushionColour = ThemePalette.Day.Colour(Paint.Cushion);
    public static readonly Colour GateColour = Colour.FromBytes(255, 255, 255);
    public static readonly Colour ArrowColour = new(1f, 1f, 1f, 0.7f);

    public static TrackPieceKind? Find(string name)
    {
        foreach (var kind in Kinds)
        {
            if (string.Equals(kind.Name, name, StringComparison.Ordinal))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>A jump pad: flat on the road, its trigger tall enough to catch the block.</summary>
    public static Template Pad(string name, bool forceJump) => new(name, () =>
    {
        var pad = new SceneObject(name);
        pad.AddComponent(new MeshRenderer(LevelPaints.Current.Material(name, forceJump ? Paint.LaunchPad : Paint.JumpPad))
        {
            Size = new Vector3(0.9f, 0.05f, 2f),
            Offset = new Vector3(0f, 0.025f, 0f),
        });
        pad.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 1f, 2f), Center = new Vector3(0f, 0.5f, 0f), IsTrigger = true });
        pad.AddComponent(new Charger { JumpSpeed = PadJumpSpeed, ForceJump = forceJump });
        return pad;
    });

    /// <summary>A strip of sticky surface: the block that enters it runs fast for the rest of its life.</summary>
    public static Template StickyPad() => new("StickyPad", () =>
    {
        var strip = new SceneObject("StickyPad", "Sticky");
        strip.AddComponent(new MeshRenderer(Transparent(LevelPaints.Current.Material("StickyPad", Paint.Sticky, StickyAlpha)))
        {
            Size = new Vector3(0.95f, 0.04f, 6f),
            Offset = new Vector3(0f, 0.02f, 0f),
        });
        strip.AddComponent(new BoxCollider { Size = new Vector3(0.95f, 1f, 6f), Center = new Vector3(0f, 0.5f, 0f), IsTrigger = true });
        return strip;
    });

    /// <summary>A light crate that vanishes when the block runs through it.</summary>
    public static Template VanishBox() => new("VanishBox", () =>
    {
        var crate = new SceneObject("VanishBox");
        crate.AddComponent(new MeshRenderer(LevelPaints.Current.Material("VanishBox", Paint.SoftCrate)) { Size = new Vector3(0.9f) });
        crate.AddComponent(new BoxCollider { Size = new Vector3(0.9f), IsTrigger = true });
        crate.AddComponent(new Box());
        return crate;
    });

    /// <summary>A floating gem that vanishes when the block passes it.</summary>
    public static Template Gem() => new("Gem", () =>
    {
        var gem = new SceneObject("Gem");
        gem.AddComponent(new BoxCollider { Size = new Vector3(0.6f), IsTrigger = true });

        // Copies are created unrotated: the tilt sits on a child.
        var stone = new SceneObject("Stone") { LocalRotation = Quaternion.CreateFromYawPitchRoll(0.785f, 0.615f, 0f) };
        stone.AddComponent(new MeshRenderer(LevelPaints.Current.Material("Gem", Paint.Gem)) { Size = new Vector3(0.35f) });
        stone.SetParent(gem, keepWorldPosition: false);
        gem.AddComponent(new PickUp());
        return gem;
    });

    /// <summary>A soft block: it stops the block but never hurts it, and is never ground to stand on.</summary>
    public static Template Cushion() => new("Cushion", () =>
    {
        var cushion = new SceneObject("Cushion", "No Damage");
        cushion.AddComponent(new MeshRenderer(LevelPaints.Current.Material("Cushion", Paint.Cushion)) { Size = new Vector3(0.9f) });
        cushion.AddComponent(new BoxCollider { Size = new Vector3(0.9f) });
        cushion.AddComponent(new Profile { score = 1, standaloneRate = 1f });
        return cushion;
    });

    /// <summary>A ribbon across the road that moves the game on to the next level number.</summary>
    public static Template FinishGate() => new("FinishGate", () =>
    {
        var gate = new SceneObject("FinishGate", "No Damage");
        gate.AddComponent(new MeshRenderer(new Material("FinishGate", GateColour)) { Size = new Vector3(2 * Road.ObjectHalfWidth, 0.3f, 0.2f), Offset = new Vector3(0f, 1.1f, 0f) });
        gate.AddComponent(new BoxCollider { Size = new Vector3(9f, 2.5f, 0.2f) });
        gate.AddComponent(new Finisher());
        return gate;
    });

    /// <summary>An arrow flat on the road pointing at the open lane, with a short text.</summary>
    public static Template ArrowGap() => new("ArrowGap", () =>
    {
        var marker = new SceneObject("ArrowGap");
        marker.AddComponent(new MeshRenderer(new Material("ArrowGap", ArrowColour) { RenderQueue = Material.TransparentQueue })
        {
            Size = new Vector3(0.3f, 0.02f, 1.2f),
            Offset = new Vector3(0f, 0.01f, 0f),
        });
        var text = new SceneObject("Gap Text") { LocalPosition = new Vector3(0f, 0.6f, 0f) };
        // Big and outlined: it is read at a glance, from afar, over whatever lies behind it.
        text.AddComponent(new TextLabel("GAP") { FontSize = 64f, Colour = Colour.White, Outline = 4f, OutlineColour = Styles.Outline });
        text.SetParent(marker, keepWorldPosition: false);
        marker.AddComponent(new ArrowGap { gapText = text });
        return marker;
    });

    private static Material Transparent(Material material)
    {
        material.RenderQueue = Material.TransparentQueue;
        return material;
    }

    /// <summary>Every track piece template, in the order of <see cref="Kinds"/>.</summary>
    public static IEnumerable<Template> Catalogue() =>
    [
        .. StaticPieces(),
        .. MovingObstacleTemplates.Catalogue(),
    ];

    private static IEnumerable<Template> StaticPieces() =>
    [
        Pad("JumpPad", forceJump: false),
        Pad("LaunchPad", forceJump: true),
        StickyPad(),
        VanishBox(),
        Gem(),
        Cushion(),
        FinishGate(),
        ArrowGap(),
    ];
}
