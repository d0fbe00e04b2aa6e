/*
 * Checks ObjectPoolManager, which keeps pools of scene objects by name and pools of plain objects
 * by type. The constructor adds the manager to a "GameManager" host and makes the template that
 * pools copy. Tests then take objects out and return them, mostly through the manager, and look at
 * parent, active state and order. Log lines are read from the fixture, since wrong names are
 * reported there and not thrown.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class ScenePoolTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly ObjectPoolManager _pools;
    readonly SceneObject _template;

    public ScenePoolTests()
    {
        var host = new SceneObject("GameManager");
        // Moves the host off the origin, so a pool root that kept its world placement would show
        // (-5, -6, -7) as local position and not zero.
        host.transform.localPosition = new Vector3(5, 6, 7);
        _pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        _template = SceneObject.CreateDetached("Bullet");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ThePoolRootSitsUnderTheManagerAtItsOrigin()
    {
        var root = _pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.sceneObject.name);
        Assert.Same(_pools.transform, root.parent);
        Assert.Equal(Vector3.Zero, root.localPosition);
        Assert.Equal(Vector3.One, root.localScale);
        Assert.Same(root, _pools.PoolRootObject);
    }

    [Fact]
    public void APoolHandsOutItsInitialObjectsMostRecentlyReturnedFirst()
    {
        // Only the initial size of 3 decides how many objects exist; the 10 beside it does not let
        // a later Get make more.
        var pool = _pools.CreatePool("bullets", 3, 10, _template);
        Assert.Equal(3, pool.PoolRootCount());
        Assert.All(Children(_pools.PoolRootObject), c => Assert.False(c.activeSelf));

        var a = _pools.Get("bullets")!;
        var b = _pools.Get("bullets")!;
        var c = _pools.Get("bullets")!;
        Assert.True(a.activeSelf && b.activeSelf && c.activeSelf);
        Assert.Null(_pools.Get("bullets"));                 // never made on demand

        // Takes the object away from the pool root and moves it, so the release has to re-parent
        // it. Keeping world placement would give (95, -6, -7) under the host at (5, 6, 7); the
        // expected local position stays (100, 0, 0).
        a.transform.SetParent(null);
        a.transform.localPosition = new Vector3(100, 0, 0);
        // Returned as b, then a, so a must come out first.
        _pools.Release("bullets", b);
        _pools.Release("bullets", a);
        Assert.False(a.activeSelf);
        Assert.Same(_pools.PoolRootObject, a.transform.parent);
        Assert.Equal(new Vector3(100, 0, 0), a.transform.localPosition);   // re-parented without keeping world placement
        Assert.Same(a, _pools.Get("bullets"));
        Assert.Same(b, _pools.Get("bullets"));
    }

    [Fact]
    public void AnEmptyPoolWithoutATemplateHoldsOnlyWhatIsReturned()
    {
        // Size 0 and no template mean the pool makes nothing itself; what it hands out has to be
        // released into it first.
        _pools.CreatePool("RichImage", 0, 999, null);
        Assert.Null(_pools.Get("RichImage"));
        var img = new SceneObject("img");
        _pools.Release("RichImage", img);
        Assert.Same(img, _pools.Get("RichImage"));
        Assert.Null(_pools.Get("RichImage"));
    }

    [Fact]
    public void UnknownNamesAreLoggedAsThePoolsSay()
    {
        var o = new SceneObject("stray");
        Assert.Null(_pools.GetPool("nope"));
        Assert.Null(_pools.Get("nope"));
        _pools.Release("nope", o);
        // The three calls with an unknown name leave two errors and one warning, and the texts are
        // matched in full.
        Assert.Equal(2, _f.Log.Sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Invalid pool name specified: nope"));
        Assert.Single(_f.Log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message == "No pool available with name: nope");
        // A release that finds no pool must leave the object untouched, not switch it off.
        Assert.True(o.activeSelf);
    }

    [Fact]
    public void ReturningToAnotherPoolsNameLeavesTheObjectWhereItIs()
    {
        var mine = _pools.CreatePool("mine", 0, 1, _template);
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.transform.SetParent(parent.transform);
        // Calls the pool itself, because the manager would look up a pool called "theirs" and
        // never reach this check.
        mine.ReturnObjectToPool("theirs", o);
        Assert.Single(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message == "Trying to add object to incorrect pool mine ");
        Assert.Same(parent.transform, o.transform.parent);
        Assert.True(o.activeSelf);
        // The refused object was not stored either, so the pool is still empty.
        Assert.Null(mine.NextAvailableObject());
    }

    [Fact]
    public void CreatingAgainReplacesThePool()
    {
        _pools.CreatePool("p", 1, 1, _template);
        // Reusing a name is not an error: later lookups find the new pool.
        var second = _pools.CreatePool("p", 2, 2, _template);
        Assert.Same(second, _pools.GetPool("p"));
    }

    [Fact]
    public void PlainObjectPoolsAreKeyedByType()
    {
        Assert.Null(_pools.GetPool<StringWriter>());
        Assert.Null(_pools.Get<StringWriter>());
        var made = 0;
        // The release callback empties the writer, so the "x" written below is gone once it is
        // returned.
        _pools.CreatePool(() => { made++; return new StringWriter(); }, w => w.GetStringBuilder().Clear());
        var w = _pools.Get<StringWriter>()!;
        w.Write("x");
        _pools.Release(w);
        Assert.Equal("", w.ToString());
        Assert.Same(w, _pools.Get<StringWriter>());
        Assert.Equal(1, made);
        // One writer was made, returned and taken again, so one is active.
        Assert.Equal(1, _pools.GetPool<StringWriter>()!.countActive);
    }

    /// <summary>
    /// Lists direct children only, inactive ones included, which is what waiting pool objects are.
    /// </summary>
    static List<SceneObject> Children(Transform t) =>
        Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).sceneObject).ToList();
}

static class PoolExtensions
{
    public static int PoolRootCount(this SceneObjectPool pool) => pool.poolRoot.childCount;
}
