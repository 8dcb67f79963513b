/*
 * Checks that Saturating.Add gives the plain sum where it fits and otherwise stops at the cap or
 * at long.MinValue instead of wrapping round.
 */
namespace Laneway.Game.Tests.Flow;

public sealed class SaturatingTests
{
    /// <summary>
    /// With a cap of MaxValue - 1, MaxValue - 2 plus 1 lands exactly on it; adding 0 to MaxValue
    /// still comes down to it.
    /// </summary>
    [Theory]
    [InlineData(2L, 3L, long.MaxValue, 5L)]
    [InlineData(5L, -8L, long.MaxValue, -3L)]
    [InlineData(long.MaxValue, 1L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue - 1, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, long.MinValue, long.MaxValue, -1L)]
    [InlineData(long.MinValue, -1L, long.MaxValue, long.MinValue)]
    [InlineData(long.MaxValue - 2, 1L, long.MaxValue - 1, long.MaxValue - 1)]
    [InlineData(long.MaxValue - 2, 5L, long.MaxValue - 1, long.MaxValue - 1)]
    [InlineData(long.MaxValue, 0L, long.MaxValue - 1, long.MaxValue - 1)]
    public void Add_stops_at_the_cap_and_at_the_smallest_long(long a, long b, long cap, long expected)
    {
        Assert.Equal(expected, Saturating.Add(a, b, cap));
    }
}
