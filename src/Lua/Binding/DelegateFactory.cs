/*
 * Wraps Lua functions in host delegates and keeps the wrappers findable by function and delegate
 * type. Make first looks in the cache; on a miss it stores the function in the Lua registry and
 * hands it to Create. Create picks a typed LuaAction or LuaFunc holder for simple signatures of up
 * to four parameters, and otherwise compiles an expression that calls LuaDynamicCallback. In both
 * cases the delegate keeps its holder alive, and the holder its LuaFunction, while the cache
 * refers to the delegate only weakly.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

/// <summary>
/// Turns Lua functions into host delegates of any shape. The same Lua function asked for the same
/// delegate type gives the same delegate while it lives, so handlers can be removed again. A delegate
/// holds its function through a registry reference that is released when the host drops the delegate.
/// </summary>
[LuaHidden]
public sealed class DelegateFactory
{
    readonly LuaState _state;
    /// <summary>
    /// Keyed by the function's address. A living delegate's registry reference keeps the function
    /// from being collected, so its address cannot pass to another function; a dead entry fails
    /// TryGetTarget and is overwritten.
    /// </summary>
    readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _cache = [];
    int _sinceSweep;

    /// <summary>
    /// The index is the parameter count, so the order matters here and in Funcs, whose types take
    /// the result type as an extra last argument.
    /// </summary>
    static readonly Type[] Actions = [typeof(LuaAction0), typeof(LuaAction1<>), typeof(LuaAction2<,>), typeof(LuaAction3<,,>), typeof(LuaAction4<,,,>)];
    static readonly Type[] Funcs = [typeof(LuaFunc0<>), typeof(LuaFunc1<,>), typeof(LuaFunc2<,,>), typeof(LuaFunc3<,,,>), typeof(LuaFunc4<,,,,>)];

    internal DelegateFactory(LuaState state) => _state = state;

    /// <summary>The delegate for the Lua function at idx.</summary>
    public Delegate Make(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        // luaL_ref pops what it stores, so a copy is pushed and the caller's stack stays as it
        // was.
        lua_pushvalue(L, idx);
        var fn = new LuaFunction(_state, luaL_ref(L, LUA_REGISTRYINDEX));
        var d = Create(delegateType, fn);
        _cache[key] = new WeakReference<Delegate>(d);
        // Dead entries are cleared on the 1025th new delegate since the last sweep, which spreads
        // the cost of the full scan.
        if (++_sinceSweep > 1024) Sweep();
        return d;
    }

    /// <summary>
    /// Bypasses the cache: two calls with the same fn give delegates that are not equal, so keep
    /// the returned one if it must be removed later.
    /// </summary>
    public T Make<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    void Sweep()
    {
        _sinceSweep = 0;
        // ToList completes the query before the first removal, so the dictionary is not changed
        // while it is being enumerated.
        foreach (var k in _cache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) _cache.Remove(k);
    }

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        // Delegate and MulticastDelegate themselves declare no Invoke and end in this exception.
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        // By-ref, pointer and ref-like types cannot be generic arguments, so they rule out the
        // typed holders.
        bool plain = ps.Length <= 4 && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
                     && !invoke.ReturnType.IsByRef && !invoke.ReturnType.IsByRefLike && !invoke.ReturnType.IsPointer;
        if (plain)
        {
            var types = ps.Select(p => p.ParameterType).ToArray();
            // Func<int, string, bool> has two parameters and becomes LuaFunc2<int, string, bool>.
            // LuaAction0 is not generic, so MakeGenericType would throw on it.
            Type holder = invoke.ReturnType == typeof(void)
                ? (types.Length == 0 ? Actions[0] : Actions[types.Length].MakeGenericType(types))
                : Funcs[types.Length].MakeGenericType([.. types, invoke.ReturnType]);
            var target = Activator.CreateInstance(holder, fn)!;
            return Delegate.CreateDelegate(delegateType, target, "Invoke");
        }
        return CreateGeneral(delegateType, invoke, fn);
    }

    // Any other shape: the arguments travel as an array, the first result is converted back.
    static Delegate CreateGeneral(Type delegateType, MethodInfo invoke, LuaFunction fn)
    {
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var holder = new LuaDynamicCallback(fn);
        // Value types do not fit an object array without an explicit conversion, which boxes them.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p =>
            (Expression)Expression.Convert(p.Type.IsByRef ? Expression.Convert(p, p.Type.GetElementType()!) : p, typeof(object))));
        var call = Expression.Call(Expression.Constant(holder), typeof(LuaDynamicCallback).GetMethod(nameof(LuaDynamicCallback.Call))!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        // Unboxing needs the exact type, so Call is given the return type and converts to it
        // first.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }
}

/// <summary>What a Lua-backed delegate points at; its function is released when it is collected.</summary>
public abstract class LuaCallback(LuaFunction fn)
{
    public LuaFunction Function { get; } = fn;
}

public sealed class LuaAction0(LuaFunction f) : LuaCallback(f) { public void Invoke() => Function.Call(); }
public sealed class LuaAction1<A1>(LuaFunction f) : LuaCallback(f) { public void Invoke(A1 a1) => Function.Call(a1); }
public sealed class LuaAction2<A1, A2>(LuaFunction f) : LuaCallback(f) { public void Invoke(A1 a1, A2 a2) => Function.Call(a1, a2); }
public sealed class LuaAction3<A1, A2, A3>(LuaFunction f) : LuaCallback(f) { public void Invoke(A1 a1, A2 a2, A3 a3) => Function.Call(a1, a2, a3); }
public sealed class LuaAction4<A1, A2, A3, A4>(LuaFunction f) : LuaCallback(f) { public void Invoke(A1 a1, A2 a2, A3 a3, A4 a4) => Function.Call(a1, a2, a3, a4); }
/// <summary>
/// The ! only quiets the compiler; a null result still reaches the caller.
/// </summary>
public sealed class LuaFunc0<R>(LuaFunction f) : LuaCallback(f) { public R Invoke() => Function.Invoke<R>()!; }
public sealed class LuaFunc1<A1, R>(LuaFunction f) : LuaCallback(f) { public R Invoke(A1 a1) => Function.Invoke<A1, R>(a1)!; }
public sealed class LuaFunc2<A1, A2, R>(LuaFunction f) : LuaCallback(f) { public R Invoke(A1 a1, A2 a2) => Function.Invoke<A1, A2, R>(a1, a2)!; }
public sealed class LuaFunc3<A1, A2, A3, R>(LuaFunction f) : LuaCallback(f) { public R Invoke(A1 a1, A2 a2, A3 a3) => Function.Invoke<A1, A2, A3, R>(a1, a2, a3)!; }
public sealed class LuaFunc4<A1, A2, A3, A4, R>(LuaFunction f) : LuaCallback(f) { public R Invoke(A1 a1, A2 a2, A3 a3, A4 a4) => Function.Invoke<A1, A2, A3, A4, R>(a1, a2, a3, a4)!; }

public sealed class LuaDynamicCallback(LuaFunction f) : LuaCallback(f)
{
    public object? Call(object?[] args, Type result)
    {
        var r = Function.Call(args);
        if (result == typeof(void)) return null;
        object? v = r.Length > 0 ? r[0] : null;
        // With no result or nil, an int delegate returns 0, a bool one false and a string one
        // null.
        if (v is null) return result.IsValueType ? Activator.CreateInstance(result) : null;
        if (result.IsInstanceOfType(v)) return v;
        // ChangeType cannot produce enums, so the number goes through long: 2.0 becomes the member
        // with value 2.
        if (result.IsEnum) return Enum.ToObject(result, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        // Rounds rather than truncates: 3.7 for an int gives 4. A value with no conversion to the
        // result type throws.
        return Convert.ChangeType(v, result, System.Globalization.CultureInfo.InvariantCulture);
    }
}
