using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

/// <summary>A view into the scene from its object, looking along the object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Whether the post-processing pass applies to this camera's image.</summary>
    public bool PostProcessing { get; set; }

    /// <summary>The horizon colour: what the picture is cleared to and what far surfaces fade into.</summary>
    public Colour Background { get; set; } = Colour.FromBytes(150, 200, 235);

    /// <summary>The colour at the top of the sky, blending down to <see cref="Background"/> at the horizon; none for a plain background.</summary>
    public Colour? SkyColour { get; set; }

    /// <summary>The colour at the bottom of the picture, blending up to <see cref="Background"/> at the horizon; with a sky colour only.</summary>
    public Colour? BelowColour { get; set; }
}
