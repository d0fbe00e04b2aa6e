/*
 * Exercises the static SceneManager: loading in single and additive mode, unloading, the active
 * scene, and moving objects between scenes. CodeSceneSource builds each scene from its name, and
 * the constructor installs it before a test runs. Probe components write their life-cycle calls to
 * the static Journal as "object.Method", so a test can compare the exact order of a load or
 * unload. The driver is ticked where work is put off, as with asynchronous loads and Destroy.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

/// <summary>Scenes built by code, for the scene manager's tests.</summary>
sealed class CodeSceneSource : ISceneSource
{
    /// <summary>
    /// "A" yields ARoot with the child AChild, each carrying a Probe. Just the root is returned, as
    /// the child comes along through its parent. A name starting with "missing" gives null, with
    /// both out values already set, since the language demands them on every return.
    /// </summary>
    public IReadOnlyList<SceneObject>? Load(string nameOrPath, out string name, out string path)
    {
        name = nameOrPath;
        path = "Assets/Scenes/" + nameOrPath + ".scene";
        if (nameOrPath.StartsWith("missing", StringComparison.Ordinal)) return null;
        // Detached objects keep their probes silent until they enter a scene, so the Awake entries
        // in the journal come from the load and not from this method.
        var root = SceneObject.CreateDetached(nameOrPath + "Root");
        root.AddComponent<Probe>();
        var child = SceneObject.CreateDetached(nameOrPath + "Child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        return [root];
    }
}

public class SceneTests
{
    readonly FrameDriver _driver = new();

    public SceneTests()
    {
        Journal.Clear();
        SceneManager.source = new CodeSceneSource();
    }

    [Fact]
    public void SingleLoadReplacesScenesAndKeepsSurvivors()
    {
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}");
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Probe>();
        // Drops the Awake and OnEnable entries of Keeper and Doomed, so the next comparison sees
        // the load alone.
        Journal.Clear();

        var a = SceneManager.LoadScene("A")!;
        // The old scene is torn down before the new one wakes, and each new object gets Awake and
        // OnEnable before its child does. Keeper has no entry because it isn't touched.
        Assert.Equal("Doomed.OnDisable Doomed.OnDestroy ARoot.Awake ARoot.OnEnable AChild.Awake AChild.OnEnable", Journal.Text);
        Assert.True(doomed.destroyed);
        Assert.False(keeper.destroyed);
        Assert.Same(SceneManager.dontDestroyOnLoadScene, keeper.scene);
        Assert.Same(a, SceneManager.activeScene);
        Assert.Equal(["ARoot"], a.GetRootObjects().Select(o => o.name));

        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive)!;
        Assert.Same(a, SceneManager.activeScene);
        // A and B make 2, so the scene that holds Keeper isn't counted. Find below takes a bare
        // name at any depth as well as a path from the root.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("AChild"));
        Assert.NotNull(SceneObject.Find("BRoot/BChild"));
        Assert.Same(b, SceneObject.Find("BChild")!.scene);

        SceneManager.LoadScene("C");
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("AChild"));
        Assert.Null(SceneObject.Find("BChild"));
        Assert.False(a.isLoaded);
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.Equal(["A:Single", "B:Additive", "C:Single"], loaded);
    }

    [Fact]
    public void AMissingSceneIsAnErrorAndLeavesTheLoadedScenes()
    {
        using var log = new TestLog();
        SceneManager.LoadScene("A");
        // This is a single-mode load, which would normally replace A. ARoot must survive, so the
        // source has to be asked before anything is unloaded.
        Assert.Null(SceneManager.LoadScene("missingOne"));
        Assert.True(log.Sink.Contains("missingOne", LogLevel.Error));
        Assert.NotNull(SceneObject.Find("ARoot"));
    }

    [Fact]
    public void UnloadingAnAdditiveSceneDestroysOnlyItsObjects()
    {
        SceneManager.LoadScene("A");
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive)!;
        Journal.Clear();
        SceneManager.UnloadScene(b);
        // Unloading disables the whole tree first and then destroys it, unlike loading, where the
        // two calls come in pairs per object.
        Assert.Equal("BRoot.OnDisable BChild.OnDisable BRoot.OnDestroy BChild.OnDestroy", Journal.Text);
        Assert.NotNull(SceneObject.Find("ARoot"));
    }

    [Fact]
    public void AsyncLoadCompletesOnTheNextFrame()
    {
        // The call merely queues the load: no object exists until the tick. The cast gives access
        // to the loaded scene.
        var op = (SceneLoadOperation)SceneManager.LoadSceneAsync("A");
        Assert.False(op.isDone);
        Assert.Null(SceneObject.Find("ARoot"));
        _driver.Tick();
        Assert.True(op.isDone);
        Assert.Equal("A", op.scene!.name);
        Assert.NotNull(SceneObject.Find("ARoot"));
    }

    [Fact]
    public void PendingDestructionHappensAtTheEndOfTheFrame()
    {
        var o = new SceneObject("O");
        var p = o.AddComponent<Probe>();
        var seenInLateUpdate = false;
        // LateUpdate follows Update in the same frame, when Destroy has been requested but not yet
        // carried out, so Find must still return the object.
        _driver.Loop.AddHook(FramePhase.LateUpdate, () => seenInLateUpdate = SceneObject.Find("O") is not null);
        p.onUpdate = _ => EngineObject.Destroy(o);
        _driver.Tick();
        Assert.True(seenInLateUpdate);
        Assert.True(o.destroyed);
        Assert.Empty(SceneManager.activeScene.GetRootObjects());
    }

    [Fact]
    public void ADetachedTreeComesAliveWhenMovedIntoAScene()
    {
        var a = SceneManager.LoadScene("A")!;
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive)!;
        var o = SceneObject.CreateDetached("D");
        o.AddComponent<Probe>();
        Assert.Null(o.scene);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("D."));
        SceneManager.MoveObjectToScene(o, b);
        Assert.Same(b, o.scene);
        Assert.True(o.activeInHierarchy);
        Assert.Contains("D.Awake", Journal.Lines);
        // The move also hands over ownership: unloading A destroys the object although it first
        // came alive in B.
        SceneManager.MoveObjectToScene(o, a);
        Assert.Same(a, o.scene);
        SceneManager.UnloadScene(a);
        Assert.True(o.destroyed);
    }

    [Fact]
    public void NewObjectsGoToTheActiveScene()
    {
        SceneManager.LoadScene("A");
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive)!;
        // Needed because an additive load leaves A as the active scene.
        Assert.True(SceneManager.SetActiveScene(b));
        Assert.Same(b, new SceneObject("N").scene);
    }
}
