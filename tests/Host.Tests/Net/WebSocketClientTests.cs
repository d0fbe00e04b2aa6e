/*
 * Runs a WebSocketClient against a real loopback server and checks which numbered events (101,
 * 102, 104), log lines and bytes result. WsPeer is the server side: Accept yields the server's
 * socket, and its static helpers block with a timeout so that a hang becomes a failed assertion.
 * Connect opens the link and consumes the 101 event, so later checks start after it. Events are
 * read either through Lua frames or straight from Events, whose static queue is cleared before and
 * after each test.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

/// <summary>A WebSocket server on 127.0.0.1 (HttpListener) that hands each accepted socket to the test.</summary>
sealed class WsPeer : IDisposable
{
    readonly HttpListener _listener = new();

    public WsPeer()
    {
        Port = Events.ClosedPort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
    }

    public int Port { get; }
    public string Url => $"ws://127.0.0.1:{Port}/game";

    /// <summary>
    /// Call this after the client has begun connecting, because it blocks until a request arrives
    /// or Events.Patience runs out. The accept runs in its own task so the wait can be bounded; a
    /// failed assertion inside it surfaces through Wait.
    /// </summary>
    public WebSocket Accept()
    {
        var task = Task.Run(async () =>
        {
            var ctx = await _listener.GetContextAsync();
            Assert.True(ctx.Request.IsWebSocketRequest);
            return (await ctx.AcceptWebSocketAsync(null)).WebSocket;
        });
        Assert.True(task.Wait(Events.Patience), "no WebSocket client connected");
        return task.Result;
    }

    /// <summary>
    /// Does one read into 64 KiB and ignores EndOfMessage, so the bytes are a whole message only if
    /// it fits in that read. A close frame comes back as type Close.
    /// </summary>
    public static (WebSocketMessageType Type, byte[] Bytes) Receive(WebSocket ws)
    {
        var buffer = new byte[65536];
        var task = ws.ReceiveAsync(buffer, CancellationToken.None);
        Assert.True(task.Wait(Events.Patience), "nothing received");
        return (task.Result.MessageType, buffer[..task.Result.Count]);
    }

    /// <summary>
    /// With end set to false the message stays open, and the next Send continues it, so both calls
    /// must pass the same type.
    /// </summary>
    public static void Send(WebSocket ws, ReadOnlyMemory<byte> bytes, WebSocketMessageType type, bool end = true) =>
        Assert.True(ws.SendAsync(bytes, type, end, default).AsTask().Wait(Events.Patience), "send did not complete");

    /// <summary>
    /// CloseAsync also waits for the other side's close frame, so this passes only if the client
    /// answers the handshake.
    /// </summary>
    public static void Close(WebSocket ws, string reason) =>
        Assert.True(ws.CloseAsync(WebSocketCloseStatus.NormalClosure, reason, default).Wait(Events.Patience), "close did not complete");

    public void Dispose() => _listener.Close();
}

[Collection(NetCollection.Name)]
public sealed class WebSocketClientTests : IDisposable
{
    /// <summary>
    /// Four big-endian 32-bit header fields and a two-byte body: 0x12 = 18 is the total length (16
    /// + 2), 0x3E9 = 1001, then 7 and 0. Lua reports it as "18/1001/7/0/0/4142".
    /// </summary>
    static readonly byte[] Example = Events.Bytes("00000012 000003E9 00000007 00000000 4142");

    readonly WsPeer _peer = new();
    readonly WebSocketClient _client = new();
    readonly TestLog _log = new();
    readonly LuaFrames _lua;

    public WebSocketClientTests()
    {
        Events.Clear();
        _lua = new LuaFrames();
    }

    /// <summary>
    /// The client goes first, while the Lua side and the peer still exist; the queue is cleared
    /// last, so events raised during teardown do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        _client.OnRemove();
        _lua.Dispose();
        _peer.Dispose();
        _log.Dispose();
        Events.Clear();
    }

    /// <summary>
    /// ConnectServer has to return before the handshake is done, since the same thread then accepts
    /// the connection. The expected frame number is evaluated before FrameAfter runs, hence Number
    /// + 1.
    /// </summary>
    WebSocket Connect()
    {
        _client.ConnectServer(_peer.Url, 0);
        var server = _peer.Accept();
        Assert.Equal([new Seen(_lua.Number + 1, 101, "nil")], _lua.FrameAfter(1));
        return server;
    }

    [Fact]
    public void Text_and_binary_frames_travel_both_ways_and_a_server_close_posts_102_once()
    {
        var server = Connect();

        // text reaches Lua as a string, a binary frame as a read buffer with the header accessors
        WsPeer.Send(server, Encoding.UTF8.GetBytes("héllo"), WebSocketMessageType.Text);
        Assert.Equal([new Seen(_lua.Number + 1, 104, "text:héllo")], _lua.FrameAfter(1));
        Assert.True(_log.Sink.Contains("Receive: héllo", LogLevel.Info));
        WsPeer.Send(server, Example, WebSocketMessageType.Binary);
        Assert.Equal([new Seen(_lua.Number + 1, 104, "18/1001/7/0/0/4142")], _lua.FrameAfter(1));

        // a binary message sent in fragments arrives as one buffer
        var big = Events.Frame(5, 0, 0, new byte[100_000]);
        WsPeer.Send(server, big.AsMemory(0, 30_000), WebSocketMessageType.Binary, end: false);
        WsPeer.Send(server, big.AsMemory(30_000), WebSocketMessageType.Binary);
        // Takes the event straight from the queue and compares all 100,016 bytes (16 header,
        // 100,000 body), sent as pieces of 30,000 and 70,016.
        Assert.Equal(Events.Hex(big), Events.Hex(Events.Take(1).Single().Value!.mBytes));

        _client.SendMessageStr("ping");
        var b = new ByteBuffer();
        b.WriteBytes(Example);
        _client.SendMessage(b);
        b.WriteByte(1); // the WebSocket send leaves the buffer open
        // The "is var t" pattern always matches; it only names the tuple so the bytes can be
        // decoded, and default is never chosen.
        Assert.Equal((WebSocketMessageType.Text, "ping"), WsPeer.Receive(server) is var t ? (t.Type, Encoding.UTF8.GetString(t.Bytes)) : default);
        var bin = WsPeer.Receive(server);
        Assert.Equal(WebSocketMessageType.Binary, bin.Type);
        Assert.Equal(Events.Hex(Example), Events.Hex(bin.Bytes));

        WsPeer.Close(server, "bye");
        Assert.Equal([new Seen(_lua.Number + 1, 102, "nil")], _lua.FrameAfter(1));
        Assert.True(_log.Sink.Contains("Closed: StatusCode: 1000, Reason: bye", LogLevel.Info));
        Assert.True(_log.Sink.Contains("msg OnDisconnected ==12", LogLevel.Info));
        // A second 102 could arrive late from another thread, so the test waits before it checks
        // that the next frame is empty.
        Thread.Sleep(100);
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void A_dropped_connection_is_an_error_and_posts_102_once()
    {
        var server = Connect();
        // Abort drops the socket without a close handshake, so the client sees a failure, logged
        // as "Error: " where an orderly close logs "Closed: ". The event is 102 in both cases.
        server.Abort();
        _peer.Dispose();
        Assert.Equal(102, Events.TakeText(1).Single().Key);
        Assert.True(_log.Sink.Contains("Error: ", LogLevel.Info));
        Thread.Sleep(100);
        Assert.Empty(Events.TakeAllText());
    }

    [Fact]
    public void A_message_above_the_limit_is_a_transport_error()
    {
        _client.MaxMessageSize = 1024;
        var server = Connect();
        // The limit is inclusive: 16 header bytes + 1008 = 1024 is delivered as 104, while 1009
        // makes 1025 and ends the connection with 102.
        WsPeer.Send(server, Events.Frame(1, 0, 0, new byte[1008]), WebSocketMessageType.Binary); // exactly 1024
        Assert.Equal(104, _lua.FrameAfter(1).Single().Code);
        WsPeer.Send(server, Events.Frame(1, 0, 0, new byte[1009]), WebSocketMessageType.Binary);
        Assert.Equal([new Seen(_lua.Number + 1, 102, "nil")], _lua.FrameAfter(1));
        Assert.True(_log.Sink.Contains("Error: message larger than 1024 bytes", LogLevel.Info));
    }

    [Fact]
    public void Close_by_the_client_posts_nothing()
    {
        var server = Connect();
        _client.Close();
        // The server sees a proper close frame, yet no 102 is queued: that event reports only
        // endings the client did not ask for.
        var (type, _) = WsPeer.Receive(server);
        Assert.Equal(WebSocketMessageType.Close, type);
        Thread.Sleep(100);
        Assert.Empty(Events.TakeAllText());
        _client.SendMessageStr("dropped"); // no connection: nothing happens
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error()
    {
        // The address is valid but nothing listens there, so the failure comes from the connection
        // attempt and is posted as 102, unlike the malformed addresses below, which only log.
        _client.ConnectServer($"ws://127.0.0.1:{Events.ClosedPort()}/", 0);
        Assert.Equal(102, Events.TakeText(1).Single().Key);
        Thread.Sleep(50);
        Assert.Empty(Events.TakeAllText());
    }

    [Theory]
    [InlineData("", "host invalid")]
    [InlineData("not a url", "URI")]
    [InlineData("http://127.0.0.1:1/", "not a WebSocket URL")]
    public void Addresses_that_cannot_start_are_logged_without_an_event(string address, string logged)
    {
        _client.ConnectServer(address, 0);
        Assert.True(_log.Sink.Contains(logged, LogLevel.Error));
        Thread.Sleep(50);
        Assert.Empty(Events.TakeAllText());
    }

    [Fact]
    public void OnConnect_posts_101_with_empty_text_and_the_stub_operations_are_inert()
    {
        // Called directly, with no socket open, so the event comes from OnConnect itself. The
        // calls after it must return 0 or queue nothing.
        _client.OnConnect();
        Assert.Equal(new KeyValuePair<int, string?>(101, ""), Events.TakeText(1).Single());
        Assert.Equal(0, _client.GetMessageLength());
        Assert.Equal(0, _client.RemainingBytes());
        _client.WriteMessage(Example);
        _client.SessionSend(Example);
        Assert.Empty(Events.TakeAll());
    }
}
