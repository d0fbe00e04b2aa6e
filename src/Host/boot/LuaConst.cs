using Vantor;
using Vantor.Engine;

/// <summary>
/// The Lua runtime's own folders. They matter only to a runtime without a custom file loader; the host
/// always installs its own loader, so they take no part in finding scripts.
/// </summary>
public static class LuaConst
{
    /// <summary>Script folder under the framework root.</summary>
    public static string luaDir => AppConst.FrameworkRoot + "/Lua";
    /// <summary>The runtime's bundled scripts under the framework root.</summary>
    public static string runtimeLuaDir => AppConst.FrameworkRoot + "/Runtime/Lua";
    /// <summary>Folder name of the per-device script folder.</summary>
    public const string osDir = "Android";
    /// <summary>The per-device script folder under the persistent data path.</summary>
    public static string luaResDir => AppFolders.PersistentDataPath + "/" + osDir + "/Lua";
    /// <summary>Folder of the remote debugger's scripts.</summary>
    public static string debuggerDir => AppConst.FrameworkRoot + "/Debugger/lualibs";
    public static readonly bool openLuaSocket = true;
    public static readonly bool openLuaDebugger = false;
}
