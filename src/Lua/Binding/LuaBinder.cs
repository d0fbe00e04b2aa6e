using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Engine;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

/// <summary>
/// The binding runtime of one state: host classes as Lua class tables in namespace module tables,
/// host objects as userdata (a slot number into <see cref="ObjectTable"/>, freed by <c>__gc</c>),
/// value types as tables, Lua functions as delegates, the global events and the routine bridge.
/// </summary>
[LuaHidden]
public sealed unsafe class LuaBinder
{
    /// <summary>
    /// Tells whether a host object reports itself destroyed. Such objects reach Lua as nil, and
    /// calling into one that Lua still holds is a Lua error.
    /// </summary>
    /// Engine objects are checked through their destroyed flag; this hook adds other kinds. It also runs
    /// inside direct (FFI) member calls, so it must not call into Lua.
    public static Func<object, bool>? DestroyedCheck { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is EngineObject { destroyed: true } || (DestroyedCheck is { } more && more(o));

    /// <summary>Whether a type's public constructors are offered to Lua; components are never built
    /// from Lua (they come from scene objects).</summary>
    public static Func<Type, bool>? ConstructorFilter { get; set; }

    public LuaState State { get; }
    public DelegateFactory Delegates { get; }

    readonly ObjectTable _objects = new();
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, TypeBinding> _types = [];
    readonly List<Type> _typeList = [];
    readonly Dictionary<string, Type> _lazy = [];
    readonly HashSet<Type> _lazyNested = [];
    readonly Dictionary<Type, string> _names = [];
    readonly int _magic = Random.Shared.Next(1, int.MaxValue);
    readonly int[] _keys = new int[10];
    readonly int[] _valueMetas = new int[6];
    int _uboxRef, _runtimeRef, _defineTypeRef, _typeIdsRef;
    int _gcSlot, _eqSlot, _toStringSlot, _lazySlot;
    LuaFunction? _update, _lateUpdate, _fixedUpdate, _endOfFrame, _routineCount;

    /// <summary>The Lua thread of the innermost bound call in progress (zero outside calls).</summary>
    internal IntPtr CurrentThread;

    /// <summary>Live host objects held by Lua userdata.</summary>
    public int LiveObjects => _objects.Live;

    /// <summary>Time spent registering types so far, members bound on first use included.</summary>
    public TimeSpan RegistrationTime { get; private set; }

    LuaBinder(LuaState state)
    {
        State = state;
        Delegates = new DelegateFactory(state);
    }

    /// <summary>Adds the binding runtime to a state (once): runs its start-up script, installs the
    /// value types, the events, the routines and the globals IsNull and typeof.</summary>
    public static LuaBinder Attach(LuaState state)
    {
        if (state.Binder is { } existing) return existing;
        ValueTypes.Install();
        var b = new LuaBinder(state);
        state.Binder = b;
        state.ObjectPusher = b.TryPush;
        state.ObjectReader = b.Read;
        state.DelegateMaker = b.Delegates.Make;
        b.Start();
        return b;
    }

    void Start()
    {
        var L = State.Handle;
        int top = lua_gettop(L);

        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _uboxRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "k");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _typeIdsRef = luaL_ref(L, LUA_REGISTRYINDEX);

        foreach (var k in Enum.GetValues<ValueTypes.Key>())
        {
            PushString(L, k.ToString());
            _keys[(int)k] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        _gcSlot = State.AddCallback(Finalize);
        _eqSlot = State.AddCallback(Equal);
        _toStringSlot = State.AddCallback(ToText);
        _lazySlot = State.AddCallback(LoadLazy);

        State.PushFunction(L, (IntPtr l) => { Log.Write((LogLevel)(int)lua_tointeger(l, 1), LuaApi.ToString(l, 2) ?? ""); return 0; });
        State.RunResource(L, "runtime.lua", 1, 1);
        lua_pushvalue(L, -1);
        _runtimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RawGetField(L, -1, "defineType");
        _defineTypeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RawGetField(L, -1, "valueMeta");
        foreach (var kind in Enum.GetValues<ValueTypes.Kind>())
        {
            RawGetField(L, -1, kind.ToString());
            _valueMetas[(int)kind] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, top);

        State.RegisterFunction("IsNull", IsNull, singleResult: true);
        State.RegisterFunction("typeof", TypeOf, singleResult: true);

        _update = RuntimeFunction("Update");
        _lateUpdate = RuntimeFunction("LateUpdate");
        _fixedUpdate = RuntimeFunction("FixedUpdate");
        _endOfFrame = RuntimeFunction("EndOfFrame");
        _routineCount = RuntimeFunction("RoutineCount");
        Register(typeof(LuaEvent));
    }

    LuaFunction RuntimeFunction(string name)
    {
        var L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(L, -1, name);
        lua_remove(L, -2);
        return new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    // ----- frame driver -----

    /// <summary>Raises UpdateBeat with the frame times and resumes the routines that are due.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) => _update!.Call(deltaTime, unscaledDeltaTime);

    /// <summary>Raises LateUpdateBeat.</summary>
    public void LateUpdate() => _lateUpdate!.Call();

    /// <summary>Raises FixedUpdateBeat with the fixed step and resumes routines waiting for it.</summary>
    public void FixedUpdate(float fixedDeltaTime) => _fixedUpdate!.Call(fixedDeltaTime);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public void EndOfFrame() => _endOfFrame!.Call();

    /// <summary>Routines started from Lua that have not finished.</summary>
    public int RoutineCount => State.IsDisposed ? 0 : (int)_routineCount!.Invoke<double>();

    // ----- registration -----

    /// <summary>Registers a host type under its namespace path (or the given dotted Lua name).</summary>
    public void Register(Type t, string? luaName = null)
    {
        if (luaName is not null) _names[t] = luaName;
        var L = State.Handle;
        int top = lua_gettop(L);
        TimeIn();
        try { GetBinding(L, t); }
        finally
        {
            lua_settop(L, top);
            TimeOut();
        }
    }

    public void Register<T>(string? luaName = null) => Register(typeof(T), luaName);

    /// <summary>
    /// Registers a host type whose members are read on first use: its class table is in place (name, base,
    /// constructor call, typeof) at once, and its fields, properties, methods and constructors are bound the
    /// first time Lua reads or writes through the class table or an object of it reaches Lua. Enumerations are
    /// registered whole.
    /// </summary>
    public void RegisterDeferred(Type t, string? luaName = null)
    {
        if (luaName is not null) _names[t] = luaName;
        var L = State.Handle;
        int top = lua_gettop(L);
        TimeIn();
        try { Bind(L, t, deferMembers: true); }
        finally
        {
            lua_settop(L, top);
            TimeOut();
        }
    }

    /// <summary>Declares a type that is registered on its first use: when Lua reads its class table by
    /// its full name or when an object of it reaches Lua.</summary>
    public void RegisterLazy(Type t, string? luaName = null)
    {
        string name = luaName ?? LuaNameOf(t);
        if (luaName is not null) _names[t] = luaName;
        _lazy[name] = t;
        // a nested type comes with its enclosing class (a module table of the outer's name would hide it)
        if (t.IsNested && luaName is null)
        {
            if (_types.ContainsKey(t.DeclaringType!)) Register(t); // the outer is there already
            else _lazyNested.Add(t);
            return;
        }
        int dot = name.LastIndexOf('.');
        var L = State.Handle;
        int top = lua_gettop(L);
        if (dot < 0) PushLazyModule(L, "");
        else PushLazyModule(L, name[..dot]);
        lua_settop(L, top);
    }

    /// <summary>Attaches the public static extension methods of <paramref name="extensions"/> to the
    /// class tables of the given types (and so to their derived types) as instance methods.</summary>
    public void AddExtensions(Type extensions, params Type[] targets)
    {
        var methods = extensions.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && m.GetParameters().Length > 0 && !LuaHiddenAttribute.Hides(m))
            .ToList();
        var L = State.Handle;
        int top = lua_gettop(L);
        try
        {
            foreach (var target in targets)
            {
                var tb = GetBinding(L, target);
                var fitting = methods.Select(m => ForReceiver(m, target)).OfType<MethodInfo>()
                    .Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(target)).ToList();
                foreach (var g in fitting.Where(m => !Hidden(m, fitting)).GroupBy(m => m.Name))
                {
                    var added = g.Select(m => new Overload(m, asInstance: false));
                    var all = tb.Groups.TryGetValue(g.Key, out var old) ? old.Overloads.Concat(added) : added;
                    var group = new MethodGroup(this, tb.Name, g.Key, Order(all), ctor: false);
                    tb.Groups[g.Key] = group;
                    lua_rawgeti(L, LUA_REGISTRYINDEX, tb.RecordRef);
                    RawGetField(L, -1, "members");
                    if (group.FixedArity is int arity) State.PushFunctionFixed(L, State.AddCallback(group.Call), arity);
                    else State.PushFunction(L, group.Call, group.SingleResult);
                    lua_pushvalue(L, -1);
                    RawSetField(L, -3, g.Key);
                    RawGetField(L, -3, "index");
                    lua_insert(L, -2);
                    RawSetField(L, -2, g.Key);
                    lua_settop(L, top);
                }
            }
        }
        finally { lua_settop(L, top); }
    }

    // A plain extension method as it is; a generic one whose only type parameter is its receiver's type
    // (fluent settings: T SetEase<T>(this T t, ...) where T : Tween) closed over the target; others none.
    static MethodInfo? ForReceiver(MethodInfo m, Type target)
    {
        if (!m.ContainsGenericParameters) return m;
        if (!m.IsGenericMethodDefinition) return null;
        var args = m.GetGenericArguments();
        if (args.Length != 1 || m.GetParameters()[0].ParameterType != args[0]) return null;
        try
        {
            var closed = m.MakeGenericMethod(target);
            return closed.ContainsGenericParameters ? null : closed;
        }
        catch (ArgumentException) { return null; } // the target breaks the type parameter's constraints
    }

    // An overload whose receiver type a same-named one with the same other parameters narrows is
    // never the one meant (a Transform form hides the Component form on transforms); leaving it out
    // keeps one overload per call shape.
    static bool Hidden(MethodInfo m, List<MethodInfo> fitting)
    {
        var ps = m.GetParameters();
        var receiver = ps[0].ParameterType;
        foreach (var o in fitting)
        {
            if (o == m || o.Name != m.Name) continue;
            var os = o.GetParameters();
            if (os.Length != ps.Length || os[0].ParameterType == receiver || !receiver.IsAssignableFrom(os[0].ParameterType)) continue;
            bool same = true;
            for (int i = 1; i < ps.Length && same; i++) same = os[i].ParameterType == ps[i].ParameterType;
            if (same) return true;
        }
        return false;
    }

    /// <summary>The dotted Lua path of a type: its namespace, enclosing types, and name.</summary>
    public string LuaNameOf(Type t)
    {
        if (_names.TryGetValue(t, out var n)) return n;
        string name = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "_" + string.Join("_", t.GetGenericArguments().Select(a => a.Name)) : t.Name;
        if (t.DeclaringType is { } outer) return LuaNameOf(outer) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    internal sealed class TypeBinding
    {
        public required Type Type;
        public required string Name;
        public int MetaRef, RecordRef, ClassRef, Id;
        public readonly Dictionary<string, MethodGroup> Groups = [];
        /// <summary>Members not bound yet: the registry reference of the runtime's function that binds them (0 once bound).</summary>
        public int ReadyRef;
        public TypeBinding? Base;
    }

    static Overload[] Order(IEnumerable<Overload> all) =>
        [.. all.OrderBy(o => o.Arity).ThenBy(o => o.Generality)];

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The binding of a type, registered (with its members, and its bases' members) when it is not yet.</summary>
    internal TypeBinding GetBinding(IntPtr L, Type t)
    {
        var tb = Bind(L, t, deferMembers: false);
        // a base registered with deferred members is bound too: the type's lookups fall through to it
        for (var b = tb; b is not null; b = b.Base)
            if (b.ReadyRef != 0) BindMembers(L, b);
        return tb;
    }

    /// <summary>Binds the members of a type registered with them deferred (its base's first), through the runtime,
    /// which also refreshes the instance lookup table.</summary>
    void BindMembers(IntPtr L, TypeBinding tb)
    {
        int ready = tb.ReadyRef;
        if (ready == 0) return;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ready);
        State.PCall(L, 0, 0);
        lua_settop(L, top);
    }

    // Called by the runtime's ready function of a deferred type, once.
    int FillDeferred(IntPtr L, TypeBinding tb)
    {
        if (tb.ReadyRef == 0) return 0;
        int ready = tb.ReadyRef;
        tb.ReadyRef = 0;
        TimeIn();
        try
        {
            if (tb.Base is { ReadyRef: not 0 } b) BindMembers(L, b);
            int top = lua_gettop(L);
            lua_checkstack(L, 24);
            lua_rawgeti(L, LUA_REGISTRYINDEX, tb.RecordRef);
            int record = top + 1;
            foreach (var field in (ReadOnlySpan<string>)["members", "getters", "setters", "sget", "sset", "cls"])
                RawGetField(L, record, field);
            FillMembers(L, tb, tb.Base, top + 2, top + 3, top + 4, top + 5, top + 6, top + 7);
            lua_settop(L, top);
            luaL_unref(L, LUA_REGISTRYINDEX, ready);
        }
        finally { TimeOut(); }
        return 0;
    }

    // RegistrationTime counts the outermost registration work only (it nests: a type's base, a type loaded on
    // first use while another registers).
    int _timingDepth;
    long _timingStarted;

    void TimeIn()
    {
        if (_timingDepth++ == 0) _timingStarted = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    void TimeOut()
    {
        if (--_timingDepth == 0) RegistrationTime += System.Diagnostics.Stopwatch.GetElapsedTime(_timingStarted);
    }

    TypeBinding Bind(IntPtr L, Type t, bool deferMembers)
    {
        if (_types.TryGetValue(t, out var known)) return known;
        TimeIn();
        try { return BindCore(L, t, deferMembers); }
        finally { TimeOut(); }
    }

    TypeBinding BindCore(IntPtr L, Type t, bool deferMembers)
    {
        var baseType = t.BaseType;
        TypeBinding? bb = baseType is not null && baseType != typeof(object) && baseType != typeof(ValueType) && baseType != typeof(Enum)
                          && baseType != typeof(MulticastDelegate) && baseType != typeof(Delegate)
            ? Bind(L, baseType, deferMembers) : null;
        if (_types.TryGetValue(t, out var tb)) return tb;

        string name = LuaNameOf(t);
        tb = new TypeBinding { Type = t, Name = name, Id = _typeList.Count, Base = bb };
        _types[t] = tb;
        _typeList.Add(t);

        int top = lua_gettop(L);
        lua_checkstack(L, 24);
        PushString(L, name);                                        // top+1
        if (bb is null) lua_pushnil(L); else lua_rawgeti(L, LUA_REGISTRYINDEX, bb.RecordRef); // +2
        for (int i = 0; i < 6; i++) lua_newtable(L);                 // +3 members, +4 getters, +5 setters, +6 sget, +7 sset, +8 cls
        int members = top + 3, getters = top + 4, setters = top + 5, sget = top + 6, sset = top + 7, cls = top + 8;

        bool deferred = deferMembers && !t.IsEnum && !t.IsDefined(typeof(LuaHiddenAttribute), false);
        if (t.IsEnum) FillEnum(L, t, cls);
        else if (!deferred) FillMembers(L, tb, bb, members, getters, setters, sget, sset, cls);

        LuaCallbacks.PushClosure(L, _gcSlot, quiet: true);          // +9
        State.PushFunction(L, _eqSlot, true);                       // +10
        State.PushFunction(L, _toStringSlot, true);                 // +11
        lua_pushboolean(L, typeof(Delegate).IsAssignableFrom(t) ? 1 : 0); // +12
        if (!t.IsEnum && (typeof(System.Collections.IList).IsAssignableFrom(t) || typeof(System.Collections.IDictionary).IsAssignableFrom(t)))
        {
            _itemGetSlot = _itemGetSlot != 0 ? _itemGetSlot : State.AddCallback(ItemGet);
            _itemSetSlot = _itemSetSlot != 0 ? _itemSetSlot : State.AddCallback(ItemSet);
            _lengthSlot = _lengthSlot != 0 ? _lengthSlot : State.AddCallback(Length);
            State.PushFunction(L, _itemGetSlot, true);              // +13
            State.PushFunction(L, _itemSetSlot, true);              // +14
            State.PushFunction(L, _lengthSlot, true);               // +15
        }
        else { lua_pushnil(L); lua_pushnil(L); lua_pushnil(L); }

        if (deferred)
        {
            var pending = tb;
            State.PushFunction(L, l => FillDeferred(l, pending), true); // +16
        }
        else lua_pushnil(L);

        lua_rawgeti(L, LUA_REGISTRYINDEX, _defineTypeRef);
        lua_insert(L, top + 1);
        State.PCall(L, 16, 3);
        if (deferred) tb.ReadyRef = luaL_ref(L, LUA_REGISTRYINDEX);
        else lua_settop(L, -2);
        tb.RecordRef = luaL_ref(L, LUA_REGISTRYINDEX);
        tb.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tb.RecordRef);
        RawGetField(L, -1, "cls");
        lua_remove(L, -2);
        lua_pushvalue(L, -1);
        tb.ClassRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // the class table knows its type (for typeof and Type parameters)
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeIdsRef);
        lua_pushvalue(L, -2);
        lua_pushinteger(L, tb.Id);
        lua_rawset(L, -3);
        lua_settop(L, -2);

        if (!t.IsGenericType && !t.IsNotPublic) PlaceClass(L, name);
        lua_settop(L, top);
        if (_lazyNested.Count > 0)
            foreach (var nested in t.GetNestedTypes(BindingFlags.Public))
                if (_lazyNested.Remove(nested)) GetBinding(L, nested);
        return tb;
    }

    void FillEnum(IntPtr L, Type t, int cls)
    {
        var values = Enum.GetValuesAsUnderlyingType(t);
        var names = Enum.GetNames(t);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushnumber(L, Convert.ToDouble(values.GetValue(i), System.Globalization.CultureInfo.InvariantCulture));
            RawSetField(L, cls, names[i]);
        }
    }

    void FillMembers(IntPtr L, TypeBinding tb, TypeBinding? bb, int members, int getters, int setters, int sget, int sset, int cls)
    {
        var t = tb.Type;
        string name = tb.Name;
        if (t.IsDefined(typeof(LuaHiddenAttribute), false)) return; // an opaque handle in Lua

        foreach (var f in t.GetFields(Declared))
        {
            if (LuaHiddenAttribute.Hides(f)) continue;
            if (f.IsLiteral)
            {
                State.Push(L, f.GetRawConstantValue());
                RawSetField(L, cls, f.Name);
                continue;
            }
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            AddAccessor(L, name, f, false, f.IsStatic ? sget : getters);
            if (!f.IsInitOnly) AddAccessor(L, name, f, true, f.IsStatic ? sset : setters);
        }

        foreach (var p in t.GetProperties(Declared))
        {
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer || LuaHiddenAttribute.Hides(p)) continue;
            var get = p.GetMethod;
            var set = p.SetMethod;
            bool isStatic = (get ?? set)!.IsStatic;
            if (get is { IsPublic: true }) AddAccessor(L, name, p, false, isStatic ? sget : getters);
            if (set is { IsPublic: true }) AddAccessor(L, name, p, true, isStatic ? sset : setters);
        }

        foreach (var e in t.GetEvents(Declared))
        {
            if (e.AddMethod is not { IsPublic: true } add || LuaHiddenAttribute.Hides(e)) continue;
            bool isStatic = add.IsStatic;
            var ev = e;
            State.PushFunction(L, l => EventGet(l, ev), true);
            RawSetField(L, isStatic ? sget : getters, e.Name);
            State.PushFunction(L, l => EventSet(l, ev), true);
            RawSetField(L, isStatic ? sset : setters, e.Name);
        }

        // methods: the declared ones, joined by the inherited overloads of the same name
        var flags = bb is null ? BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static : Declared;
        var byName = t.GetMethods(flags)
            .Where(m => !m.IsSpecialName && !m.ContainsGenericParameters && m.GetParameters().All(p => !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer)
                        && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer && !LuaHiddenAttribute.Hides(m))
            .GroupBy(m => m.Name);
        ILookup<string, MethodInfo>? inheritedByName = null;
        foreach (var g in byName)
        {
            IEnumerable<MethodInfo> all = g;
            if (bb is not null)
            {
                inheritedByName ??= t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                    .Where(m => m.DeclaringType != t && !m.IsSpecialName && !m.ContainsGenericParameters && !LuaHiddenAttribute.Hides(m))
                    .ToLookup(m => m.Name);
                var inherited = inheritedByName[g.Key].Where(m => !g.Any(d => SameSignature(d, m)));
                all = all.Concat(inherited);
            }
            var group = new MethodGroup(this, name, g.Key, Order(all.Select(m => new Overload(m, !m.IsStatic))), ctor: false);
            tb.Groups[g.Key] = group;
            if (group.Overloads.Length == 1 && group.Overloads[0].TryMakeFlat())
                PushGlue(L, State.AddCallback(group.CallFlat), group.Overloads[0].Method, group.InvalidMessage);
            else if (group.FixedArity is int arity) State.PushFunctionFixed(L, State.AddCallback(group.Call), arity);
            else State.PushFunction(L, group.Call, group.SingleResult);
            if (group.Overloads.Length == 1 && group.Overloads[0].Simple && group.Overloads[0].IsInstance
                && group.Overloads[0].Method is MethodInfo only && FastPath.Fits(only))
                FastPath.Wrap(this, L, only);
            RawSetField(L, members, g.Key);
        }

        if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && (ConstructorFilter?.Invoke(t) ?? true))
        {
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => c.GetParameters().All(p => !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer) && !LuaHiddenAttribute.Hides(c))
                .Select(c => new Overload(c, false)).ToList();
            if (ctors.Count > 0 || t.IsValueType)
            {
                var group = new MethodGroup(this, name, "New", Order(ctors), ctor: true);
                if (t.IsValueType && !ctors.Any(c => c.Arity == 0))
                {
                    var inv = MemberCompiler.ForDefaultStruct(t);
                    var inner = group;
                    State.PushFunction(L, l => lua_gettop(l) == 0 ? inv.Invoke(this, l) : inner.Call(l), true);
                }
                else State.PushFunction(L, group.Call, true);
                RawSetField(L, members, "New");
            }
        }
    }

    static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length || a.IsStatic != b.IsStatic) return false;
        for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    void AddAccessor(IntPtr L, string typeName, MemberInfo m, bool write, int table)
    {
        var acc = new Accessor(this, typeName, m, write);
        bool isStatic = m is FieldInfo { IsStatic: true } || m is PropertyInfo p && (p.GetMethod ?? p.SetMethod)!.IsStatic;
        if (acc.TryMakeFlat())
        {
            var type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            PushGlue(L, State.AddCallback(acc.Call), isStatic ? [] : [m.DeclaringType!], type, "");
        }
        else State.PushFunctionFixed(L, State.AddCallback(acc.Call), (isStatic ? 0 : 1) + (write ? 1 : 0));
        if (!write && !isStatic && FastPath.FitsGetter(m)) FastPath.Wrap(this, L, m);
        RawSetField(L, table, m.Name);
    }

    int EventGet(IntPtr L, EventInfo e)
    {
        object? target = e.AddMethod!.IsStatic ? null : SelfObject(L, e.DeclaringType!);
        PushObject(L, new LuaEvent(this, target, e));
        return 1;
    }

    int EventSet(IntPtr L, EventInfo e)
    {
        bool isStatic = e.AddMethod!.IsStatic;
        object? target = isStatic ? null : SelfObject(L, e.DeclaringType!);
        int v = isStatic ? 1 : 2;
        if (lua_type(L, v) == LUA_TUSERDATA && GetObject(L, v) is LuaEvent) return 0; // obj.E = obj.E + f
        if (lua_type(L, v) != LUA_TFUNCTION)
            throw new LuaArgumentException($"event {LuaNameOf(e.DeclaringType!)}.{e.Name}: assign a function to add a handler");
        e.AddEventHandler(target, Delegates.Make(L, v, e.EventHandlerType!));
        return 0;
    }

    object SelfObject(IntPtr L, Type t)
    {
        var o = GetObject(L, 1);
        if (o is null || !t.IsInstanceOfType(o)) throw new LuaArgumentException("expected a " + LuaNameOf(t) + " object");
        return o;
    }

    readonly Dictionary<string, int> _glue = [];

    void PushGlue(IntPtr L, int slot, MethodBase m, string invalid)
    {
        var logical = new List<Type>();
        if (!m.IsStatic && m is MethodInfo) logical.Add(m.DeclaringType!);
        logical.AddRange(m.GetParameters().Select(p => p.ParameterType));
        var ret = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        PushGlue(L, slot, [.. logical], ret, invalid);
    }

    // Lua glue for members with value-type parameters or results: the tables are taken apart and put
    // together in Lua, where the JIT makes that cheap, and only numbers cross into C#.
    void PushGlue(IntPtr L, int slot, Type[] parameters, Type result, string invalid)
    {
        string shape = string.Join(",", parameters.Select(p => ValueTypes.Width(p) == 0 ? "o" : p.Name)) + ">" +
                       (ValueTypes.IsValueTable(result) ? result.Name : "o");
        if (!_glue.TryGetValue(shape, out int factory))
        {
            State.Load(L, System.Text.Encoding.UTF8.GetBytes(ValueTypes.GlueSource(parameters, result)), "=vantor/glue");
            factory = luaL_ref(L, LUA_REGISTRYINDEX);
            _glue[shape] = factory;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        LuaCallbacks.PushClosure(L, slot);
        lua_pushlightuserdata(L, LuaCallbacks.Sentinel);
        RawGetField(L, LUA_GLOBALSINDEX, "error");
        RawGetField(L, LUA_GLOBALSINDEX, "type");
        RawGetField(L, LUA_GLOBALSINDEX, "setmetatable");
        if (ValueTypes.KindOf(result) is { } kind) PushValueMeta(L, kind); else lua_pushnil(L);
        PushString(L, invalid);
        State.PCall(L, 7, 1);
    }

    // Module tables are plain tables; those that hold lazily registered types get an __index that
    // registers the type on first read.
    void PushLazyModule(IntPtr L, string path)
    {
        if (path.Length == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else
        {
            State.PushPath(L, path);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                State.SetPath(L, path);
            }
        }
        if (lua_getmetatable(L, -1) != 0)
        {
            lua_settop(L, -2);
            return;
        }
        lua_newtable(L);
        PushString(L, path);
        lua_pushinteger(L, _lazySlot);
        lua_pushcclosure(L, LuaCallbacks.SafeEntry, 1);
        PushLazyIndex(L);
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
    }

    int _lazyIndexRef;

    // stack: ..., mt, path, rawloader  →  ..., mt, __index function
    void PushLazyIndex(IntPtr L)
    {
        if (_lazyIndexRef == 0)
        {
            State.Load(L, """
                local path, raw, S = ...
                return function(t, k)
                  local v, m = raw(path, k)
                  if v == S then error(m, 2) end
                  return v
                end
                """u8, "@vantor/lazy");
            _lazyIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lazyIndexRef);
        lua_insert(L, -3);
        lua_pushlightuserdata(L, LuaCallbacks.Sentinel);
        State.PCall(L, 3, 1);
    }

    int LoadLazy(IntPtr L)
    {
        string path = LuaApi.ToString(L, 1) ?? "";
        if (lua_type(L, 2) != LUA_TSTRING) return 0;
        string key = LuaApi.ToString(L, 2)!;
        string full = path.Length == 0 ? key : path + "." + key;
        if (!_lazy.TryGetValue(full, out var t)) return 0;
        var tb = GetBinding(L, t);
        lua_settop(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tb.ClassRef);
        return 1;
    }

    void PlaceClass(IntPtr L, string name)
    {
        // class table on top; SetPath pops it
        State.SetPath(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _types[_typeList[^1]].ClassRef);
    }

    // ----- the direct (FFI) route of FastPath -----

    /// <summary>The message of the last exception a direct call caught, for its wrapper to raise.</summary>
    internal string? LeafError;
    internal readonly List<int> FastIds = [];
    readonly Dictionary<string, int> _fastMakers = [];

    /// <summary>The live, not destroyed host object behind a userdata payload of this binder, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? LeafSelf(void* ud)
    {
        int* p = (int*)ud;
        if (p == null || p[1] != _magic) return null;
        var o = _objects.Get(p[0]);
        return o is null || IsDestroyed(o) ? null : o;
    }

    int _fastLeafRef, _fastIoRef, _fastErrRef;

    /// <summary>The registry reference of the wrapper maker for one shape (compiled once per state).</summary>
    internal int FastMaker(IntPtr L, string shape, Type[] ps, Type result)
    {
        if (_fastMakers.TryGetValue(shape, out int r)) return r;
        if (_fastLeafRef == 0)
        {
            State.Load(L, """
                local addr = ...
                local ffi = package.loaded.ffi or require("ffi")
                return ffi.cast("int (*)(int, void *, double *)", addr), ffi.new("double[8]")
                """u8, "=vantor/fast");
            lua_pushlightuserdata(L, (void*)FastPath.Entry);
            State.PCall(L, 1, 2);
            _fastIoRef = luaL_ref(L, LUA_REGISTRYINDEX);
            _fastLeafRef = luaL_ref(L, LUA_REGISTRYINDEX);
            State.PushFunction(L, l => { PushString(l, LeafError ?? ""); LeafError = null; return 1; }, true);
            _fastErrRef = luaL_ref(L, LUA_REGISTRYINDEX);
            State.Disposing += _ => FastPath.Release(FastIds);
        }
        State.Load(L, System.Text.Encoding.UTF8.GetBytes(FastPath.Source(ps, result)), "=vantor/fast");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fastLeafRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fastIoRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(L, -1, "known");
        lua_remove(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fastErrRef);
        RawGetField(L, LUA_GLOBALSINDEX, "getmetatable");
        RawGetField(L, LUA_GLOBALSINDEX, "type");
        RawGetField(L, LUA_GLOBALSINDEX, "error");
        RawGetField(L, LUA_GLOBALSINDEX, "setmetatable");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(L, -1, "slowOf");
        lua_remove(L, -2);
        State.PCall(L, 9, 1);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _fastMakers[shape] = r;
        return r;
    }

    // ----- objects -----

    /// <summary>Pushes a host object as its userdata (the same userdata while Lua holds it); null and
    /// destroyed objects become nil.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null || IsDestroyed(o))
        {
            lua_pushnil(L);
            return;
        }
        bool byRef = !o.GetType().IsValueType;
        if (byRef && _slotOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _uboxRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        var tb = GetBinding(L, o.GetType());
        int* p = (int*)lua_newuserdata(L, 8);
        int slot = _objects.Add(o);
        p[0] = slot;
        p[1] = _magic;
        if (byRef) _slotOf[o] = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tb.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _uboxRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>
    /// The userdata made so far for <paramref name="o"/> stop reaching it: a script that kept one and uses it gets
    /// <paramref name="revoked"/>'s message as its error, and the next push of the object makes a new userdata.
    /// For host objects that are used again for other contents (pooled buffers), so an old handle never reads
    /// the new contents.
    /// </summary>
    public void Revoke(object o, RevokedHandle revoked)
    {
        if (_slotOf.Remove(o, out int slot)) _objects.Replace(slot, revoked);
    }

    /// <summary>The host object of a userdata made by this binder, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(IntPtr L, int idx)
    {
        int* p = (int*)LuaSlots.Userdata(L, idx, 8);
        return p != null && p[1] == _magic ? _objects.Get(p[0]) : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Self<T>(IntPtr L) where T : class
    {
        if (GetObject(L, 1) is T t)
        {
            if (IsDestroyed(t)) throw new LuaArgumentException("the " + LuaNameOf(t.GetType()) + " has been destroyed");
            return t;
        }
        if (GetObject(L, 1) is RevokedHandle revoked) throw new LuaArgumentException(revoked.Message);
        throw new SelfMismatchException("expected a " + LuaNameOf(typeof(T)) + " object, got a " + TypeName(L, 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal A Arg<A>(IntPtr L, int idx) => LuaMarshal.To<A>(State, L, idx)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Result<R>(IntPtr L, R r, bool flat)
    {
        if (flat) return ValueTypes.PushFlat(L, r);
        LuaMarshal.Push(State, L, r);
        return 1;
    }

    bool TryPush(IntPtr L, object o)
    {
        if (ValueTypes.TryPushBoxed(State, L, o)) return true;
        if (o.GetType().IsEnum)
        {
            lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        PushObject(L, o);
        return true;
    }

    object? Read(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? ValueTypes.ReadBoxed(this, L, idx) : GetObject(L, idx);

    /// <summary>Reads a Lua value as the given host type (the general, boxing path).</summary>
    public object? ReadArg(IntPtr L, int idx, Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        int lt = lua_type(L, idx);
        if (t == typeof(object)) return State.ToObject(L, idx);
        if (lt <= LUA_TNIL) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsEnum) return Enum.ToObject(t, (long)lua_tonumber(L, idx));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return lua_toboolean(L, idx) != 0;
            case TypeCode.String: return LuaApi.ToString(L, idx);
            case TypeCode.Char: return (char)lua_tonumber(L, idx);
            case TypeCode.SByte: return (sbyte)lua_tonumber(L, idx);
            case TypeCode.Byte: return (byte)lua_tonumber(L, idx);
            case TypeCode.Int16: return (short)lua_tonumber(L, idx);
            case TypeCode.UInt16: return (ushort)lua_tonumber(L, idx);
            case TypeCode.Int32: return (int)lua_tonumber(L, idx);
            case TypeCode.UInt32: return (uint)lua_tonumber(L, idx);
            case TypeCode.Int64: return (long)lua_tonumber(L, idx);
            case TypeCode.UInt64: return (ulong)lua_tonumber(L, idx);
            case TypeCode.Single: return (float)lua_tonumber(L, idx);
            case TypeCode.Double: return lua_tonumber(L, idx);
            case TypeCode.Decimal: return (decimal)lua_tonumber(L, idx);
        }
        if (t == typeof(byte[])) return LuaApi.ToBytes(L, idx);
        if (t == typeof(LuaByteBuffer)) return new LuaByteBuffer(LuaApi.ToBytes(L, idx));
        if (ValueTypes.IsValueTable(t)) return ValueTypes.ReadAs(State, L, idx, t);
        if (t == typeof(Type)) return ToType(L, idx);
        if (t.IsArray && lt == LUA_TTABLE && t.GetArrayRank() == 1) return ReadArray(L, idx, t.GetElementType()!);
        if (typeof(Delegate).IsAssignableFrom(t) && lt == LUA_TFUNCTION) return Delegates.Make(L, idx, t);
        var o = State.ToObject(L, idx);
        if (o is null || t.IsInstanceOfType(o)) return o;
        throw new LuaArgumentException($"cannot convert a Lua {TypeName(L, idx)} to {t.Name}");
    }

    /// <summary>A Lua sequence (t[1] .. t[#t]) as a host array.</summary>
    Array ReadArray(IntPtr L, int idx, Type element)
    {
        idx = AbsIndex(L, idx);
        int n = (int)lua_objlen(L, idx);
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { array.SetValue(ReadArg(L, -1, element), i); }
            finally { lua_settop(L, -2); }
        }
        return array;
    }

    Type? ToType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TTABLE)
        {
            idx = AbsIndex(L, idx);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _typeIdsRef);
            lua_pushvalue(L, idx);
            lua_rawget(L, -2);
            Type? t = lua_type(L, -1) == LUA_TNUMBER ? _typeList[(int)lua_tointeger(L, -1)] : null;
            lua_settop(L, -3);
            return t;
        }
        return GetObject(L, idx) as Type;
    }

    // ----- arrays, lists and dictionaries: o[k], o[k] = v, #o -----

    int _itemGetSlot, _itemSetSlot, _lengthSlot;

    static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType()!;
        var list = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return list?.GetGenericArguments()[0] ?? typeof(object);
    }

    static (Type Key, Type Value) EntryTypes(Type t)
    {
        var dict = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return dict is null ? (typeof(object), typeof(object)) : (dict.GetGenericArguments()[0], dict.GetGenericArguments()[1]);
    }

    // a 0-based index that names an element, or -1
    static int IndexOf(IntPtr L, int idx, int count)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return -1;
        double n = lua_tonumber(L, idx);
        return n >= 0 && n < count && n == Math.Floor(n) ? (int)n : -1;
    }

    object? DictionaryKey(IntPtr L, Type keyType) =>
        lua_type(L, 2) > LUA_TNIL && new ArgCheck(keyType).Accepts(this, L, 2) ? ReadArg(L, 2, keyType) : null;

    int ItemGet(IntPtr L)
    {
        switch (GetObject(L, 1))
        {
            case System.Collections.IDictionary d:
            {
                var key = DictionaryKey(L, EntryTypes(d.GetType()).Key);
                if (key is not null && d.Contains(key)) State.Push(L, d[key]); else lua_pushnil(L);
                return 1;
            }
            case System.Collections.IList list:
            {
                int i = IndexOf(L, 2, list.Count);
                if (i >= 0) State.Push(L, list[i]); else lua_pushnil(L);
                return 1;
            }
        }
        lua_pushnil(L);
        return 1;
    }

    int ItemSet(IntPtr L)
    {
        var o = GetObject(L, 1);
        string name = o is null ? "?" : LuaNameOf(o.GetType());
        switch (o)
        {
            case System.Collections.IDictionary d:
            {
                var (kt, vt) = EntryTypes(d.GetType());
                var key = DictionaryKey(L, kt) ?? throw new LuaArgumentException($"{name}: a {TypeName(L, 2)} is not a key of this dictionary");
                if (lua_type(L, 3) <= LUA_TNIL && !vt.IsValueType) { d.Remove(key); return 0; }
                if (!new ArgCheck(vt).Accepts(this, L, 3)) throw new LuaArgumentException($"{name}: cannot store a {TypeName(L, 3)} as {vt.Name}");
                d[key] = ReadArg(L, 3, vt);
                return 0;
            }
            case System.Collections.IList list:
            {
                int i = IndexOf(L, 2, list.Count);
                if (i < 0) throw new LuaArgumentException($"{name}: index {LuaApi.ToString(L, 2) ?? TypeName(L, 2)} is out of range (0 to {list.Count - 1})");
                var et = ElementType(list.GetType());
                if (!new ArgCheck(et).Accepts(this, L, 3)) throw new LuaArgumentException($"{name}: cannot store a {TypeName(L, 3)} as {et.Name}");
                list[i] = ReadArg(L, 3, et);
                return 0;
            }
        }
        throw new LuaArgumentException("not a list or dictionary");
    }

    int Length(IntPtr L)
    {
        lua_pushinteger(L, GetObject(L, 1) is System.Collections.ICollection c ? c.Count : 0);
        return 1;
    }

    // ----- metamethods and globals -----

    int Finalize(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_objlen(L, 1) != 8) return 0;
        int* p = (int*)lua_touserdata(L, 1);
        if (p[1] != _magic) return 0;
        int slot = p[0];
        p[1] = 0;
        var o = _objects.Remove(slot);
        if (o is not null && _slotOf.TryGetValue(o, out int s) && s == slot) _slotOf.Remove(o);
        return 0;
    }

    int Equal(IntPtr L)
    {
        var a = GetObject(L, 1);
        var b = GetObject(L, 2);
        // Revoked handles share one stand-in object; they are equal only to themselves (which Lua checks first).
        lua_pushboolean(L, a is not null and not RevokedHandle && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
        return 1;
    }

    int ToText(IntPtr L)
    {
        var o = GetObject(L, 1);
        PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    int IsNull(IntPtr L)
    {
        int lt = lua_type(L, 1);
        bool isNull = lt <= LUA_TNIL;
        if (lt == LUA_TUSERDATA && lua_objlen(L, 1) == 8 && ((int*)lua_touserdata(L, 1))[1] == _magic)
        {
            var o = GetObject(L, 1);
            isNull = o is null || IsDestroyed(o);
        }
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    int TypeOf(IntPtr L)
    {
        var t = ToType(L, 1) ?? (GetObject(L, 1)?.GetType());
        if (t is null) throw new LuaArgumentException("typeof expects a class table or a host object");
        PushObject(L, t);
        return 1;
    }

    internal void PushKey(IntPtr L, ValueTypes.Key k) => lua_rawgeti(L, LUA_REGISTRYINDEX, _keys[(int)k]);

    internal void PushValueMeta(IntPtr L, ValueTypes.Kind k) => lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMetas[(int)k]);

    /// <summary>With a metatable on top: which value type it belongs to, or -1.</summary>
    internal int ValueKindOfMeta(IntPtr L)
    {
        for (int i = 0; i < _valueMetas.Length; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMetas[i]);
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -2);
            if (same) return i;
        }
        return -1;
    }
}

/// <summary>The object a member was called on is not of the member's type.</summary>
internal sealed class SelfMismatchException(string message) : LuaArgumentException(message);

/// <summary>What a revoked userdata stands for (<see cref="LuaBinder.Revoke"/>): using it raises <see cref="Message"/>.</summary>
public sealed class RevokedHandle(string message)
{
    public string Message { get; } = message;
}

/// <summary>What Lua gets when it reads an event: <c>obj.Clicked:Add(f)</c>, <c>obj.Clicked:Remove(f)</c>.</summary>
public sealed class LuaEvent
{
    readonly LuaBinder _binder;
    readonly object? _target;
    readonly EventInfo _event;

    internal LuaEvent(LuaBinder binder, object? target, EventInfo e)
    {
        _binder = binder;
        _target = target;
        _event = e;
    }

    public void Add(LuaFunction handler) => _event.AddEventHandler(_target, Handler(handler));

    public void Remove(LuaFunction handler) => _event.RemoveEventHandler(_target, Handler(handler));

    Delegate Handler(LuaFunction fn)
    {
        var L = _binder.CurrentThread != IntPtr.Zero ? _binder.CurrentThread : _binder.State.Handle;
        fn.Push(L);
        try { return _binder.Delegates.Make(L, -1, _event.EventHandlerType!); }
        finally { lua_settop(L, -2); }
    }
}
