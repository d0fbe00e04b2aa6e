/*
 * Builds a movie in memory from coded frames and optional sound samples. Write first streams the
 * media data straight into the output and notes the absolute position of each chunk, then writes
 * the movie box, whose tables point back at those positions. That order matters: the offsets exist
 * only once the data is down. Metadata boxes are nested callbacks filling Body buffers, so a box's
 * size is known before its header is emitted. Numbers in the boxes are big-endian, while sound
 * samples are little-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// Writes a QuickTime-compatible MP4 movie: one Motion JPEG video track ('jpeg', one frame per chunk)
/// and optionally one 16-bit little-endian PCM sound track ('sowt', one-second chunks). The media data
/// comes first, the movie box last. The tools use it to make the game's movies; tests use it for fixtures.
/// </summary>
public sealed class Mp4Writer
{
    /// <summary>
    /// Both start at 0, which Write refuses, so they must be set first. The upper limit comes from
    /// the 16-bit size fields of the sample entry.
    /// </summary>
    public int width, height;
    /// <summary>Frames a second; each frame lasts 1000 units of a timescale of 1000 × this.</summary>
    public int frameRate = 24;
    /// <summary>
    /// Each entry is one coded picture, stored byte for byte; nothing here checks that it matches
    /// width, height or videoCodec.
    /// </summary>
    public readonly List<byte[]> frames = [];
    /// <summary>Interleaved 16-bit samples, or null for a silent movie.</summary>
    public short[]? sound;
    public int soundChannels = 1, soundRate = 22050;
    /// <summary>The video sample entry's code; tests write other codes to check they are refused.</summary>
    public string videoCodec = "jpeg";

    public byte[] Write()
    {
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentException("width and height must be 1..65535");
        if (frameRate <= 0) throw new ArgumentException("frame rate must be positive");
        var file = new MemoryStream();
        WriteBox(file, "ftyp", b => { b.Tag("qt  "); b.U32(0x200); b.Tag("qt  "); b.Tag("isom"); });

        // mdat: the frames, then the sound in chunks of a second
        long mdatStart = file.Position;
        // Counts the 8-byte header too: frames of 100 and 50 bytes with 10 sound samples give 8 +
        // 150 + 20 = 178.
        long mdatSize = 8 + frames.Sum(f => (long)f.Length) + (sound?.Length ?? 0) * 2L;
        if (mdatSize > uint.MaxValue) throw new ArgumentException("the movie is too large");
        // The header is written by hand because positions inside a Body are relative to that
        // buffer, while the chunk tables need positions in the file.
        var head = new Body();
        head.U32((uint)mdatSize);
        head.Tag("mdat");
        head.CopyTo(file);
        var frameOffsets = new List<long>();
        foreach (var f in frames) { frameOffsets.Add(file.Position); file.Write(f); }
        var soundOffsets = new List<long>();
        var soundChunk = new List<int>();
        if (sound is not null)
        {
            // Counts interleaved values, not sound frames: stereo at 22050 Hz gives 44100 values a
            // chunk, recorded in soundChunk as 22050 frames.
            int perChunk = soundRate * soundChannels;
            for (int i = 0; i < sound.Length; i += perChunk)
            {
                soundOffsets.Add(file.Position);
                int n = System.Math.Min(perChunk, sound.Length - i);
                soundChunk.Add(n / soundChannels);
                var bytes = new byte[n * 2];
                for (int k = 0; k < n; k++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(k * 2), sound[i + k]);
                file.Write(bytes);
            }
        }
        // The size went out ahead of the data, so this confirms that the bytes written agree with
        // it; a wrong size would make readers look for the next box in the wrong place.
        if (file.Position - mdatStart != mdatSize) throw new InvalidOperationException("media data size mismatch");

        // At 24 frames a second the scale is 24000, so a frame of 1000 units lasts exactly 1/24 s.
        uint videoScale = (uint)(frameRate * 1000);
        long videoDuration = frames.Count * 1000L;
        long movieDuration = frames.Count * 1000L / frameRate; // in milliseconds
        int soundFrames = sound is null ? 0 : sound.Length / soundChannels;
        // The movie lasts as long as its longer track. 48 frames at 24 a second give 2000 ms, but
        // three seconds of sound raise that to 3000.
        if (sound is not null) movieDuration = System.Math.Max(movieDuration, soundFrames * 1000L / soundRate);

        WriteBox(file, "moov", moov =>
        {
            moov.Box("mvhd", b =>
            {
                b.U32(0); b.U32(0); b.U32(0); b.U32(1000); b.U32((uint)movieDuration);
                b.U32(0x00010000); b.U16(0x0100); b.Zero(10); b.Matrix(); b.Zero(24);
                // The next free track id: video takes 1 and sound, if present, takes 2.
                b.U32(sound is null ? 2u : 3u);
            });
            moov.Box("trak", trak =>
            {
                trak.Box("tkhd", b => Tkhd(b, 1, (uint)movieDuration, 0, width, height));
                trak.Box("mdia", mdia =>
                {
                    // Durations here count in the track's own timescale, whereas the track header
                    // above uses the movie's milliseconds.
                    mdia.Box("mdhd", b => Mdhd(b, videoScale, (uint)videoDuration));
                    mdia.Box("hdlr", b => Hdlr(b, "vide", "VideoHandler"));
                    mdia.Box("minf", minf =>
                    {
                        minf.Box("vmhd", b => { b.U32(1); b.U16(0); b.Zero(6); });
                        Dinf(minf);
                        minf.Box("stbl", stbl =>
                        {
                            stbl.Box("stsd", b =>
                            {
                                b.U32(0); b.U32(1);
                                b.Box(videoCodec, e =>
                                {
                                    e.Zero(6); e.U16(1); e.U16(0); e.U16(0); e.Zero(12);
                                    e.U16((ushort)width); e.U16((ushort)height);
                                    e.U32(0x00480000); e.U32(0x00480000); e.U32(0); e.U16(1);
                                    var name = new byte[32];
                                    name[0] = 11; Encoding.ASCII.GetBytes("Photo - JPEG").AsSpan(0, 11).CopyTo(name.AsSpan(1));
                                    e.Bytes(name); e.U16(24); e.U16(0xFFFF);
                                });
                            });
                            stbl.Box("stts", b => { b.U32(0); b.U32(1); b.U32((uint)frames.Count); b.U32(1000); });
                            // A single run starting at chunk 1 with one sample per chunk covers
                            // the whole track, which is why the offset table below needs one entry
                            // per frame.
                            stbl.Box("stsc", b => { b.U32(0); b.U32(1); b.U32(1); b.U32(1); b.U32(1); });
                            // The first zero after the version means that sizes differ, so a size
                            // for each frame follows the count.
                            stbl.Box("stsz", b => { b.U32(0); b.U32(0); b.U32((uint)frames.Count); foreach (var f in frames) b.U32((uint)f.Length); });
                            stbl.Box("stco", b => { b.U32(0); b.U32((uint)frameOffsets.Count); foreach (var o in frameOffsets) b.U32((uint)o); });
                        });
                    });
                });
            });
            if (sound is null) return;
            moov.Box("trak", trak =>
            {
                trak.Box("tkhd", b => Tkhd(b, 2, (uint)movieDuration, 0x0100, 0, 0));
                trak.Box("mdia", mdia =>
                {
                    // With the sample rate as timescale, one sound frame lasts one unit, which the
                    // time table below relies on.
                    mdia.Box("mdhd", b => Mdhd(b, (uint)soundRate, (uint)soundFrames));
                    mdia.Box("hdlr", b => Hdlr(b, "soun", "SoundHandler"));
                    mdia.Box("minf", minf =>
                    {
                        minf.Box("smhd", b => { b.U32(0); b.U16(0); b.U16(0); });
                        Dinf(minf);
                        minf.Box("stbl", stbl =>
                        {
                            stbl.Box("stsd", b =>
                            {
                                b.U32(0); b.U32(1);
                                b.Box("sowt", e =>
                                {
                                    e.Zero(6); e.U16(1); e.U16(0); e.U16(0); e.U32(0);
                                    e.U16((ushort)soundChannels); e.U16(16); e.U16(0); e.U16(0);
                                    e.U32((uint)soundRate << 16);
                                });
                            });
                            stbl.Box("stts", b => { b.U32(0); b.U32(1); b.U32((uint)soundFrames); b.U32(1); });
                            // every chunk holds a second but the last may hold less
                            var runs = new List<(int First, int PerChunk)>();
                            // Only changes are listed, with chunks numbered from 1. For 2.5 s of
                            // mono at 22050 Hz the chunks 22050, 22050, 11025 become the runs (1,
                            // 22050) and (3, 11025).
                            for (int i = 0; i < soundChunk.Count; i++)
                                if (runs.Count == 0 || runs[^1].PerChunk != soundChunk[i]) runs.Add((i + 1, soundChunk[i]));
                            stbl.Box("stsc", b => { b.U32(0); b.U32((uint)runs.Count); foreach (var r in runs) { b.U32((uint)r.First); b.U32((uint)r.PerChunk); b.U32(1); } });
                            // All sound frames have the same size, so it is given once and no
                            // table follows.
                            stbl.Box("stsz", b => { b.U32(0); b.U32((uint)(2 * soundChannels)); b.U32((uint)soundFrames); });
                            stbl.Box("stco", b => { b.U32(0); b.U32((uint)soundOffsets.Count); foreach (var o in soundOffsets) b.U32((uint)o); });
                        });
                    });
                });
            });
        });
        return file.ToArray();
    }

    /// <summary>
    /// The duration is in movie milliseconds. Volume is 8.8 fixed point (0x0100 is full) and the
    /// picture size 16.16, hence the shifts.
    /// </summary>
    static void Tkhd(Body b, uint id, uint duration, ushort volume, int w, int h)
    {
        b.U32(3); b.U32(0); b.U32(0); b.U32(id); b.U32(0); b.U32(duration); b.Zero(8);
        b.U16(0); b.U16(0); b.U16(volume); b.U16(0); b.Matrix(); b.U32((uint)w << 16); b.U32((uint)h << 16);
    }

    /// <summary>
    /// 0x55C4 is the language code "und" (undetermined), packed as three 5-bit letters.
    /// </summary>
    static void Mdhd(Body b, uint scale, uint duration)
    {
        b.U32(0); b.U32(0); b.U32(0); b.U32(scale); b.U32(duration); b.U16(0x55C4); b.U16(0);
    }

    static void Hdlr(Body b, string type, string name)
    {
        b.U32(0); b.U32(0); b.Tag(type); b.Zero(12); b.Bytes(Encoding.ASCII.GetBytes(name)); b.Bytes([0]);
    }

    /// <summary>
    /// Flag 1 on the reference says the media lies in this same file, so no address is written;
    /// both sample entries refer to it by index 1.
    /// </summary>
    static void Dinf(Body minf) =>
        minf.Box("dinf", d => d.Box("dref", b => { b.U32(0); b.U32(1); b.Box("url ", u => u.U32(1)); }));

    static void WriteBox(Stream to, string type, Action<Body> fill)
    {
        var b = new Body();
        b.Box(type, fill);
        b.CopyTo(to);
    }

    sealed class Body
    {
        readonly MemoryStream _s = new();
        public void U32(uint v) { Span<byte> t = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(t, v); _s.Write(t); }
        public void U16(ushort v) { Span<byte> t = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(t, v); _s.Write(t); }
        /// <summary>
        /// Writes exactly four bytes: a longer code is cut and a shorter one throws, which also
        /// applies to videoCodec.
        /// </summary>
        public void Tag(string fourcc) => _s.Write(Encoding.Latin1.GetBytes(fourcc), 0, 4);
        public void Zero(int n) { for (int i = 0; i < n; i++) _s.WriteByte(0); }
        public void Bytes(byte[] b) => _s.Write(b);
        /// <summary>
        /// The identity transform: ones are 16.16 fixed point except the last, which is 2.30.
        /// </summary>
        public void Matrix()
        {
            U32(0x00010000); U32(0); U32(0);
            U32(0); U32(0x00010000); U32(0);
            U32(0); U32(0); U32(0x40000000);
        }
        /// <summary>
        /// Fills a separate buffer first, because the size precedes the content and includes its
        /// own 8 bytes: the 12-byte content of "vmhd" gives 20. Nested calls work the same way from
        /// the inside out.
        /// </summary>
        public void Box(string type, Action<Body> fill)
        {
            var inner = new Body();
            fill(inner);
            U32((uint)(8 + inner._s.Length));
            Tag(type);
            // Writing left the position at the end and CopyTo copies from the current position, so
            // without this rewind the content would be lost.
            inner._s.Position = 0;
            inner._s.CopyTo(_s);
        }
        public void CopyTo(Stream to) { _s.Position = 0; _s.CopyTo(to); }
    }
}
