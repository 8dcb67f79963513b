/*
 * Tests SizedCache with plain numbers in place of costly items: the maker returns the size it was
 * asked for, or null for a size listed in failing. The lists made and dropped record what the
 * cache creates and lets go, so the tests can tell a hit from a new item.
 */
namespace Laneway.Desktop.Tests;

public sealed class SizedCacheTests
{
    private readonly List<int> made = [];
    private readonly List<int> dropped = [];
    private readonly HashSet<int> failing = [];

    [Fact]
    public void Past_its_capacity_the_least_recently_used_size_is_dropped()
    {
        var cache = Cache(capacity: 3);
        cache.Get(10);
        cache.Get(20);
        cache.Get(30);
        // Using 10 again leaves 20 as the oldest, so 20 goes when 40 becomes the fourth size.
        cache.Get(10);

        Assert.Equal(40, cache.Get(40));

        Assert.Equal([20], dropped);
        Assert.Equal([10, 30, 40], cache.Sizes.Order());
        Assert.Equal(10, cache.Get(10));
        Assert.Equal([10, 20, 30, 40], made);
    }

    /// <summary>
    /// Asked for 33, 40 is 7 away and 12 is 21 away; asked for 20, 12 is 8 away and 40 is 20 away.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 12, 40 }, 33, 40, false)]
    [InlineData(true, new[] { 12, 40 }, 20, 12, false)]
    [InlineData(false, new[] { 12, 40 }, 33, 33, true)]
    [InlineData(true, new int[0], 33, 33, true)]
    public void While_settling_the_nearest_size_stands_in_and_nothing_new_is_made(bool settling, int[] held, int asked, int got, bool madeNew)
    {
        var cache = Cache(capacity: 8);
        foreach (var size in held)
        {
            cache.Get(size);
        }

        // Forgets the sizes made while filling the cache, so only the next Get counts.
        made.Clear();
        cache.Settling = settling;

        Assert.Equal(got, cache.Get(asked));
        Assert.Equal(madeNew, made.Contains(asked));
    }

    [Fact]
    public void A_size_that_cannot_be_made_falls_back_to_the_nearest_or_to_nothing()
    {
        var cache = Cache(capacity: 4);
        failing.Add(50);
        Assert.Null(cache.Get(50));

        cache.Get(48);
        Assert.Equal(48, cache.Get(50));
        // The failed size 50 takes no place in the cache.
        Assert.Equal(1, cache.Count);

        cache.Clear();
        Assert.Equal([48], dropped);
        Assert.Equal(0, cache.Count);
    }

    private SizedCache<int> Cache(int capacity) => new(
        capacity,
        size =>
        {
            if (failing.Contains(size))
            {
                return null;
            }

            made.Add(size);
            return size;
        },
        dropped.Add);
}
