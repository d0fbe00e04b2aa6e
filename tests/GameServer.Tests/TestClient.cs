/*
 * Gives the tests a client that speaks the server's frames over TCP or WebSocket, and a token
 * verifier with a fixed table. Connect or ConnectWebSocket picks the transport, after which either
 * _tcp or _ws is set, and SendRaw and Read branch on that. Call numbers a request through Send and
 * then reads until the matching reply arrives. Calls on one client must run one after another,
 * because they share the sequence counter and the incoming frames.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer.Tests;

/// <summary>A client of the game server speaking frames over TCP or WebSocket, as the game does.</summary>
sealed class TestClient : IAsyncDisposable
{
    readonly TcpClient? _tcp;
    readonly FrameStreamReader? _reader;
    readonly ClientWebSocket? _ws;
    int _seq;

    TestClient(TcpClient tcp)
    {
        _tcp = tcp;
        _reader = new FrameStreamReader(tcp.GetStream(), 1 << 24);
    }

    TestClient(ClientWebSocket ws) => _ws = ws;

    public static async Task<TestClient> Connect(int port)
    {
        // NoDelay sends small frames at once instead of holding them back to be joined.
        var c = new TcpClient { NoDelay = true };
        await c.ConnectAsync("127.0.0.1", port);
        return new TestClient(c);
    }

    public static async Task<TestClient> ConnectWebSocket(int port)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), CancellationToken.None);
        return new TestClient(ws);
    }

    public Task SendRaw(byte[] bytes) => _tcp is not null
        ? _tcp.GetStream().WriteAsync(bytes).AsTask()
        : _ws!.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    public async Task<int> Send(ProtoId id, Google.Protobuf.IMessage body)
    {
        var seq = ++_seq;
        await SendRaw(Frames.Make((int)id, seq, 0, body));
        return seq;
    }

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<byte[]?> Read(int timeoutMs = 5000)
    {
        // Limits the wait, so that a missing reply cannot hang the run. Only the I/O and WebSocket
        // exceptions below count as a closed connection.
        using var cts = new CancellationTokenSource(timeoutMs);
        if (_reader is not null)
        {
            try { return await _reader.ReadAsync(cts.Token); }
            catch (IOException) { return null; }
        }
        var buffer = new byte[1 << 20];
        int got = 0;
        // A message may arrive in pieces, each written behind the bytes already held: pieces of
        // 1000 and 200 bytes leave got at 1200.
        while (true)
        {
            WebSocketReceiveResult r;
            try { r = await _ws!.ReceiveAsync(new ArraySegment<byte>(buffer, got, buffer.Length - got), cts.Token); }
            catch (WebSocketException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close) return null;
            got += r.Count;
            if (r.EndOfMessage) return buffer.AsSpan(0, got).ToArray();
        }
    }

    /// <summary>Sends a request and reads frames until its reply (pushes in between are skipped).</summary>
    public async Task<(FrameHeader Header, byte[] Body)> Call(ProtoId id, Google.Protobuf.IMessage body)
    {
        var seq = await Send(id, body);
        while (true)
        {
            var f = await Read() ?? throw new IOException("the server closed the connection");
            var h = FrameHeader.Read(f);
            // Number and protocol id must both match, so a push that happens to carry the same
            // number is not taken for the reply.
            if (h.SeqNo == seq && h.ProtoId == (int)id) return (h, f[FrameHeader.Size..]);
        }
    }

    public async Task<T> Call<T>(ProtoId id, Google.Protobuf.IMessage body, MessageParser<T> parser) where T : Google.Protobuf.IMessage<T>
    {
        var (h, b) = await Call(id, body);
        // A failed reply holds an ErrorReply instead of a T, so it must be decoded as such.
        if (h.ErrorCode != 0) Assert.Fail($"{id} failed with {h.ErrorCode}: {ErrorReply.Parser.ParseFrom(b).Message}");
        return parser.ParseFrom(b);
    }

    public async ValueTask DisposeAsync()
    {
        _tcp?.Dispose();
        if (_ws is not null)
        {
            // Sends the close frame without waiting for the server's; a socket that is already
            // broken is ignored, since the test is over.
            try { await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
            _ws.Dispose();
        }
    }
}

/// <summary>A platform that vouches for a fixed set of tokens.</summary>
sealed class KnownTokens : ITokenVerifier
{
    readonly Dictionary<string, (string, string)> _known = [];

    public KnownTokens Add(string token, string openId, string nickname = "")
    {
        _known[token] = (openId, nickname);
        return this;
    }

    /// <summary>
    /// An unknown token gives null, which the server answers with BadToken.
    /// </summary>
    public Task<(string OpenId, string Nickname)?> VerifyAsync(string token, CancellationToken cancel) =>
        Task.FromResult(_known.TryGetValue(token, out var who) ? who : ((string, string)?)null);
}
