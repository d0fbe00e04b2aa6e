using System.Buffers.Binary;
using System.Threading.Channels;
using Vantor.Engine.UI;

namespace Vantor.Engine;

public enum VideoSource { VideoClip, Url }

/// <summary>Where the frames go: a render texture, a renderer's material, a raw image, or only <see cref="VideoPlayer.texture"/>.</summary>
public enum VideoRenderMode { RenderTexture, MaterialOverride, APIOnly, RawImage }

/// <summary>Where the sound goes: nowhere, a given audio source, or a source the player adds to its own object.</summary>
public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>
/// Plays movies in the MP4 / QuickTime container whose video track is Motion JPEG and whose sound, if
/// any, is raw PCM. Preparing reads the file on a worker; frames are decoded on a worker a few ahead
/// of the clock into a small pool of buffers and presented on the main thread by the frame clock, so
/// a steady playback allocates no frame memory. Anything the player cannot play (another codec, a
/// damaged file, a missing decoder) is reported through <see cref="errorReceived"/>; nothing throws.
/// </summary>
public sealed class VideoPlayer : ScreenDrawable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueueDepth = 4;

    /// <summary>The process's frame decoder; the desktop backend installs one.</summary>
    public static IVideoFrameDecoder? frameDecoder;

    /// <summary>Movies read or downloaded through <see cref="url"/> larger than this are refused.</summary>
    public static long maxUrlBytes = 512L * 1024 * 1024;

    VideoClip? _clip;
    string _url = "";

    public VideoSource source = VideoSource.VideoClip;
    public VideoRenderMode renderMode = VideoRenderMode.APIOnly;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    public RenderTexture? targetTexture;
    public RawImage? targetRawImage;
    public Renderer? targetMaterialRenderer;
    public string targetMaterialProperty = "_MainTex";
    public bool playOnAwake = true;
    /// <summary>True: when decoding falls behind, frames are skipped to keep time; false: time waits for each frame.</summary>
    public bool skipOnDrop = true;

    public VideoClip? clip
    {
        get => _clip;
        set { if (ReferenceEquals(_clip, value)) return; _clip = value; source = VideoSource.VideoClip; Unprepare(); }
    }

    /// <summary>A file path, a "file://" address, an http(s) address (downloaded whole, at most <see cref="maxUrlBytes"/>) or an "Assets/…" path of the asset system.</summary>
    public string url
    {
        get => _url;
        set { value ??= ""; if (_url == value) return; _url = value; source = VideoSource.Url; Unprepare(); }
    }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer, string>? errorReceived;
    public event Action<VideoPlayer>? started;
    /// <summary>The end was reached (each loop when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying && _pausedByCall;
    public bool isLooping
    {
        get => _looping;
        set { if (_looping == value) return; _looping = value; if (isPrepared) Seek(System.Math.Max(_presentedIndex, 0), _clock); }
    }

    public float playbackSpeed
    {
        get => _speed;
        set { _speed = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 10f) : 1f; if (_audio is { } a) a.pitch = _speed == 0 ? 1 : _speed; }
    }

    /// <summary>The decoded picture: made when prepared, <see cref="width"/> × <see cref="height"/>.</summary>
    public Texture2D? texture => _texture;
    public int width => _video?.width ?? 0;
    public int height => _video?.height ?? 0;
    public long frameCount => _video?.sampleCount ?? 0;
    public float frameRate => _video is { } v && v.mediaDuration > 0 ? (float)(v.sampleCount * (double)v.timescale / v.mediaDuration) : 0f;
    /// <summary>Seconds.</summary>
    public double length => _video is { } v ? (double)v.mediaDuration / v.timescale : 0;
    /// <summary>The codec of the video track, once prepared.</summary>
    public string videoCodec => _video?.codec ?? "";
    public ushort audioTrackCount => (ushort)(_audioClip is null ? 0 : 1);
    /// <summary>The sound track as a clip, when the movie has PCM sound.</summary>
    public AudioClip? audioClip => _audioClip;

    /// <summary>Seconds from the start; setting it seeks.</summary>
    public double time
    {
        get => _clock;
        set
        {
            if (!isPrepared || !double.IsFinite(value)) return;
            Seek(IndexAt(System.Math.Clamp(value, 0, length)), System.Math.Clamp(value, 0, length));
        }
    }

    /// <summary>The index of the frame shown, −1 before the first; setting it seeks.</summary>
    public long frame
    {
        get => _presentedIndex;
        set
        {
            if (!isPrepared || _video is null || frameCount == 0) return;
            int i = (int)System.Math.Clamp(value, 0, frameCount - 1);
            Seek(i, (double)_video.times[i] / _video.timescale);
        }
    }

    // prepared state
    Mp4Movie? _movie;
    Mp4Track? _video;
    AudioClip? _audioClip;
    Texture2D? _texture;
    AudioSource? _audio, _ownAudio;
    readonly AudioSource?[] _targetAudio = new AudioSource?[1];

    // playback state
    double _clock;
    int _presentedIndex = -1;
    long _presentedSeq = -1;
    long _loops;
    bool _looping, _pausedByCall, _playWhenPrepared, _ended;
    float _speed = 1f;

    // preparing: the worker's result is collected on the main thread
    Task<Prepared>? _preparing;
    int _generation;

    // decoding
    Channel<Frame>? _frames;
    CancellationTokenSource? _decodeStop;
    Task? _decoder;
    Color32[][] _pool = [];
    readonly Queue<Color32[]> _free = new();
    readonly object _freeGate = new();
    volatile string? _decodeError;
    bool _prepareAgain;

    readonly record struct Frame(long Seq, int Index, Color32[] Pixels);

    sealed record Prepared(Mp4Movie Movie, Mp4Track Video, AudioClip? Audio, Color32[] First, string? Error)
    {
        public static Prepared Fail(string why) => new(null!, null!, null, [], why);
    }

    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track < _targetAudio.Length) _targetAudio[track] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track < _targetAudio.Length ? _targetAudio[track] : null;

    protected internal override void Start()
    {
        if (playOnAwake && (source == VideoSource.VideoClip ? _clip is not null : _url.Length > 0)) Play();
    }

    /// <summary>Reads the movie on a worker; <see cref="prepareCompleted"/> or <see cref="errorReceived"/> follows on a later frame.</summary>
    public void Prepare()
    {
        if (_preparing is not null)
        {
            if (_preparingGeneration != _generation) _prepareAgain = true;
            return;
        }
        if (isPrepared)
        {
            MainThread.Post(() => { if (isPrepared) prepareCompleted?.Invoke(this); });
            return;
        }
        int generation = ++_generation;
        var clipNow = _clip;
        var urlNow = _url;
        var sourceNow = source;
        var decoder = frameDecoder;
        bool wantAudio = audioOutputMode != VideoAudioOutputMode.None;
        byte[]? assetBytes = null;
        string? earlyError = null;
        if (sourceNow == VideoSource.Url && urlNow.StartsWith("Assets/", StringComparison.Ordinal))
        {
            // asset paths are read through the asset system on this thread; decoding still happens on a worker
            var handle = AssetSystem.Current?.LoadAsset<VideoClip>(urlNow);
            if (handle?.GetAsset<VideoClip>() is { } c) assetBytes = c.data;
            else earlyError = $"cannot load '{urlNow}': {handle?.Error ?? "no asset system"}";
            handle?.Release();
        }
        _preparing = Task.Run(() => earlyError is not null
            ? Prepared.Fail(earlyError)
            : Open(sourceNow == VideoSource.VideoClip ? clipNow?.data : assetBytes, sourceNow == VideoSource.Url && assetBytes is null ? urlNow : null, decoder, wantAudio));
        _preparingGeneration = generation;
    }

    int _preparingGeneration;

    public void Play()
    {
        if (!isPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (isPlaying) return;
        if (_ended) { Seek(0, 0); _ended = false; }
        isPlaying = true;
        _pausedByCall = false;
        StartAudio();
        started?.Invoke(this);
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        if (!isPlaying) return;
        isPlaying = false;
        _pausedByCall = true;
        _audio?.Pause();
    }

    /// <summary>Stops and goes back to the first frame; the movie stays prepared.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        isPlaying = false;
        _pausedByCall = false;
        _audio?.Stop();
        if (isPrepared) Seek(0, 0);
    }

    protected internal override void Update() => Step(Time.unscaledDeltaTime);

    /// <summary>One frame of the player: finishes a preparation, advances the clock, presents the frame due.</summary>
    internal void Step(float deltaTime)
    {
        // the frame a preparation ends in shows the first picture; the clock starts from it on the next frame
        // (advancing it at once could put frame 1 over frame 0 before frame 0 was ever drawn)
        bool justPrepared = false;
        if (_preparing is { IsCompleted: true } p) { FinishPrepare(p); justPrepared = true; }
        if (!isPrepared || _video is null) return;
        if (_decodeError is { } why)
        {
            // the picture stays as it was; a later Play prepares again (and meets the same frame)
            _decodeError = null;
            _audio?.Stop();
            Unprepare();
            errorReceived?.Invoke(this, why);
            return;
        }
        if (isPlaying && deltaTime > 0 && _speed > 0 && !justPrepared)
        {
            double next = _clock + deltaTime * _speed;
            // without skipping, time does not run past the start of the frame after the one shown
            if (!skipOnDrop && _presentedIndex >= 0)
            {
                double limit = _presentedIndex + 1 < _video.sampleCount
                    ? (double)_video.times[_presentedIndex + 1] / _video.timescale
                    : length;
                if (_clock <= limit) next = System.Math.Min(next, limit);
            }
            _clock = next;
        }
        double len = length;
        bool reachedEnd = false;
        if (isPlaying && _clock >= len)
        {
            if (_looping && len > 0)
            {
                while (_clock >= len) { _clock -= len; _loops++; }
                loopPointReached?.Invoke(this);
                if (_audio is { } a && _audioClip is not null) { a.time = (float)_clock; if (!a.isPlaying) a.Play(); }
            }
            else { _clock = len; reachedEnd = true; }
        }
        long target = _loops * _video.sampleCount + IndexAt(_clock);
        long endSeq = _loops * _video.sampleCount + _video.sampleCount - 1;
        if (reachedEnd) target = endSeq;
        if (!skipOnDrop) target = System.Math.Min(target, _presentedSeq + 1);
        PresentUpTo(target);
        if (reachedEnd && _presentedSeq >= endSeq)
        {
            isPlaying = false;
            _ended = true;
            _audio?.Stop();
            loopPointReached?.Invoke(this);
        }
    }

    void PresentUpTo(long target)
    {
        if (_frames is null || _texture is null) return;
        Frame? latest = null;
        while (_frames.Reader.TryPeek(out var f) && f.Seq <= target)
        {
            _frames.Reader.TryRead(out f);
            if (latest is { } older) Recycle(older.Pixels);
            latest = f;
        }
        if (latest is { } show)
        {
            Present(show.Pixels, show.Index);
            _presentedSeq = show.Seq;
            Recycle(show.Pixels);
        }
    }

    void Present(Color32[] topDown, int index)
    {
        var tex = _texture!;
        int w = tex.width, h = tex.height;
        var dst = tex.pixels;
        for (int y = 0; y < h; y++)
            topDown.AsSpan((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
        tex.Apply();
        _presentedIndex = index;
    }

    void Recycle(Color32[] buffer)
    {
        lock (_freeGate) { _free.Enqueue(buffer); Monitor.PulseAll(_freeGate); }
    }

    int IndexAt(double seconds)
    {
        var v = _video!;
        long t = (long)(seconds * v.timescale);
        int i = Array.BinarySearch(v.times, t);
        if (i < 0) i = ~i - 1;
        return System.Math.Clamp(i, 0, v.sampleCount - 1);
    }

    void Seek(int index, double seconds)
    {
        _clock = seconds;
        _loops = 0;
        _ended = false;
        Restart(index);
        if (_audio is { } a && _audioClip is not null) a.time = (float)seconds;
    }

    /// <summary>Starts decoding from frame <paramref name="index"/> of the current loop.</summary>
    void Restart(int index) => StartDecoding(_loops * (_video?.sampleCount ?? 0) + index);

    void StartDecoding(long first)
    {
        StopDecoder();
        if (_movie is null || _video is null) return;
        lock (_freeGate)
        {
            _free.Clear();
            foreach (var b in _pool) _free.Enqueue(b);
        }
        var frames = Channel.CreateBounded<Frame>(new BoundedChannelOptions(QueueDepth) { SingleReader = true, SingleWriter = true });
        _frames = frames;
        var stop = new CancellationTokenSource();
        _decodeStop = stop;
        _presentedSeq = first - 1;
        var movie = _movie;
        var track = _video;
        var decoder = frameDecoder;
        _decoder = Task.Run(() => DecodeLoop(movie, track, decoder, frames.Writer, first, stop.Token));
    }

    void StopDecoder()
    {
        if (_decodeStop is null) return;
        _decodeStop.Cancel();
        lock (_freeGate) Monitor.PulseAll(_freeGate);
        try { _decoder?.Wait(); } catch (AggregateException) { }
        _decodeStop.Dispose();
        _decodeStop = null;
        _decoder = null;
        _frames = null;
    }

    void DecodeLoop(Mp4Movie movie, Mp4Track track, IVideoFrameDecoder? decoder, ChannelWriter<Frame> writer, long seq, CancellationToken stop)
    {
        int n = track.sampleCount;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!_looping && seq >= n) break;
                int index = (int)(seq % n);
                Color32[] buffer;
                lock (_freeGate)
                {
                    while (_free.Count == 0 && !stop.IsCancellationRequested) Monitor.Wait(_freeGate);
                    if (stop.IsCancellationRequested) break;
                    buffer = _free.Dequeue();
                }
                decoder!.Decode(movie.Sample(track, index).Span, track.width, track.height, buffer);
                // the pool holds one more buffer than the queue, so this never waits with a buffer held for long
                while (!writer.TryWrite(new Frame(seq, index, buffer)))
                {
                    if (stop.IsCancellationRequested) return;
                    writer.WaitToWriteAsync(stop).AsTask().Wait(stop);
                }
                seq++;
            }
        }
        catch (OperationCanceledException) { }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException) { }
        catch (Exception e)
        {
            _decodeError = $"frame {seq % n + 1} of {n} could not be decoded: {e.Message}";
        }
    }

    static Prepared Open(byte[]? bytes, string? url, IVideoFrameDecoder? decoder, bool wantAudio)
    {
        try
        {
            if (url is not null) bytes = ReadUrl(url);
            if (bytes is null) return Prepared.Fail("no video clip");
            var movie = Mp4Movie.Parse(bytes);
            var video = movie.videoTrack ?? throw new VideoFormatException("the movie has no video track");
            if (video.codec is not ("jpeg" or "mjpa" or "mjpb"))
                throw new VideoFormatException($"video codec '{video.codec}' is not supported (Motion JPEG 'jpeg', 'mjpa' or 'mjpb' only)");
            if (decoder is null || !decoder.Decodes(video.codec))
                throw new VideoFormatException($"no decoder for video codec '{video.codec}' is installed");
            if (video.width <= 0 || video.height <= 0 || (long)video.width * video.height > 4096L * 4096)
                throw new VideoFormatException($"video size {video.width}x{video.height} is not playable");
            if (video.sampleCount == 0) throw new VideoFormatException("the video track has no frames");
            if (video.mediaDuration <= 0) throw new VideoFormatException("the video track has no duration");
            AudioClip? audio = null;
            if (movie.audioTrack is { } a && wantAudio) audio = ReadPcm(movie, a);
            var first = new Color32[video.width * video.height];
            decoder.Decode(movie.Sample(video, 0).Span, video.width, video.height, first);
            return new Prepared(movie, video, audio, first, null);
        }
        catch (VideoFormatException e) { return Prepared.Fail(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException or InvalidDataException)
        {
            return Prepared.Fail(e.Message);
        }
    }

    static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15), UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    static byte[] ReadUrl(string url)
    {
        string path = url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Download(url);
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = new Uri(url).LocalPath;
        else if (url.Contains("://", StringComparison.Ordinal))
            throw new VideoFormatException($"cannot open '{url}': only files and http(s) addresses are played");
        var info = new FileInfo(path);
        if (!info.Exists) throw new VideoFormatException($"cannot open '{url}': no such file");
        if (info.Length > maxUrlBytes) throw new VideoFormatException($"'{url}' is {info.Length} bytes, more than {maxUrlBytes}");
        return File.ReadAllBytes(path);
    }

    /// <summary>The whole movie from a web address, at most <see cref="maxUrlBytes"/>, within a minute.</summary>
    static byte[] Download(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new VideoFormatException($"cannot open '{url}': not a web address");
        try
        {
            using var response = Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            if ((int)response.StatusCode >= 400)
                throw new VideoFormatException($"cannot open '{url}': HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > maxUrlBytes)
                throw new VideoFormatException($"'{url}' is {response.Content.Headers.ContentLength} bytes, more than {maxUrlBytes}");
            using var body = response.Content.ReadAsStream();
            var into = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = body.Read(buffer)) > 0)
            {
                if (into.Length + n > maxUrlBytes) throw new VideoFormatException($"'{url}' is more than {maxUrlBytes} bytes");
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }
        catch (HttpRequestException e) { throw new VideoFormatException($"cannot open '{url}': {e.Message}"); }
        catch (TaskCanceledException) { throw new VideoFormatException($"cannot open '{url}': no answer within {Http.Timeout.TotalSeconds:0} s"); }
    }

    /// <summary>The sound track as float samples: 8-bit unsigned, 16/24/32-bit integers either way round, 32/64-bit floats.</summary>
    static AudioClip ReadPcm(Mp4Movie movie, Mp4Track a)
    {
        if (a.codec is not ("sowt" or "twos" or "lpcm" or "raw " or "in24" or "in32" or "fl32" or "fl64"))
            throw new VideoFormatException($"audio codec '{a.codec}' is not supported (raw PCM 'sowt', 'twos' or 'lpcm' only)");
        bool isFloat = a.pcmFloat, big = a.pcmBigEndian;
        int bits = a.bitsPerSample;
        if (a.channels is <= 0 or > 8) throw new VideoFormatException($"audio track has {a.channels} channels");
        if (a.sampleRate is <= 0 or > 384_000) throw new VideoFormatException($"audio track has a rate of {a.sampleRate} Hz");
        if (bits is not (8 or 16 or 24 or 32 or 64) || (isFloat && bits is not (32 or 64)) || (bits == 64 && !isFloat))
            throw new VideoFormatException($"audio track has {bits}-bit{(isFloat ? " float" : "")} samples");
        int bytes = bits / 8;
        long total = 0;
        for (int i = 0; i < a.sampleCount; i++) total += a.sizes[i];
        long values = total / bytes;
        if (values > int.MaxValue / 2) throw new VideoFormatException("audio track is too long");
        values -= values % a.channels;
        var samples = new float[values];
        long k = 0;
        for (int i = 0; i < a.sampleCount && k < values; i++)
        {
            var s = movie.Sample(a, i).Span;
            for (int p = 0; p + bytes <= s.Length && k < values; p += bytes)
                samples[k++] = ReadValue(s.Slice(p, bytes), bits, isFloat, big);
        }
        return AudioClip.FromPcm("video sound", a.channels, a.sampleRate, samples);
    }

    static float ReadValue(ReadOnlySpan<byte> b, int bits, bool isFloat, bool big)
    {
        switch (bits)
        {
            case 8: return (b[0] - 128) / 128f;
            case 16: return (big ? BinaryPrimitives.ReadInt16BigEndian(b) : BinaryPrimitives.ReadInt16LittleEndian(b)) / 32768f;
            case 24:
                int v = big ? (b[0] << 16) | (b[1] << 8) | b[2] : (b[2] << 16) | (b[1] << 8) | b[0];
                if ((v & 0x800000) != 0) v |= unchecked((int)0xFF000000);
                return v / 8388608f;
            case 32:
                if (isFloat) return big ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b);
                return (big ? BinaryPrimitives.ReadInt32BigEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b)) / 2147483648f;
            default:
                return (float)(big ? BinaryPrimitives.ReadDoubleBigEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b));
        }
    }

    void FinishPrepare(Task<Prepared> task)
    {
        bool current = _preparingGeneration == _generation;
        _preparing = null;
        if (!current)
        {
            // the clip changed while the old one was being read
            if (_prepareAgain || _playWhenPrepared) { _prepareAgain = false; Prepare(); }
            return;
        }
        var r = task.Result;
        if (r.Error is not null)
        {
            _playWhenPrepared = false;
            errorReceived?.Invoke(this, r.Error);
            return;
        }
        _movie = r.Movie;
        _video = r.Video;
        _audioClip = r.Audio;
        int w = r.Video.width, h = r.Video.height;
        if (_texture is null || _texture.width != w || _texture.height != h)
        {
            _texture?.Destroy();
            _texture = new Texture2D(w, h) { name = "VideoPlayer " + name };
        }
        _pool = new Color32[QueueDepth + 1][];
        _pool[0] = r.First;
        for (int i = 1; i < _pool.Length; i++) _pool[i] = new Color32[w * h];
        Present(r.First, 0);
        _clock = 0;
        _loops = 0;
        _ended = false;
        isPrepared = true;
        BindTargets();
        BindAudio();
        StartDecoding(1); // frame 0 is shown already
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared) { _playWhenPrepared = false; Play(); }
    }

    void BindTargets()
    {
        switch (renderMode)
        {
            case VideoRenderMode.RawImage when targetRawImage is not null:
                targetRawImage.texture = _texture;
                break;
            case VideoRenderMode.MaterialOverride:
                var r = targetMaterialRenderer ?? sceneObject.GetComponent<Renderer>();
                if (r?.material is { } m) m.SetTexture(string.IsNullOrEmpty(targetMaterialProperty) ? "_MainTex" : targetMaterialProperty, _texture);
                break;
        }
    }

    /// <summary>
    /// In <see cref="VideoRenderMode.RenderTexture"/> mode, copies the picture into <see cref="targetTexture"/>
    /// each frame: a pass of its own into the target, cleared, with the picture stretched over it.
    /// </summary>
    public override void Draw(DrawList list)
    {
        if (renderMode != VideoRenderMode.RenderTexture || targetTexture is not { isDestroyed: false } rt || _texture is null || !isPrepared) return;
        int pass = list.AddCamera(new DrawCamera
        {
            view = System.Numerics.Matrix4x4.Identity,
            projection = System.Numerics.Matrix4x4.Identity,
            clearFlags = CameraClearFlags.SolidColor,
            clearColor = Color.black,
            target = rt,
        });
        int stage = list.currentStage;
        list.currentStage = DrawList.WorldStage(pass) + 1;
        try { list.AddRect(new Rect(0, 0, rt.width, rt.height), new Color32(255, 255, 255, 255), new DrawState(_texture)); }
        finally { list.currentStage = stage; }
    }

    void BindAudio()
    {
        _audio = null;
        if (_audioClip is null) return;
        _audio = audioOutputMode switch
        {
            VideoAudioOutputMode.AudioSource => _targetAudio[0],
            VideoAudioOutputMode.Direct => _ownAudio ??= MakeOwnAudio(),
            _ => null,
        };
        if (_audio is not null) { _audio.clip = _audioClip; _audio.loop = false; _audio.pitch = _speed == 0 ? 1 : _speed; }
    }

    AudioSource MakeOwnAudio()
    {
        var a = sceneObject.AddComponent<AudioSource>();
        a.playOnAwake = false;
        return a;
    }

    void StartAudio()
    {
        if (_audio is null || _audioClip is null) return;
        if (_audio.clip != _audioClip) _audio.clip = _audioClip;
        if (_clock < _audioClip.length)
        {
            _audio.time = (float)_clock;
            if (_pausedByCall) _audio.UnPause();
            _audio.Play();
            _audio.time = (float)_clock;
        }
    }

    void Unprepare()
    {
        _generation++;
        StopDecoder();
        if (isPlaying) _audio?.Stop();
        isPrepared = false;
        isPlaying = false;
        _movie = null;
        _video = null;
        _audioClip = null;
        _presentedIndex = -1;
        _presentedSeq = -1;
        _clock = 0;
    }

    protected internal override void OnDisable()
    {
        // the decoder stops with the object; it starts again from the frame shown when the object is back
        if (isPrepared) StopDecoder();
    }

    protected internal override void OnEnable()
    {
        if (isPrepared && _decoder is null) StartDecoding(_presentedSeq + 1);
    }

    protected internal override void OnDestroy()
    {
        Unprepare();
        _texture?.Destroy();
        _texture = null;
    }
}
