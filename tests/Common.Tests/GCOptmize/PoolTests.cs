/*
 * These tests pin down the object pools by their visible results: which instance comes back, how
 * many stay idle, and what is handed to the destroy callbacks. They cover a pool keyed by string,
 * a typed pool with counters, the static list, dictionary and plain pools, and a cache that evicts
 * whole types by recency of use. Most checks compare references, so fresh objects serve as
 * identities. The static pools keep their contents between calls, so the order of Get and Release
 * within that test matters.
 */
using System.Collections.Generic;
using Common.Tests.Support;
using QEL;
using QEL.Utility;

namespace Common.Tests.GCOptmize;

public sealed class PoolTests
{
    private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";

    /// <summary>
    /// The capacity is exceeded by one before a key refuses more: 0 keeps one object and 2 keeps
    /// three.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void KeyedPoolHoldsCapacityPlusOnePerKey(int capacity, int kept)
    {
        var pool = new ObjectPool(capacity);
        var objects = new List<object>();
        for (int i = 0; i < kept; i++)
        {
            var o = new object();
            objects.Add(o);
            Assert.True(pool.Add("k", o));
        }
        Assert.False(pool.Add("k", new object()));
        // Objects come back last in, first out. With three kept, the loop expects index 2, then 1,
        // then 0.
        for (int i = kept - 1; i >= 0; i--)
            Assert.Same(objects[i], pool.Get("k"));
        Assert.Null(pool.Get("k"));
        // The key outlives its objects, so HasKey does not mean that Get will find something.
        Assert.True(pool.HasKey("k"));
    }

    [Fact]
    public void KeyedPoolRefusesEmptyKeysAndAbsentObjects()
    {
        var pool = new ObjectPool(2);
        Assert.False(pool.Add("", new object()));
        Assert.False(pool.Add(null, new object()));
        Assert.False(pool.Add("k", null));
        Assert.Null(pool.Get(""));
        Assert.Null(pool.Get("never"));
    }

    [Fact]
    public void ClearHandsEveryObjectToDisposeOnce()
    {
        var pool = new ObjectPool(5);
        object a = new object(), b = new object(), c = new object();
        pool.Add("x", a);
        pool.Add("x", b);
        pool.Add("y", c);
        var seen = new List<object>();
        pool.Clear(seen.Add);
        Assert.Equal(3, seen.Count);
        Assert.Contains(a, seen);
        Assert.Contains(c, seen);
        Assert.False(pool.HasKey("x"));

        // The pool must stay usable after Clear, and Clear must also work with no callback.
        pool.Add("z", a);
        pool.Clear();
        Assert.False(pool.HasKey("z"));
    }

    [Fact]
    public void GenericPoolCountsAndReusesElements()
    {
        var gets = new List<Item>();
        var releases = new List<Item>();
        var pool = new QEL.Utility.ObjectPool<Item>(gets.Add, releases.Add);
        Item first = pool.Get();
        // The tuple reads all, active, inactive. Releasing moves the element from active to
        // inactive and leaves the total at 1.
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        pool.Release(first);
        Assert.Equal((1, 0, 1), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.Same(first, pool.Get());
        // The get callback runs for the newly created element as well as for the reused one, hence
        // 2 against a single release.
        Assert.Equal(2, gets.Count);
        Assert.Single(releases);

        pool.Clear();
        Assert.Equal(pool.CountAll, pool.CountActive);
    }

    [Fact]
    public void ReleasingTheTopElementAgainIsLoggedAndNotPushed()
    {
        // The double release is reported through the engine log, so a host and a capture are set
        // up first.
        using var host = TestEngine.Start();
        using var console = new ConsoleCapture();
        var pool = new QEL.Utility.ObjectPool<Item>(null, null);
        Item a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(null);

        Assert.Equal(DoubleRelease, Assert.Single(console.Lines));
        Assert.Equal(1, pool.CountInactive);
        // If the second release had pushed the element again, both calls would return the same
        // instance to two owners.
        Item x = pool.Get();
        Item y = pool.Get();
        Assert.NotSame(x, y);
    }

    [Fact]
    public void ListAndDictionaryPoolsHandBackEmptyContainers()
    {
        List<int> list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Release(list);
        // A null release must leave nothing behind, or the next Get would return null instead of
        // the list.
        ListPool<int>.Release(null);
        List<int> again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<int>.Release(again);

        Dictionary<string, int> dict = DictionaryPool<string, int>.Get();
        dict["a"] = 1;
        DictionaryPool<string, int>.Release(dict);
        Assert.Empty(DictionaryPool<string, int>.Get());

        Item item = Pool<Item>.Get();
        // Unlike the container pools, this one does not reset what it takes back, so the 7 is
        // still there.
        item.Value = 7;
        Pool<Item>.Release(item);
        Assert.Equal(7, Pool<Item>.Get().Value);
    }

    [Fact]
    public void CachePoolEvictsTheLeastRecentlyUsedType()
    {
        var destroyed = new List<string>();
        var pool = new CachePool<string, int>(2, 1, null, destroyed.Add);
        pool.Release("A", "a1");
        pool.Release("B", "b1");
        // Getting A moves it ahead of B. Releasing C then makes three types against a limit of
        // two, and B, now last, is evicted with its element.
        Assert.Equal("a1", pool.Get("A", 0));
        pool.Release("C", "c1");

        Assert.Equal(new[] { "b1" }, destroyed);
        Assert.True(pool.HasType("A"));
        Assert.Equal(0, pool.IdleCount("A"));
        Assert.Equal(new[] { "C", "A" }, pool.TypeUseStack);
    }

    [Fact]
    public void CachePoolElementLimitCheckAndCreate()
    {
        var destroyed = new List<string>();
        var pool = new CachePool<string, int>(createFunc: i => "new" + i, destroyFunc: destroyed.Add, cacheCheckFunc: s => s != "bad");
        pool.Release("A", "a1");
        pool.Release("B", "b1");
        // A already has an idle element, so a2 is destroyed, yet the release still moves A to the
        // front.
        pool.Release("A", "a2");
        Assert.Equal(new[] { "a2" }, destroyed);
        Assert.Equal(new[] { "A", "B" }, pool.TypeUseStack);

        // An element that fails the check is destroyed without its type entering the use order.
        pool.Release("Z", "bad");
        Assert.Equal(new[] { "a2", "bad" }, destroyed);
        Assert.Equal(new[] { "A", "B" }, pool.TypeUseStack);

        Assert.Equal("new5", pool.Get("Q", 5));
        Assert.Equal(new[] { "A", "B" }, pool.TypeUseStack);

        var zero = new CachePool<string, int>(100, 0, null, destroyed.Add);
        zero.Release("T", "t1");
        zero.Release("T", "t2");
        // An element limit of 0 still keeps one idle element; the second is destroyed.
        Assert.Equal(1, zero.IdleCount("T"));
        Assert.Equal("t2", destroyed[^1]);

        destroyed.Clear();
        pool.ClearAll();
        Assert.Equal(new[] { "a1", "b1" }, destroyed.ToArray().OrderedCopy());
        Assert.Empty(pool.TypeUseStack);
        Assert.Null(new CachePool<string, int>().Get("none", 0));
    }

    public sealed class Item
    {
        public int Value;
    }
}

internal static class SortExtensions
{
    public static string[] OrderedCopy(this string[] a)
    {
        // Sorting a clone leaves the caller's array in its order.
        var copy = (string[])a.Clone();
        System.Array.Sort(copy, System.StringComparer.Ordinal);
        return copy;
    }
}
