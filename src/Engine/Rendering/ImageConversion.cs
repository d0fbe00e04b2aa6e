using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantor.Engine;

/// <summary>PNG in and out of textures (the PNG reader is <see cref="PngDecoder"/>).</summary>
public static class ImageConversion
{
    /// <summary>
    /// The texture as an 8-bit RGBA PNG, top row first as PNG files are. Rows are "up"-filtered, which
    /// suits screenshots and flat UI art.
    /// </summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var px = texture.pixels;
        var raw = new byte[(w * 4 + 1) * h];
        var row = new byte[w * 4];
        var above = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            var src = px.Slice((h - 1 - y) * w, w);
            for (int x = 0; x < w; x++)
            {
                var c = src[x];
                int i = x * 4;
                row[i] = c.r; row[i + 1] = c.g; row[i + 2] = c.b; row[i + 3] = c.a;
            }
            int o = y * (w * 4 + 1);
            raw[o] = 2; // filter: up
            for (int i = 0; i < row.Length; i++) raw[o + 1 + i] = (byte)(row[i] - above[i]);
            (row, above) = (above, row);
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = header[11] = header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Replaces the texture's size and pixels with the PNG's; false (texture untouched) when the data is not a PNG it can read.</summary>
    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data)
    {
        Color32[] pixels;
        int w, h;
        try { pixels = PngDecoder.Decode(data, out w, out h); }
        catch (InvalidDataException e)
        {
            Log.Warning($"LoadImage into {texture}: {e.Message}");
            return false;
        }
        if (texture.width != w || texture.height != h) texture.Reinitialize(w, h);
        var dst = texture.pixels;
        for (int y = 0; y < h; y++) pixels.AsSpan(y * w, w).CopyTo(dst.Slice((h - 1 - y) * w, w));
        texture.Apply();
        return true;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data));
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
