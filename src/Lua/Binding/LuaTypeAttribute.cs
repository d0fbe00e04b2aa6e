namespace Vantor.Lua.Binding;

/// <summary>
/// Puts a host type on the Lua surface under the given name (its base is registered with it). Lets each
/// subsystem list its own types beside their code instead of in one shared table.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaTypeAttribute(string luaName) : Attribute
{
    public string LuaName { get; } = luaName;
}

/// <summary>
/// Keeps a public member off the Lua surface. On a type: every member whose signature mentions the type
/// is left out, so Lua can never hold one (the state, the binder and such low-level handles).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property
                | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute
{
    /// <summary>Whether a member is left off the surface: marked itself, or its signature names a hidden type.</summary>
    public static bool Hides(System.Reflection.MemberInfo m)
    {
        // an assembly that does not reference this one can neither mark members nor name hidden types
        if (!SeesLua(m.Module.Assembly)) return false;
        if (m.IsDefined(typeof(LuaHiddenAttribute), false)) return true;
        switch (m)
        {
            case System.Reflection.FieldInfo f: return HiddenType(f.FieldType);
            case System.Reflection.PropertyInfo p: return HiddenType(p.PropertyType);
            case System.Reflection.EventInfo: return false;
            case System.Reflection.MethodBase mb:
                if (mb is System.Reflection.MethodInfo mi && HiddenType(mi.ReturnType)) return true;
                foreach (var p in mb.GetParameters()) if (HiddenType(p.ParameterType)) return true;
                return false;
        }
        return false;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.Assembly, bool> Sees = new();

    static bool SeesLua(System.Reflection.Assembly a) => Sees.GetOrAdd(a, static a =>
        a == typeof(LuaHiddenAttribute).Assembly || a.GetReferencedAssemblies().Any(n => n.Name == typeof(LuaHiddenAttribute).Assembly.GetName().Name));

    static bool HiddenType(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        return t.IsDefined(typeof(LuaHiddenAttribute), false);
    }
}
