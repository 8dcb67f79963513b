namespace Laneway.Engine.Look;

/// <summary>How a surface is drawn: colours, integer blend properties, keywords and queue.</summary>
public sealed class Material
{
    /// <summary>Queue at which transparent surfaces start; they draw back to front after opaque ones.</summary>
    public const int TransparentQueue = 3000;

    public const int OpaqueQueue = 2000;

    private readonly Dictionary<string, Colour> colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name, Colour colour)
    {
        Name = name;
        Colour = colour;
    }

    public string Name { get; set; }

    /// <summary>The main colour.</summary>
    public Colour Colour { get; set; }

    public int RenderQueue { get; set; } = OpaqueQueue;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>A copy that shares nothing with this material.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Colour) { RenderQueue = RenderQueue };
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

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}
