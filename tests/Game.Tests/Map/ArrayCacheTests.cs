/*
 * Checks a cache that hands out arrays by exact length: callers give arrays back with ReleaseCache
 * and take them with ApplyCache, or with ApplyFitCache, which first rounds the length up. Each
 * cache test builds its own small instance, while the last reads the static one held by MapWalker.
 */
namespace Game.Tests;

/// <summary>The walkers' cache of arrays by exact length.</summary>
public sealed class ArrayCacheTests
{
    [Theory]
    [InlineData(10, 8, 16)]
    [InlineData(16, 8, 16)]
    [InlineData(17, 8, 24)]
    [InlineData(1, 8, 8)]
    [InlineData(0, 8, 0)]
    [InlineData(64, 1, 64)]
    public void The_fitting_length_is_the_smallest_multiple_of_the_split_not_below_the_length(int len, int split, int expected) =>
        Assert.Equal(expected, ArrayCache<int>.GetCacheArrayLen(len, split));

    [Fact]
    public void A_held_array_of_exactly_the_length_comes_back_as_it_was_left_and_others_are_made_new()
    {
        var cache = new ArrayCache<int>(3);
        var eight = new int[8];
        eight[0] = 42;
        // The longer array goes in first, so getting the other back shows that neither order nor
        // being long enough decides a match.
        cache.ReleaseCache(new int[16]);
        cache.ReleaseCache(eight);
        Assert.Same(eight, cache.ApplyCache(8));
        Assert.Equal(42, eight[0]);                 // not cleared
        Assert.Single(cache.m_Caches);
        var fresh = cache.ApplyCache(8);            // none left of that length
        Assert.NotSame(eight, fresh);
        Assert.Single(cache.m_Caches);              // a new array is not recorded
        // Length 10 with split 8 rounds up to 16, which takes the remaining held array and empties
        // the cache.
        Assert.Equal(16, cache.ApplyFitCache(10, 8).Length);
        Assert.Empty(cache.m_Caches);
    }

    [Fact]
    public void A_full_cache_overwrites_its_slots_in_turn()
    {
        var cache = new ArrayCache<int>(2);
        int[] a = new int[1], b = new int[1], c = new int[1], d = new int[1], e = new int[1];
        foreach (var array in new[] { a, b, c, d, e }) cache.ReleaseCache(array);
        // c went over slot 0, d over slot 1, e over slot 0 again.
        Assert.Equal([e, d], cache.m_Caches);
        // Three overwrites over two slots leave the index at 1, the slot to be overwritten next.
        Assert.Equal(1, cache.m_RemoveIndex);
    }

    [Fact]
    public void A_cache_holds_at_least_one_array()
    {
        var e = Assert.Throws<ArgumentException>(() => new ArrayCache<int>(0));
        Assert.Equal("maxCount", e.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // Message.
        Assert.StartsWith("Max count must be greater than zero.", e.Message);
    }

    [Fact]
    public void Walkers_share_one_cache_of_five_arrays_of_64_corners()
    {
        Engine.ProcessState.Reset();
        Assert.Equal(64, MapWalker.MAX_CORNERS);
        Assert.Equal(5, MapWalker.s_VectorCaches.m_MaxCount);
    }
}
