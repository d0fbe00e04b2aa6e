namespace Vantor.Engine;

/// <summary>
/// Plays nothing, but keeps time: each voice's position moves by the frame's unscaled time × pitch, so a
/// clip ends after its length of frames exactly as a device would end it. A voice started during a frame
/// begins moving on the next one. Tests read the voices' settings and the counters.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    readonly List<NullAudioVoice> _voices = [];

    public string name => "null";

    public bool isLost => false;

    public long playsStarted { get; private set; }

    /// <summary>Every voice made and not yet disposed.</summary>
    public IReadOnlyList<NullAudioVoice> voices => _voices;

    public IAudioVoice CreateVoice()
    {
        var v = new NullAudioVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Started() => playsStarted++;

    internal void Remove(NullAudioVoice v) => _voices.Remove(v);

    public void Update(float unscaledDeltaTime)
    {
        int frame = Time.frameCount;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledDeltaTime, frame);
    }

    public void Dispose() => _voices.Clear();
}

/// <summary>A voice of <see cref="NullAudioBackend"/>: the clip, its clock and the last settings applied.</summary>
public sealed class NullAudioVoice : IAudioVoice
{
    readonly NullAudioBackend _owner;
    int _startFrame;

    internal NullAudioVoice(NullAudioBackend owner) => _owner = owner;

    public AudioClip? clip { get; private set; }
    public VoiceSettings settings { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public double position { get; private set; }

    /// <summary>How many times this voice was started.</summary>
    public int plays { get; private set; }

    public void Play(AudioClip clip, double startSeconds, in VoiceSettings settings)
    {
        this.clip = clip;
        this.settings = settings;
        position = Math.Clamp(startSeconds, 0, clip.length);
        isPlaying = clip.length > 0;
        isPaused = false;
        _startFrame = Time.frameCount;
        plays++;
        _owner.Started();
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        position = 0;
    }

    public void SetPaused(bool paused) => isPaused = paused && isPlaying;

    public void Apply(in VoiceSettings settings) => this.settings = settings;

    public void Seek(double seconds)
    {
        if (clip is not null) position = Math.Clamp(seconds, 0, clip.length);
    }

    internal void Advance(float dt, int frame)
    {
        if (!isPlaying || isPaused || clip is null || frame == _startFrame) return;
        double length = clip.length;
        position += dt * Math.Max(0f, settings.pitch);
        // a hair of tolerance: thirty frames of 1/60 s in single precision must end a 0.5 s clip
        if (position < length - 1e-7) return;
        if (settings.loop && length > 0) position %= length;
        else
        {
            position = 0;
            isPlaying = false;
        }
    }

    public void Dispose() => _owner.Remove(this);
}
