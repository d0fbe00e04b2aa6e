using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>Lets scripts reach the managers and hand byte buffers and JSON text to Lua callbacks.</summary>
public static class LuaHelper
{
    /// <summary>The host class with this full name, or nothing.</summary>
    public static Type? GetType(string classname)
    {
        var t = Type.GetType(classname);
        if (t is not null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetType(classname) is { } found) return found;
        return null;
    }

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static LNetworkManager? GetNetManager() => AppFacade.Instance.GetManager<LNetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static void OnCallLuaFunc(LuaByteBuffer data, LuaFunction? func)
    {
        func?.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
