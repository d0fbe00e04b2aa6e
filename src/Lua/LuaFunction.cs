/*
 * Calls a Lua function, held through its registry reference, from C#. Each overload notes the
 * stack top, pushes the function and then the arguments in order, and hands over to the state's
 * protected call. The typed forms go through Run when results are dropped and through RunFor when
 * one is wanted. The noted top is what clears the stack after the call, whether it returned or
 * threw.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>A Lua function held from C#. Every call runs under the traceback handler; a Lua error
/// becomes a <see cref="LuaException"/>. The typed forms do not allocate for numbers, booleans,
/// strings already interned by the caller, and host objects.</summary>
public sealed class LuaFunction : LuaRef
{
    /// <summary>
    /// Takes over a registry reference that already holds the function, such as one from luaL_ref;
    /// disposing this object frees it.
    /// </summary>
    public LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with any arguments and returns all results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        // The two extra slots are for the function itself and the traceback handler that PCall
        // inserts below it.
        lua_checkstack(L, args.Length + 2);
        Push(L);
        foreach (var a in args) State.Push(L, a);
        try
        {
            State.PCall(L, args.Length, LUA_MULTRET);
            // PCall has removed its handler by now, so results start at top + 1. With top 5 and
            // three results the stack ends at 8, and 8 - 5 = 3 values are read; no results give an
            // empty array.
            return State.PopResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call()
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        Run(L, top, 0, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        Run(L, top, 1, 0);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        Run(L, top, 2, 0);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        Run(L, top, 3, 0);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        LuaMarshal.Push(State, L, a4);
        Run(L, top, 4, 0);
    }

    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        return RunFor<R>(L, top, 3);
    }

    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        LuaMarshal.Push(State, L, a4);
        return RunFor<R>(L, top, 4);
    }

    public R? Invoke<R>()
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        return RunFor<R>(L, top, 0);
    }

    public R? Invoke<T1, R>(T1 a1)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        return RunFor<R>(L, top, 1);
    }

    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        return RunFor<R>(L, top, 2);
    }

    /// <summary>
    /// nargs must equal the number of values pushed above the function, because PCall finds the
    /// function by subtraction: with top 5 and two arguments, 8 - 2 = 6.
    /// </summary>
    void Run(IntPtr L, int top, int nargs, int nresults)
    {
        try { State.PCall(L, nargs, nresults); }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Asks for exactly one result, so Lua fills in nil when the function returns none and drops
    /// extras.
    /// </summary>
    R? RunFor<R>(IntPtr L, int top, int nargs)
    {
        try
        {
            State.PCall(L, nargs, 1);
            // The conversion has to finish before the finally block, which discards the slot it
            // reads.
            return LuaMarshal.To<R>(State, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
