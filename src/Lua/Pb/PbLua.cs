using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>Lua-side data of one type database: the userdata that holds it and the default metatables.</summary>
internal sealed class PbSchemaLua
{
    public int ArrayMeta;
    public int MapMeta;
    public readonly HashSet<int> Refs = [];
}

/// <summary>Lua-side data of one type: the defaults table and the hooks.</summary>
internal sealed class PbTypeLua
{
    public int Defaults;
    public int DecodeHook;
    public int EncodeHook;
    /// <summary>The Lua constructor of decoded tables: a reference, or -1 when the type does without.</summary>
    public int Constructor;
}

/// <summary>
/// The pb modules' state inside one Lua state: the current type database, the metatables of the
/// userdata kinds, and the helpers every module shares. All five modules of a Lua state share one.
/// </summary>
internal sealed unsafe partial class PbContext
{
    private static readonly ConditionalWeakTable<LuaState, PbContext> Contexts = new();

    public readonly LuaState Lua;
    public PbSchema Schema = null!;
    private int _schemaRef;
    private readonly int _stateMeta, _bufferMeta, _sliceMeta;
    private readonly PbBuffer _scratch = new(1024);

    private PbContext(LuaState lua, IntPtr L)
    {
        Lua = lua;
        _stateMeta = NewMetatable(L, "pb.State", FreeSchema);
        _bufferMeta = NewMetatable(L, "pb.Buffer", FreeHandle);
        _sliceMeta = NewMetatable(L, "pb.Slice", FreeHandle);
        NewSchema(L);
    }

    public static PbContext Of(LuaState lua, IntPtr L)
    {
        if (Contexts.TryGetValue(lua, out var c)) return c;
        c = new PbContext(lua, L);
        Contexts.Add(lua, c);
        return c;
    }

    public PbOptions Options => Schema.Options;

    // ----- userdata -----

    private int NewMetatable(IntPtr L, string name, LuaCFunction gc)
    {
        lua_createtable(L, 0, 4);
        PushString(L, name);
        RawSetField(L, -2, "__name");
        Lua.PushFinalizer(L, gc);
        RawSetField(L, -2, "__gc");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void PushMetatable(IntPtr L, PbObjectKind kind) => lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRef(kind));

    private int MetaRef(PbObjectKind kind) => kind switch
    {
        PbObjectKind.State => _stateMeta,
        PbObjectKind.Buffer => _bufferMeta,
        _ => _sliceMeta,
    };

    /// <summary>Pushes a full userdata holding a handle to <paramref name="o"/>.</summary>
    public void PushObject(IntPtr L, object o, PbObjectKind kind)
    {
        var h = GCHandle.Alloc(o);
        var p = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *p = GCHandle.ToIntPtr(h);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRef(kind));
        lua_setmetatable(L, -2);
    }

    /// <summary>The object of the given kind at <paramref name="idx"/>, or null.</summary>
    public T? ToObject<T>(IntPtr L, int idx, PbObjectKind kind) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRef(kind));
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        if (!same) return null;
        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    public T CheckObject<T>(IntPtr L, int idx, PbObjectKind kind, string fn) where T : class =>
        ToObject<T>(L, idx, kind) ?? throw BadArgument(L, idx, fn, kind == PbObjectKind.Buffer ? "pb.Buffer" : kind == PbObjectKind.Slice ? "pb.Slice" : "pb.State");

    private static int FreeHandle(IntPtr L)
    {
        var p = (IntPtr*)lua_touserdata(L, 1);
        if (p != null && *p != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*p).Free();
            *p = IntPtr.Zero;
        }
        return 0;
    }

    private int FreeSchema(IntPtr L)
    {
        var p = (IntPtr*)lua_touserdata(L, 1);
        if (p == null || *p == IntPtr.Zero) return 0;
        var h = GCHandle.FromIntPtr(*p);
        if (h.Target is PbSchema s && s != Schema) ReleaseRefs(L, s);
        h.Free();
        *p = IntPtr.Zero;
        return 0;
    }

    // ----- the current type database -----

    private void NewSchema(IntPtr L)
    {
        var s = new PbSchema { LuaData = new PbSchemaLua() };
        PushObject(L, s, PbObjectKind.State);
        Install(L, s);
    }

    /// <summary>Makes the schema whose userdata is on top current (pops it).</summary>
    private void Install(IntPtr L, PbSchema s)
    {
        if (_schemaRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, _schemaRef);
        _schemaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Schema = s;
        _lastType = null;
    }

    public void PushSchema(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _schemaRef);

    /// <summary>pb.state: swaps the current database for the userdata at idx, or for a fresh one (nil).</summary>
    public void SwapSchema(IntPtr L, int idx)
    {
        if (lua_isnil(L, idx))
        {
            NewSchema(L);
            return;
        }
        var s = CheckObject<PbSchema>(L, idx, PbObjectKind.State, "state");
        lua_pushvalue(L, idx);
        Install(L, s);
    }

    private static PbSchemaLua SchemaData(PbSchema s) => (PbSchemaLua)s.LuaData!;

    public PbSchemaLua SchemaData() => SchemaData(Schema);

    /// <summary>A registry reference owned by the current database, freed with it.</summary>
    public int Ref(IntPtr L)
    {
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        SchemaData().Refs.Add(r);
        return r;
    }

    public void Unref(IntPtr L, ref int r)
    {
        if (r <= 0) return;
        luaL_unref(L, LUA_REGISTRYINDEX, r);
        SchemaData().Refs.Remove(r);
        r = 0;
    }

    private static void ReleaseRefs(IntPtr L, PbSchema s)
    {
        var d = SchemaData(s);
        foreach (int r in d.Refs) luaL_unref(L, LUA_REGISTRYINDEX, r);
        d.Refs.Clear();
        foreach (var t in s.Types)
        {
            foreach (var f in t.Fields) f.LuaName = 0;
            foreach (var v in t.Values) v.LuaName = 0;
            t.LuaData = null;
        }
    }

    /// <summary>Drops the Lua data of types that left the database (cleared or replaced).</summary>
    public void ReleaseTypes(IntPtr L, IEnumerable<PbType> gone)
    {
        foreach (var t in gone)
        {
            foreach (var f in t.Fields) Unref(L, ref f.LuaName);
            foreach (var v in t.Values) Unref(L, ref v.LuaName);
            if (t.LuaData is PbTypeLua tl)
            {
                Unref(L, ref tl.Defaults);
                Unref(L, ref tl.DecodeHook);
                Unref(L, ref tl.EncodeHook);
                if (tl.Constructor > 0) Unref(L, ref tl.Constructor);
            }
            t.LuaData = null;
        }
    }

    /// <summary>Types whose fields changed: the Lua constructor of their decoded tables is made again.</summary>
    public void ForgetLayouts(IntPtr L, IEnumerable<PbType> reshaped)
    {
        foreach (var t in reshaped)
        {
            if (t.LuaData is not PbTypeLua tl) continue;
            if (tl.Constructor > 0) Unref(L, ref tl.Constructor);
            tl.Constructor = 0;
        }
    }

    public static PbTypeLua TypeData(PbType t) => (PbTypeLua)(t.LuaData ??= new PbTypeLua());

    // ----- interned names -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushName(IntPtr L, PbField f)
    {
        if (f.LuaName == 0) InternName(L, f);
        lua_rawgeti(L, LUA_REGISTRYINDEX, f.LuaName);
    }

    private void InternName(IntPtr L, PbField f)
    {
        PushBytes(L, f.NameUtf8);
        f.LuaName = Ref(L);
    }

    public void PushName(IntPtr L, PbEnumValue v)
    {
        if (v.LuaName == 0)
        {
            PushBytes(L, v.NameUtf8);
            v.LuaName = Ref(L);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, v.LuaName);
    }

    // ----- values -----

    public void PushInt64(IntPtr L, ulong bits, bool unsigned)
    {
        var mode = Options.Int64;
        if (mode == Int64Mode.Number && PbInt64.FitsDouble(bits, unsigned))
        {
            lua_pushnumber(L, PbInt64.ToDouble(bits, unsigned));
            return;
        }
        PushString(L, PbInt64.Format(bits, unsigned, mode == Int64Mode.HexString));
    }

    /// <summary>An integer value at idx: a number with an integer value, or a "#"/numeric string.</summary>
    public static bool TryInteger(IntPtr L, int idx, out ulong bits)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return PbInt64.TryFromDouble(lua_tonumber(L, idx), out bits);
        if (t == LUA_TSTRING)
        {
            var s = ToBytesSpan(L, idx);
            if (PbInt64.TryParse(s, out bits)) return true;
            double d = lua_tonumber(L, idx);
            return d != 0 && PbInt64.TryFromDouble(d, out bits);
        }
        bits = 0;
        return false;
    }

    public static ulong CheckInteger(IntPtr L, int idx, string fn)
    {
        if (TryInteger(L, idx, out ulong bits)) return bits;
        throw BadArgument(L, idx, fn, "integer");
    }

    public static double CheckNumber(IntPtr L, int idx, string fn)
    {
        if (lua_isnumber(L, idx) != 0) return lua_tonumber(L, idx);
        throw BadArgument(L, idx, fn, "number");
    }

    public static ReadOnlySpan<byte> CheckString(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToBytesSpan(L, idx);
        if (t == LUA_TNUMBER)
        {
            byte* p = lua_tolstring(L, idx, out nuint len);
            return new ReadOnlySpan<byte>(p, (int)len);
        }
        throw BadArgument(L, idx, fn, "string");
    }

    /// <summary>The bytes of a string, buffer or slice argument.</summary>
    public ReadOnlySpan<byte> CheckData(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToBytesSpan(L, idx);
        if (t == LUA_TUSERDATA)
        {
            if (ToObject<PbBuffer>(L, idx, PbObjectKind.Buffer) is { } b) return b.Span;
            if (ToObject<PbSlice>(L, idx, PbObjectKind.Slice) is { } s) return s.Unread;
        }
        throw BadArgument(L, idx, fn, "string, pb.Buffer or pb.Slice");
    }

    public static LuaArgumentException BadArgument(IntPtr L, int idx, string fn, string expected) =>
        new($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(L, idx)})");

    /// <summary>Resolves a type name argument; an unknown name is an error naming it.</summary>
    public PbType CheckType(IntPtr L, int idx, string fn)
    {
        var name = lua_type(L, idx) == LUA_TSTRING ? ToBytesSpan(L, idx) : throw BadArgument(L, idx, fn, "type name");
        // scripts tend to use one type many times in a row: remember the last name looked up
        var last = _lastType;
        if (last != null && !last.Dropped && name.SequenceEqual(_lastKey.AsSpan(0, _lastKeyLength))) return last;
        var t = Schema.Find(name) ?? throw new LuaArgumentException($"type '{System.Text.Encoding.UTF8.GetString(name)}' does not exist");
        if (name.Length <= _lastKey.Length)
        {
            name.CopyTo(_lastKey);
            _lastKeyLength = name.Length;
            _lastType = t;
        }
        return t;
    }

    private PbType? _lastType;
    private readonly byte[] _lastKey = new byte[128];
    private int _lastKeyLength;

    public PbType? FindType(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? Schema.Find(ToBytesSpan(L, idx)) : null;

    private bool _scratchBusy;

    /// <summary>A buffer reused for encodes whose result is returned as a string (a fresh one when a
    /// hook encodes while another encode is running).</summary>
    public PbBuffer RentScratch()
    {
        if (_scratchBusy) return new PbBuffer();
        _scratchBusy = true;
        _scratch.Clear();
        return _scratch;
    }

    public void ReturnScratch(PbBuffer b)
    {
        if (b != _scratch) return;
        _scratchBusy = false;
        if (b.Capacity > 1 << 20) _scratch.Shrink();
    }
}

internal enum PbObjectKind { State, Buffer, Slice }
