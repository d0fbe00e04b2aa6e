using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    static readonly byte[] Example = Events.Bytes("00000012 000003E9 00000007 00000000 4142");

    readonly TcpPeer _peer = new();
    readonly SocketClient _client = new();
    readonly TestLog _log = new();

    public SocketClientTests()
    {
        Events.Clear();
        _client.OnRegister();
    }

    public void Dispose()
    {
        _client.OnRemove();
        _peer.Dispose();
        _log.Dispose();
        Events.Clear();
    }

    Socket Connect()
    {
        _client.ConnectServer("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        var connected = Events.Take(1).Single();
        Assert.Equal(101, connected.Key);
        Assert.Empty(connected.Value!.ToBytes()); // an empty write buffer
        return server;
    }

    static void AssertLost(KeyValuePair<int, ByteBuffer?> e)
    {
        Assert.Equal(102, e.Key);
        Assert.Equal("0066", Events.Hex(e.Value!.ToBytes()));
    }

    [Fact]
    public void The_example_frame_arrives_as_104_with_its_header_and_body()
    {
        using var server = Connect();
        server.Send(Example);
        var e = Events.Take(1).Single();
        Assert.Equal(104, e.Key);
        var b = e.Value!;
        Assert.Equal(Events.Hex(Example), Events.Hex(b.mBytes));
        Assert.Equal((18, 1001, 7, 0, 0), (b.ReadLength(), b.ReadProtoID(), b.ReadSeqNo(), b.ReadErrorCode(), b.ReadPlayerID()));
        Assert.Equal("4142", Events.Hex(b.ReadBuffer()));
    }

    [Fact]
    public void A_frame_split_at_any_byte_is_delivered_once_when_its_last_byte_arrives()
    {
        using var server = Connect();
        for (int split = 1; split < Example.Length; split++)
        {
            server.Send(Example.AsSpan(0, split));
            Events.Until(() => _client.PendingBytes == split, $"the first {split} bytes to be read");
            Assert.Empty(Events.TakeAll());
            server.Send(Example.AsSpan(split));
            var e = Events.Take(1).Single();
            Assert.Equal(104, e.Key);
            Assert.Equal(Events.Hex(Example), Events.Hex(e.Value!.mBytes));
            Assert.Equal(0, _client.PendingBytes);
        }
    }

    [Fact]
    public void Two_frames_and_half_a_third_in_one_write_yield_two_events_then_the_third()
    {
        using var server = Connect();
        var first = Events.Frame(1, 1, 0, [1]);
        var second = Events.Frame(2, 2, 0, [2, 2]);
        var third = Events.Frame(3, 3, 0, new byte[40]);
        server.Send([.. first, .. second, .. third.AsSpan(0, 20)]);
        var two = Events.Take(2);
        Assert.Equal([1, 2], two.Select(e => e.Value!.ReadProtoID()));
        Events.Until(() => _client.PendingBytes == 20, "the half frame to wait in the buffer");
        server.Send(third.AsSpan(20));
        var last = Events.Take(1).Single();
        Assert.Equal(Events.Hex(third), Events.Hex(last.Value!.mBytes));
    }

    [Fact]
    public void Many_frames_larger_than_one_read_arrive_complete_and_in_order()
    {
        using var server = Connect();
        var frames = Enumerable.Range(0, 300).Select(i => Events.Frame(i, i, 0, new byte[(i * 97) % 20000])).ToArray();
        foreach (var f in frames) f[^1] = 0x5A; // a body that ends in something other than the zero fill
        server.Send(frames.SelectMany(f => f).ToArray());
        var got = Events.Take(frames.Length);
        Assert.Equal(frames.Select(Events.Hex), got.Select(e => Events.Hex(e.Value!.mBytes)));
    }

    [Fact]
    public void A_16_byte_frame_has_an_empty_body()
    {
        using var server = Connect();
        server.Send(Events.Frame(7, 8, 9, []));
        var b = Events.Take(1).Single().Value!;
        Assert.Equal(16, b.ReadLength());
        Assert.Empty(b.ReadBuffer());
    }

    [Fact]
    public void A_reset_by_the_peer_closes_and_posts_102_once()
    {
        var server = Connect();
        server.LingerState = new LingerOption(true, 0);
        server.Close(); // RST
        AssertLost(Events.Take(1).Single());
        Assert.False(_client.IsConnected);
        Assert.True(_log.Sink.Contains("msg OnDisconnected ==", LogLevel.Info));
        Events.Until(() => !_client.IsReading, "the read to end");
        Assert.Empty(Events.TakeAll());
    }

    [Fact]
    public void An_orderly_close_by_the_peer_ends_reading_without_an_event_and_later_sends_report_103()
    {
        var server = Connect();
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        Events.Until(() => !_client.IsReading, "the read to end");
        Assert.Empty(Events.TakeAll());
        // the first writes may still be accepted by the local stack; once the peer's reset has come
        // back the client no longer reports itself connected and a send posts 103 with no buffer
        KeyValuePair<int, ByteBuffer?>? seen = null;
        Events.Until(() =>
        {
            var b = new ByteBuffer();
            b.WriteInt(16);
            _client.SendMessage(b);
            Thread.Sleep(5);
            seen = Events.TakeAll().FirstOrDefault();
            return seen?.Key == 103;
        }, "a send to report 103");
        Assert.Null(seen!.Value.Value);
    }

    [Fact]
    public void A_refused_connection_posts_102_once_and_never_101()
    {
        _client.ConnectServer("127.0.0.1", Events.ClosedPort());
        AssertLost(Events.Take(1).Single());
        Thread.Sleep(50);
        Assert.Empty(Events.TakeAll());
        Assert.False(_client.IsConnected);
        // the client is still usable
        using var server = Connect();
        server.Send(Example);
        Assert.Equal(104, Events.Take(1).Single().Key);
    }

    [Fact]
    public void A_send_without_a_connection_posts_103_with_no_buffer_and_closes_the_buffer()
    {
        var b = new ByteBuffer();
        b.WriteInt(16);
        _client.SendMessage(b);
        var e = Events.Take(1).Single();
        Assert.Equal(103, e.Key);
        Assert.Null(e.Value);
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
            b.WriteBytes(frame);
            expected.AddRange(frame);
            _client.SendMessage(b);
        }
        _client.WriteMessage(Example);
        expected.AddRange(Example);
        var got = new byte[expected.Count];
        int n = 0;
        server.ReceiveTimeout = 10_000;
        while (n < got.Length) n += server.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(Events.Hex([.. expected]), Events.Hex(got));
    }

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
        server.Send([.. Example, .. bad.ToBytes()]);
        var events = Events.Take(2);
        Assert.Equal(104, events[0].Key);
        AssertLost(events[1]);
        Assert.Equal(0, _client.PendingBytes);
        Assert.False(_client.IsConnected);
        Assert.True(_log.Sink.Contains("msg OnDisconnected ==invalid frame length " + length, LogLevel.Info));
        server.ReceiveTimeout = 10_000;
        Assert.Equal(0, server.Receive(new byte[1])); // the client closed the connection
    }

    [Fact]
    public void The_frame_limit_is_a_setting()
    {
        _client.MaxFrameSize = 64;
        using var server = Connect();
        server.Send(Events.Frame(1, 0, 0, new byte[48])); // exactly 64
        Assert.Equal(104, Events.Take(1).Single().Key);
        server.Send(Events.Frame(1, 0, 0, new byte[49]));
        AssertLost(Events.Take(1).Single());
    }

    [Fact]
    public void A_new_connection_starts_with_an_empty_reassembly_buffer_and_close_posts_nothing()
    {
        using (var first = Connect())
        {
            first.Send(Example.AsSpan(0, 10));
            Events.Until(() => _client.PendingBytes == 10, "the partial frame");
            _client.Close();
            Assert.False(_client.IsConnected);
        }
        using var second = Connect();
        second.Send(Example);
        var e = Events.Take(1).Single();
        Assert.Equal(Events.Hex(Example), Events.Hex(e.Value!.mBytes));
        Thread.Sleep(50);
        Assert.Empty(Events.TakeAll()); // no late 102 from the first connection
    }

    [Fact]
    public void Closing_while_connecting_posts_nothing()
    {
        _client.ConnectServer("127.0.0.1", _peer.Port);
        _client.Close();
        Thread.Sleep(100);
        Assert.Empty(Events.TakeAll());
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
            Assert.Equal(101, Events.Take(1).Single().Key);
        }
        finally
        {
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
        Assert.Empty(Events.TakeAll());
    }

    [Fact]
    public void A_host_name_is_resolved_and_every_address_tried()
    {
        // "localhost" may list ::1 first; the peer listens on 127.0.0.1 only
        _client.ConnectServer("localhost", _peer.Port);
        using var server = _peer.Accept();
        Assert.Equal(101, Events.Take(1).Single().Key);
        server.Send(Example);
        Assert.Equal(104, Events.Take(1).Single().Key);
    }
}
