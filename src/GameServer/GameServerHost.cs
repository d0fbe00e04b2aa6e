using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer;

/// <summary>How the game server runs.</summary>
public sealed record GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1 for framed connections; 0 picks a free one.</summary>
    public int Port { get; init; }
    /// <summary>Port on 127.0.0.1 for WebSocket connections at /ws (one frame per binary message); null: none; 0: a free one.</summary>
    public int? WebSocketPort { get; init; }
    public required string DatabasePath { get; init; }
    /// <summary>Largest frame accepted, header included.</summary>
    public int MaxFrame { get; init; } = 64 * 1024;
    /// <summary>Frames a client may send in a burst, and per second after it; beyond, it is disconnected.</summary>
    public int FloodBurst { get; init; } = 400;
    public int FloodPerSecond { get; init; } = 200;
    /// <summary>A client that sends nothing for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Where log lines go (the console by default).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The game server: TCP on 127.0.0.1 speaking 16-byte-header frames with protobuf bodies, the same over WebSocket,
/// players kept in an <see cref="IGameStore"/>. A bad frame gets an error reply and, when the stream cannot be
/// trusted any more, a close; nothing one client sends stops the others.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    readonly GameServerOptions _options;
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<long, ClientSession> _sessions = new();
    readonly Task _accepting;
    readonly WebApplication? _ws;
    readonly Timer _idleSweep;
    long _nextId;

    public IGameStore Store { get; }
    public ITokenVerifier Verifier { get; }
    public int Port { get; }
    public int? WebSocketPort { get; }
    internal GameServerOptions Options => _options;

    /// <summary>Sessions connected now.</summary>
    public int ClientCount => _sessions.Count;

    GameServerHost(GameServerOptions options, IGameStore store, ITokenVerifier verifier, TcpListener listener, WebApplication? ws, int? wsPort)
    {
        _options = options;
        Store = store;
        Verifier = verifier;
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ws = ws;
        WebSocketPort = wsPort;
        _accepting = Task.Run(AcceptLoop);
        // one timer for every session's idle check, instead of a timer armed for each frame read
        var period = TimeSpan.FromMilliseconds(Math.Clamp(options.IdleTimeout.TotalMilliseconds / 4, 10, 1000));
        _idleSweep = new Timer(_ => SweepIdle(), null, period, period);
    }

    void SweepIdle()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var s in _sessions.Values) s.CheckIdle(now);
    }

    /// <summary>
    /// Settings for a process that runs the server and little else; call it first thing, before the thread pool has
    /// run anything. Idle pool threads then sleep at once instead of spinning for more work: under a load of many
    /// clients each sending now and then, the spinning took about half the server's processor time and bought no
    /// latency.
    /// </summary>
    public static void ConfigureServerProcess() =>
        AppContext.SetData("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", 0);

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, ITokenVerifier verifier, IGameStore? store = null)
    {
        store ??= new SqliteGameStore(options.DatabasePath);
        var listener = new TcpListener(IPAddress.Loopback, options.Port);
        try { listener.Start(512); }
        catch { store.Dispose(); throw; }
        WebApplication? ws = null;
        int? wsPort = null;
        GameServerHost? host = null;
        if (options.WebSocketPort is { } port)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
            ws = builder.Build();
            ws.UseWebSockets();
            ws.Map("/ws", async ctx =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
                using var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
                await host!.Serve(new WebSocketTransport(socket, options.MaxFrame), "ws").ConfigureAwait(false);
            });
            await ws.StartAsync().ConfigureAwait(false);
            wsPort = new Uri(ws.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        }
        host = new GameServerHost(options, store, verifier, listener, ws, wsPort);
        host.Write($"game server: tcp 127.0.0.1:{host.Port}{(wsPort is { } w ? $", websocket ws://127.0.0.1:{w}/ws" : "")}, database {(store as SqliteGameStore)?.Path}");
        return host;
    }

    internal void Write(string line) => (_options.Log ?? Console.WriteLine)(line);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            client.NoDelay = true;
            _ = Task.Run(() => Serve(new TcpTransport(client, _options.MaxFrame), client.Client.RemoteEndPoint?.ToString() ?? "tcp"));
        }
    }

    async Task Serve(IFrameTransport transport, string peer)
    {
        var id = Interlocked.Increment(ref _nextId);
        var session = new ClientSession(this, id, transport, peer);
        _sessions[id] = session;
        try { await session.RunAsync(_stop.Token).ConfigureAwait(false); }
        finally
        {
            _sessions.TryRemove(id, out _);
            transport.Dispose();
        }
    }

    /// <summary>Sends a frame to every logged-in session but <paramref name="except"/>.</summary>
    internal void Broadcast(byte[] frame, ClientSession? except)
    {
        foreach (var s in _sessions.Values)
            if (s != except && s.PlayerId != 0) s.Enqueue(frame);
    }

    public async ValueTask DisposeAsync()
    {
        await _idleSweep.DisposeAsync().ConfigureAwait(false);
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sessions.Values) s.Transport.Dispose();
        try { await _accepting.ConfigureAwait(false); } catch (OperationCanceledException) { }
        if (_ws is not null)
        {
            await _ws.StopAsync().ConfigureAwait(false);
            await _ws.DisposeAsync().ConfigureAwait(false);
        }
        for (int i = 0; i < 100 && !_sessions.IsEmpty; i++) await Task.Delay(10).ConfigureAwait(false);
        Store.Dispose();
        _stop.Dispose();
    }
}

/// <summary>One client's frames, whatever carries them.</summary>
interface IFrameTransport : IDisposable
{
    /// <summary>Stops sending and lets what was sent reach the peer before the connection goes (bounded by <paramref name="wait"/>).</summary>
    Task FinishAsync(TimeSpan wait);

    /// <summary>The next frame; null when the peer closed cleanly. Throws <see cref="InvalidDataException"/> for a frame that cannot be one.</summary>
    Task<byte[]?> ReadAsync(CancellationToken cancel);

    /// <summary>Sends frames in order; never called again before the returned task ends.</summary>
    ValueTask SendAsync(List<byte[]> frames, CancellationToken cancel);
}

sealed class TcpTransport(TcpClient client, int maxFrame) : IFrameTransport
{
    readonly NetworkStream _stream = client.GetStream();
    readonly FrameStreamReader _reader = new(client.GetStream(), maxFrame);

    public Task<byte[]?> ReadAsync(CancellationToken cancel) => _reader.ReadAsync(cancel);

    /// <summary>Frames queued together go out in one write (one send, not one per frame).</summary>
    public async ValueTask SendAsync(List<byte[]> frames, CancellationToken cancel)
    {
        if (frames.Count == 1)
        {
            await _stream.WriteAsync(frames[0], cancel).ConfigureAwait(false);
            return;
        }
        int total = 0;
        foreach (var f in frames) total += f.Length;
        var joined = System.Buffers.ArrayPool<byte>.Shared.Rent(total);
        try
        {
            int at = 0;
            foreach (var f in frames)
            {
                Buffer.BlockCopy(f, 0, joined, at, f.Length);
                at += f.Length;
            }
            await _stream.WriteAsync(joined.AsMemory(0, total), cancel).ConfigureAwait(false);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(joined); }
    }

    /// <summary>
    /// Half-closes and reads what the peer still sends until it closes too: closing with unread bytes would reset
    /// the connection and the peer could lose the last replies (an error reply, say) before reading them.
    /// </summary>
    public async Task FinishAsync(TimeSpan wait)
    {
        try
        {
            client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            using var cts = new CancellationTokenSource(wait);
            var sink = new byte[8192];
            while (await _stream.ReadAsync(sink, cts.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    public void Dispose() => client.Dispose();
}

sealed class WebSocketTransport(WebSocket socket, int maxFrame) : IFrameTransport
{
    public async Task<byte[]?> ReadAsync(CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(maxFrame, 64 * 1024) + 1];
        int got = 0;
        while (true)
        {
            if (got >= buffer.Length) throw new InvalidDataException($"a message longer than {maxFrame} bytes");
            var r = await socket.ReceiveAsync(buffer.AsMemory(got), cancel).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            got += r.Count;
            if (got > maxFrame) throw new InvalidDataException($"a message longer than {maxFrame} bytes");
            if (!r.EndOfMessage) continue;
            if (r.MessageType != WebSocketMessageType.Binary) throw new InvalidDataException("a text message where frames are binary");
            if (got < FrameHeader.Size) throw new InvalidDataException($"a message of {got} bytes is shorter than a header");
            var frame = buffer.AsSpan(0, got).ToArray();
            if (FrameHeader.Read(frame).Length != got) throw new InvalidDataException($"the length word says {FrameHeader.Read(frame).Length}, the message has {got} bytes");
            return frame;
        }
    }

    /// <summary>One message per frame.</summary>
    public async ValueTask SendAsync(List<byte[]> frames, CancellationToken cancel)
    {
        foreach (var f in frames)
            await socket.SendAsync(f, WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false);
    }

    public Task FinishAsync(TimeSpan wait) => Task.CompletedTask;

    public void Dispose()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).Wait(500);
        }
        catch (Exception e) when (e is WebSocketException or AggregateException or ObjectDisposedException) { }
        socket.Dispose();
    }
}
