using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Vantor.Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

/// <summary>
/// Base of everything that lives in a scene: objects and their components. A destroyed engine object
/// stays a valid C# reference; <see cref="destroyed"/> (or <see cref="IsAlive"/>) is the test that
/// scripts and bindings use instead of a null check.
/// </summary>
public abstract class EngineObject
{
    string _name = "";
    internal bool _destroyed;
    internal bool _destroyQueued;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Editor and saving hints; kept for scripts that set them, without effect at run time.</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool destroyed => _destroyed;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys the object (with its children and components) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o) => Destroy(o, 0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o._destroyed) return;
        if (delay > 0f)
        {
            EngineLoop.Current.delayed.Add(null, null, () => Destroy(o), delay, 0f);
            return;
        }
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        EngineLoop.Current.QueueDestroy(o);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o._destroyed) return;
        o.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Keeps the object's whole tree alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var so = o switch { SceneObject s => s, Component c => c.sceneObject, _ => null };
        if (so is null || so._destroyed) return;
        EngineLoop.Current.scenes.MoveToSurvivors(so.transform.root.sceneObject);
    }

    /// <summary>Clones an object tree (or the tree of a component's object, returning the matching component).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Clone(original, null, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>; the clone keeps its world placement when <paramref name="worldPositionStays"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Clone(original, parent, worldPositionStays, null, null);

    /// <summary>Clones at the given world pose.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Clone(original, null, false, position, rotation);

    /// <summary>Clones under <paramref name="parent"/> at the given world pose.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Clone(original, parent, false, position, rotation);

    // The same four forms without a type parameter, for callers that cannot name one (Lua): the result is
    // the clone of whatever the original is (a scene object, or the matching component of the cloned tree).

    /// <summary>Clones an object tree; the non-generic form of <see cref="Instantiate{T}(T)"/>.</summary>
    public static EngineObject Instantiate(EngineObject original) => Instantiate<EngineObject>(original);

    /// <summary>Clones under <paramref name="parent"/>; the non-generic form.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays = false) =>
        Instantiate<EngineObject>(original, parent, worldPositionStays);

    /// <summary>Clones at the given world pose; the non-generic form.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation) =>
        Instantiate<EngineObject>(original, position, rotation);

    /// <summary>Clones under <paramref name="parent"/> at the given world pose; the non-generic form.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate<EngineObject>(original, position, rotation, parent);

    public override string ToString() => $"{name} ({GetType().Name})";
}
