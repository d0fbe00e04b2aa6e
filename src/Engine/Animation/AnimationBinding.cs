/*
 * Turns animation clips into writes on one object tree. PoseTargets gives each animated transform
 * and number a channel index and keeps the value it had when first bound; ClipBinding resolves a
 * clip's curves to those indices once, so sampling needs no path lookup. A blended frame goes
 * through Pose: Reset, Sample per clip, BlendTowards or AddDelta to mix, then Apply to write the
 * tree. Poses and bindings used together must share one PoseTargets, and a Pose must be Reset
 * after new clips are bound so that its arrays cover the new channels.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// The parts of one animated tree that clips move: its transforms and number targets, each a channel, with the
/// pose they had when bound (what channels no playing clip drives go back to).
/// </summary>
public sealed class PoseTargets
{
    readonly Transform _root;
    /// <summary>
    /// Paths found so far, mapped to their index in transforms. Two clips that animate the same
    /// path get the same channel, which is what lets their poses blend.
    /// </summary>
    readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), int> _floatsByKey = [];
    internal readonly List<Transform> transforms = [];
    internal readonly List<FloatTarget> floats = [];
    /// <summary>
    /// The base arrays run parallel to transforms and floats: entry i belongs to channel i, so they
    /// must grow together with those lists.
    /// </summary>
    internal Vector3[] basePosition = [];
    internal Quaternion[] baseRotation = [];
    internal Vector3[] baseScale = [];
    internal float[] baseFloat = [];
    readonly HashSet<string> _warned = [];

    public PoseTargets(Transform root) => _root = root;

    public Transform root => _root;

    public int transformCount => transforms.Count;

    /// <summary>The channel of the transform at <paramref name="path"/>; −1 (and one warning) when the tree has none.</summary>
    internal int TransformChannel(string path, AnimationClip clip)
    {
        if (_byPath.TryGetValue(path, out var i)) return i;
        var t = path.Length == 0 ? _root : _root.Find(path);
        if (t is null)
        {
            if (_warned.Add(clip.name + "|" + path))
                Log.Warning($"clip '{clip.name}' animates '{path}', which '{_root.sceneObject.GetPath()}' does not have; that curve is skipped");
            return -1;
        }
        // Channels are only appended, so an index handed out earlier stays valid for existing
        // bindings.
        i = transforms.Count;
        transforms.Add(t);
        _byPath[path] = i;
        Array.Resize(ref basePosition, i + 1);
        Array.Resize(ref baseRotation, i + 1);
        Array.Resize(ref baseScale, i + 1);
        // The base is read when this path is first bound, not when the PoseTargets was made, so a
        // clip bound later records the pose the transform has at that moment.
        basePosition[i] = t.localPosition;
        baseRotation[i] = t.localRotation;
        baseScale[i] = t.localScale;
        return i;
    }

    internal int FloatChannel(string path, string property, AnimationClip clip)
    {
        if (_floatsByKey.TryGetValue((path, property), out var i)) return i;
        var t = path.Length == 0 ? _root : _root.Find(path);
        var target = t is null ? null : FloatTarget.Create(t.sceneObject, property);
        if (target is null)
        {
            if (_warned.Add(clip.name + "|" + path + "|" + property))
                Log.Warning($"clip '{clip.name}' animates '{property}' on '{path}', which '{_root.sceneObject.GetPath()}' does not have; that curve is skipped");
            return -1;
        }
        i = floats.Count;
        floats.Add(target);
        _floatsByKey[(path, property)] = i;
        Array.Resize(ref baseFloat, i + 1);
        baseFloat[i] = target.Get();
        return i;
    }

    /// <summary>Takes the tree's current pose as the one unanimated channels return to.</summary>
    public void CaptureBase()
    {
        // Only existing channels are refreshed. Calling this while a clip is posing the tree makes
        // that animated pose the base.
        for (int i = 0; i < transforms.Count; i++)
        {
            basePosition[i] = transforms[i].localPosition;
            baseRotation[i] = transforms[i].localRotation;
            baseScale[i] = transforms[i].localScale;
        }
        for (int i = 0; i < floats.Count; i++) baseFloat[i] = floats[i].Get();
    }
}

/// <summary>A number on an object that a curve drives: a material property or a float member of a component.</summary>
internal abstract class FloatTarget
{
    public abstract float Get();
    public abstract void Set(float value);

    public static FloatTarget? Create(SceneObject obj, string property)
    {
        int dot = property.IndexOf('.');
        // Both sides of the first dot must be non-empty: "HpBar.fill" splits into HpBar and fill,
        // while "fill", ".fill" and "HpBar." give null, which FloatChannel turns into a warning
        // and −1.
        if (dot <= 0 || dot == property.Length - 1) return null;
        var owner = property[..dot];
        var member = property[(dot + 1)..];
        if (owner == "material")
        {
            var renderers = obj.GetComponents<Renderer>();
            return renderers.Length == 0 ? null : new MaterialFloat(renderers, member);
        }
        foreach (var c in obj.GetComponents<Component>())
        {
            if (c.GetType().Name != owner && c.GetType().FullName != owner) continue;
            var m = c.GetType().GetMember(member, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault();
            if (m is FieldInfo { FieldType: var ft } f && ft == typeof(float)) return new MemberFloat(c, f);
            if (m is PropertyInfo { PropertyType: var pt, CanRead: true, CanWrite: true } p && pt == typeof(float)) return new MemberFloat(c, p);
        }
        return null;
    }

    /// <summary>
    /// Drives one property on all materials of the given renderers: Get reads just the first
    /// material, Set writes each one, so differing start values become equal after the first Set.
    /// </summary>
    sealed class MaterialFloat(Renderer[] renderers, string name) : FloatTarget
    {
        /// <summary>
        /// Gathered on first use and kept, so materials given to the renderers afterwards are not
        /// picked up.
        /// </summary>
        Material[]? _instances;

        Material[] Instances()
        {
            if (_instances is not null) return _instances;
            var list = new List<Material>();
            foreach (var r in renderers) list.AddRange(r.materials);
            return _instances = [.. list];
        }

        public override float Get() => Instances() is [var m, ..] && m.HasProperty(name) ? m.GetFloat(name) : 0f;

        public override void Set(float value)
        {
            foreach (var m in Instances()) m.SetFloat(name, value);
        }
    }

    /// <summary>
    /// Goes through compiled delegates, which avoids the reflection and boxing of
    /// FieldInfo.SetValue on each frame. The component is baked in as a constant, so this target
    /// keeps it referenced.
    /// </summary>
    sealed class MemberFloat : FloatTarget
    {
        readonly Func<float> _get;
        readonly Action<float> _set;

        public MemberFloat(Component c, MemberInfo m)
        {
            var target = Expression.Constant(c);
            var access = m is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)m);
            var v = Expression.Parameter(typeof(float));
            _get = Expression.Lambda<Func<float>>(access).Compile();
            _set = Expression.Lambda<Action<float>>(Expression.Assign(access, v), v).Compile();
        }

        public override float Get() => _get();
        public override void Set(float value) => _set(value);
    }
}

/// <summary>A pose of a tree's channels, blended and then applied.</summary>
public sealed class Pose
{
    internal Vector3[] position = [];
    internal Quaternion[] rotation = [];
    internal Vector3[] scale = [];
    internal float[] floats = [];
    /// <summary>Which transform channels the last sampled clips drove.</summary>
    internal bool[] touched = [];
    internal bool[] touchedFloat = [];

    internal void Reset(PoseTargets t)
    {
        int n = t.transforms.Count, m = t.floats.Count;
        // Reallocates only when the channel count changed, as happens after a newly bound clip
        // added channels.
        if (position.Length != n)
        {
            position = new Vector3[n];
            rotation = new Quaternion[n];
            scale = new Vector3[n];
            touched = new bool[n];
        }
        if (floats.Length != m)
        {
            floats = new float[m];
            touchedFloat = new bool[m];
        }
        Array.Copy(t.basePosition, position, n);
        Array.Copy(t.baseRotation, rotation, n);
        Array.Copy(t.baseScale, scale, n);
        Array.Copy(t.baseFloat, floats, m);
        Array.Clear(touched);
        Array.Clear(touchedFloat);
    }

    /// <summary>this = lerp(this, other, w) on every channel.</summary>
    internal void BlendTowards(Pose other, float w, bool onlyTouched)
    {
        for (int i = 0; i < position.Length; i++)
        {
            // With onlyTouched, channels the other pose did not sample keep their value, so a
            // layer leaves alone what it does not animate. Without it they blend toward the base
            // values Reset put there, which is how a cross-fade lets go of a channel.
            if (onlyTouched && !other.touched[i]) continue;
            position[i] = Vector3.Lerp(position[i], other.position[i], w);
            rotation[i] = Quaternion.Slerp(rotation[i], other.rotation[i], w);
            scale[i] = Vector3.Lerp(scale[i], other.scale[i], w);
            touched[i] |= other.touched[i];
        }
        for (int i = 0; i < floats.Length; i++)
        {
            if (onlyTouched && !other.touchedFloat[i]) continue;
            floats[i] += (other.floats[i] - floats[i]) * w;
            touchedFloat[i] |= other.touchedFloat[i];
        }
    }

    /// <summary>Adds <paramref name="other"/>'s difference from the bound pose, times <paramref name="w"/>.</summary>
    internal void AddDelta(Pose other, PoseTargets t, float w)
    {
        for (int i = 0; i < position.Length; i++)
        {
            if (!other.touched[i]) continue;
            // A base of 1 sampled at 3 with w 0.5 adds 1 to what is already there.
            position[i] += (other.position[i] - t.basePosition[i]) * w;
            // The delta is the turn from base to sample in the base's own frame (base * delta =
            // sample), so it is multiplied on the right; Slerp from identity scales it by w.
            // Swapping the factors would turn about other axes.
            var delta = Quaternion.Inverse(t.baseRotation[i]) * other.rotation[i];
            rotation[i] = rotation[i] * Quaternion.Slerp(Quaternion.Identity, delta, w);
            touched[i] = true;
        }
        for (int i = 0; i < floats.Length; i++)
        {
            if (!other.touchedFloat[i]) continue;
            floats[i] += (other.floats[i] - t.baseFloat[i]) * w;
            touchedFloat[i] = true;
        }
    }

    internal void Apply(PoseTargets t)
    {
        for (int i = 0; i < position.Length; i++)
        {
            var tr = t.transforms[i];
            tr.localPosition = position[i];
            // Blending and multiplying can drift from unit length, so the rotation is normalized
            // before it reaches the transform.
            tr.localRotation = Quaternion.Normalize(rotation[i]);
            tr.localScale = scale[i];
        }
        for (int i = 0; i < floats.Length; i++) t.floats[i].Set(floats[i]);
    }
}

/// <summary>A clip's curves resolved to the channels of one tree; sampling allocates nothing.</summary>
public sealed class ClipBinding
{
    readonly AnimationClip _clip;
    readonly PoseTargets _targets;
    readonly (TransformCurve Curve, int Channel)[] _transforms;
    readonly (FloatCurve Curve, int Channel)[] _floats;
    Pose? _own;

    public ClipBinding(AnimationClip clip, Transform root) : this(clip, new PoseTargets(root)) { }

    public ClipBinding(AnimationClip clip, PoseTargets targets)
    {
        _clip = clip;
        _targets = targets;
        // The lookup runs here, once: curves without a target (−1) are dropped, and curves added
        // to the clip later are not seen by this binding.
        _transforms = [.. clip.curves.Select(c => (c, targets.TransformChannel(c.path, clip))).Where(x => x.Item2 >= 0)];
        _floats = [.. clip.floatCurves.Select(c => (c, targets.FloatChannel(c.path, c.property, clip))).Where(x => x.Item2 >= 0)];
    }

    public AnimationClip clip => _clip;

    /// <summary>Writes the clip at clip time <paramref name="time"/> into <paramref name="pose"/> (its channels only).</summary>
    public void Sample(Pose pose, float time)
    {
        foreach (var (c, ch) in _transforms)
        {
            // An empty key array must be skipped because AnimationClip.Sample reads keys[0]. The
            // pose then keeps what it held, which is the base after a Reset.
            if (c.position.Length > 0) pose.position[ch] = AnimationClip.Sample(c.position, time, c.interpolation);
            if (c.rotation.Length > 0) pose.rotation[ch] = AnimationClip.Sample(c.rotation, time, c.interpolation);
            if (c.scale.Length > 0) pose.scale[ch] = AnimationClip.Sample(c.scale, time, c.interpolation);
            // One flag covers the whole transform: a curve with only position keys also marks
            // rotation and scale, which then blend with the values already in the pose.
            pose.touched[ch] = true;
        }
        foreach (var (c, ch) in _floats)
        {
            if (c.keys.Length == 0) continue;
            pose.floats[ch] = AnimationClip.Sample(c.keys, time, c.interpolation);
            pose.touchedFloat[ch] = true;
        }
    }

    /// <summary>Poses the tree directly at clip time <paramref name="time"/> (only what this clip drives).</summary>
    public void Apply(float time)
    {
        _own ??= new Pose();
        _own.Reset(_targets);
        Sample(_own, time);
        foreach (var (_, ch) in _transforms)
        {
            var tr = _targets.transforms[ch];
            tr.localPosition = _own.position[ch];
            tr.localRotation = Quaternion.Normalize(_own.rotation[ch]);
            tr.localScale = _own.scale[ch];
        }
        foreach (var (_, ch) in _floats) _targets.floats[ch].Set(_own.floats[ch]);
    }

    /// <summary>
    /// Calls the markers passed when playback moves from <paramref name="from"/> to <paramref name="to"/> (playback
    /// seconds, wrapping for looping clips), in the order playback meets them, on <paramref name="receiver"/>.
    /// </summary>
    public static void FireEvents(AnimationClip clip, double from, double to, SceneObject receiver)
    {
        var events = clip.events;
        if (events.Length == 0 || to == from || clip.length <= 0) return;
        if (to < from) return; // markers fire only while time moves forward
        double len = clip.length;
        if (!clip.isLooping)
        {
            // Both ends are capped at the length. With length 1, a step from 0.9 to 1.2 covers 0.9
            // to 1 and fires a marker at 1; the next step has a = b = 1 and returns.
            double a = Math.Min(from, len), b = Math.Min(to, len);
            if (b <= a && !(from < 0 && b >= 0)) return;
            foreach (var e in events)
                if (e.time > a && e.time <= b || (from < 0 && e.time == 0 && b >= 0)) Fire(e, receiver);
            return;
        }
        // looping: at most two passes over the whole clip per step, however long the step
        long loopA = (long)Math.Floor(from / len), loopB = (long)Math.Floor(to / len);
        // With length 1, a step from 0.5 to 5.5 spans loops 0 to 5 and is cut to 3, 4 and 5, so a
        // huge step cannot fire one marker hundreds of times.
        if (loopB - loopA > 2) loopA = loopB - 2;
        for (long loop = loopA; loop <= loopB; loop++)
        {
            double start = loop * len;
            foreach (var e in events)
            {
                double at = start + e.time;
                // The interval leaves out from and includes to, so consecutive steps do not fire
                // the same instant twice. With length 1, a step from 0.9 to 1.1 fires a marker at
                // 0.95 in loop 0 and one at 0.05 in loop 1, where it counts as 1.05.
                if (at > from && at <= to || (from < 0 && at == 0)) Fire(e, receiver);
            }
        }
    }

    static void Fire(AnimationEvent e, SceneObject receiver)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        bool found = receiver.TrySendMessage(e.functionName, e.Argument);
        // The flag sits on the marker itself, so it warns once for all receivers and clips that
        // share the marker.
        if (!found && e.messageOptions == SendMessageOptions.RequireReceiver && e.warnedNoReceiver is false)
        {
            e.warnedNoReceiver = true;
            Log.Warning($"marker '{e.functionName}' at {e.time}s reaches no method on '{receiver.GetPath()}'");
        }
    }
}
