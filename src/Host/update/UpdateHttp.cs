namespace Vantor;

/// <summary>The version request's outcome: the error text is null on success.</summary>
public readonly record struct HttpText(string? Error, string Body);

/// <summary>
/// Plain GET requests of the update path. An HTTP error status is a failure whose text is the status line;
/// the version file is small, so a larger answer is refused.
/// </summary>
public class UpdateHttp
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = 4 << 20,
    };

    public virtual async Task<HttpText> GetAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return new HttpText("Cannot connect to destination host (no http address: \"" + url + "\")", "");
        try
        {
            using var response = await Client.GetAsync(uri).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return new HttpText($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), body);
            return new HttpText(null, body);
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
