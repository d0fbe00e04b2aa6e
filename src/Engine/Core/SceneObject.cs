using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// A named node of a scene: it always has a <see cref="Transform"/> (the first component) and any number of
/// other components. An object takes part in the lifecycle while it is active in the hierarchy: its own flag
/// and every ancestor's are on, and its root sits in a loaded scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(2);
    internal Transform _transform;
    /// <summary>The canvas on this object, if it has one (canvas change marks look for it on the way up).</summary>
    internal UI.Canvas? uiCanvas;
    bool _activeSelf = true;
    internal bool _live;
    bool _destroying;
    int _layer;
    /// <summary>Set on roots only; null while a tree is detached (templates, trees under construction).</summary>
    internal Scene? _scene;

    public SceneObject() : this("New Object") { }

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public SceneObject(string name) : this(name, EngineLoop.Current.scenes.SceneForNewObjects()) { }

    /// <summary>Creates an object with the given components (a Transform subclass among them becomes its transform).</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, (Scene?)null)
    {
        foreach (var t in componentTypes) AddComponent(t);
        EngineLoop.Current.scenes.SceneForNewObjects().AddRoot(this);
        RefreshLive();
    }

    internal SceneObject(string name, Scene? scene)
    {
        this.name = name;
        _transform = new Transform { _sceneObject = this };
        components.Add(_transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            RefreshLive();
        }
    }

    /// <summary>Creates an object that belongs to no scene: it stays inactive in the hierarchy until placed in one.</summary>
    public static SceneObject CreateDetached(string name) => new(name, (Scene?)null);

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _live;

    /// <summary>The scene the object's root belongs to, or null for a detached tree.</summary>
    public Scene? scene => _transform.root.sceneObject._scene;

    public int layer
    {
        get => _layer;
        set => _layer = value;
    }

    /// <summary>Sets the layer of this object and every descendant, inactive ones included.</summary>
    public void SetLayerRecursively(int layer)
    {
        _layer = layer;
        var ch = _transform._children;
        if (ch is null) return;
        foreach (var c in ch) c.sceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Sets the own flag without running the lifecycle; for trees that are still detached.</summary>
    internal void SetActiveSelfDetached(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        UI.Canvas.MarkChanged(_transform);
        RefreshLive();
    }

    // ---- activation ------------------------------------------------------------------------------

    internal void RefreshLive()
    {
        var parent = _transform._parent;
        var should = _activeSelf && !_destroying && !_destroyed &&
                     (parent is not null ? parent.sceneObject._live : _scene is not null && _scene.isLoaded);
        if (should == _live) return;
        if (should) GoLive();
        else GoDormant();
    }

    void GoLive()
    {
        _live = true;
        var n = components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(comps);
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (comps[i] is Behaviour b && !b._destroyed) b.BecomeLive();
                if (!_live) return;
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, true); }
        ForEachChild(static c => c.RefreshLive());
    }

    void GoDormant()
    {
        _live = false;
        var n = components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(comps);
        try
        {
            for (var i = 0; i < n; i++)
                if (comps[i] is Behaviour b && !b._destroyed) b.BecomeDormant();
        }
        finally { ArrayPool<Component>.Shared.Return(comps, true); }
        ForEachChild(static c => c.RefreshLive());
    }

    /// <summary>Visits a snapshot of the children, so callbacks may re-parent or destroy them safely.</summary>
    void ForEachChild(Action<SceneObject> visit)
    {
        var ch = _transform._children;
        if (ch is null || ch.Count == 0) return;
        var n = ch.Count;
        var snap = ArrayPool<Transform>.Shared.Rent(n);
        ch.CopyTo(snap);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = snap[i];
                if (c._parent == _transform && !c._destroyed) visit(c.sceneObject);
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(snap, true); }
    }

    /// <summary>Tells the behaviours of this object and its descendants that their parent chain changed.</summary>
    internal void NotifyParentChanged()
    {
        if (!_live) return;
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour { _awoken: true, _destroyed: false } b) continue;
            try { b.OnTransformParentChanged(); }
            catch (Exception e) { Behaviour.LogLifecycleError(b, nameof(Behaviour.OnTransformParentChanged), e); }
        }
        ForEachChild(static c => c.NotifyParentChanged());
    }

    internal void NotifyChildrenChanged()
    {
        if (!_live) return;
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour { _awoken: true, _destroyed: false } b) continue;
            try { b.OnTransformChildrenChanged(); }
            catch (Exception e) { Behaviour.LogLifecycleError(b, nameof(Behaviour.OnTransformChildrenChanged), e); }
        }
    }

    // ---- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component; when the object is active in the hierarchy its Awake and OnEnable run before this
    /// returns. Adding a Transform subclass replaces the plain transform, keeping pose, parent and children.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"AddComponent({type.Name}) on destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = ComponentFactory.Create(type);
        c._sceneObject = this;
        components.Add(c);
        if (_live && c is Behaviour b) b.BecomeLive();
        return c;
    }

    Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        if (old.GetType() == type || type.IsInstanceOfType(old)) return old;
        if (!old.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException($"'{name}' already has a {old.GetType().Name}; it cannot become a {type.Name}");
        var t = (Transform)ComponentFactory.Create(type);
        t._sceneObject = this;
        t.TakeOver(old);
        _transform = t;
        components[0] = t;
        old._destroyed = true;
        return t;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>Finds a component by registered type name (short or full).</summary>
    public Component? GetComponent(string typeName)
    {
        var type = TypeRegistry.Find(typeName);
        return type is null ? null : GetComponent(type);
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type) => components.FindAll(c => type.IsInstanceOfType(c) && !c._destroyed).ToArray();

    /// <summary>The first matching component on this object or its descendants (depth first), skipping inactive ones unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_live) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = _transform._children;
        if (ch is null) return null;
        foreach (var c in ch)
        {
            var found = c.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_live) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var ch = _transform._children;
        if (ch is null) return null;
        foreach (var c in ch)
        {
            var found = c.sceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(SceneObject o, bool includeInactive, List<T> results)
        {
            if (!includeInactive && !o._live) return;
            foreach (var c in o.components)
                if (c is T t && !c._destroyed) results.Add(t);
            var ch = o._transform._children;
            if (ch is null) return;
            foreach (var c in ch) Collect(c.sceneObject, includeInactive, results);
        }
    }

    /// <summary>The first matching component on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.sceneObject._live) continue;
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.sceneObject._live) continue;
            var c = t.sceneObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.sceneObject._live) continue;
            foreach (var c in t.sceneObject.components)
                if (c is T x && !c._destroyed) list.Add(x);
        }
        return [.. list];
    }

    internal void RemoveComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Transform)
        {
            Log.Error($"The Transform of '{GetPath()}' cannot be destroyed; destroy the object instead");
            return;
        }
        c.OnRemoved();
        c._destroyed = true;
        components.Remove(c);
    }

    /// <summary>
    /// Calls the method <paramref name="methodName"/> (taking the argument, or nothing) on every component of
    /// this object that has one.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        var found = false;
        foreach (var c in components.ToArray())
            if (!c._destroyed && NamedMethod.Call(c, methodName, argument)) found = true;
        if (!found && requireReceiver) Log.Warning($"SendMessage {methodName} on '{GetPath()}' has no receiver");
    }

    /// <summary>Like <see cref="SendMessage"/>; tells whether any component had the method.</summary>
    public bool TrySendMessage(string methodName, object? argument = null)
    {
        var found = false;
        foreach (var c in components.ToArray())
            if (!c._destroyed && NamedMethod.Call(c, methodName, argument)) found = true;
        return found;
    }

    /// <summary>SendMessage on this object and then on every descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        SendMessage(methodName, argument);
        ForEachChild(c => c.BroadcastMessage(methodName, argument));
    }

    // ---- lookup ----------------------------------------------------------------------------------

    /// <summary>"Root/Child/Name" from the scene root down to this object, for logs and references.</summary>
    public string GetPath()
    {
        if (_transform._parent is null) return name;
        var sb = new StringBuilder();
        Append(_transform, sb);
        return sb.ToString();

        static void Append(Transform t, StringBuilder sb)
        {
            if (t._parent is not null)
            {
                Append(t._parent, sb);
                sb.Append('/');
            }
            sb.Append(t.sceneObject.name);
        }
    }

    /// <summary>
    /// Finds an active object in the loaded scenes: by name anywhere in the hierarchy, or by slash path
    /// ("Root/Child"; a leading '/' insists that the first segment is a root).
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => EngineLoop.Current.scenes.FindObject(nameOrPath);

    /// <summary>The first component of the type on any object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineLoop.Current.scenes.AllLoaded())
            foreach (var root in scene.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        var part = new List<T>();
        foreach (var scene in EngineLoop.Current.scenes.AllLoaded())
            foreach (var root in scene.roots)
            {
                root.GetComponentsInChildren(includeInactive, part);
                all.AddRange(part);
            }
        return [.. all];
    }

    // ---- destruction -----------------------------------------------------------------------------

    internal override void DestroyNow()
    {
        if (_destroyed || _destroying) return;
        _destroying = true;
        if (_live) GoDormant();
        DestroyTree(this);
        var parent = _transform._parent;
        if (parent is not null)
        {
            parent._children?.Remove(_transform);
            _transform._parent = null;
            parent.ChildrenChanged();
        }
        else
        {
            _scene?.RemoveRoot(this);
        }

        static void DestroyTree(SceneObject o)
        {
            o._destroying = true;
            var comps = o.components.ToArray();
            foreach (var c in comps)
            {
                if (c._destroyed) continue;
                c.OnRemoved();
                c._destroyed = true;
            }
            var ch = o._transform._children;
            if (ch is not null)
                foreach (var c in ch.ToArray()) DestroyTree(c.sceneObject);
            o._destroyed = true;
        }
    }

    internal bool isDestroying => _destroying;
}
