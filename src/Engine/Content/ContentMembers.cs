using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// The members a content file may set on a type: its data fields, then public writable properties declared
/// below the engine's base classes (so engine components that expose properties, like rectangle anchors,
/// can be authored too).
/// </summary>
internal static class ContentMembers
{
    internal sealed class Member(string name, Type type, Action<object, object?> set, Func<object, object?> get)
    {
        public readonly string name = name;
        public readonly Type type = type;
        public readonly Action<object, object?> set = set;
        public readonly Func<object, object?> get = get;
    }

    static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> Cache = new();

    public static Dictionary<string, Member> Of(Type type) => Cache.GetOrAdd(type, Find);

    static Dictionary<string, Member> Find(Type type)
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in SerializedMembers.Of(type))
            members.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue, f.GetValue));
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is null) continue;
                members.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.SetValue, p.GetValue));
            }
        }
        return members;
    }
}
