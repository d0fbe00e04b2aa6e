using System.Numerics;

namespace Vantor.Engine;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays clips at its object's place: one main sound (<see cref="clip"/>, with play position, loop,
/// pause and delayed start) and any number of overlapping one-shots (<see cref="PlayOneShot"/>). With
/// <see cref="spatialBlend"/> 1 the sound is positional: it falls off with the distance to the listener
/// (between <see cref="minDistance"/> and <see cref="maxDistance"/>) and is panned by the real backend.
/// Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    [SerializeField] float _spatialBlend;
    [SerializeField] float _minDistance = 1f;
    [SerializeField] float _maxDistance = 500f;
    [SerializeField] int _priority = 128;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    IAudioVoice? _voice;
    readonly List<(IAudioVoice Voice, float Scale)> _shots = [];
    double _startAt;        // where the next Play starts (set through time while stopped)
    double _delay = -1;     // unscaled seconds left before a delayed Play starts; negative when none
    bool _paused;
    bool _registered;
    internal bool _active;

    /// <summary>Set on the temporary objects of <see cref="PlayClipAtPoint"/>: destroyed when the sound ends.</summary>
    internal bool destroyWhenDone;

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0 to 3 (0 holds the sound where it is).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : System.Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 plays the sound flat (2D), 1 fully positional.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance the sound is at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : MathF.Max(0.0001f, value);
    }

    /// <summary>Beyond this distance the sound falls off no further (logarithmic) or is silent (linear).</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : MathF.Max(0.0002f, value);
    }

    /// <summary>0 most important, 256 least; a device short of voices gives way to the lower numbers.</summary>
    public int priority
    {
        get => _priority;
        set => _priority = System.Math.Clamp(value, 0, 256);
    }

    /// <summary>The main sound or a one-shot is playing or waiting for its delayed start (a paused one is not).</summary>
    public bool isPlaying
    {
        get
        {
            if (_delay >= 0) return true;
            if (_voice is { isPlaying: true } v && !v.isPaused) return true;
            foreach (var (shot, _) in _shots)
                if (shot.isPlaying && !shot.isPaused) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; setting it while stopped is where the next <see cref="Play()"/> starts.</summary>
    public float time
    {
        get => _voice is { isPlaying: true } v ? (float)v.position : (float)_startAt;
        set
        {
            double t = float.IsNaN(value) ? 0 : System.Math.Max(0, value);
            if (clip is { } c) t = System.Math.Min(t, c.length);
            if (_voice is { isPlaying: true } v) v.Seek(t);
            else _startAt = t;
        }
    }

    /// <summary><see cref="time"/> in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => clip is { } c ? (int)System.Math.Min(int.MaxValue, System.Math.Round(time * (double)c.frequency)) : 0;
        set
        {
            if (clip is { } c) time = (float)(System.Math.Max(0, value) / (double)c.frequency);
        }
    }

    protected internal override void Awake() => EnsureRegistered();

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        foreach (var (shot, _) in _shots) shot.Dispose();
        _shots.Clear();
        if (_registered) AudioSystem.Unregister(this);
        _registered = false;
    }

    void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        AudioSystem.Register(this);
    }

    bool CanPlay => !destroyed && isActiveAndEnabled;

    /// <summary>Plays <see cref="clip"/> from the start (or from a <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay || clip is null) return;
        EnsureRegistered();
        _delay = -1;
        _paused = false;
        _voice ??= AudioSystem.backend.CreateVoice();
        var start = System.Math.Min(_startAt, clip.length);
        _startAt = 0;
        _voice.Play(clip, start, Settings(AudioListener.WorldToListener(), 1f));
        AudioSystem.MarkActive(this);
    }

    /// <summary>Plays <see cref="clip"/> after <paramref name="delay"/> samples at 44,100 per second.</summary>
    public void Play(ulong delay)
    {
        if (delay == 0) Play();
        else PlayDelayed((float)(delay / 44100.0));
    }

    /// <summary>Plays <see cref="clip"/> after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay || clip is null) return;
        if (!(delay > 0)) { Play(); return; }
        EnsureRegistered();
        _voice?.Stop();
        _paused = false;
        _delay = delay;
        AudioSystem.MarkActive(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay || oneShot is null) return;
        EnsureRegistered();
        float scale = float.IsNaN(volumeScale) ? 0f : System.Math.Max(0f, volumeScale);
        int free = -1;
        for (int i = 0; i < _shots.Count; i++)
            if (!_shots[i].Voice.isPlaying) { free = i; break; }
        IAudioVoice voice;
        if (free >= 0)
        {
            voice = _shots[free].Voice;
            _shots[free] = (voice, scale);
        }
        else
        {
            voice = AudioSystem.backend.CreateVoice();
            _shots.Add((voice, scale));
        }
        var s = Settings(AudioListener.WorldToListener(), scale);
        s.loop = false;
        voice.Play(oneShot, 0, s);
        AudioSystem.MarkActive(this);
    }

    public void Stop()
    {
        _delay = -1;
        _paused = false;
        _voice?.Stop();
        foreach (var (shot, _) in _shots) shot.Stop();
    }

    public void Pause()
    {
        if (_delay >= 0) return;
        _paused = true;
        _voice?.SetPaused(true);
        foreach (var (shot, _) in _shots) shot.SetPaused(true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        bool listenerPaused = AudioListener.pause;
        _voice?.SetPaused(listenerPaused);
        foreach (var (shot, _) in _shots) shot.SetPaused(listenerPaused);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on a temporary positional source
    /// ("One shot audio"), which goes away when the sound ends. Returns that source.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var go = new SceneObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.destroyWhenDone = true;
        s.Play();
        return s;
    }

    /// <summary>The distance gain alone: 1 within <see cref="minDistance"/>, falling off beyond it.</summary>
    public float DistanceGain(float distance)
    {
        float min = _minDistance, max = MathF.Max(_maxDistance, min);
        if (!(distance > min)) return 1f;
        if (rolloffMode == AudioRolloffMode.Linear)
            return distance >= max ? 0f : (max - distance) / (max - min);
        return min / MathF.Min(distance, max);
    }

    VoiceSettings Settings(in Matrix4x4 toListener, float scale)
    {
        float gain = mute ? 0f : _volume * scale * AudioListener.volume;
        var s = new VoiceSettings { pitch = _pitch, loop = loop, priority = _priority };
        if (_spatialBlend > 0f)
        {
            var rel = Vector3.Transform(transform.position, toListener);
            gain *= Mathf.Lerp(1f, DistanceGain(rel.Length()), _spatialBlend);
            s.spatial = _spatialBlend >= 0.5f;
            s.position = rel;
        }
        s.gain = gain;
        return s;
    }

    /// <summary>Per frame while active: delayed starts, settings to the voices; false once nothing plays.</summary>
    internal bool AudioUpdate(in Matrix4x4 toListener, bool listenerPaused)
    {
        if (destroyed) return false;
        if (_delay >= 0)
        {
            _delay -= Time.unscaledDeltaTime;
            if (_delay < 0)
            {
                _delay = -1;
                Play();
            }
        }
        bool any = _delay >= 0;
        bool hold = _paused || listenerPaused;
        if (_voice is { isPlaying: true } v)
        {
            v.Apply(Settings(toListener, 1f));
            if (v.isPaused != hold) v.SetPaused(hold);
            any = true;
        }
        for (int i = 0; i < _shots.Count; i++)
        {
            var (shot, scale) = _shots[i];
            if (!shot.isPlaying) continue;
            var s = Settings(toListener, scale);
            s.loop = false;
            shot.Apply(s);
            if (shot.isPaused != hold) shot.SetPaused(hold);
            any = true;
        }
        if (!any && destroyWhenDone) Destroy(sceneObject);
        return any;
    }

    /// <summary>Carries the playing sounds over to another backend at the place they had reached.</summary>
    internal void MoveTo(IAudioBackend replacement)
    {
        var toListener = AudioListener.WorldToListener();
        if (_voice is not null) _voice = Move(_voice, replacement, Settings(toListener, 1f));
        for (int i = 0; i < _shots.Count; i++)
        {
            var (shot, scale) = _shots[i];
            var s = Settings(toListener, scale);
            s.loop = false;
            _shots[i] = (Move(shot, replacement, s), scale);
        }
    }

    static IAudioVoice Move(IAudioVoice old, IAudioBackend replacement, in VoiceSettings settings)
    {
        var v = replacement.CreateVoice();
        if (old.isPlaying && old.clip is { } c)
        {
            v.Play(c, old.position, settings);
            if (old.isPaused) v.SetPaused(true);
        }
        old.Dispose();
        return v;
    }
}
