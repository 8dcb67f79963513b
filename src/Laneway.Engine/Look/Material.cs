namespace Laneway.Engine.Look;

/// <summary>
/// How a surface is drawn: a main colour, named colours and integers, keywords and a render
/// queue. The host draws queues below <see cref="TransparentQueue"/> as opaque surfaces (alpha
/// tested when <see cref="AlphaTestKeyword"/> is on) and queues from it up back to front with
/// the blend the integers <see cref="SrcBlend"/> and <see cref="DstBlend"/> ask for, writing
/// depth only when <see cref="ZWrite"/> is 1. A transparent material that sets no blend draws
/// with plain alpha blending and no depth writes.
/// </summary>
public sealed class Material
{
    /// <summary>Queue at which transparent surfaces start; they draw back to front after opaque ones.</summary>
    public const int TransparentQueue = 3000;

    public const int OpaqueQueue = 2000;

    /// <summary>The queue value that means "the surface's own queue" (<see cref="OpaqueQueue"/>).</summary>
    public const int DefaultQueue = -1;

    /// <summary>The named colour most surfaces read their tint from.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Integer property: the blend factor applied to the new colour.</summary>
    public const string SrcBlend = "_SrcBlend";

    /// <summary>Integer property: the blend factor applied to the colour already drawn.</summary>
    public const string DstBlend = "_DstBlend";

    /// <summary>Integer property: 1 writes depth, 0 does not.</summary>
    public const string ZWrite = "_ZWrite";

    /// <summary>Pixels below half alpha are dropped.</summary>
    public const string AlphaTestKeyword = "_ALPHATEST_ON";

    /// <summary>Colours are blended by their alpha as given.</summary>
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";

    /// <summary>Colours are multiplied by their alpha before blending.</summary>
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    /// <summary>An opaque box drawn in dashes, two units on and two off along the world z axis (road markings).</summary>
    public const string DashedKeyword = "_DASHED_ON";

    /// <summary>Drawn as road: asphalt grain and worn lane tracks on a plain colour.</summary>
    public const string RoadKeyword = "_ROAD_ON";

    /// <summary>
    /// A transparent flat patch drawn unlit in its colour, fading out towards its rim as the
    /// shadows under shapes do: with an added blend, a pool of light on the ground.
    /// </summary>
    public const string SoftPatchKeyword = "_SOFTPATCH_ON";

    private readonly Dictionary<string, Colour> colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name, Colour colour)
    {
        Name = name;
        Colour = colour;
    }

    public string Name { get; set; }

    /// <summary>The surface's own colour: drawn as it is unless a <see cref="Swatch"/> is named; its alpha is always used.</summary>
    public Colour Colour { get; set; }

    /// <summary>A shared colour and cue to draw with instead of the own colour's red, green and blue; null for none.</summary>
    public Swatch? Swatch { get; set; }

    /// <summary>What the host draws: the swatch's colour with this material's alpha, or the own colour.</summary>
    public Colour DrawnColour => Swatch is { } swatch ? swatch.Colour.WithAlpha(Colour.A) : Colour;

    /// <summary>The shape cue drawn on the surface: the swatch's, none without one.</summary>
    public SurfaceCue Cue => Swatch?.Cue ?? SurfaceCue.None;

    /// <summary>The queue as set; <see cref="DefaultQueue"/> stands for the surface's own.</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;

    /// <summary>The queue the host sorts by.</summary>
    public int EffectiveQueue => RenderQueue < 0 ? OpaqueQueue : RenderQueue;

    public bool IsTransparent => EffectiveQueue >= TransparentQueue;

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>The blend factor of new colours: as set; unset, one, or source alpha on a transparent surface that sets neither factor.</summary>
    public BlendFactor SourceFactor => (BlendFactor)GetInt(SrcBlend, (int)(UsesDefaultBlend ? BlendFactor.SrcAlpha : BlendFactor.One));

    /// <summary>The blend factor of what is drawn already: as set; unset, zero, or one minus source alpha on a transparent surface that sets neither factor.</summary>
    public BlendFactor DestinationFactor => (BlendFactor)GetInt(DstBlend, (int)(UsesDefaultBlend ? BlendFactor.OneMinusSrcAlpha : BlendFactor.Zero));

    /// <summary>Whether the surface writes depth: as set, else only when it is not transparent.</summary>
    public bool WritesDepth => GetInt(ZWrite, IsTransparent ? 0 : 1) != 0;

    private bool UsesDefaultBlend => IsTransparent && !integers.ContainsKey(SrcBlend) && !integers.ContainsKey(DstBlend);

    /// <summary>A copy that shares nothing with this material but its swatch.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Colour) { RenderQueue = RenderQueue, Swatch = Swatch };
        foreach (var pair in colours)
        {
            copy.colours[pair.Key] = pair.Value;
        }

        foreach (var pair in integers)
        {
            copy.integers[pair.Key] = pair.Value;
        }

        copy.keywords.UnionWith(keywords);
        return copy;
    }

    public void SetColour(string name, Colour value) => colours[name] = value;

    public bool TryGetColour(string name, out Colour value) => colours.TryGetValue(name, out value);

    public void SetInt(string name, int value) => integers[name] = value;

    public int GetInt(string name, int fallback = 0) => integers.TryGetValue(name, out var value) ? value : fallback;

    public bool HasInt(string name) => integers.ContainsKey(name);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}

/// <summary>Blend factor codes as stored in a material's integer blend properties.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}
