using Laneway.Engine.Canvas;
using Laneway.Engine.Look;

namespace Laneway.Game.ScreenKit;

/// <summary>
/// How a text looks: its size in canvas units (the reference screen is 1080 wide), its colour,
/// and whether it gets the dark outline that keeps a text readable over the 3D picture.
/// </summary>
public sealed record TextStyle(float Size, Colour Colour, bool Outlined = true)
{
    /// <summary>The same text in another colour.</summary>
    public TextStyle In(Colour colour) => this with { Colour = colour };

    /// <summary>The same text at another size.</summary>
    public TextStyle Sized(float size) => this with { Size = size };

    /// <summary>A new label showing the text in this style.</summary>
    public TextLabel Make(string text) => Outlined
        ? new(text) { FontSize = Size, Colour = Colour, Outline = MathF.Max(2f, Size / 16f), OutlineColour = Styles.Outline }
        : new(text) { FontSize = Size, Colour = Colour };
}

/// <summary>How a rectangle's corners round: by at most <see cref="Max"/>, and never by more than this share of its height.</summary>
public readonly record struct Corners(float Max, float HeightShare = float.PositiveInfinity)
{
    /// <summary>Corners of one radius whatever the height.</summary>
    public static Corners Fixed(float radius) => new(radius);

    public float For(float height) => MathF.Min(Max, height * HeightShare);
}

/// <summary>
/// How a button looks: its fill, its label's text and how far in from the button's edge the
/// label sits, and its corners.
/// </summary>
public sealed record ButtonStyle(Colour Fill, TextStyle Label, Corners Corners, float LabelMargin = 0f)
{
    public ButtonStyle Filled(Colour fill) => this with { Fill = fill };

    public ButtonStyle Labelled(TextStyle label) => this with { Label = label };
}

/// <summary>How a panel looks: its fill and its corner radius.</summary>
public sealed record PanelStyle(Colour Fill, float CornerRadius);

/// <summary>How a slider looks: its track, the fill up to its value, and its round handle.</summary>
public sealed record SliderStyle(Colour Track, Colour Fill, Colour Handle);
