using System.Numerics;
using System.Text.Json;

namespace Vantor.Engine.Skeleton2D;

/// <summary>One bone of a 2D skeleton: its parent and its rest pose (x, y, rotation in degrees, scale).</summary>
public sealed class BoneData
{
    public string name = "";
    public int parent = -1;
    public float x, y, rotation, scaleX = 1, scaleY = 1;
}

/// <summary>A slot: where on which bone an attachment (a sprite) is drawn, and which one shows at rest.</summary>
public sealed class SlotData
{
    public string name = "";
    public int bone;
    public string? attachment;
}

/// <summary>One keyed value over time: a bone's rotation, translation or scale, or a slot's attachment.</summary>
public sealed class Timeline2D
{
    public enum Kind { Rotate, Translate, Scale, Attachment }
    public Kind kind;
    public int target;
    public float[] times = [];
    /// <summary>Per key: rotation in degrees, or x, y (translate/scale).</summary>
    public Vector2[] values = [];
    public string?[] attachments = [];
}

/// <summary>A named event at a time of an animation, with a string and an int.</summary>
public sealed class EventData2D
{
    public float time;
    public string name = "";
    public string? stringValue;
    public int intValue;
}

public sealed class Animation2D
{
    public string name = "";
    public float duration;
    public readonly List<Timeline2D> timelines = [];
    public readonly List<EventData2D> events = [];
}

/// <summary>
/// The data of a 2D skeleton, from JSON (".skeleton"): <c>bones</c> [{name, parent, x, y, rotation, scaleX,
/// scaleY}], <c>slots</c> [{name, bone, attachment}], <c>attachments</c> {name: sprite path}, <c>animations</c>
/// {name: {duration, bones: {bone: {rotate: [[t, deg]], translate: [[t, x, y]], scale: [[t, x, y]]}}, slots: {slot:
/// {attachment: [[t, name or null]]}}, events: [{time, name, string, int}]}}.
/// </summary>
public sealed class SkeletonData
{
    public string name = "";
    public readonly List<BoneData> bones = [];
    public readonly List<SlotData> slots = [];
    public readonly Dictionary<string, Sprite?> attachments = [];
    public readonly Dictionary<string, Animation2D> animations = [];
    public float defaultMix = 0.2f;

    public Animation2D? FindAnimation(string n) => animations.GetValueOrDefault(n);

    public static SkeletonData Parse(ReadOnlySpan<byte> json, string file, Func<string, Sprite?> sprites)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            var d = new SkeletonData { name = Path.GetFileNameWithoutExtension(file) };
            if (r.TryGetProperty("defaultMix", out var dm)) d.defaultMix = dm.GetSingle();
            var byName = new Dictionary<string, int>();
            foreach (var b in r.GetProperty("bones").EnumerateArray())
            {
                var bd = new BoneData { name = b.GetProperty("name").GetString()! };
                if (b.TryGetProperty("parent", out var p))
                    bd.parent = byName.TryGetValue(p.GetString() ?? "", out var pi) ? pi : throw new FormatException($"bone '{bd.name}' names the parent '{p.GetString()}' before it exists");
                float F(string k, float def) => b.TryGetProperty(k, out var v) ? v.GetSingle() : def;
                bd.x = F("x", 0); bd.y = F("y", 0); bd.rotation = F("rotation", 0); bd.scaleX = F("scaleX", 1); bd.scaleY = F("scaleY", 1);
                byName[bd.name] = d.bones.Count;
                d.bones.Add(bd);
            }
            var slotIndex = new Dictionary<string, int>();
            if (r.TryGetProperty("slots", out var slots))
                foreach (var s in slots.EnumerateArray())
                {
                    var bone = s.GetProperty("bone").GetString() ?? "";
                    var sd = new SlotData
                    {
                        name = s.GetProperty("name").GetString()!,
                        bone = byName.TryGetValue(bone, out var bi) ? bi : throw new FormatException($"slot names the bone '{bone}', which does not exist"),
                        attachment = s.TryGetProperty("attachment", out var a) ? a.GetString() : null,
                    };
                    slotIndex[sd.name] = d.slots.Count;
                    d.slots.Add(sd);
                }
            if (r.TryGetProperty("attachments", out var atts))
                foreach (var a in atts.EnumerateObject())
                    d.attachments[a.Name] = a.Value.GetString() is { } path ? sprites(path) : null;
            if (r.TryGetProperty("animations", out var anims))
                foreach (var a in anims.EnumerateObject())
                {
                    var anim = new Animation2D { name = a.Name, duration = a.Value.TryGetProperty("duration", out var du) ? du.GetSingle() : 0 };
                    if (a.Value.TryGetProperty("bones", out var ab))
                        foreach (var bt in ab.EnumerateObject())
                        {
                            if (!byName.TryGetValue(bt.Name, out var bi)) throw new FormatException($"animation '{a.Name}' keys the bone '{bt.Name}', which does not exist");
                            foreach (var (key, kind) in new[] { ("rotate", Timeline2D.Kind.Rotate), ("translate", Timeline2D.Kind.Translate), ("scale", Timeline2D.Kind.Scale) })
                            {
                                if (!bt.Value.TryGetProperty(key, out var keys)) continue;
                                var t = new Timeline2D { kind = kind, target = bi };
                                t.times = [.. keys.EnumerateArray().Select(k => k[0].GetSingle())];
                                t.values = [.. keys.EnumerateArray().Select(k => kind == Timeline2D.Kind.Rotate ? new Vector2(k[1].GetSingle(), 0) : new Vector2(k[1].GetSingle(), k[2].GetSingle()))];
                                anim.timelines.Add(t);
                            }
                        }
                    if (a.Value.TryGetProperty("slots", out var asl))
                        foreach (var st in asl.EnumerateObject())
                        {
                            if (!slotIndex.TryGetValue(st.Name, out var si)) throw new FormatException($"animation '{a.Name}' keys the slot '{st.Name}', which does not exist");
                            var keys = st.Value.GetProperty("attachment");
                            anim.timelines.Add(new Timeline2D
                            {
                                kind = Timeline2D.Kind.Attachment, target = si,
                                times = [.. keys.EnumerateArray().Select(k => k[0].GetSingle())],
                                attachments = [.. keys.EnumerateArray().Select(k => k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString())],
                            });
                        }
                    if (a.Value.TryGetProperty("events", out var evs))
                        foreach (var e in evs.EnumerateArray())
                            anim.events.Add(new EventData2D
                            {
                                time = e.GetProperty("time").GetSingle(),
                                name = e.GetProperty("name").GetString() ?? "",
                                stringValue = e.TryGetProperty("string", out var sv) ? sv.GetString() : null,
                                intValue = e.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0,
                            });
                    anim.events.Sort((x, y) => x.time.CompareTo(y.time));
                    if (anim.duration <= 0)
                        anim.duration = anim.timelines.SelectMany(t => t.times).DefaultIfEmpty(0).Max();
                    d.animations[a.Name] = anim;
                }
            return d;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }
    }
}

/// <summary>Loads ".skeleton" files; attachment sprites are loaded as dependencies.</summary>
public sealed class SkeletonDataAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(SkeletonData);
    public override IReadOnlyList<string> Extensions { get; } = [".skeleton"];
    public override bool ThreadSafe => false;
    public override object Load(AssetLoadContext context) => SkeletonData.Parse(context.Data, context.Path, p => context.TryLoadDependency<Sprite>(p));
}

/// <summary>A skeleton's pose now: each bone's local pose and each slot's attachment.</summary>
public sealed class Skeleton
{
    public readonly SkeletonData data;
    public readonly Vector2[] position;
    public readonly float[] rotation;
    public readonly Vector2[] scale;
    public readonly string?[] attachment;

    public Skeleton(SkeletonData data)
    {
        this.data = data;
        int n = data.bones.Count;
        position = new Vector2[n];
        rotation = new float[n];
        scale = new Vector2[n];
        attachment = new string?[data.slots.Count];
        SetToSetupPose();
    }

    public void SetToSetupPose()
    {
        for (int i = 0; i < data.bones.Count; i++)
        {
            var b = data.bones[i];
            position[i] = new Vector2(b.x, b.y);
            rotation[i] = b.rotation;
            scale[i] = new Vector2(b.scaleX, b.scaleY);
        }
        for (int i = 0; i < data.slots.Count; i++) attachment[i] = data.slots[i].attachment;
    }

    public int FindBone(string name) => data.bones.FindIndex(b => b.name == name);

    /// <summary>Poses with the animation at <paramref name="time"/>, weighted by <paramref name="alpha"/> toward it (1: fully).</summary>
    internal void Apply(Animation2D a, float time, float alpha, bool attachments)
    {
        foreach (var t in a.timelines)
        {
            if (t.times.Length == 0) continue;
            int i = Key(t.times, time);
            if (t.kind == Timeline2D.Kind.Attachment)
            {
                if (attachments && i >= 0) attachment[t.target] = t.attachments[i];
                continue;
            }
            Vector2 v;
            if (i < 0) v = t.values[0];
            else if (i >= t.times.Length - 1) v = t.values[^1];
            else
            {
                float f = (time - t.times[i]) / Math.Max(1e-6f, t.times[i + 1] - t.times[i]);
                v = Vector2.Lerp(t.values[i], t.values[i + 1], f);
            }
            var b = data.bones[t.target];
            switch (t.kind)
            {
                case Timeline2D.Kind.Rotate:
                    rotation[t.target] += (b.rotation + v.X - rotation[t.target]) * alpha;
                    break;
                case Timeline2D.Kind.Translate:
                    position[t.target] += (new Vector2(b.x, b.y) + v - position[t.target]) * alpha;
                    break;
                case Timeline2D.Kind.Scale:
                    scale[t.target] += (new Vector2(b.scaleX * v.X, b.scaleY * v.Y) - scale[t.target]) * alpha;
                    break;
            }
        }
    }

    static int Key(float[] times, float t)
    {
        int found = -1;
        for (int i = 0; i < times.Length && times[i] <= t; i++) found = i;
        return found;
    }
}

/// <summary>An animation playing on a track: its time, looping, speed, and the mix from what played before.</summary>
public sealed class TrackEntry
{
    public Animation2D animation = null!;
    public bool loop;
    public float timeScale = 1;
    public float trackTime;
    public float mixDuration;
    public float mixTime;
    public float delay;
    public TrackEntry? mixingFrom;
    internal TrackEntry? next;
    internal SkeletonAnimationState? state;
    internal bool completed;

    /// <summary>Raised each time the animation reaches its end (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised for each event of the animation as playback passes it.</summary>
    public event Action<TrackEntry, EventData2D>? Event;
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;

    /// <summary>The track this entry plays on.</summary>
    public int TrackIndex { get; internal set; }
    public string AnimationName => animation.name;
    public float TimeScale { get => timeScale; set => timeScale = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float TrackTime { get => trackTime; set => trackTime = value; }
    public float MixDuration { get => mixDuration; set => mixDuration = value; }
    /// <summary>True once a non-looping entry has reached its end (a looping one: once it has looped).</summary>
    public bool IsComplete => completed;
    /// <summary>The entry queued to follow this one, if any.</summary>
    public TrackEntry? Next => next;

    public float animationTime => animation.duration <= 0 ? 0 : loop ? trackTime % animation.duration : Math.Min(trackTime, animation.duration);

    /// <summary>0..1 while mixing in from the previous entry; 1 when done.</summary>
    public float mixAlpha => mixingFrom is null || mixDuration <= 0 ? 1 : Math.Min(1, mixTime / mixDuration);

    // A handler that throws (a script's) is logged; the others and the playback go on.
    internal void RaiseComplete() { completed = true; Raise(Complete, "Complete"); state?.RaiseComplete(this); }
    internal void RaiseEvent(EventData2D e)
    {
        if (Event is { } h)
            try { h(this, e); } catch (Exception x) { Log.Exception(x, $"track entry '{animation.name}': Event handler"); }
        state?.RaiseEvent(this, e);
    }
    internal void RaiseStart() { Raise(Start, "Start"); state?.RaiseStart(this); }
    internal void RaiseEnd() { Raise(End, "End"); state?.RaiseEnd(this); }

    void Raise(Action<TrackEntry>? h, string what)
    {
        if (h is null) return;
        try { h(this); } catch (Exception x) { Log.Exception(x, $"track entry '{animation.name}': {what} handler"); }
    }
}

/// <summary>
/// Plays animations on tracks: setting one mixes from the current one over its mix duration (the data's default
/// or <see cref="SetMix"/>); queued ones follow when the current ends. Events and completions are raised as playback
/// passes them; higher tracks pose over lower ones.
/// </summary>
public sealed class SkeletonAnimationState
{
    readonly SkeletonData _data;
    readonly List<TrackEntry?> _tracks = [];
    readonly Dictionary<(string, string), float> _mix = [];

    public float timeScale = 1;
    public float TimeScale { get => timeScale; set => timeScale = value; }

    /// <summary>Raised for every entry of every track, after the entry's own handlers.</summary>
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, EventData2D>? Event;

    public SkeletonAnimationState(SkeletonData data) => _data = data;

    public SkeletonData Data => _data;

    internal void RaiseStart(TrackEntry e) => Raise(Start, e, "Start");
    internal void RaiseEnd(TrackEntry e) => Raise(End, e, "End");
    internal void RaiseComplete(TrackEntry e) => Raise(Complete, e, "Complete");
    internal void RaiseEvent(TrackEntry e, EventData2D ev)
    {
        if (Event is { } h)
            try { h(e, ev); } catch (Exception x) { Log.Exception(x, $"skeleton '{_data.name}': Event handler"); }
    }

    void Raise(Action<TrackEntry>? h, TrackEntry e, string what)
    {
        if (h is null) return;
        try { h(e); } catch (Exception x) { Log.Exception(x, $"skeleton '{_data.name}': {what} handler"); }
    }

    public void SetMix(string from, string to, float duration) => _mix[(from, to)] = duration;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    public TrackEntry? SetAnimation(int track, string animation, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track), track, "a track index cannot be negative");
        if (_data.FindAnimation(animation) is not { } a)
        {
            Log.Warning($"skeleton '{_data.name}' has no animation '{animation}'");
            return null;
        }
        return Begin(track, new TrackEntry { animation = a, loop = loop });
    }

    /// <summary>Makes <paramref name="e"/> the track's current entry, mixing from the one playing.</summary>
    TrackEntry Begin(int track, TrackEntry e)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var current = _tracks[track];
        e.state = this;
        e.TrackIndex = track;
        if (current is not null)
        {
            // an entry still mixing out ends now; the current one mixes out under the new one
            if (current.mixingFrom is { } older) { current.mixingFrom = null; older.RaiseEnd(); }
            e.mixingFrom = current;
            e.mixDuration = _mix.TryGetValue((current.animation.name, e.animation.name), out var m) ? m : _data.defaultMix;
            if (!ReferenceEquals(current.next, e)) current.next = null;
        }
        _tracks[track] = e;
        e.RaiseStart();
        return e;
    }

    /// <summary>Queues an animation after the track's current one (after its end plus <paramref name="delay"/>, or at once when the track is empty).</summary>
    public TrackEntry? AddAnimation(int track, string animation, bool loop, float delay = 0)
    {
        if (GetCurrent(track) is not { } last) return SetAnimation(track, animation, loop);
        if (_data.FindAnimation(animation) is not { } a)
        {
            Log.Warning($"skeleton '{_data.name}' has no animation '{animation}'");
            return null;
        }
        while (last.next is not null) last = last.next;
        var e = new TrackEntry { animation = a, loop = loop, delay = delay, state = this, TrackIndex = track };
        last.next = e;
        return e;
    }

    /// <summary>Stops a track: its entry (and one mixing out under it) end; what was queued after it is dropped.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Count || _tracks[track] is not { } e) return;
        _tracks[track] = null;
        if (e.mixingFrom is { } from) { e.mixingFrom = null; from.RaiseEnd(); }
        e.next = null;
        e.RaiseEnd();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void Update(float dt)
    {
        dt *= timeScale;
        if (dt <= 0) return;
        for (int ti = 0; ti < _tracks.Count; ti++)
        {
            var e = _tracks[ti];
            if (e is null) continue;
            float step = dt * e.timeScale;
            float before = e.trackTime;
            e.trackTime += step;
            if (e.mixingFrom is { } from)
            {
                from.trackTime += dt * from.timeScale;
                e.mixTime += dt;
                if (e.mixTime >= e.mixDuration) { e.mixingFrom = null; from.RaiseEnd(); }
            }
            Fire(e, before, e.trackTime);
            // the next queued entry starts once this one ends: the same entry the script was given
            if (_tracks[ti] == e && e.next is { } next && e.trackTime >= e.animation.duration + next.delay)
            {
                e.next = null;
                Begin(ti, next);
            }
        }
    }

    static void Fire(TrackEntry e, float from, float to)
    {
        float d = e.animation.duration;
        if (d <= 0) return;
        if (!e.loop)
        {
            foreach (var ev in e.animation.events)
                if (ev.time > from && ev.time <= to || (from == 0 && ev.time == 0)) e.RaiseEvent(ev);
            if (!e.completed && to >= d) { e.completed = true; e.RaiseComplete(); }
            return;
        }
        long la = (long)Math.Floor(from / d), lb = (long)Math.Floor(to / d);
        for (long loop = Math.Max(la, lb - 2); loop <= lb; loop++)
        {
            foreach (var ev in e.animation.events)
            {
                double at = loop * d + ev.time;
                if (at > from && at <= to || (from == 0 && at == 0)) e.RaiseEvent(ev);
            }
            if (loop > la && loop <= lb) e.RaiseComplete();
        }
    }

    /// <summary>Poses the skeleton: its setup pose, then each track over the one below it.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var e in _tracks)
        {
            if (e is null) continue;
            if (e.mixingFrom is { } from)
            {
                skeleton.Apply(from.animation, from.animationTime, 1, attachments: e.mixAlpha < 0.5f);
                skeleton.Apply(e.animation, e.animationTime, e.mixAlpha, attachments: e.mixAlpha >= 0.5f);
            }
            else skeleton.Apply(e.animation, e.animationTime, 1, attachments: true);
        }
    }
}

/// <summary>
/// A 2D skeleton in the world: an object per bone below this one (moved, turned and scaled by the pose) and one per
/// slot with a sprite renderer showing its attachment. <see cref="AnimationState"/> plays its animations.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    public string skeletonDataAsset = "";
    public string initialAnimation = "";
    public bool loop = true;
    public float timeScale = 1;
    /// <summary>World units per skeleton unit.</summary>
    public float scale = 0.01f;

    Transform[] _bones = [];
    SpriteRenderer[] _slots = [];

    public SkeletonData? skeletonData { get; private set; }
    public Skeleton? skeleton { get; private set; }
    public SkeletonAnimationState? AnimationState { get; private set; }

    protected internal override void Start()
    {
        if (skeletonData is null && skeletonDataAsset.Length > 0) Initialize(false);
    }

    /// <summary>
    /// Loads <see cref="skeletonDataAsset"/> and builds the skeleton, when it has none yet or when
    /// <paramref name="overwrite"/> asks for it again (after a script changed the asset); false when it did not load.
    /// </summary>
    public bool Initialize(bool overwrite)
    {
        if (skeletonData is not null && !overwrite) return true;
        if (skeletonDataAsset.Length > 0 && AssetSystem.Current?.LoadAsset(skeletonDataAsset, typeof(SkeletonData)) is { AssetObject: SkeletonData d })
        {
            Initialize(d);
            return true;
        }
        Log.Warning($"SkeletonAnimation on '{sceneObject.GetPath()}': {(skeletonDataAsset.Length == 0 ? "no skeleton asset is set" : skeletonDataAsset + " did not load")}");
        return false;
    }

    /// <summary>Builds the bone and slot objects for <paramref name="data"/> (replacing earlier ones) and starts the initial animation.</summary>
    public void Initialize(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // the bone objects of an earlier skeleton go, so two never show at once
        for (int i = 0; i < _bones.Length; i++)
            if (IsAlive(_bones[i]) && _bones[i].parent == transform)
                Destroy(_bones[i].sceneObject);
        skeletonData = data;
        skeleton = new Skeleton(data);
        AnimationState = new SkeletonAnimationState(data);
        _bones = new Transform[data.bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var go = new SceneObject(data.bones[i].name);
            go.transform.SetParent(data.bones[i].parent >= 0 ? _bones[data.bones[i].parent] : transform, false);
            _bones[i] = go.transform;
        }
        _slots = new SpriteRenderer[data.slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            var go = new SceneObject(data.slots[i].name);
            go.transform.SetParent(_bones[data.slots[i].bone], false);
            _slots[i] = go.AddComponent<SpriteRenderer>();
            _slots[i].sortingOrder = i;
        }
        if (initialAnimation.Length > 0) AnimationState.SetAnimation(0, initialAnimation, loop);
        Pose();
    }

    protected internal override void Update()
    {
        if (AnimationState is null) return;
        AnimationState.Update(Time.deltaTime * timeScale);
        Pose();
    }

    void Pose()
    {
        if (skeleton is null || AnimationState is null || skeletonData is null) return;
        AnimationState.Apply(skeleton);
        for (int i = 0; i < _bones.Length; i++)
        {
            var t = _bones[i];
            t.localPosition = new Vector3(skeleton.position[i] * scale, 0);
            t.localRotation = Rotation.Euler(0, 0, skeleton.rotation[i]);
            t.localScale = new Vector3(skeleton.scale[i], 1);
        }
        for (int i = 0; i < _slots.Length; i++)
            _slots[i].sprite = skeleton.attachment[i] is { } a && skeletonData.attachments.TryGetValue(a, out var s) ? s : null;
    }

    /// <summary>The animation of track 0 (setting it plays that animation, looping as <see cref="loop"/> says).</summary>
    public string AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.animation.name ?? "";
        set
        {
            if (AnimationState is null) { initialAnimation = value ?? ""; return; }
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTrack(0);
            else if (AnimationName != value) AnimationState.SetAnimation(0, value, loop);
        }
    }

    public Transform? FindBoneTransform(string bone) => skeleton?.FindBone(bone) is int i and >= 0 ? _bones[i] : null;
}
