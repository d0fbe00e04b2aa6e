using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

[Flags]
internal enum BehaviourPhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    RenderObject = 8,
}

/// <summary>
/// Which per-frame methods a behaviour type actually overrides, found once per type, so the loop only
/// calls behaviours that do something in a phase.
/// </summary>
internal static class BehaviourPhaseInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourPhases> Cache = new();

    public static BehaviourPhases Of(Type type) => Cache.GetOrAdd(type, Find);

    static BehaviourPhases Find(Type type)
    {
        var phases = BehaviourPhases.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) phases |= BehaviourPhases.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Update))) phases |= BehaviourPhases.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) phases |= BehaviourPhases.LateUpdate;
        if (Overrides(type, nameof(Behaviour.OnRenderObject))) phases |= BehaviourPhases.RenderObject;
        return phases;
    }

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
