using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Vantor.Engine;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// One LuaJIT state with the standard libraries, the native modules ("lpeg", "cjson", "cjson.safe";
/// "bit", "ffi", "jit" built in), the preloaded C# modules, <c>print</c> routed to the engine log and
/// finalizers that cannot take the process down. Main thread only.
/// </summary>
/// <remarks>
/// Two kinds of code touch the stack. Host-side code (this class's instance methods) runs with no Lua
/// frame below it and calls Lua only through <see cref="PCall"/>. Callback code (a <see cref="LuaCFunction"/>)
/// runs on the stack of the Lua thread that called it, gets that thread as L, and uses only operations
/// that cannot raise.
/// </remarks>
[Binding.LuaHidden]
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly ConcurrentDictionary<IntPtr, LuaState> States = new();
    static readonly byte[] MainKey = "vantor.main"u8.ToArray();

    IntPtr _L;
    IntPtr _gcCell;
    readonly List<int> _slots = [];
    readonly ConcurrentQueue<int> _releases = new();
    int _wrapRef, _wrap1Ref, _handlerRef, _guardRef, _wrapNRef;
    readonly int[] _helpers = new int[2];

    internal enum Helper { Index, NewIndex }

    internal void PushHelper(IntPtr L, Helper h) => lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)h]);

    /// <summary>The main thread of the state.</summary>
    public IntPtr Handle => _L != IntPtr.Zero ? _L : throw new ObjectDisposedException(nameof(LuaState));

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>Extra per-state data that other parts attach (the binding runtime keeps its tables here).</summary>
    public object? Tag { get; set; }

    public LuaState()
    {
        NativeLoader.EnsureLoaded();
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        States[_L] = this;
        GcGate.Open(_L);
        _gcCell = GcGate.CellAddress(_L);
        try
        {
            luaL_openlibs(_L);
            fixed (byte* k = MainKey)
            {
                lua_pushlstring(_L, k, (nuint)MainKey.Length);
                lua_pushlightuserdata(_L, (void*)_L);
                lua_rawset(_L, LUA_REGISTRYINDEX);
            }
            RunBootstrap();
            GuardCollectgarbage();
            OpenNativeModules();
            InstallPreloads();
            lua_settop(_L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The state that owns a thread (the main one or a coroutine), or null.</summary>
    public static LuaState? FromThread(IntPtr L)
    {
        fixed (byte* k = MainKey)
        {
            lua_pushlstring(L, k, (nuint)MainKey.Length);
            lua_rawget(L, LUA_REGISTRYINDEX);
        }
        IntPtr main = (IntPtr)lua_touserdata(L, -1);
        lua_settop(L, -2);
        return main != IntPtr.Zero && States.TryGetValue(main, out var s) ? s : null;
    }

    // ----- start-up -----

    void RunBootstrap()
    {
        var L = _L;
        LoadResource(L, "bootstrap.lua");
        lua_pushlightuserdata(L, LuaCallbacks.Sentinel);
        PushRawClosure(L, LogFromLua);
        PCall(L, 2, 7);
        _wrapNRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _helpers[(int)Helper.NewIndex] = luaL_ref(L, LUA_REGISTRYINDEX);
        _helpers[(int)Helper.Index] = luaL_ref(L, LUA_REGISTRYINDEX);
        _guardRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _handlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrap1Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Inside a C# callback the collector stays paused; a script's own collectgarbage("collect"/"step"/
    // "restart") there is skipped as well, since a finalizer raising in Lua that runs inside a C#
    // callback can break LuaJIT's unwinding. The collection happens once the callback has returned.
    void GuardCollectgarbage()
    {
        var cell = GcGate.CellAddress(_L);
        if (cell == IntPtr.Zero) return;
        Load(_L, """
            local addr = ...
            local ffi = require("ffi")
            local inside = ffi.cast("uint64_t *", addr)
            local cg = collectgarbage
            collectgarbage = function(opt, arg)
              if (opt == nil or opt == "collect" or opt == "step" or opt == "restart") and inside[1] ~= 0 then
                if opt == nil or opt == "collect" then inside[3] = 1 end   -- done at the frame's next step
                return 0
              end
              return cg(opt, arg)
            end
            """u8, "=vantor/gc");
        lua_pushlightuserdata(_L, (void*)cell);
        PCall(_L, 1, 0);
    }

    static int LogFromLua(IntPtr L)
    {
        var level = (LogLevel)(int)lua_tointeger(L, 1);
        Log.Write(level, LuaApi.ToString(L, 2) ?? "");
        return 0;
    }

    void OpenNativeModules()
    {
        var L = _L;
        // lpeg sets its global as it opens; bit, jit and ffi came with the standard libraries.
        OpenNative(L, "lpeg", "luaopen_lpeg", "lpeg");
        EnsureGlobal(L, "lpeg");
        OpenNative(L, "cjson", "luaopen_cjson", "cjson");
        StoreLoaded(L, "cjson");
        OpenNative(L, "cjson", "luaopen_cjson_safe", "cjson.safe");
        StoreLoaded(L, "cjson.safe");
    }

    void OpenNative(IntPtr L, string module, string entry, string name)
    {
        lua_pushcfunction(L, NativeLoader.ModuleExport(module, entry));
        PushString(L, name);
        PCall(L, 1, 1);
    }

    /// <summary>Pops the module on top into package.loaded[name].</summary>
    static void StoreLoaded(IntPtr L, string name)
    {
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_insert(L, -2);
        RawSetField(L, -2, name);
        lua_settop(L, -2);
    }

    static void EnsureGlobal(IntPtr L, string name)
    {
        RawGetField(L, LUA_GLOBALSINDEX, name);
        bool missing = lua_isnil(L, -1);
        if (missing)
        {
            lua_settop(L, -2);
            RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
            RawGetField(L, -1, name);
            lua_remove(L, -2);
        }
        RawSetField(L, LUA_GLOBALSINDEX, name);
    }

    void InstallPreloads()
    {
        var L = _L;
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "preload");
        foreach (var name in LuaModules.Names)
        {
            string n = name;
            PushFunction(L, l => OpenPreload(n, l));
            RawSetField(L, -2, n);
        }
        lua_settop(L, -3);
    }

    int OpenPreload(string name, IntPtr L)
    {
        if (!LuaModules.TryGetOpener(name, out var opener))
            throw new LuaArgumentException($"module '{name}' is not available: its implementation is missing from this build");
        return opener(this, L);
    }

    void LoadResource(IntPtr L, string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Vantor.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        Load(L, bytes, "@vantor/" + name);
    }

    /// <summary>Runs one of the runtime's embedded scripts with the given arguments already pushed.</summary>
    internal void RunResource(IntPtr L, string name, int nargs, int nresults)
    {
        LoadResource(L, name);
        lua_insert(L, -nargs - 1);
        PCall(L, nargs, nresults);
    }

    // ----- C# functions -----

    /// <summary>Takes a slot for a C# function for the life of this state.</summary>
    public int AddCallback(LuaCFunction fn)
    {
        int slot = LuaCallbacks.Add(fn);
        _slots.Add(slot);
        return slot;
    }

    /// <summary>Pushes a C# function as a Lua function: failures (exceptions) become Lua errors raised
    /// at the caller. With <paramref name="singleResult"/>, results past the first are dropped (a
    /// slightly faster wrapper).</summary>
    public void PushFunction(IntPtr L, LuaCFunction fn, bool singleResult = false) =>
        PushFunction(L, AddCallback(fn), singleResult);

    public void PushFunction(IntPtr L, int slot, bool singleResult = false)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, singleResult ? _wrap1Ref : _wrapRef);
        LuaCallbacks.PushClosure(L, slot);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw PopError(L, "");
    }

    /// <summary>Pushes a C# function behind a wrapper that takes exactly <paramref name="arity"/> (0..5)
    /// arguments and returns at most one result: the fastest form, for members of fixed shape.</summary>
    public void PushFunctionFixed(IntPtr L, int slot, int arity)
    {
        if ((uint)arity > 5) { PushFunction(L, slot, true); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapNRef);
        LuaCallbacks.PushClosure(L, slot);
        lua_pushinteger(L, arity);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw PopError(L, "");
    }

    /// <summary>Pushes a bare C closure over the trampoline. Its failures come back as two values
    /// (sentinel, message) and are raised by nobody: only for callers that check, such as the Lua code
    /// of the runtime itself.</summary>
    public void PushRawClosure(IntPtr L, LuaCFunction fn) => LuaCallbacks.PushClosure(L, AddCallback(fn));

    /// <summary>Pushes a C closure whose failures are logged and swallowed: for <c>__gc</c> metamethods.</summary>
    public void PushFinalizer(IntPtr L, LuaCFunction fn) => LuaCallbacks.PushClosure(L, AddCallback(fn), quiet: true);

    /// <summary>Replaces the function on top of the stack by one whose errors are caught and logged; for
    /// finalizers written in Lua.</summary>
    public void GuardFinalizer(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _guardRef);
        lua_insert(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw PopError(L, "");
    }

    /// <summary>Sets globals[name] (a dotted path creates the tables on the way) to a C# function.</summary>
    public void RegisterFunction(string path, LuaCFunction fn, bool singleResult = false)
    {
        var L = Handle;
        PushFunction(L, fn, singleResult);
        SetPath(L, path);
    }

    // ----- calls -----

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments on top of L's stack under the
    /// traceback handler; leaves <paramref name="nresults"/> results (or all of them with LUA_MULTRET).
    /// A Lua error is popped and thrown as <see cref="LuaException"/>.
    /// </summary>
    /// <summary>Sees every call from the host into Lua (the call profiler, the endless-loop guard); null costs nothing.</summary>
    public ILuaCallObserver? CallObserver { get; set; }

    public void PCall(IntPtr L, int nargs, int nresults)
    {
        DrainReleases();
        int fnIndex = lua_gettop(L) - nargs;
        var observer = CallObserver;
        long token = observer is null ? 0 : observer.Enter(this, L, fnIndex);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef == 0 ? LUA_NOREF : _handlerRef);
        lua_insert(L, fnIndex);
        bool resumed = GcGate.Resume(L, _gcCell);
        _callDepth++;
        int status = lua_pcall(L, nargs, nresults, _handlerRef == 0 ? 0 : fnIndex);
        _callDepth--;
        observer?.Exit(this, token);
        GcGate.Park(L, _gcCell, resumed);
        if (status != LUA_OK)
        {
            var e = PopError(L, "");
            lua_remove(L, fnIndex);
            throw e;
        }
        lua_remove(L, fnIndex);
    }

    /// <summary>Pops an error value (a string, or the handler's {message, traceback}) into an exception.</summary>
    LuaException PopError(IntPtr L, string context)
    {
        string message, traceback = "";
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = LuaApi.ToString(L, -1) ?? "(error)";
            lua_rawgeti(L, -2, 2);
            traceback = LuaApi.ToString(L, -1) ?? "";
            lua_settop(L, -4);
        }
        else
        {
            message = LuaApi.ToString(L, -1) ?? "(error object is a " + TypeName(L, -1) + " value)";
            lua_settop(L, -2);
        }
        return new LuaException(context + message, traceback.TrimStart('\n'));
    }

    /// <summary>Compiles a chunk and pushes it as a function; a syntax error throws with chunk name and line.
    /// A chunk name starting with "@" names a file ("@Main.lua" reports "Main.lua:3:").</summary>
    public void Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte* name = stackalloc byte[max];
        int n = Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name, max));
        name[n] = 0;
        int status;
        fixed (byte* p = code) status = luaL_loadbuffer(L, p == null ? name : p, (nuint)code.Length, name);
        if (status != LUA_OK) throw PopError(L, "");
    }

    /// <summary>Runs Lua source text; the chunk name defaults to "LuaState" as host code expects.</summary>
    public object?[] DoString(string code, string chunkName = "LuaState") =>
        DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk (source or LuaJIT bytecode) and returns all its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            Load(L, code, chunkName);
            PCall(L, 0, LUA_MULTRET);
            return PopResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal object?[] PopResults(IntPtr L, int baseTop)
    {
        int n = lua_gettop(L) - baseTop;
        if (n <= 0) return [];
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, baseTop + 1 + i);
        lua_settop(L, baseTop);
        return results;
    }

    // ----- paths and globals -----

    /// <summary>Pushes the value at a dotted path of nested global tables (nil when any step is missing
    /// or not a table). Uses raw access.</summary>
    public void PushPath(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return;
            }
            RawGetField(L, -1, part);
            lua_remove(L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>Pops the top value into a dotted global path, creating missing tables (raw access).</summary>
    public void SetPath(IntPtr L, string path)
    {
        int value = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            if (dot < 0)
            {
                lua_pushvalue(L, value);
                RawSetField(L, -2, path[start..]);
                lua_settop(L, value - 1);
                return;
            }
            string part = path[start..dot];
            RawGetField(L, -1, part);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                RawSetField(L, -3, part);
            }
            lua_remove(L, -2);
            start = dot + 1;
        }
    }

    public object? GetGlobal(string path)
    {
        var L = Handle;
        PushPath(L, path);
        var v = ToObject(L, -1);
        lua_settop(L, -2);
        return v;
    }

    public void SetGlobal(string path, object? value)
    {
        var L = Handle;
        Push(L, value);
        SetPath(L, path);
    }

    /// <summary>The function at a dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = Handle;
        PushPath(L, path);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, -2);
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The table at a dotted path, or null when there is none.</summary>
    public LuaTable? GetTable(string path)
    {
        var L = Handle;
        PushPath(L, path);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return null;
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    // ----- references -----

    /// <summary>Pops the top value into the registry and returns its reference.</summary>
    public int Ref(IntPtr L) => luaL_ref(L, LUA_REGISTRYINDEX);

    public void PushRef(IntPtr L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Frees a reference now (main thread only).</summary>
    public void Unref(int reference)
    {
        if (_L != IntPtr.Zero && reference > 0) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Frees a reference from any thread (finalizers): done on the main thread at the next call.</summary>
    public void ReleaseLater(int reference)
    {
        if (reference > 0 && _L != IntPtr.Zero) _releases.Enqueue(reference);
    }

    /// <summary>Frees the references dropped by other threads; runs before every call into Lua.</summary>
    public void DrainReleases()
    {
        while (_releases.TryDequeue(out int r)) Unref(r);
    }

    public int PendingReleases => _releases.Count;

    // ----- collection -----

    int _collectRef;

    /// <summary>A full collection. A finalizer's error is logged.</summary>
    public void Collect() => RunCollector("collect", 0);

    /// <summary>One incremental collection step. A finalizer's error is logged.</summary>
    public void Step(int size = 0) => RunCollector("step", size);

    // The collector runs finalizers, which may raise: it runs as Lua code, under a protected call.
    void RunCollector(string what, int size)
    {
        DrainReleases();
        var L = Handle;
        // asked inside a C# callback: the full collection waits for the next step at the top level
        if (GcGate.InsideCallback(_gcCell))
        {
            if (what == "collect") GcGate.MarkOwedCollection(_gcCell);
            return;
        }
        if (GcGate.TakeOwedCollection(_gcCell)) what = "collect";
        int top = lua_gettop(L);
        try
        {
            if (_collectRef == 0)
            {
                Load(L, "local cg = collectgarbage return function(w, n) cg(w, n) end"u8, "=vantor/gc");
                PCall(L, 0, 1);
                _collectRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _collectRef);
            PushString(L, what);
            lua_pushinteger(L, size);
            PCall(L, 2, 0);
        }
        catch (LuaException e)
        {
            Log.Error("Lua garbage collection: a finalizer failed: " + e.LuaMessage);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public long MemoryBytes => (long)lua_gc(Handle, LUA_GCCOUNT, 0) * 1024 + lua_gc(Handle, LUA_GCCOUNTB, 0);

    int _callDepth;
    bool _closePending;

    /// <summary>Whether Lua code is running on this state (a call from the host has not returned).</summary>
    public bool InCall => _callDepth > 0;

    /// <summary>Whether a close was asked for during a call and waits for the next frame.</summary>
    public bool ClosePending => _closePending;

    /// <summary>Closes the state. Asked while Lua code runs (a script closing the state it runs in), the close
    /// waits for the main thread's next round of posted work, when no Lua call is on the stack.</summary>
    public void Dispose()
    {
        var L = _L;
        if (L == IntPtr.Zero) return;
        if (_callDepth > 0)
        {
            if (!_closePending)
            {
                _closePending = true;
                MainThread.Post(Dispose);
            }
            return;
        }
        Disposing?.Invoke(this);
        GcGate.Close(L);
        _gcCell = IntPtr.Zero;
        lua_close(L);
        _L = IntPtr.Zero;
        States.TryRemove(L, out _);
        foreach (var slot in _slots) LuaCallbacks.Remove(slot);
        _slots.Clear();
        _releases.Clear();
    }

    /// <summary>Raised before the state closes, while it can still be used.</summary>
    public event Action<LuaState>? Disposing;
}
