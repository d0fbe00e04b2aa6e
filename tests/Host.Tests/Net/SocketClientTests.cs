/*
 * Drives a SocketClient through connecting, framing, sending, losing the connection and closing.
 * Bytes written by the peer are cut into frames by the client, which posts events to
 * LNetworkManager's queues; LuaFrames then runs an engine frame that hands them to the Lua
 * recorder, and Saw compares the record. The codes seen are 101 for a connection made, 102 for one
 * lost or refused, 103 for a send without a connection and 104 for a received frame. Events are
 * posted while the test thread goes on, so a test first waits for the expected number with
 * FrameAfter, then often runs one more frame to show that nothing else came.
 */
using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

/// <summary>
/// The TCP client against a real peer on 127.0.0.1, checked where it matters: what
/// <c>ClientSocket.OnSocket</c> receives in Lua, and in which frame.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    /// <summary>
    /// The words are length 0x12 = 18 (16 header bytes and 2 of body), protocol 0x3E9 = 1001,
    /// sequence number 7 and error code 0; the body is 41 42.
    /// </summary>
    static readonly byte[] Example = Events.Bytes("00000012 000003E9 00000007 00000000 4142");
    const string ExampleSeen = "18/1001/7/0/0/4142";
    const string Lost = "0066"; // the 102 buffer: the code as 2 bytes, big-endian

    readonly TcpPeer _peer = new();
    readonly SocketClient _client = new();
    readonly TestLog _log = new();
    readonly LuaFrames _lua;

    public SocketClientTests()
    {
        // The queues must be empty before LuaFrames exists, or its first frame would dispatch
        // events left by an earlier test.
        Events.Clear();
        _client.OnRegister();
        _lua = new LuaFrames();
    }

    public void Dispose()
    {
        // The client goes first, so the peer's shutdown does not reach a client that is still
        // registered. The last Clear drops whatever the teardown itself posted.
        _client.OnRemove();
        _peer.Dispose();
        _lua.Dispose();
        _log.Dispose();
        Events.Clear();
    }

    /// <summary>Lua saw exactly these (code, argument) pairs, all in the frame just run.</summary>
    void Saw(List<Seen> got, params (int Code, string Arg)[] expected) =>
        Assert.Equal(expected.Select(e => new Seen(_lua.Number, e.Code, e.Arg)), got);

    /// <summary>
    /// Uses up the 101 event and one frame, so a caller's next FrameAfter counts only the events it
    /// causes itself. The caller owns the returned socket.
    /// </summary>
    Socket Connect()
    {
        _client.ConnectServer("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        Saw(_lua.FrameAfter(1), (101, "")); // an empty write buffer
        return server;
    }

    [Fact]
    public void The_example_frame_reaches_Lua_as_104_with_its_header_and_body()
    {
        using var server = Connect();
        server.Send(Example);
        Saw(_lua.FrameAfter(1), (104, ExampleSeen));
        // A further frame without new data shows that the event was not delivered twice.
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void Events_posted_before_the_first_frame_arrive_in_it_in_posting_order()
    {
        // Connect is not used here because it would run a frame and consume the 101 that has to
        // share the first frame with both 104s.
        _client.ConnectServer("127.0.0.1", _peer.Port);
        using var server = _peer.Accept();
        server.Send([.. Example, .. Events.Frame(2, 0, 0, [])]);
        var first = _lua.FrameAfter(3);
        Assert.Equal(1, _lua.Number);
        Saw(first, (101, ""), (104, ExampleSeen), (104, "16/2/0/0/0/"));
    }

    [Fact]
    public void A_frame_split_at_any_byte_reaches_Lua_once_in_the_frame_after_its_last_byte()
    {
        using var server = Connect();
        // The example has 18 bytes, so the cuts run from 1 to 17 and fall inside the length word,
        // the other header words and the body.
        for (int split = 1; split < Example.Length; split++)
        {
            server.Send(Example.AsSpan(0, split));
            // Without this wait the two parts could be read together, and the empty frame below
            // would prove nothing because the first part might not have arrived yet.
            Events.Until(() => _client.PendingBytes == split, $"the first {split} bytes to be read");
            Assert.Empty(_lua.Frame());
            server.Send(Example.AsSpan(split));
            Saw(_lua.FrameAfter(1), (104, ExampleSeen));
            // Bytes left over here would be taken for the start of the next round's length word.
            Assert.Equal(0, _client.PendingBytes);
        }
    }

    [Fact]
    public void Two_frames_and_half_a_third_in_one_write_reach_Lua_in_one_frame_and_the_third_later()
    {
        using var server = Connect();
        var third = Events.Frame(3, 3, 0, new byte[40]);
        // The write holds 17 + 18 + 20 = 55 bytes. The third frame is 56 bytes long, so its header
        // and 4 body bytes arrive now and 36 bytes are still to come.
        server.Send([.. Events.Frame(1, 1, 0, [1]), .. Events.Frame(2, 2, 0, [2, 2]), .. third.AsSpan(0, 20)]);
        Saw(_lua.FrameAfter(2), (104, "17/1/1/0/0/01"), (104, "18/2/2/0/0/0202"));
        Events.Until(() => _client.PendingBytes == 20, "the half frame to wait in the buffer");
        Assert.Empty(_lua.Frame());
        server.Send(third.AsSpan(20));
        Saw(_lua.FrameAfter(1), (104, "56/3/3/0/0/" + new string('0', 80)));
    }

    [Fact]
    public void Many_frames_larger_than_one_read_arrive_complete_and_in_order()
    {
        using var server = Connect();
        // Body sizes rise by 97 and wrap at 20000: frame 206 has 19982 bytes and frame 207 has 79.
        // Frame 0 has no body, so the marker set below replaces the last byte of its error code.
        var frames = Enumerable.Range(0, 300).Select(i => Events.Frame(i, i, 0, new byte[(i * 97) % 20000])).ToArray();
        foreach (var f in frames) f[^1] = 0x5A; // a body that ends in something other than the zero fill
        server.Send(frames.SelectMany(f => f).ToArray());
        // Reads the queue directly instead of going through Lua, because mBytes gives the whole
        // frame, header included, for comparison.
        var got = Events.Take(frames.Length);
        Assert.Equal(frames.Select(Events.Hex), got.Select(e => Events.Hex(e.Value!.mBytes)));
    }

    [Fact]
    public void A_16_byte_frame_gives_Lua_an_empty_body()
    {
        using var server = Connect();
        server.Send(Events.Frame(7, 8, -9, []));
        // The header has only four words, and the last one, -9, is reported both as the error code
        // and as the player ID.
        Saw(_lua.FrameAfter(1), (104, "16/7/8/-9/-9/"));
    }

    [Fact]
    public void A_reset_by_the_peer_gives_Lua_one_102()
    {
        var server = Connect();
        // Lingering for zero seconds makes Close drop the connection with a reset instead of an
        // orderly end, which the client treats differently.
        server.LingerState = new LingerOption(true, 0);
        server.Close(); // RST
        Saw(_lua.FrameAfter(1), (102, Lost));
        Assert.False(_client.IsConnected);
        Assert.True(_log.Sink.Contains("msg OnDisconnected ==", LogLevel.Info));
        // An empty frame rules out a second 102 only after the read has ended.
        Events.Until(() => !_client.IsReading, "the read to end");
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void An_orderly_close_by_the_peer_gives_Lua_nothing_until_a_send_finds_no_connection()
    {
        var server = Connect();
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        Events.Until(() => !_client.IsReading, "the read to end");
        Assert.Empty(_lua.Frame());
        // the first writes may still be accepted by the local stack; once the peer's reset has come
        // back the client no longer reports itself connected and a send yields 103 with nil
        List<Seen> seen = [];
        Events.Until(() =>
        {
            // Each try needs a new buffer, since SendMessage uses up the one it is given.
            var b = new ByteBuffer();
            b.WriteInt(16);
            _client.SendMessage(b);
            Thread.Sleep(5);
            // Kept outside the lambda because Frame empties the Lua record, so the events could
            // not be fetched a second time.
            seen = _lua.Frame();
            return seen.Count > 0;
        }, "a send to report 103");
        Saw(seen, (103, "nil"));
    }

    [Fact]
    public void A_refused_connection_gives_Lua_one_102_and_never_101()
    {
        _client.ConnectServer("127.0.0.1", Events.ClosedPort());
        Saw(_lua.FrameAfter(1), (102, Lost));
        // Gives a late 101 or a second 102 time to show up before the check.
        Thread.Sleep(50);
        Assert.Empty(_lua.Frame());
        Assert.False(_client.IsConnected);
        // the process and the client go on
        using var server = Connect();
        server.Send(Example);
        Saw(_lua.FrameAfter(1), (104, ExampleSeen));
    }

    [Fact]
    public void A_send_without_a_connection_gives_Lua_103_with_nil_on_the_next_frame()
    {
        var b = new ByteBuffer();
        b.WriteInt(16);
        _client.SendMessage(b);
        // Frame does not wait, so this passes only if SendMessage has posted the 103 by the time
        // it returns.
        Assert.Equal([new Seen(1, 103, "nil")], _lua.Frame());
        // The buffer is closed even though nothing was sent, so a caller must not touch it after
        // SendMessage, whatever the outcome.
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => b.Close());
        Assert.Throws<ObjectDisposedException>(() => _client.SendMessage(b)); // a buffer cannot be sent twice
    }

    [Fact]
    public void Sent_buffers_reach_the_peer_byte_for_byte_and_in_order()
    {
        using var server = Connect();
        var expected = new List<byte>();
        for (int i = 0; i < 50; i++)
        {
            var b = new ByteBuffer();
            var frame = Events.Frame(i, i, 0, new byte[i * 300]);
            // The buffer already holds a complete frame and arrives unchanged, so SendMessage adds
            // no length or header of its own.
            b.WriteBytes(frame);
            expected.AddRange(frame);
            _client.SendMessage(b);
        }
        _client.WriteMessage(Example);
        expected.AddRange(Example);
        var got = new byte[expected.Count];
        int n = 0;
        // Makes missing bytes end in an exception instead of a blocked test. Receive may return
        // less than asked for, hence the loop.
        server.ReceiveTimeout = 10_000;
        while (n < got.Length) n += server.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(Events.Hex([.. expected]), Events.Hex(got));
    }

    /// <summary>
    /// A frame cannot be shorter than its 16 byte header, so 15 is the largest length refused for
    /// being too small; the last case is far above the limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_hostile_length_word_is_a_lost_connection(int length)
    {
        using var server = Connect();
        var bad = new ByteBuffer();
        bad.WriteInt(length);
        bad.WriteInt(1001);
        // The good frame comes first in the same write, which shows that frames completed before
        // the bad length word are still delivered, and in order.
        server.Send([.. Example, .. bad.ToBytes()]);
        Saw(_lua.FrameAfter(2), (104, ExampleSeen), (102, Lost));
        Assert.Equal(0, _client.PendingBytes);
        Assert.False(_client.IsConnected);
        Assert.True(_log.Sink.Contains("msg OnDisconnected ==invalid frame length " + length, LogLevel.Info));
        server.ReceiveTimeout = 10_000;
        Assert.Equal(0, server.Receive(new byte[1])); // the client closed the connection
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void The_frame_limit_is_a_setting()
    {
        _client.MaxFrameSize = 64;
        using var server = Connect();
        // The limit includes the header and is inclusive: 16 + 48 = 64 passes, while one more body
        // byte makes 65 and loses the connection.
        server.Send(Events.Frame(1, 0, 0, new byte[48])); // exactly 64
        Assert.Equal(104, _lua.FrameAfter(1).Single().Code);
        server.Send(Events.Frame(1, 0, 0, new byte[49]));
        Saw(_lua.FrameAfter(1), (102, Lost));
    }

    [Fact]
    public void A_new_connection_starts_with_an_empty_reassembly_buffer_and_close_gives_Lua_nothing()
    {
        using (var first = Connect())
        {
            // Ten bytes end in the middle of the sequence number. Had they survived the close, the
            // next connection's first bytes would be read as the rest of this frame.
            first.Send(Example.AsSpan(0, 10));
            Events.Until(() => _client.PendingBytes == 10, "the partial frame");
            _client.Close();
            Assert.False(_client.IsConnected);
        }
        // Connect expects 101 alone in its frame, so a 102 caused by the local Close would already
        // fail here.
        using var second = Connect();
        second.Send(Example);
        Saw(_lua.FrameAfter(1), (104, ExampleSeen));
        Thread.Sleep(50);
        Assert.Empty(_lua.Frame()); // no late 102 from the first connection
    }

    /// <summary>
    /// A listener that never accepts and whose queue is full: further handshakes go unanswered, so a
    /// connection attempt to it stays pending until it times out or is closed.
    /// </summary>
    sealed class UnansweredListener : IDisposable
    {
        readonly Socket _full = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly List<Socket> _fillers = [];

        public UnansweredListener()
        {
            _full.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            _full.Listen(0);
            Port = ((System.Net.IPEndPoint)_full.LocalEndPoint!).Port;
            // Nothing accepts these connections, so they fill what little queue a backlog of 0
            // leaves. Some attempts stay pending until Dispose closes their sockets.
            for (int i = 0; i < 4; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(f);
                _ = f.ConnectAsync(System.Net.IPAddress.Loopback, Port);
            }
            // The fillers connect in the background and need to hold the queue before the client
            // under test tries.
            Thread.Sleep(100);
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (var f in _fillers) f.Dispose();
            _full.Dispose();
        }
    }

    [Fact]
    public void A_connection_attempt_that_hangs_times_out_as_one_102()
    {
        using var listener = new UnansweredListener();
        _client.ConnectTimeout = 300;
        _client.ConnectServer("127.0.0.1", listener.Port);
        // FrameAfter waits up to ten seconds, well past the 300 ms after which the attempt gives
        // up.
        Saw(_lua.FrameAfter(1), (102, Lost));
        Assert.True(_log.Sink.Contains("timed out after 300 ms", LogLevel.Info));
        Thread.Sleep(50);
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void Closing_while_connecting_gives_Lua_nothing()
    {
        // against a listener that answers, the handshake can finish inside ConnectServer on loopback,
        // and then 101 is right; an attempt that cannot finish shows what closing does to a pending one
        using var listener = new UnansweredListener();
        _client.ConnectTimeout = 300;
        _client.ConnectServer("127.0.0.1", listener.Port);
        _client.Close();
        Thread.Sleep(500); // past the timeout: a closed attempt must not report it either
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void SendConnect_uses_the_configured_address_and_port()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _peer.Port;
        try
        {
            _client.SendConnect();
            using var server = _peer.Accept();
            Assert.Equal(101, _lua.FrameAfter(1).Single().Code);
        }
        finally
        {
            // The settings are static, so they are reset even when the test fails, or later tests
            // would see this peer's address.
            AppConst.SocketAddress = "";
            AppConst.SocketPort = 0;
        }
    }

    [Fact]
    public void An_empty_host_is_logged_without_an_event()
    {
        _client.ConnectServer("", 1);
        Assert.True(_log.Sink.Contains("host invalid", LogLevel.Error));
        Thread.Sleep(20);
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void A_host_name_is_resolved_and_every_address_tried()
    {
        // "localhost" may list ::1 first; the peer listens on 127.0.0.1 only
        _client.ConnectServer("localhost", _peer.Port);
        using var server = _peer.Accept();
        // Single also shows that an address which fails before the right one posts no 102 of its
        // own.
        Assert.Equal(101, _lua.FrameAfter(1).Single().Code);
        server.Send(Example);
        Saw(_lua.FrameAfter(1), (104, ExampleSeen));
    }
}
