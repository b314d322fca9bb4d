/*
 * Checks when the cache hands a copy to its unload callback, which records them in order in a
 * list, and when an entry counts as current. Frame numbers are passed in by hand and plain
 * integers serve as copies.
 */
using Desktop.Rendering;

namespace Desktop.Tests;

public sealed class GpuCopyCacheTests
{
    private readonly List<int> unloaded = [];

    [Fact]
    public void FreesCopiesUnusedForSixHundredFramesAndTheRestOnDispose()
    {
        var kept = new object();
        var dropped = new object();
        var cache = new GpuCopyCache<object, int>(unloaded.Add);
        cache.Use(kept, 0).Keep(1, 0);
        cache.Use(dropped, 0).Keep(2, 0);
        // This entry never gets a copy, so neither the eviction nor Dispose may report one for it.
        cache.Use(new object(), 0);

        cache.Use(kept, 600);
        cache.Evict(600);
        Assert.Empty(unloaded);

        // The dropped source was last used at frame 0: an age of 600 keeps its copy, 601 frees it.
        cache.Evict(601);
        Assert.Equal([2], unloaded);
        var again = cache.Use(dropped, 601);
        Assert.False(again.Uploaded);

        cache.Dispose();
        Assert.Equal([2, 1], unloaded);
    }

    [Fact]
    public void ACopyIsCurrentOnlyForTheVersionItWasMadeFrom()
    {
        var source = new object();
        var cache = new GpuCopyCache<object, int>(unloaded.Add);
        var entry = cache.Use(source, 0);
        Assert.False(entry.IsCurrent(0));

        entry.Keep(7, 3);
        Assert.True(entry.IsCurrent(3));
        Assert.False(entry.IsCurrent(4));
        Assert.Same(entry, cache.Use(source, 1));

        // The second call must not free the copy again.
        cache.Unload(entry);
        cache.Unload(entry);
        Assert.Equal([7], unloaded);
        Assert.False(entry.IsCurrent(3));
    }
}
