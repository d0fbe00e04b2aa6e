/*
 * Checks the pools for plain C# objects and the two-key dictionary, none of which needs a scene or
 * a frame tick. ObjectPool is given its creation and release callbacks by the test, while ListPool
 * and DictionaryPool are static and clear what is returned to them. Their state belongs to the
 * type arguments, so a test that counts uses a private element type.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Boot;

public sealed class PoolTests
{
    const string AlreadyReleased = "Internal error. Trying to destroy object that is already released to pool.";

    sealed class Item { }

    [Fact]
    public void CountsFollowGetsAndReleases()
    {
        var released = new List<Item>();
        var pool = new ObjectPool<Item>(() => new Item(), released.Add);
        var a = pool.Get()!;
        var b = pool.Get()!;
        var c = pool.Get()!;
        // Active is what was made less what lies in the pool: 3 - 0 = 3 here, and 3 - 2 = 1 after
        // two releases.
        Assert.Equal((3, 3, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(b);
        pool.Release(a);
        Assert.Equal((3, 1, 2), (pool.countAll, pool.countActive, pool.countInactive));
        // The callback runs once per release in the order of the calls, b then a, while Get hands
        // them out the other way round.
        Assert.Equal([b, a], released);

        Assert.Same(a, pool.Get());     // the most recently returned first
        Assert.Same(b, pool.Get());
        Assert.NotSame(c, pool.Get());  // empty again: a new one
        Assert.Equal(4, pool.countAll);
    }

    [Fact]
    public void ReleasingTheTopElementAgainIsLoggedAndRefused()
    {
        var releases = 0;
        var pool = new ObjectPool<Item>(() => new Item(), _ => releases++);
        var a = pool.Get()!;
        var b = pool.Get()!;
        pool.Release(a);
        // Capture starts after the valid release, so the single error belongs to the repeated one.
        using var log = new TestLog();
        pool.Release(a);
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message == AlreadyReleased);
        // The refused release neither runs the callback nor stores a second time, so both numbers
        // stay at 1.
        Assert.Equal((1, 1), (releases, pool.countInactive));
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());  // a was handed out once only
        _ = b;
    }

    [Fact]
    public void APoolWithoutACreationFunctionHandsOutNothingWhenEmpty()
    {
        // With no creation function an empty pool returns null and counts nothing, yet it still
        // accepts an object made elsewhere and hands it out once.
        var pool = new ObjectPool<Item>(null, null);
        Assert.Null(pool.Get());
        Assert.Equal((0, 0), (pool.countAll, pool.countActive));
        var given = new Item();
        pool.Release(given);
        Assert.Same(given, pool.Get());
        Assert.Null(pool.Get());
    }

    // A type of its own so the process-wide list pool starts empty for this test.
    sealed class ListElement { }

    [Fact]
    public void ListPoolCountsActiveAndClearsOnRelease()
    {
        var a = ListPool<ListElement>.Get();
        ListPool<ListElement>.Get();
        ListPool<ListElement>.Get();
        a.Add(new ListElement());
        ListPool<ListElement>.Release(a);
        // Three lists were handed out and one came back: 3 - 1 = 2.
        Assert.Equal(2, ListPool<ListElement>.countActive);
        // The pool clears the very list the caller still holds, so a list must not be used after
        // its release.
        Assert.Empty(a);
        Assert.Same(a, ListPool<ListElement>.Get());
    }

    /// <summary>
    /// A private key type gives this test its own static pool, so the count of 1 below includes
    /// nobody else's dictionaries.
    /// </summary>
    sealed class DictKey { }

    [Fact]
    public void DictionaryPoolMakesAndClears()
    {
        var d = DictionaryPool<DictKey, int>.Get();
        d[new DictKey()] = 1;
        DictionaryPool<DictKey, int>.Release(d);
        Assert.Empty(d);
        Assert.Same(d, DictionaryPool<DictKey, int>.Get());
        Assert.Equal(1, DictionaryPool<DictKey, int>.countActive);
    }

    [Fact]
    public void MultiKeyDictionaryCreatesInnerDictionariesOnIndexing()
    {
        var m = new MultiKeyDictionary<string, int, string>();
        Assert.False(m.ContainsKey("a", 1));
        Assert.False(m.ContainsKey("a"));          // asking does not create
        m["a"][1] = "one";
        Assert.True(m.ContainsKey("a", 1));
        Assert.False(m.ContainsKey("a", 2));
        Assert.Empty(m["b"]);
        Assert.True(m.ContainsKey("b"));           // indexing does
        // Count is the number of outer keys, so "b" counts although its inner dictionary is empty.
        Assert.Equal(2, m.Count);
    }
}
