/*
 * Tests web requests against a real HTTP server in the same process. WebPeer.Start opens the
 * server, and its Serve method picks one behaviour per path, so a test chooses what it meets by
 * the path it gives to Url. Server work runs on other threads, but a request completes only inside
 * an engine frame; Send and the tests that call SendWebRequest themselves must therefore tick the
 * loop until the operation is done. Only then are result, error and download handler worth
 * reading. The last tests reach the same requests through VideoPlayer, a C# await and a Lua
 * coroutine, the last of which has an engine loop of its own.
 */
using System.Net;
using WebRequest = Vantor.Engine.Networking.WebRequest;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Networking;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 (port 0) for web requests: an echo of what was sent (a real form parser
/// reads url-encoded and multipart bodies), statuses, a slow answer, an endless one, sized bodies, a PNG.
/// </summary>
sealed class WebPeer : IAsyncDisposable
{
    readonly WebApplication _app;
    public string Base { get; }
    public int EndlessStarted;

    WebPeer(WebApplication app, string b) { _app = app; Base = b; }

    /// <summary>
    /// Returns a server that is already listening. Base is known only after the start, because the
    /// system picks the port then.
    /// </summary>
    public static WebPeer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        WebPeer? peer = null;
        // The handler captures the variable, not its value. It is still null here and is set
        // below, before any caller can learn the address and send a request.
        app.Run(ctx => peer!.Serve(ctx));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Paths begin with a slash, so one at the end of the address would be doubled.
        peer = new WebPeer(app, address.TrimEnd('/'));
        return peer;
    }

    /// <summary>
    /// Makes an image of a single colour. PNG loses nothing, so a test can compare a decoded pixel
    /// with the exact channel values.
    /// </summary>
    public static byte[] Png(int w, int h, SKColor colour)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        surface.Canvas.Clear(colour);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Each known path returns from its case, so what gets past the switch is either a /status/
    /// path or unknown and answered with 404.
    /// </summary>
    async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        var res = ctx.Response;
        switch (path)
        {
            case "/text":
                // Sends the request's X-Token back under another name, so a test can see that its
                // own header reached the server.
                res.Headers["X-Echo"] = ctx.Request.Headers["X-Token"].ToString();
                res.ContentType = "text/plain; charset=utf-8";
                await res.WriteAsync("你好, web");
                return;
            case "/echo":
            {
                var fields = new Dictionary<string, string>();
                var files = new Dictionary<string, string>();
                string body = "";
                // True for url-encoded and multipart bodies. Others are returned as text in body,
                // and fields and files then stay empty.
                if (ctx.Request.HasFormContentType)
                {
                    var form = await ctx.Request.ReadFormAsync();
                    foreach (var f in form) fields[f.Key] = f.Value.ToString();
                    foreach (var file in form.Files)
                    {
                        using var ms = new MemoryStream();
                        await file.CopyToAsync(ms);
                        // A digest stands for the content, so a 70,000 byte upload can be checked
                        // through a short JSON answer.
                        files[file.Name] = $"{file.FileName}|{file.ContentType}|{Convert.ToHexString(SHA256.HashData(ms.ToArray()))}";
                    }
                }
                else body = await new StreamReader(ctx.Request.Body, Encoding.UTF8).ReadToEndAsync();
                res.ContentType = "application/json";
                await res.WriteAsync(JsonSerializer.Serialize(new
                {
                    method = ctx.Request.Method,
                    type = ctx.Request.ContentType ?? "",
                    body,
                    fields,
                    files,
                    custom = ctx.Request.Headers["X-Custom"].ToString(),
                }));
                return;
            }
            case "/head":
                // The length is announced for HEAD as well, but the bytes are written only for
                // other methods, as HTTP requires.
                res.ContentLength = 1234;
                res.Headers["X-Kind"] = "head";
                if (ctx.Request.Method != "HEAD") await res.Body.WriteAsync(new byte[1234]);
                return;
            case "/slow":
                // Ends early when the client goes away; the cancellation is the expected way out,
                // so it is swallowed.
                try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); } catch (OperationCanceledException) { }
                return;
            case "/endless":
                // Requests can be served at the same time on several threads, so the count needs
                // an atomic increment.
                Interlocked.Increment(ref EndlessStarted);
                var chunk = new byte[8192];
                try
                {
                    while (!ctx.RequestAborted.IsCancellationRequested)
                    {
                        // No length is set, so the client cannot tell how much will follow. The
                        // loop ends only when the connection does, either through the token or
                        // through a failing write.
                        await res.Body.WriteAsync(chunk, ctx.RequestAborted);
                        await Task.Delay(5, ctx.RequestAborted);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return;
            case "/big":
            {
                int n = int.Parse(ctx.Request.Query["n"]!);
                // With length=no the header is left out, and the client can learn the size only by
                // reading.
                if (ctx.Request.Query["length"] != "no") res.ContentLength = n;
                var data = new byte[n];
                // The pattern makes each position's value predictable: the last of 300,000 bytes
                // is 299,999 * 7 = 2,099,993, which is 25 modulo 256.
                for (int i = 0; i < n; i++) data[i] = (byte)(i * 7);
                await res.Body.WriteAsync(data);
                return;
            }
            case "/png":
                res.ContentType = "image/png";
                await res.Body.WriteAsync(Png(6, 4, new SKColor(200, 40, 90)));
                return;
            case "/movie":
            {
                using var surface = SKSurface.Create(new SKImageInfo(16, 16));
                surface.Canvas.Clear(new SKColor(10, 200, 30));
                using var image = surface.Snapshot();
                using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 90);
                // Three copies of one 16 by 16 JPEG frame; the movie test expects this count and
                // size back.
                var writer = new Mp4Writer { width = 16, height = 16, frameRate = 5 };
                for (int i = 0; i < 3; i++) writer.frames.Add(jpeg.ToArray());
                await res.Body.WriteAsync(writer.Write());
                return;
            }
            case "/redirect":
                res.Redirect("/text");
                return;
        }
        if (path.StartsWith("/status/", StringComparison.Ordinal))
        {
            // The number in the path becomes the status and is repeated in the page, so a test can
            // match both.
            res.StatusCode = int.Parse(path["/status/".Length..]);
            await res.WriteAsync("page " + res.StatusCode);
            return;
        }
        res.StatusCode = 404;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// The Lua test builds a LuaFrames, whose network manager reads the process-wide queues, and the
/// movie test changes static VideoPlayer settings. Running in this collection keeps both apart from
/// other tests.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly WebPeer _peer = WebPeer.Start();

    public void Dispose()
    {
        // Dispose is synchronous, so it blocks until the server has stopped.
        _peer.DisposeAsync().AsTask().Wait();
        _boot.Dispose();
    }

    string Url(string path) => _peer.Base + path;

    /// <summary>Sends and runs frames until the request is done; completions run only in the frame loop.</summary>
    WebRequest Send(WebRequest r)
    {
        var op = r.SendWebRequest();
        // The limit turns a request that never completes into a failure instead of a hang.
        _boot.TickUntilWorkersFinish(() => op.isDone, seconds: 30);
        return r;
    }

    /// <summary>
    /// Needs a finished request whose handler kept text. The document is not disposed, because its
    /// RootElement could no longer be read afterwards.
    /// </summary>
    static JsonElement Json(WebRequest r) => JsonDocument.Parse(r.downloadHandler!.text!).RootElement;

    [Fact]
    public void A_get_delivers_the_body_headers_and_status_on_the_main_thread_in_the_frame_loop()
    {
        using var r = WebRequest.Get(Url("/text"));
        r.SetRequestHeader("X-Token", "abc 123");
        // Before sending, the progress is -1, which sets a request not yet started apart from one
        // at 0.
        Assert.Equal(-1f, r.downloadProgress);
        var op = r.SendWebRequest();
        int completions = 0, thread = -1;
        // Attaching after the send loses nothing, since completions run only in a frame and none
        // has run yet.
        op.completed += _ => { completions++; thread = Environment.CurrentManagedThreadId; };
        // however long the worker takes, nothing is delivered outside a frame
        Thread.Sleep(200);
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        _boot.TickUntilWorkersFinish(() => op.isDone, seconds: 30);

        // Compared as one pair: the callback ran exactly once, and on the main thread.
        Assert.Equal((1, MainThread.id), (completions, thread));
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (r.result, r.responseCode, r.error));
        Assert.Equal("你好, web", r.downloadHandler!.text);
        Assert.Equal("你好, web", DownloadHandlerBuffer.GetContent(r));
        Assert.True(r.downloadHandler.isDone);
        // The count is in bytes, not characters: the two Chinese characters take 3 bytes each and
        // the other five take 1, so 7 characters give 11.
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("你好, web"), r.downloadedBytes);
        Assert.Equal(1f, r.downloadProgress);
        // The server set X-Echo, so this also shows that header lookup ignores case.
        Assert.Equal("abc 123", r.GetResponseHeader("x-echo"));
        Assert.StartsWith("text/plain", r.GetResponseHeader("Content-Type"));
        Assert.Null(r.GetResponseHeader("X-Missing"));

        // redirects are followed
        using var moved = Send(WebRequest.Get(Url("/redirect")));
        Assert.Equal((WebRequestResult.Success, "你好, web"), (moved.result, moved.downloadHandler!.text));
    }

    [Fact]
    public void Posts_puts_deletes_and_heads_send_what_they_should()
    {
        // url-encoded text as given
        var plain = Json(Send(WebRequest.Post(Url("/echo"), "a=1&b=%E4%BD%A0")));
        Assert.Equal(("POST", "application/x-www-form-urlencoded"), (plain.GetProperty("method").GetString(), plain.GetProperty("type").GetString()));
        // %E4%BD%A0 is the UTF-8 form of 你. Escaping the given text again would turn each % into
        // %25, and the server would not get the character back.
        Assert.Equal(("1", "你"), (plain.GetProperty("fields").GetProperty("a").GetString(), plain.GetProperty("fields").GetProperty("b").GetString()));

        // a form of text fields: url-encoded, with characters that need escaping
        var form = new WWWForm();
        // Unescaped, the & would start a new field and the = would split it.
        form.AddField("name", "张三 & co=1");
        form.AddField("level", 12);
        var encoded = Json(Send(WebRequest.Post(Url("/echo"), form)));
        Assert.Equal("application/x-www-form-urlencoded", encoded.GetProperty("type").GetString());
        Assert.Equal("张三 & co=1", encoded.GetProperty("fields").GetProperty("name").GetString());
        Assert.Equal("12", encoded.GetProperty("fields").GetProperty("level").GetString());

        // with a file the form becomes multipart, and the server's parser finds every part
        var file = RandomNumberGenerator.GetBytes(70_000);
        var multi = new WWWForm();
        multi.AddField("title", "截图");
        multi.AddBinaryData("shot", file, "shot.png", "image/png");
        // Without a file name and type the part gets the field name with .dat and
        // application/octet-stream, as the check below expects.
        multi.AddBinaryData("raw", [1, 2, 3]);
        var parts = Json(Send(WebRequest.Post(Url("/echo"), multi)));
        // Only the start is compared, because the boundary that follows belongs to this one
        // request.
        Assert.StartsWith("multipart/form-data; boundary=", parts.GetProperty("type").GetString());
        Assert.Equal("截图", parts.GetProperty("fields").GetProperty("title").GetString());
        Assert.Equal($"shot.png|image/png|{Convert.ToHexString(SHA256.HashData(file))}", parts.GetProperty("files").GetProperty("shot").GetString());
        Assert.Equal($"raw.dat|application/octet-stream|{Convert.ToHexString(SHA256.HashData(new byte[] { 1, 2, 3 }))}", parts.GetProperty("files").GetProperty("raw").GetString());

        // JSON with its content type and a header of the script's own
        using var jsonRequest = WebRequest.Post(Url("/echo"), """{"hero":"阿狸","lv":3}""", "application/json");
        jsonRequest.SetRequestHeader("X-Custom", "yes");
        var json = Json(Send(jsonRequest));
        Assert.Equal(("application/json", """{"hero":"阿狸","lv":3}""", "yes"),
            (json.GetProperty("type").GetString(), json.GetProperty("body").GetString(), json.GetProperty("custom").GetString()));
        Assert.Equal(1f, jsonRequest.uploadProgress);
        // Upload sizes are UTF-8 bytes too: this text has 20 characters but 24 bytes, as each
        // Chinese character takes 3.
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("""{"hero":"阿狸","lv":3}"""), jsonRequest.uploadedBytes);

        var put = Json(Send(WebRequest.Put(Url("/echo"), "存档")));
        Assert.Equal(("PUT", "存档"), (put.GetProperty("method").GetString(), put.GetProperty("body").GetString()));

        using var delete = WebRequest.Delete(Url("/echo"));
        // Json reads the echo through the download handler, so the request is given one that keeps
        // the body.
        delete.downloadHandler = new DownloadHandlerBuffer();
        Assert.Equal("DELETE", Json(Send(delete)).GetProperty("method").GetString());

        using var head = Send(WebRequest.Head(Url("/head")));
        // Content-Length describes the body a GET would bring, so it says 1234 while nothing is
        // downloaded.
        Assert.Equal((WebRequestResult.Success, "1234", "head", 0UL), (head.result, head.GetResponseHeader("Content-Length"), head.GetResponseHeader("X-Kind"), head.downloadedBytes));

        // The method is given in lower case and arrives as PATCH, so the request turns it into
        // upper case.
        using var custom = new WebRequest(Url("/echo"), "patch") { downloadHandler = new DownloadHandlerBuffer(), uploadHandler = new UploadHandlerRaw([65, 66]) };
        Assert.Equal("PATCH", Json(Send(custom)).GetProperty("method").GetString());
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void Error_statuses_are_protocol_errors_with_the_status_line_and_the_page(int status, string line)
    {
        using var r = Send(WebRequest.Get(Url("/status/" + status)));
        Assert.Equal((WebRequestResult.ProtocolError, (long)status, line), (r.result, r.responseCode, r.error));
        // A protocol error still keeps the body, unlike a connection error, whose text is null.
        Assert.Equal("page " + status, r.downloadHandler!.text);
    }

    /// <summary>
    /// Rebuilt on each read, so the first row gets a newly chosen port. The other rows are not
    /// absolute http or https addresses.
    /// </summary>
    public static TheoryData<string, string> FailedConnections => new()
    {
        { "http://127.0.0.1:" + Events.ClosedPort() + "/x", "Cannot connect to destination host" },
        { "file:///etc/hostname", "only absolute http and https addresses" },
        { "ftp://127.0.0.1/file", "only absolute http and https addresses" },
        { "/relative/path", "only absolute http and https addresses" },
        { "", "only absolute http and https addresses" },
    };

    [Theory]
    [MemberData(nameof(FailedConnections))]
    public void Addresses_that_cannot_be_reached_or_are_not_web_addresses_fail_as_connection_errors(string url, string why)
    {
        // A bad address does not throw: it is reported through result and error once the operation
        // is done, just like a refused connection.
        using var r = Send(WebRequest.Get(url));
        // The response code stays 0 because no server ever answered.
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (r.result, r.responseCode));
        Assert.Contains(why, r.error);
        Assert.Null(r.downloadHandler!.text);
    }

    [Fact]
    public void A_time_out_and_an_abort_end_the_request_and_the_server_sees_the_connection_close()
    {
        using var slow = WebRequest.Get(Url("/slow"));
        // The server holds back its answer for 30 seconds, so the time-out has to come first.
        slow.timeout = 1;
        Send(slow);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.result, slow.error));

        using var endless = WebRequest.Get(Url("/endless"));
        var op = endless.SendWebRequest();
        // Three chunks of 8192 bytes pass this mark, so the abort hits a body that is really under
        // way.
        _boot.TickUntilWorkersFinish(() => endless.downloadedBytes > 20_000, seconds: 30);
        Assert.InRange(endless.downloadProgress, 0f, 0.99f); // no length was announced
        endless.Abort();
        // The abort's outcome is delivered in the frame loop as well, so frames must run before it
        // is read.
        _boot.TickUntilWorkersFinish(() => op.isDone, seconds: 30);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (endless.result, endless.error));
        // What had arrived before the abort is not handed out as if it were a whole body.
        Assert.Null(endless.downloadHandler!.text);
        Assert.False(endless.downloadHandler.isDone);
    }

    [Theory]
    [InlineData("/big?n=5000", "5000 bytes, more than the 1000 allowed")]           // announced
    [InlineData("/big?n=5000&length=no", "more than the 1000 bytes allowed")]        // found while reading
    [InlineData("/endless", "more than the 1000 bytes allowed")]
    public void A_body_past_the_bound_fails_the_request_without_keeping_it(string path, string why)
    {
        using var r = WebRequest.Get(Url(path));
        // The first path announces 5000 bytes and can be refused from its header; the other two
        // give no length, so the bound is met only while reading. The differing messages tell the
        // two ways apart.
        r.maxResponseBytes = 1000;
        Send(r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        Assert.Contains(why, r.error);
        Assert.Null(r.downloadHandler!.text);
        // The counter stays within the bound even when the limit is found in the middle of a
        // chunk.
        Assert.True(r.downloadedBytes <= 1000);
    }

    [Fact]
    public void A_file_download_lands_in_the_data_folder_only_when_complete()
    {
        using var ok = new WebRequest(Url("/big?n=300000"), "GET", new DownloadHandlerFile("saves/level.bin"), null);
        Send(ok);
        var path = Path.Combine(_boot.UserData, "saves", "level.bin");
        Assert.Equal(WebRequestResult.Success, ok.result);
        // The relative path given to the handler is resolved against the data folder.
        Assert.Equal(path, ((DownloadHandlerFile)ok.downloadHandler!).path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(300_000, bytes.Length);
        // The last byte follows the server's pattern, so a file of the right size but with a
        // missing or shifted end would fail.
        Assert.Equal(unchecked((byte)(299_999 * 7)), bytes[^1]);
        // The body went to disk and is not kept in memory as well.
        Assert.Null(ok.downloadHandler.data);
        Assert.False(File.Exists(path + ".part"));

        // a failed download (an error page, a stopped transfer) leaves the old file as it was and no partial one
        using var missing = new WebRequest(Url("/status/404"), "GET", new DownloadHandlerFile("saves/level.bin"), null);
        Send(missing);
        Assert.Equal(WebRequestResult.ProtocolError, missing.result);
        // The error page is only 8 bytes long, so the old length shows that it did not replace the
        // file.
        Assert.Equal(300_000, new FileInfo(path).Length);

        using var stopped = new WebRequest(Url("/endless"), "GET", new DownloadHandlerFile("saves/level.bin"), null);
        var op = stopped.SendWebRequest();
        // Waiting for real data means the transfer has begun, so the check for a leftover .part
        // file below has something to prove.
        _boot.TickUntilWorkersFinish(() => stopped.downloadedBytes > 20_000, seconds: 30);
        stopped.Abort();
        _boot.TickUntilWorkersFinish(() => op.isDone, seconds: 30);
        Assert.Equal("Request aborted", stopped.error);
        Assert.Equal(300_000, new FileInfo(path).Length);
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void A_file_path_that_leaves_the_data_folder_is_refused()
    {
        var outside = Directory.CreateTempSubdirectory("vantor-outside-").FullName;
        try
        {
            // The link lies inside the data folder but leads out of it, so comparing path text
            // alone would accept escape/x.bin.
            Directory.CreateSymbolicLink(Path.Combine(_boot.UserData, "escape"), outside);
            foreach (var bad in new[] { "../x.bin", "a/../../x.bin", outside + "/x.bin", "/etc/x.bin", "escape/x.bin", "", "   " })
            {
                // The constructor itself refuses the path, before a request exists that could
                // write anything.
                var e = Assert.Throws<ArgumentException>(() => new DownloadHandlerFile(bad));
                Assert.False(string.IsNullOrEmpty(e.Message), bad);
            }
            // inside, by a relative or an absolute path, is fine
            Assert.Equal(Path.Combine(_boot.UserData, "a", "b.bin"), new DownloadHandlerFile("a/./b.bin").path);
            Assert.Equal(Path.Combine(_boot.UserData, "c.bin"), new DownloadHandlerFile(Path.Combine(_boot.UserData, "c.bin")).path);
            // Making handlers, accepted or refused, has put no file into the outside folder.
            Assert.Empty(Directory.GetFiles(outside));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void A_texture_download_decodes_the_image_and_a_body_that_is_not_one_fails()
    {
        using var r = Send(WebRequest.GetTexture(Url("/png")));
        Assert.Equal(WebRequestResult.Success, r.result);
        var t = DownloadHandlerTexture.GetContent(r)!;
        Assert.Equal((6, 4), (t.width, t.height));
        // The whole image has one colour, so any pixel inside the 6 by 4 area gives the same
        // channels.
        var c = t.GetPixel(3, 2);
        Assert.Equal((200, 40, 90), (c.r, c.g, c.b));

        using var text = Send(WebRequest.GetTexture(Url("/text")));
        // The transfer itself worked with status 200; the failure comes from decoding, hence this
        // result and not a protocol error.
        Assert.Equal(WebRequestResult.DataProcessingError, text.result);
        Assert.Contains("cannot be decoded", text.error);
        Assert.Null(DownloadHandlerTexture.GetContent(text));
    }

    [Fact]
    public void Headers_are_checked_and_a_sent_request_cannot_change_or_be_sent_again()
    {
        using var r = WebRequest.Get(Url("/text"));
        // The first three names are refused with ordinary values, as they govern the connection
        // and the body's framing. The line break would smuggle in a second header, and a name may
        // be neither empty nor contain a space.
        foreach (var (name, value) in new[] { ("Host", "evil"), ("Content-Length", "3"), ("Transfer-Encoding", "chunked"), ("X-A", "1\r\nX-B: 2"), ("Bad Name", "1"), ("", "1") })
            Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
        // A space would end the method early in the request line and make /x look like the
        // address.
        Assert.Throws<ArgumentException>(() => r.method = "GET /x");
        r.SetRequestHeader("X-Token", "t");
        Assert.Equal("t", r.GetRequestHeader("x-token"));
        Send(r);
        // Sending freezes the request: a second send, a new header and a new address are all
        // refused, even after it has completed.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Token", "u"));
        Assert.Throws<InvalidOperationException>(() => r.url = Url("/other"));
        r.Dispose();
        // Also hands back the request it has just disposed, so the exception comes from
        // SendWebRequest.
        Assert.Throws<ObjectDisposedException>(() => new WebRequest(Url("/text")).Also(x => x.Dispose()).SendWebRequest());
    }

    [Fact]
    public void A_movie_at_a_web_address_is_downloaded_whole_and_plays_within_its_bound()
    {
        // Both settings are static and outlive this test, so they are saved here and put back in
        // the finally block.
        var decoderWas = VideoPlayer.frameDecoder;
        long boundWas = VideoPlayer.maxUrlBytes;
        VideoPlayer.frameDecoder = new Vantor.Engine.Raylib.SkiaJpegFrameDecoder();
        try
        {
            (VideoPlayer Player, string? Error) Open(string path)
            {
                var p = new SceneObject("web movie").AddComponent<VideoPlayer>();
                string? error = null;
                // Attached before Prepare, so an early failure is not missed; the wait below ends
                // on either outcome.
                p.errorReceived += (_, e) => error = e;
                p.url = Url(path);
                p.Prepare();
                _boot.TickUntilWorkersFinish(() => p.isPrepared || error is not null, seconds: 30);
                return (p, error);
            }
            var (ok, none) = Open("/movie");
            Assert.Null(none);
            Assert.Equal((3L, 16, 16), (ok.frameCount, ok.width, ok.height));

            Assert.Contains("HTTP 404", Open("/status/404").Error);
            // The same movie was accepted a moment ago, so only the lowered bound can make it fail
            // now.
            VideoPlayer.maxUrlBytes = 100;
            Assert.Contains("more than 100", Open("/movie").Error);
        }
        finally
        {
            VideoPlayer.frameDecoder = decoderWas;
            VideoPlayer.maxUrlBytes = boundWas;
        }
    }

    [Fact]
    public async Task Csharp_code_awaits_the_operation()
    {
        using var r = WebRequest.Get(Url("/text"));
        var op = r.SendWebRequest();
        // The await runs on a pool thread because this thread has to keep ticking; awaiting here
        // directly would leave nobody to run the frame that completes the operation.
        var waiting = Task.Run(async () => await op);
        _boot.TickUntilWorkersFinish(() => waiting.IsCompleted, seconds: 30);
        // Awaiting the operation yields the request itself.
        Assert.Same(r, await waiting);
        Assert.Equal("你好, web", r.downloadHandler!.text);
    }

    [Fact]
    public void A_lua_routine_yields_on_the_request_and_reads_the_outcome()
    {
        using var game = new LuaFrames();
        // With two dollar signs only doubled braces insert C# values, so Lua's single braces stay
        // as they are. The results table is global so that later DoString calls can read it.
        game.Lua.DoString($$"""
            local N = Vantor.Engine.Networking
            results = {}
            StartCoroutine(function()
              local get = N.WebRequest.Get("{{Url("/text")}}")
              get:SetRequestHeader("X-Token", "from lua")
              local op = get:SendWebRequest()
              Yield(op)
              results.get = { get.isDone, get.result == N.WebRequestResult.Success, get.responseCode, get.downloadHandler.text, get:GetResponseHeader("X-Echo") }

              local form = N.WWWForm.New()
              form:AddField("hero", "阿狸")
              form:AddBinaryData("icon", "\1\2\3", "icon.png", "image/png")
              local post = N.WebRequest.Post("{{Url("/echo")}}", form)
              Yield(post:SendWebRequest())
              results.post = post.downloadHandler.text

              local missing = N.WebRequest.Get("{{Url("/status/404")}}")
              Yield(missing:SendWebRequest())
              results.missing = { missing.result == N.WebRequestResult.ProtocolError, missing.error, missing.responseCode }
              get:Dispose(); post:Dispose(); missing:Dispose()
              results.done = true
            end)
            -- the completion callback, from Lua
            local later = N.WebRequest.Get("{{Url("/text")}}")
            later:SendWebRequest().completed = function(op) results.callback = op.webRequest.downloadHandler.text end
            """);
        // the game's own loop (its fixture made a fresh one)
        for (int i = 0; i < 30_000 && game.Lua.DoString("return results.done == true and results.callback ~= nil")[0] is not true; i++)
        {
            // At 1 ms or more per turn the loop gives up after at least 30 seconds; it does not
            // fail by itself, the checks below do.
            Thread.Sleep(1);
            game.Driver.Tick();
        }
        var get = (LuaTable)game.Lua.DoString("return results.get")[0]!;
        // Lua numbers come back as doubles, hence 200.0, and the table's positions are read with
        // long keys starting at 1.
        Assert.Equal(new object?[] { true, true, 200.0, "你好, web", "from lua" }, Enumerable.Range(1, 5).Select(i => get[(long)i]).ToArray());
        var post = JsonDocument.Parse((string)game.Lua.DoString("return results.post")[0]!).RootElement;
        Assert.Equal("阿狸", post.GetProperty("fields").GetProperty("hero").GetString());
        // Only the name and type are compared here; the digest after the last bar is left open.
        Assert.StartsWith("icon.png|image/png|", post.GetProperty("files").GetProperty("icon").GetString());
        var missing = (LuaTable)game.Lua.DoString("return results.missing")[0]!;
        Assert.Equal(new object?[] { true, "HTTP/1.1 404 Not Found", 404.0 }, Enumerable.Range(1, 3).Select(i => missing[(long)i]).ToArray());
        // This request was never yielded on, so its text can have come only through the completed
        // callback.
        Assert.Equal("你好, web", game.Lua.DoString("return results.callback")[0]);
    }
}

static class Chain
{
    /// <summary>
    /// Runs the action on the value and returns that same value, so a step can be slipped into the
    /// middle of an expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
