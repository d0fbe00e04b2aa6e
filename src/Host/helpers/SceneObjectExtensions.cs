using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>Null-safe activity, component and destruction helpers on scene objects and components.</summary>
public static class SceneObjectExtensions
{
    /// <summary>True for a missing reference or a destroyed object.</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.IsAlive(o);

    static SceneObject? Live(SceneObject? o) => EngineObject.IsAlive(o) ? o : null;

    static SceneObject? Live(Component? c) => EngineObject.IsAlive(c) && EngineObject.IsAlive(c.sceneObject) ? c.sceneObject : null;

    public static Component? GetOrAddComponent(this SceneObject? o, Type type) =>
        Live(o) is { } x ? x.GetComponent(type) ?? x.AddComponent(type) : null;

    public static Component? GetOrAddComponent(this Component? c, Type type) => GetOrAddComponent(Live(c), type);

    public static T? GetOrAddComponent<T>(this SceneObject? o) where T : Component => Live(o)?.GetOrAddComponent<T>();

    public static T? GetOrAddComponent<T>(this Component? c) where T : Component => Live(c)?.GetOrAddComponent<T>();

    /// <summary>The component of <paramref name="type"/> on the descendant at the slash path <paramref name="name"/>.</summary>
    public static Component? FindChildComponent(this Transform? t, string? name, Type type)
    {
        if (!EngineObject.IsAlive(t) || name is null) return null;
        var child = t.Find(name);
        return EngineObject.IsAlive(child) ? child.sceneObject.GetComponent(type) : null;
    }

    public static Component? FindChildComponent(this SceneObject? o, string? name, Type type) => FindChildComponent(Live(o)?.transform, name, type);

    public static Component? FindChildComponent(this Component? c, string? name, Type type) => FindChildComponent(Live(c)?.transform, name, type);

    public static T? FindChildComponent<T>(this Transform? t, string? name) where T : class
    {
        if (!EngineObject.IsAlive(t) || name is null) return null;
        var child = t.Find(name);
        return EngineObject.IsAlive(child) ? child.sceneObject.GetComponent<T>() : null;
    }

    public static T? FindChildComponent<T>(this SceneObject? o, string? name) where T : class => FindChildComponent<T>(Live(o)?.transform, name);

    public static T? FindChildComponent<T>(this Component? c, string? name) where T : class => FindChildComponent<T>(Live(c)?.transform, name);

    public static void SetActiveEx(this SceneObject? o, bool value) => Live(o)?.SetActive(value);

    public static void SetActiveEx(this Component? c, bool value) => Live(c)?.SetActive(value);

    /// <summary>Sets the active flag of the parent object; nothing for a root.</summary>
    public static void SetParentActiveEx(this SceneObject? o, bool value)
    {
        if (Live(o)?.transform.parent is { } p) p.sceneObject.SetActive(value);
    }

    public static void SetParentActiveEx(this Component? c, bool value) => SetParentActiveEx(Live(c), value);

    /// <summary>Destroys the whole scene object (at the end of the frame).</summary>
    public static void DestroySceneObject(this SceneObject? o)
    {
        if (Live(o) is { } x) EngineObject.Destroy(x);
    }

    public static void DestroySceneObject(this Component? c) => DestroySceneObject(Live(c));

    public static void SetEnableEx(this Behaviour? b, bool value)
    {
        if (EngineObject.IsAlive(b)) b.enabled = value;
    }

    /// <summary>Sets the text of the object's UI text; a missing text leaves it as it is.</summary>
    public static void SetText(this SceneObject? o, string? text)
    {
        if (text is not null && Live(o)?.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>The named state of the object's legacy clip player.</summary>
    public static AnimationState? GetAnimationState(this SceneObject? o, string? name) =>
        name is not null && Live(o)?.GetComponent<Animation>() is { } player ? player[name] : null;
}
