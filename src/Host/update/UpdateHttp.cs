using Vantor.Engine;

namespace Vantor;

/// <summary>The version request's outcome: the error text is null on success.</summary>
public readonly record struct HttpText(string? Error, string Body);

/// <summary>
/// Plain GET requests of the update path. An HTTP error status is a failure whose text is the status line;
/// the version file is small, so a larger answer is refused. A connection that does not open within the
/// connect timeout, or an answer that sends nothing for the idle timeout, fails.
/// </summary>
public class UpdateHttp
{
    /// <summary>The largest version file read.</summary>
    public const long MaxBytes = 4 << 20;

    readonly TimeSpan? _connect, _idle;
    HttpClient? _client;
    TimeSpan _idleInUse;

    /// <summary>Timeouts from the deployment settings, read at the first request.</summary>
    public UpdateHttp() { }

    public UpdateHttp(TimeSpan connectTimeout, TimeSpan idleTimeout)
    {
        _connect = connectTimeout;
        _idle = idleTimeout;
    }

    HttpClient Client()
    {
        if (_client is not null) return _client;
        var settings = _connect is null || _idle is null ? DeploymentSettings.Current : null;
        var connect = _connect ?? TimeSpan.FromSeconds(settings!.UpdateConnectTimeoutSeconds);
        _idleInUse = _idle ?? TimeSpan.FromSeconds(settings!.UpdateIdleTimeoutSeconds);
        return _client = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = connect,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public virtual async Task<HttpText> GetAsync(string url)
    {
        if (!BoundedHttp.IsHttpUrl(url))
            return new HttpText("Cannot connect to destination host (no http address: \"" + url + "\")", "");
        var client = Client();
        using var timer = new IdleTimer(_idleInUse);
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return new HttpText($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), "");
            if (response.Content.Headers.ContentLength > MaxBytes)
                return new HttpText($"the answer is {response.Content.Headers.ContentLength} bytes, more than the {MaxBytes} a version file may have", "");
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                timer.Arm();
                int n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (into.Length + n > MaxBytes) return new HttpText($"the answer is more than the {MaxBytes} bytes a version file may have", "");
                into.Write(buffer, 0, n);
            }
            var bytes = into.GetBuffer().AsSpan(0, (int)into.Length);
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return new HttpText(null, System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (OperationCanceledException) when (timer.Fired)
        {
            return new HttpText("Request timeout", "");
        }
        catch (Exception e)
        {
            return new HttpText(e switch
            {
                TaskCanceledException => "Request timeout",
                HttpRequestException { InnerException: { } inner } => inner.Message,
                _ => e.Message,
            }, "");
        }
    }
}
