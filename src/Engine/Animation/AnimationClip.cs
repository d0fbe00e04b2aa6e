using System.Numerics;

namespace Vantor.Engine;

/// <summary>How a clip's time continues past its end.</summary>
public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation { Linear, Step }

/// <summary>Whether a marker must find a method to call.</summary>
public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }

/// <summary>A key with a time.</summary>
public interface ITimedKey
{
    float Time { get; }
}

/// <summary>One key of a vector curve.</summary>
public readonly record struct VectorKey(float time, Vector3 value) : ITimedKey
{
    public float Time => time;
}

/// <summary>One key of a rotation curve.</summary>
public readonly record struct RotationKey(float time, Quaternion value) : ITimedKey
{
    public float Time => time;
}

/// <summary>One key of a number curve.</summary>
public readonly record struct FloatKey(float time, float value) : ITimedKey
{
    public float Time => time;
}

/// <summary>
/// The keys that move one transform of the animated tree, named by its slash path below the animated object
/// ("" is the object itself). Any of the three channels may be empty.
/// </summary>
public sealed class TransformCurve
{
    public string path = "";
    public VectorKey[] position = [];
    public RotationKey[] rotation = [];
    public VectorKey[] scale = [];
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
}

/// <summary>
/// A number a clip drives: a material property of the renderers on the path ("material._DissolveFactor") or a
/// public float field or property of a component there ("HpBar.fill": type name, then member name).
/// </summary>
public sealed class FloatCurve
{
    public string path = "";
    public string property = "";
    public FloatKey[] keys = [];
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
}

/// <summary>
/// A marker in a clip: when playback passes <see cref="time"/>, the method <see cref="functionName"/> is called
/// on every component of the animated object, with the argument the marker carries.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string? stringParameter;
    public int intParameter;
    public float floatParameter;
    public object? objectReferenceParameter;
    public SendMessageOptions messageOptions = SendMessageOptions.DontRequireReceiver;
    internal bool warnedNoReceiver;
    /// <summary>Which argument the method gets: "string", "int", "float", "object" or "" for none (then the first set one).</summary>
    public string argument = "";

    /// <summary>The value handed to the method.</summary>
    public object? Argument => argument switch
    {
        "string" => stringParameter ?? "",
        "int" => intParameter,
        "float" => floatParameter,
        "object" => objectReferenceParameter,
        "none" => null,
        _ => stringParameter ?? objectReferenceParameter ?? (intParameter != 0 ? intParameter : floatParameter != 0 ? floatParameter : null),
    };
}

/// <summary>
/// A stretch of animation: transform and number curves, markers, its length, frame rate and wrap mode. Sampling
/// goes through a <see cref="ClipBinding"/> made once per animated tree, so it allocates nothing.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    public bool loop;
    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Default;
    public readonly List<TransformCurve> curves = [];
    public readonly List<FloatCurve> floatCurves = [];
    AnimationEvent[] _events = [];

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>The markers, in time order.</summary>
    public AnimationEvent[] events
    {
        get => _events;
        set => _events = [.. value.OrderBy(e => e.time)];
    }

    public void AddEvent(AnimationEvent e) => events = [.. _events, e];

    /// <summary>A clip sharing this one's curves and markers, with its own loop flag (and markers to set).</summary>
    public AnimationClip CopyWith(bool loop)
    {
        var c = new AnimationClip(name, length, loop) { frameRate = frameRate, wrapMode = wrapMode, _events = _events };
        c.curves.AddRange(curves);
        c.floatCurves.AddRange(floatCurves);
        return c;
    }

    /// <summary>Whether time wraps around at the end.</summary>
    public bool isLooping => loop || wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The length from the keys when it was not given.</summary>
    public void RecalculateLength()
    {
        float end = 0;
        foreach (var c in curves)
        {
            if (c.position.Length > 0) end = Math.Max(end, c.position[^1].time);
            if (c.rotation.Length > 0) end = Math.Max(end, c.rotation[^1].time);
            if (c.scale.Length > 0) end = Math.Max(end, c.scale[^1].time);
        }
        foreach (var f in floatCurves) if (f.keys.Length > 0) end = Math.Max(end, f.keys[^1].time);
        length = end;
    }

    /// <summary>The clip time that playback time <paramref name="t"/> shows.</summary>
    public float WrapTime(float t)
    {
        if (length <= 0) return 0;
        if (wrapMode == WrapMode.PingPong)
        {
            float m = t % (2 * length);
            if (m < 0) m += 2 * length;
            return m <= length ? m : 2 * length - m;
        }
        if (isLooping)
        {
            float m = t % length;
            return m < 0 ? m + length : m;
        }
        return Math.Clamp(t, 0, length);
    }

    /// <summary>Poses the tree under <paramref name="root"/> at clip time <paramref name="time"/> (binds on every call: for tools and tests).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var binding = new ClipBinding(this, root.transform);
        binding.Apply(WrapTime(time));
    }

    public override string ToString() => $"AnimationClip '{name}' {length}s";

    // ---- key lookup, shared by the bindings ---------------------------------------------------------

    internal static Vector3 Sample(VectorKey[] keys, float t, KeyInterpolation mode)
    {
        int i = Find(keys, t);
        if (i < 0) return keys[0].value;
        if (i >= keys.Length - 1) return keys[^1].value;
        var a = keys[i];
        var b = keys[i + 1];
        if (mode == KeyInterpolation.Step || b.time <= a.time) return a.value;
        return Vector3.Lerp(a.value, b.value, (t - a.time) / (b.time - a.time));
    }

    internal static Quaternion Sample(RotationKey[] keys, float t, KeyInterpolation mode)
    {
        int i = Find(keys, t);
        if (i < 0) return keys[0].value;
        if (i >= keys.Length - 1) return keys[^1].value;
        var a = keys[i];
        var b = keys[i + 1];
        if (mode == KeyInterpolation.Step || b.time <= a.time) return a.value;
        return Quaternion.Slerp(a.value, b.value, (t - a.time) / (b.time - a.time));
    }

    internal static float Sample(FloatKey[] keys, float t, KeyInterpolation mode)
    {
        int i = Find(keys, t);
        if (i < 0) return keys[0].value;
        if (i >= keys.Length - 1) return keys[^1].value;
        var a = keys[i];
        var b = keys[i + 1];
        if (mode == KeyInterpolation.Step || b.time <= a.time) return a.value;
        return a.value + (b.value - a.value) * (t - a.time) / (b.time - a.time);
    }

    /// <summary>The last key at or before <paramref name="t"/>; −1 before the first.</summary>
    static int Find<T>(T[] keys, float t) where T : struct, ITimedKey
    {
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
