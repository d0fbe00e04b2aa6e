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
    static readonly ConcurrentDictionary<Type, nint[]> Entries = new();
    static readonly string[] PhaseMethods = [nameof(Behaviour.FixedUpdate), nameof(Behaviour.Update), nameof(Behaviour.LateUpdate), nameof(Behaviour.OnRenderObject)];

    public static BehaviourPhases Of(Type type) => Cache.GetOrAdd(type, Find);

    /// <summary>
    /// The code a virtual call of phase <paramref name="phase"/> (0 fixed, 1 update, 2 late, 3 render) reaches on
    /// an object of exactly <paramref name="type"/>: the most derived override. Calling it directly spares the
    /// frame loop a read of each behaviour's object just to find its method.
    /// </summary>
    public static nint EntryOf(Type type, int phase) => Entries.GetOrAdd(type, FindEntries)[phase];

    static nint[] FindEntries(Type type)
    {
        var entries = new nint[PhaseMethods.Length];
        for (var p = 0; p < entries.Length; p++)
            if (Override(type, PhaseMethods[p]) is { } m) entries[p] = m.MethodHandle.GetFunctionPointer();
        return entries;
    }

    static BehaviourPhases Find(Type type)
    {
        var phases = BehaviourPhases.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) phases |= BehaviourPhases.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Update))) phases |= BehaviourPhases.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) phases |= BehaviourPhases.LateUpdate;
        if (Overrides(type, nameof(Behaviour.OnRenderObject))) phases |= BehaviourPhases.RenderObject;
        return phases;
    }

    static bool Overrides(Type type, string method) => Override(type, method) is not null;

    // The first override met walking from the type to its bases is the one virtual dispatch picks ("new" methods
    // of the same name start their own chain and are passed over).
    static MethodInfo? Override(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return m;
        }
        return null;
    }
}
