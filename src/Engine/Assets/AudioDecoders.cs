/*
 * Turns the bytes of a sound file into an AudioClip, by one of two independent routes that share
 * no state. The WAV route walks the chunks until it has seen the format and then the data, and
 * hands both to Pcm, which validates the format and converts every sample to float. The Ogg route
 * reads only the first page and the last page header and keeps the stream encoded in the clip.
 * Input that either route rejects raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Vantor.Engine;

/// <summary>
/// Reads WAV (PCM 8/16/24/32-bit integer and 32/64-bit float, plain or extensible header) into samples, and the
/// Ogg Vorbis headers (channels, rate, length from the last page's granule position) without decoding the audio.
/// </summary>
public static class AudioDecoders
{
    public static AudioClip DecodeWav(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("WAV: not a RIFF/WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk. Chunks other than fmt and
        // data are skipped.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            // Writers that stream often leave the data size at 0 or too big: take what is there.
            int avail = (int)System.Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException("WAV: fmt chunk too short");
                var f = wav.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible header holds the real encoding in the first two bytes of its
                // sub-format field, at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE)
                {
                    if (avail < 26) throw new InvalidDataException("WAV: extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException("WAV: data chunk before fmt chunk");
                return Pcm(wav.Slice(body, avail), name, format, channels, rate, bits, blockAlign);
            }
            // Checked before the casts below: a size that fits in the remaining span also fits in
            // an int, so pos only moves forward.
            if (size > (uint)(wav.Length - body)) break;
            // Chunks are padded to an even length and the size leaves the pad byte out: a size of
            // 5 advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFmt ? "WAV: no data chunk" : "WAV: no fmt chunk");
    }

    static AudioClip Pcm(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"WAV: bad channel count {channels} or rate {rate}");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new InvalidDataException($"WAV: unsupported encoding {format} (only PCM and IEEE float)");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"WAV: unsupported sample size {bits} bits");
        int bytes = bits / 8;
        // This also guarantees a non-zero divisor for the frame count below.
        if (blockAlign != bytes * channels) throw new InvalidDataException("WAV: block alignment does not match the sample format");
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, so 4 samples, and
        // the last 2 bytes are dropped.
        int count = data.Length / blockAlign * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by the magnitude of their most negative value, giving -1 up to
            // just under 1. 8-bit samples are unsigned around 128. For 24-bit, the sbyte cast
            // carries the sign: 00 00 80 becomes -8388608, so -1.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.FromPcm(name, channels, rate, samples);
    }

    public static AudioClip DecodeOggHeader(byte[] ogg, string name)
    {
        var span = ogg.AsSpan();
        if (span.Length < 27 || !span[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("OGG: not an Ogg stream");
        int segments = span[26];
        int payload = 27 + segments;
        // The 16 bytes reach through the sample rate at offsets 12 to 15 of the identification
        // header.
        if (span.Length < payload + 16) throw new InvalidDataException("OGG: truncated first page");
        var id = span[payload..];
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8)) throw new InvalidDataException("OGG: the stream is not Vorbis");
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        if (channels == 0 || rate <= 0) throw new InvalidDataException("OGG: bad channel count or rate");

        // The last page's granule position is the stream's length in sample frames.
        long samples = 0;
        // Searches backwards from the last position where a 27-byte page header still fits. The
        // zero version byte after the marker helps reject chance matches inside audio data.
        for (int i = span.Length - 27; i >= 0; i--)
        {
            if (span[i] == (byte)'O' && span.Slice(i, 4).SequenceEqual("OggS"u8) && span[i + 4] == 0)
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(span[(i + 6)..]);
                break;
            }
        }
        // A granule position of -1 marks a page on which no packet ends; negative values become
        // length 0. The clip keeps the caller's array itself, so it must not be changed
        // afterwards.
        return AudioClip.FromOgg(name, channels, rate, System.Math.Max(samples, 0), ogg);
    }
}
