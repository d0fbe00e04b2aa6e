/*
 * Builds small movies in memory with Mp4Writer and checks what Mp4Movie.Parse makes of them. Movie
 * supplies the bytes, Find locates a box by its type code, and PutU32, Box and ReplaceBox
 * overwrite single fields or swap whole tables. Rewritten but valid files must read back the same
 * samples, while damaged ones must end in VideoFormatException and no other exception. The table
 * edits use movies without sound, so the first box of a type is the video track's. They also rely
 * on the movie box standing after the media data: a table that grows there moves no frame.
 */
using System.Buffers.Binary;
using System.Text;
using Vantor.Engine;
using Xunit;

namespace Vantor.Engine.Tests.Video;

public class Mp4MovieTests
{
    // frames are opaque to the reader: distinct byte runs of distinct lengths stand in for coded pictures
    static byte[] Movie(int frames = 5, int fps = 10, short[]? sound = null, int channels = 1, int rate = 8000, string codec = "jpeg")
    {
        var w = new Mp4Writer { width = 64, height = 48, frameRate = fps, sound = sound, soundChannels = channels, soundRate = rate, videoCodec = codec };
        // Frame i is 100 + i * 7 bytes of the value i + 1, so frame 2 is 114 bytes of 3.
        // Neighbours differ in length and content, which makes a wrong offset or size show up in
        // the bytes read back.
        for (int i = 0; i < frames; i++) w.frames.Add(Enumerable.Repeat((byte)(i + 1), 100 + i * 7).ToArray());
        return w.Write();
    }

    /// <summary>The byte offset of the first box of this type (its size field).</summary>
    static int Find(byte[] file, string type, int from = 0)
    {
        var tag = Encoding.Latin1.GetBytes(type);
        // This is a plain byte search, not a walk through the boxes, so it would also match the
        // four letters inside a payload. Frames cannot match, being runs of one value. i stands on
        // the type code and starts 4 bytes in, leaving room for the size field before it.
        for (int i = from + 4; i + 4 <= file.Length; i++)
            if (file.AsSpan(i, 4).SequenceEqual(tag)) return i - 4;
        throw new InvalidOperationException("no " + type);
    }

    static void PutU32(byte[] file, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), v);

    [Fact]
    public void A_written_movie_reads_back_with_its_timing_sizes_offsets_and_sound()
    {
        // 17,000 values make 8,500 stereo frames. The ramp runs from -1000 to 999 and starts again
        // every 2,000 values.
        var sound = Enumerable.Range(0, 8000 * 2 + 1000).Select(i => (short)(i % 2000 - 1000)).ToArray();
        var bytes = Movie(frames: 12, fps: 10, sound: sound, channels: 2, rate: 8000);
        var movie = Mp4Movie.Parse(bytes);

        Assert.Equal(1000u, movie.timescale);
        Assert.Equal("qt  ", movie.majorBrand);
        var v = movie.videoTrack!;
        Assert.Equal(("jpeg", 64, 48, 12), (v.codec, v.width, v.height, v.sampleCount));
        // At 10 frames a second and 10,000 ticks a second a frame lasts 1,000 ticks, so 12 frames
        // last 12,000.
        Assert.Equal(10_000u, v.timescale);
        Assert.Equal(12_000, v.mediaDuration);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i * 1000L), v.times);
        for (int i = 0; i < 12; i++)
        {
            var s = movie.Sample(v, i).Span;
            Assert.Equal(100 + i * 7, s.Length);
            // IndexOfAnyExcept gives -1 when the whole span holds the one value, so a single byte
            // from a neighbouring frame fails here.
            Assert.True(s.IndexOfAnyExcept((byte)(i + 1)) < 0, $"frame {i} bytes");
        }
        var a = movie.audioTrack!;
        Assert.Equal(("sowt", 2, 16, 8000), (a.codec, a.channels, a.bitsPerSample, a.sampleRate));
        Assert.Equal(sound.Length / 2, a.sampleCount);
        // the sound samples are whole stereo frames laid end to end across the chunks
        Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(movie.Sample(a, 8000).Span), sound[16000]);
        // A stereo frame is 4 bytes, left then right. Frame 8000 therefore holds values 16000 and
        // 16001 of the ramp, -1000 and -999, and the right one starts 2 bytes in.
        Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(movie.Sample(a, 8000).Span[2..]), sound[16001]);
    }

    [Fact]
    public void Sixty_four_bit_sizes_and_offsets_read_the_same()
    {
        var bytes = Movie(frames: 3);
        // the file type box rewritten with a 64-bit size field: everything after it moves 8 bytes on
        int ftyp = Find(bytes, "ftyp");
        uint size = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(ftyp));
        var wide = new byte[bytes.Length + 8];
        // A size field of 1 says that the real size follows the type code as 64 bits. The header
        // grows from 8 to 16 bytes, so the stored size is 8 more and the body starts at 16.
        // Writing at offset 0 relies on this box being the first in the file.
        PutU32(wide, 0, 1);
        Encoding.Latin1.GetBytes("ftyp").CopyTo(wide, 4);
        BinaryPrimitives.WriteUInt64BigEndian(wide.AsSpan(8), size + 8);
        bytes.AsSpan(8, (int)size - 8).CopyTo(wide.AsSpan(16));
        bytes.AsSpan((int)size).CopyTo(wide.AsSpan((int)size + 8));
        // Chunk offsets count from the start of the file, so each must move on by the same 8 bytes
        // or the frames would be read 8 bytes early. The count is at 12, after size, type and
        // version/flags, and the entries start at 16.
        int stco = Find(wide, "stco");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(wide.AsSpan(stco + 12));
        for (int i = 0; i < count; i++)
        {
            int at = stco + 16 + i * 4;
            PutU32(wide, at, BinaryPrimitives.ReadUInt32BigEndian(wide.AsSpan(at)) + 8);
        }
        var movie = Mp4Movie.Parse(wide);
        Assert.Equal(3, movie.videoTrack!.sampleCount);
        Assert.Equal(2, movie.Sample(movie.videoTrack, 1)[0..1].Span[0]);
    }

    static readonly HashSet<string> Containers = ["moov", "trak", "mdia", "minf", "stbl"];

    /// <summary>The file with the first box of <paramref name="type"/> replaced by <paramref name="replacement"/> (a whole box), its containers' sizes fixed.</summary>
    static byte[] ReplaceBox(byte[] file, string type, byte[] replacement)
    {
        int at = Find(file, type);
        int size = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
        // Negative when the new box is shorter, in which case the cast to uint below still lowers
        // the size correctly by wrapping.
        int delta = replacement.Length - size;
        var result = new byte[file.Length + delta];
        file.AsSpan(0, at).CopyTo(result);
        replacement.CopyTo(result, at);
        file.AsSpan(at + size).CopyTo(result.AsSpan(at + replacement.Length));
        // every container box that held the replaced one grows with it
        void Fix(int start, int end)
        {
            // Walks the boxes of the untouched file, so sizes already patched in the result cannot
            // upset the steps. Containers start before the replaced box, so p is the same place in
            // both arrays. Every box met must have a non-zero 32-bit size, or p would stop
            // advancing.
            for (int p = start; p < end;)
            {
                int n = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(p));
                string t = Encoding.Latin1.GetString(file, p + 4, 4);
                if (p < at && at < p + n && Containers.Contains(t))
                {
                    PutU32(result, p, (uint)(n + delta));
                    // The listed containers hold child boxes straight after their 8-byte header,
                    // so the walk can go down to the next level from there.
                    Fix(p + 8, p + n);
                }
                p += n;
            }
        }
        Fix(0, file.Length);
        return result;
    }

    static byte[] Box(string type, params uint[] body)
    {
        var b = new byte[8 + body.Length * 4];
        // The size counts the 8-byte header too: a box with two words is 16 bytes. Wider or
        // narrower fields have to be split or packed into 32-bit words by the caller.
        PutU32(b, 0, (uint)b.Length);
        Encoding.Latin1.GetBytes(type).CopyTo(b, 4);
        for (int i = 0; i < body.Length; i++) PutU32(b, 8 + i * 4, body[i]);
        return b;
    }

    [Fact]
    public void Sixty_four_bit_chunk_offsets_and_compact_sizes_read_like_the_plain_tables()
    {
        var bytes = Movie(frames: 6);
        var plain = Mp4Movie.Parse(bytes).videoTrack!;
        // co64 in place of the video's stco: version/flags, count, then 64-bit offsets
        var co64 = new List<uint> { 0, (uint)plain.sampleCount };
        // The high word goes first, as the format is big-endian, and is 0 in so small a file. The
        // count above is the number of samples, so this relies on each frame having a chunk of its
        // own.
        foreach (var o in plain.offsets) { co64.Add(0); co64.Add((uint)o); }
        var wide = ReplaceBox(bytes, "stco", Box("co64", [.. co64]));
        // stz2 with 16-bit fields in place of stsz: version/flags, reserved + field size, count, packed sizes
        var packed = new List<uint> { 0, 16, (uint)plain.sampleCount };
        // Two sizes share a word, the earlier in the high half: 100 and 107 become 0x0064006B.
        // With an odd count the last low half is padding and stays 0.
        for (int i = 0; i < plain.sampleCount; i += 2)
            packed.Add(((uint)plain.sizes[i] << 16) | (i + 1 < plain.sampleCount ? (uint)plain.sizes[i + 1] : 0));
        var compact = ReplaceBox(wide, "stsz", Box("stz2", [.. packed]));

        foreach (var file in new[] { wide, compact })
        {
            var movie = Mp4Movie.Parse(file);
            var v = movie.videoTrack!;
            Assert.Equal(plain.sizes, v.sizes);
            Assert.Equal(plain.times, v.times);
            for (int i = 0; i < v.sampleCount; i++)
                Assert.True(movie.Sample(v, i).Span.IndexOfAnyExcept((byte)(i + 1)) < 0, $"frame {i} bytes");
        }
        // a 64-bit offset past the file is refused like a 32-bit one
        co64[2] = 1; // the high word of the first offset
        // That high word adds 4,294,967,296 to the offset, which a reader keeping only the low 32
        // bits would miss.
        Assert.Contains("past the end of the file", Assert.Throws<VideoFormatException>(() => Mp4Movie.Parse(ReplaceBox(bytes, "stco", Box("co64", [.. co64])))).Message);
    }

    /// <summary>
    /// Each edit is the box's place, plus 8 for its header, plus the field's place in the body,
    /// where version/flags take the first 4 bytes. The last string is a part of the message
    /// expected. In "a sample running past the end" the 100-byte first frame starts 10 bytes before
    /// the end, so its start is valid and only its length gives it away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut in the movie box", b => b[..(b.Length - 30)], "remain" },
        { "no movie box", b => b[..Find(b, "moov")], "no 'moov' box" },
        { "a box larger than its parent", b => { PutU32(b, Find(b, "mvhd"), 0x7FFF_FFF0); return b; }, "claims" },
        { "a box smaller than its header", b => { PutU32(b, Find(b, "tkhd"), 4); return b; }, "smaller than its header" },
        { "a zero movie timescale", b => { PutU32(b, Find(b, "mvhd") + 8 + 12, 0); return b; }, "timescale of 0" },
        { "a zero media timescale", b => { PutU32(b, Find(b, "mdhd") + 8 + 12, 0); return b; }, "timescale of 0" },
        { "a huge sample count", b => { PutU32(b, Find(b, "stsz") + 8 + 8, 0xFFFF_FFFF); return b; }, "samples" },
        { "more samples than the size table holds", b => { PutU32(b, Find(b, "stsz") + 8 + 8, 100_000); return b; }, "holds" },
        { "a constant size beyond the file", b => { int z = Find(b, "stsz"); PutU32(b, z + 8 + 4, 1_000_000); return b; }, "more than the file holds" },
        { "a chunk past the end of the file", b => { PutU32(b, Find(b, "stco") + 8 + 8, 0x7000_0000); return b; }, "past the end of the file" },
        { "a sample running past the end", b => { int c = Find(b, "stco"); PutU32(b, c + 8 + 8, (uint)b.Length - 10); return b; }, "past the end of the file" },
        { "a sample-to-chunk run naming a missing chunk", b => { PutU32(b, Find(b, "stsc") + 8 + 8, 99); return b; }, "names chunks" },
        { "a time table shorter than the samples", b => { PutU32(b, Find(b, "stts") + 8 + 8, 2); return b; }, "'stts' gives times for 2" },
        { "a time table claiming more entries than it holds", b => { PutU32(b, Find(b, "stts") + 8 + 4, 50_000_000); return b; }, "'stts' claims" },
        { "no sample entry", b => { PutU32(b, Find(b, "stsd") + 8 + 4, 0); return b; }, "no sample entry" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_movie_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Movie());
        // Throws accepts this exact exception type only, so an index or overflow error escaping
        // from the parser fails the case.
        var e = Assert.Throws<VideoFormatException>(() => Mp4Movie.Parse(bytes));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Every_cut_of_a_movie_is_refused_or_read_never_anything_else()
    {
        var bytes = Movie(frames: 4, sound: new short[3000]);
        for (int n = 0; n < bytes.Length; n += 7)
        {
            // A cut may still parse, so success is accepted as well. Only another kind of
            // exception fails the test.
            try { Mp4Movie.Parse(bytes.AsMemory(0, n)); }
            catch (VideoFormatException) { }
        }
        // and random damage anywhere in the movie box
        var rng = new Random(7);
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        int moov = Find(bytes, "moov");
        for (int round = 0; round < 2000; round++)
        {
            var copy = (byte[])bytes.Clone();
            for (int k = 0; k < 3; k++) copy[rng.Next(moov, copy.Length)] = (byte)rng.Next(256);
            try
            {
                // Damage that leaves the movie readable is allowed, but then Sample must work for
                // each sample of each track that Parse let through.
                var m = Mp4Movie.Parse(copy);
                foreach (var t in m.tracks)
                    for (int i = 0; i < t.sampleCount; i++) _ = m.Sample(t, i); // every sample lies inside the file
            }
            catch (VideoFormatException) { }
        }
    }

    [Fact]
    public void Another_codec_is_read_with_its_code_so_the_player_can_name_it()
    {
        // Only the code in the sample entry changes. Parsing does not depend on knowing the codec,
        // which is left to whoever plays the track.
        var movie = Mp4Movie.Parse(Movie(codec: "avc1"));
        Assert.Equal("avc1", movie.videoTrack!.codec);
    }
}
