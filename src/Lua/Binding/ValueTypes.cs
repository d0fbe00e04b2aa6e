/*
 * Moves six value types between C# and Lua in two forms: a table with a metatable, and a run of
 * bare numbers on the stack. GlueSource writes Lua wrappers that split table arguments into
 * numbers before the C# call and rebuild a table from the numbers PushFlat returns. Install fills
 * the per-type push and read delegates that TryPushBoxed, ReadBoxed and ReadAs call, so it must
 * run before them. The position of a type in Kind is the index shared by the type list, the field
 * names and the metatable lookup.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Engine;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

/// <summary>
/// Vector2/3/4, Quaternion, Color and Rect cross as plain Lua tables ({x=,y=,z=} ...) carrying the
/// metatables of the runtime's start-up script, so scripts do arithmetic on them without calling C#.
/// </summary>
internal static class ValueTypes
{
    /// <summary>
    /// The numeric values matter: they index Types and FieldNames and are the case numbers in
    /// ReadBoxed, so a new or moved member needs the same change in all three.
    /// </summary>
    public enum Kind { Vector2, Vector3, Vector4, Quaternion, Color, Rect }

    public enum Key { x, y, z, w, r, g, b, a, width, height }

    static readonly Type[] Types = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect)];

    public static bool IsValueTable(Type t) => Array.IndexOf(Types, t) >= 0;

    /// <summary>
    /// The index found in Types is cast straight to Kind, so Color, at index 4, gives Kind.Color; a
    /// type outside the list gives null.
    /// </summary>
    public static Kind? KindOf(Type t) => Array.IndexOf(Types, t) is var i and >= 0 ? (Kind)i : null;

    /// <summary>
    /// The order within a row is the order of the numbers on the stack. PushFlat and the number
    /// form of the readers use the same order, so changing it in one place alone would swap
    /// components without an error.
    /// </summary>
    static readonly string[][] FieldNames =
    [
        ["x", "y"], ["x", "y", "z"], ["x", "y", "z", "w"], ["x", "y", "z", "w"], ["r", "g", "b", "a"], ["x", "y", "width", "height"],
    ];

    /// <summary>How many numbers a value type flattens into (0 for other types).</summary>
    public static int Width(Type t) => KindOf(t) is { } k ? FieldNames[(int)k].Length : 0;

    /// <summary>Pushes a value-type result as its numbers; anything else as one value.</summary>
    public static int PushFlat<T>(IntPtr L, T v)
    {
        // For a value type T the JIT settles these typeof tests at compile time and keeps one
        // branch, and Unsafe.As reinterprets v without boxing it.
        if (typeof(T) == typeof(Vector3)) { var a = Unsafe.As<T, Vector3>(ref v); lua_pushnumber(L, a.X); lua_pushnumber(L, a.Y); lua_pushnumber(L, a.Z); return 3; }
        if (typeof(T) == typeof(Vector2)) { var a = Unsafe.As<T, Vector2>(ref v); lua_pushnumber(L, a.X); lua_pushnumber(L, a.Y); return 2; }
        if (typeof(T) == typeof(Vector4)) { var a = Unsafe.As<T, Vector4>(ref v); lua_pushnumber(L, a.X); lua_pushnumber(L, a.Y); lua_pushnumber(L, a.Z); lua_pushnumber(L, a.W); return 4; }
        if (typeof(T) == typeof(Quaternion)) { var a = Unsafe.As<T, Quaternion>(ref v); lua_pushnumber(L, a.X); lua_pushnumber(L, a.Y); lua_pushnumber(L, a.Z); lua_pushnumber(L, a.W); return 4; }
        if (typeof(T) == typeof(Color)) { var a = Unsafe.As<T, Color>(ref v); lua_pushnumber(L, a.r); lua_pushnumber(L, a.g); lua_pushnumber(L, a.b); lua_pushnumber(L, a.a); return 4; }
        if (typeof(T) == typeof(Rect)) { var a = Unsafe.As<T, Rect>(ref v); lua_pushnumber(L, a.x); lua_pushnumber(L, a.y); lua_pushnumber(L, a.width); lua_pushnumber(L, a.height); return 4; }
        // Reached only when T is none of the six; nothing has been pushed by then.
        throw new InvalidOperationException(typeof(T) + " has no flat form");
    }

    /// <summary>The Lua source of a glue factory for one shape of parameters and result.</summary>
    public static string GlueSource(Type[] parameters, Type result)
    {
        // For parameters (Vector3, float) and result Vector2 the source becomes a function(a1, a2)
        // that checks a1 is a table, runs local r1, r2 = f(a1.x, a1.y, a1.z, a2) and returns { x =
        // r1, y = r2 } with mt as its metatable.
        var sb = new System.Text.StringBuilder();
        sb.Append("local f, S, error, type, setmetatable, mt, invalid = ...\nreturn function(");
        sb.Append(string.Join(", ", parameters.Select((_, i) => "a" + (i + 1))));
        sb.Append(")\n");
        var args = new List<string>();
        for (int i = 0; i < parameters.Length; i++)
        {
            string a = "a" + (i + 1);
            if (KindOf(parameters[i]) is { } k)
            {
                // The check comes before any field access, so a wrong argument raises the supplied
                // message; level 2 places the error at the script line that called the wrapper.
                sb.Append("  if type(").Append(a).Append(") ~= \"table\" then error(invalid, 2) end\n");
                // One table argument widens into several call arguments, which shifts the stack
                // positions of those after it. A missing alpha is sent as 1, matching the default
                // of the table reader.
                foreach (var f in FieldNames[(int)k])
                    args.Add(k == Kind.Color && f == "a" ? "(" + a + ".a or 1)" : a + "." + f);
            }
            else args.Add(a);
        }
        string call = "f(" + string.Join(", ", args) + ")";
        if (KindOf(result) is { } rk)
        {
            var names = FieldNames[(int)rk];
            var rs = names.Select((_, i) => "r" + (i + 1)).ToArray();
            sb.Append("  local ").Append(string.Join(", ", rs)).Append(" = ").Append(call).Append('\n');
            // A failed call returns the sentinel S and a message in place of numbers. Each kind
            // has at least two fields, so r2 always exists to receive the message.
            sb.Append("  if r1 == S then error(r2, 2) end\n");
            // kept in a local, not a tail call of setmetatable (see the value constructors of the runtime)
            sb.Append("  local v = setmetatable({ ").Append(string.Join(", ", names.Select((n, i) => n + " = " + rs[i]))).Append(" }, mt)\n  return v\n");
        }
        else
        {
            // Here m serves only to catch the failure message; a successful call passes on r
            // alone.
            sb.Append("  local r, m = ").Append(call).Append('\n');
            sb.Append("  if r == S then error(m, 2) end\n  return r\n");
        }
        sb.Append("end\n");
        return sb.ToString();
    }

    static int _installed;

    public static void Install()
    {
        // The delegates are static and shared by all states, so one run is enough: the first
        // caller gets 0 back and goes on, later ones get 1 and return. Each delegate takes its
        // state as an argument and captures none.
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        LuaMarshal.ValuePush<Vector2>.Fn = (s, L, v) => { Begin(L, 2); Num(s, L, Key.x, v.X); Num(s, L, Key.y, v.Y); End(s, L, Kind.Vector2); };
        LuaMarshal.ValuePush<Vector3>.Fn = (s, L, v) => { Begin(L, 3); Num(s, L, Key.x, v.X); Num(s, L, Key.y, v.Y); Num(s, L, Key.z, v.Z); End(s, L, Kind.Vector3); };
        LuaMarshal.ValuePush<Vector4>.Fn = (s, L, v) => { Begin(L, 4); Num(s, L, Key.x, v.X); Num(s, L, Key.y, v.Y); Num(s, L, Key.z, v.Z); Num(s, L, Key.w, v.W); End(s, L, Kind.Vector4); };
        LuaMarshal.ValuePush<Quaternion>.Fn = (s, L, v) => { Begin(L, 4); Num(s, L, Key.x, v.X); Num(s, L, Key.y, v.Y); Num(s, L, Key.z, v.Z); Num(s, L, Key.w, v.W); End(s, L, Kind.Quaternion); };
        LuaMarshal.ValuePush<Color>.Fn = (s, L, v) => { Begin(L, 4); Num(s, L, Key.r, v.r); Num(s, L, Key.g, v.g); Num(s, L, Key.b, v.b); Num(s, L, Key.a, v.a); End(s, L, Kind.Color); };
        LuaMarshal.ValuePush<Rect>.Fn = (s, L, v) => { Begin(L, 4); Num(s, L, Key.x, v.x); Num(s, L, Key.y, v.y); Num(s, L, Key.width, v.width); Num(s, L, Key.height, v.height); End(s, L, Kind.Rect); };

        // Each reader accepts both forms, and the type of slot i alone decides. A number there
        // means the components lie in i, i + 1 and so on, as the glue passes them; otherwise slot
        // i must hold a table.
        LuaMarshal.ValueRead<Vector2>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Vector2((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1)); i = Check(L, i, "Vector2"); return new Vector2(Get(s, L, i, Key.x), Get(s, L, i, Key.y)); };
        LuaMarshal.ValueRead<Vector3>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Vector3((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1), (float)LuaSlots.Number(L, i + 2)); i = Check(L, i, "Vector3"); return new Vector3(Get(s, L, i, Key.x), Get(s, L, i, Key.y), Get(s, L, i, Key.z)); };
        LuaMarshal.ValueRead<Vector4>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Vector4((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1), (float)LuaSlots.Number(L, i + 2), (float)LuaSlots.Number(L, i + 3)); i = Check(L, i, "Vector4"); return new Vector4(Get(s, L, i, Key.x), Get(s, L, i, Key.y), Get(s, L, i, Key.z), Get(s, L, i, Key.w)); };
        LuaMarshal.ValueRead<Quaternion>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Quaternion((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1), (float)LuaSlots.Number(L, i + 2), (float)LuaSlots.Number(L, i + 3)); i = Check(L, i, "Quaternion"); return new Quaternion(Get(s, L, i, Key.x), Get(s, L, i, Key.y), Get(s, L, i, Key.z), Get(s, L, i, Key.w)); };
        LuaMarshal.ValueRead<Color>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Color((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1), (float)LuaSlots.Number(L, i + 2), (float)LuaSlots.Number(L, i + 3)); i = Check(L, i, "Color"); return new Color(Get(s, L, i, Key.r), Get(s, L, i, Key.g), Get(s, L, i, Key.b), Get(s, L, i, Key.a, 1)); };
        LuaMarshal.ValueRead<Rect>.Fn = (s, L, i) => { if (LuaSlots.Type(L, i) == LUA_TNUMBER) return new Rect((float)LuaSlots.Number(L, i), (float)LuaSlots.Number(L, i + 1), (float)LuaSlots.Number(L, i + 2), (float)LuaSlots.Number(L, i + 3)); i = Check(L, i, "Rect"); return new Rect(Get(s, L, i, Key.x), Get(s, L, i, Key.y), Get(s, L, i, Key.width), Get(s, L, i, Key.height)); };
    }

    /// <summary>
    /// Room for n named fields is reserved up front, so filling them need not grow the table.
    /// </summary>
    static void Begin(IntPtr L, int n) => lua_createtable(L, 0, n);

    static void Num(LuaState s, IntPtr L, Key k, double v)
    {
        s.Binder!.PushKey(L, k);
        lua_pushnumber(L, v);
        // The stack is table, key, number, so the table is at -3; rawset pops the other two and
        // leaves the table on top for the next field.
        lua_rawset(L, -3);
    }

    static void End(LuaState s, IntPtr L, Kind kind)
    {
        // The metatable goes on last; setting it pops it and leaves the finished table as the one
        // pushed value.
        s.Binder!.PushValueMeta(L, kind);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Only the type is tested, not the metatable, so a plain { x = 1, y = 2 } written in a script
    /// is accepted as a Vector2.
    /// </summary>
    static int Check(IntPtr L, int idx, string name)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaArgumentException($"expected a {name}, got a {TypeName(L, idx)}");
        // Get pushes a key before it reads, which would make a relative index such as -1 point at
        // that key; an absolute index stays valid.
        return AbsIndex(L, idx);
    }

    static float Get(LuaState s, IntPtr L, int idx, Key k, float missing = 0)
    {
        s.Binder!.PushKey(L, k);
        lua_rawget(L, idx);
        // A field that is not a Lua number, even a numeric string such as "3", counts as missing
        // and gives the default: 0, or 1 for a colour's alpha.
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
        return v;
    }

    /// <summary>The boxed value of a table carrying one of the value metatables, or null.</summary>
    public static object? ReadBoxed(LuaBinder b, IntPtr L, int idx)
    {
        // Without a metatable nothing was pushed, so this return needs no pop.
        if (lua_getmetatable(L, idx) == 0) return null;
        int kind = b.ValueKindOfMeta(L);
        // Popping the metatable restores the stack, so a relative idx names the same slot again
        // when the reader runs.
        lua_settop(L, -2);
        var s = b.State;
        return kind switch
        {
            0 => LuaMarshal.ValueRead<Vector2>.Fn!(s, L, idx),
            1 => LuaMarshal.ValueRead<Vector3>.Fn!(s, L, idx),
            2 => LuaMarshal.ValueRead<Vector4>.Fn!(s, L, idx),
            3 => LuaMarshal.ValueRead<Quaternion>.Fn!(s, L, idx),
            4 => LuaMarshal.ValueRead<Color>.Fn!(s, L, idx),
            5 => LuaMarshal.ValueRead<Rect>.Fn!(s, L, idx),
            _ => null,
        };
    }

    /// <summary>
    /// True means one table was pushed; false, also for null, leaves the stack as it was, so the
    /// caller can push o another way.
    /// </summary>
    public static bool TryPushBoxed(LuaState s, IntPtr L, object o)
    {
        switch (o)
        {
            case Vector2 v2: LuaMarshal.ValuePush<Vector2>.Fn!(s, L, v2); return true;
            case Vector3 v3: LuaMarshal.ValuePush<Vector3>.Fn!(s, L, v3); return true;
            case Vector4 v4: LuaMarshal.ValuePush<Vector4>.Fn!(s, L, v4); return true;
            case Quaternion q: LuaMarshal.ValuePush<Quaternion>.Fn!(s, L, q); return true;
            case Color c: LuaMarshal.ValuePush<Color>.Fn!(s, L, c); return true;
            case Rect r: LuaMarshal.ValuePush<Rect>.Fn!(s, L, r); return true;
        }
        return false;
    }

    /// <summary>
    /// The caller must pass one of the six types: Rect is what remains after five tests, so another
    /// type would be read as a Rect.
    /// </summary>
    public static object? ReadAs(LuaState s, IntPtr L, int idx, Type t)
    {
        if (t == typeof(Vector2)) return LuaMarshal.ValueRead<Vector2>.Fn!(s, L, idx);
        if (t == typeof(Vector3)) return LuaMarshal.ValueRead<Vector3>.Fn!(s, L, idx);
        if (t == typeof(Vector4)) return LuaMarshal.ValueRead<Vector4>.Fn!(s, L, idx);
        if (t == typeof(Quaternion)) return LuaMarshal.ValueRead<Quaternion>.Fn!(s, L, idx);
        if (t == typeof(Color)) return LuaMarshal.ValueRead<Color>.Fn!(s, L, idx);
        return LuaMarshal.ValueRead<Rect>.Fn!(s, L, idx);
    }
}
