using System.Numerics;
using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// The game's music and sound effects. One music channel, a pool of effect channels and a separate pool
/// for pet sounds, all audio sources on the manager's own object; clips are loaded by name through the
/// resource manager and cached. The player's two switches, "disableMusic" and "disableSound" in the stored
/// preferences, are read on every request.
/// </summary>
[LuaType("Vantor.SoundManager")]
public class SoundManager : Manager
{
    public const string DisableMusicKey = "disableMusic";
    public const string DisableSoundKey = "disableSound";

    AudioSource? _musicSource;
    readonly Dictionary<string, AudioClip> _sounds = [];
    readonly List<AudioSource> _soundSources = [];
    readonly List<AudioSource> _petSoundSources = [];
    // when each channel last started, so a full pool gives up its oldest sound
    readonly Dictionary<AudioSource, long> _startedAt = [];
    readonly HashSet<string> _warned = [];
    long _starts;

    float m_speed = 1f;
    float m_volume = 1f;

    /// <summary>Length in seconds of the last one-shot effect started.</summary>
    public float preSoundLength;

    /// <summary>Most effect channels the pool grows to; beyond it the channel that started longest ago is taken.</summary>
    public int maxSoundChannels = 32;

    /// <summary>Most pet channels, with the same rule.</summary>
    public int maxPetSoundChannels = 16;

    /// <summary>The music channel (null until the manager starts or music is first asked for).</summary>
    public AudioSource? musicSource => _musicSource;

    /// <summary>The effect channels made so far.</summary>
    public int soundChannelCount => _soundSources.Count;

    /// <summary>The pet channels made so far.</summary>
    public int petSoundChannelCount => _petSoundSources.Count;

    protected override void Start() => EnsureMusicSource();

    AudioSource EnsureMusicSource()
    {
        if (_musicSource is { destroyed: false } m) return m;
        _musicSource = NewChannel();
        return _musicSource;
    }

    AudioSource NewChannel()
    {
        var s = sceneObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    // ----- clip cache -----

    public void Add(string key, AudioClip? clip)
    {
        if (clip is null || _sounds.ContainsKey(key)) return;
        _sounds[key] = clip;
    }

    public AudioClip? Get(string key) => _sounds.GetValueOrDefault(key);

    /// <summary>The cached clip, else the sound asset of that name (cached when it loads).</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_sounds.TryGetValue(path, out var cached)) return cached;
        var clip = Load(path);
        if (clip is not null) _sounds[path] = clip;
        return clip;
    }

    /// <summary>Loads <paramref name="assetName"/> directly; <paramref name="abName"/> is not used and nothing is cached.</summary>
    public AudioClip? LoadAudioClip(string abName, string assetName) => Load(assetName);

    /// <summary>Loads <paramref name="assetName"/> on a worker and hands the clip (or nil) to the function.</summary>
    public void LoadAudioClip(string abName, string assetName, LuaFunction? func)
    {
        if (ResManager is { } res) res.LoadSoundAsync(assetName, func);
        else func?.Dispose();
    }

    AudioClip? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var res = ResManager;
        string? error = "there is no resource manager";
        // A name that does not load is looked up again next time but reported once, here, with the asset
        // system's reason: its own warning is held back for these loads so a retry every click stays quiet.
        var assets = AssetSystem.Current;
        bool logging = assets?.LoggingEnabled ?? false;
        if (assets is not null) assets.LoggingEnabled = false;
        AudioClip? clip;
        try { clip = res?.LoadSound(name, out error); }
        finally { if (assets is not null) assets.LoggingEnabled = logging; }
        if (clip is null && _warned.Add(name)) Log.Warning($"SoundManager: the sound '{name}' could not be loaded: {error}");
        return clip;
    }

    // ----- switches -----

    public bool CanPlayMusic() => PlayerPrefs.GetInt(DisableMusicKey, 0) == 0;

    public bool CanPlaySound() => PlayerPrefs.GetInt(DisableSoundKey, 0) == 0;

    public void SetMusicOn(bool isOn)
    {
        bool wasOff = !CanPlayMusic();
        if (!isOn) _musicSource?.Stop();
        PlayerPrefs.SetInt(DisableMusicKey, isOn ? 0 : 1);
        PlayerPrefs.Save();
        // turning music on while it is already on does not restart it
        if (isOn && wasOff) ResumeMusic();
    }

    public void SetSoundsOn(bool isOn)
    {
        PlayerPrefs.SetInt(DisableSoundKey, isOn ? 0 : 1);
        PlayerPrefs.Save();
    }

    // ----- music -----

    /// <summary>Stops the music; a later resume starts the clip from its beginning.</summary>
    public void PauseMusic() => _musicSource?.Stop();

    /// <summary>Starts the music channel's clip again when music is allowed and it is not already playing.</summary>
    public void ResumeMusic()
    {
        if (!CanPlayMusic() || _musicSource is not { destroyed: false } m || m.clip is null || m.isPlaying) return;
        m.Play();
    }

    public void PlayMusic(AudioClip? clip, bool loop)
    {
        var m = EnsureMusicSource();
        if (clip is not null && ReferenceEquals(m.clip, clip) && m.isPlaying) return;
        m.Stop();
        m.clip = clip;
        m.loop = loop;
        if (CanPlayMusic() && clip is not null) m.Play();
    }

    public void PlayMusic(string music, bool loop) => PlayMusic(LoadAudioClip(music), loop);

    public void SetMusicVolume(float volume)
    {
        if (_musicSource is { destroyed: false } m) m.volume = volume;
    }

    // ----- effects -----

    public AudioSource GetAudioSource() => FreeChannel(_soundSources, maxSoundChannels);

    public AudioSource GetPetAudioSource() => FreeChannel(_petSoundSources, maxPetSoundChannels);

    AudioSource FreeChannel(List<AudioSource> pool, int cap)
    {
        pool.RemoveAll(s => s is null || s.destroyed);
        foreach (var s in pool)
            if (!s.isPlaying) return s;
        if (pool.Count < Math.Max(1, cap))
        {
            var added = NewChannel();
            pool.Add(added);
            return added;
        }
        AudioSource oldest = pool[0];
        long at = long.MaxValue;
        foreach (var s in pool)
        {
            long t = _startedAt.GetValueOrDefault(s);
            if (t < at) { at = t; oldest = s; }
        }
        oldest.Stop();
        return oldest;
    }

    void Started(AudioSource channel) => _startedAt[channel] = ++_starts;

    public void PlaySound(AudioClip? clip) => PlayOn(_soundSources, maxSoundChannels, clip);

    public void PlaySound(string sound)
    {
        if (!CanPlaySound()) return;
        if (LoadAudioClip(sound) is { } clip) PlaySound(clip);
    }

    /// <summary>Stores the pitch and volume for this and every later one-shot effect, then plays the sound.</summary>
    public void PlaySound(string sound, float speed, float volume)
    {
        m_speed = speed;
        m_volume = volume;
        PlaySound(sound);
    }

    /// <summary>Plays the sound as the channel's own clip from <paramref name="startTime"/> seconds (clamped into the clip).</summary>
    public void PlaySound(string sound, float startTime) => PlayAt(_soundSources, maxSoundChannels, sound, startTime);

    public void PlayPetSound(AudioClip? clip) => PlayOn(_petSoundSources, maxPetSoundChannels, clip);

    public void PlayPetSound(string sound)
    {
        if (!CanPlaySound()) return;
        if (LoadAudioClip(sound) is { } clip) PlayPetSound(clip);
    }

    public void PlayPetSound(string sound, float speed, float volume)
    {
        m_speed = speed;
        m_volume = volume;
        PlayPetSound(sound);
    }

    public void PlayPetSound(string sound, float startTime) => PlayAt(_petSoundSources, maxPetSoundChannels, sound, startTime);

    void PlayOn(List<AudioSource> pool, int cap, AudioClip? clip)
    {
        if (!CanPlaySound() || clip is null) return;
        var channel = FreeChannel(pool, cap);
        channel.pitch = m_speed;
        channel.volume = m_volume;
        channel.PlayOneShot(clip);
        Started(channel);
        preSoundLength = clip.length;
    }

    void PlayAt(List<AudioSource> pool, int cap, string sound, float startTime)
    {
        if (!CanPlaySound() || LoadAudioClip(sound) is not { } clip) return;
        var channel = FreeChannel(pool, cap);
        channel.Stop();
        channel.clip = clip;
        channel.loop = false;
        // the pitch and volume of the effects, as for one-shots: a reused channel must not keep another sound's
        channel.pitch = m_speed;
        channel.volume = m_volume;
        float last = Math.Max(0f, clip.length - 1f / clip.frequency);
        channel.time = float.IsNaN(startTime) ? 0f : Math.Clamp(startTime, 0f, last);
        channel.Play();
        Started(channel);
    }

    /// <summary>Plays the clip once at a world position on a temporary positional source.</summary>
    public void Play3DSound(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySound() || clip is null) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <summary>As the clip form; a name that does not load is skipped like any other missing sound.</summary>
    public void Play3DSound(string sound, Vector3 position)
    {
        if (!CanPlaySound()) return;
        Play3DSound(LoadAudioClip(sound), position);
    }

    public void StopAllSound()
    {
        foreach (var s in _soundSources)
            if (s is { destroyed: false, isPlaying: true }) s.Stop();
    }

    public void StopAllPetSound()
    {
        foreach (var s in _petSoundSources)
            if (s is { destroyed: false, isPlaying: true }) s.Stop();
    }
}
