namespace Vantor.Engine;

/// <summary>The CRC-32 of zlib and PNG chunks (reflected polynomial 0xEDB88320), computed in steps.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    public const uint Start = 0xFFFFFFFFu;

    /// <summary>Continues <paramref name="crc"/> (begin with <see cref="Start"/>) over <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
