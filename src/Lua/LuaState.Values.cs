using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes host objects that are not plain Lua values (set by the binding runtime); returns
    /// false when it cannot.</summary>
    internal Func<IntPtr, object, bool>? ObjectPusher;

    /// <summary>Reads userdata and value-type tables back into host objects (set by the binding runtime).</summary>
    internal Func<IntPtr, int, object?>? ObjectReader;

    /// <summary>Converts the Lua function at idx to a delegate of the given type (set by the binding runtime).</summary>
    internal Func<IntPtr, int, Type, Delegate>? DelegateMaker;

    /// <summary>The binding runtime attached to this state, if any.</summary>
    public Binding.LuaBinder? Binder { get; internal set; }

    /// <summary>Pushes any value: nil, booleans, numbers, strings, byte arrays (as strings), references,
    /// C# functions, and through the binding runtime host objects and value types.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case string s: PushString(L, s); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaByteBuffer lb:
                if (lb.buffer is null) lua_pushnil(L); else PushBytes(L, lb.buffer);
                return;
            case LuaRef r:
                if (r.State != this) throw new InvalidOperationException("a Lua reference belongs to another state");
                r.Push(L);
                return;
            case LuaCFunction fn: PushFunction(L, fn); return;
        }
        if (ObjectPusher is { } pusher && pusher(L, value)) return;
        throw new NotSupportedException($"cannot pass a {value.GetType().FullName} to Lua");
    }

    /// <summary>Reads any value: nil → null, booleans, numbers as double, strings, tables and functions as
    /// references, host objects through the binding runtime.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaApi.ToString(L, idx);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, idx);
            case LUA_TTABLE:
                if (ObjectReader is { } tr && tr(L, idx) is { } boxed) return boxed;
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return ObjectReader?.Invoke(L, idx);
            default:
                return null;
        }
    }
}
