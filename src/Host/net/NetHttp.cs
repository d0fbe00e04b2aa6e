using System.Text;

namespace Vantor;

/// <summary>The outcome of one HTTP request, in the shape the scripts see: an error text that is
/// null on success, the numeric status (0 when no response arrived) and the response body.</summary>
internal readonly record struct HttpOutcome(long Status, string? Error, string Body);

/// <summary>
/// JSON POST requests of the network layer. One shared client with the platform's standard
/// certificate validation; an HTTP error status counts as a failure, with the status line as its
/// error text.
/// </summary>
internal static class NetHttp
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
        // the scripts exchange small JSON documents; a runaway response must not take the memory
        MaxResponseContentBufferSize = 64 << 20,
    };

    public static async Task<HttpOutcome> PostJsonAsync(string url, string body, string contentType)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // sent exactly as given; the parsed form would add a space after the semicolon
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400)
                return new HttpOutcome(status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), text);
            return new HttpOutcome(status, null, text);
        }
        catch (Exception e)
        {
            return new HttpOutcome(0, ErrorText(e), "");
        }
    }

    static string ErrorText(Exception e) => e switch
    {
        TaskCanceledException => "Request timeout",
        HttpRequestException { InnerException: { } inner } => inner.Message,
        _ => e.Message,
    };
}
