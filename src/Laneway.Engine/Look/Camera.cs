using System.Numerics;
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

    /// <summary>How far the view is nudged from the object, in the camera's own axes (a shake); the object stays where it is.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Roll of the view about its forward axis, in radians (a shake or a lean into a turn).</summary>
    public float ShakeRoll { get; set; }

    /// <summary>Degrees added to the field of view for a moment (a speed kick).</summary>
    public float FieldOfViewKick { get; set; }

    /// <summary>Where the picture is taken from: the object's position plus the shake.</summary>
    public Vector3 ViewPosition => Object.Position + Vector3.Transform(ShakeOffset, Object.Rotation);

    /// <summary>Which way the picture faces: the object's rotation with the roll.</summary>
    public Quaternion ViewRotation => ShakeRoll == 0f ? Object.Rotation : Object.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ShakeRoll);

    /// <summary>The field of view the picture is drawn with, the kick included, kept within 1..170 degrees.</summary>
    public float ViewFieldOfView => Math.Clamp(FieldOfView + FieldOfViewKick, 1f, 170f);
}
