using System.Numerics;

namespace Laneway.Game.Feel;

/// <summary>
/// Camera shake from "trauma": a value 0..1 that hits add to and that falls linearly. The shake
/// is trauma squared, so small knocks stay small, and it moves along smooth waves rather than a
/// new random value each frame, which would read as jitter.
/// </summary>
public sealed class Shake
{
    /// <summary>Trauma lost per second.</summary>
    public const float DecayPerSecond = 1.5f;

    /// <summary>Largest offset of the view, in world units.</summary>
    public const float MaxOffset = 0.3f;

    /// <summary>Largest roll of the view, in radians (1.5 degrees).</summary>
    public const float MaxRoll = 1.5f * MathF.PI / 180f;

    private float time;

    public float Trauma { get; private set; }

    /// <summary>Trauma squared: how strong the shake is now.</summary>
    public float Strength => Trauma * Trauma;

    public void Add(float amount) => Trauma = Math.Clamp(Trauma + amount, 0f, 1f);

    public void Clear() => Trauma = 0f;

    public void Update(float seconds)
    {
        time += seconds;
        Trauma = MathF.Max(0f, Trauma - (DecayPerSecond * seconds));
    }

    /// <summary>The view's offset in its own axes now.</summary>
    public Vector3 Offset => new(Wave(time, 0f) * MaxOffset * Strength, Wave(time, 2.1f) * MaxOffset * Strength, 0f);

    /// <summary>The view's roll now, in radians.</summary>
    public float Roll => Wave(time, 4.7f) * MaxRoll * Strength;

    /// <summary>A smooth wave in -1..1 from three sines of unrelated frequencies.</summary>
    private static float Wave(float t, float phase) =>
        (0.5f * MathF.Sin((t * 23f) + phase)) + (0.3f * MathF.Sin((t * 37.3f) + (phase * 1.7f))) + (0.2f * MathF.Sin((t * 53.9f) + (phase * 2.3f)));
}
