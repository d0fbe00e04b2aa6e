using System.Text;

namespace Vantor.Engine.Networking;

/// <summary>
/// Receives a response body for a <see cref="WebRequest"/>. The request feeds it on a worker thread; what it
/// made (<see cref="data"/>, <see cref="text"/>, a file, a texture) is read on the main thread once the request
/// is done. A handler that cannot take the body (too large, a file it cannot write, an image it cannot decode)
/// fails the request with <see cref="error"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    volatile bool _done;

    /// <summary>True once the whole body was taken.</summary>
    public bool isDone => _done;

    /// <summary>Why the handler failed, or null.</summary>
    public string? error { get; protected set; }

    /// <summary>The body's bytes; null for handlers that keep no copy.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null without <see cref="data"/>.</summary>
    public virtual string? text
    {
        get
        {
            var d = data;
            if (d is null) return null;
            var s = d.AsSpan();
            if (s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) s = s[3..];
            return Encoding.UTF8.GetString(s);
        }
    }

    /// <summary>The body's announced length, before any data (−1 when unknown).</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>One piece of the body, in order; false stops the download with <see cref="error"/>.</summary>
    protected internal abstract bool ReceiveData(ReadOnlySpan<byte> piece);

    /// <summary>The body ended; false fails the request with <see cref="error"/>.</summary>
    protected internal virtual bool CompleteContent() => true;

    /// <summary>The request failed or was aborted after the handler had data: drop what is partial.</summary>
    protected internal virtual void Discard() { }

    internal void MarkDone() => _done = true;

    public virtual void Dispose() { }
}

/// <summary>Keeps the body in memory, at most <see cref="WebRequest.maxResponseBytes"/> of the request.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    MemoryStream? _body = new();
    byte[]? _data;

    public override byte[]? data => isDone ? Body() : null;

    /// <summary>What was received so far (all of it once the body ended).</summary>
    protected byte[] Body() => _data ??= _body?.ToArray() ?? [];

    protected internal override void ReceiveContentLength(long length)
    {
        if (length > 0 && length <= 16 << 20) _body!.Capacity = (int)length;
    }

    protected internal override bool ReceiveData(ReadOnlySpan<byte> piece)
    {
        _body!.Write(piece);
        return true;
    }

    protected internal override void Discard()
    {
        _body = new MemoryStream();
        _data = null;
    }

    /// <summary>The text of a finished request's buffer handler (null for other handlers).</summary>
    public static string? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerBuffer)?.text;
}

/// <summary>
/// Writes the body into a file inside the application's data folder; the file appears only when the body
/// is complete (it is written beside it first), so a failed download never leaves a partial file in its place.
/// A path that leaves the data folder (absolute elsewhere, "..", or through a symbolic link) is refused.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    readonly string _part;
    FileStream? _stream;

    /// <param name="path">Relative to the data folder, or absolute inside it.</param>
    public DownloadHandlerFile(string path) : this(path, append: false) { }

    public DownloadHandlerFile(string path, bool append)
    {
        this.path = ResolveInside(AppFolders.PersistentDataPath, path);
        this.append = append;
        _part = this.path + ".part";
    }

    /// <summary>The full path of the file.</summary>
    public string path { get; }
    public bool append { get; }
    /// <summary>Delete the file (not only the partial body) when the request fails or is aborted.</summary>
    public bool removeFileOnAbort;

    /// <summary>The file is not read back into memory.</summary>
    public override byte[]? data => null;
    public override string? text => null;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> piece)
    {
        try
        {
            if (_stream is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // the folder may have changed since the handler was made: check it again before writing
                ResolveInside(AppFolders.PersistentDataPath, path);
                if (append && File.Exists(path)) File.Copy(path, _part, overwrite: true);
                _stream = new FileStream(_part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
            }
            _stream.Write(piece);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
    }

    protected internal override bool CompleteContent()
    {
        try
        {
            if (_stream is null) // an empty body still makes the file
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                ResolveInside(AppFolders.PersistentDataPath, path);
                if (!(append && File.Exists(path))) File.WriteAllBytes(_part, []);
                else File.Copy(path, _part, overwrite: true);
            }
            else
            {
                _stream.Dispose();
                _stream = null;
            }
            File.Move(_part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"cannot write {path}: {e.Message}";
            Discard();
            return false;
        }
    }

    protected internal override void Discard()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            File.Delete(_part);
            if (removeFileOnAbort) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override void Dispose() => _stream?.Dispose();

    /// <summary>
    /// <paramref name="path"/> made absolute against <paramref name="folder"/>, refused (ArgumentException)
    /// unless it stays below the folder once every symbolic link of its existing part is followed.
    /// </summary>
    public static string ResolveInside(string folder, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no file path given");
        if (path.Contains('\0')) throw new ArgumentException("the file path holds a NUL character");
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' is outside the data folder; downloads are written only inside it");
        var realRoot = Real(root);
        var real = Real(full);
        if (!real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' leads outside the data folder through a link; downloads are written only inside it");
        return full;
    }

    /// <summary>The path with the links of its existing components followed; missing components are kept as they are.</summary>
    static string Real(string full)
    {
        var current = Path.GetPathRoot(full) ?? "/";
        var queue = new Queue<string>(full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        int hops = 0;
        while (queue.Count > 0)
        {
            var part = queue.Dequeue();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current.TrimEnd(Path.DirectorySeparatorChar)) ?? current; continue; }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is { } target)
            {
                if (++hops > 40) throw new ArgumentException("too many symbolic links");
                var rest = queue.ToArray();
                queue.Clear();
                var restart = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                current = Path.GetPathRoot(restart) ?? "/";
                foreach (var p in restart[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(p);
                foreach (var p in rest) queue.Enqueue(p);
                continue;
            }
            current = next;
        }
        return current;
    }
}

/// <summary>Decodes a PNG body into a texture (on the request's worker).</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    Texture2D? _texture;

    public DownloadHandlerTexture() { }

    /// <summary>Kept for the engine's signature: textures are always readable here.</summary>
    public DownloadHandlerTexture(bool readable) => this.readable = readable;

    public bool readable { get; } = true;

    /// <summary>The decoded texture once the request is done; null when it failed.</summary>
    public Texture2D? texture => isDone ? _texture : null;

    protected internal override bool CompleteContent()
    {
        var bytes = Body();
        try
        {
            _texture = PngDecoder.DecodeTexture(bytes, "downloaded");
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or IndexOutOfRangeException or OverflowException)
        {
            error = "the downloaded image cannot be decoded: " + e.Message;
            return false;
        }
    }

    /// <summary>The texture of a finished request's texture handler (null for other handlers or failures).</summary>
    public new static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;
}

/// <summary>A request body from bytes, with an optional content type.</summary>
public class UploadHandler : IDisposable
{
    public byte[] data { get; protected init; } = [];
    /// <summary>The Content-Type sent, unless the request sets its own header.</summary>
    public string? contentType { get; set; }
    public float progress { get; internal set; }
    public virtual void Dispose() { }
}

public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[]? data) => this.data = data ?? [];
}
