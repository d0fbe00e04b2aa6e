namespace Vantor.Engine;

public enum AudioClipFormat
{
    /// <summary>Decoded samples are in <see cref="AudioClip.GetData"/>.</summary>
    Pcm,
    /// <summary>Ogg Vorbis kept encoded in <see cref="AudioClip.encodedData"/> for the audio backend to decode.</summary>
    OggVorbis,
}

/// <summary>A sound: channel count, sample rate and length, with either decoded samples or the encoded stream.</summary>
public sealed class AudioClip
{
    readonly float[]? _samples;

    AudioClip(string name, int channels, int frequency, long samples, AudioClipFormat format, float[]? pcm, byte[]? encoded)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        this.format = format;
        _samples = pcm;
        encodedData = encoded;
    }

    /// <summary>A clip of interleaved float samples (−1..1).</summary>
    public static AudioClip FromPcm(string name, int channels, int frequency, float[] interleaved)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, channels, frequency, interleaved.Length / channels, AudioClipFormat.Pcm, interleaved, null);
    }

    internal static AudioClip FromOgg(string name, int channels, int frequency, long samples, byte[] data) =>
        new(name, channels, frequency, samples, AudioClipFormat.OggVorbis, null, data);

    /// <summary>A separate clip with the same sound (its own sample array).</summary>
    public AudioClip Copy() => new(name, channels, frequency, samples, format, (float[]?)_samples?.Clone(), encodedData);

    public string name;
    public readonly int channels;
    public readonly int frequency;

    /// <summary>Sample frames per channel.</summary>
    public readonly long samples;

    public readonly AudioClipFormat format;

    /// <summary>The encoded stream for formats decoded by the backend; null for PCM clips.</summary>
    public readonly byte[]? encodedData;

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/>; false for clips kept encoded.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (_samples is null) return false;
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > _samples.Length) return false;
        int n = (int)System.Math.Min(data.Length, _samples.Length - start);
        _samples.AsSpan((int)start, n).CopyTo(data);
        return true;
    }

    public override string ToString() => $"AudioClip '{name}' {channels}ch {frequency} Hz {length:F3} s";
}
