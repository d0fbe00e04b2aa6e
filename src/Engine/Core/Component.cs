namespace Vantor.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject _sceneObject = null!;

    public SceneObject sceneObject => _sceneObject;
    public Transform transform => _sceneObject._transform;

    /// <summary>The name of the object this component sits on.</summary>
    public override string name
    {
        get => _sceneObject?.name ?? "";
        set { if (_sceneObject is not null) _sceneObject.name = value; }
    }

    public int layer => _sceneObject.layer;

    public T? GetComponent<T>() where T : class => _sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _sceneObject.GetComponent(type);
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        _sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called when the component is removed or its object destroyed, after any OnDestroy.</summary>
    internal virtual void OnRemoved() { }

    internal override void DestroyNow() => _sceneObject.RemoveComponent(this);
}
