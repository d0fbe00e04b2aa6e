/*
 * Checks the WAV decoder and the Ogg header reader against fixture files and against small WAV
 * files built in memory. WAV data is decoded to samples at once, while an Ogg clip keeps its
 * encoded stream and gives only its format and length. The Wav helper writes a minimal file whose
 * header fields can be set wrongly one at a time.
 */
namespace Vantor.Engine.Tests.Assets;

public class AudioDecoderTests
{
    [Theory]
    [InlineData("sine16.wav", "sine16.dat", 1, 8000, 1e-6)]
    [InlineData("stereo8.wav", "stereo8.dat", 2, 22050, 1e-6)]
    [InlineData("float32.wav", "float32.dat", 1, 11025, 1e-6)] // has a "fact" chunk before "data"
    [InlineData("pcm24.wav", "pcm24.dat", 1, 8000, 1e-6)]
    public void WavSamplesMatchWhatSoxReads(string wav, string dat, int channels, int rate, double tolerance)
    {
        var clip = AudioDecoders.DecodeWav(Fixtures.Bytes(wav), "clip");
        var expected = Fixtures.Dat(dat);
        Assert.Equal((channels, rate, AudioClipFormat.Pcm), (clip.channels, clip.frequency, clip.format));
        // The expected values are interleaved, so a clip's sample count is per channel: the number
        // of values divided by the channels.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal((float)expected.Length / channels / rate, clip.length, 5);
        var got = new float[expected.Length];
        Assert.True(clip.GetData(got, 0));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], tolerance);

        var copy = clip.Copy();
        Assert.NotSame(clip, copy);
        var tail = new float[channels];
        // The offset counts frames and not single values, so samples - 1 reads one value per
        // channel from the very end, also in stereo.
        Assert.True(copy.GetData(tail, (int)clip.samples - 1));
        Assert.Equal(expected[^1], tail[^1], tolerance);
    }

    [Fact]
    public void OggKeepsTheStreamAndReadsChannelsRateAndLength()
    {
        var bytes = Fixtures.Bytes("tone.ogg");
        var clip = AudioDecoders.DecodeOggHeader(bytes, "tone");
        Assert.Equal((1, 16000, 4000L, AudioClipFormat.OggVorbis), (clip.channels, clip.frequency, clip.samples, clip.format));
        // 4000 samples at 16000 per second make 0.25 s.
        Assert.Equal(0.25f, clip.length, 4);
        // The clip holds the very array it was given, without a copy, so the caller must not
        // change it afterwards.
        Assert.Same(bytes, clip.encodedData);
        Assert.False(clip.GetData(new float[4], 0));
    }

    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, int blockAlign = -1)
    {
        // A negative value means the matching alignment is worked out: 2 channels of 16 bits give
        // 4 bytes per frame.
        if (blockAlign < 0) blockAlign = channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data in a file whose
        // header takes 44 bytes.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("not a RIFF/WAVE file")]
    [InlineData("unsupported encoding 2")]
    [InlineData("unsupported sample size 12")]
    [InlineData("block alignment")]
    [InlineData("no data chunk")]
    [InlineData("bad channel count")]
    public void BadWavFilesFailWithAClearMessage(string fault)
    {
        // The expected message also picks the file. Alignment is passed by hand where the derived
        // one would be wrong too, so that only the named fault is present: 12 bits would give 1
        // byte and 0 channels would give 0. Cutting at byte 36 ends the file just before its data
        // chunk.
        byte[] file = fault switch
        {
            "not a RIFF/WAVE file" => "RIFX0000WAVE"u8.ToArray(),
            "unsupported encoding 2" => Wav(2, 1, 8000, 16, [0, 0]),
            "unsupported sample size 12" => Wav(1, 1, 8000, 12, [0, 0], blockAlign: 2),
            "block alignment" => Wav(1, 2, 8000, 16, [0, 0, 0, 0], blockAlign: 3),
            "bad channel count" => Wav(1, 0, 8000, 16, [0, 0], blockAlign: 2),
            _ => Wav(1, 1, 8000, 16, [])[..36],
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoders.DecodeWav(file, "x"));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void StreamedWavWithOversizedDataLengthTakesWhatIsThere()
    {
        var file = Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0xC0]);
        // Byte 40 holds the length of the data chunk, which now claims far more than the 4 bytes
        // that follow.
        BitConverter.GetBytes(int.MaxValue).CopyTo(file, 40);
        var clip = AudioDecoders.DecodeWav(file, "x");
        var s = new float[2];
        clip.GetData(s, 0);
        // Little-endian 0x4000 is 16384, and divided by 32768 that is 0.5; 0xC000 is -16384 and
        // gives -0.5.
        Assert.Equal([0.5f, -0.5f], s);
    }
}
