/*
 * Turns PNG bytes held in memory into RGBA pixels, or into a texture with its rows flipped. Decode
 * walks the chunks in order, checks each CRC, gathers the IDAT data into one stream and keeps the
 * palette and transparency for later. Inflate then expands that stream to a size worked out
 * beforehand from the header. Each row is unfiltered against the row before it and handed to
 * Expander, which writes the pixels. Passes and RowBytes serve both the size sum and the row walk,
 * so the two must stay in step or the offsets drift.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantor.Engine;

/// <summary>
/// A PNG reader: every standard colour type and bit depth (grey 1/2/4/8/16, RGB 8/16, palette 1/2/4/8, grey with
/// alpha 8/16, RGBA 8/16), tRNS transparency, Adam7 interlacing and chunk CRC checks. Sixteen-bit samples keep
/// their high byte; gamma and colour-space chunks are ignored. Bad files raise InvalidDataException naming the fault.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger images are refused rather than allocated.</summary>
    public const int MaxDimension = 16384;
    /// <summary>
    /// A second limit beside the side length: 8192x8192 just fits, while 16384x16384 passes the
    /// side check and fails here. It also keeps width * height within an int.
    /// </summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];


    /// <summary>Decodes to RGBA pixels in file order: rows top to bottom.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw Bad("not a PNG file (bad signature)");

        int pos = 8;
        bool sawHeader = false, sawEnd = false;
        int bitDepth = 0, colorType = 0, interlace = 0;
        width = height = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        // One zlib stream may be cut at any byte across several IDAT chunks, so they are joined
        // before anything is inflated.
        using var idat = new MemoryStream();

        while (pos < png.Length)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC at four bytes each, with no
            // data.
            if (png.Length - pos < 12) throw Bad("truncated chunk header");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The first test makes the casts to int below valid; the second keeps the data and its
            // CRC inside the input, so the slices can't overrun.
            if (length > int.MaxValue || length > png.Length - pos - 12) throw Bad("truncated chunk");
            // The CRC covers the type and the data but not the length, hence one slice over both.
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.Of(typeAndData) != crc) throw Bad($"CRC mismatch in chunk {type}");
            pos += 12 + (int)length;

            if (!sawHeader && type != "IHDR") throw Bad("first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (sawHeader) throw Bad("two IHDR chunks");
                    if (data.Length != 13) throw Bad("IHDR has the wrong length");
                    sawHeader = true;
                    uint w = BinaryPrimitives.ReadUInt32BigEndian(data);
                    uint h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    if (w == 0 || h == 0) throw Bad("zero width or height");
                    // The product is taken as a long, since two large header values would overflow
                    // 32 bits.
                    if (w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels) throw Bad($"image too large ({w}x{h})");
                    width = (int)w;
                    height = (int)h;
                    if (data[10] != 0 || data[11] != 0) throw Bad("unknown compression or filter method");
                    if (interlace > 1) throw Bad("unknown interlace method " + interlace);
                    if (!ValidDepth(colorType, bitDepth)) throw Bad($"invalid bit depth {bitDepth} for colour type {colorType}");
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768) throw Bad("bad PLTE length");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    trns = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; unknown critical ones may not.
                    if ((type[0] & 0x20) == 0) throw Bad("unknown critical chunk " + type);
                    break;
            }
            // Whatever follows IEND is ignored.
            if (sawEnd) break;
        }
        if (!sawHeader) throw Bad("no IHDR chunk");
        if (!sawEnd) throw Bad("no IEND chunk (truncated file)");
        if (idat.Length == 0) throw Bad("no image data");
        if (colorType == 3 && palette is null) throw Bad("palette image without PLTE");

        // A palette pixel is a single index, so type 3 has one channel. ValidDepth has already
        // limited the default case to type 6.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Filters work on whole bytes: 16-bit RGBA looks 8 bytes back, while 1-bit grey gives 1 /
        // 8 = 0 and is raised to 1.
        int filterBpp = System.Math.Max(1, bitsPerPixel / 8);

        // Each row carries one filter byte before its samples: 10x10 RGB at 8 bits needs 10 * (1 +
        // 30) = 310 bytes. An empty pass stores nothing, not even filter bytes.
        long expected = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
            if (pw > 0 && ph > 0) expected += (long)ph * (1 + RowBytes(pw, bitsPerPixel));
        var raw = Inflate(idat, expected);

        var pixels = new Color32[width * height];
        var ctx = new Expander(colorType, bitDepth, palette, trns);
        int offset = 0;
        int pass = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
        {
            if (pw > 0 && ph > 0)
            {
                int rowBytes = RowBytes(pw, bitsPerPixel);
                // Starts as zeros for every pass, because the first row of a pass has no row above
                // and the filters count that as zero.
                var prev = new byte[rowBytes];
                var cur = new byte[rowBytes];
                for (int y = 0; y < ph; y++)
                {
                    byte filter = raw[offset];
                    raw.AsSpan(offset + 1, rowBytes).CopyTo(cur);
                    offset += 1 + rowBytes;
                    // Must run before the row is expanded; the restored bytes then serve as the
                    // previous row after the swap.
                    Unfilter(filter, cur, prev, filterBpp);
                    if (interlace == 0)
                    {
                        ctx.Row(cur, pw, pixels.AsSpan(y * width, width), 1);
                    }
                    else
                    {
                        // Pixel x of pass row y lands at column x0 + x * dx: in the second pass
                        // (4, 0, 8, 8), pixel 1 of row 1 goes to column 12, row 8.
                        var (x0, y0, dx, dy) = Adam7[pass];
                        int ty = y0 + y * dy;
                        ctx.Row(cur, pw, pixels.AsSpan(ty * width + x0), dx);
                    }
                    (prev, cur) = (cur, prev);
                }
            }
            // Counted for empty passes too, so that it keeps matching the Adam7 entry.
            pass++;
        }
        return pixels;
    }

    /// <summary>Decodes into a texture (rows bottom to top, as textures hold them).</summary>
    public static Texture2D DecodeTexture(ReadOnlySpan<byte> png, string name = "")
    {
        var pixels = Decode(png, out int w, out int h);
        var tex = new Texture2D(w, h) { name = name };
        var dst = tex.pixels;
        for (int y = 0; y < h; y++)
            pixels.AsSpan(y * w, w).CopyTo(dst.Slice((h - 1 - y) * w, w));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The passes in stored order, each with its first pixel and its spacing. In an 8x8 block they
    /// cover 1 + 1 + 2 + 4 + 8 + 16 + 32 = 64 pixels, each once.
    /// </summary>
    static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Gives the size of each pass, rounded up: for the second pass a width of 5 gives (5 - 4 + 7)
    /// / 8 = 1 and a width of 4 gives 0. Empty passes are still returned, and callers skip them.
    /// </summary>
    static IEnumerable<(int W, int H)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0)
        {
            yield return (width, height);
            yield break;
        }
        foreach (var (x0, y0, dx, dy) in Adam7)
            yield return ((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy);
    }

    /// <summary>
    /// Rows are padded to a whole byte: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
    /// </summary>
    static int RowBytes(int w, int bitsPerPixel) => (int)(((long)w * bitsPerPixel + 7) / 8);

    /// <summary>
    /// Later code leans on this table: depths below 8 occur only with one channel, which Sample's
    /// bit unpacking needs.
    /// </summary>
    static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Fills exactly the expected number of bytes; fewer is an error, and decompressed data beyond
    /// that is left unread.
    /// </summary>
    static byte[] Inflate(MemoryStream idat, long expected)
    {
        if (expected > int.MaxValue) throw Bad("image too large");
        var result = new byte[expected];
        // Writing the chunks left the position at the end, where there would be nothing to read.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            int n = 0;
            while (n < result.Length)
            {
                // A read may return less than asked for, so only 0 means the end of the stream.
                int r = z.Read(result, n, result.Length - n);
                if (r == 0) break;
                n += r;
            }
            if (n < result.Length) throw Bad($"image data too short ({n} of {expected} bytes)");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("PNG:", StringComparison.Ordinal))
        {
            // The too-short error thrown inside the try already starts with "PNG:", and the filter
            // lets it pass unwrapped.
            throw Bad("corrupt compressed image data: " + e.Message);
        }
        return result;
    }

    /// <summary>
    /// Undoes a row filter in place. The loops must run upwards, because cur[i - bpp] has to be
    /// restored already when it is used; sums wrap at 256, as the format requires.
    /// </summary>
    static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = cur.Length;
        int head = System.Math.Min(bpp, n);
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) cur[i] += prev[i];
                break;
            case 3:
                for (int i = 0; i < head; i++) cur[i] += (byte)(prev[i] >> 1);
                // The sum is an int, so 200 + 100 halves to 150 instead of wrapping first.
                for (int i = bpp; i < n; i++) cur[i] += (byte)((cur[i - bpp] + prev[i]) >> 1);
                break;
            case 4:
                // With no left neighbour the predictor is the byte above.
                for (int i = 0; i < head; i++) cur[i] += prev[i];
                for (int i = bpp; i < n; i++)
                {
                    int a = cur[i - bpp], b = prev[i], c = prev[i - bpp];
                    // Distances of a + b - c from a, b and c. pc needs the signed pa and pb, so it
                    // comes before the absolute values are taken. With a = 10, b = 20, c = 15 they
                    // end as 5, 5 and 0, which picks c.
                    int pa = b - c, pb = a - c, pc = pa + pb;
                    // The shift gives -1 for a negative number and 0 otherwise, so this is the
                    // absolute value: -5 becomes 4 + 1 = 5.
                    pa = (pa ^ (pa >> 31)) - (pa >> 31);
                    pb = (pb ^ (pb >> 31)) - (pb >> 31);
                    pc = (pc ^ (pc >> 31)) - (pc >> 31);
                    // Branch-free choice (noisy images make the branches unpredictable):
                    // a when pa <= pb and pa <= pc, else b when pb <= pc, else c.
                    int notA = ((pb - pa) | (pc - pa)) >> 31;
                    int bOrC = b ^ ((b ^ c) & ((pc - pb) >> 31));
                    cur[i] += (byte)(a ^ ((a ^ bOrC) & notA));
                }
                break;
            default:
                throw Bad("unknown row filter " + filter);
        }
    }

    /// <summary>Turns one unfiltered row of samples into RGBA pixels.</summary>
    sealed class Expander(int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        /// <summary>
        /// Writes count pixels, step apart, from the start of dst; step is above 1 when an
        /// interlaced pass leaves gaps for later ones.
        /// </summary>
        public void Row(ReadOnlySpan<byte> row, int count, Span<Color32> dst, int step)
        {
            // The common 8-bit RGBA and RGB rows skip the per-sample dispatch.
            if (depth == 8 && colorType == 6)
            {
                for (int x = 0, i = 0; x < count; x++, i += 4)
                    dst[x * step] = new Color32(row[i], row[i + 1], row[i + 2], row[i + 3]);
                return;
            }
            // With a tRNS chunk each pixel must be compared with the transparent colour, so those
            // rows take the slow path.
            if (depth == 8 && colorType == 2 && trns is null)
            {
                for (int x = 0, i = 0; x < count; x++, i += 3)
                    dst[x * step] = new Color32(row[i], row[i + 1], row[i + 2], 255);
                return;
            }
            for (int x = 0; x < count; x++)
                dst[x * step] = Pixel(row, x);
        }

        Color32 Pixel(ReadOnlySpan<byte> row, int x)
        {
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(row, x, 0, 1);
                    // Small depths are stretched to the full range: a 2-bit 2 becomes 2 * 255 / 3
                    // = 170.
                    byte g = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / ((1 << depth) - 1));
                    // Compares the sample as stored, before scaling, so 16-bit values must match
                    // in both bytes.
                    byte a = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == v ? (byte)0 : (byte)255;
                    return new Color32(g, g, g, a);
                }
                case 2:
                {
                    int r = Sample(row, x, 0, 3), g = Sample(row, x, 1, 3), b = Sample(row, x, 2, 3);
                    byte a = trns is { Length: >= 6 }
                        && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
                        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g
                        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b ? (byte)0 : (byte)255;
                    return new Color32(High(r), High(g), High(b), a);
                }
                case 3:
                {
                    int i = Sample(row, x, 0, 1);
                    // The last of the three colour bytes must exist: index 4 needs byte 14, which
                    // a four-colour palette of 12 bytes lacks.
                    if (i * 3 + 2 >= palette!.Length) throw Bad($"palette index {i} out of range");
                    // tRNS may be shorter than the palette; the remaining entries are opaque.
                    byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                    return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                }
                case 4:
                {
                    byte g = High(Sample(row, x, 0, 2));
                    return new Color32(g, g, g, High(Sample(row, x, 1, 2)));
                }
                default:
                    return new Color32(High(Sample(row, x, 0, 4)), High(Sample(row, x, 1, 4)), High(Sample(row, x, 2, 4)), High(Sample(row, x, 3, 4)));
            }
        }

        byte High(int v) => depth == 16 ? (byte)(v >> 8) : (byte)v;

        int Sample(ReadOnlySpan<byte> row, int x, int channel, int channels)
        {
            switch (depth)
            {
                case 8: return row[x * channels + channel];
                case 16: return BinaryPrimitives.ReadUInt16BigEndian(row[((x * channels + channel) * 2)..]);
                default:
                {
                    // Sub-byte samples (one channel only): packed from the high bits down.
                    int bit = x * depth;
                    // For depth 2 and x = 5, bit is 10, so the sample is in byte 1 with a shift of
                    // 8 - 2 - 2 = 4.
                    int shift = 8 - depth - (bit & 7);
                    return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
                }
            }
        }
    }

    /// <summary>
    /// Inflate recognises its own errors by this prefix, so the two must change together.
    /// </summary>
    static InvalidDataException Bad(string message) => new("PNG: " + message);
}
