using Vantor.Engine;

/// <summary>
/// The front of the application frame: commands go to the controller; managers are kept in a registry
/// by name for the whole process. The registry is not locked: managers are added and found on the main
/// thread only.
/// </summary>
public class Facade
{
    protected IController? m_controller;

    /// <summary>The manager registry: manager name → manager (a component on the manager host object).</summary>
    static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    /// <summary>The scene object named "GameManager" that the managers sit on; found again when destroyed.</summary>
    static SceneObject? m_GameManager;

    public const string ManagerHostName = "GameManager";

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        if (m_controller is not null) return;
        m_controller = Controller.Instance;
    }

    IController Registry => m_controller!;

    /// <summary>
    /// The command type the standard controller would run for <paramref name="message"/>, or null when the
    /// registry is another controller (whose delivery may differ) or nothing is registered. A hot path may
    /// then do that command's work itself instead of building a message and a command per delivery.
    /// </summary>
    internal Type? StandardCommandFor(string message) =>
        Registry is Controller c && c.GetType() == typeof(Controller) ? c.CommandTypeOf(message) : null;

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        Registry.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Registry.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Registry.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Dispatches a message synchronously on the calling thread.</summary>
    public void SendMessageCommand(string message, object? body = null) =>
        Registry.ExecuteCommand(new Message(message, body));

    /// <summary>Registers <paramref name="obj"/> under a name that is not registered yet; keeps the first otherwise.</summary>
    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager registered under <paramref name="typeName"/>; when there is none yet, a new component
    /// <typeparamref name="T"/> is added to the manager host object (its creation code runs before this
    /// returns) and registered. A manager of another type under that name is a cast error.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component => (T)AddManager(typeof(T), typeName);

    /// <summary>As <see cref="AddManager{T}(string)"/> for a type known only at run time.</summary>
    public Component AddManager(Type type, string typeName)
    {
        if (m_Managers.TryGetValue(typeName, out var registered)) return (Component)registered;
        var host = AppGameManager
            ?? throw new InvalidOperationException($"no scene object named \"{ManagerHostName}\": manager {typeName} cannot be added");
        var manager = host.AddComponent(type);
        m_Managers[typeName] = manager;
        return manager;
    }

    /// <summary>The manager host object: the scene object named "GameManager", cached.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = SceneObject.Find(ManagerHostName);
            return m_GameManager;
        }
    }

    /// <summary>
    /// The manager registered under <paramref name="typeName"/>, or null when none is. A manager of
    /// another type under that name is a programming error and throws.
    /// </summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return null;
        return (T)manager;
    }

    /// <summary>Destroys a component manager and drops the entry; unknown names are ignored.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
    }

    /// <summary>Empties the registry; for tests that build several start paths in one process.</summary>
    internal static void ClearManagers()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
