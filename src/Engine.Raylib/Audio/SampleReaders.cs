using NVorbis;

namespace Vantor.Engine.Raylib;

/// <summary>Interleaved float samples of a clip, read in pieces from any frame (for streaming).</summary>
interface ISampleReader : IDisposable
{
    int channels { get; }
    int rate { get; }
    /// <summary>Reads up to <paramref name="frames"/> frames into <paramref name="into"/>; 0 at the end.</summary>
    int Read(float[] into, int frames);
    void Seek(long frame);
}

/// <summary>A PCM clip's own sample array.</summary>
sealed class PcmSampleReader(AudioClip clip) : ISampleReader
{
    long _frame;

    public int channels => clip.channels;
    public int rate => clip.frequency;

    public int Read(float[] into, int frames)
    {
        int n = (int)Math.Min(frames, clip.samples - _frame);
        if (n <= 0) return 0;
        clip.GetData(into.AsSpan(0, n * clip.channels), (int)_frame);
        _frame += n;
        return n;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, clip.samples);

    public void Dispose() { }
}

/// <summary>An Ogg Vorbis clip decoded as it is read, by NVorbis.</summary>
sealed class VorbisSampleReader : ISampleReader
{
    readonly byte[] _ogg;
    VorbisReader _reader;
    long _frame;

    public VorbisSampleReader(byte[] ogg)
    {
        _ogg = ogg;
        _reader = Open(ogg);
    }

    static VorbisReader Open(byte[] ogg) => new(new MemoryStream(ogg, writable: false), closeOnDispose: true);

    public int channels => _reader.Channels;
    public int rate => _reader.SampleRate;

    public int Read(float[] into, int frames)
    {
        int want = frames * _reader.Channels, got = 0;
        while (got < want)
        {
            int n = _reader.ReadSamples(into, got, want - got);
            if (n <= 0) break;
            got += n;
        }
        _frame += got / _reader.Channels;
        return got / _reader.Channels;
    }

    /// <summary>
    /// Back to the start by opening the stream again; elsewhere by the decoder's seek, or, if that fails
    /// (a stream without a usable page index), by decoding up to the frame.
    /// </summary>
    public void Seek(long frame)
    {
        frame = Math.Max(0, frame);
        if (frame == _frame) return;
        if (frame > 0)
        {
            try
            {
                _reader.SeekTo(frame);
                _frame = frame;
                return;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException or IOException) { }
        }
        _reader.Dispose();
        _reader = Open(_ogg);
        _frame = 0;
        var skip = new float[4096 * _reader.Channels];
        while (_frame < frame && Read(skip, (int)Math.Min(4096, frame - _frame)) > 0) { }
    }

    public void Dispose() => _reader.Dispose();

    /// <summary>The whole stream decoded (for short clips kept in one buffer).</summary>
    public static float[] DecodeAll(byte[] ogg, out int channels, out int rate)
    {
        using var r = new VorbisSampleReader(ogg);
        channels = r.channels;
        rate = r.rate;
        var all = new List<float>();
        var piece = new float[4096 * channels];
        int n;
        while ((n = r.Read(piece, 4096)) > 0) all.AddRange(piece.AsSpan(0, n * channels));
        return [.. all];
    }
}
