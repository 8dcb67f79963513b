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
/// <param name="Paint">The shared colour it is drawn in: one of what hurts.</param>
/// <param name="Score">Base points of the obstacle.</param>
/// <param name="StandaloneRate">Multiplier of its points.</param>
/// <param name="HopClears">Low enough for a hop to clear.</param>
/// <param name="Landable">Its top is wide and long enough to land and run on.</param>
public sealed record ObstacleKind(
    string Name,
    int Width,
    float Height,
    int Depth,
    Paint Paint,
    long Score,
    float StandaloneRate,
    bool HopClears = false,
    bool Landable = false)
{
    public Vector3 Size => new(Width, Height, Depth);

    /// <summary>Its colour in the day theme.</summary>
    public Colour Colour => ThemePalette.Day.Colour(Paint);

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
    /// Everything here hurts from the side, so every kind takes a paint of what hurts: walls one,
    /// crates, rails and steps a lighter one, what a hop clears the most orange, the tall ones a
    /// darker crimson (see <see cref="ThemePalette"/>).
    /// </summary>
    public static readonly IReadOnlyList<ObstacleKind> All =
    [
        new("Crate", 1, 1f, 1, Paint.Block, 1, 1f),
        new("Wall2", 2, 1.5f, 1, Paint.Wall, 2, 1f),
        new("Wall3", 3, 1.5f, 1, Paint.Wall, 3, 1f),
        new("Wall4", 4, 1.5f, 1, Paint.Wall, 4, 1f),
        new("Wall5", 5, 1.5f, 1, Paint.Wall, 5, 1f),
        new("Pillar", 1, 3.5f, 1, Paint.Tall, 2, 1.2f),
        new("LowWall2", 2, 0.5f, 1, Paint.LowWall, 2, 1f, HopClears: true),
        new("LowWall3", 3, 0.5f, 1, Paint.LowWall, 3, 1f, HopClears: true),
        new("Rail6", 1, 0.75f, 6, Paint.Block, 3, 1f),
        new("Rail12", 1, 0.75f, 12, Paint.Block, 5, 1f),
        new("Step3", 3, 0.6f, 4, Paint.Block, 3, 1.5f, Landable: true),
        new("Tower", 2, 4f, 2, Paint.Tall, 6, 1.5f),
    ];

    private static readonly Dictionary<string, ObstacleKind> ByName =
        All.ToDictionary(kind => kind.Name, StringComparer.Ordinal);

    public static ObstacleKind? Find(string name) => ByName.GetValueOrDefault(name);
}
