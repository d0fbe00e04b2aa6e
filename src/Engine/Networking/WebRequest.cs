/*
 * Sends one HTTP request on a worker and hands its outcome back to the main thread. Callers set it
 * up through the factories or setters, which throw once SendWebRequest has created the operation.
 * Exchange then sends the body, streams the response into the download handler under a byte cap
 * and sums up the end in an Outcome. Finish, posted to the main thread, copies that into the
 * public properties and completes the operation last. Until then the two threads share the byte
 * counters, the abort flag and the cancellation source.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vantor.Engine.Networking;

/// <summary>
/// ConnectionError also covers a refused address, a timeout and an abort. ProtocolError is a status
/// of 400 or more, and DataProcessingError a body over the cap or one the download handler did not
/// accept.
/// </summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP(S) request: made with <see cref="Get"/>, <see cref="Post(string, string)"/>, <see cref="Put(string, string)"/>,
/// <see cref="Head"/>, <see cref="Delete"/> or the constructor, sent once with <see cref="SendWebRequest"/>. The
/// exchange runs on a worker over one shared HttpClient; the outcome (<see cref="result"/>, <see cref="error"/>,
/// <see cref="responseCode"/>, headers, the download handler's content) is set on the main thread in the frame
/// it completes, just before <see cref="isDone"/> turns true and the operation's <c>completed</c> runs.
/// Only absolute http and https addresses are requested; a body longer than <see cref="maxResponseBytes"/> fails
/// the request; <see cref="timeout"/> bounds the whole exchange.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET", kHttpVerbPOST = "POST", kHttpVerbPUT = "PUT", kHttpVerbHEAD = "HEAD", kHttpVerbDELETE = "DELETE";

    /// <summary>The default bound of a response body kept in memory.</summary>
    public static long defaultMaxResponseBytes = 64L << 20;
    /// <summary>The default bound of a body written to a file.</summary>
    public static long defaultMaxFileBytes = 2L << 30;

    /// <summary>
    /// Shared so that connections are reused. The client's own timeout is off because each request
    /// brings its token, though connecting is still limited to 15 seconds. Without decompression,
    /// the cap and the progress count the body bytes as the server sent them. Cookies are off, so
    /// none pass from one request to another through this client.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 16,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    // headers the request sets itself, or that would let a script break the exchange
    static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection", "Keep-Alive", "TE", "Trailer", "Upgrade", "Expect", "Proxy-Connection",
    };

    /// <summary>
    /// Names ignore case, so setting "accept" after "Accept" replaces the value.
    /// </summary>
    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? _responseHeaders;
    CancellationTokenSource? _abort;
    /// <summary>
    /// Non-null from SendWebRequest on and not cleared afterwards: it marks the request as sent,
    /// locks the setters and prevents a second send.
    /// </summary>
    WebRequestAsyncOperation? _operation;
    /// <summary>
    /// Written by the worker and read by the progress properties, hence the Interlocked access. An
    /// _expected of -1 means the length is not known.
    /// </summary>
    long _downloaded, _uploaded, _expected = -1;
    /// <summary>
    /// Tells an abort from a timeout, since both cancel the same token. Volatile because the worker
    /// reads what Abort wrote on another thread.
    /// </summary>
    volatile bool _aborted;
    bool _disposed;
    string _method = kHttpVerbGET;
    string _url = "";

    public WebRequest() { }
    public WebRequest(string url) => this.url = url;
    /// <summary>
    /// Assigns through the properties, so a bad method throws here already.
    /// </summary>
    public WebRequest(string url, string method) { this.url = url; this.method = method; }
    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        this.url = url;
        this.method = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer(), null);
    /// <summary>
    /// Has no download handler, so only the status and the headers can be read afterwards.
    /// </summary>
    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);
    public static WebRequest Delete(string url) => new(url, kHttpVerbDELETE);

    /// <summary>A POST of text sent as "application/x-www-form-urlencoded" (the text is sent as given).</summary>
    public static WebRequest Post(string url, string postData) => Post(url, postData, "application/x-www-form-urlencoded");

    /// <summary>A POST of text with the given content type, e.g. "application/json".</summary>
    public static WebRequest Post(string url, string postData, string contentType) =>
        new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData ?? "")) { contentType = contentType });

    /// <summary>
    /// The form is encoded here; fields added to it later are not sent.
    /// </summary>
    public static WebRequest Post(string url, WWWForm form) =>
        new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(form.data) { contentType = form.contentType });

    /// <summary>A POST of url-encoded fields.</summary>
    public static WebRequest Post(string url, Dictionary<string, string> formFields)
    {
        // Text fields only, so the form stays url-encoded. A null value is sent as an empty one.
        var form = new WWWForm();
        foreach (var (k, v) in formFields) form.AddField(k, v);
        return Post(url, form);
    }

    public static WebRequest Put(string url, string bodyData) => Put(url, Encoding.UTF8.GetBytes(bodyData ?? ""));
    public static WebRequest Put(string url, byte[] bodyData) =>
        new(url, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData) { contentType = "application/octet-stream" });

    /// <summary>A GET whose body is decoded as a PNG texture.</summary>
    public static WebRequest GetTexture(string url) => new(url, kHttpVerbGET, new DownloadHandlerTexture(), null);

    public string url
    {
        get => _url;
        // The address is not checked here: a bad one shows up as a ConnectionError after sending,
        // not as an exception.
        set { ThrowIfSent(); _url = value ?? ""; }
    }

    public string method
    {
        get => _method;
        // Accepts only characters allowed in an HTTP token and stores the name in upper case, so
        // "head" still matches the kHttpVerbHEAD comparison in Exchange.
        set
        {
            ThrowIfSent();
            if (string.IsNullOrEmpty(value) || value.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
                throw new ArgumentException($"'{value}' is not an HTTP method");
            _method = value.ToUpperInvariant();
        }
    }

    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;
    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds for the whole exchange; 0 waits as long as the server keeps the connection.</summary>
    public int timeout
    {
        get => _timeout;
        // Negative values count as 0, no limit. SendWebRequest reads the value once, so a later
        // change has no effect on a request in flight.
        set => _timeout = System.Math.Max(0, value);
    }
    int _timeout;

    /// <summary>The bound of the response body; past it the request fails (and a file download is removed).</summary>
    public long maxResponseBytes
    {
        // Without an explicit value the bound follows the handler type at the moment of reading:
        // 2,147,483,648 bytes for a file and 67,108,864 otherwise, unless the static defaults were
        // changed.
        get => _maxResponseBytes ?? (downloadHandler is DownloadHandlerFile ? defaultMaxFileBytes : defaultMaxResponseBytes);
        set => _maxResponseBytes = System.Math.Max(0, value);
    }
    long? _maxResponseBytes;

    public bool isDone { get; private set; }
    public bool isModifiable => _operation is null;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public string? error { get; private set; }
    public long responseCode { get; private set; }

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloaded);
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref _uploaded);

    /// <summary>0..1 of the announced body length; −1 before the request is sent, 0.5 of nothing while the length is unknown.</summary>
    public float downloadProgress
    {
        get
        {
            if (_operation is null) return -1f;
            if (isDone) return 1f;
            // An unknown or zero length reports 0 until the request is done. With 1000 bytes
            // expected and 250 received the result is 0.25.
            long total = Interlocked.Read(ref _expected);
            return total > 0 ? (float)System.Math.Min(1.0, (double)Interlocked.Read(ref _downloaded) / total) : 0f;
        }
    }

    public float uploadProgress
    {
        get
        {
            if (_operation is null) return -1f;
            if (isDone) return 1f;
            // Without an upload handler, or with an empty body, this stays 0 until the request is
            // done.
            long total = uploadHandler?.data.Length ?? 0;
            return total > 0 ? (float)((double)Interlocked.Read(ref _uploaded) / total) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        // Throws once the request was sent, as Exchange enumerates the headers on the worker.
        ThrowIfSent();
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"'{name}' is not a header name");
        // A line break in the value would let it add further header lines to the request.
        if (value is null || value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"the value of header '{name}' holds a line break");
        if (Reserved.Contains(name)) throw new ArgumentException($"the header '{name}' is set by the request itself");
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A response header (several values joined with ", "); null before the response or when absent.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Returns a copy, so changes by the caller do not reach GetResponseHeader.
    /// </summary>
    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders is null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the exchange (once per request).</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("the request was sent already; a request is sent once");
        var op = new WebRequestAsyncOperation(this);
        // Set before the address check, because Finish completes the operation through this field.
        _operation = op;
        if (!IsHttp(_url, out var uri))
        {
            // A refused address finishes at once on the calling thread, so the returned operation
            // is already done and no worker starts.
            Finish(new Outcome(WebRequestResult.ConnectionError, $"cannot request '{_url}': only absolute http and https addresses", 0, null));
            return op;
        }
        _abort = new CancellationTokenSource();
        // The clock starts here and runs through connecting, sending and reading the body.
        if (_timeout > 0) _abort.CancelAfter(TimeSpan.FromSeconds(_timeout));
        var token = _abort.Token;
        _ = Task.Run(() => Exchange(uri!, token));
        return op;
    }

    /// <summary>Stops a request in flight: it ends with "Request aborted" on the main thread.</summary>
    public void Abort()
    {
        // Does nothing before sending or after the end. Otherwise it only signals; the worker
        // notices and posts the outcome, so isDone is still false on return.
        if (_operation is null || isDone) return;
        // Set before cancelling, so that the worker woken by the cancellation already sees it and
        // reports an abort, not a timeout.
        _aborted = true;
        try { _abort?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Later calls do nothing. A request in flight is aborted before its handlers are disposed,
        // and a request not yet sent can no longer be sent.
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
        if (disposeUploadHandlerOnDispose) uploadHandler?.Dispose();
    }

    static bool IsHttp(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("the request was sent already and can no longer be changed");
    }

    /// <summary>
    /// Carries the end of an exchange from the worker to Finish, so that the public result
    /// properties change only there.
    /// </summary>
    readonly record struct Outcome(WebRequestResult Result, string? Error, long Code, Dictionary<string, string>? Headers);

    /// <summary>
    /// Runs on the worker and leaves the public result alone. Each path that ends in a failure
    /// discards what the handler has received, except for an error page held in a plain
    /// DownloadHandlerBuffer.
    /// </summary>
    async Task Exchange(Uri uri, CancellationToken token)
    {
        Outcome outcome;
        // Read once, so the whole exchange talks to the same handler.
        var handler = downloadHandler;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(_method), uri);
            if (uploadHandler is { } up)
            {
                // The callback runs after each chunk written and updates both the request's
                // counter and the upload handler's progress.
                var content = new ProgressContent(up.data, n => { Interlocked.Add(ref _uploaded, n); up.progress = (float)Interlocked.Read(ref _uploaded) / System.Math.Max(1, up.data.Length); });
                if (up.contentType is { } ct) content.Headers.TryAddWithoutValidation("Content-Type", ct);
                request.Content = content;
            }
            foreach (var (name, value) in _requestHeaders)
            {
                // HttpClient keeps content headers such as Content-Type apart and refuses them
                // here. They go onto the content instead, with an empty one created if the request
                // has no body. Removing first lets the caller's value replace the upload handler's
                // rather than join it.
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content ??= new ByteArrayContent([]);
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            // Returns once the headers are in, so the body can be counted and capped while it
            // streams instead of being buffered whole.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            // HttpClient splits response headers into two collections; callers get them merged,
            // with Content-Type and the like included.
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long code = (int)response.StatusCode;
            long cap = maxResponseBytes;
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expected, length ?? -1);
            // Refuses an announced excess before reading any of the body. An unknown length
            // compares as false and is left to the check in the read loop.
            if (length > cap)
            {
                handler?.Discard();
                outcome = new(WebRequestResult.DataProcessingError, $"the response is {length} bytes, more than the {cap} allowed", code, headers);
            }
            else
            {
                string? failure = null;
                // A HEAD response has no body even when it announces a length, so the handler is
                // not called.
                if (_method != kHttpVerbHEAD)
                {
                    // Comes before any data and passes -1 when the length is unknown.
                    handler?.ReceiveContentLength(length ?? -1);
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    // Reused for each read, so the handler has to take what it needs before
                    // ReceiveData returns.
                    var buffer = new byte[32 * 1024];
                    while (true)
                    {
                        int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                        if (n == 0) break;
                        // Checked before the block is counted or passed on, so the handler never
                        // gets more than the cap. With a cap of 100,000, 98,304 received and 4,096
                        // more read, the sum of 102,400 fails and the counter stays at 98,304.
                        if (Interlocked.Read(ref _downloaded) + n > cap) { failure = $"the response is more than the {cap} bytes allowed"; break; }
                        Interlocked.Add(ref _downloaded, n);
                        if (handler is not null && !handler.ReceiveData(buffer.AsSpan(0, n))) { failure = handler.error ?? "the download handler refused the data"; break; }
                    }
                    // an error page is kept only as text: it is never written to a file or decoded as an image
                    if (failure is null && handler is not null && code >= 400 && handler.GetType() != typeof(DownloadHandlerBuffer)) handler.Discard();
                    else if (failure is null && handler is not null && !handler.CompleteContent()) failure = handler.error ?? "the download handler failed";
                }
                // Checked before the status, so a 404 whose body breaks the cap is a
                // DataProcessingError. The code and the headers are still reported.
                if (failure is not null)
                {
                    handler?.Discard();
                    outcome = new(WebRequestResult.DataProcessingError, failure, code, headers);
                }
                else if (code >= 400)
                    outcome = new(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code, headers);
                else outcome = new(WebRequestResult.Success, null, code, headers);
            }
        }
        catch (OperationCanceledException)
        {
            // Both Abort and the timeout end up here. The code is 0 and the headers are null even
            // if the response had begun.
            handler?.Discard();
            outcome = new(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout", 0, null);
        }
        catch (HttpRequestException e)
        {
            handler?.Discard();
            outcome = new(WebRequestResult.ConnectionError, e.HttpRequestError == HttpRequestError.ConnectionError || e.InnerException is System.Net.Sockets.SocketException
                ? "Cannot connect to destination host" + (e.InnerException is { } inner ? " (" + inner.Message + ")" : "")
                : e.Message, 0, null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            // A connection that breaks while the body is read lands here. An abort can surface
            // this way too, hence the look at the flag.
            handler?.Discard();
            outcome = new(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : e.Message, 0, null);
        }
        // an abort that came while the last bytes were handled still wins: the script asked for it
        if (_aborted && outcome.Result == WebRequestResult.Success) { handler?.Discard(); outcome = new(WebRequestResult.ConnectionError, "Request aborted", 0, null); }
        // Posted rather than called, so that scripts see the properties change on the main thread.
        MainThread.Post(() => Finish(outcome));
    }

    /// <summary>
    /// Runs once per request: the properties first, then isDone, and the operation last, so that
    /// code waiting on it finds everything in place.
    /// </summary>
    void Finish(Outcome outcome)
    {
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.Code;
        _responseHeaders = outcome.Headers;
        // Marks only content that was kept: that of a success, or an error page in a
        // DownloadHandlerBuffer itself. The exact type test matches the one in Exchange, which
        // discards error pages for other handler types, derived ones included.
        if (result == WebRequestResult.Success || (result == WebRequestResult.ProtocolError && downloadHandler?.GetType() == typeof(DownloadHandlerBuffer)))
            downloadHandler?.MarkDone();
        isDone = true;
        // Also releases the timer that a timeout started.
        _abort?.Dispose();
        _abort = null;
        _operation!.Finish();
    }

    /// <summary>A request body that counts what was sent.</summary>
    sealed class ProgressContent(byte[] data, Action<int> sent) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Writes in blocks of 16 KiB so that progress moves during a long upload: 40,960 bytes
            // go out as 16,384, 16,384 and 8,192, reporting 0.4, 0.8 and 1. An empty body writes
            // and reports nothing.
            for (int at = 0; at < data.Length; at += 16 * 1024)
            {
                int n = System.Math.Min(16 * 1024, data.Length - at);
                await stream.WriteAsync(data.AsMemory(at, n)).ConfigureAwait(false);
                sent(n);
            }
        }

        /// <summary>
        /// Knowing the length lets HttpClient send a Content-Length instead of a chunked body.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }
}

/// <summary>The running <see cref="WebRequest"/>: a routine yields it; C# can await it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    /// <summary>
    /// Code awaiting the request is not run inline by TrySetResult, so it cannot hold up or
    /// re-enter Finish.
    /// </summary>
    readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    /// <summary>
    /// Follows the download only, and turns the -1 of a request not yet sent into 0.
    /// </summary>
    public override float progress => webRequest.isDone ? 1f : System.Math.Max(0f, webRequest.downloadProgress);

    internal void Finish()
    {
        // Completes the base operation before the task that awaiting code waits for.
        Complete();
        _done.TrySetResult(webRequest);
    }

    /// <summary>
    /// Awaiting yields the request even when it failed; no exception is thrown for a failed
    /// exchange, so the caller has to check result. After the end an await continues at once.
    /// </summary>
    public TaskAwaiter<WebRequest> GetAwaiter() => _done.Task.GetAwaiter();
}
