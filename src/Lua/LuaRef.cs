using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// A Lua value held in the registry. Dispose on the main thread frees it at once; a reference that is
/// only dropped is freed by its finalizer through the state's release queue, on the main thread, at the
/// state's next call.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _ref;

    public LuaState State { get; }

    public int Reference => _ref;

    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public void Push(IntPtr L)
    {
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) State.ReleaseLater(r);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef o || o.State != State || IsDisposed || o.IsDisposed) return ReferenceEquals(this, obj);
        var L = State.Handle;
        Push(L);
        o.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    public override int GetHashCode()
    {
        if (IsDisposed) return 0;
        var L = State.Handle;
        Push(L);
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p.GetHashCode();
    }
}

/// <summary>A Lua table held from C#. Indexing goes through metamethods (host side only).</summary>
public sealed unsafe class LuaTable : LuaRef
{
    public LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get
        {
            var L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            PushString(L, key);
            return GetAtPushedKey(L, top);
        }
        set
        {
            var L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            PushString(L, key);
            SetAtPushedKey(L, top, value);
        }
    }

    public object? this[long index]
    {
        get
        {
            var L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            lua_pushnumber(L, index);
            return GetAtPushedKey(L, top);
        }
        set
        {
            var L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            lua_pushnumber(L, index);
            SetAtPushedKey(L, top, value);
        }
    }

    // The table and a key are on the stack above top; both go again before returning.
    object? GetAtPushedKey(IntPtr L, int top)
    {
        GetIndexed(L);
        var v = State.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    void SetAtPushedKey(IntPtr L, int top, object? value)
    {
        State.Push(L, value);
        SetIndexed(L);
        lua_settop(L, top);
    }

    /// <summary>The length operator without metamethods (#t of a plain sequence).</summary>
    public int Length
    {
        get
        {
            var L = State.Handle;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value, by raw traversal.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var k = State.ToObject(L, -2);
            var v = State.ToObject(L, -1);
            if (k is not null) list.Add(new(k, v));
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return list;
    }

    // t[k] with metamethods: Lua-side helpers under the state's protected call, since a metamethod may raise.
    void GetIndexed(IntPtr L)
    {
        State.PushHelper(L, LuaState.Helper.Index);
        lua_insert(L, -3);
        State.PCall(L, 2, 1);
    }

    void SetIndexed(IntPtr L)
    {
        State.PushHelper(L, LuaState.Helper.NewIndex);
        lua_insert(L, -4);
        State.PCall(L, 3, 0);
    }
}
