using Vantor.Engine;


/// <summary>
/// Slot clips of battle models over the engine's override controllers: a slot is a state's name or the name of
/// the clip the wrapped controller plays there, and mapping it swaps that clip for the animator using the wrap only.
/// </summary>
public static class ClipOverrides
{
    /// <summary>True when <paramref name="c"/> is an overriding controller.</summary>
    public static bool IsOverride(RuntimeAnimatorController? c) => c is AnimatorOverrideController;

    /// <summary>A new override of <paramref name="source"/> (of what it wraps when it is itself an override).</summary>
    public static AnimatorOverrideController Wrap(RuntimeAnimatorController source) =>
        new(source is AnimatorOverrideController o && o.runtimeAnimatorController is { } inner ? inner : source) { name = source.name + " (override)" };

    static IEnumerable<AnimatorState> Slots(RuntimeAnimatorController c, string slot) =>
        (c.baseController?.layers ?? []).SelectMany(l => l.states).Where(s => s.motion is not null && (s.name == slot || s.motion.name == slot));

    /// <summary>Points slot <paramref name="slot"/> at <paramref name="clip"/> (null: back to the original); returns how many states changed.</summary>
    public static int Map(RuntimeAnimatorController overriding, string slot, AnimationClip? clip)
    {
        if (overriding is not AnimatorOverrideController o) return 0;
        int n = 0;
        foreach (var s in Slots(o, slot).ToList())
        {
            o[s.motion!.name] = clip;
            n++;
        }
        return n;
    }

    /// <summary>The clip slot <paramref name="slot"/> plays now, or null.</summary>
    public static AnimationClip? Get(RuntimeAnimatorController c, string slot) =>
        Slots(c, slot).Select(s => c.Resolve(s.motion)).FirstOrDefault();
}
