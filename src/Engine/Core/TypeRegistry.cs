using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// Component types by name, for content files and lookups by name. Types come from registered assemblies;
/// a name may be the short name or the full name. A short name shared by two types must be written in full.
/// </summary>
public static class TypeRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Assemblies = [];

    static TypeRegistry() => Register(typeof(TypeRegistry).Assembly);

    /// <summary>Registers every concrete component type of the assembly.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is not null && !t.IsAbstract && typeof(Component).IsAssignableFrom(t)) AddLocked(t);
        }
    }

    public static void Register(Type type)
    {
        lock (Gate) AddLocked(type);
    }

    static void AddLocked(Type t)
    {
        var full = t.FullName ?? t.Name;
        if (ByFullName.TryGetValue(full, out var existing) && existing == t) return;
        ByFullName[full] = t;
        // An ambiguous short name maps to null: lookups must then use the full name.
        ByShortName[t.Name] = ByShortName.TryGetValue(t.Name, out var other) && other != t ? null : t;
    }

    /// <summary>The registered type with this short or full name, or null when unknown or ambiguous.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var t)) return t;
            return ByShortName.TryGetValue(name, out var s) ? s : null;
        }
    }

    /// <summary>True when the short name belongs to more than one registered type.</summary>
    public static bool IsAmbiguous(string name)
    {
        lock (Gate) return !ByFullName.ContainsKey(name) && ByShortName.TryGetValue(name, out var s) && s is null;
    }
}
