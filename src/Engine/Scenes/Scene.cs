namespace Vantor.Engine;

/// <summary>A set of root objects, loaded from a scene file or created in code.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];
    static int _nextHandle;

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }

    /// <summary>The content path the scene was loaded from ("" for scenes made in code).</summary>
    public string path { get; }

    public int handle { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public SceneObject[] GetRootObjects() => [.. roots];

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    internal void AddRoot(SceneObject o)
    {
        o._scene = this;
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        if (o._scene == this) o._scene = null;
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        var current = roots.IndexOf(o);
        if (current < 0) return;
        index = Math.Clamp(index, 0, roots.Count - 1);
        roots.RemoveAt(current);
        roots.Insert(index, o);
    }

    public override string ToString() => $"Scene '{name}'";
}
