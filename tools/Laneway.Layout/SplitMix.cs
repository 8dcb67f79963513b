namespace Laneway.Layout;

/// <summary>
/// A small deterministic random generator (SplitMix64), so a seed gives the same layout on
/// every runtime and machine.
/// </summary>
internal sealed class SplitMix
{
    private ulong state;

    public SplitMix(ulong seed) => state = seed;

    /// <summary>A generator for one part of the work, independent of every other part.</summary>
    public static SplitMix For(int seed, int level, int group) =>
        new(unchecked(((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ ((ulong)level << 32) ^ (ulong)group));

    public ulong Next()
    {
        unchecked
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A double in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>An integer from min to max, both included.</summary>
    public int Between(int min, int max) => min + (int)(Unit() * (max - min + 1));

    public double Between(double min, double max) => min + (Unit() * (max - min));

    public bool Chance(double p) => Unit() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Between(0, items.Count - 1)];
}
