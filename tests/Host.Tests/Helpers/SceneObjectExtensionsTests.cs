/*
 * Checks the extension methods that switch, find, add and destroy objects and components, called
 * on scene objects, transforms and other components. Several are also called on null or destroyed
 * receivers, where the tests expect a null result or no effect instead of an exception. The
 * destroy test needs the frame driver, because it ticks once before it looks at the outcome.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Helpers;

public sealed class SceneObjectExtensionsTests
{
    readonly FrameDriver _driver = new();

    sealed class Probe : Behaviour { }

    [Fact]
    public void ActivityAndParentActivity()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var probe = child.AddComponent<Probe>();

        probe.SetActiveEx(false);
        Assert.False(child.activeSelf);
        child.SetActiveEx(true);
        Assert.True(child.activeSelf);

        // Acts on the parent of the probe's object, so it is Root that goes inactive.
        probe.SetParentActiveEx(false);
        Assert.False(root.activeSelf);
        root.SetParentActiveEx(true); // a root has no parent: nothing happens
        Assert.False(root.activeSelf);

        probe.SetEnableEx(false);
        Assert.False(probe.enabled);
    }

    [Fact]
    public void ComponentsByPathAndGetOrAdd()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(a.transform);
        var probe = b.AddComponent<Probe>();

        Assert.Same(probe, root.FindChildComponent("a/b", typeof(Probe)));
        Assert.Same(probe, root.transform.FindChildComponent<Probe>("a/b"));
        Assert.Same(probe, root.transform.FindChildComponent("a/b", typeof(Probe)));
        Assert.Null(root.FindChildComponent("a/x", typeof(Probe)));
        // The path is valid, but the object there has no Probe yet; the get-or-add calls below
        // depend on that.
        Assert.Null(root.FindChildComponent("a", typeof(Probe)));
        Assert.Null(((SceneObject?)null).FindChildComponent("a/b", typeof(Probe)));

        var added = a.GetOrAddComponent(typeof(Probe));
        Assert.NotNull(added);
        // Later calls must return the component added above, whichever receiver or overload is
        // used.
        Assert.Same(added, a.transform.GetOrAddComponent(typeof(Probe)));
        Assert.Same(added, a.GetOrAddComponent<Probe>());
        Assert.Null(((Component?)null).GetOrAddComponent(typeof(Probe)));
    }

    [Fact]
    public void DestroySceneObjectAndIsNull()
    {
        var o = new SceneObject("O");
        var probe = o.AddComponent<Probe>();
        Assert.False(o.IsNull());
        probe.DestroySceneObject();
        _driver.Tick();
        Assert.True(o.destroyed);
        Assert.True(o.IsNull());
        // The component goes down with its object, so the same check holds for both.
        Assert.True(probe.IsNull());
        Assert.True(((EngineObject?)null).IsNull());
        o.SetActiveEx(true); // no effect, no failure
        Assert.Null(o.GetOrAddComponent(typeof(Probe)));
    }
}
