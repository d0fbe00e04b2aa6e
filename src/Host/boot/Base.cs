using Vantor;
using Vantor.Engine;

/// <summary>
/// The component base of managers and views: the facade and the managers, each looked up by name on
/// first use and again whenever the cached one is missing or was destroyed. The accessors of the
/// other subsystems' managers (Lua, network, sound) sit in their own parts of this class.
/// </summary>
public partial class Base : Behaviour
{
    AppFacade? m_Facade;
    ResourceManager? m_ResMgr;
    ObjectPoolManager? m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected ResourceManager? ResManager => Find(ref m_ResMgr, ManagerName.Resource);

    protected ObjectPoolManager? ObjPoolManager => Find(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>The cached manager, or the registry's when the cache is empty or destroyed.</summary>
    protected T? Find<T>(ref T? cache, string name) where T : Component
    {
        if (!EngineObject.IsAlive(cache)) cache = facade.GetManager<T>(name);
        return cache;
    }

    protected void RegisterMessage(IView view, List<string> messages)
    {
        Controller.Instance.RegisterViewCommand(view, [.. messages]);
    }

    protected void RemoveMessage(IView view, List<string> messages)
    {
        Controller.Instance.RemoveViewCommand(view, [.. messages]);
    }
}
