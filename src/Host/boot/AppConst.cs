using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Application constants and the run-time values derived from the settings at start. Lua reads the same
/// values through the binding, so the names are the ones the scripts use.
/// </summary>
public static class AppConst
{
    public static readonly bool DebugMode = false;
    public static readonly bool ExampleMode = true;
    public static readonly bool LuaByteMode = false;
    public static readonly bool LuaBundleMode = false;

    public const string AppName = "Vantor";
    public const string LuaBytesDir = "LuaBytes/Lua/";
    public const string GameConfig = "Configs/GameConfig/";
    public const string AppPrefix = "Vantor_";
    public const string AssetDir = "StreamingAssets";
    public const int TimerInterval = 1;
    public const string RES_VERSION = PrefKeys.RES_VERSION;

    public static string UserId = "";
    /// <summary>Set by Lua; the TCP client connects to it.</summary>
    public static int SocketPort = 0;
    /// <summary>Set by Lua; the TCP and WebSocket clients connect to it.</summary>
    public static string SocketAddress = "";
    /// <summary>Non-zero when an editor adapter drives the start instead of the logo scene.</summary>
    public static int AppEditState = 0;
    public static ServerURLType URLType = ServerURLType.OUTER_URL;
    public static ChannelPlatform Platform = ChannelPlatform.None;
    public static string ServerAreaUrl = "";
    public static string ServerLoginUrl = "";
    public static string ServerUrl = "";
    public static string ServerLuaFixUrl = "";
    public static bool LogMode = false;
    public static bool GMMode = false;
    public static int GameFrameRate = 60;
    public static int APP_VERSION = 1;

    public static bool Lua_WebGL => false;

    public static string FrameworkRoot => AppFolders.DataPath + "/" + AppName;
}
