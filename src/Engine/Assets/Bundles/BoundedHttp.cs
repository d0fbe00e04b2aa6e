namespace Vantor.Engine;

/// <summary>
/// Cancels a request when no byte arrived for a while: armed before the request and re-armed before every read,
/// so a server that accepts and then stops sending (before or in the middle of the body) fails after the idle
/// time instead of never.
/// </summary>
public sealed class IdleTimer : IDisposable
{
    readonly CancellationTokenSource _cts = new();
    readonly TimeSpan _idle;

    public IdleTimer(TimeSpan idle)
    {
        _idle = idle;
        Arm();
    }

    public CancellationToken Token => _cts.Token;

    public bool Fired => _cts.IsCancellationRequested;

    public void Arm()
    {
        if (_idle > TimeSpan.Zero && _idle != Timeout.InfiniteTimeSpan) _cts.CancelAfter(_idle);
    }

    /// <summary>The error a request cancelled by this timer reports.</summary>
    public IOException Stalled(string url) => new($"no data from {url} for {_idle.TotalSeconds:0.###} s");

    public void Dispose() => _cts.Dispose();
}

/// <summary>GET requests of the update path that are bounded in time (idle reads) and in size.</summary>
public static class BoundedHttp
{
    /// <summary>
    /// The whole body of <paramref name="url"/>, refused (InvalidDataException) when it is, or announces that it
    /// is, longer than <paramref name="cap"/> bytes; a status of 400 or more is an HttpRequestException and a
    /// stall an IOException.
    /// </summary>
    public static async Task<byte[]> GetBytesAsync(HttpClient http, string url, long cap, TimeSpan idle)
    {
        using var timer = new IdleTimer(idle);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > cap)
                throw new InvalidDataException($"{url} is {response.Content.Headers.ContentLength} bytes, more than the {cap} allowed");
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                timer.Arm();
                int n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (into.Length + n > cap) throw new InvalidDataException($"{url} is more than the {cap} bytes allowed");
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }
        catch (OperationCanceledException) when (timer.Fired)
        {
            throw timer.Stalled(url);
        }
    }

    /// <summary>Whether a download address can be requested at all: absolute http or https.</summary>
    public static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>Writing into the download folder failed (disk full, read-only, no permission); the message names the folder and the reason.</summary>
public sealed class DownloadFolderException(string folder, Exception inner, string? file = null)
    : IOException($"cannot write {(file is null ? "" : file + " ")}to {folder}: {Reason(inner)}", inner)
{
    public string Folder { get; } = folder;

    // The system's reason without the file path it appends (" : '/path'"), which the folder already says.
    static string Reason(Exception e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}
