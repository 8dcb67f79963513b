using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// One kind of obstacle: a box of whole lanes across (x) and whole units along the road (z),
/// drawn and collided exactly as sized. Its position is the centre of the box, so one standing
/// on the road has Y = Height / 2.
/// </summary>
/// <param name="Name">Template name, letters and digits only.</param>
/// <param name="Width">Lanes covered across the road.</param>
/// <param name="Height">Height above the road.</param>
/// <param name="Depth">Length along the road.</param>
/// <param name="Colour">Surface colour, r, g, b, a in 0..1.</param>
/// <param name="Score">Base points of the obstacle.</param>
/// <param name="StandaloneRate">Multiplier of its points.</param>
/// <param name="HopClears">Low enough for a hop to clear.</param>
/// <param name="Landable">Its top is wide and long enough to land and run on.</param>
public sealed record ObstacleKind(
    string Name,
    int Width,
    float Height,
    int Depth,
    Colour Colour,
    long Score,
    float StandaloneRate,
    bool HopClears = false,
    bool Landable = false)
{
    public Vector3 Size => new(Width, Height, Depth);

    /// <summary>Centre height of the kind standing on the road.</summary>
    public float RestingY => Height / 2;
}

/// <summary>
/// The obstacle catalogue: the one table that templates, the layout author and the layout
/// check take sizes from.
/// </summary>
public static class ObstacleKinds
{
    /// <summary>
    /// Everything here hurts from the side, so the kinds share the warm half of the palette:
    /// orange for the small and low pieces, reds for walls growing deeper with their width,
    /// wine and plum for the tall ones. What helps (pads, gems, cushions) is cool or bright.
    /// </summary>
    public static readonly IReadOnlyList<ObstacleKind> All =
    [
        new("Crate", 1, 1f, 1, Rgb(0.96f, 0.55f, 0.18f), 1, 1f),
        new("Wall2", 2, 1.5f, 1, Rgb(0.93f, 0.33f, 0.30f), 2, 1f),
        new("Wall3", 3, 1.5f, 1, Rgb(0.86f, 0.25f, 0.30f), 3, 1f),
        new("Wall4", 4, 1.5f, 1, Rgb(0.78f, 0.20f, 0.32f), 4, 1f),
        new("Wall5", 5, 1.5f, 1, Rgb(0.68f, 0.16f, 0.34f), 5, 1f),
        new("Pillar", 1, 3.5f, 1, Rgb(0.62f, 0.22f, 0.48f), 2, 1.2f),
        new("LowWall2", 2, 0.5f, 1, Rgb(1.00f, 0.74f, 0.22f), 2, 1f, HopClears: true),
        new("LowWall3", 3, 0.5f, 1, Rgb(0.98f, 0.68f, 0.16f), 3, 1f, HopClears: true),
        new("Rail6", 1, 0.75f, 6, Rgb(0.92f, 0.45f, 0.26f), 3, 1f),
        new("Rail12", 1, 0.75f, 12, Rgb(0.86f, 0.40f, 0.24f), 5, 1f),
        new("Step3", 3, 0.6f, 4, Rgb(0.84f, 0.56f, 0.40f), 3, 1.5f, Landable: true),
        new("Tower", 2, 4f, 2, Rgb(0.46f, 0.20f, 0.40f), 6, 1.5f),
    ];

    private static readonly Dictionary<string, ObstacleKind> ByName =
        All.ToDictionary(kind => kind.Name, StringComparer.Ordinal);

    public static ObstacleKind? Find(string name) => ByName.GetValueOrDefault(name);

    private static Colour Rgb(float r, float g, float b) => new(r, g, b);
}
