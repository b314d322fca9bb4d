/*
 * Exercises both kinds of pool in ObjectPoolManager: scene object pools found by name, and generic
 * pools found by element type. Scene object pools make their clones up front and keep idle ones
 * inactive under a common root. Generic pools hold only what is released to them and run a
 * callback on each get and release. Misuse is checked mainly through the log, as most of it
 * returns null instead of throwing.
 */
using Engine;
using Ostrel;

namespace Assets.Tests;

public sealed class PoolTests : AssetsTest
{
    private readonly ObjectPoolManager pools;

    public PoolTests() => pools = new SceneObject("GameManager").AddComponent<ObjectPoolManager>();

    [Fact]
    public void A_scene_object_pool_hands_out_its_clones_and_takes_them_back_under_its_root()
    {
        var template = new SceneObject("Bullet");
        var pool = pools.CreatePool("bullets", 2, 5, template);
        var root = pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.name);
        Assert.Same(pools.transform, root.parent);
        Assert.Equal(2, root.childCount);
        Assert.False(root.GetChild(0).sceneObject.activeSelf);
        Assert.Same(pool, pools.GetPool("bullets"));

        var first = pools.Get("bullets")!;
        var second = pools.Get("bullets")!;
        Assert.True(first.activeSelf);
        Assert.NotSame(first, second);
        // Both clones are out, and the pool does not grow although it was created with 2 and 5:
        // the third request gets null and two warnings.
        Assert.Null(pools.Get("bullets"));
        Assert.True(Log.Contains(LogLevel.Warning, "No object available & cannot grow pool: bullets"));
        Assert.True(Log.Contains(LogLevel.Warning, "No object available in pool. Consider setting fixedSize to false.: bullets"));

        // Detached first, so the parent check below proves that Release moves it back under the
        // root.
        first.transform.SetParent(null);
        pools.Release("bullets", first);
        Assert.False(first.activeSelf);
        Assert.Same(root, first.transform.parent);
        Assert.Same(first, pools.Get("bullets"));
    }

    [Fact]
    public void Empty_and_unknown_pools_are_reported()
    {
        // A pool of size zero can be created, but it has nothing to give. It logs a warning,
        // whereas getting from an unknown name logs an error.
        pools.CreatePool("none", 0, 0, new SceneObject("T"));
        Assert.Null(pools.Get("none"));
        Assert.True(Log.Contains(LogLevel.Warning, "No object available & cannot grow pool: none"));
        Assert.Null(pools.Get("ghost"));
        Assert.True(Log.Contains(LogLevel.Error, "Invalid pool name specified: ghost"));
        pools.Release("ghost", new SceneObject("X"));
        Assert.True(Log.Contains(LogLevel.Warning, "No pool available with name: ghost"));
        Assert.Null(pools.GetPool("ghost"));
    }

    [Fact]
    public void A_generic_pool_calls_back_counts_and_reports_a_double_release()
    {
        var calls = new List<string>();
        var pool = pools.CreatePool<List<int>>(l => calls.Add("get"), l => calls.Add("release"));
        var element = new List<int>();
        // The test made the element itself, so it sets the total by hand. After one release, 1 is
        // inactive and 2 - 1 = 1 is active.
        pool.countAll = 2;
        pools.Release(element);
        Assert.Equal((1, 1), (pool.countInactive, pool.countActive));
        pools.Release(element);
        Assert.True(Log.Contains(LogLevel.Error, "Internal error. Trying to destroy object that is already released to pool."));
        // The double release is reported but not refused: the same element is now held twice and
        // its release callback has run twice.
        Assert.Equal(2, pool.countInactive);
        Assert.Same(element, pools.Get<List<int>>());
        Assert.Equal(["release", "release", "get"], calls);
        // This takes the second entry for the same element. The pool is then empty, and the next
        // get throws instead of creating an element.
        pools.Get<List<int>>();
        Assert.Throws<InvalidOperationException>(() => pools.Get<List<int>>());
    }
}
