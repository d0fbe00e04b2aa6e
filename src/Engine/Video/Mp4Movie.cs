/*
 * Turns the bytes of a movie file into a list of tracks with flat per-sample arrays, without
 * decoding any picture or sound. Mp4Movie.Parse is the way in: it walks the top-level boxes,
 * ReadMoov takes the movie header and hands each 'trak' to ReadTrack, and that reads the sample
 * description first and the sample tables second, because the tables need the PCM frame size.
 * Boxes does the splitting, and positions stay absolute in the one file span at every level. Bad
 * input ends in a VideoFormatException, except in optional sound extensions, where FindEnda
 * swallows it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantor.Engine;

/// <summary>A movie file the player cannot use: the reason is the message.</summary>
public sealed class VideoFormatException(string message) : Exception(message);

/// <summary>
/// Chosen from the handler code in 'hdlr'. A track of kind Other keeps its timing but has an empty
/// codec and empty sample arrays.
/// </summary>
public enum Mp4TrackKind { Video, Audio, Other }

/// <summary>One track of a movie: its coding, timing and where each sample lies in the file.</summary>
public sealed class Mp4Track
{
    public Mp4TrackKind kind;
    /// <summary>The four-character code of the first sample entry ("jpeg", "sowt", "avc1" …).</summary>
    public string codec = "";
    /// <summary>
    /// Units per second for this track's own times, read from 'mdhd'. It can differ from the
    /// movie's timescale and is not 0 after parsing.
    /// </summary>
    public uint timescale;
    /// <summary>
    /// As the 'mdhd' header states it, or -1 when the header marks it unknown; mediaDuration is
    /// added up from the samples instead.
    /// </summary>
    public long duration;
    public int width, height;
    public int channels, bitsPerSample, sampleRate;
    public bool pcmBigEndian, pcmFloat;
    /// <summary>Per sample: byte offset in the file, byte size, decode time in timescale units.</summary>
    public long[] offsets = [];
    /// <summary>
    /// For sound these can exceed the stored sizes, because ReadSampleTables raises entries smaller
    /// than one PCM frame.
    /// </summary>
    public int[] sizes = [];
    public long[] times = [];
    /// <summary>Sync samples (1-based numbers as stored), null when every sample is one.</summary>
    public uint[]? syncSamples;
    public int sampleCount => sizes.Length;
    /// <summary>Sum of the sample durations, in timescale units.</summary>
    public long mediaDuration;
}

/// <summary>
/// Reads the boxes of an ISO base media (MP4 / QuickTime) file: the movie header and, per track, the media
/// header, handler and sample tables (stsd, stts, stsc, stsz/stz2, stco/co64, stss). Every size and count is
/// checked against the bytes that hold it and against the file, so a damaged file is refused with the
/// reason and never makes the reader allocate more than a small multiple of the file's size.
/// </summary>
public sealed class Mp4Movie
{
    /// <summary>More samples than this in one track is refused (about 19 hours at 60 frames a second).</summary>
    public const int MaxSamples = 1 << 22;

    public uint timescale;
    /// <summary>
    /// In units of the movie's timescale, not a track's; -1 when the header gives no usable length.
    /// </summary>
    public long duration;
    public string majorBrand = "";
    public readonly List<Mp4Track> tracks = [];

    /// <summary>
    /// The first video track in file order, or null when there is none; the list is searched on
    /// each call.
    /// </summary>
    public Mp4Track? videoTrack => tracks.Find(t => t.kind == Mp4TrackKind.Video);
    public Mp4Track? audioTrack => tracks.Find(t => t.kind == Mp4TrackKind.Audio);

    /// <summary>
    /// Holds the caller's memory, not a copy, so it must stay valid and unchanged for as long as
    /// samples are read.
    /// </summary>
    readonly ReadOnlyMemory<byte> _file;

    Mp4Movie(ReadOnlyMemory<byte> file) => _file = file;

    /// <summary>The bytes of one sample (a slice of the file, not a copy).</summary>
    public ReadOnlyMemory<byte> Sample(Mp4Track track, int index) => _file.Slice((int)track.offsets[index], track.sizes[index]);

    /// <summary>
    /// Builds the movie or throws VideoFormatException. A missing 'ftyp' is accepted and leaves
    /// majorBrand empty, but without a 'moov' there are no tracks to read, so that is refused.
    /// </summary>
    public static Mp4Movie Parse(ReadOnlyMemory<byte> file)
    {
        var movie = new Mp4Movie(file);
        var s = file.Span;
        bool sawMoov = false;
        foreach (var box in Boxes(s, 0, s.Length, "file"))
        {
            if (box.Type == "ftyp" && box.BodyLength >= 4) movie.majorBrand = FourCC(s.Slice(box.Body, 4));
            else if (box.Type == "moov") { movie.ReadMoov(s, box); sawMoov = true; }
        }
        if (!sawMoov) throw new VideoFormatException("no 'moov' box: not a movie file, or the file is cut short");
        return movie;
    }

    /// <summary>
    /// Start, Body and End are absolute positions in the file span; Body is the first byte after
    /// the header and End is exclusive. A 24-byte box at 0 with a short header has Body 8 and End
    /// 24.
    /// </summary>
    readonly record struct Box(string Type, int Start, int Body, int End)
    {
        public int BodyLength => End - Body;
    }

    /// <summary>
    /// Latin-1 maps each byte to one character, so codes with bytes above 127 still give four
    /// characters.
    /// </summary>
    static string FourCC(ReadOnlySpan<byte> b) => Encoding.Latin1.GetString(b[..4]);

    /// <summary>
    /// Splits start..end into sibling boxes without descending into them. The whole range is
    /// checked before the list is returned, so a damaged sibling fails the call even if the box
    /// wanted comes before it. An empty range gives an empty list.
    /// </summary>
    static List<Box> Boxes(ReadOnlySpan<byte> s, int start, int end, string parent)
    {
        var list = new List<Box>();
        int p = start;
        while (p < end)
        {
            if (end - p < 8) throw new VideoFormatException($"truncated box header in '{parent}' at byte {p}");
            long size = BinaryPrimitives.ReadUInt32BigEndian(s[p..]);
            string type = FourCC(s.Slice(p + 4, 4));
            int header = 8;
            // A 32-bit size of 1 means the real size follows the type as 64 bits, which makes the
            // header 16 bytes long.
            if (size == 1)
            {
                if (end - p < 16) throw new VideoFormatException($"truncated 64-bit size of box '{type}' at byte {p}");
                ulong large = BinaryPrimitives.ReadUInt64BigEndian(s[(p + 8)..]);
                // Clamping keeps the value positive as a long, so the check against the remaining
                // bytes refuses it rather than a negative size slipping through as another error.
                size = large > long.MaxValue ? long.MaxValue : (long)large;
                header = 16;
            }
            else if (size == 0) size = end - p; // runs to the end of its parent
            // Sizes include the header. Refusing anything smaller also guarantees that p moves
            // forward by at least 8 bytes, so the loop ends.
            if (size < header) throw new VideoFormatException($"box '{type}' at byte {p} has a size of {size}, smaller than its header");
            if (size > end - p) throw new VideoFormatException($"box '{type}' at byte {p} claims {size} bytes but only {end - p} remain in '{parent}'");
            // The casts to int cannot overflow, since size has just been shown to fit in end - p.
            list.Add(new Box(type, p, p + header, p + (int)size));
            p += (int)size;
            if (list.Count > 100_000) throw new VideoFormatException($"too many boxes in '{parent}'");
        }
        return list;
    }

    /// <summary>
    /// Gives the first direct child of that type, or null. It splits the parent again on each call,
    /// so damage anywhere among the children throws here.
    /// </summary>
    static Box? Child(ReadOnlySpan<byte> s, Box parent, string type)
    {
        foreach (var b in Boxes(s, parent.Body, parent.End, parent.Type)) if (b.Type == type) return b;
        return null;
    }

    static Box Require(ReadOnlySpan<byte> s, Box parent, string type) =>
        Child(s, parent, type) ?? throw new VideoFormatException($"'{parent.Type}' has no '{type}' box");

    /// <summary>
    /// Must run before fixed offsets of a box are read: the span covers the whole file, so a read
    /// past a short box would return bytes of its neighbour instead of failing.
    /// </summary>
    static void Need(Box b, int bytes)
    {
        if (b.BodyLength < bytes) throw new VideoFormatException($"box '{b.Type}' is truncated ({b.BodyLength} bytes, needs {bytes})");
    }

    void ReadMoov(ReadOnlySpan<byte> s, Box moov)
    {
        var mvhd = Require(s, moov, "mvhd");
        (timescale, duration) = ReadTimes(s, mvhd, "mvhd");
        // Tracks are added in file order, which decides what videoTrack and audioTrack return.
        foreach (var trak in Boxes(s, moov.Body, moov.End, "moov"))
            if (trak.Type == "trak") tracks.Add(ReadTrack(s, trak));
    }

    /// <summary>
    /// Serves both 'mvhd' and 'mdhd', which begin with the same fields: version and flags, creation
    /// time, modification time, timescale, duration.
    /// </summary>
    static (uint Timescale, long Duration) ReadTimes(ReadOnlySpan<byte> s, Box b, string what)
    {
        Need(b, 4);
        int version = s[b.Body];
        uint scale;
        long duration;
        if (version == 1)
        {
            // Version 1 has 64-bit times: 4 bytes of version and flags plus two 8-byte dates put
            // the timescale at 20 and the duration at 24.
            Need(b, 4 + 16 + 4 + 8);
            scale = BinaryPrimitives.ReadUInt32BigEndian(s[(b.Body + 20)..]);
            ulong d = BinaryPrimitives.ReadUInt64BigEndian(s[(b.Body + 24)..]);
            duration = d > long.MaxValue ? -1 : (long)d;
        }
        else
        {
            // Other versions are read with 32-bit times: 4 + 4 + 4 puts the timescale at 12 and
            // the duration at 16.
            Need(b, 4 + 8 + 4 + 4);
            scale = BinaryPrimitives.ReadUInt32BigEndian(s[(b.Body + 12)..]);
            uint d = BinaryPrimitives.ReadUInt32BigEndian(s[(b.Body + 16)..]);
            // All ones is the format's mark for an unknown duration, passed on as -1.
            duration = d == uint.MaxValue ? -1 : d;
        }
        // The timescale is the divisor that turns units into seconds, so 0 is refused here.
        if (scale == 0) throw new VideoFormatException($"'{what}' has a timescale of 0");
        return (scale, duration);
    }

    Mp4Track ReadTrack(ReadOnlySpan<byte> s, Box trak)
    {
        var track = new Mp4Track();
        var mdia = Require(s, trak, "mdia");
        (track.timescale, track.duration) = ReadTimes(s, Require(s, mdia, "mdhd"), "mdhd");
        var hdlr = Require(s, mdia, "hdlr");
        Need(hdlr, 12);
        // The handler code follows 4 bytes of version and flags and 4 further bytes, hence offset
        // 8 and the 12 bytes needed.
        track.kind = FourCC(s.Slice(hdlr.Body + 8, 4)) switch
        {
            "vide" => Mp4TrackKind.Video,
            "soun" => Mp4TrackKind.Audio,
            _ => Mp4TrackKind.Other,
        };
        // Leaves before the sample tables, so damage inside the 'minf' of a text or data track
        // does not refuse the movie.
        if (track.kind == Mp4TrackKind.Other) return track;
        var stbl = Require(s, Require(s, mdia, "minf"), "stbl");
        // Has to come before ReadSampleTables, which uses the channels and bitsPerSample set here
        // to correct PCM sizes.
        ReadSampleDescription(s, Require(s, stbl, "stsd"), track);
        ReadSampleTables(s, stbl, track);
        return track;
    }

    static void ReadSampleDescription(ReadOnlySpan<byte> s, Box stsd, Mp4Track track)
    {
        Need(stsd, 8);
        uint count = BinaryPrimitives.ReadUInt32BigEndian(s[(stsd.Body + 4)..]);
        if (count == 0) throw new VideoFormatException("'stsd' has no sample entry");
        // The entries are boxes themselves, after 4 bytes of version and flags and the 4-byte
        // count. The stored count is tested only for 0; what is used comes from the bytes present.
        var entries = Boxes(s, stsd.Body + 8, stsd.End, "stsd");
        if (entries.Count == 0) throw new VideoFormatException("'stsd' has no sample entry");
        // The first entry describes the whole track; later ones are not used.
        var e = entries[0];
        track.codec = e.Type;
        var body = s[e.Body..e.End];
        if (track.kind == Mp4TrackKind.Video)
        {
            // reserved(6) data-reference(2) pre-defined/reserved(16) width(2) height(2) …
            if (body.Length < 28) throw new VideoFormatException($"video sample entry '{e.Type}' is truncated");
            track.width = BinaryPrimitives.ReadUInt16BigEndian(body[24..]);
            track.height = BinaryPrimitives.ReadUInt16BigEndian(body[26..]);
            return;
        }
        // sound sample entry: reserved(6) data-reference(2) version(2) revision(2) vendor(4)
        // channels(2) sample size(2) compression id(2) packet size(2) rate(16.16)
        if (body.Length < 28) throw new VideoFormatException($"audio sample entry '{e.Type}' is truncated");
        int version = BinaryPrimitives.ReadUInt16BigEndian(body[8..]);
        track.channels = BinaryPrimitives.ReadUInt16BigEndian(body[16..]);
        track.bitsPerSample = BinaryPrimitives.ReadUInt16BigEndian(body[18..]);
        // The rate is 16.16 fixed point, so the shift drops the fraction: 0xAC440000 gives 44100.
        track.sampleRate = (int)(BinaryPrimitives.ReadUInt32BigEndian(body[24..]) >> 16);
        track.pcmBigEndian = e.Type == "twos";
        if (version == 1 && body.Length >= 28 + 16)
        {
            // QuickTime's first form adds samples per packet, bytes per packet, bytes per frame, bytes per sample
            uint bytesPerSample = BinaryPrimitives.ReadUInt32BigEndian(body[40..]);
            // Bytes per sample sits 12 bytes into the extra fields, at 28 + 12 = 40. It replaces
            // the 16-bit field only for the two plain PCM codes; 3 bytes, for example, gives 24
            // bits.
            if (bytesPerSample is 1 or 2 or 3 or 4 or 8 && e.Type is "sowt" or "twos") track.bitsPerSample = (int)bytesPerSample * 8;
        }
        if (version == 2)
        {
            // QuickTime's second form: 16 bytes of fixed values, then the struct size, rate as a double,
            // channels, 0x7F000000, bits per channel, format flags, bytes per packet, frames per packet
            if (body.Length < 28 + 36) throw new VideoFormatException($"audio sample entry '{e.Type}' (version 2) is truncated");
            double rate = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(body[32..]));
            // NaN, zero, negative and absurdly high rates all fail the pattern and become 0, which
            // also keeps the cast to int in range.
            track.sampleRate = rate is > 0 and < 1_000_000 ? (int)rate : 0;
            // The cap of 64 is applied while the value is still unsigned, so a huge count cannot
            // turn negative in the cast.
            track.channels = (int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[40..]), 64);
            track.bitsPerSample = (int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[48..]), 64);
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(body[52..]);
            // Bit 0 of the flags marks floating point and bit 1 big-endian; the latter replaces
            // the guess made from the type above.
            track.pcmFloat = (flags & 1) != 0;
            track.pcmBigEndian = (flags & 2) != 0;
        }
        // codes that fix their own sample format
        switch (e.Type)
        {
            // Runs after the version-specific fields so that the code wins over whatever they
            // said. Big-endian is the default for these four, until an 'enda' below says
            // otherwise.
            case "in24": track.bitsPerSample = 24; track.pcmBigEndian = true; break;
            case "in32": track.bitsPerSample = 32; track.pcmBigEndian = true; break;
            case "fl32": track.bitsPerSample = 32; track.pcmBigEndian = true; track.pcmFloat = true; break;
            case "fl64": track.bitsPerSample = 64; track.pcmBigEndian = true; track.pcmFloat = true; break;
            case "raw ": track.bitsPerSample = 8; break;
        }
        // a 'wave' extension may hold 'enda': non-zero means the samples are little-endian
        int extensions = e.Body + 28 + (version == 1 ? 16 : version == 2 ? 36 : 0);
        // Child boxes start after the 28 fixed bytes plus 16 for version 1 or 36 for version 2.
        // With no 'enda' FindEnda gives null, the pattern fails and the byte order set above
        // stands.
        if (extensions < e.End && FindEnda(s, extensions, e.End) is { } little && e.Type is "in24" or "in32" or "fl32" or "fl64")
            track.pcmBigEndian = !little;
    }

    /// <summary>
    /// True for little-endian, false for big-endian, null when no 'enda' can be read.
    /// </summary>
    static bool? FindEnda(ReadOnlySpan<byte> s, int start, int end)
    {
        try
        {
            foreach (var b in Boxes(s, start, end, "sample entry"))
            {
                if (b.Type == "wave")
                    foreach (var c in Boxes(s, b.Body, b.End, "wave"))
                        if (c.Type == "enda" && c.BodyLength >= 2) return BinaryPrimitives.ReadUInt16BigEndian(s[c.Body..]) != 0;
            }
        }
        catch (VideoFormatException) { } // extensions are optional; damaged ones are ignored
        return null;
    }

    void ReadSampleTables(ReadOnlySpan<byte> s, Box stbl, Mp4Track track)
    {
        // sizes
        int[] sizes;
        if (Child(s, stbl, "stsz") is { } stsz)
        {
            Need(stsz, 12);
            uint constant = BinaryPrimitives.ReadUInt32BigEndian(s[(stsz.Body + 4)..]);
            uint count = BinaryPrimitives.ReadUInt32BigEndian(s[(stsz.Body + 8)..]);
            // Comes before any array is made, so a false count cannot cause a large allocation.
            CheckCount(count, "stsz");
            if (constant != 0)
            {
                // A constant size needs no table, so the count cannot be checked against the box.
                // The total is held to the file size instead; widening to ulong keeps the product
                // from overflowing.
                if ((ulong)constant * count > (ulong)_file.Length)
                    throw new VideoFormatException($"'stsz' claims {count} samples of {constant} bytes, more than the file holds");
                sizes = new int[count];
                Array.Fill(sizes, (int)constant);
            }
            else
            {
                // Sizes differ per sample here, 4 bytes each after the 12 fixed bytes.
                if ((long)count * 4 > stsz.BodyLength - 12) throw new VideoFormatException($"'stsz' claims {count} samples but holds {(stsz.BodyLength - 12) / 4}");
                sizes = new int[count];
                for (int i = 0; i < count; i++)
                {
                    uint v = BinaryPrimitives.ReadUInt32BigEndian(s[(stsz.Body + 12 + i * 4)..]);
                    if (v > _file.Length) throw new VideoFormatException($"sample {i + 1} claims {v} bytes, more than the file holds");
                    sizes[i] = (int)v;
                }
            }
        }
        else if (Child(s, stbl, "stz2") is { } stz2)
        {
            Need(stz2, 12);
            int field = s[stz2.Body + 7];
            uint count = BinaryPrimitives.ReadUInt32BigEndian(s[(stz2.Body + 8)..]);
            CheckCount(count, "stz2");
            if (field is not (4 or 8 or 16)) throw new VideoFormatException($"'stz2' has a field size of {field} bits");
            // Compared in bits because 4-bit fields share bytes: 3 samples need 12 bits, so one
            // byte is refused and two are enough.
            if ((long)count * field > (long)(stz2.BodyLength - 12) * 8) throw new VideoFormatException($"'stz2' claims {count} samples but is too short for them");
            sizes = new int[count];
            for (int i = 0; i < count; i++)
            {
                int at = stz2.Body + 12;
                // With 4-bit fields the even index takes the high half of the byte: 0x5A gives 5
                // for sample 0 and 10 for sample 1.
                sizes[i] = field switch
                {
                    4 => (s[at + i / 2] >> (i % 2 == 0 ? 4 : 0)) & 0xF,
                    8 => s[at + i],
                    _ => BinaryPrimitives.ReadUInt16BigEndian(s[(at + i * 2)..]),
                };
            }
        }
        else throw new VideoFormatException("'stbl' has neither 'stsz' nor 'stz2'");
        int n = sizes.Length;

        // PCM tracks may count one byte (or one packet) per sample; a sample is a whole frame of all channels
        if (track.kind == Mp4TrackKind.Audio && track.channels > 0 && track.bitsPerSample is 8 or 16 or 24 or 32 or 64)
        {
            // For 16-bit stereo a frame is 2 * 16 / 8 = 4 bytes, so a stored size of 1 becomes 4.
            // This must precede the offset loop, which steps through each chunk by these sizes.
            int frame = track.channels * track.bitsPerSample / 8;
            for (int i = 0; i < n; i++) if (sizes[i] < frame) sizes[i] = frame;
        }

        // chunk offsets
        long[] chunks;
        // Both tables give absolute chunk positions; only the width differs, 4 or 8 bytes.
        if (Child(s, stbl, "stco") is { } stco) chunks = ReadOffsets(s, stco, 4);
        else if (Child(s, stbl, "co64") is { } co64) chunks = ReadOffsets(s, co64, 8);
        else throw new VideoFormatException("'stbl' has neither 'stco' nor 'co64'");

        // sample-to-chunk: each sample's offset
        var stsc = Require(s, stbl, "stsc");
        Need(stsc, 8);
        uint runs = BinaryPrimitives.ReadUInt32BigEndian(s[(stsc.Body + 4)..]);
        if ((long)runs * 12 > stsc.BodyLength - 8) throw new VideoFormatException($"'stsc' claims {runs} entries but holds {(stsc.BodyLength - 8) / 12}");
        if (runs == 0 && n > 0) throw new VideoFormatException("'stsc' is empty but the track has samples");
        var offsets = new long[n];
        int sample = 0;
        // Each run applies from its first chunk up to the next run's first. With 4 chunks, runs
        // (1, 3 samples) and (3, 1 sample) give chunks 1 and 2 three samples each and chunks 3 and
        // 4 one each, 8 in all.
        for (int r = 0; r < runs && sample < n; r++)
        {
            int at = stsc.Body + 8 + r * 12;
            uint first = BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
            uint perChunk = BinaryPrimitives.ReadUInt32BigEndian(s[(at + 4)..]);
            // Chunk numbers are 1-based and next is exclusive, so the last run ends at
            // chunks.Length + 1.
            uint next = r + 1 < runs ? BinaryPrimitives.ReadUInt32BigEndian(s[(at + 12)..]) : (uint)chunks.Length + 1;
            // First chunks must rise from run to run and stay within the chunk table, which keeps
            // chunks[c - 1] in range.
            if (first == 0 || first > chunks.Length || next <= first || next > chunks.Length + 1)
                throw new VideoFormatException($"'stsc' entry {r + 1} names chunks {first}..{next - 1} of {chunks.Length}");
            if (perChunk == 0 || perChunk > n) throw new VideoFormatException($"'stsc' entry {r + 1} has {perChunk} samples per chunk");
            for (uint c = first; c < next && sample < n; c++)
            {
                long pos = chunks[c - 1];
                for (uint k = 0; k < perChunk && sample < n; k++)
                {
                    // Samples lie back to back in a chunk, so only the running position shows
                    // whether one ends inside the file. Passing this check is what lets Sample
                    // cast the offset to int.
                    if (pos + sizes[sample] > _file.Length)
                        throw new VideoFormatException($"sample {sample + 1} ({sizes[sample]} bytes at {pos}) lies past the end of the file ({_file.Length} bytes)");
                    offsets[sample] = pos;
                    pos += sizes[sample];
                    sample++;
                }
            }
        }
        if (sample < n) throw new VideoFormatException($"the chunks hold {sample} of the {n} samples");

        // decode times
        var stts = Require(s, stbl, "stts");
        Need(stts, 8);
        uint entries = BinaryPrimitives.ReadUInt32BigEndian(s[(stts.Body + 4)..]);
        if ((long)entries * 8 > stts.BodyLength - 8) throw new VideoFormatException($"'stts' claims {entries} entries but holds {(stts.BodyLength - 8) / 8}");
        var times = new long[n];
        long t = 0;
        int index = 0;
        // Entries are run-length coded as count and delta: (3, 10) then (1, 20) gives times 0, 10,
        // 20, 30 and a total of 50. Entries beyond the last sample are ignored.
        for (int e = 0; e < entries && index < n; e++)
        {
            int at = stts.Body + 8 + e * 8;
            uint count = BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
            uint delta = BinaryPrimitives.ReadUInt32BigEndian(s[(at + 4)..]);
            for (uint k = 0; k < count && index < n; k++)
            {
                times[index++] = t;
                // At most 2^22 samples of under 2^32 units each stay below 2^54, so the sum cannot
                // overflow a long.
                t += delta;
            }
        }
        if (index < n) throw new VideoFormatException($"'stts' gives times for {index} of the {n} samples");

        // With no 'stss' syncSamples stays null, while an empty table gives an empty array; the
        // two mean different things to a reader of the track.
        if (Child(s, stbl, "stss") is { } stss)
        {
            Need(stss, 8);
            uint count = BinaryPrimitives.ReadUInt32BigEndian(s[(stss.Body + 4)..]);
            if ((long)count * 4 > stss.BodyLength - 8) throw new VideoFormatException($"'stss' claims {count} entries but holds {(stss.BodyLength - 8) / 4}");
            var sync = new uint[count];
            for (int i = 0; i < count; i++) sync[i] = BinaryPrimitives.ReadUInt32BigEndian(s[(stss.Body + 8 + i * 4)..]);
            track.syncSamples = sync;
        }
        // Assigned only once all tables have passed, and all three arrays have length n, so one
        // index fits them all.
        track.sizes = sizes;
        track.offsets = offsets;
        track.times = times;
        track.mediaDuration = t;
    }

    static void CheckCount(uint count, string box)
    {
        if (count > MaxSamples) throw new VideoFormatException($"'{box}' claims {count} samples, more than {MaxSamples} are not played");
    }

    /// <summary>
    /// Reads the chunk table of 'stco' or 'co64'. The count is checked against the box before the
    /// array is allocated.
    /// </summary>
    long[] ReadOffsets(ReadOnlySpan<byte> s, Box b, int width)
    {
        Need(b, 8);
        uint count = BinaryPrimitives.ReadUInt32BigEndian(s[(b.Body + 4)..]);
        if ((long)count * width > b.BodyLength - 8) throw new VideoFormatException($"'{b.Type}' claims {count} chunks but holds {(b.BodyLength - 8) / width}");
        var list = new long[count];
        for (int i = 0; i < count; i++)
        {
            int at = b.Body + 8 + i * width;
            ulong v = width == 4 ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : BinaryPrimitives.ReadUInt64BigEndian(s[at..]);
            // Compared as unsigned so that a 64-bit value above long.MaxValue is refused too,
            // before the cast could make it negative.
            if (v > (ulong)_file.Length) throw new VideoFormatException($"chunk {i + 1} starts at byte {v}, past the end of the file ({_file.Length} bytes)");
            list[i] = (long)v;
        }
        return list;
    }
}
