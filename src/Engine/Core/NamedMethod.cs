using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>Finds methods by name for Invoke and SendMessage, caching the lookup per type.</summary>
internal static class NamedMethod
{
    static readonly ConcurrentDictionary<(Type, string, int, Type?), MethodInfo?> Cache = new();

    /// <summary>
    /// An instance method returning void or IEnumerator with no parameter (<paramref name="arity"/> 0) or one
    /// parameter that accepts <paramref name="argType"/> (null: any parameter that accepts null).
    /// </summary>
    public static MethodInfo? Find(Type type, string name, int arity, Type? argType)
    {
        return Cache.GetOrAdd((type, name, arity, argType), static key =>
        {
            var (t, n, arity, a) = key;
            for (var c = t; c is not null; c = c.BaseType)
            {
                foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.ContainsGenericParameters || (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator))) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != arity) continue;
                    if (arity == 0) return m;
                    var p = ps[0].ParameterType;
                    if (a is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsAssignableFrom(a)) return m;
                }
            }
            return null;
        });
    }

    public static Action? Bind(Component target, string name)
    {
        var m = Find(target.GetType(), name, 0, null);
        if (m is null) return null;
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(target);
        // An IEnumerator method invoked by name starts as a routine, as scripts expect.
        return () =>
        {
            if (target is Behaviour b && m.Invoke(target, null) is IEnumerator e) b.StartRoutine(e);
        };
    }

    /// <summary>Calls the method on the target; true when it had one. Exceptions are logged with the object path.</summary>
    public static bool Call(Component target, string name, object? argument)
    {
        var type = target.GetType();
        var m = Find(type, name, 1, argument?.GetType());
        var args = m is null ? null : new[] { argument };
        m ??= Find(type, name, 0, null);
        if (m is null) return false;
        try
        {
            var result = m.Invoke(target, args);
            if (result is IEnumerator e && target is Behaviour b) b.StartRoutine(e);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"{type.Name}.{name} on '{target.sceneObject?.GetPath()}'");
        }
        return true;
    }
}
