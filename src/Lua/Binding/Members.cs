/*
 * Checks Lua call arguments against host methods, constructors, fields and properties, and runs
 * the one that fits. MethodGroup and Accessor are the entry points: each reads the Lua stack,
 * tests the arguments through ArgCheck, then hands over to an Invoker that pushes the results and
 * returns their count. An Overload or Accessor gets its invoker lazily from MemberCompiler, which
 * prefers typed delegates and falls back to reflection. TryMakeFlat is the exception: it builds
 * the invoker ahead of time, and only after it has returned true may CallFlat be used. MethodGroup
 * also keeps the binder's CurrentThread set to the calling Lua state for the length of a call.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

/// <summary>One callable form of a method or constructor: what it accepts, and its invoker, built on
/// first use so that registering a type costs little.</summary>
internal sealed class Overload
{
    /// <summary>
    /// Also supplies the parameter list again when the invoker is built, since _params leaves out
    /// the pure out parameters.
    /// </summary>
    public readonly MethodBase Method;
    public readonly bool IsInstance;
    readonly Type? _self;
    /// <summary>
    /// One check per argument Lua may pass, so it can be shorter than the parameter list; for a
    /// params array the last entry checks a single element.
    /// </summary>
    readonly ArgCheck[] _params;
    readonly int _required;
    readonly bool _variadic;
    readonly bool _anyNumbers; // every parameter takes any number: a type test per argument is the whole check
    Invoker? _invoker;

    /// <summary>
    /// Works out the accepted argument counts once, so that Accepts needs no reflection at call
    /// time. For (string s, out int n) it keeps one check and requires one argument; for (string s,
    /// params int[] rest) it keeps two checks and requires one.
    /// </summary>
    public Overload(MethodBase m, bool asInstance)
    {
        Method = m;
        IsInstance = asInstance;
        _self = asInstance ? m.DeclaringType : null;
        var ps = m.GetParameters();
        _variadic = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        var checks = new List<ArgCheck>();
        int required = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.IsOut && !p.IsIn) continue; // out parameters come back as extra results
            if (_variadic && i == ps.Length - 1) { checks.Add(new ArgCheck(p.ParameterType.GetElementType()!)); continue; }
            checks.Add(new ArgCheck(p.ParameterType));
            // Takes the count so far instead of adding one, so an optional parameter that stands
            // before a required one must be passed too.
            if (!p.HasDefaultValue && !p.IsOptional) required = checks.Count;
        }
        _params = [.. checks];
        _anyNumbers = !_variadic && _params.All(c => c.AnyNumber);
        _required = _variadic ? Math.Min(required, _params.Length - 1) : required;
        // Any by-ref parameter rules this out, so for a simple overload _params and the parameter
        // list have the same length and order. TryMakeFlat relies on that when it indexes both
        // with i.
        Simple = !_variadic && _required == _params.Length && ps.All(p => !p.ParameterType.IsByRef);
    }

    /// <summary>No optional, out, ref or params parameters: the arity is fixed.</summary>
    public bool Simple { get; }

    /// <summary>
    /// Self and pure out parameters are not counted, and a params array counts as one.
    /// </summary>
    public int Arity => _params.Length;

    /// <summary>
    /// Sums the checks' own values and adds a penalty for loose shapes: 4 when an optional or
    /// by-ref parameter is present, 12 for a params array, because a variadic overload is never
    /// simple and collects both amounts.
    /// </summary>
    public int Generality
    {
        get
        {
            int g = 0;
            foreach (var p in _params) g += p.Generality;
            return g + (_variadic ? 8 : 0) + (Simple ? 0 : 4);
        }
    }

    /// <summary>Whether the arguments fit. With <paramref name="trustSelf"/>, an instance method only
    /// checks that it was given a userdata: the invoker's own cast tells the rest.</summary>
    public bool Accepts(LuaBinder b, IntPtr L, int top, bool trustSelf = false)
    {
        int first = 1;
        if (IsInstance)
        {
            if (top < 1 || LuaSlots.Type(L, 1) != LUA_TUSERDATA) return false;
            if (!trustSelf && !_self!.IsInstanceOfType(b.GetObject(L, 1))) return false;
            first = 2;
        }
        // Counts the arguments without self: an instance call with top 3 has n = 2, in slots 2 and
        // 3.
        int n = top - first + 1;
        if (n < _required) return false;
        if (n > _params.Length && !_variadic) return false;
        // Only the arguments actually passed are tested, so omitted optional ones do not matter,
        // and an empty parameter list passes at once.
        if (_anyNumbers)
        {
            for (int i = 0; i < n; i++)
                if (LuaSlots.Type(L, first + i) != LUA_TNUMBER) return false;
            return true;
        }
        for (int i = 0; i < n; i++)
        {
            // Arguments beyond the last check are tested against the params element type: with two
            // checks and four arguments the indexes used are 0, 1, 1, 1.
            int pi = i < _params.Length ? i : _params.Length - 1;
            if (!_params[pi].Accepts(b, L, first + i)) return false;
        }
        return true;
    }

    /// <summary>
    /// Kept after the first use. TryMakeFlat stores its own invoker in the same field, so Compile
    /// does not run for a flattened overload.
    /// </summary>
    public Invoker Invoker => _invoker ??= Compile();

    /// <summary>Value-type parameters arrive as their numbers and a value-type result leaves as its
    /// numbers; the member's Lua glue packs and unpacks the tables.</summary>
    public bool Flat { get; private set; }

    /// <summary>
    /// One check per Lua slot of the flattened form, self excluded; null until TryMakeFlat
    /// succeeds, which is why AcceptsFlat must not be called before that.
    /// </summary>
    ArgCheck[]? _physical;

    /// <summary>Switches to flattened values when the shape allows it (a typed invoker is needed).</summary>
    public bool TryMakeFlat()
    {
        // The typed invokers stop at four parameters. Each way of returning false comes before the
        // first field is assigned, so a refused overload still works in its ordinary form.
        if (!Simple || Arity > 4 || !MemberCompiler.Fits(Method)) return false;
        var ps = Method.GetParameters();
        var ret = Method is MethodInfo mi ? mi.ReturnType : Method.DeclaringType!;
        // With no value type among the parameters or as the result, flattening would change
        // nothing.
        if (!ps.Any(p => ValueTypes.IsValueTable(p.ParameterType)) && !ValueTypes.IsValueTable(ret)) return false;
        Invoker inv;
        try { inv = Method is MethodInfo m ? MemberCompiler.ForMethod(m) : MemberCompiler.ForConstructor((ConstructorInfo)Method); }
        catch (ArgumentException) { return false; }
        // Records the first Lua slot of each parameter, as widths shift the later ones. An
        // instance method taking a value type of width 3 and then a number gets positions 2 and 5
        // and four physical checks, so AcceptsFlat wants top to be 4 + 2 - 1 = 5.
        var positions = new int[4];
        var physical = new List<ArgCheck>();
        int at = IsInstance ? 2 : 1;
        for (int i = 0; i < ps.Length; i++)
        {
            positions[i] = at;
            int width = ValueTypes.Width(ps[i].ParameterType);
            if (width == 0) { physical.Add(_params[i]); at++; }
            else for (int k = 0; k < width; k++) { physical.Add(new ArgCheck(typeof(double))); at++; }
        }
        inv.P = positions;
        // Narrower than the overload's own Flat: it is set only when the result is a value type,
        // while the overload is also flat when just a parameter is.
        inv.Flat = ValueTypes.IsValueTable(ret);
        _invoker = inv;
        _physical = [.. physical];
        Flat = true;
        return true;
    }

    /// <summary>
    /// The count must match exactly, as a flat overload has no optional or params parameters. Self
    /// is only tested for being a userdata; a wrong type surfaces as SelfMismatchException from the
    /// invoker, which CallFlat rewords.
    /// </summary>
    public bool AcceptsFlat(LuaBinder b, IntPtr L, int top)
    {
        var phys = _physical!;
        int first = IsInstance ? 2 : 1;
        if (IsInstance && LuaSlots.Type(L, 1) != LUA_TUSERDATA) return false;
        if (top != phys.Length + first - 1) return false;
        for (int i = 0; i < phys.Length; i++)
            if (!phys[i].Accepts(b, L, first + i)) return false;
        return true;
    }

    /// <summary>
    /// A shape that no typed delegate can bind is not an error here: the two caught exceptions lead
    /// to the reflection invoker, which takes the same arguments more slowly.
    /// </summary>
    Invoker Compile()
    {
        if (Simple && Method.GetParameters().Length <= 4 && MemberCompiler.Fits(Method))
        {
            try
            {
                if (Method is MethodInfo mi) return MemberCompiler.ForMethod(mi);
                if (Method is ConstructorInfo ci) return MemberCompiler.ForConstructor(ci);
            }
            catch (ArgumentException) { }
            catch (NotSupportedException) { }
        }
        return new ReflectionInvoker(Method, IsInstance);
    }
}

/// <summary>All overloads of one name on one type, resolved by argument types at call time.</summary>
internal sealed class MethodGroup(LuaBinder binder, string typeName, string name, Overload[] overloads, bool ctor)
{
    public readonly Overload[] Overloads = overloads;

    /// <summary>The wrapper arity for a single overload of fixed shape (self included), else null.</summary>
    public int? FixedArity => Overloads.Length == 1 && Overloads[0].Simple && Overloads[0].Arity <= 4
        ? Overloads[0].Arity + (Overloads[0].IsInstance ? 1 : 0) : null;

    /// <summary>Entry for a single overload in flattened form (see <see cref="Overload.Flat"/>).</summary>
    public int CallFlat(IntPtr L)
    {
        var ov = Overloads[0];
        if (!ov.AcceptsFlat(binder, L, LuaSlots.Top(L))) throw Invalid();
        // The previous thread is saved and put back in the finally block, so a nested call or an
        // exception leaves the outer call's value in place.
        var outer = binder.CurrentThread;
        binder.CurrentThread = L;
        try { return ov.Invoker.Invoke(binder, L); }
        catch (SelfMismatchException) { throw Invalid(); }
        finally { binder.CurrentThread = outer; }
    }

    /// <summary>
    /// Builds the exception without throwing it, so the text is the same as the one Call raises.
    /// </summary>
    public string InvalidMessage => Invalid().Message;

    public int Call(IntPtr L)
    {
        int top = LuaSlots.Top(L);
        var ovs = Overloads;
        if (ovs.Length == 1)
        {
            // With a single candidate there is nothing to choose between, so the lookup of the
            // object's type is skipped. If the invoker's cast then fails, the caller gets the same
            // message as for any other bad argument.
            if (ovs[0].Accepts(binder, L, top, trustSelf: true))
            {
                var outer = binder.CurrentThread;
                binder.CurrentThread = L;
                try { return ovs[0].Invoker.Invoke(binder, L); }
                catch (SelfMismatchException) { throw Invalid(); }
                finally { binder.CurrentThread = outer; }
            }
            throw Invalid();
        }
        // The first overload that accepts the arguments runs, so array order decides between
        // overlapping ones: put a broad overload after the narrow ones. Self is checked in full
        // here, because its type can be what tells two candidates apart.
        for (int i = 0; i < ovs.Length; i++)
        {
            if (!ovs[i].Accepts(binder, L, top)) continue;
            var outer = binder.CurrentThread;
            binder.CurrentThread = L;
            try { return ovs[i].Invoker.Invoke(binder, L); }
            finally { binder.CurrentThread = outer; }
        }
        throw Invalid();
    }

    LuaArgumentException Invalid() => new(ctor
        ? "invalid arguments to ctor method: " + typeName + ".New"
        : "invalid arguments to method: " + typeName + "." + name);

    /// <summary>
    /// By-ref parameters come back as extra results, so one such parameter in any overload makes
    /// this false. Void methods count as true.
    /// </summary>
    public bool SingleResult => Overloads.All(o => o.Method.GetParameters().All(p => !p.ParameterType.IsByRef));
}

/// <summary>Reads or writes one field or property; the accessor is compiled on first use.</summary>
internal sealed class Accessor(LuaBinder binder, string typeName, MemberInfo member, bool write)
{
    Invoker? _invoker;
    readonly ArgCheck _value = new(member is FieldInfo f ? f.FieldType : member is PropertyInfo p ? p.PropertyType : typeof(object));
    /// <summary>
    /// A write-only property has no getter, so its setter is asked instead.
    /// </summary>
    readonly bool _static = member is FieldInfo { IsStatic: true } || member is PropertyInfo pi && (pi.GetMethod ?? pi.SetMethod)!.IsStatic;

    /// <summary>A getter whose value-type result leaves as its numbers (the glue rebuilds the table).</summary>
    public bool TryMakeFlat()
    {
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        if (write || !ValueTypes.IsValueTable(type)) return false;
        var inv = MemberCompiler.ForAccessor(member, false);
        // The reflection invokers push the value as a whole object and cannot split it into
        // numbers. Returning before _invoker is set leaves Call to build the normal accessor.
        if (inv is ReflectionInvoker or FieldReflectionInvoker) return false;
        inv.Flat = true;
        _invoker = inv;
        return true;
    }

    public int Call(IntPtr L)
    {
        if (write)
        {
            // An instance write has the object in slot 1 and the value in slot 2; a static write
            // has just the value, in slot 1.
            int valueIdx = _static ? 1 : 2;
            if (!_value.Accepts(binder, L, valueIdx))
                throw new LuaArgumentException($"cannot assign a {TypeName(L, valueIdx)} to {typeName}.{member.Name}");
        }
        // the invoker's cast of the object is the check (a mismatch is reported by name)
        try { return (_invoker ??= MemberCompiler.ForAccessor(member, write)).Invoke(binder, L); }
        catch (SelfMismatchException)
        {
            throw new LuaArgumentException($"{(write ? "setting" : "reading")} {typeName}.{member.Name}: the object is not a {typeName}");
        }
    }
}

/// <summary>Builds typed invokers; falls back to reflection for shapes the typed ones do not cover.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// In all four tables the index is the parameter count, 0 to 4, so callers must rule out longer
    /// lists first. Type arguments go self, parameters, result, leaving out what does not apply.
    /// </summary>
    static readonly Type[] InstanceActions = [typeof(InstanceAction0<>), typeof(InstanceAction1<,>), typeof(InstanceAction2<,,>), typeof(InstanceAction3<,,,>), typeof(InstanceAction4<,,,,>)];
    static readonly Type[] InstanceFuncs = [typeof(InstanceFunc0<,>), typeof(InstanceFunc1<,,>), typeof(InstanceFunc2<,,,>), typeof(InstanceFunc3<,,,,>), typeof(InstanceFunc4<,,,,,>)];
    static readonly Type[] StaticActions = [typeof(StaticAction0), typeof(StaticAction1<>), typeof(StaticAction2<,>), typeof(StaticAction3<,,>), typeof(StaticAction4<,,,>)];
    static readonly Type[] StaticFuncs = [typeof(StaticFunc0<>), typeof(StaticFunc1<,>), typeof(StaticFunc2<,,>), typeof(StaticFunc3<,,,>), typeof(StaticFunc4<,,,,>)];

    /// <summary>
    /// Refuses types that cannot serve as ordinary generic type arguments, which the typed invokers
    /// and their delegates need.
    /// </summary>
    static bool Plain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    // Compiled bodies are the same for every state: each is compiled once per process (the invokers around
    // them are made per use, since a binding sets their positions).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo, bool), Delegate> Compiled = new();

    /// <summary>
    /// The key includes the direction because one field has both a reader and a writer. Two threads
    /// may both compile the same body, but GetOrAdd keeps one delegate and gives it to both.
    /// </summary>
    static Delegate Once(MemberInfo m, bool write, Func<Delegate> compile)
    {
        if (Compiled.TryGetValue((m, write), out var d)) return d;
        return Compiled.GetOrAdd((m, write), compile());
    }

    /// <summary>
    /// Instance methods of structs are refused because an open delegate over them needs self by
    /// reference, while these pass it by value. Struct constructors are let through, as they take
    /// no self. The parameter count is not checked here.
    /// </summary>
    public static bool Fits(MethodBase m)
    {
        if (m.ContainsGenericParameters) return false;
        if (!m.IsStatic && m is MethodInfo && m.DeclaringType!.IsValueType) return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !Plain(mi.ReturnType)) return false;
        return m.GetParameters().All(p => Plain(p.ParameterType));
    }

    /// <summary>
    /// Binds an open delegate, with self as its first argument, straight to the method. An instance
    /// method int M(string) on T becomes Func&lt;T, string, int&gt; inside InstanceFunc1&lt;T,
    /// string, int&gt;. StaticAction0 has no type parameters, so a static void method without
    /// parameters skips MakeGenericType.
    /// </summary>
    public static Invoker ForMethod(MethodInfo m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        bool isVoid = m.ReturnType == typeof(void);
        Type invoker, del;
        if (m.IsStatic)
        {
            Type[] targs = isVoid ? ps : [.. ps, m.ReturnType];
            del = isVoid ? Expression.GetActionType(ps) : Expression.GetFuncType(targs);
            invoker = isVoid ? (ps.Length == 0 ? StaticActions[0] : StaticActions[ps.Length].MakeGenericType(targs))
                             : StaticFuncs[ps.Length].MakeGenericType(targs);
        }
        else
        {
            var self = m.DeclaringType!;
            Type[] targs = isVoid ? [self, .. ps] : [self, .. ps, m.ReturnType];
            del = isVoid ? Expression.GetActionType(targs) : Expression.GetFuncType(targs);
            invoker = (isVoid ? InstanceActions : InstanceFuncs)[ps.Length].MakeGenericType(targs);
        }
        // Throws ArgumentException when the method cannot be bound to this delegate type; Compile
        // and TryMakeFlat both catch it.
        var d = Delegate.CreateDelegate(del, m);
        return (Invoker)Activator.CreateInstance(invoker, d)!;
    }

    /// <summary>
    /// A constructor is treated as a static function returning its declaring type, so it shares the
    /// StaticFunc invokers.
    /// </summary>
    public static Invoker ForConstructor(ConstructorInfo c)
    {
        var ps = c.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        var t = c.DeclaringType!;
        Type[] targs = [.. ps.Select(p => p.Type), t];
        var lambda = Once(c, false, () => Expression.Lambda(Expression.GetFuncType(targs), Expression.New(c, ps), ps).Compile());
        return (Invoker)Activator.CreateInstance(StaticFuncs[ps.Length].MakeGenericType(targs), lambda)!;
    }

    /// <summary>A constructor for structs without a parameterless one.</summary>
    public static Invoker ForDefaultStruct(Type t)
    {
        // The type itself is the cache key, which cannot clash with a constructor's entry, as that
        // is keyed by its ConstructorInfo.
        var lambda = Once(t, false, () => Expression.Lambda(Expression.GetFuncType(t), Expression.Default(t)).Compile());
        return (Invoker)Activator.CreateInstance(StaticFuncs[0].MakeGenericType(t), lambda)!;
    }

    public static Invoker ForAccessor(MemberInfo member, bool write)
    {
        if (member is PropertyInfo p)
        {
            var m = write ? p.SetMethod! : p.GetMethod!;
            if (Fits(m) && (m.IsStatic || !p.DeclaringType!.IsValueType)) return ForMethod(m);
            return new ReflectionInvoker(m, !m.IsStatic);
        }
        var f = (FieldInfo)member;
        // Assigning a struct's field through a by-value self parameter would change only a copy,
        // so instance fields of structs go through reflection.
        if (!Plain(f.FieldType) || (!f.IsStatic && f.DeclaringType!.IsValueType))
            return new FieldReflectionInvoker(f, write);
        var v = Expression.Parameter(f.FieldType);
        if (f.IsStatic)
        {
            var field = Expression.Field(null, f);
            if (write)
                return (Invoker)Activator.CreateInstance(StaticActions[1].MakeGenericType(f.FieldType),
                    Once(f, true, () => Expression.Lambda(Expression.GetActionType(f.FieldType), Expression.Assign(field, v), v).Compile()))!;
            return (Invoker)Activator.CreateInstance(StaticFuncs[0].MakeGenericType(f.FieldType),
                Once(f, false, () => Expression.Lambda(Expression.GetFuncType(f.FieldType), field).Compile()))!;
        }
        var self = Expression.Parameter(f.DeclaringType!);
        var inst = Expression.Field(self, f);
        // The assignment expression yields a value, but the Action delegate type makes the lambda
        // void, so nothing is returned to Lua.
        if (write)
            return (Invoker)Activator.CreateInstance(InstanceActions[1].MakeGenericType(f.DeclaringType!, f.FieldType),
                Once(f, true, () => Expression.Lambda(Expression.GetActionType(f.DeclaringType!, f.FieldType), Expression.Assign(inst, v), self, v).Compile()))!;
        return (Invoker)Activator.CreateInstance(InstanceFuncs[0].MakeGenericType(f.DeclaringType!, f.FieldType),
            Once(f, false, () => Expression.Lambda(Expression.GetFuncType(f.DeclaringType!, f.FieldType), inst, self).Compile()))!;
    }
}

/// <summary>The general path: optional, params, ref and out parameters, struct instances.</summary>
internal sealed class ReflectionInvoker(MethodBase m, bool instance) : Invoker(instance)
{
    readonly ParameterInfo[] _ps = m.GetParameters();
    readonly bool _instance = instance;
    readonly bool _variadic = m.GetParameters() is { Length: > 0 } ps && ps[^1].IsDefined(typeof(ParamArrayAttribute));

    /// <summary>
    /// Walks the parameters with idx as the next unread Lua slot. Pure out parameters take no slot
    /// and do not move idx, which matches how Overload built its checks.
    /// </summary>
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        int top = lua_gettop(L);
        int idx = _instance ? 2 : 1;
        object? self = _instance ? ReflectionSelf.Of(b, L, m.DeclaringType!) : null;
        var args = new object?[_ps.Length];
        for (int i = 0; i < _ps.Length; i++)
        {
            var p = _ps[i];
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut && !p.IsIn) { args[i] = t.IsValueType ? Activator.CreateInstance(t) : null; continue; }
            if (_variadic && i == _ps.Length - 1)
            {
                var et = t.GetElementType()!;
                // Takes all the slots that are left: top 5 and idx 3 give three elements. With
                // none left the member receives an empty array, not null.
                int count = Math.Max(0, top - idx + 1);
                var arr = Array.CreateInstance(et, count);
                for (int k = 0; k < count; k++) arr.SetValue(b.ReadArg(L, idx + k, et), k);
                args[i] = arr;
                continue;
            }
            // An omitted argument gets the declared default, or else the zero value of a value
            // type or null.
            if (idx > top) args[i] = p.HasDefaultValue ? p.DefaultValue : (t.IsValueType ? Activator.CreateInstance(t) : null);
            else args[i] = b.ReadArg(L, idx, t);
            idx++;
        }
        // Reflection writes ref and out values back into args, which the loop below reads. An
        // exception thrown by the member arrives wrapped in TargetInvocationException, unlike one
        // from a typed delegate.
        object? result = m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
        int n = 0;
        if (m is ConstructorInfo || (m is MethodInfo mi && mi.ReturnType != typeof(void)))
        {
            b.State.Push(L, result);
            n++;
        }
        // The return value is pushed first, then each by-ref parameter in declaration order, ref
        // as well as out. For bool M(string s, out int n) Lua receives the bool and then n, and
        // the count is 2.
        for (int i = 0; i < _ps.Length; i++)
        {
            if (!_ps[i].ParameterType.IsByRef) continue;
            b.State.Push(L, args[i]);
            n++;
        }
        return n;
    }
}

/// <summary>
/// Serves fields the typed accessors refuse, such as instance fields of structs. Slots follow the
/// same rule as in Accessor.Call, which has already checked the value before a write.
/// </summary>
internal sealed class FieldReflectionInvoker(FieldInfo f, bool write) : Invoker(!f.IsStatic)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        object? self = f.IsStatic ? null : ReflectionSelf.Of(b, L, f.DeclaringType!);
        if (write)
        {
            f.SetValue(self, b.ReadArg(L, f.IsStatic ? 1 : 2, f.FieldType));
            return 0;
        }
        b.State.Push(L, f.GetValue(self));
        return 1;
    }
}

internal static class ReflectionSelf
{
    /// <summary>
    /// The type test comes first, so null or a foreign object raises SelfMismatchException, which
    /// Accessor and the single-overload path of MethodGroup reword with the member's name. A
    /// destroyed object of the right type gets a message of its own.
    /// </summary>
    public static object Of(LuaBinder b, IntPtr L, Type t)
    {
        var self = b.GetObject(L, 1);
        if (self is null || !t.IsInstanceOfType(self)) throw new SelfMismatchException("expected a " + b.LuaNameOf(t) + " object");
        if (LuaBinder.IsDestroyed(self)) throw new LuaArgumentException("the " + b.LuaNameOf(self.GetType()) + " has been destroyed");
        return self;
    }
}
