/*
 * Pins down the range rules and repeatability of SystemRandomSource. Float draws span both bounds,
 * integer draws include the first bound and leave out the second, and either kind accepts equal
 * bounds. Fixed seeds keep the draws the same from run to run.
 */
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

public class RandomSourceTests
{
    [Fact]
    public void Float_draws_reach_both_bounds_and_never_leave_them()
    {
        var random = new SystemRandomSource(7);
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 200_000; i++)
        {
            var v = random.Range(400f, 600f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.InRange(v, 400f, 600f);
        }

        // Each 0.01-wide edge is 1/20,000 of the 200-wide range, so 200,000 even draws should land
        // in it about ten times.
        Assert.True(min < 400.01f && max > 599.99f, $"draws spanned {min}..{max}");
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(5, 2)]
    public void Integer_draws_include_the_first_bound_and_exclude_the_second(int first, int second)
    {
        var random = new SystemRandomSource(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++)
        {
            seen.Add(random.Range(first, second));
        }

        // Reversed bounds keep the same rule: for 5 and 2 the expected values are Range(3, 3),
        // that is 3, 4 and 5, with the first bound in and the second out.
        var expected = first < second
            ? Enumerable.Range(first, second - first)
            : Enumerable.Range(second + 1, first - second);
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Reversed_float_bounds_give_values_between_them_and_equal_bounds_give_the_bound()
    {
        var random = new SystemRandomSource(3);
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(10f, -10f), -10f, 10f);
        }

        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
        // Equal integer bounds return the bound, although the second bound is otherwise excluded.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new SystemRandomSource(42);
        var b = new SystemRandomSource(42);
        Assert.Equal(
            Enumerable.Range(0, 20).Select(_ => a.Range(0f, 1f)),
            Enumerable.Range(0, 20).Select(_ => b.Range(0f, 1f)));
    }
}
