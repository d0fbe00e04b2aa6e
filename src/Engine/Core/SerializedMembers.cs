using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// The fields that make up a component's (or a plain serializable class's) data: public instance fields and
/// fields marked [SerializeField], not readonly and not [NonSerialized], from the type up to the engine's
/// base classes.
/// </summary>
internal static class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Find);

    static FieldInfo[] Find(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                list.Add(f);
            }
        }
        return [.. list];
    }

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>True for plain classes whose data is copied by value (deep) rather than shared.</summary>
    public static bool IsPlainSerializable(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null;
}
