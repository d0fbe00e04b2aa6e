using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Engine;

namespace Vantor.Sdk;

/// <summary>The platform service could not be reached or answered something unusable.</summary>
public sealed class PlatformException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The desktop side of the platform SDKs: JSON requests to the platform service (the local simulator in a
/// development run). Every call has a time limit; replies arrive on worker threads, and the callers hand their
/// results to the main thread. A reply that is not a JSON object, an HTTP error status or a service that is not
/// running is a <see cref="PlatformException"/>.
/// </summary>
public sealed class PlatformClient : IDisposable
{
    static PlatformClient? _current;
    static readonly object Gate = new();

    readonly HttpClient _http;

    public PlatformClient(string baseUrl, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the platform address '{baseUrl}' is not an absolute http(s) URL", nameof(baseUrl));
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout ?? TimeSpan.FromSeconds(5) })
        {
            BaseAddress = new Uri(BaseUrl),
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        };
    }

    public string BaseUrl { get; }

    /// <summary>The client of this process, made from the deployment settings on first use.</summary>
    public static PlatformClient Current
    {
        get
        {
            lock (Gate)
                return _current ??= new PlatformClient(DeploymentSettings.Current.PlatformSimulator,
                    TimeSpan.FromSeconds(Math.Max(0.05, DeploymentSettings.Current.PlatformTimeoutSeconds)));
        }
        set
        {
            lock (Gate)
            {
                if (!ReferenceEquals(_current, value)) _current?.Dispose();
                _current = value;
            }
        }
    }

    /// <summary>Posts a JSON object and returns the reply's object; <paramref name="allowStatus"/> lists non-2xx statuses answered normally.</summary>
    public async Task<(int Status, JsonObject Body)> PostAsync(string path, JsonObject? body = null, CancellationToken cancel = default, params int[] allowStatus)
    {
        using var content = new StringContent((body ?? []).ToJsonString(), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return await Send(() => _http.PostAsync(path, content, cancel), path, allowStatus).ConfigureAwait(false);
    }

    public Task<(int Status, JsonObject Body)> GetAsync(string path, CancellationToken cancel = default, params int[] allowStatus) =>
        Send(() => _http.GetAsync(path, cancel), path, allowStatus);

    static async Task<(int, JsonObject)> Send(Func<Task<HttpResponseMessage>> send, string path, int[] allowStatus)
    {
        HttpResponseMessage response;
        try { response = await send().ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new PlatformException($"platform {path}: {e.Message}", e); }
        catch (TaskCanceledException e) { throw new PlatformException($"platform {path}: no answer in time", e); }
        using (response)
        {
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode && Array.IndexOf(allowStatus, status) < 0)
                throw new PlatformException($"platform {path}: HTTP {status}");
            string text;
            try { text = await response.Content.ReadAsStringAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            { throw new PlatformException($"platform {path}: {e.Message}", e); }
            try
            {
                return (status, JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object"));
            }
            catch (JsonException e) { throw new PlatformException($"platform {path}: the reply is not a JSON object", e); }
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Runs <paramref name="work"/> on the main thread (now when already there, else in the next frame).</summary>
    internal static void OnMain(Action work) => MainThread.RunOrPost(work);
}
