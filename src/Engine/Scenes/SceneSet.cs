/*
 * Keeps the loaded scenes of a loop, the active one among them, and a separate scene for survivors
 * that stays out of the loaded list. Load takes detached root objects from the source, unloads the
 * old scenes in Single mode, registers the new scene, attaches the roots and only then brings them
 * live. Unload destroys a scene's roots and picks another active scene if one remains. The
 * searches walk live objects, going through the survivors' scene last.
 */
namespace Vantor.Engine;

/// <summary>The loaded scenes of one engine loop; <see cref="SceneManager"/> is its public face.</summary>
internal sealed class SceneSet
{
    readonly List<Scene> _loaded = [];
    Scene? _active;
    Scene? _survivors;

    public ISceneSource? source;
    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene?, Scene>? activeSceneChanged;

    public IReadOnlyList<Scene> loaded => _loaded;

    public Scene? active => _active;

    /// <summary>
    /// Made on first use and never added to _loaded, so a Single load passes it by; SetActive and
    /// Unload also refuse it.
    /// </summary>
    public Scene survivors => _survivors ??= new Scene("DontDestroyOnLoad", "");

    public Scene SceneForNewObjects()
    {
        // Create only registers a scene, so SetActive must follow. This runs before any scene
        // exists or after the last one was unloaded.
        if (_active is null || !_active.isLoaded) SetActive(Create("Untitled", ""));
        return _active!;
    }

    public Scene Create(string name, string path)
    {
        var s = new Scene(name, path);
        _loaded.Add(s);
        return s;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.isLoaded || scene == _survivors) return false;
        var old = _active;
        _active = scene;
        // Raised after _active has changed, so handlers already read the new scene; setting the
        // same scene again returns true without an event.
        if (old != scene) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Every loaded scene, the survivors' scene last.</summary>
    public IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in _loaded) yield return s;
        if (_survivors is not null) yield return _survivors;
    }

    public void MoveToSurvivors(SceneObject root)
    {
        var target = survivors;
        if (root._scene == target) return;
        // Must come before AddRoot, which overwrites _scene and would lose the link to the old
        // scene's list.
        root._scene?.RemoveRoot(root);
        target.AddRoot(root);
        root.RefreshLive();
    }

    public Scene? Load(string nameOrPath, LoadSceneMode mode)
    {
        if (source is null)
        {
            Log.Error($"LoadScene '{nameOrPath}': no scene source is set");
            return null;
        }
        IReadOnlyList<SceneObject>? roots;
        string name, path;
        // The source is read before anything is unloaded, so a failed load leaves the present
        // scenes untouched.
        try
        {
            roots = source.Load(nameOrPath, out name, out path);
        }
        catch (Exception e)
        {
            Log.Error($"LoadScene '{nameOrPath}': {e.Message}");
            return null;
        }
        if (roots is null)
        {
            Log.Error($"LoadScene '{nameOrPath}': no such scene");
            return null;
        }
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        var scene = Create(name, path);
        if (mode == LoadSceneMode.Single || _active is null || !_active.isLoaded) SetActive(scene);
        foreach (var r in roots)
        {
            if (r._destroyed) continue;
            scene.AddRoot(r);
        }
        if (mode == LoadSceneMode.Single) Time.MarkLevelLoad();
        // A separate pass after attaching, so code that runs as one root goes live finds the
        // scene's root list complete.
        foreach (var r in roots) r.RefreshLive();
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e, $"sceneLoaded handler for '{scene.name}'"); }
        return scene;
    }

    /// <summary>Destroys the scene's objects now (OnDisable, OnDestroy) and forgets the scene.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.isLoaded || scene == _survivors) return;
        // Cleared first, so a nested Unload of this scene from a destroy callback returns at the
        // guard above.
        scene.isLoaded = false;
        foreach (var r in scene.roots.ToArray()) r.DestroyNow();
        scene.roots.Clear();
        _loaded.Remove(scene);
        if (_active == scene)
        {
            // Cleared before the fallback, so unloading active A while B remains raises
            // activeSceneChanged(null, B). With no scene left it stays null and no event is
            // raised.
            _active = null;
            if (_loaded.Count > 0) SetActive(_loaded[0]);
        }
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, $"sceneUnloaded handler for '{scene.name}'"); }
    }

    public SceneObject? FindObject(string nameOrPath)
    {
        // "/Level/Door/Handle" splits into root "Level" and rest "Door/Handle"; when a root of
        // that name lacks a live match, the search goes on to the next.
        if (nameOrPath.Contains('/'))
        {
            var p = nameOrPath.AsSpan();
            if (p.Length > 0 && p[0] == '/') p = p[1..];
            var slash = p.IndexOf('/');
            var first = slash < 0 ? p : p[..slash];
            var rest = slash < 0 ? "" : p[(slash + 1)..].ToString();
            foreach (var s in AllLoaded())
                foreach (var r in s.roots)
                {
                    if (!r._live || !first.SequenceEqual(r.name)) continue;
                    var t = rest.Length == 0 ? r.transform : r.transform.Find(rest);
                    if (t is not null && t.sceneObject._live) return t.sceneObject;
                }
            return null;
        }
        foreach (var s in AllLoaded())
            foreach (var r in s.roots)
            {
                var found = FindActive(r, nameOrPath);
                if (found is not null) return found;
            }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        // An object that is not live hides its whole subtree; otherwise the search is depth first,
        // parent before children.
        if (!o._live) return null;
        if (o.name == name) return o;
        var ch = o.transform._children;
        if (ch is null) return null;
        foreach (var c in ch)
        {
            var f = FindActive(c.sceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }
}
