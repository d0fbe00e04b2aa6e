/*
 * Checks the small scene components: pause reporting to Lua, objects that survive a scene load,
 * the root node cloned once, activation at start, and the Singleton base. Tests register scenes in
 * the fixture, ask SceneManager to load one and tick the driver before looking at the result.
 * Several components act on Awake, so their objects are switched off while fields are set. Static
 * state such as IsHaveRootNode outlives a test and is reset by hand.
 */
using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class SceneUtilityTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseAndResumeReachLuaOncePerChange(bool startPaused)
    {
        var paused = startPaused;
        // The delegate reads the local variable, so flipping paused below changes what the
        // component sees on its next tick.
        ApplicationState.PausedSource = () => paused;
        new SceneObject("Events").AddComponent<ApplicationEvent>();
        // Runs more frames than there are changes, so a component that reported on each frame
        // would add extra entries.
        _f.Driver.Tick(2);
        List<string> expected = paused ? ["Game.OnToBackground"] : [];
        Assert.Equal(expected, _f.LuaCalls);

        paused = !paused;
        _f.Driver.Tick(3);
        paused = !paused;
        _f.Driver.Tick();
        // Two flips have brought paused back to its starting value, so it tells which row is
        // running. Starting paused gives three calls, starting unpaused gives two.
        expected = paused
            ? ["Game.OnToBackground", "Game.OnToForeground", "Game.OnToBackground"]
            : ["Game.OnToBackground", "Game.OnToForeground"];
        Assert.Equal(expected, _f.LuaCalls);
    }

    [Fact]
    public void WithoutLuaPauseCallsDoNothing()
    {
        // With no handler a pause has nobody to go to, and must neither throw nor log an error.
        LuaCallBridge.Handler = null;
        var paused = false;
        ApplicationState.PausedSource = () => paused;
        new SceneObject("Events").AddComponent<ApplicationEvent>();
        paused = true;
        _f.Driver.Tick(2);
        Assert.Empty(_f.LuaCalls);
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    const string Next = "Assets/Scenes/Next";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DontDestroyKeepsItsObjectAcrossSceneLoads(bool initActive)
    {
        _f.Scenes.Add(Next, () => [SceneObject.CreateDetached("InNext")]);
        var o = new SceneObject("Kept");
        // An inactive object holds back Awake. On an active one it would run inside AddComponent,
        // before bInitActive is set.
        o.SetActive(false);
        o.AddComponent<DontDestroy>().bInitActive = initActive;
        var other = new SceneObject("Dropped");
        o.SetActive(true);   // created (Awake) on first activation

        SceneManager.LoadScene(Next);
        _f.Driver.Tick();

        Assert.True(EngineObject.IsAlive(o));
        // The object survives in both rows; bInitActive decides only whether it is active
        // afterwards.
        Assert.Equal(initActive, o.activeSelf);
        // The control: an object without the component goes away with its scene.
        Assert.True(other.destroyed);
    }

    [Fact]
    public void DontDestroyCanvasKeepsItsObject()
    {
        _f.Scenes.Add(Next, () => []);
        var o = new SceneObject("Canvas");
        o.AddComponent<DontDestroyCanvas>();
        SceneManager.LoadScene(Next);
        _f.Driver.Tick();
        Assert.True(EngineObject.IsAlive(o));
    }

    [Fact]
    public void TheChildRootNodeIsClonedOncePerProcess()
    {
        // The flag is static, so a value left by earlier code would stop the clone from being
        // made. It is cleared again at the end for the same reason.
        DontDesChildRootNode.IsHaveRootNode = false;
        var template = SceneObject.CreateDetached("RootTemplate");
        SceneObject.CreateDetached("Child").transform.SetParent(template.transform);
        // Builds a new holder per load around the one shared template, so the second load brings a
        // component that has not cloned anything itself.
        IReadOnlyList<SceneObject> Scene()
        {
            var holder = SceneObject.CreateDetached("Holder");
            holder.AddComponent<DontDesChildRootNode>().RootNode = template;
            return [holder];
        }
        _f.Scenes.Add(Next, Scene);

        SceneManager.LoadScene(Next);
        _f.Driver.Tick(2);
        SceneManager.LoadScene(Next);
        _f.Driver.Tick(2);

        var clones = SceneObject.FindObjectsOfType<DontDesChildRootNode>().Length;
        Assert.Equal(1, clones);   // one holder: the one of the scene loaded last
        // Clones live in the scene that loads do not clear, and are told apart by name. One root
        // after two loads shows that the second holder made none.
        var roots = SceneManager.dontDestroyOnLoadScene.GetRootObjects().Where(r => r.name == DontDesChildRootNode.CloneName).ToList();
        Assert.Single(roots);
        Assert.NotNull(roots[0].transform.Find("Child"));
        Assert.True(DontDesChildRootNode.IsHaveRootNode);
        DontDesChildRootNode.IsHaveRootNode = false;
    }

    [Fact]
    public void StartInitActivatesItsNode()
    {
        var node = new SceneObject("Node");
        node.SetActive(false);
        var o = new SceneObject("Init");
        // Kept inactive until loadNode is set, so the component cannot run before it has its node.
        o.SetActive(false);
        o.AddComponent<StartInit>().loadNode = node;
        Assert.False(node.activeSelf);
        o.SetActive(true);
        Assert.True(node.activeSelf);
        new SceneObject("Empty").AddComponent<StartInit>();   // no node: nothing to do
    }

    sealed class OnlyOne : Singleton<OnlyOne> { }

    [Fact]
    public void SingletonFindsOrMakesTheOneInstance()
    {
        // No instance exists in the scene, so reading the property makes one on a new object named
        // after the type.
        var made = Singleton<OnlyOne>.Instance!;
        Assert.Equal("(singleton) " + typeof(OnlyOne).FullName, made.sceneObject.name);
        Assert.True(_f.Log.Sink.Contains("[Singleton] An instance of " + typeof(OnlyOne) + " is needed in the scene, so '", LogLevel.Info));
        Assert.Same(made, Singleton<OnlyOne>.Instance);

        // Kills the instance found before, so the next read has to search again, and must find the
        // placed one instead of making another.
        EngineObject.DestroyImmediate(made.sceneObject);
        var placed = new SceneObject("Placed").AddComponent<OnlyOne>();
        Assert.Same(placed, Singleton<OnlyOne>.Instance);

        EngineObject.DestroyImmediate(placed.sceneObject);
        // With two instances present the first is still returned, and the fault shows only as a
        // logged error.
        var a = new SceneObject("A").AddComponent<OnlyOne>();
        new SceneObject("B").AddComponent<OnlyOne>();
        Assert.Same(a, Singleton<OnlyOne>.Instance);
        Assert.True(_f.Log.Sink.Contains(
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.",
            LogLevel.Error));
    }
}
