/*
 * Checks how AppFacade adds, finds and removes managers by name, and how a View reaches managers
 * and messages through it. Managers are added as components of the scene object named
 * "GameManager", so a test that adds one creates that object first. AppFacade.Instance is shared
 * by the tests, which is why the class joins the engine collection and disposes a new BootFixture
 * after each test.
 */
using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class ManagerRegistryTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class CountingManager : Manager
    {
        /// <summary>
        /// Static because Awake runs inside AddManager, before the test holds an instance to ask.
        /// It outlives a test, so it is set to 0 before use.
        /// </summary>
        public static int Awakened;
        protected override void Awake() => Awakened++;
    }

    sealed class OtherManager : Manager { }

    [Fact]
    public void AddingByTypeRunsCreationAtOnceAndReturnsTheRegisteredManagerAfter()
    {
        var host = new SceneObject("GameManager");
        CountingManager.Awakened = 0;
        var first = AppFacade.Instance.AddManager<CountingManager>("Counting");
        Assert.Equal(1, CountingManager.Awakened);           // creation code ran inside the add
        Assert.Same(host, first.sceneObject);

        // A name already taken returns the registered manager: there is still one component and
        // the Awake count stays at 1.
        var again = AppFacade.Instance.AddManager<CountingManager>("Counting");
        Assert.Same(first, again);
        Assert.Single(host.GetComponents<CountingManager>());
        Assert.Equal(1, CountingManager.Awakened);
        Assert.Same(first, AppFacade.Instance.GetManager<CountingManager>("Counting"));
        // The name alone picks the entry, which is then cast to the requested type, so a wrong
        // type throws instead of replacing the manager.
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.AddManager<OtherManager>("Counting"));
    }

    [Fact]
    public void WithoutTheHostObjectAddingAManagerFails()
    {
        new SceneObject("NotTheGameManager");
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<OtherManager>("Other"));
        // The failed add must not leave an entry behind under the name.
        Assert.Null(AppFacade.Instance.GetManager<OtherManager>("Other"));
    }

    [Fact]
    public void TheHostObjectIsFoundAgainAfterItWasDestroyed()
    {
        var a = new SceneObject("GameManager");
        Assert.Same(a, AppFacade.Instance.AppGameManager);
        // Takes effect without a tick, so a reference kept from the first lookup is dead by the
        // time the second one runs.
        EngineObject.DestroyImmediate(a);
        var b = new SceneObject("GameManager");
        Assert.Same(b, AppFacade.Instance.AppGameManager);
    }

    [Fact]
    public void RemovingAComponentManagerDestroysIt()
    {
        new SceneObject("GameManager");
        var m = AppFacade.Instance.AddManager<OtherManager>("Other");
        AppFacade.Instance.RemoveManager("Other");
        // The destroyed flag is read only after a frame has run, unlike after DestroyImmediate.
        _f.Driver.Tick();
        Assert.True(m.destroyed);
        Assert.Null(AppFacade.Instance.GetManager<OtherManager>("Other"));
    }

    sealed class CachingView : View
    {
        public ObjectPoolManager? Pools => ObjPoolManager;
        public void Listen(params string[] names) => RegisterMessage(this, [.. names]);
        public void Stop(params string[] names) => RemoveMessage(this, [.. names]);
        public readonly List<string> Heard = [];
        public override void OnMessage(IMessage message) => Heard.Add(message.Name);
    }

    [Fact]
    public void BaseFindsManagersByNameAndAgainAfterTheyWereDestroyed()
    {
        var host = new SceneObject("GameManager");
        var view = new SceneObject("View").AddComponent<CachingView>();
        // This null must not be remembered, or the manager added next would stay invisible to the
        // view.
        Assert.Null(view.Pools);
        var first = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Assert.Same(first, view.Pools);

        AppFacade.Instance.RemoveManager(ManagerName.ObjectPool);
        _f.Driver.Tick();
        var second = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Assert.Same(second, view.Pools);
        Assert.Same(host, second.sceneObject);
    }

    [Fact]
    public void ViewsReceiveTheMessagesTheyRegisteredFor()
    {
        var view = new SceneObject("View").AddComponent<CachingView>();
        view.Listen("ManagerRegistryTests.A", "ManagerRegistryTests.B");
        // B is registered and then taken off, so of the two messages sent only A may reach Heard.
        view.Stop("ManagerRegistryTests.B");
        AppFacade.Instance.SendMessageCommand("ManagerRegistryTests.A");
        AppFacade.Instance.SendMessageCommand("ManagerRegistryTests.B");
        Assert.Equal(["ManagerRegistryTests.A"], view.Heard);
        view.Stop("ManagerRegistryTests.A");
    }
}
