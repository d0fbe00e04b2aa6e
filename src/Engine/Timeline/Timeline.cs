using System.Text.Json;

namespace Vantor.Engine;

public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>What a director does at the end of its timeline: stop (None), hold the last frame, or start again.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

public enum DirectorUpdateMode { GameTime = 1, UnscaledGameTime = 2, Manual = 3 }

/// <summary>A stretch of a track: from <see cref="start"/> for <see cref="duration"/> seconds.</summary>
public sealed class TimelineClip
{
    public double start;
    public double duration;
    /// <summary>For animation tracks: the clip played, from <see cref="clipIn"/> seconds into it, at <see cref="speed"/>.</summary>
    public AnimationClip? animationClip;
    public double clipIn;
    public double speed = 1;
    public double end => start + duration;
}

public enum TimelineTrackKind { Animation, Activation }

/// <summary>A track: what it drives (an object by path below the director) and its clips.</summary>
public sealed class TimelineTrack
{
    public string name = "";
    public TimelineTrackKind kind;
    public string target = "";
    public readonly List<TimelineClip> clips = [];
    internal ClipBinding[]? bindings;
}

/// <summary>A point in time that calls a method by name on an object below the director.</summary>
public sealed class SignalMarker
{
    public double time;
    public string method = "";
    public string? argument;
    public string target = "";
}

/// <summary>
/// A timeline: tracks of clips and signal markers. JSON (".timeline"): <c>duration</c>, <c>tracks</c>: [{<c>name</c>,
/// <c>type</c> ("animation"/"activation"), <c>target</c> (path below the director), <c>clips</c>: [{<c>start</c>,
/// <c>duration</c>, <c>clip</c> (for animation tracks), <c>clipIn</c>, <c>speed</c>}]}], <c>signals</c>: [{<c>time</c>,
/// <c>method</c>, <c>argument</c>, <c>target</c>}].
/// </summary>
public sealed class TimelineAsset
{
    public string name = "";
    public double? fixedDuration;
    public readonly List<TimelineTrack> tracks = [];
    public readonly List<SignalMarker> signals = [];

    /// <summary>The given duration, or the end of the last clip or signal.</summary>
    public double duration => fixedDuration ?? Math.Max(
        tracks.SelectMany(t => t.clips).Select(c => c.end).DefaultIfEmpty(0).Max(),
        signals.Select(s => s.time).DefaultIfEmpty(0).Max());
}

/// <summary>Loads ".timeline" files; animation clips are loaded as dependencies by path.</summary>
public sealed class TimelineAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(TimelineAsset);
    public override IReadOnlyList<string> Extensions { get; } = [".timeline"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context) => Parse(context.Data, context.Path, p => context.LoadDependency<AnimationClip>(p));

    public static TimelineAsset Parse(ReadOnlySpan<byte> json, string file, Func<string, AnimationClip?> clips)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            var t = new TimelineAsset { name = Path.GetFileNameWithoutExtension(file) };
            if (r.TryGetProperty("duration", out var d)) t.fixedDuration = d.GetDouble();
            if (r.TryGetProperty("tracks", out var tracks))
                foreach (var te in tracks.EnumerateArray())
                {
                    var kind = (te.TryGetProperty("type", out var ty) ? ty.GetString() : "animation") switch
                    {
                        "activation" => TimelineTrackKind.Activation,
                        "animation" => TimelineTrackKind.Animation,
                        var other => throw new FormatException($"unknown track type '{other}'"),
                    };
                    var track = new TimelineTrack
                    {
                        kind = kind,
                        name = te.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                        target = te.TryGetProperty("target", out var tg) ? tg.GetString() ?? "" : "",
                    };
                    foreach (var ce in te.GetProperty("clips").EnumerateArray())
                    {
                        var clip = new TimelineClip { start = ce.GetProperty("start").GetDouble(), duration = ce.GetProperty("duration").GetDouble() };
                        if (clip.duration < 0 || !double.IsFinite(clip.start + clip.duration)) throw new FormatException("a clip needs a finite start and a duration ≥ 0");
                        if (ce.TryGetProperty("clipIn", out var ci)) clip.clipIn = ci.GetDouble();
                        if (ce.TryGetProperty("speed", out var sp)) clip.speed = sp.GetDouble();
                        if (kind == TimelineTrackKind.Animation && ce.TryGetProperty("clip", out var cp) && cp.GetString() is { } path) clip.animationClip = clips(path);
                        track.clips.Add(clip);
                    }
                    t.tracks.Add(track);
                }
            if (r.TryGetProperty("signals", out var signals))
                foreach (var se in signals.EnumerateArray())
                    t.signals.Add(new SignalMarker
                    {
                        time = se.GetProperty("time").GetDouble(),
                        method = se.GetProperty("method").GetString() ?? "",
                        argument = se.TryGetProperty("argument", out var a) ? a.GetString() : null,
                        target = se.TryGetProperty("target", out var tt) ? tt.GetString() ?? "" : "",
                    });
            t.signals.Sort((a, b) => a.time.CompareTo(b.time));
            return t;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }
    }
}

/// <summary>
/// Plays a timeline on the objects below it: animation tracks pose their targets, activation tracks switch them
/// on while a clip covers the time, signals call their method as the time passes them. Play, Pause, Resume, Stop,
/// a time to read or set, a wrap mode for the end, and played / paused / stopped events.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    TimelineAsset? _asset;
    double _time, _last;
    bool _bound, _atStart;
    readonly HashSet<string> _warned = [];

    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;
    public double initialTime;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>Whether it is between Play and Stop (a paused director still has its graph).</summary>
    public bool isPlaying => state == PlayState.Playing;

    public TimelineAsset? playableAsset
    {
        get => _asset;
        set { _asset = value; _bound = false; }
    }

    public double duration => _asset?.duration ?? 0;

    public double time
    {
        get => _time;
        set { _time = Math.Max(0, value); _last = _time; Evaluate(); }
    }

    protected internal override void Start()
    {
        if (playOnAwake && _asset is not null && state != PlayState.Playing) Play();
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Play()
    {
        if (_asset is null)
        {
            if (_warned.Add("asset")) Log.Warning($"PlayableDirector on '{sceneObject.GetPath()}' has no timeline to play");
            return;
        }
        if (state == PlayState.Playing) return;
        Bind();
        _time = _last = initialTime;
        _atStart = initialTime == 0;
        state = PlayState.Playing;
        Evaluate();
        Raise(played);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        Raise(paused);
    }

    public void Resume()
    {
        if (_asset is null || state == PlayState.Playing) return;
        state = PlayState.Playing;
        Raise(played);
    }

    public void Stop()
    {
        bool wasActive = state == PlayState.Playing || _time > 0;
        state = PlayState.Paused;
        _time = _last = 0;
        if (wasActive) Raise(stopped);
    }

    void Raise(Action<PlayableDirector>? e)
    {
        try { e?.Invoke(this); }
        catch (Exception ex) { Log.Error($"PlayableDirector event on '{sceneObject.GetPath()}': {ex}"); }
    }

    void Bind()
    {
        if (_bound || _asset is null) return;
        foreach (var t in _asset.tracks)
        {
            if (t.kind != TimelineTrackKind.Animation) continue;
            var target = Target(t.target);
            t.bindings = target is null ? [] : [.. t.clips.Select(c => c.animationClip is null ? null : new ClipBinding(c.animationClip, target.transform)).OfType<ClipBinding>()];
        }
        _bound = true;
    }

    SceneObject? Target(string path)
    {
        if (path.Length == 0) return sceneObject;
        var t = transform.Find(path);
        if (t is null && _warned.Add("t:" + path)) Log.Warning($"PlayableDirector on '{sceneObject.GetPath()}': the timeline names '{path}', which is not below it");
        return t?.sceneObject;
    }

    protected internal override void Update()
    {
        if (state != PlayState.Playing || _asset is null || timeUpdateMode == DirectorUpdateMode.Manual) return;
        double dt = timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0) return;
        Advance(dt);
    }

    /// <summary>Moves the time on by <paramref name="seconds"/>, firing the signals passed (manual mode and tests).</summary>
    public void Advance(double seconds)
    {
        if (_asset is null) return;
        _last = _time;
        _time += seconds;
        double end = duration;
        if (_time >= end)
        {
            Signals(_last, end);
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when end > 0:
                    _time %= end;
                    _atStart = true;
                    Signals(0, _time);
                    Evaluate();
                    return;
                case DirectorWrapMode.Hold:
                    _time = end;
                    Evaluate();
                    return;
                default:
                    _time = end;
                    Evaluate();
                    Stop();
                    return;
            }
        }
        Signals(_last, _time);
        Evaluate();
    }

    void Signals(double from, double to)
    {
        if (_asset is null) return;
        bool atStart = _atStart;
        _atStart = false;
        foreach (var s in _asset.signals)
        {
            if (!(s.time > from && s.time <= to) && !(atStart && s.time == from)) continue;
            if (Target(s.target) is { } target) target.SendMessage(s.method, s.argument);
        }
    }

    /// <summary>Poses and switches the tracks' targets for the current time.</summary>
    public void Evaluate()
    {
        if (_asset is null) return;
        Bind();
        foreach (var t in _asset.tracks)
        {
            var target = Target(t.target);
            if (target is null) continue;
            if (t.kind == TimelineTrackKind.Activation)
            {
                bool on = t.clips.Any(c => _time >= c.start && _time < c.end) || (state == PlayState.Paused && extrapolationMode == DirectorWrapMode.Hold && t.clips.Any(c => _time >= c.end && c.end >= duration));
                if (target.activeSelf != on) target.SetActive(on);
                continue;
            }
            int bi = 0;
            foreach (var c in t.clips)
            {
                if (c.animationClip is null) continue;
                var binding = t.bindings![bi++];
                if (_time < c.start || _time > c.end) continue;
                binding.Apply(c.animationClip.WrapTime((float)(c.clipIn + (_time - c.start) * c.speed)));
            }
        }
    }
}
