using System.Text;

namespace Vantor.Engine;

/// <summary>A file's raw bytes, with its UTF-8 text decoded on first use (a leading byte-order mark is dropped).</summary>
public sealed class TextAsset
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The file name without folder and extension.</summary>
    public readonly string name;

    public readonly byte[] bytes;

    public string text => _text ??= Decode(bytes);

    static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
