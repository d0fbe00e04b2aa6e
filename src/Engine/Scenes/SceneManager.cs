namespace Vantor.Engine;

/// <summary>Loading, unloading and looking up scenes of the current engine loop.</summary>
public static class SceneManager
{
    static SceneSet Set => EngineLoop.Current.scenes;

    /// <summary>Where LoadScene finds scenes by name or path (the content folder until the asset system takes over).</summary>
    public static ISceneSource? source
    {
        get => Set.source;
        set => Set.source = value;
    }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Set.sceneLoaded += value;
        remove => Set.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Set.sceneUnloaded += value;
        remove => Set.sceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene>? activeSceneChanged
    {
        add => Set.activeSceneChanged += value;
        remove => Set.activeSceneChanged -= value;
    }

    /// <summary>The scene new objects go into.</summary>
    public static Scene activeScene => Set.SceneForNewObjects();

    public static Scene GetActiveScene() => activeScene;

    public static bool SetActiveScene(Scene scene) => Set.SetActive(scene);

    /// <summary>The scene that holds objects marked to survive scene loads.</summary>
    public static Scene dontDestroyOnLoadScene => Set.survivors;

    /// <summary>Loaded scenes, not counting the survivors' scene.</summary>
    public static int sceneCount => Set.loaded.Count;

    public static Scene GetSceneAt(int index) => Set.loaded[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Set.loaded)
            if (s.name == name) return s;
        return null;
    }

    public static Scene? GetSceneByPath(string path)
    {
        foreach (var s in Set.loaded)
            if (s.path == path) return s;
        return null;
    }

    public static Scene CreateScene(string name) => Set.Create(name, "");

    /// <summary>
    /// Loads a scene now. Single unloads every loaded scene first (their objects get OnDisable and
    /// OnDestroy; survivors stay) and makes the new one active. Returns null (and logs) when the scene
    /// cannot be found or read; the loaded scenes are then left as they were.
    /// </summary>
    public static Scene? LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => Set.Load(nameOrPath, mode);

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation();
        MainThread.Post(() =>
        {
            op.scene = Set.Load(nameOrPath, mode);
            op.Complete();
        });
        return op;
    }

    public static void UnloadScene(Scene scene) => Set.Unload(scene);

    /// <summary>
    /// Moves a root object (or a detached tree, which then comes alive) to the root of <paramref name="scene"/>.
    /// </summary>
    public static void MoveObjectToScene(SceneObject root, Scene scene)
    {
        if (root.destroyed || root.transform.parent is not null)
        {
            Log.Error($"MoveObjectToScene: '{root.GetPath()}' is destroyed or not a root");
            return;
        }
        if (!scene.isLoaded)
        {
            Log.Error($"MoveObjectToScene: {scene} is not loaded");
            return;
        }
        if (root._scene == scene) return;
        root._scene?.RemoveRoot(root);
        scene.AddRoot(root);
        root.RefreshLive();
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation { scene = scene };
        MainThread.Post(() =>
        {
            Set.Unload(scene);
            op.Complete();
        });
        return op;
    }
}

/// <summary>A scene load or unload in progress; <see cref="scene"/> is set when done (null if the load failed).</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    public Scene? scene;
}
