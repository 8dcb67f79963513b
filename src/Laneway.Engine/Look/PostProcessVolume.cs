using Laneway.Engine.Core;

namespace Laneway.Engine.Look;

/// <summary>Hue and saturation changes of the whole picture.</summary>
public sealed class ColourAdjustments
{
    public bool Active { get; set; } = true;

    /// <summary>Degrees around the colour wheel, -180 to 180.</summary>
    public float HueShift { get; set; }

    /// <summary>-100 (grey) to 100 (twice as vivid); 0 leaves the picture as it is.</summary>
    public float Saturation { get; set; }
}

/// <summary>Warmer or cooler and greener or more magenta light.</summary>
public sealed class WhiteBalance
{
    public bool Active { get; set; } = true;

    /// <summary>-100 (blue) to 100 (amber).</summary>
    public float Temperature { get; set; }

    /// <summary>-100 (green) to 100 (magenta).</summary>
    public float Tint { get; set; }
}

/// <summary>
/// Colour grading applied to the whole 3D picture while the volume's object is active and the
/// drawing camera has post-processing on. Either adjustment may be absent. The canvas is
/// never graded. The host draws with the first live volume.
/// </summary>
public sealed class PostProcessVolume : Component, ILiveMember
{
    public ColourAdjustments? ColourAdjustments { get; set; } = new();

    public WhiteBalance? WhiteBalance { get; set; } = new();

    int ILiveMember.LiveIndex { get; set; } = -1;

    protected internal override void OnEnabled() => Scene.Volumes.Add(this);

    protected internal override void OnDisabled() => Scene.Volumes.Remove(this);
}
