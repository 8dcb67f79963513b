namespace Laneway.Engine.Look;

/// <summary>
/// A shape cue a surface can carry beside its colour, so what it is reads without telling hues
/// apart: the host draws it into the surface's own pixels.
/// </summary>
public enum SurfaceCue
{
    None = 0,

    /// <summary>A dark line along every edge.</summary>
    Outline = 1,

    /// <summary>Light and dark diagonal bands.</summary>
    Stripes = 2,

    /// <summary>A brighter, self-lit surface with arrowheads pointing down the road on its top.</summary>
    Glow = 3,

    /// <summary>Shines by itself: drawn in its own colour whatever the light (a lamp), still fogged.</summary>
    Lit = 4,

    /// <summary>Half lit by itself, half by the light: keeps its form, reads in its own colour from afar (a sign).</summary>
    HalfLit = 5,
}

/// <summary>
/// A colour many materials share, with the cue they draw. Materials that name a swatch are drawn
/// with its colour (their own alpha kept) and its cue, so changing the swatch recolours every one
/// of them at once, including copies made from them and surfaces switched off for later.
/// </summary>
public sealed class Swatch
{
    public Swatch(string name, Colour colour, SurfaceCue cue = SurfaceCue.None)
    {
        Name = name;
        Colour = colour;
        Cue = cue;
    }

    public string Name { get; }

    /// <summary>The colour the sharing materials are drawn in; its alpha is not used.</summary>
    public Colour Colour { get; set; }

    public SurfaceCue Cue { get; set; }

    public override string ToString() => $"{Name} {Colour} {Cue}";
}
