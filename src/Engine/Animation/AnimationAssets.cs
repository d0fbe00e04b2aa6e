/*
 * Builds animation clips and animator controllers from JSON, and clips from the animations of
 * model files. Both loaders hand the asset's bytes to a static Parse that walks the document once
 * and reports malformed content as InvalidDataException with the file's name in front. The
 * controller parser gets its clips through a callback, which loads either a clip asset or, for a
 * path with '#', an animation inside a model that ModelClips converts. String and marker reading
 * is shared: the controller parser uses the clip loader's Str and Event. Within a controller the
 * order matters: parameters come before layers, and a layer's states before its default state and
 * transitions, because the later parts are looked up among the earlier ones.
 */
using System.Numerics;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Hand-made clips as JSON (".anim"): <c>name</c>, <c>length</c> (from the keys when left out), <c>frameRate</c>,
/// <c>loop</c>, <c>wrapMode</c>; <c>curves</c>: [{<c>path</c>, <c>interpolation</c> ("Linear"/"Step"),
/// <c>position</c>/<c>scale</c>: [[t, x, y, z]…], <c>rotation</c>: [[t, x, y, z, w]…] or <c>euler</c>: [[t, x, y, z]…] in
/// degrees}]; <c>floats</c>: [{<c>path</c>, <c>property</c> ("material._Name" or "Component.member"), <c>keys</c>:
/// [[t, v]…]}]; <c>events</c>: [{<c>time</c>, <c>function</c>, <c>string</c> | <c>int</c> | <c>float</c>,
/// <c>requireReceiver</c>}].
/// </summary>
public sealed class AnimationClipAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(AnimationClip);
    public override IReadOnlyList<string> Extensions { get; } = [".anim"];

    public override object Load(AssetLoadContext context) => Parse(context.Data, context.Path);

    /// <summary>
    /// Needs no file access: the file argument only supplies the fallback name and the prefix of
    /// error messages.
    /// </summary>
    public static AnimationClip Parse(ReadOnlySpan<byte> json, string file)
    {
        try
        {
            // The bytes are copied because JsonDocument cannot be built over a span. The document
            // is disposed on return, so everything kept is read out as plain values first.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            // The length starts at 0 and is settled at the end, once the keys are known.
            var clip = new AnimationClip(Str(r, "name") ?? Path.GetFileNameWithoutExtension(file), 0,
                r.TryGetProperty("loop", out var lp) && lp.GetBoolean());
            if (r.TryGetProperty("frameRate", out var fr)) clip.frameRate = fr.GetSingle();
            if (Str(r, "wrapMode") is { } wm) clip.wrapMode = Enum.Parse<WrapMode>(wm, ignoreCase: true);
            if (r.TryGetProperty("curves", out var curves))
                foreach (var c in curves.EnumerateArray())
                {
                    // A missing path becomes the empty string. Channels that the file leaves out
                    // are not assigned.
                    var tc = new TransformCurve { path = Str(c, "path") ?? "", interpolation = Interp(c) };
                    if (c.TryGetProperty("position", out var p)) tc.position = Vectors(p);
                    if (c.TryGetProperty("scale", out var s)) tc.scale = Vectors(s);
                    // Keys are x, y, z, w after the time. Hand-typed values need not have unit
                    // length: 0, 0, 1, 1 becomes about 0, 0, 0.707, 0.707. When both forms are
                    // given, rotation wins and euler is not read.
                    if (c.TryGetProperty("rotation", out var q)) tc.rotation = [.. q.EnumerateArray().Select(k => new RotationKey(k[0].GetSingle(), Quaternion.Normalize(new Quaternion(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle(), k[4].GetSingle()))))];
                    else if (c.TryGetProperty("euler", out var e)) tc.rotation = [.. Vectors(e).Select(k => new RotationKey(k.time, Rotation.Euler(k.value)))];
                    clip.curves.Add(tc);
                }
            if (r.TryGetProperty("floats", out var floats))
                foreach (var f in floats.EnumerateArray())
                    clip.floatCurves.Add(new FloatCurve
                    {
                        path = Str(f, "path") ?? "",
                        property = Str(f, "property") ?? throw new FormatException("a float curve needs a property"),
                        interpolation = Interp(f),
                        keys = [.. f.GetProperty("keys").EnumerateArray().Select(k => new FloatKey(k[0].GetSingle(), k[1].GetSingle()))],
                    });
            if (r.TryGetProperty("events", out var events))
                clip.events = [.. events.EnumerateArray().Select(Event)];
            // Must follow the curves, since the length is otherwise worked out from what the clip
            // then holds. A length in the file is taken as it stands, even if keys lie beyond it.
            if (r.TryGetProperty("length", out var len)) clip.length = len.GetSingle();
            else clip.RecalculateLength();
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            // Wrong kinds of value, unknown enum names, missing properties and keys with too few
            // numbers all end here, so a caller has one exception type to handle and sees which
            // file failed.
            throw new InvalidDataException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// Also reads the markers that a controller adds to a state, so both file kinds share one
    /// format. Time and function are required; without them the whole file is refused.
    /// </summary>
    internal static AnimationEvent Event(JsonElement e)
    {
        var ev = new AnimationEvent
        {
            time = e.GetProperty("time").GetSingle(),
            functionName = Str(e, "function") ?? throw new FormatException("a marker needs a function"),
            messageOptions = e.TryGetProperty("requireReceiver", out var rr) && rr.GetBoolean() ? SendMessageOptions.RequireReceiver : SendMessageOptions.DontRequireReceiver,
        };
        // Only one argument is kept, the first found in the order string, int, float; the argument
        // field records which, so a given 0 can be told from no argument at all.
        if (e.TryGetProperty("string", out var s)) { ev.stringParameter = s.GetString(); ev.argument = "string"; }
        else if (e.TryGetProperty("int", out var i)) { ev.intParameter = i.GetInt32(); ev.argument = "int"; }
        else if (e.TryGetProperty("float", out var f)) { ev.floatParameter = f.GetSingle(); ev.argument = "float"; }
        else ev.argument = "none";
        return ev;
    }

    /// <summary>
    /// Each key needs four numbers, the time first. A shorter one throws and fails the file;
    /// further numbers are ignored.
    /// </summary>
    static VectorKey[] Vectors(JsonElement a) =>
        [.. a.EnumerateArray().Select(k => new VectorKey(k[0].GetSingle(), new Vector3(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle())))];

    /// <summary>
    /// An absent interpolation means Linear, while an unknown name throws in Enum.Parse.
    /// </summary>
    static KeyInterpolation Interp(JsonElement c) =>
        Str(c, "interpolation") is { } i ? Enum.Parse<KeyInterpolation>(i, ignoreCase: true) : KeyInterpolation.Linear;

    /// <summary>
    /// Gives null for a missing property and also for one that is not a string, so callers apply
    /// their fallback in both cases: a clip with "name": 5 is named after its file.
    /// </summary>
    internal static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>
/// Animator controllers as JSON (".controller"): <c>name</c>; <c>parameters</c>: [{<c>name</c>, <c>type</c>
/// (Float/Int/Bool/Trigger), <c>default</c>}]; <c>layers</c>: [{<c>name</c>, <c>weight</c>, <c>blending</c>
/// (Override/Additive), <c>default</c> (state name), <c>states</c>: [{<c>name</c>, <c>clip</c> (asset path),
/// <c>speed</c>, <c>speedParameter</c>, <c>tag</c>, <c>mirror</c>, <c>cycleOffset</c>, <c>behaviours</c> (type names)}],
/// <c>transitions</c>: [{<c>from</c> (a state or "Any"), <c>to</c>, <c>conditions</c>: [{<c>parameter</c>, <c>mode</c>
/// (If/IfNot/Greater/Less/Equals/NotEqual), <c>threshold</c>}], <c>hasExitTime</c>, <c>exitTime</c>,
/// <c>duration</c>, <c>fixedDuration</c>, <c>offset</c>, <c>interruption</c> (None/Source/Destination),
/// <c>canTransitionToSelf</c>}]}]. A transition naming a state that does not exist is dropped with one warning.
/// </summary>
public sealed class AnimatorControllerAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(AnimatorController);
    public override IReadOnlyList<string> Extensions { get; } = [".controller"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context) =>
        Parse(context.Data, context.Path, path =>
        {
            // "Assets/Models/Hero.glb#walk": an animation of a model file; "#walk!" loops it
            int hash = path.IndexOf('#');
            // Without '#' the path names a clip asset, and that loaded clip may be shared; Parse
            // therefore copies a clip before changing it.
            if (hash < 0) return context.LoadDependency<AnimationClip>(path);
            var model = context.LoadDependency<SceneObject>(path[..hash]);
            var name = path[(hash + 1)..];
            // Only one '!' is taken off: "#walk!!" looks for "walk!" and loops it.
            bool loop = name.EndsWith('!');
            if (loop) name = name[..^1];
            // A model without ModelData and a model without that animation end in the same error.
            var anim = model.GetComponent<ModelData>()?.FindAnimation(name)
                ?? throw new InvalidDataException($"{path[..hash]} has no animation '{name}'");
            // Converts anew on each call, so two states naming the same animation get separate
            // clips.
            return ModelClips.ToAnimationClip(anim, loop);
        });

    /// <summary>
    /// Calls clips once for each state that names a clip, with the path as written; a null result
    /// leaves the state without motion.
    /// </summary>
    public static AnimatorController Parse(ReadOnlySpan<byte> json, string file, Func<string, AnimationClip?> clips)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            var c = new AnimatorController { name = AnimationClipAssetLoader.Str(r, "name") ?? Path.GetFileNameWithoutExtension(file) };
            // Leaves only the layers of the file, whatever a new controller starts with.
            c.layers.Clear();
            if (r.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    var type = Enum.Parse<AnimatorControllerParameterType>(AnimationClipAssetLoader.Str(p, "type") ?? "Float", ignoreCase: true);
                    var par = c.AddParameter(AnimationClipAssetLoader.Str(p, "name") ?? throw new FormatException("a parameter needs a name"), type);
                    if (p.TryGetProperty("default", out var d))
                    {
                        // The JSON value is looked at before the type: true or false goes to
                        // defaultBool for every type. A number goes to defaultInt for Int, where
                        // 1.5 throws and fails the file, and to defaultFloat otherwise.
                        if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) par.defaultBool = d.GetBoolean();
                        else if (type == AnimatorControllerParameterType.Int) par.defaultInt = d.GetInt32();
                        else par.defaultFloat = d.GetSingle();
                    }
                }
            // A missing list and an empty one are refused alike.
            if (!r.TryGetProperty("layers", out var layers) || layers.GetArrayLength() == 0) throw new FormatException("a controller needs at least one layer");
            foreach (var le in layers.EnumerateArray())
            {
                var layer = new AnimatorControllerLayer
                {
                    name = AnimationClipAssetLoader.Str(le, "name") ?? "Base Layer",
                    defaultWeight = le.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f,
                    blendingMode = AnimationClipAssetLoader.Str(le, "blending") is { } b ? Enum.Parse<AnimatorLayerBlendingMode>(b, ignoreCase: true) : AnimatorLayerBlendingMode.Override,
                };
                // The states property is required, though its array may be empty.
                foreach (var se in le.GetProperty("states").EnumerateArray())
                {
                    var clipPath = AnimationClipAssetLoader.Str(se, "clip");
                    var state = layer.AddState(AnimationClipAssetLoader.Str(se, "name") ?? throw new FormatException("a state needs a name"), clipPath is null ? null : clips(clipPath));
                    if (se.TryGetProperty("speed", out var sp)) state.speed = sp.GetSingle();
                    state.speedParameter = AnimationClipAssetLoader.Str(se, "speedParameter");
                    state.tag = AnimationClipAssetLoader.Str(se, "tag") ?? "";
                    if (se.TryGetProperty("mirror", out var m)) state.mirror = m.GetBoolean();
                    if (se.TryGetProperty("cycleOffset", out var co)) state.cycleOffset = co.GetSingle();
                    // Copies only when the wanted looping differs from the clip's, so the loaded
                    // clip keeps its own setting for other users.
                    if (se.TryGetProperty("loop", out var lo) && state.motion is { } looped && looped.loop != lo.GetBoolean())
                        state.motion = looped.CopyWith(loop: lo.GetBoolean());
                    // Comes after the loop override so that this copy carries the changed looping
                    // along. Markers on a state without a clip are ignored.
                    if (se.TryGetProperty("events", out var evs) && state.motion is { } withEvents)
                    {
                        // markers for this state's use of the clip: a copy, so the clip asset itself stays as loaded
                        var copy = withEvents.CopyWith(withEvents.loop);
                        // The state's markers are added behind the clip's own: two in the clip and
                        // one here give three.
                        copy.events = [.. withEvents.events, .. evs.EnumerateArray().Select(AnimationClipAssetLoader.Event)];
                        state.motion = copy;
                    }
                    if (se.TryGetProperty("behaviours", out var bs))
                        foreach (var bn in bs.EnumerateArray())
                        {
                            // The registry is asked first, then each loaded assembly, where the
                            // name must include its namespace. A null entry finds nothing and is
                            // warned about below.
                            var t = bn.GetString() is { } n ? TypeRegistry.Find(n) ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(n)).FirstOrDefault(x => x is not null) : null;
                            // An unknown name and a type of the wrong kind are both skipped with a
                            // warning; the state itself is kept.
                            if (t is not null && typeof(StateMachineBehaviour).IsAssignableFrom(t)) state.behaviours.Add(t);
                            else Log.Warning($"{file}: state '{state.name}' names the behaviour '{bn}', which is not a state behaviour type");
                        }
                }
                // Looked up after all the states are in. An unknown name logs a warning and leaves
                // the default state as it was.
                if (AnimationClipAssetLoader.Str(le, "default") is { } def)
                    layer.defaultState = layer.states.Find(s => s.name == def) ?? Warn(file, $"the default state '{def}' does not exist", layer.defaultState);
                if (le.TryGetProperty("transitions", out var ts))
                    foreach (var te in ts.EnumerateArray())
                    {
                        // A transition without a source counts as coming from any state. The word
                        // is matched exactly, so a state that is itself named "Any" cannot be a
                        // source.
                        var from = AnimationClipAssetLoader.Str(te, "from") ?? "Any";
                        var to = AnimationClipAssetLoader.Str(te, "to") ?? "";
                        var dest = layer.states.Find(s => s.name == to);
                        // Null has two meanings here, any state or a name not found; the test
                        // below tells them apart by looking at from again.
                        var src = from == "Any" ? null : layer.states.Find(s => s.name == from);
                        if (dest is null || (src is null && from != "Any"))
                        {
                            Log.Warning($"{file}: the transition {from} → {to} names a state that does not exist; it is dropped");
                            // Only this transition is lost; the rest of the layer still loads.
                            continue;
                        }
                        var t = new AnimatorStateTransition { destinationState = dest };
                        // From here on, a setting that the file leaves out keeps the value a new
                        // transition has.
                        if (te.TryGetProperty("hasExitTime", out var he)) t.hasExitTime = he.GetBoolean();
                        if (te.TryGetProperty("exitTime", out var et)) t.exitTime = et.GetSingle();
                        if (te.TryGetProperty("duration", out var du)) t.duration = du.GetSingle();
                        if (te.TryGetProperty("fixedDuration", out var fd)) t.hasFixedDuration = fd.GetBoolean();
                        if (te.TryGetProperty("offset", out var of)) t.offset = of.GetSingle();
                        if (te.TryGetProperty("canTransitionToSelf", out var cs)) t.canTransitionToSelf = cs.GetBoolean();
                        if (AnimationClipAssetLoader.Str(te, "interruption") is { } ir) t.interruptionSource = Enum.Parse<TransitionInterruptionSource>(ir, ignoreCase: true);
                        if (te.TryGetProperty("conditions", out var cs2))
                            foreach (var ce in cs2.EnumerateArray())
                            {
                                var par = AnimationClipAssetLoader.Str(ce, "parameter") ?? "";
                                // Only a warning: the condition is still added and stays part of
                                // the transition.
                                if (c.FindParameter(par) is null) Log.Warning($"{file}: the transition {from} → {to} tests '{par}', which is not a parameter");
                                t.conditions.Add(new AnimatorCondition
                                {
                                    parameter = par,
                                    mode = Enum.Parse<AnimatorConditionMode>(AnimationClipAssetLoader.Str(ce, "mode") ?? "If", ignoreCase: true),
                                    threshold = ce.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f,
                                });
                            }
                        // Unknown sources were dropped above, so null can only mean any state
                        // here.
                        if (src is null) layer.anyStateTransitions.Add(t);
                        else src.transitions.Add(t);
                    }
                c.layers.Add(layer);
            }
            return c;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            // An InvalidDataException thrown by the clips callback is not in the list above and
            // passes through with its own message.
            throw new InvalidDataException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the fallback so that the warning can stand on the right of a ?? expression.
    /// </summary>
    static AnimatorState? Warn(string file, string message, AnimatorState? fallback)
    {
        Log.Warning($"{file}: {message}");
        return fallback;
    }
}

/// <summary>Clips from model files: a model's animations as the animator's clips.</summary>
public static class ModelClips
{
    /// <summary>The clip of a model animation (cubic-spline keys keep their values; morph weights are left out).</summary>
    public static AnimationClip ToAnimationClip(ModelAnimationClip source, bool loop = false)
    {
        var clip = new AnimationClip(source.name, source.length, loop);
        // A model has one channel per property, while a TransformCurve holds position, rotation
        // and scale of one node; grouping by path brings them together.
        foreach (var group in source.channels.GroupBy(c => c.targetPath))
        {
            var curve = new TransformCurve { path = group.Key };
            foreach (var ch in group)
            {
                // Cubic-spline data holds three values per key: in-tangent, value, out-tangent.
                // The offset picks the middle one, so key 2 is read at 2 * 3 + 1 = 7. The other
                // modes hold one value per key.
                int stride = ch.interpolation == ModelInterpolation.CubicSpline ? 3 : 1, offset = stride == 3 ? 1 : 0;
                // Interpolation is set per curve, so a single Step channel makes the node's whole
                // curve Step.
                if (ch.interpolation == ModelInterpolation.Step) curve.interpolation = KeyInterpolation.Step;
                // Takes the shorter of the two arrays so that no index runs past the end: 10 times
                // with 27 cubic-spline values give 9 keys.
                int keys = Math.Min(ch.times.Length, ch.values.Length / stride);
                // A second channel for the same property and node replaces the keys of the first.
                switch (ch.property)
                {
                    case ModelAnimationProperty.Translation:
                        curve.position = [.. Enumerable.Range(0, keys).Select(k => new VectorKey(ch.times[k], Xyz(ch.values[k * stride + offset])))];
                        break;
                    case ModelAnimationProperty.Scale:
                        curve.scale = [.. Enumerable.Range(0, keys).Select(k => new VectorKey(ch.times[k], Xyz(ch.values[k * stride + offset])))];
                        break;
                    case ModelAnimationProperty.Rotation:
                        curve.rotation = [.. Enumerable.Range(0, keys).Select(k =>
                        {
                            var v = ch.values[k * stride + offset];
                            return new RotationKey(ch.times[k], Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)));
                        })];
                        break;
                }
            }
            clip.curves.Add(curve);
        }
        // Used when the model gives no positive length; the curves must be in place by then.
        if (clip.length <= 0) clip.RecalculateLength();
        return clip;
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>Every animation of a loaded model (its root's <see cref="ModelData"/>), as clips.</summary>
    public static AnimationClip[] Of(SceneObject model) =>
        model.GetComponent<ModelData>() is { } d ? [.. d.animations.Select(a => ToAnimationClip(a))] : [];
}
