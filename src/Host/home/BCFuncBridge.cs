using System.Globalization;
using Vantor.Engine;
using Vantor.Lua;
using static Vantor.Lua.LuaApi;

namespace Vantor;

/// <summary>
/// Calls the functions of the global Lua table <c>BCFunc</c> for the home map. The table and the function are
/// looked up afresh on every call (raw gets with names held as registry references, so scripts may replace
/// them at any time and nothing is allocated), arguments are pushed typed and results read straight off the
/// stack. Faults never reach the caller: each kind (missing function, Lua error, wrong result type, bad kind)
/// is logged once per bridge and the caller is told the call failed.
/// </summary>
sealed class BCFuncBridge
{
    public const int GetBrickType = 0, GetBuildingType = 1, CheckCellShow = 2, RecycleUI = 3, ClickCell = 4, TestGet = 5;
    static readonly string[] Names = ["GetBrickType", "GetBuildingType", "CheckCellShow", "RecycleUI", "ClickCell", "TestGet"];

    public enum Fault { Missing, LuaError, WrongType, BadKind }

    readonly string _owner;
    readonly bool[] _warned = new bool[Names.Length * 4];
    LuaState? _state;
    int _tableName;
    readonly int[] _names = new int[Names.Length];
    int _arg1;

    public BCFuncBridge(string owner) => _owner = owner;

    /// <summary>How many faults were met (logged or not), for tests and tools.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Where the state comes from when not from the Lua manager (benchmarks run a bare state).</summary>
    internal static Func<LuaState?>? StateSource;

    static LuaState? CurrentState =>
        (StateSource is { } source ? source() : AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State) is { IsDisposed: false } s ? s : null;

    IntPtr Prepare(LuaState state)
    {
        var L = state.Handle;
        if (!ReferenceEquals(state, _state))
        {
            _state = state;
            PushString(L, "BCFunc");
            _tableName = luaL_ref(L, LUA_REGISTRYINDEX);
            for (int i = 0; i < Names.Length; i++)
            {
                PushString(L, Names[i]);
                _names[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            PushString(L, "arg1");
            _arg1 = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return L;
    }

    // pushes BCFunc[name]; false (stack as it was) when the table or the function is missing
    bool PushFunction(IntPtr L, int fn, int top)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tableName);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _names[fn]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TFUNCTION)
            {
                lua_remove(L, -2);
                return true;
            }
        }
        lua_settop(L, top);
        Report(fn, Fault.Missing, "Lua function BCFunc." + Names[fn] + " not exists");
        return false;
    }

    /// <summary>Asks a kind function for a cell. True with the kind (the fallback when there is no Lua state,
    /// no function or no result); false when the call failed or gave something that is not a whole number.</summary>
    public bool AskKind(int fn, int x, int y, int fallback, out int kind)
    {
        kind = fallback;
        if (CurrentState is not { } state) return true;
        var L = Prepare(state);
        int top = lua_gettop(L);
        if (!PushFunction(L, fn, top)) return true;
        lua_pushnumber(L, x);
        lua_pushnumber(L, y);
        return Finish(state, L, top, fn, 2, fallback, out kind, x, y);
    }

    /// <summary>TestGet("arg1") read the same way as the kinds.</summary>
    public bool AskTest(int fallback, out int value)
    {
        value = fallback;
        if (CurrentState is not { } state) return true;
        var L = Prepare(state);
        int top = lua_gettop(L);
        if (!PushFunction(L, TestGet, top)) return true;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _arg1);
        return Finish(state, L, top, TestGet, 1, fallback, out value, 0, 0);
    }

    bool Finish(LuaState state, IntPtr L, int top, int fn, int nargs, int fallback, out int value, int x, int y)
    {
        value = fallback;
        try
        {
            state.PCall(L, nargs, 1);
        }
        catch (LuaException e)
        {
            lua_settop(L, top);
            Report(fn, Fault.LuaError, $"BCFunc.{Names[fn]}({x}, {y}) failed: {e.Message}");
            return false;
        }
        bool ok = true;
        switch (lua_type(L, -1))
        {
            case LUA_TNIL:
                break;
            case LUA_TNUMBER:
                double d = lua_tonumber(L, -1);
                if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) value = (int)d;
                else ok = false;
                break;
            case LUA_TSTRING:
                ok = int.TryParse(LuaApi.ToString(L, -1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
                break;
            default:
                ok = false;
                break;
        }
        if (!ok)
        {
            string what = TypeName(L, -1);
            value = fallback;
            lua_settop(L, top);
            Report(fn, Fault.WrongType, $"BCFunc.{Names[fn]}({x}, {y}) returned a {what} that is not a whole number");
            return false;
        }
        lua_settop(L, top);
        return true;
    }

    /// <summary>Calls fn(obj[, x, y]) and ignores its results; false when it failed.</summary>
    public bool Notify(int fn, SceneObject obj) => Notify(fn, obj, 0, 0, false);

    public bool Notify(int fn, SceneObject obj, int x, int y) => Notify(fn, obj, x, y, true);

    bool Notify(int fn, SceneObject obj, int x, int y, bool withCell)
    {
        if (CurrentState is not { } state) return true;
        var L = Prepare(state);
        int top = lua_gettop(L);
        if (!PushFunction(L, fn, top)) return true;
        LuaMarshal.Push(state, L, obj);
        if (withCell)
        {
            lua_pushnumber(L, x);
            lua_pushnumber(L, y);
        }
        try
        {
            state.PCall(L, withCell ? 3 : 1, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(fn, Fault.LuaError, withCell
                ? $"BCFunc.{Names[fn]}('{obj.name}', {x}, {y}) failed: {e.Message}"
                : $"BCFunc.{Names[fn]}('{obj.name}') failed: {e.Message}");
            return false;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A kind number the manager cannot place (outside the kind table or without a template).</summary>
    public void BadKind(int fn, int x, int y, int kind) =>
        Report(fn, Fault.BadKind, $"BCFunc.{Names[fn]}({x}, {y}) gave kind {kind}, which has no template");

    void Report(int fn, Fault fault, string message)
    {
        FaultCount++;
        ref bool warned = ref _warned[fn * 4 + (int)fault];
        if (warned) return;
        warned = true;
        string outcome = fault == Fault.Missing ? "the defaults apply" : fn <= GetBuildingType ? "the cell stays empty" : "the map goes on";
        Log.Warning($"{_owner}: {message}; {outcome} (later faults of this kind are not logged)");
    }
}
