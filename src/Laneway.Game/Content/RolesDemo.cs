using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Game.Content;

/// <summary>
/// One of every kind of piece laid out on the clear road ahead of the block at the start, in
/// bands by role (what helps nearest, then what slows, then what hurts), for looking at the
/// palette and the shape cues in one picture.
/// </summary>
public static class RolesDemo
{
    private static readonly (string Name, float X, float Z)[] Pieces =
    [
        // What helps, flat on the road or floating.
        ("JumpPad", -3f, 10f), ("LaunchPad", -1f, 10f), ("StickyPad", 1f, 12f), ("Gem", 3f, 10.5f),

        // What slows, and the plate that opens a gate (helps) before the gate (hurts).
        ("Cushion", -3f, 17f), ("VanishBox", -1f, 17f), ("L12O2", 2f, 18f),

        // What hurts.
        ("Wall2", -3.5f, 25f), ("Crate", -1f, 25f), ("LowWall2", 1.5f, 25f), ("Rail6", 4f, 27f),
        ("Pillar", -2f, 33f), ("Tower", 0.5f, 35f), ("L12O3", 3.5f, 33f),
    ];

    /// <summary>Places the pieces ahead of the block's start; names the catalogue lacks are left out.</summary>
    public static void Place(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var maker = scene.FindFirst<Maker>();
        if (maker is null)
        {
            return;
        }

        foreach (var (name, x, z) in Pieces)
        {
            var y = ObstacleKinds.Find(name)?.RestingY ?? TrackPieceTemplates.Find(name)?.Y ?? 0f;
            maker.AddBlockTo(name, new Vector3(x, y, Block.StartZ + z));
        }
    }
}
