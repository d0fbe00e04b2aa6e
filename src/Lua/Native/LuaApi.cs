/*
 * Lets managed code work directly on a Lua stack: native imports address values by slot index, and
 * small helpers carry strings, bytes, numbers and raw table fields across. The class keeps no
 * state of its own; calls act on the stack behind the L pointer, so the caller is responsible for
 * its balance. The push helpers leave one new value on top, the reading helpers leave the stack as
 * it was, and RawSetField consumes the value on top. Strings cross as a pointer plus a length, and
 * readers check the slot's type before touching its contents.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Lua;

/// <summary>
/// The LuaJIT 5.1 C API, declared by hand, plus the macros of lua.h written out.
/// Inside a C# callback only the calls that cannot raise a Lua error may be used: raw table access,
/// pushes, type tests and conversions. Everything that can run a metamethod or call Lua
/// (gettable/settable/getfield/setfield/call/concat/equal/lessthan) belongs to host-side code or to
/// Lua itself. Calls marked <see cref="SuppressGCTransitionAttribute"/> neither allocate nor run Lua.
/// </summary>
public static unsafe class LuaApi
{
    const string Lib = LuaRuntime.LibraryName;

    /// <summary>
    /// Pseudo-indices start here and run downward, far below any relative index in use. AbsIndex
    /// depends on that: anything at or below this value is passed through unchanged.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// The order matters: lua_isnoneornil tests for both kinds with a single comparison, so "none"
    /// and nil must stay the two lowest type codes.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// Not a failure: a coroutine that yields reports this from lua_resume, so testing only for
    /// "not LUA_OK" would treat a normal yield as an error.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCISRUNNING = 9;

    public const int LUA_NOREF = -2;
    /// <summary>
    /// luaL_ref gives this when the referenced value is nil. Like LUA_NOREF it is negative, so it
    /// cannot collide with a real reference.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues sit just below the globals pseudo-index, counted from 1: UpvalueIndex(1) is -10002
    /// - 1 = -10003. The result is also a pseudo-index, so pushes do not shift it.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern int luaJIT_setmode(IntPtr L, int idx, int mode);

    // stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// None of the push helpers below call this, so code that pushes many values must reserve the
    /// room itself beforehand.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Also true for numbers, because Lua can convert them. The helpers below compare lua_type with
    /// LUA_TSTRING instead when only a real string will do.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_typename(IntPtr L, int tp);
    [DllImport(Lib)] public static extern int lua_equal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib)] public static extern int lua_lessthan(IntPtr L, int idx1, int idx2);
    /// <summary>
    /// Yields 0 for a value that cannot be converted, so a zero alone does not prove the slot held
    /// a number; check lua_type when the difference matters.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts a number in place to a string (allocates); test the type first when iterating.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    // push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushstring(IntPtr L, byte* s);
    /// <summary>
    /// Takes n upvalues off the stack; the function later reaches them through UpvalueIndex. fn is
    /// a bare address, so if it was made from a delegate, that delegate must be kept alive for as
    /// long as Lua can call it.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // get
    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(IntPtr L, nuint sz);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);
    [DllImport(Lib)] public static extern void lua_getfenv(IntPtr L, int idx);

    // set
    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    // raw stores and metatable changes never step the collector, so they run no finalizers
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int objindex);
    [DllImport(Lib)] public static extern int lua_setfenv(IntPtr L, int idx);

    // calls
    [DllImport(Lib)] public static extern void lua_call(IntPtr L, int nargs, int nresults);
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, void** ud);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
    [DllImport(Lib)] public static extern IntPtr lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);

    // auxiliary (only the ones that cannot raise)
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int @ref);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // ----- the macros of lua.h -----

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    /// <summary>
    /// Covers an index past the top (-1) as well as a slot holding nil (0), so an omitted argument
    /// and an explicit nil look the same.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    /// <summary>Turns a relative stack index into an absolute one (pseudo-indices stay as they are).</summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Pushes a .NET string as UTF-8 (null pushes nil).</summary>
    public static void PushString(IntPtr L, string? s)
    {
        // Null still pushes something, so callers can count on exactly one new stack slot whatever
        // they pass.
        if (s is null) { lua_pushnil(L); return; }
        // A worst-case bound, found without scanning the text: three bytes for each char plus one
        // spare char. 169 chars give 510 and stay on the stack, while 170 give 513 and use the
        // pool.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes into its own string during the call, so the buffer may vanish
            // when this method returns. Passing n explicitly keeps embedded zero bytes and leaves
            // out the unused tail.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            // The pool may hand back an array longer than max, with old contents in it, so only
            // the n bytes written below may be pushed.
            byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
            int n = Encoding.UTF8.GetBytes(s, rented);
            // Pinned only for the call: Lua has its own copy afterwards, which is why the array
            // can go back to the pool right away.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes the bytes unchanged, with no encoding step, so data that is not valid UTF-8 survives.
    /// An empty span pushes an empty string, not nil.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. The address of the local p then serves as a
        // non-null placeholder; nothing is read through it because the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx as UTF-8 text, or null when it is neither a string nor a number.
    /// Numbers are converted without touching the stack slot (so it is safe during lua_next).</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            // The type is already known to be string, so this call converts nothing and only
            // fetches pointer and length. GetString then copies the text; bytes that are not valid
            // UTF-8 turn into replacement characters, so use ToBytes for binary data.
            byte* p = lua_tolstring(L, idx, out nuint len);
            return Encoding.UTF8.GetString(p, (int)len);
        }
        // Formatted on the managed side because lua_tolstring would turn the slot itself into a
        // string, and a key changed that way confuses lua_next.
        if (t == LUA_TNUMBER) return NumberToString(lua_tonumber(L, idx));
        return null;
    }

    /// <summary>The raw bytes of the string at idx (no copy); empty when it is not a string.</summary>
    public static ReadOnlySpan<byte> ToBytesSpan(IntPtr L, int idx)
    {
        // Numbers count as "not a string" here, unlike in ToString. An empty result is ambiguous
        // between a wrong type and an empty string; ToBytes tells them apart.
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        // The span points into memory owned by Lua, so it is valid only while the string stays
        // reachable from Lua. Finish with it before popping the value, or copy it.
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Null means the slot held no string, whereas an empty string gives an empty array.
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        // ToArray makes a managed copy, so the result may be kept after the Lua value is popped or
        // collected.
        return ToBytesSpan(L, idx).ToArray();
    }

    /// <summary>Formats a number the way Lua's tostring does ("%.14g").</summary>
    public static string NumberToString(double d)
    {
        // Whole numbers print without a fraction or exponent: 42.0 becomes "42". The size limit
        // keeps the cast within long's range and also turns away infinities, which equal their own
        // floor; NaN fails the first comparison.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // NaN and the infinities must be caught before the general format, which would spell them
        // the .NET way, such as "NaN" and "Infinity".
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        // Fourteen significant digits hide binary rounding noise: 0.1 + 0.2 gives "0.3". The
        // invariant culture keeps the decimal point a dot on every machine.
        return d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Light and full userdata share one name, so the result is fit for messages but not for
    /// telling the two apart. An index past the top gives "no value" rather than "nil".
    /// </summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>Raw t[k] for a string key, pushing the value. Safe inside callbacks.</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        // Must come before the push. With three values on the stack, -1 means slot 3; once the key
        // is pushed, -1 would mean the key instead of the table.
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // Replaces the key with the value found, or with nil when the field is absent, so the net
        // effect is one extra slot. The slot at idx must hold a table, since nothing here checks
        // it.
        lua_rawget(L, idx);
    }

    /// <summary>Raw t[k] = top for a string key, popping the value. Safe inside callbacks.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // Resolved while the value is still on top, so a relative idx is counted with that value
        // included: a table right below it is -2. The key must not be null, because it would be
        // pushed as nil, which Lua refuses as a key when storing.
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // The raw store expects the key below the value. The push left value, key; moving the key
        // down one slot gives key, value.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Truncates and compares back: 3.0 gives 3 and true, 3.5 gives 3 and false, and NaN never
    /// compares equal. value is assigned either way, so use it only when the result is true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(double d, out long value)
    {
        value = (long)d;
        return value == d;
    }
}
