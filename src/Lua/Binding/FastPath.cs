using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

/// <summary>
/// The direct route for members that take and give only numbers, booleans and the float value types
/// and whose code never reaches back into Lua: the Lua wrapper writes the numbers into a buffer and
/// calls one C# entry through an FFI function pointer, skipping the Lua C API altogether. The entry
/// never raises: it answers with a status, and the wrapper either takes the results, raises the
/// stored exception message, or hands the call to the member's ordinary function (which produces the
/// usual error texts for wrong arguments, foreign objects and destroyed objects).
/// </summary>
internal static unsafe class FastPath
{
    // statuses the Lua wrapper understands
    const int Ok = 0, Retry = 1, Failed = 2, Never = 3;

    static readonly object Gate = new();
    static Leaf?[] _leaves = new Leaf?[256];
    static int _used;
    static readonly Stack<int> Free = new();

    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<int, void*, double*, int>)&Call;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Call(int id, void* ud, double* io)
    {
        Leaf? leaf = null;
        try
        {
            var all = _leaves;
            if ((uint)id >= (uint)all.Length || (leaf = all[id]) is null) return Never;
            return leaf.Run(ud, io);
        }
        catch (Exception e)
        {
            try { if (leaf is not null) leaf.Binder.LeafError = LuaCallbacks.MessageOf(e); } catch { }
            return Failed;
        }
    }

    static int Add(Leaf leaf)
    {
        lock (Gate)
        {
            int i;
            if (Free.Count > 0) i = Free.Pop();
            else
            {
                if (_used == _leaves.Length)
                {
                    var grown = new Leaf?[_leaves.Length * 2];
                    Array.Copy(_leaves, grown, _leaves.Length);
                    _leaves = grown;
                }
                i = _used++;
            }
            _leaves[i] = leaf;
            return i;
        }
    }

    public static void Release(List<int> ids)
    {
        lock (Gate)
        {
            foreach (int i in ids)
            {
                if (_leaves[i] is null) continue;
                _leaves[i] = null;
                Free.Push(i);
            }
        }
    }

    // ----- which members qualify (cheap checks at registration; the code is looked at on first call) -----

    static bool Number(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(int);

    static bool Vector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);

    static int Width(Type t) => Number(t) || t == typeof(bool) ? 1 : t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : Vector(t) ? 4 : 0;

    static readonly string[] XYZW = ["x", "y", "z", "w"];
    static readonly string[] Components = ["X", "Y", "Z", "W"];

    static bool Dispatches(MethodInfo m) => m.IsVirtual && !m.IsFinal && !m.DeclaringType!.IsSealed;

    static bool InstanceOfClass(MemberInfo m) => m.DeclaringType is { IsValueType: false, IsInterface: false, ContainsGenericParameters: false };

    public static bool Fits(MethodInfo m)
    {
        if (m.IsStatic || !InstanceOfClass(m) || m.ContainsGenericParameters || m.IsAbstract || Dispatches(m)) return false;
        var ps = m.GetParameters();
        int width = 0;
        foreach (var p in ps)
        {
            var t = p.ParameterType;
            if (!(Number(t) || Vector(t)) || p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute))) return false;
            width += Width(t);
        }
        var r = m.ReturnType;
        return width <= 8 && (r == typeof(void) || Width(r) > 0);
    }

    public static bool FitsGetter(MemberInfo m)
    {
        if (!InstanceOfClass(m)) return false;
        if (m is FieldInfo f) return !f.IsStatic && Width(f.FieldType) > 0;
        if (m is PropertyInfo { GetMethod: { } get } p) return !get.IsStatic && !get.IsAbstract && !Dispatches(get) && Width(p.PropertyType) > 0;
        return false;
    }

    // ----- the Lua side -----

    /// <summary>With the member's ordinary function on top: replaces it by the direct wrapper.</summary>
    public static void Wrap(LuaBinder b, IntPtr L, MemberInfo member)
    {
        Type[] ps;
        Type result;
        if (member is MethodInfo m)
        {
            var pis = m.GetParameters();
            ps = new Type[pis.Length];
            for (int i = 0; i < pis.Length; i++) ps[i] = pis[i].ParameterType;
            result = m.ReturnType;
        }
        else { ps = []; result = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType; }

        // the Lua side only tells numbers from vectors of each width: one maker per such shape
        Span<char> key = stackalloc char[ps.Length + 2];
        for (int i = 0; i < ps.Length; i++) key[i] = Number(ps[i]) ? 'n' : (char)('0' + Width(ps[i]));
        key[ps.Length] = '>';
        key[ps.Length + 1] = result == typeof(void) ? 'v' : result == typeof(bool) ? 'b' : Number(result) ? 'n' : (char)('0' + Width(result));
        int maker = b.FastMaker(L, new string(key), ps, result);
        int id = Add(new Leaf(b, member));
        b.FastIds.Add(id);
        // stack: slow  →  maker, id, slow, mt
        lua_rawgeti(L, LUA_REGISTRYINDEX, maker);
        lua_insert(L, -2);
        lua_pushinteger(L, id);
        lua_insert(L, -2);
        if (ValueTypes.KindOf(result) is { } kind) b.PushValueMeta(L, kind); else lua_pushnil(L);
        // the maker only builds a closure (no error but out of memory)
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
        {
            string message = LuaApi.ToString(L, -1) ?? "error";
            lua_settop(L, -2);
            throw new InvalidOperationException("making the direct wrapper of " + member.Name + " failed: " + message);
        }
    }

    /// <summary>The Lua source of a wrapper maker for one shape: (shared...) → (id, slow, mt) → wrapper.</summary>
    internal static string Source(Type[] ps, Type result)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("local leaf, io, known, lasterr, getmetatable, type, error, setmetatable, slowOf = ...\n");
        sb.Append("return function(id, slow, mt)\n  local fast = true\n  local w = function(o");
        for (int i = 0; i < ps.Length; i++) sb.Append(", a").Append(i + 1);
        sb.Append(")\n");
        string args = string.Concat(Enumerable.Range(1, ps.Length).Select(i => ", a" + i));
        sb.Append("    if fast and type(o) == \"userdata\" and known[getmetatable(o)]");
        for (int i = 0; i < ps.Length; i++)
            sb.Append(" and type(a").Append(i + 1).Append(Number(ps[i]) ? ") == \"number\"" : ") == \"table\"");
        sb.Append(" then\n");
        int depth = 1;
        var stores = new List<string>();
        var fieldChecks = new List<string>();
        var locals = new List<string>();
        var reads = new List<string>();
        for (int i = 0; i < ps.Length; i++)
        {
            string a = "a" + (i + 1);
            if (Number(ps[i])) { stores.Add(a); continue; }
            for (int k = 0; k < Width(ps[i]); k++)
            {
                string v = a + XYZW[k];
                locals.Add(v);
                reads.Add(a + "." + XYZW[k]);
                fieldChecks.Add("type(" + v + ") == \"number\"");
                stores.Add(v);
            }
        }
        if (locals.Count > 0)
        {
            sb.Append("      local ").Append(string.Join(", ", locals)).Append(" = ").Append(string.Join(", ", reads)).Append('\n');
            sb.Append("      if ").Append(string.Join(" and ", fieldChecks)).Append(" then\n");
            depth = 2;
        }
        string pad = new(' ', 4 + depth * 2);
        for (int i = 0; i < stores.Count; i++) sb.Append(pad).Append("io[").Append(i).Append("] = ").Append(stores[i]).Append('\n');
        sb.Append(pad).Append("local st = leaf(id, o, io)\n");
        sb.Append(pad).Append("if st == 0 then ");
        if (result == typeof(void)) sb.Append("return nil");
        else if (result == typeof(bool)) sb.Append("return io[0] ~= 0");
        else if (Number(result)) sb.Append("return io[0]");
        else
        {
            // kept in a local: a tail call of setmetatable cannot end a trace that returns to an interpreted caller
            sb.Append("local r = setmetatable({ ");
            for (int k = 0; k < Width(result); k++) sb.Append(k > 0 ? ", " : "").Append(XYZW[k]).Append(" = io[").Append(k).Append(']');
            sb.Append(" }, mt) return r");
        }
        sb.Append(" end\n");
        sb.Append(pad).Append("if st == 2 then error(lasterr(), 2) end\n");
        sb.Append(pad).Append("if st == 3 then fast = false end\n");
        if (depth == 2) sb.Append("      end\n");
        sb.Append("    end\n");
        sb.Append("    return slow(o").Append(args).Append(")\n  end\n");
        // the runtime puts the ordinary function back in the class tables while the whole JIT is off
        sb.Append("  slowOf[w] = slow\n  return w\nend\n");
        return sb.ToString();
    }

    // ----- the C# side -----

    internal delegate int Body(object self, double* io);

    sealed class Leaf(LuaBinder binder, MemberInfo member)
    {
        public readonly LuaBinder Binder = binder;
        Body? _body;
        bool _never;

        public int Run(void* ud, double* io)
        {
            var body = _body;
            if (body is null)
            {
                if (_never) return Never;
                var code = member is FieldInfo ? null : member as MethodInfo ?? ((PropertyInfo)member).GetMethod!;
                if (code is not null && !LeafCode.Check(code, 0))
                {
                    _never = true;
                    return Never;
                }
                body = _body = Emit(member);
            }
            var self = Binder.LeafSelf(ud);
            if (self is null) return Retry;
            try { return body(self, io); }
            catch (InvalidProgramException)
            {
                // the emitted code is rejected before any of it runs: the ordinary path takes over
                _body = null;
                _never = true;
                return Never;
            }
        }
    }

    static Body Emit(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        var dm = new DynamicMethod("leaf_" + member.Name, typeof(int), [typeof(object), typeof(double*)], typeof(FastPath).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var self = il.DeclareLocal(owner);
        var ok = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Isinst, owner);
        il.Emit(OpCodes.Stloc, self);
        il.Emit(OpCodes.Ldloc, self);
        il.Emit(OpCodes.Brtrue, ok);
        il.Emit(OpCodes.Ldc_I4, Retry);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(ok);
        if (member is MethodInfo checkedMethod)
        {
            // a number outside an int parameter's range (or NaN) goes to the ordinary path, which rejects it
            var retry = il.DefineLabel();
            var inRange = il.DefineLabel();
            int at = 0;
            foreach (var p in checkedMethod.GetParameters())
            {
                var t = p.ParameterType;
                if (t == typeof(int))
                {
                    LoadIo(il, at);
                    il.Emit(OpCodes.Ldc_R8, (double)int.MinValue - 1);
                    il.Emit(OpCodes.Ble_Un, retry);
                    LoadIo(il, at);
                    il.Emit(OpCodes.Ldc_R8, (double)int.MaxValue + 1);
                    il.Emit(OpCodes.Bge_Un, retry);
                }
                at += Number(t) ? 1 : Width(t);
            }
            il.Emit(OpCodes.Br, inRange);
            il.MarkLabel(retry);
            il.Emit(OpCodes.Ldc_I4, Retry);
            il.Emit(OpCodes.Ret);
            il.MarkLabel(inRange);
        }
        il.Emit(OpCodes.Ldloc, self);
        Type result;
        if (member is FieldInfo f)
        {
            il.Emit(OpCodes.Ldfld, f);
            result = f.FieldType;
        }
        else
        {
            var m = member as MethodInfo ?? ((PropertyInfo)member).GetMethod!;
            int at = 0;
            foreach (var p in m.GetParameters())
            {
                var t = p.ParameterType;
                if (Number(t)) { LoadIo(il, at++); Convert(il, t); continue; }
                int w = Width(t);
                for (int k = 0; k < w; k++) { LoadIo(il, at++); il.Emit(OpCodes.Conv_R4); }
                il.Emit(OpCodes.Newobj, t.GetConstructor([.. Enumerable.Repeat(typeof(float), w)])!);
            }
            il.Emit(m.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m);
            result = m.ReturnType;
        }
        if (result != typeof(void))
        {
            var r = il.DeclareLocal(result);
            il.Emit(OpCodes.Stloc, r);
            if (Vector(result))
            {
                for (int k = 0; k < Width(result); k++)
                {
                    il.Emit(OpCodes.Ldarg_1);
                    if (k > 0) { il.Emit(OpCodes.Ldc_I4, k * 8); il.Emit(OpCodes.Add); }
                    il.Emit(OpCodes.Ldloca, r);
                    il.Emit(OpCodes.Ldfld, result.GetField(Components[k])!);
                    il.Emit(OpCodes.Conv_R8);
                    il.Emit(OpCodes.Stind_R8);
                }
            }
            else
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldloc, r);
                il.Emit(OpCodes.Conv_R8);
                il.Emit(OpCodes.Stind_R8);
            }
        }
        il.Emit(OpCodes.Ldc_I4, Ok);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Body>();
    }

    static void LoadIo(ILGenerator il, int at)
    {
        il.Emit(OpCodes.Ldarg_1);
        if (at > 0) { il.Emit(OpCodes.Ldc_I4, at * 8); il.Emit(OpCodes.Add); }
        il.Emit(OpCodes.Ldind_R8);
    }

    // the same conversions as the ordinary path's (a C# cast of the Lua number)
    static void Convert(ILGenerator il, Type t)
    {
        if (t == typeof(float)) il.Emit(OpCodes.Conv_R4);
        else if (t == typeof(int)) il.Emit(OpCodes.Conv_I4);
    }
}

/// <summary>
/// Tells from a method's IL whether it can run inside a call made through the FFI: it may compute,
/// read and write fields and call other methods of the same kind, but nothing that could dispatch to
/// unknown code (virtual calls, delegates, function pointers) and nothing outside a few pure parts of
/// the base library. A Lua state must not be entered from such a call.
/// </summary>
internal static class LeafCode
{
    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];
    static readonly Dictionary<MethodBase, bool> Known = [];

    static LeafCode()
    {
        foreach (var fi in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (fi.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op; else TwoByte[v & 0xff] = op;
        }
    }

    static bool PureLibrary(Type t) =>
        t == typeof(Math) || t == typeof(MathF) || t == typeof(object) || t.IsPrimitive ||
        (t.Namespace == "System.Numerics" && t.IsValueType && t.Assembly == typeof(Vector3).Assembly);

    public static bool Check(MethodBase m, int depth)
    {
        lock (Known)
        {
            if (Known.TryGetValue(m, out bool known)) return known;
        }
        bool r = Scan(m, depth);
        lock (Known) Known[m] = r;
        return r;
    }

    static bool Scan(MethodBase m, int depth)
    {
        if (depth > 4 || m.IsAbstract || (m is MethodInfo mi && mi.IsVirtual && !mi.IsFinal && !mi.DeclaringType!.IsSealed)) return false;
        if (m.ContainsGenericParameters || m.DeclaringType is null) return false;
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return false; }
        if (il is null) return false;
        var module = m.Module;
        Type[]? typeArgs = m.DeclaringType.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xFE)
            {
                if (i >= il.Length) return false;
                op = TwoByte[il[i++]];
            }
            else op = OneByte[b];
            if (op.Size == 0) return false;
            if (op == OpCodes.Calli || op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn || op == OpCodes.Jmp) return false;
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                int token = BitConverter.ToInt32(il, i);
                MethodBase callee;
                try { callee = module.ResolveMethod(token, typeArgs, methodArgs)!; }
                catch (Exception) { return false; }
                if (!Allowed(callee, depth)) return false;
            }
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break;
            }
        }
        return true;
    }

    static bool Allowed(MethodBase callee, int depth)
    {
        var t = callee.DeclaringType;
        if (t is null) return false;
        if (PureLibrary(t)) return !(callee is MethodInfo { IsVirtual: true } v && !v.IsFinal && t == typeof(object));
        if (t.Assembly == typeof(object).Assembly) return false;
        return Check(callee, depth + 1);
    }
}
