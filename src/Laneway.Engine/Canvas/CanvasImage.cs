using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

/// <summary>
/// A filled rectangle of the canvas: a colour, rounded corners and an optional sprite (a picture
/// the host loads by name and tints with the colour). An image that blocks touches keeps every
/// touch landing on it from the game and from what lies below, as a dialog's dimmer does.
/// </summary>
public sealed class CanvasImage : Component
{
    public CanvasImage()
    {
    }

    public CanvasImage(Colour colour)
    {
        Colour = colour;
    }

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The name of a picture shipped with the host, or null for a plain fill.</summary>
    public string? Sprite { get; set; }

    public bool BlocksTouches { get; set; }

    internal int shownPass = -1;
}
