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
    private readonly int seed;

    public SystemRandomSource()
        : this(Random.Shared.Next())
    {
    }

    public SystemRandomSource(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
    }

    /// <summary>
    /// A separate stream whose seed follows from this source's seed and the salt, taken without
    /// drawing from this source: looks can have their own randomness without shifting the
    /// draws a seeded run makes.
    /// </summary>
    public SystemRandomSource Fork(int salt) => new(Mix(seed, salt));

    /// <summary>A stream for the salt, derived from the process's source when it can be, else from the salt alone.</summary>
    public static SystemRandomSource ForkOf(IRandomSource source, int salt) =>
        source is SystemRandomSource system ? system.Fork(salt) : new SystemRandomSource(Mix(0x2545F491, salt));

    private static int Mix(int a, int b)
    {
        // A fixed integer hash (not HashCode, which changes from process to process).
        var x = unchecked(((uint)a * 0x9E3779B1u) ^ ((uint)b + 0x7F4A7C15u));
        x ^= x >> 16;
        x = unchecked(x * 0x85EBCA6Bu);
        x ^= x >> 13;
        x = unchecked(x * 0xC2B2AE35u);
        x ^= x >> 16;
        return (int)(x & 0x7FFFFFFF);
    }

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
/// source is class-wide; tests install a seeded one, the game never seeds it. While a scene
/// with a random source of its own runs (<see cref="Scene.Enter"/>), that source stands in for
/// it on the running thread only: a scene ticked on a worker (a replay worked through ahead)
/// draws from its own stream and never from the one of the scene on the frame loop.
/// </summary>
public static class Randomness
{
    private static IRandomSource source = new SystemRandomSource();

    [ThreadStatic]
    private static IRandomSource? scoped;

    /// <summary>
    /// The source draws come from. Set while a scene with its own source runs, it replaces that
    /// one on this thread until the scene's frame ends; set elsewhere, it is the process's.
    /// </summary>
    public static IRandomSource Source
    {
        get => scoped ?? source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (scoped is not null)
            {
                scoped = value;
            }
            else
            {
                source = value;
            }
        }
    }

    /// <summary>The source of the scene running on this thread, when it has one of its own.</summary>
    internal static IRandomSource? Scoped
    {
        get => scoped;
        set => scoped = value;
    }

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int max) => Source.Range(min, max);
}
