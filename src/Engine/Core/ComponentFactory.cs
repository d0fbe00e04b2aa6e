/*
 * Turns a component type into a new instance by compiling its parameterless constructor into a
 * delegate on first request and reusing that delegate afterwards.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Vantor.Engine;

/// <summary>Creates components through a compiled constructor call per type (reflection once, not per object).</summary>
internal static class ComponentFactory
{
    static readonly ConcurrentDictionary<Type, Func<Component>> Makers = new();

    public static Component Create(Type type) => Makers.GetOrAdd(type, Compile)();

    static Func<Component> Compile(Type type)
    {
        // Non-public constructors are accepted too. When none is found the exception leaves
        // nothing cached, so the next request throws again.
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new ArgumentException($"{type.FullName} has no parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
