/// <summary>The message registry: commands by message name, and views with the names they receive.</summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>
/// The process-wide registry. Every read and change of the two maps happens under the instance lock, so
/// messages may be sent from any thread; the command and views then run on the sending thread, after the
/// lock is released, so they may register and remove commands themselves.
/// </summary>
public class Controller : IController
{
    protected readonly Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    // Views are delivered to in the order they were first registered.
    protected readonly OrderedDictionary<IView, List<string>> m_viewCmdMap = new();
    protected readonly object m_syncRoot = new();

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    /// <summary>Made by <see cref="Instance"/>; tests make their own to start from empty maps.</summary>
    protected internal Controller() { }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name)) (views ??= []).Add(view);
                }
            }
        }

        if (commandType is not null && Activator.CreateInstance(commandType) is ICommand command)
            command.Execute(message);

        if (views is null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    /// <summary>The command type registered for a message, or null.</summary>
    internal Type? CommandTypeOf(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.GetValueOrDefault(messageName);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                    if (!names.Contains(name)) names.Add(name);
            }
            else
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    /// <summary>Removes names from a view's list; the view's entry stays even when the list empties.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }
}
