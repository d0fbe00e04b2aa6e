using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// Owns the process's Lua state: opens the native modules, installs the asset-bundle loader, registers
/// the bound classes, drives the runtime from the frame loop and runs "Main.lua". Host code calls Lua
/// through it by dotted function path; function references are cached per path.
/// </summary>
public class LuaManager : Manager
{
    LuaLoader? loader;
    LuaState? lua;
    LuaFrameDriver? loop;
    LuaBinder? binder;
    readonly Dictionary<string, LuaFunction> _functions = [];

    /// <summary>Whether creation ends by running "Main.lua"; tools that run a script of their own in a
    /// state built the same way turn it off.</summary>
    public static bool RunMainOnCreate { get; set; } = true;

    /// <summary>Raised with each new state before anything runs in it (development tools attach here).</summary>
    public static event Action<LuaState>? StateCreated;

    /// <summary>The state, for host parts that push their own values.</summary>
    public LuaState? State => lua;

    public LuaBinder? Binder => binder;

    static Task? _warmUp;

    /// <summary>Whether the boot scenes warm the binding up while they wait anyway (the logo's fade, the editor
    /// adapter's second): a program's run sets it; a scene that makes its Lua manager at once never waits for one.</summary>
    public static bool WarmUpWhileBooting { get; set; }

    /// <summary>Starts warming the binding up on a worker (once per process; see <see cref="LuaBindings.WarmUp"/>).
    /// The first state waits for it to end before it registers anything.</summary>
    public static void BeginWarmUp() => _warmUp ??= LuaBindings.WarmUp();

    protected override void Awake()
    {
        _warmUp?.Wait();
        loader = new LuaLoader();
        lua = new LuaState();                       // standard libraries, lpeg/bit, cjson(.safe) in loaded, pb preloads
        StateCreated?.Invoke(lua);
        StartupMarks.Mark("Lua state");
        binder = LuaBinder.Attach(lua);             // the runtime's start-up script, value types, events, routines
        StartupMarks.Mark("binding runtime");
        LuaBindings.Register(binder);               // every bound class, then the delegate factory is ready
        StartupMarks.Mark("registration");
        LuaFileUtils.InstallSearcher(lua);
        if (AppConst.DebugMode)
        {
            loader.AddSearchPath(LuaConst.luaDir);
            loader.AddSearchPath(LuaConst.runtimeLuaDir);
        }
        loop = sceneObject.AddComponent<LuaFrameDriver>();
        loop.Binder = binder;
        LuaCallBridge.Handler = (module, function) => CallFunction(module + "." + function);
        if (RunMainOnCreate) StartMain();
    }

    protected override void OnDestroy()
    {
        if (lua is not null) Close();
    }

    /// <summary>Runs "Main.lua" and calls its global function Main.</summary>
    public void StartMain()
    {
        DoFile("Main.lua");
        using var main = lua!.GetFunction("Main");
        if (main is null) Log.Error("Lua function Main not exists");
        else main.Call();
    }

    /// <summary>Runs a script file through the loader.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = loader!.ReadFile(fileName) ?? throw new LuaException("cannot open " + fileName + loader.Describe(fileName));
        string chunk = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        return lua!.DoBuffer(bytes, "@" + chunk);
    }

    /// <summary>Runs Lua source text under the chunk name "LuaState".</summary>
    public object?[] DoString(string text) => lua!.DoString(text, "LuaState");

    /// <summary>The function at a dotted path, cached; null (logged) when missing or not a function.</summary>
    public LuaFunction? GetFunction(string path)
    {
        if (lua is null) return null;
        if (_functions.TryGetValue(path, out var cached) && !cached.IsDisposed) return cached;
        var L = lua.Handle;
        lua.PushPath(L, path);
        int type = LuaApi.lua_type(L, -1);
        if (type != LuaApi.LUA_TFUNCTION)
        {
            LuaApi.lua_settop(L, -2);
            Log.Warning(type == LuaApi.LUA_TNIL ? $"Lua function {path} not exists" : $"{path} not a lua function");
            return null;
        }
        var fn = new LuaFunction(lua, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
        _functions[path] = fn;
        return fn;
    }

    /// <summary>Calls the function with the array's elements and returns all its results, or null when missing.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => GetFunction(funcName)?.Call(args);

    public void CallLuaMethod(string funcName) => GetFunction(funcName)?.Call();

    public void CallLuaMethod<T1>(string funcName, T1 arg) => GetFunction(funcName)?.Call(arg);

    public void CallLuaMethod<T1, T2>(string funcName, T1 arg1, T2 arg2) => GetFunction(funcName)?.Call(arg1, arg2);

    public void CallLuaMethod(string funcName, int arg1, object? arg2) => GetFunction(funcName)?.Call(arg1, arg2);

    public void CallLuaMethod(string funcName, object? arg1, object? arg2) => GetFunction(funcName)?.Call(arg1, arg2);

    public void CallLuaMethod(string funcName, object? arg) => GetFunction(funcName)?.Call(arg);

    /// <summary>The first result converted to R; R's default when the function is missing.</summary>
    public R? InvokeLuaFunction<R>(string funcName) => GetFunction(funcName) is { } f ? f.Invoke<R>() : default;

    public R? InvokeLuaFunction<T1, R>(string funcName, T1 arg) => GetFunction(funcName) is { } f ? f.Invoke<T1, R>(arg) : default;

    public R? InvokeLuaFunction<T1, T2, R>(string funcName, T1 arg1, T2 arg2) =>
        GetFunction(funcName) is { } f ? f.Invoke<T1, T2, R>(arg1, arg2) : default;

    /// <summary>The table at a dotted path; a miss is logged only in debug mode.</summary>
    public LuaTable? GetTable(string path)
    {
        var t = lua?.GetTable(path);
        if (t is null && AppConst.DebugMode) Log.Warning($"Lua table {path} not exists");
        return t;
    }

    /// <summary>Forgets every cached function reference, so the next call by path finds the current function
    /// (a reloaded module replaced them).</summary>
    public void ClearFunctionCache()
    {
        foreach (var f in _functions.Values) f.Dispose();
        _functions.Clear();
    }

    public void LuaGC() => lua?.Collect();

    public void Close()
    {
        if (loop is not null) Destroy(loop);
        foreach (var f in _functions.Values) f.Dispose();
        _functions.Clear();
        LuaCallBridge.Handler = null;
        lua?.Dispose();
        lua = null;
        loop = null;
        loader = null;
        binder = null;
    }
}
