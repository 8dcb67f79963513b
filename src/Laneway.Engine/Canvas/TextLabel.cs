using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

/// <summary>On-screen text drawn at its object's canvas position.</summary>
public sealed class TextLabel : Component
{
    public TextLabel(string text = "")
    {
        Text = text;
    }

    public string Text { get; set; }

    public float FontSize { get; set; } = 48f;

    public Colour Colour { get; set; } = Colour.White;
}
