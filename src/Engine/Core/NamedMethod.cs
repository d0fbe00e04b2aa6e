using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>Finds methods by name for Invoke and SendMessage, caching the lookup per type.</summary>
internal static class NamedMethod
{
    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type? argType)
    {
        return Cache.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            for (var c = t; c is not null; c = c.BaseType)
            {
                foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                    var ps = m.GetParameters();
                    if (a is null ? ps.Length == 0 : ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(a) || a == typeof(void)))
                        return m;
                }
            }
            return null;
        });
    }

    public static Action? Bind(Component target, string name)
    {
        var m = Find(target.GetType(), name, null);
        if (m is null) return null;
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(target);
        // An IEnumerator method invoked by name starts as a routine, as scripts expect.
        return () =>
        {
            if (target is Behaviour b && m.Invoke(target, null) is System.Collections.IEnumerator e) b.StartRoutine(e);
        };
    }
}
