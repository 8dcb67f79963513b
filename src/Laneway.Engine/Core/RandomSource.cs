namespace Laneway.Engine.Core;

/// <summary>
/// Uniform draws. Float draws include both bounds; integer draws include the first bound and
/// exclude the second. Bounds may come in either order.
/// </summary>
public interface IRandomSource
{
    float Range(float min, float max);

    int Range(int min, int max);
}

public sealed class SystemRandomSource : IRandomSource
{
    // 2^24 - 1 evenly spaced steps: every float of the draw is exactly representable and
    // both 0 and 1 are reachable, so both bounds can come out.
    private const int FloatSteps = (1 << 24) - 1;
    private readonly Random random;

    public SystemRandomSource() => random = new Random();

    public SystemRandomSource(int seed) => random = new Random(seed);

    public float Range(float min, float max)
    {
        var t = random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        var value = min + ((max - min) * t);
        // Rounding may step a hair outside the range; keep the promise of the bounds.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return Math.Clamp(value, lo, hi);
    }

    public int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        if (min < max)
        {
            return random.Next(min, max);
        }

        // Reversed bounds: still include the first and exclude the second.
        return random.Next(max + 1, min + 1);
    }
}

/// <summary>
/// The one random source of the process. Generation is made of class-wide operations, so the
/// source is class-wide; tests install a seeded one, the game never seeds it.
/// </summary>
public static class Randomness
{
    private static IRandomSource source = new SystemRandomSource();

    public static IRandomSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static float Range(float min, float max) => source.Range(min, max);

    public static int Range(int min, int max) => source.Range(min, max);
}
