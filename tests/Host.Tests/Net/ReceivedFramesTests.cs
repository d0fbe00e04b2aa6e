using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Net;

/// <summary>
/// Received frames travel in pooled read buffers that go back to the pool once their <c>OnSocket</c> call has
/// returned: what scripts read is always their own frame, a buffer a script kept fails with a clear error instead
/// of showing a later frame, and buffers given to other commands are never taken back.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ReceivedFramesTests : IDisposable
{
    readonly TestLog _log = new();
    readonly LuaFrames _lua;

    public ReceivedFramesTests()
    {
        Events.Clear();
        _lua = new LuaFrames();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        Events.Clear();
    }

    static ByteBuffer Received(int proto, int bodyBytes, byte fill = 0xAB) =>
        ReceivedFrames.Take(Events.Frame(proto, 7, 0, Enumerable.Repeat(fill, bodyBytes).ToArray()));

    [Fact]
    public void A_buffer_kept_past_its_dispatch_fails_in_Lua_while_its_reuse_shows_the_new_frame()
    {
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            kept = {}
            ClientSocket.OnSocket = function(code, arg) record(code, arg); kept[#kept + 1] = arg end
            """);
        var first = Received(11, 100);
        LNetworkManager.AddEvent(104, first);
        Assert.Equal([new Seen(1, 104, "116/11/7/0/0/" + string.Concat(Enumerable.Repeat("AB", 100)))], _lua.Frame());

        // The same size class: the pool hands the released buffer out again for the next frame.
        var second = Received(12, 90, 0xCD);
        Assert.Same(first, second);
        LNetworkManager.AddEvent(104, second);
        Assert.Equal([new Seen(2, 104, "106/12/7/0/0/" + string.Concat(Enumerable.Repeat("CD", 90)))], _lua.Frame());

        var r = _lua.Lua.DoString("""
            local ok1, e1 = pcall(function() return kept[1]:ReadProtoID() end)
            local ok2, e2 = pcall(function() return kept[2]:ReadBuffer() end)
            return ok1, e1, ok2, e2, kept[1] == kept[2]
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("released when its dispatch ended", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("released when its dispatch ended", (string)r[3]!);
        Assert.Equal(false, r[4]); // one handle per dispatch: the old one never reaches the new frame
    }

    [Fact]
    public void A_released_buffer_refuses_every_operation_and_what_was_taken_from_it_stays()
    {
        var b = Received(5, 40);
        var frame = b.mBytes!;          // its own exact array, not the pool's
        Assert.Equal(56, frame.Length);
        var body = b.ReadBuffer().buffer!;
        Assert.Equal(56, b.ReadLength());
        ReceivedFrames.Release(b);
        foreach (var use in new Action[] { () => b.ReadProtoID(), () => b.ReadByte(), () => b.ReadBuffer(), () => _ = b.mBytes, () => b.Close() })
            Assert.Contains("released", Assert.Throws<ObjectDisposedException>(use).Message);
        ReceivedFrames.Release(b); // a second release changes nothing

        var again = Received(6, 40, 0x11);
        Assert.Same(b, again);
        Assert.Equal(6, again.ReadProtoID());
        Assert.Equal(Events.Hex(Events.Frame(5, 7, 0, Enumerable.Repeat((byte)0xAB, 40).ToArray())), Events.Hex(frame));
        Assert.All(body, x => Assert.Equal(0xAB, x));
        Assert.Equal(0x00, again.ReadByte()); // a fresh read position
        ReceivedFrames.Release(again);
    }

    [Fact]
    public void Buffers_not_from_the_pool_and_frames_above_its_largest_size_are_left_alone()
    {
        var own = new ByteBuffer(Events.Frame(1, 0, 0, [1, 2]));
        ReceivedFrames.Release(own);
        Assert.Equal(1, own.ReadProtoID());

        var big = Received(2, 70_000);
        ReceivedFrames.Release(big);
        Assert.NotSame(big, Received(3, 70_000));

        // What the pool keeps per size is bounded, whatever a burst released.
        int before = ReceivedFrames.Pooled;
        var burst = Enumerable.Range(0, 3000).Select(i => Received(i, 1000)).ToList();
        foreach (var b in burst) ReceivedFrames.Release(b);
        Assert.InRange(ReceivedFrames.Pooled - before, 1, ReceivedFrames.MaxPooledBytes / 1024);
    }

    [Fact]
    public void A_received_buffer_stays_valid_for_another_command_and_a_failing_handler_still_releases()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(Keeper));
        Keeper.Bodies.Clear();
        try
        {
            LNetworkManager.AddEvent(104, Received(21, 10));
            _lua.Frame();
            var kept = Assert.Single(Keeper.Bodies).Value!;
            Assert.NotSame(kept, Received(22, 10)); // not back in the pool
            Assert.Equal(21, kept.ReadProtoID());
        }
        finally
        {
            facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        }

        _lua.Lua.DoString("ClientSocket.OnSocket = function(code, arg) kept = arg; error('handler broke') end");
        var failing = Received(23, 10);
        LNetworkManager.AddEvent(104, failing);
        _lua.Frame();
        Assert.True(_log.Sink.Contains("handler broke", LogLevel.Error));
        Assert.Same(failing, Received(24, 10));
        var r = _lua.Lua.DoString("return pcall(function() return kept:ReadSeqNo() end)");
        Assert.Equal(false, r[0]);
    }

    [Fact]
    public void A_buffer_the_handler_posts_again_keeps_its_frame_until_that_event_is_dispatched()
    {
        _lua.Lua.RegisterFunction("PostAgain", L =>
        {
            var b = (ByteBuffer)_lua.Lua.Binder!.GetObject(L, 1)!;
            LNetworkManager.AddEvent(104, b);
            return 0;
        });
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            local again = true
            ClientSocket.OnSocket = function(code, arg)
              record(code, arg)
              if again then again = false; PostAgain(arg) end
            end
            """);
        var b = Received(31, 20, 0x5A);
        LNetworkManager.AddEvent(104, b);
        var body = string.Concat(Enumerable.Repeat("5A", 20));
        Assert.Equal([new Seen(1, 104, "36/31/7/0/0/" + body), new Seen(1, 104, "36/31/7/0/0/" + body)], _lua.Frame());
        Assert.Equal(0, LNetworkManager.PendingEvents);
        Assert.Same(b, Received(32, 20)); // released once, after its second dispatch
    }

    sealed class Keeper : ICommand
    {
        public static readonly List<KeyValuePair<int, ByteBuffer?>> Bodies = [];
        public void Execute(IMessage message) => Bodies.Add((KeyValuePair<int, ByteBuffer?>)message.Body!);
    }
}
