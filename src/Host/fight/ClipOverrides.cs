using Vantor.Engine;

/// <summary>
/// Clip slots of an animation controller replaced without touching the shared controller: a wrap is a
/// copy of the controller (its parameters and states) whose states' motions can be remapped by slot
/// name. A slot names a state, or the clip a state plays in the original controller.
/// </summary>
public static class ClipOverrides
{
    sealed class Wrapped(AnimatorController original)
    {
        public readonly AnimatorController Original = original;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorController, Wrapped> Wraps = new();

    /// <summary>True when <paramref name="c"/> was made by <see cref="Wrap"/>.</summary>
    public static bool IsOverride(AnimatorController? c) => c is not null && Wraps.TryGetValue(c, out _);

    /// <summary>A new overriding copy of <paramref name="source"/> (of its original when it is itself a wrap).</summary>
    public static AnimatorController Wrap(AnimatorController source)
    {
        var original = Wraps.TryGetValue(source, out var w) ? w.Original : source;
        var copy = new AnimatorController { name = source.name + " (override)" };
        copy.parameters.AddRange(source.parameters);
        foreach (var s in source.states)
            copy.states.Add(new AnimatorState { name = s.name, motion = s.motion, speed = s.speed });
        Wraps.AddOrUpdate(copy, new Wrapped(original));
        return copy;
    }

    /// <summary>Points slot <paramref name="slot"/> at <paramref name="clip"/>; returns how many states changed.</summary>
    public static int Map(AnimatorController overriding, string slot, AnimationClip? clip)
    {
        var original = Wraps.TryGetValue(overriding, out var w) ? w.Original : overriding;
        int n = 0;
        for (int i = 0; i < overriding.states.Count; i++)
        {
            var s = overriding.states[i];
            var originalClip = i < original.states.Count ? original.states[i].motion : null;
            if (s.name == slot || originalClip?.name == slot)
            {
                s.motion = clip;
                n++;
            }
        }
        return n;
    }

    /// <summary>The clip slot <paramref name="slot"/> plays now, or null.</summary>
    public static AnimationClip? Get(AnimatorController c, string slot)
    {
        var original = Wraps.TryGetValue(c, out var w) ? w.Original : c;
        for (int i = 0; i < c.states.Count; i++)
            if (c.states[i].name == slot || (i < original.states.Count && original.states[i].motion?.name == slot))
                return c.states[i].motion;
        return null;
    }
}
