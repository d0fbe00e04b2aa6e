/*
 * Builds a PNG in memory once, then times only its decoding. Setup makes the pixel rows, filters
 * and compresses them, and has Chunk frame the pieces in the order the format requires. The random
 * seed is fixed, so each run decodes the same image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>Decoding a 512×512 RGBA PNG (Paeth-filtered gradient with noise) into a texture.</summary>
[MemoryDiagnoser]
public class AssetsPngBench
{
    byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        const int size = 512;
        var rnd = new Random(5);
        var raw = new MemoryStream();
        // Starts as zeros, the row the filter assumes above the first; the swap below then keeps
        // the last unfiltered row here.
        var prev = new byte[size * 4];
        var row = new byte[size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int i = 0; i < row.Length; i++) row[i] = (byte)(i / 4 + y + rnd.Next(4));
            raw.WriteByte(4);
            for (int i = 0; i < row.Length; i++)
            {
                // Left, above and above-left bytes of the same channel, four bytes to a pixel,
                // with 0 outside the image.
                int a = i >= 4 ? row[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Ties go to a, then b, as in the decoder's predictor. With a=10, b=12, c=11, p is
                // 11 and c is chosen.
                raw.WriteByte((byte)(row[i] - (pa <= pb && pa <= pc ? a : pb <= pc ? b : c)));
            }
            (prev, row) = (row, prev);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8;
        ihdr[9] = 6;
        _png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    static byte[] Chunk(string type, byte[] data)
    {
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, buf.AsSpan(4));
        data.CopyTo(buf, 8);
        uint c = 0xFFFFFFFF;
        // The CRC covers the type and data but not the length field.
        foreach (var b in buf.AsSpan(4, 4 + data.Length))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), ~c);
        return buf;
    }

    [Benchmark]
    public int Decode512Rgba() => PngDecoder.DecodeTexture(_png).width;
}
