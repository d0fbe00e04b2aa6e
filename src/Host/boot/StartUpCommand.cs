using Vantor;

/// <summary>
/// Installs the frame: the socket command, then the managers in their fixed order. Each manager's
/// creation code runs as it is added, so GameManager, last, starts when the other four are registered.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>The managers in the order they are added, as (registry name, class name).</summary>
    public static readonly (string Name, string TypeName)[] Managers =
    [
        (ManagerName.Sound, "Vantor.SoundManager"),
        (ManagerName.Network, "Vantor.LNetworkManager"),
        (ManagerName.Resource, "Vantor.ResourceManager"),
        (ManagerName.ObjectPool, "Vantor.ObjectPoolManager"),
        (ManagerName.Game, "Vantor.GameManager"),
    ];

    internal const string SocketCommandTypeName = "SocketCommand";

    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Instance;
        RegisterCommands(facade);
        AddManagers(facade, Managers);
    }

    /// <summary>The commands the frame runs by message: "DispatchMessage" → the socket command.</summary>
    public static void RegisterCommands(AppFacade facade)
    {
        if (FindHostType(SocketCommandTypeName) is { } socketCommand)
            facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, socketCommand);
        else
            Vantor.Engine.Log.Warning($"{SocketCommandTypeName} is not part of this build; \"{NotiConst.DISPATCH_MESSAGE}\" has no command");
    }

    /// <summary>Adds the given managers in order (tools that run Lua without the game leave GameManager out).</summary>
    public static void AddManagers(AppFacade facade, IEnumerable<(string Name, string TypeName)> managers)
    {
        foreach (var (name, typeName) in managers)
        {
            if (FindHostType(typeName) is { } type && typeof(Vantor.Engine.Component).IsAssignableFrom(type))
                facade.AddManager(type, name);
            else
                Vantor.Engine.Log.Warning($"manager {typeName} is not part of this build; {name} is not registered");
        }
    }

    // The managers belong to several subsystems that are built one after another; naming them here keeps
    // the start order in one place while a subsystem whose manager is not there yet is reported, not fatal.
    static Type? FindHostType(string fullName) => typeof(StartUpCommand).Assembly.GetType(fullName);
}
