using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>Host utilities reached from Lua: the call bridges into Lua and the small conversions,
/// file and object helpers that scripts call.</summary>
public static partial class Util
{
    static readonly Dictionary<(string, string), string> Paths = [];

    static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    // module + "." + function, without building the string on every call
    static string PathOf(string module, string func)
    {
        if (!Paths.TryGetValue((module, func), out var path)) Paths[(module, func)] = path = module + "." + func;
        return path;
    }

    // ----- call bridges -----

    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        Lua?.CallFunction(PathOf(module, func), args);

    public static void CallLuaMethod(string module, string func) => Lua?.CallLuaMethod(PathOf(module, func));

    public static void CallLuaMethod<T1>(string module, string func, T1 arg) => Lua?.CallLuaMethod(PathOf(module, func), arg);

    public static void CallLuaMethod<T1, T2>(string module, string func, T1 arg1, T2 arg2) =>
        Lua?.CallLuaMethod(PathOf(module, func), arg1, arg2);

    public static void CallLuaMethod(string module, string func, object? arg) => Lua?.CallLuaMethod(PathOf(module, func), arg);

    public static void CallLuaMethod(string module, string func, object? arg1, object? arg2) =>
        Lua?.CallLuaMethod(PathOf(module, func), arg1, arg2);

    public static R? InvokeLuaMethod<R>(string module, string func) =>
        Lua is { } m ? m.InvokeLuaFunction<R>(PathOf(module, func)) : default;

    public static R? InvokeLuaMethod<T1, R>(string module, string func, T1 arg) =>
        Lua is { } m ? m.InvokeLuaFunction<T1, R>(PathOf(module, func), arg) : default;

    public static R? InvokeLuaMethod<T1, T2, R>(string module, string func, T1 arg1, T2 arg2) =>
        Lua is { } m ? m.InvokeLuaFunction<T1, T2, R>(PathOf(module, func), arg1, arg2) : default;

    public static void DoLuaString(string text) => Lua?.DoString(text);

    public static void ClearMemory()
    {
        GC.Collect();
        // the asset system frees an asset when its last handle is released: nothing else to unload
        Lua?.LuaGC();
    }

    // ----- conversions -----

    /// <summary>To a 32-bit integer; fractions round to the nearest, halves to even.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>To single precision, rounded to 2 decimals (halves to even).</summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Whole numbers: uniform in [min, max); otherwise uniform in [min, max].</summary>
    public static double Random(double min, double max)
    {
        if (min == Math.Floor(min) && max == Math.Floor(max) && Math.Abs(min) < int.MaxValue && Math.Abs(max) < int.MaxValue)
            return GameRandom.Range((int)min, (int)max);
        return GameRandom.Range((float)min, (float)max);
    }

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ----- objects -----

    public static SceneObject? Child(SceneObject? go, string subnode) => go is null ? null : Child(go.transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) =>
        EngineObject.IsAlive(go) ? go.Find(subnode)?.sceneObject : null;

    public static SceneObject? Peer(SceneObject? go, string subnode) => go is null ? null : Peer(go.transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode) =>
        EngineObject.IsAlive(go) && go.parent is { } p ? p.Find(subnode)?.sceneObject : null;

    /// <summary>Destroys every child, last index first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        for (int i = go.childCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).sceneObject);
    }

    // ----- text and files -----

    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    public static LuaByteBuffer Decode(string message) => new(Convert.FromBase64String(message));

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>The file decoded as UTF-8 text (a string, whatever the name says).</summary>
    public static string FileReadAllBytes(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    /// <summary>The file's bytes, or nothing when it does not exist (the desktop reads the file itself).</summary>
    public static LuaByteBuffer? GetFileContent(string path) => File.Exists(path) ? new LuaByteBuffer(File.ReadAllBytes(path)) : null;

    public static string GetFileContentString(string path) =>
        GetFileContent(path) is { buffer: { Length: > 0 } b } ? Encoding.UTF8.GetString(b) : "";

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirectoryExist(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    // ----- device -----

    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    public static bool IsWifi => NetworkInterface.GetIsNetworkAvailable();

    public static bool CheckEnvironment() => true;

    // ----- log -----

    public static void Log(string str) => Vantor.Engine.Log.Info(str);

    public static void LogWarning(string str) => Vantor.Engine.Log.Warning(str);

    public static void LogError(string str) => Vantor.Engine.Log.Error(str);

    public static void SetDebugState(bool value) => Vantor.Engine.Log.Enabled = value;

    /// <summary>Equal when the four 8-bit channels are.</summary>
    public static bool ColorEquals(Color a, Color b) => (Color32)a == (Color32)b;
}
