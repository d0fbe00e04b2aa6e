using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

/// <summary>
/// Peers on 127.0.0.1 that send far faster than the scripts read: the queues stay bounded, the frame
/// loop keeps completing frames with a bounded dispatch each, and every frame arrives once, in order.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class BackPressureTests : IDisposable
{
    const long Limit = 1 << 20;
    const int Body = 4096;
    const int Frames = 16_384; // 64 MiB: far more than the loopback socket buffers hold

    readonly TestLog _log = new();
    readonly LuaFrames _lua;

    public BackPressureTests()
    {
        Events.Clear();
        LNetworkManager.MaxQueuedBytes = Limit;
        _lua = new LuaFrames();
    }

    public void Dispose()
    {
        _lua.Dispose();
        LNetworkManager.MaxQueuedBytes = LNetworkManager.DefaultMaxQueuedBytes;
        LNetworkManager.DispatchBudgetMilliseconds = LNetworkManager.DefaultDispatchBudgetMilliseconds;
        _log.Dispose();
        Events.Clear();
    }

    // After the queues pass the limit a reader finishes the read in hand (one receive array's worth of
    // frames, or one more message) and then waits.
    static long Bound(int message) => Limit + SocketClient.MAX_READ + message + 4 * (LNetworkManager.EventOverhead + Body + 16);

    // The scripts' handler counts frames and checks that sequence numbers come in order without gaps.
    void InstallCountingHandler() => _lua.Lua.DoString("""
        got, bad, perFrame, maxPerFrame = 0, nil, 0, 0
        ClientSocket = ClientSocket or {}
        ClientSocket.OnSocket = function(code, arg)
          if code ~= 104 then return end
          if arg:ReadSeqNo() ~= got and not bad then bad = "expected " .. got .. ", got " .. arg:ReadSeqNo() end
          got = got + 1
          perFrame = perFrame + 1
        end
        """);

    static Thread Flood(Func<byte[], bool> send, out Func<bool> finished)
    {
        bool done = false;
        var t = new Thread(() =>
        {
            var body = new byte[Body];
            for (int i = 0; i < Frames; i++)
            {
                body[0] = (byte)i;
                if (!send(Events.Frame(7, i, 0, body))) return;
            }
            Volatile.Write(ref done, true);
        }) { IsBackground = true };
        t.Start();
        finished = () => Volatile.Read(ref done);
        return t;
    }

    // Runs frames until the script has every frame; returns the largest queue seen and the most events in one frame.
    (long MaxQueued, long MaxPerFrame) DrainThroughFrames(int message)
    {
        long maxQueued = 0, maxPerFrame = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            maxQueued = Math.Max(maxQueued, LNetworkManager.QueuedBytes);
            _lua.Lua.DoString("perFrame = 0");
            _lua.Driver.Tick();
            var r = _lua.Lua.DoString("return got, perFrame");
            long got = Convert.ToInt64(r[0]);
            maxPerFrame = Math.Max(maxPerFrame, Convert.ToInt64(r[1]));
            if (got == Frames) break;
            Assert.True(DateTime.UtcNow < deadline, $"only {got} of {Frames} frames arrived");
            Assert.True(LNetworkManager.QueuedBytes <= Bound(message), $"queue grew to {LNetworkManager.QueuedBytes} bytes");
        }
        Assert.Null(_lua.Lua.DoString("return bad")[0]);
        return (maxQueued, maxPerFrame);
    }

    [Fact]
    public void A_flooding_tcp_peer_is_held_back_by_the_queue_limit_and_every_frame_arrives_in_order()
    {
        InstallCountingHandler();
        using var peer = new TcpPeer();
        _lua.Manager.socket.ConnectServer("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        server.SendTimeout = 60_000;
        _lua.FrameAfter(1); // 101

        Flood(bytes => { server.Send(bytes); return true; }, out var finished);

        // Nobody dispatches: the client reads until the queues pass the limit and then stops reading.
        Events.Until(() => LNetworkManager.QueuedBytes > Limit, "the queue to pass its limit");
        Thread.Sleep(500);
        long held = LNetworkManager.QueuedBytes;
        Assert.True(held <= Bound(0), $"the client kept reading: {held} bytes queued");
        Assert.False(finished(), "the peer could send everything although nobody read");
        Assert.True(_lua.Manager.socket.IsReading);

        // Frames drain the backlog; reading resumes, the peer finishes, nothing is lost or reordered.
        var (maxQueued, _) = DrainThroughFrames(0);
        Assert.True(finished());
        Assert.True(maxQueued <= Bound(0), $"queue peaked at {maxQueued}");
        Assert.Equal(0, LNetworkManager.QueuedBytes);
    }

    [Fact]
    public void Each_frame_dispatch_stops_when_its_time_budget_is_spent_and_the_rest_follow_in_order()
    {
        LNetworkManager.DispatchBudgetMilliseconds = 3;
        _lua.Lua.RegisterFunction("SlowWork", L => { Thread.Sleep(1); return 0; });
        _lua.Lua.DoString("""
            order = {}
            ClientSocket.OnSocket = function(code, arg)
              SlowWork()
              order[#order + 1] = (type(arg) == "string") and arg or tostring(arg:ReadSeqNo())
            end
            """);
        for (int i = 0; i < 30; i++) LNetworkManager.AddEvent(104, new ByteBuffer(Events.Frame(1, i, 0, [])));
        LNetworkManager.AddEventWebGl(104, "last");

        var perFrame = new List<int>();
        int total = 0;
        while (total < 31 && perFrame.Count < 100)
        {
            _lua.Driver.Tick();
            int now = Convert.ToInt32(_lua.Lua.DoString("return #order")[0]);
            perFrame.Add(now - total);
            total = now;
        }
        Assert.Equal(31, total);
        // every event takes at least 1 ms, so a 3 ms budget lets through at most 3 per frame, never 0
        Assert.All(perFrame, n => Assert.InRange(n, 1, 3));
        Assert.True(perFrame.Count >= 11, string.Join(",", perFrame));
        var order = (string)_lua.Lua.DoString("return table.concat(order, ' ')")[0]!;
        Assert.Equal(string.Join(" ", Enumerable.Range(0, 30)) + " last", order);
    }

    [Fact]
    public void A_flooding_websocket_peer_is_held_back_the_same_way()
    {
        InstallCountingHandler();
        using var peer = new WsPeer();
        var client = new WebSocketClient();
        try
        {
            client.ConnectServer(peer.Url, 0);
            var server = peer.Accept();
            _lua.FrameAfter(1); // 101

            Flood(bytes => server.SendAsync(bytes, WebSocketMessageType.Binary, true, default).Wait(TimeSpan.FromSeconds(60)), out var finished);

            Events.Until(() => LNetworkManager.QueuedBytes > Limit, "the queue to pass its limit");
            Thread.Sleep(500);
            long held = LNetworkManager.QueuedBytes;
            Assert.True(held <= Bound(Body + 16), $"the client kept receiving: {held} bytes queued");
            Assert.False(finished(), "the peer could send everything although nobody read");

            var (maxQueued, _) = DrainThroughFrames(Body + 16);
            Assert.True(finished());
            Assert.True(maxQueued <= Bound(Body + 16), $"queue peaked at {maxQueued}");
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void A_websocket_server_that_accepts_but_never_upgrades_gives_102_after_the_connect_timeout()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var client = new WebSocketClient { ConnectTimeout = 300 };
            client.ConnectServer($"ws://127.0.0.1:{port}/game", 0);
            using var silent = listener.AcceptSocket(); // takes the request and never answers
            var started = DateTime.UtcNow;
            Assert.Equal([new KeyValuePair<int, string?>(102, null)], Events.TakeText(1));
            Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(200), "102 came before the timeout");
            Assert.True(_log.Sink.Contains("msg OnDisconnected ==12", LogLevel.Info));
            Thread.Sleep(200);
            Assert.Empty(Events.TakeAllText());
        }
        finally
        {
            listener.Stop();
        }
    }
}
