/*
 * Checks PngDecoder in two ways: against stored PNG fixtures whose pixels are also kept in netpbm
 * files, and against PNG streams assembled in memory. For the second kind, FilterRows and Zlib
 * make the image data, Ihdr and Chunk wrap bytes with length, type and CRC, and Png joins the
 * chunks behind the signature. The helpers don't check what they are given, so a test can plant
 * one precise fault. Decoded pixels are compared by the flat index y * w + x, top row first.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantor.Engine.Tests.Assets;

public class PngDecoderTests
{
    /// <summary>
    /// Each row names a PNG, the netpbm file holding its colours, and a separate alpha file, or
    /// null where the image has none. Several encodings share one source, so interlaced and plain
    /// variants must decode to the same pixels.
    /// </summary>
    public static TheoryData<string, string, string?> DebianFiles => new()
    {
        { "rgb.png", "rgb.ppm", null },
        { "rgb-direct.png", "rgb.ppm", null },
        { "rgba-direct.png", "rgb.ppm", "alpha.pgm" },
        { "rgba-interlaced.png", "rgb.ppm", "alpha.pgm" },
        { "rgba.png", "rgb.ppm", "alpha.pgm" },
        { "big.png", "big.ppm", null },
        { "big-interlaced.png", "big.ppm", null },
        { "grey.png", "grey.pgm", null },
        { "grey-direct.png", "grey.pgm", null },
        { "grey16.png", "grey16.pgm", null },
        { "bits.png", "bits.pbm", null },
        { "rgb16.png", "rgb16.ppm", null },
        { "greyalpha.png", "grey5.pgm", "alpha.pgm" },
        { "pal.png", "pal.ppm", null },
    };

    [Theory]
    [MemberData(nameof(DebianFiles))]
    public void DecodesFilesWrittenByNetpbm(string png, string source, string? alpha)
    {
        var expected = Fixtures.Pnm(source, out int w, out int h, alpha);
        var actual = PngDecoder.Decode(Fixtures.Bytes(png), out int aw, out int ah);
        Assert.Equal((w, h), (aw, ah));
        // The flat index turns into a position for the message: with w = 10, index 23 is column 3
        // of row 2.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == actual[i], $"{png} pixel ({i % w}, {i / w}): expected {expected[i]}, got {actual[i]}");
    }

    [Theory]
    [InlineData("pal-trns.png", "pal.ppm")]
    [InlineData("rgb-trns.png", "rgb.ppm")]
    public void TransparentColourBecomesAlphaZero(string png, string source)
    {
        var expected = Fixtures.Pnm(source, out _, out _);
        var actual = PngDecoder.Decode(Fixtures.Bytes(png), out _, out _);
        int transparent = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            // Pure red is the colour both fixtures mark as transparent. Only its alpha becomes 0;
            // the red channel must stay 255.
            bool red = e.r == 255 && e.g == 0 && e.b == 0;
            Assert.Equal(new Color32(e.r, e.g, e.b, red ? (byte)0 : (byte)255), actual[i]);
            if (red) transparent++;
        }
        // Without a red pixel in the source the loop would check opaque pixels alone and prove
        // nothing about transparency.
        Assert.True(transparent > 0);
    }

    [Fact]
    public void TextureRowsRunBottomToTop()
    {
        var file = Fixtures.Pnm("rgb.ppm", out int w, out int h);
        var tex = PngDecoder.DecodeTexture(Fixtures.Bytes("rgb-direct.png"), "rgb");
        Assert.Equal((w, h, "rgb"), (tex.width, tex.height, tex.name));
        // The decoded array starts with the top row, while GetPixel counts y from the bottom, so
        // file row r is found at y = h - 1 - r.
        Assert.Equal(file[0], tex.GetPixel(0, h - 1));           // top-left of the file
        Assert.Equal(file[(h - 1) * w + 4], tex.GetPixel(4, 0)); // bottom-right of the file
        Assert.True(tex.isDirty);
    }

    // Hand-built files: every row filter, sub-byte grey, and the faults a decoder must name.

    static byte[] Chunk(string type, ReadOnlySpan<byte> data, bool breakCrc = false)
    {
        // The 12 extra bytes are 4 for the length, 4 for the type and 4 for the CRC.
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, buf.AsSpan(4));
        data.CopyTo(buf.AsSpan(8));
        // The CRC covers type and data but not the length field, hence the start at offset 4.
        uint crc = Crc32(buf.AsSpan(4, 4 + data.Length));
        // Flipping one bit guarantees a wrong checksum while the rest of the chunk stays valid.
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), breakCrc ? crc ^ 1 : crc);
        return buf;
    }

    /// <summary>
    /// Bit-by-bit CRC-32 in its reflected form: the register starts as all ones, shifts right, and
    /// is inverted at the end. Leaving out either inversion gives checksums that differ from PNG's.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    static byte[] Ihdr(int w, int h, int depth, int type, int interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = (byte)depth;
        d[9] = (byte)type;
        d[12] = (byte)interlace;
        return Chunk("IHDR", d);
    }

    static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before ToArray, because its final block and
        // checksum are written on dispose; leaveOpen keeps ms usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    static byte[] Png(params byte[][] chunks) => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. chunks.SelectMany(c => c)];

    /// <summary>Filters RGBA rows with the given filter per row (the encoder side of the five PNG filters).</summary>
    static byte[] FilterRows(byte[][] rows, int[] filters, int bpp)
    {
        var outp = new List<byte>();
        // PNG treats the row above the first one as zeros, which a new array already is.
        var prev = new byte[rows[0].Length];
        for (int y = 0; y < rows.Length; y++)
        {
            var cur = rows[y];
            outp.Add((byte)filters[y]);
            for (int i = 0; i < cur.Length; i++)
            {
                // a is the same channel of the pixel to the left, b the byte above, c the one
                // above left; a and c count as 0 in the first pixel.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = filters[y] switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The difference wraps modulo 256: 3 - 5 is stored as 254, and the decoder's 254 +
                // 5 wraps back to 3.
                outp.Add((byte)(cur[i] - pred));
            }
            // Prediction uses the raw row, not its filtered bytes, since the decoder has restored
            // that row by then.
            prev = cur;
        }
        return [.. outp];
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c; ties go to a, then b. For a = 10, b =
    /// 20, c = 15 the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    [Fact]
    public void EveryRowFilterIsUndone()
    {
        const int w = 6, h = 10;
        var rnd = new Random(3);
        var rows = new byte[h][];
        for (int y = 0; y < h; y++) { rows[y] = new byte[w * 4]; rnd.NextBytes(rows[y]); }
        // One entry per row, so the length must equal h. Filters 1 to 4 each occur twice, always
        // with a real row above them.
        int[] filters = [0, 1, 2, 3, 4, 4, 3, 2, 1, 0];
        var png = Png(Ihdr(w, h, 8, 6), Chunk("IDAT", Zlib(FilterRows(rows, filters, 4))), Chunk("IEND", []));
        var px = PngDecoder.Decode(png, out _, out _);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var r = rows[y];
                Assert.Equal(new Color32(r[x * 4], r[x * 4 + 1], r[x * 4 + 2], r[x * 4 + 3]), px[y * w + x]);
            }
    }

    [Fact]
    public void TwoBitGreyWithDataSplitOverSeveralIdatChunks()
    {
        // 5 pixels of 2 bits: values 0,1,2,3,1 → bytes 0b00011011, 0b01000000
        var z = Zlib([0, 0b0001_1011, 0b0100_0000]);
        // The cut after 3 bytes falls inside the zlib stream, so the pieces must be joined before
        // inflating, and the text chunk between them skipped.
        var png = Png(Ihdr(5, 1, 2, 0), Chunk("IDAT", z.AsSpan(0, 3)), Chunk("tEXt", "a\0b"u8), Chunk("IDAT", z.AsSpan(3)), Chunk("IEND", []));
        var px = PngDecoder.Decode(png, out _, out _);
        // Two-bit samples scale by 255 / 3 = 85, so 2 becomes 170. The last 6 bits of the second
        // byte are padding.
        Assert.Equal([0, 85, 170, 255, 85], px.Select(p => (int)p.r));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // Filter byte 0 plus one RGB pixel: exactly enough for a 1 x 1 image. The 2 x 2 case needs
        // 2 * (1 + 6) = 14 bytes and so finds these 4 too short.
        var idat = Chunk("IDAT", Zlib([0, 1, 2, 3]));
        var end = Chunk("IEND", []);
        var good = Png(Ihdr(1, 1, 8, 2), idat, end);
        // Each key is a fragment the error message must contain. Cutting 6 bytes from the good
        // file, for instance, leaves half of the 12-byte IEND chunk.
        return new()
        {
            { "bad signature", [.. good.Take(7), 0, .. good.Skip(8)] },
            { "CRC mismatch in chunk IDAT", Png(Ihdr(1, 1, 8, 2), Chunk("IDAT", Zlib([0, 1, 2, 3]), breakCrc: true), end) },
            { "truncated", good[..^6] },
            { "no IEND", Png(Ihdr(1, 1, 8, 2), idat) },
            { "first chunk is not IHDR", Png(idat, Ihdr(1, 1, 8, 2), end) },
            { "invalid bit depth 16 for colour type 3", Png(Ihdr(1, 1, 16, 3), idat, end) },
            { "palette image without PLTE", Png(Ihdr(1, 1, 8, 3), Chunk("IDAT", Zlib([0, 0])), end) },
            { "palette index 5 out of range", Png(Ihdr(1, 1, 8, 3), Chunk("PLTE", [1, 2, 3]), Chunk("IDAT", Zlib([0, 5])), end) },
            { "image data too short", Png(Ihdr(2, 2, 8, 2), idat, end) },
            { "unknown row filter 9", Png(Ihdr(1, 1, 8, 2), Chunk("IDAT", Zlib([9, 1, 2, 3])), end) },
            { "unknown critical chunk ZZZZ", Png(Ihdr(1, 1, 8, 2), Chunk("ZZZZ", []), idat, end) },
            { "image too large", Png(Ihdr(20000, 1, 8, 2), idat, end) },
            { "corrupt compressed image data", Png(Ihdr(1, 1, 8, 2), Chunk("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF]), end) },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesFailWithAClearMessage(string fault, byte[] png)
    {
        // Throws accepts this exact exception type only, so an index or zlib error leaking out of
        // the decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, out _, out _));
        Assert.StartsWith("PNG: ", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
