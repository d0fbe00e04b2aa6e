using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Sound through OpenAL Soft. Clips up to <see cref="StreamLongerThan"/> seconds are converted once into one
/// buffer each (Ogg Vorbis decoded by NVorbis); longer ones (music) are streamed through a few small buffers
/// refilled every frame. The engine works out the volume, distance fall-off included (OpenAL's own distance
/// model is off); OpenAL places positional voices around the listener. A device that reports it is no longer
/// connected makes <see cref="isLost"/> true, and the audio system goes on without it.
/// </summary>
public sealed unsafe class OpenALAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this many seconds are streamed.</summary>
    public static double StreamLongerThan { get; set; } = 10;

    IntPtr _device, _context;
    readonly bool _canTellDisconnect;
    readonly Dictionary<AudioClip, uint> _buffers = [];
    readonly List<OpenALVoice> _voices = [];
    bool _lost;

    OpenALAudioBackend(IntPtr device, IntPtr context, string deviceName)
    {
        _device = device;
        _context = context;
        name = "OpenAL Soft (" + deviceName + ")";
        _canTellDisconnect = Al.IsDeviceExtensionPresent(device, "ALC_EXT_disconnect") != 0;
        Al.DistanceModel(Al.NONE);
    }

    /// <summary>Opens the default (or the named) device; null, with the reason, when none opens.</summary>
    public static OpenALAudioBackend? TryOpen(out string? reason, string? deviceName = null)
    {
        reason = null;
        IntPtr device;
        try { device = Al.OpenDevice(deviceName); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libopenal.so.1 is not installed (scripts/setup installs libopenal1)";
            return null;
        }
        if (device == IntPtr.Zero)
        {
            reason = "no sound device could be opened";
            return null;
        }
        var context = Al.CreateContext(device, null);
        if (context == IntPtr.Zero || Al.MakeContextCurrent(context) == 0)
        {
            if (context != IntPtr.Zero) Al.DestroyContext(context);
            Al.CloseDevice(device);
            reason = "the sound device refused a context";
            return null;
        }
        var spec = Marshal.PtrToStringUTF8(Al.GetDeviceString(device, Al.ALC_DEVICE_SPECIFIER)) ?? "default";
        return new OpenALAudioBackend(device, context, spec);
    }

    public string name { get; }

    public bool isLost => _lost;

    public long playsStarted { get; private set; }

    internal bool alive => _context != IntPtr.Zero && !_lost;

    public IAudioVoice CreateVoice()
    {
        var v = new OpenALVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Started() => playsStarted++;

    internal void Remove(OpenALVoice v) => _voices.Remove(v);

    /// <summary>
    /// A source for <paramref name="taker"/> when the device has none left: an idle voice's, else that of the
    /// least important playing voice less important than <paramref name="priority"/>; 0 when there is none.
    /// </summary>
    internal uint Steal(OpenALVoice taker, int priority)
    {
        OpenALVoice? victim = null;
        foreach (var v in _voices)
        {
            if (ReferenceEquals(v, taker) || !v.hasSource) continue;
            if (!v.isPlaying) { victim = v; break; }
            if (v.priority > priority && (victim is null || v.priority > victim.priority)) victim = v;
        }
        return victim?.GiveUpSource() ?? 0;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!alive) return;
        if (_canTellDisconnect)
        {
            int connected = 1;
            Al.GetDeviceIntegers(_device, Al.ALC_CONNECTED, 1, &connected);
            if (connected == 0)
            {
                _lost = true;
                return;
            }
        }
        for (int i = 0; i < _voices.Count; i++) _voices[i].Refill();
    }

    /// <summary>The clip's one buffer, made on first use; 0 when the clip has no samples that play.</summary>
    internal uint StaticBuffer(AudioClip clip)
    {
        if (_buffers.TryGetValue(clip, out var id)) return id;
        float[] samples;
        int channels, rate;
        if (clip.format == AudioClipFormat.OggVorbis && clip.encodedData is { } ogg)
            samples = VorbisSampleReader.DecodeAll(ogg, out channels, out rate);
        else
        {
            channels = clip.channels;
            rate = clip.frequency;
            samples = new float[clip.samples * clip.channels];
            clip.GetData(samples, 0);
        }
        id = Upload(0, samples, samples.Length / Math.Max(1, channels), channels, rate);
        _buffers[clip] = id;
        return id;
    }

    /// <summary>Converts interleaved floats to 16-bit mono or stereo (the first two channels) into a buffer.</summary>
    internal static uint Upload(uint buffer, float[] samples, int frames, int channels, int rate)
    {
        if (buffer == 0) Al.GenBuffers(1, &buffer);
        int outCh = channels >= 2 ? 2 : 1;
        var pcm = new short[Math.Max(1, frames * outCh)];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < outCh; c++)
                pcm[f * outCh + c] = (short)Math.Clamp((int)MathF.Round(samples[f * channels + c] * 32767f), short.MinValue, short.MaxValue);
        fixed (short* p = pcm)
            Al.BufferData(buffer, outCh == 2 ? Al.FORMAT_STEREO16 : Al.FORMAT_MONO16, p, pcm.Length * 2, rate);
        return buffer;
    }

    public void Dispose()
    {
        if (_context == IntPtr.Zero) return;
        foreach (var v in _voices.ToArray()) v.Release();
        _voices.Clear();
        foreach (var id in _buffers.Values)
        {
            uint b = id;
            Al.DeleteBuffers(1, &b);
        }
        _buffers.Clear();
        Al.MakeContextCurrent(IntPtr.Zero);
        Al.DestroyContext(_context);
        Al.CloseDevice(_device);
        _context = _device = IntPtr.Zero;
    }
}

/// <summary>One OpenAL source playing a clip from one buffer or streamed.</summary>
sealed unsafe class OpenALVoice : IAudioVoice
{
    // four buffers of a quarter second each: a second queued ahead, so a slow frame does not run the device dry
    const int StreamBuffers = 4;

    readonly OpenALAudioBackend _owner;
    uint _source;
    AudioClip? _clip;
    bool _playing, _paused, _loop;
    VoiceSettings _settings;

    // streaming
    ISampleReader? _reader;
    readonly uint[] _streamIds = new uint[StreamBuffers];
    readonly Queue<(uint Id, long Start)> _queued = new();
    float[]? _piece;
    int _pieceFrames;
    long _nextFrame;
    bool _eof;

    public OpenALVoice(OpenALAudioBackend owner) => _owner = owner;

    internal bool hasSource => _source != 0;
    internal int priority => _settings.priority;

    /// <summary>Stops and hands over this voice's source; the voice is silent until it gets another.</summary>
    internal uint GiveUpSource()
    {
        StopSource();
        uint s = _source;
        _source = 0;
        return s;
    }

    public AudioClip? clip => _clip;
    public bool isPaused => _paused && isPlaying;
    bool streaming => _reader is not null;

    public bool isPlaying
    {
        get
        {
            if (!_playing || _source == 0) return false;
            if (streaming) return true;
            int state = Al.SourceInt(_source, Al.SOURCE_STATE);
            if (state is Al.PLAYING or Al.PAUSED) return true;
            _playing = false;
            return false;
        }
    }

    public double position
    {
        get
        {
            if (_clip is null || _source == 0 || !_playing) return 0;
            if (!streaming) return Al.SourceFloat(_source, Al.SEC_OFFSET);
            if (_queued.Count == 0) return _clip.length;
            long frame = _queued.Peek().Start + Al.SourceInt(_source, Al.SAMPLE_OFFSET);
            return frame / (double)_reader!.rate;
        }
    }

    bool EnsureSource()
    {
        if (_source != 0) return true;
        if (!_owner.alive) return false;
        uint id = 0;
        Al.GetError();
        Al.GenSources(1, &id);
        if (Al.GetError() != 0 || id == 0) id = _owner.Steal(this, _settings.priority);
        if (id == 0) return false; // the device has no voice left for this one: it stays silent
        _source = id;
        return true;
    }

    public void Play(AudioClip clip, double startSeconds, in VoiceSettings settings) => Begin(clip, startSeconds, settings, counted: true);

    void Begin(AudioClip clip, double startSeconds, in VoiceSettings settings, bool counted)
    {
        StopSource();
        _clip = clip;
        _settings = settings;
        _loop = settings.loop;
        _paused = false;
        _playing = false;
        if (!EnsureSource()) return;
        if (counted) _owner.Started();
        if (clip.length > OpenALAudioBackend.StreamLongerThan) StartStream(clip, startSeconds);
        else
        {
            uint buffer = _owner.StaticBuffer(clip);
            Al.Sourcei(_source, Al.BUFFER, (int)buffer);
            Al.Sourcei(_source, Al.LOOPING, _loop ? 1 : 0);
            Al.Sourcef(_source, Al.SEC_OFFSET, (float)startSeconds);
        }
        ApplyNow();
        Al.SourcePlay(_source);
        _playing = true;
    }

    void StartStream(AudioClip clip, double startSeconds)
    {
        _reader = clip.format == AudioClipFormat.OggVorbis && clip.encodedData is { } ogg
            ? new VorbisSampleReader(ogg) : new PcmSampleReader(clip);
        _pieceFrames = Math.Max(256, _reader.rate / 4);
        if (_piece is null || _piece.Length < _pieceFrames * _reader.channels) _piece = new float[_pieceFrames * _reader.channels];
        _nextFrame = (long)(startSeconds * _reader.rate);
        _reader.Seek(_nextFrame);
        _eof = false;
        Al.Sourcei(_source, Al.LOOPING, 0);
        fixed (uint* ids = _streamIds)
            if (ids[0] == 0) Al.GenBuffers(StreamBuffers, ids);
        foreach (var id in _streamIds) QueueNext(id);
    }

    /// <summary>Fills <paramref name="id"/> with the next piece (from the start again when looping) and queues it.</summary>
    void QueueNext(uint id)
    {
        if (_eof || _reader is null) return;
        int n = _reader.Read(_piece!, _pieceFrames);
        if (n == 0 && _loop)
        {
            _reader.Seek(0);
            _nextFrame = 0;
            n = _reader.Read(_piece!, _pieceFrames);
        }
        if (n == 0)
        {
            _eof = true;
            return;
        }
        OpenALAudioBackend.Upload(id, _piece!, n, _reader.channels, _reader.rate);
        Al.SourceQueueBuffers(_source, 1, &id);
        _queued.Enqueue((id, _nextFrame));
        _nextFrame += n;
    }

    /// <summary>Per frame: gives finished stream buffers new samples; restarts a stream the device ran dry.</summary>
    internal void Refill()
    {
        if (!streaming || !_playing || _source == 0) return;
        int done = Al.SourceInt(_source, Al.BUFFERS_PROCESSED);
        for (int i = 0; i < done; i++)
        {
            uint id = 0;
            Al.SourceUnqueueBuffers(_source, 1, &id);
            if (_queued.Count > 0) _queued.Dequeue();
            QueueNext(id);
        }
        if (_queued.Count == 0)
        {
            StopSource();
            return;
        }
        if (!_paused && Al.SourceInt(_source, Al.SOURCE_STATE) != Al.PLAYING) Al.SourcePlay(_source);
    }

    public void Stop() => StopSource();

    void StopSource()
    {
        _playing = false;
        _paused = false;
        if (_source == 0) return;
        Al.SourceStop(_source);
        Al.Sourcei(_source, Al.BUFFER, 0); // also empties a stream's queue
        _queued.Clear();
        _reader?.Dispose();
        _reader = null;
    }

    public void SetPaused(bool paused)
    {
        if (_source == 0 || !_playing || paused == _paused) return;
        _paused = paused;
        if (paused) Al.SourcePause(_source);
        else Al.SourcePlay(_source);
    }

    public void Apply(in VoiceSettings settings)
    {
        _settings = settings;
        if (_source == 0) return;
        if (settings.loop != _loop)
        {
            _loop = settings.loop;
            if (!streaming) Al.Sourcei(_source, Al.LOOPING, _loop ? 1 : 0);
        }
        ApplyNow();
    }

    void ApplyNow()
    {
        Al.Sourcef(_source, Al.GAIN, Math.Max(0f, _settings.gain));
        Al.Sourcef(_source, Al.PITCH, Math.Max(0.0001f, _settings.pitch));
        Al.Sourcei(_source, Al.SOURCE_RELATIVE, 1);
        // OpenAL's axes: x right, y up, z towards the listener (the engine looks along +z)
        var p = _settings.spatial ? _settings.position : Vector3.Zero;
        Al.Source3f(_source, Al.POSITION, p.X, p.Y, -p.Z);
    }

    public void Seek(double seconds)
    {
        if (_clip is null || _source == 0 || !_playing) return;
        if (!streaming)
        {
            Al.Sourcef(_source, Al.SEC_OFFSET, (float)seconds);
            return;
        }
        bool paused = _paused;
        var c = _clip;
        Begin(c, seconds, _settings, counted: false); // a seek is not a new play
        if (paused) SetPaused(true);
    }

    internal void Release()
    {
        StopSource();
        if (_source != 0)
        {
            uint s = _source;
            Al.DeleteSources(1, &s);
            _source = 0;
        }
        if (_streamIds[0] != 0)
            fixed (uint* ids = _streamIds)
            {
                Al.DeleteBuffers(StreamBuffers, ids);
                ids[0] = 0;
            }
    }

    public void Dispose()
    {
        if (_owner.alive) Release();
        _owner.Remove(this);
    }
}
