using System.Diagnostics;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>Sees the calls the host makes into Lua (set as <see cref="LuaState.CallObserver"/>).</summary>
public interface ILuaCallObserver
{
    /// <summary>A call is about to start; the function sits at <paramref name="fnIndex"/>. Returns a token for <see cref="Exit"/>.</summary>
    long Enter(LuaState state, IntPtr L, int fnIndex);

    /// <summary>The call started with the token has returned (or failed).</summary>
    void Exit(LuaState state, long token);
}

/// <summary>Several observers on one state, called in order.</summary>
public sealed class LuaCallObservers(params ILuaCallObserver[] observers) : ILuaCallObserver
{
    public long Enter(LuaState state, IntPtr L, int fnIndex)
    {
        foreach (var o in observers) o.Enter(state, L, fnIndex);
        return 0;
    }

    public void Exit(LuaState state, long token)
    {
        for (int i = observers.Length - 1; i >= 0; i--) observers[i].Exit(state, 0);
    }
}

/// <summary>
/// Per-function timing of the host's calls into Lua: calls and inclusive time per Lua function, named by its
/// file and first line. Costs nothing until it is attached to a state; detached, the state does not look at it.
/// </summary>
public sealed class LuaCallProfiler : ILuaCallObserver
{
    sealed class Stat
    {
        public int Ref;
        public long Calls, Ticks;
        public string? Name;
    }

    readonly Dictionary<IntPtr, Stat> _stats = [];
    readonly Stack<(Stat Stat, long Start)> _open = new();

    /// <summary>One function's figures.</summary>
    public readonly record struct Entry(string Function, long Calls, double TotalMilliseconds);

    public long Enter(LuaState state, IntPtr L, int fnIndex)
    {
        var p = lua_topointer(L, fnIndex);
        if (!_stats.TryGetValue(p, out var s))
        {
            lua_pushvalue(L, fnIndex);
            s = new Stat { Ref = luaL_ref(L, LUA_REGISTRYINDEX) }; // kept so the pointer stays this function's
            _stats[p] = s;
        }
        _open.Push((s, Stopwatch.GetTimestamp()));
        return 0;
    }

    public void Exit(LuaState state, long token)
    {
        if (_open.Count == 0) return;
        var (s, start) = _open.Pop();
        s.Calls++;
        s.Ticks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>The functions called so far, the most expensive first.</summary>
    public IReadOnlyList<Entry> Report(LuaState state)
    {
        var L = state.Handle;
        var list = new List<Entry>(_stats.Count);
        foreach (var s in _stats.Values)
        {
            s.Name ??= NameOf(state, L, s.Ref);
            list.Add(new Entry(s.Name, s.Calls, s.Ticks * 1000.0 / Stopwatch.Frequency));
        }
        list.Sort((a, b) => b.TotalMilliseconds.CompareTo(a.TotalMilliseconds));
        return list;
    }

    static unsafe string NameOf(LuaState state, IntPtr L, int reference)
    {
        int top = lua_gettop(L);
        try
        {
            state.PushPath(L, "debug.getinfo");
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            fixed (byte* w = "S\0"u8) lua_pushstring(L, w);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) return "?";
            fixed (byte* k = "short_src\0"u8) lua_getfield(L, -1, k);
            var src = LuaApi.ToString(L, -1) ?? "?";
            fixed (byte* k = "linedefined\0"u8) lua_getfield(L, -2, k);
            var line = (int)lua_tonumber(L, -1);
            return line > 0 ? src + ":" + line : src;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Forgets the figures and the references held for them.</summary>
    public void Clear(LuaState state)
    {
        if (!state.IsDisposed)
            foreach (var s in _stats.Values) luaL_unref(state.Handle, LUA_REGISTRYINDEX, s.Ref);
        _stats.Clear();
        _open.Clear();
    }
}

/// <summary>
/// Stops a script stuck in an endless loop: a count hook checks, every few thousand Lua instructions, how long
/// the host's outermost call into Lua has been running, and past <see cref="Limit"/> raises an error naming the
/// script line it was at ("Main.lua:7: the script ran for more than 5 s …"). It covers the main chunk, frame
/// events and routines alike (the hook is the whole VM's). Compiled code does not run count hooks, so the JIT
/// compiler is off while the guard is attached.
/// </summary>
public sealed class LuaLoopGuard : ILuaCallObserver, IDisposable
{
    const int Instructions = 10_000;
    readonly LuaState _state;
    int _depth;
    long _deadline = long.MaxValue;

    public TimeSpan Limit { get; }

    /// <summary>How often the guard stopped a script.</summary>
    public int Stops { get; private set; }

    LuaLoopGuard(LuaState state, TimeSpan limit)
    {
        _state = state;
        Limit = limit;
    }

    /// <summary>Installs the guard on a state (the state's call observer must be free or given back by the caller).</summary>
    public static LuaLoopGuard Attach(LuaState state, TimeSpan limit)
    {
        var g = new LuaLoopGuard(state, limit);
        state.RegisterFunction("__vantor_loop_over", L =>
        {
            bool over = g._depth > 0 && Stopwatch.GetTimestamp() > g._deadline;
            if (over)
            {
                g.Stops++;
                g._deadline = long.MaxValue; // one error per call; the next call starts a new period
            }
            lua_pushboolean(L, over ? 1 : 0);
            return 1;
        }, singleResult: true);
        var seconds = limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        state.DoString($$"""
            local over, getinfo, format = __vantor_loop_over, debug.getinfo, string.format
            __vantor_loop_over = nil
            if jit then jit.off() jit.flush() end
            debug.sethook(function()
              if over() then
                local info = getinfo(2, "Sl") or {}
                error(format("%s:%d: the script ran for more than {{seconds}} s without returning (an endless loop?) and was stopped",
                  info.short_src or "?", info.currentline or 0), 0)
              end
            end, "", {{Instructions}})
            """, "=loopguard");
        return g;
    }

    public long Enter(LuaState state, IntPtr L, int fnIndex)
    {
        if (_depth++ == 0) _deadline = Stopwatch.GetTimestamp() + (long)(Limit.TotalSeconds * Stopwatch.Frequency);
        return 0;
    }

    public void Exit(LuaState state, long token)
    {
        if (--_depth <= 0)
        {
            _depth = 0;
            _deadline = long.MaxValue;
        }
    }

    public void Dispose()
    {
        if (_state.IsDisposed) return;
        if (ReferenceEquals(_state.CallObserver, this)) _state.CallObserver = null;
        _state.DoString("debug.sethook() if jit then jit.on() end", "=loopguard");
    }
}
