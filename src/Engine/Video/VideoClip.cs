namespace Vantor.Engine;

/// <summary>A movie file's bytes; a <see cref="VideoPlayer"/> reads and decodes them when it prepares.</summary>
public sealed class VideoClip(string path, byte[] data)
{
    public string originalPath { get; } = path;
    public string name { get; set; } = System.IO.Path.GetFileNameWithoutExtension(path);
    public byte[] data { get; } = data;
    public override string ToString() => $"VideoClip '{originalPath}' ({data.Length} bytes)";
}

/// <summary>
/// Turns one coded video frame into pixels. The engine has none of its own: the desktop backend installs
/// one (<see cref="VideoPlayer.frameDecoder"/>). Called on worker threads, one call at a time per player.
/// </summary>
public interface IVideoFrameDecoder
{
    /// <summary>The sample entry codes it decodes ("jpeg", "mjpa" …).</summary>
    bool Decodes(string codec);

    /// <summary>
    /// Decodes <paramref name="data"/> into <paramref name="into"/>, rows from the top, exactly
    /// <paramref name="width"/> × <paramref name="height"/>; throws <see cref="VideoFormatException"/>
    /// (or any exception) with the reason when it cannot.
    /// </summary>
    void Decode(ReadOnlySpan<byte> data, int width, int height, Span<Color32> into);
}

/// <summary>".mp4", ".mov" and ".m4v" files as video clips (the bytes are read when a player prepares).</summary>
public sealed class VideoClipAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(VideoClip);
    public override IReadOnlyList<string> Extensions { get; } = [".mp4", ".mov", ".m4v"];
    public override object Load(AssetLoadContext context) => new VideoClip(context.Path, context.Data);
}
