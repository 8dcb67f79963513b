namespace Laneway.Game.Flow;

/// <summary>
/// 64-bit counter arithmetic that stops at a cap instead of wrapping: levels, counts, points
/// and prices stop at <see cref="CountCap"/>, the running score and the coin balance at
/// <see cref="BalanceCap"/>.
/// </summary>
public static class Saturating
{
    public const long CountCap = long.MaxValue;

    public const long BalanceCap = long.MaxValue - 1;

    /// <summary>a + b, no higher than <paramref name="cap"/>, and long.MinValue when it falls below.</summary>
    public static long Add(long a, long b, long cap = CountCap)
    {
        var sum = unchecked(a + b);
        // Overflow happened when both operands share a sign the sum does not.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : cap;
        }

        return Math.Min(sum, cap);
    }

    public static long Increment(long value, long cap = CountCap) => Add(value, 1, cap);
}
