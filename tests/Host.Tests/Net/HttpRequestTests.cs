/*
 * Runs GameUtility.RequestByJsonBodyPost against a local listener and checks both the bytes sent
 * and the outcome passed back. HttpPeer serves on a background task, but a completion reaches its
 * callback only while FrameDriver ticks, so a test has to pump frames after posting, through
 * Request or its own loop. The callback gets a flag and a text: the response body on success, the
 * status line or an error text on failure.
 */
using System.Net;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with a fixed status and body and
/// records what it was sent.</summary>
sealed class HttpPeer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Task _serving;

    public HttpPeer(int status, string body)
    {
        // The port is chosen and the listener started inside the constructor, so Url can be used
        // as soon as the object exists.
        Port = Events.ClosedPort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes this pending call throw, which is how the loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                string sent = await reader.ReadToEndAsync();
                // Recorded before the response goes out, so a test that has seen its completion
                // finds the entry here.
                lock (Received) Received.Add((ctx.Request.HttpMethod, ctx.Request.ContentType, sent));
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/api";
    public List<(string Method, string? ContentType, string Body)> Received { get; } = [];

    public void Dispose()
    {
        // Close must come first: the serving task would otherwise sit waiting for another request
        // until the wait timed out.
        _listener.Close();
        _serving.Wait(Events.Patience);
    }
}

[Collection(NetCollection.Name)]
public sealed class HttpRequestTests : IDisposable
{
    readonly TestLog _log = new();
    /// <summary>
    /// Request waits for this list to become non-empty, so a second Request in the same test would
    /// not wait for its own callback.
    /// </summary>
    readonly List<(bool Ok, string Text)> _calls = [];

    readonly FrameDriver _driver = new();

    public void Dispose() => _log.Dispose();

    // Completions run only when the main thread drains its queue, as the frame loop does.
    void Request(string url, string json)
    {
        // Remembered to prove that the callback runs on the thread that posts and ticks, not on a
        // worker.
        int thread = Environment.CurrentManagedThreadId;
        GameUtility.RequestByJsonBodyPost(url, json, (ok, text) =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            _calls.Add((ok, text));
        });
        var deadline = DateTime.UtcNow + Events.Patience;
        while (_calls.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not complete");
            // Sleeping between ticks gives the network time without spinning; the deadline turns a
            // lost completion into a failed test instead of a hang.
            Thread.Sleep(1);
            _driver.Tick();
        }
        // more frames: the callback never runs a second time
        Thread.Sleep(20);
        _driver.Tick(3);
    }

    [Fact]
    public void Success_passes_the_body_and_sends_the_json_as_utf8()
    {
        using var server = new HttpPeer(200, "{\"ok\":\"是\"}");
        Request(server.Url, "{\"name\":\"玩家\"}");
        Assert.Equal([(true, "{\"ok\":\"是\"}")], _calls);
        var sent = Assert.Single(server.Received);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/json;charset=utf-8", sent.ContentType);
        Assert.Equal("{\"name\":\"玩家\"}", sent.Body);
        Assert.False(_log.Sink.Contains("", LogLevel.Error));
    }

    [Fact]
    public void An_error_status_is_a_failure_with_the_status_line_logged()
    {
        using var server = new HttpPeer(500, "broken");
        Request(server.Url, "{}");
        var call = Assert.Single(_calls);
        Assert.False(call.Ok);
        // The text is the status line; the response body "broken" is not passed on.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", call.Text);
        Assert.True(_log.Sink.Contains(call.Text, LogLevel.Error));
    }

    [Fact]
    public void An_unreachable_host_is_a_failure_with_the_platform_error_text()
    {
        Request($"http://127.0.0.1:{Events.ClosedPort()}/api", "{}");
        var call = Assert.Single(_calls);
        Assert.False(call.Ok);
        Assert.Contains("refused", call.Text, StringComparison.OrdinalIgnoreCase);
        Assert.True(_log.Sink.Contains(call.Text, LogLevel.Error));
    }

    [Fact]
    public void A_Lua_function_is_called_back_once_on_the_main_thread()
    {
        using var server = new HttpPeer(200, "pong");
        using var lua = new Vantor.Lua.LuaState();
        Vantor.Lua.Binding.LuaBinder.Attach(lua).Register(typeof(GameUtility));
        // With two dollar signs only double braces interpolate, so the single braces of the Lua
        // table stay literal.
        lua.DoString($$"""
            calls = {}
            GameUtility.RequestByJsonBodyPost("{{server.Url}}", '{"ping":1}', function(ok, text)
              calls[#calls + 1] = tostring(ok) .. ":" .. text
            end)
            """);
        var deadline = DateTime.UtcNow + Events.Patience;
        // Lua numbers arrive as double, hence the cast.
        while ((double)lua.DoString("return #calls")[0]! == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not complete");
            Thread.Sleep(1);
            _driver.Tick();
        }
        Thread.Sleep(20);
        _driver.Tick(3);
        // The Lua assert fails the test if the callback ran more than once during the extra
        // frames.
        Assert.Equal("true:pong", lua.DoString("assert(#calls == 1) return calls[1]")[0]);
        Assert.Equal("{\"ping\":1}", Assert.Single(server.Received).Body);
    }

    [Fact]
    public void A_malformed_url_is_reported_to_the_callback_not_thrown()
    {
        Request("no scheme here", "{}");
        var call = Assert.Single(_calls);
        Assert.False(call.Ok);
        // Only a non-empty text is required here, not a particular wording.
        Assert.NotEmpty(call.Text);
    }
}
