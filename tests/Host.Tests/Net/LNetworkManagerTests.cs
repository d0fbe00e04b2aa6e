/*
 * Drives LNetworkManager through whole frames and checks which queued events reach the Lua handler
 * ClientSocket.OnSocket, and in what order. AddEvent queues buffers and AddEventWebGl queues
 * texts; a frame hands them to the command registered for DISPATCH_MESSAGE, normally
 * SocketCommand, which calls Lua. LuaFrames runs the frames and returns what the script recorded
 * as Seen values: frame number, code, content. The queues and the AppFacade registration outlive a
 * test, so events are cleared around each test, and tests that swap the command put it back. Later
 * tests use real sockets and HTTP requests.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Lua;

namespace Vantor.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class LNetworkManagerTests : IDisposable
{
    readonly TestLog _log = new();
    readonly LuaFrames _lua;

    public LNetworkManagerTests()
    {
        // Cleared before the host exists, so events left by another test cannot show up in frame
        // 1.
        Events.Clear();
        _lua = new LuaFrames();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        // Cleared last, so that nothing posted while the host goes down is left for the next test.
        Events.Clear();
    }

    /// <summary>
    /// A header-only frame, which the script records as "16/proto/0/0/0/": length, proto id,
    /// sequence number, two more header values and an empty body.
    /// </summary>
    static ByteBuffer Frame(int proto) => new(Events.Frame(proto, 0, 0, []));

    [Fact]
    public void Every_waiting_event_reaches_Lua_in_one_frame_buffers_first_then_texts_in_posting_order()
    {
        LNetworkManager.AddEventWebGl(101, null);
        LNetworkManager.AddEvent(104, Frame(1));
        LNetworkManager.AddEventWebGl(104, "{\"cmd\":1}");
        LNetworkManager.AddEvent(103, null);
        LNetworkManager.AddEvent(104, Frame(2));
        // The text event 101 was posted first yet arrives fourth. Buffers and texts each keep
        // their own posting order, but not the order between the two kinds.
        Assert.Equal(
            [new Seen(1, 104, "16/1/0/0/0/"), new Seen(1, 103, "nil"), new Seen(1, 104, "16/2/0/0/0/"),
             new Seen(1, 101, "nil"), new Seen(1, 104, "text:{\"cmd\":1}")],
            _lua.Frame());
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void Events_the_handler_posts_are_dispatched_in_the_same_frame()
    {
        _lua.Lua.RegisterFunction("PostFollowUp", L =>
        {
            // Posted from inside the handler, on the dispatching thread, so both join the dispatch
            // already running; posts from another thread wait for the next frame.
            LNetworkManager.AddEvent(104, Frame(99));
            LNetworkManager.AddEventWebGl(104, "late text");
            return 0;
        });
        // The type check keeps text arguments away from ReadProtoID, and the test for proto 1
        // stops frame 99 from posting follow-ups of its own without end.
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            ClientSocket.OnSocket = function(code, arg)
              record(code, arg)
              if type(arg) == "userdata" and code == 104 and arg:ReadProtoID() == 1 then PostFollowUp() end
            end
            """);
        LNetworkManager.AddEvent(104, Frame(1));
        Assert.Equal([new Seen(1, 104, "16/1/0/0/0/"), new Seen(1, 104, "16/99/0/0/0/"), new Seen(1, 104, "text:late text")], _lua.Frame());
    }

    [Fact]
    public void Events_workers_post_during_the_dispatch_wait_for_the_next_frame()
    {
        int posted = 0;
        _lua.Lua.RegisterFunction("PostFromWorker", L =>
        {
            // a socket worker delivering while the frame's dispatch runs
            var worker = new Thread(() => LNetworkManager.AddEvent(104, Frame(100 + Interlocked.Increment(ref posted))));
            worker.Start();
            // Joining guarantees that the event is queued while the dispatch is still running, so
            // its absence from this frame cannot be a matter of timing.
            worker.Join();
            return 0;
        });
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            ClientSocket.OnSocket = function(code, arg)
              record(code, arg)
              PostFromWorker()
            end
            """);
        LNetworkManager.AddEvent(104, Frame(1));
        LNetworkManager.AddEvent(104, Frame(2));
        // Each handled event posts one more, so two go in and two wait each time: 101 and 102 for
        // frame 2, then 103 and 104 for frame 3.
        Assert.Equal([new Seen(1, 104, "16/1/0/0/0/"), new Seen(1, 104, "16/2/0/0/0/")], _lua.Frame());
        Assert.Equal([new Seen(2, 104, "16/101/0/0/0/"), new Seen(2, 104, "16/102/0/0/0/")], _lua.Frame());
        Assert.Equal([new Seen(3, 104, "16/103/0/0/0/"), new Seen(3, 104, "16/104/0/0/0/")], _lua.Frame());
    }

    [Fact]
    public void A_Lua_error_ends_the_frame_drops_the_event_in_hand_and_the_rest_follow_next_frame()
    {
        // The error is raised before record runs, so event 2 leaves no trace in the list.
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            ClientSocket.OnSocket = function(code, arg)
              if code == 104 and arg:ReadProtoID() == 2 then error("script failure") end
              record(code, arg)
            end
            """);
        LNetworkManager.AddEvent(104, Frame(1));
        LNetworkManager.AddEvent(104, Frame(2));
        LNetworkManager.AddEvent(104, Frame(3));
        Assert.Equal([new Seen(1, 104, "16/1/0/0/0/")], _lua.Frame());
        Assert.True(_log.Sink.Contains("script failure", LogLevel.Error)); // the engine logs the failed Update
        // Event 2 was already off the queue when its handler failed, so only event 3 is still
        // pending. The failed event is not retried.
        Assert.Equal(1, LNetworkManager.PendingEvents);
        Assert.Equal([new Seen(2, 104, "16/3/0/0/0/")], _lua.Frame());
    }

    [Fact]
    public void Lua_reading_a_buffer_the_wrong_way_gets_a_Lua_error_not_a_crash()
    {
        // Each misuse goes through pcall, so a failure comes back as false plus a message. The
        // escapes are decimal: \18 is the length, and \3\233 is 3 * 256 + 233 = 1001. ToBytes has
        // to run before Close, since it fails afterwards.
        var r = _lua.Lua.DoString("""
            local w = Vantor.ByteBuffer.New()
            local ok1, e1 = pcall(w.ReadProtoID, w)
            local ok2, e2 = pcall(w.ReadProtoID, {})
            w:WriteInt(1001) w:WriteString("ab") w:WriteLong(1)
            local bytes = w:ToBytes()
            w:Close()
            local ok3 = pcall(w.WriteInt, w, 1)
            local r = Vantor.ByteBuffer.New("\0\0\0\18\0\0\3\233\0\0\0\7\0\0\0\0AB")
            local ok4 = pcall(r.WriteInt, r, 1)
            return ok1, e1, ok2, ok3, ok4, #bytes, r:ReadProtoID(), r:ReadBuffer()
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("write buffer holds no received frame", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(false, r[4]);
        // An int takes 4 bytes, "ab" takes 2 for its prefix and 2 for its text, and a long takes
        // 8.
        Assert.Equal(4.0 + 4 + 8, r[5]);
        Assert.Equal(1001.0, r[6]);
        // ReadBuffer reaches the script as a plain Lua string.
        Assert.Equal("AB", r[7]);
    }

    [Fact]
    public void Without_a_Lua_manager_or_handler_events_are_taken_and_skipped()
    {
        // Lua evaluates the right side before assigning, so saved receives the old handler
        // although the same statement clears it.
        _lua.Lua.DoString("ClientSocket.OnSocket, saved = nil, ClientSocket.OnSocket");
        LNetworkManager.AddEvent(101, new ByteBuffer());
        Assert.Empty(_lua.Frame());
        Assert.True(_log.Sink.Contains("Lua function ClientSocket.OnSocket not exists", LogLevel.Warning));
        Assert.Equal(0, LNetworkManager.PendingEvents);

        _lua.Lua.DoString("ClientSocket.OnSocket = saved");
        // Kept because the facade no longer hands out the manager after its removal, and the last
        // check still needs its state.
        var lua = _lua.LuaManager;
        AppFacade.Instance.RemoveManager(ManagerName.Lua); // destroyed at the end of the frame
        LNetworkManager.AddEvent(104, Frame(5));
        // Called directly instead of through a frame, because the end of a frame would destroy the
        // Lua state queried below.
        LNetworkManager.DispatchEvents(AppFacade.Instance);
        Assert.Equal(0, LNetworkManager.PendingEvents);
        Assert.Equal(0.0, lua.DoString("return #seen")[0]);
    }

    [Fact]
    public void SocketCommand_ignores_an_empty_message_and_rejects_other_bodies()
    {
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE));
        // A missing body is skipped quietly, but one of an unexpected type fails the cast.
        Assert.Throws<InvalidCastException>(() => new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE, "text")));
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void The_manager_sends_through_its_socket_and_destruction_closes_it()
    {
        using var peer = new TcpPeer();
        var manager = _lua.Manager;
        manager.OnInit();
        manager.SendMessageWebgl("ignored");
        manager.Unload();
        var b = new ByteBuffer();
        b.WriteInt(16);
        // Sending without a connection does not throw; it shows up as event 103 with no buffer.
        manager.SendMessage(b);
        Assert.Equal([new Seen(1, 103, "nil")], _lua.Frame());

        manager.socket.ConnectServer("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        // Event 101 reports the established connection.
        Assert.Equal(101, _lua.FrameAfter(1).Single().Code);
        EngineObject.DestroyImmediate(manager);
        Assert.True(_log.Sink.Contains("~LNetworkManager was destroy", LogLevel.Info));
        // The timeout makes a connection left open fail the test instead of blocking it.
        server.ReceiveTimeout = 10_000;
        // A receive of 0 bytes means the other end closed the connection.
        Assert.Equal(0, server.Receive(new byte[1])); // the connection was closed
    }

    [Fact]
    public void A_script_builds_a_frame_sends_it_through_the_manager_and_reads_the_reply()
    {
        using var peer = new TcpPeer();
        // SendConnect takes no arguments and uses these static settings, which is why the finally
        // block resets them.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        try
        {
            _lua.Lua.SetGlobal("net", _lua.Manager);
            // The handler is replaced after SendConnect, yet cannot miss the connect event,
            // because events reach Lua only when a frame runs. The length written is 16 + 2 + 2 =
            // 20; the 2 is the string's own prefix, which counts as body.
            _lua.Lua.DoString("""
                net:SendConnect()
                local record = ClientSocket.OnSocket
                ClientSocket.OnSocket = function(code, arg)
                  record(code, arg)
                  if code == 101 then
                    local b = Vantor.ByteBuffer.New()
                    local body = "hi"
                    b:WriteInt(16 + 2 + #body) b:WriteInt(1001) b:WriteInt(7) b:WriteInt(0)
                    b:WriteString(body)
                    net:SendMessage(b)
                    local ok = pcall(b.WriteInt, b, 1)
                    assert(not ok, "a sent buffer is closed")
                  end
                end
                """);
            using var server = peer.Accept();
            Assert.Equal(101, _lua.FrameAfter(1).Single().Code);
            var got = new byte[20];
            server.ReceiveTimeout = 10_000;
            // TCP may deliver the 20 bytes in pieces, so the loop collects until the array is
            // full.
            for (int n = 0; n < got.Length;) n += server.Receive(got, n, got.Length - n, System.Net.Sockets.SocketFlags.None);
            // 0x14 is the length 20. The string prefix 0200 has its low byte first, unlike the
            // header words.
            Assert.Equal("00000014 000003E9 00000007 00000000 0200 6869".Replace(" ", ""), Events.Hex(got));
            server.Send(Events.Frame(1002, 7, 0, [0x6F, 0x6B]));
            // The expected frame number is evaluated before FrameAfter runs, so it names the frame
            // about to come.
            Assert.Equal([new Seen(_lua.Number + 1, 104, "18/1002/7/0/0/6F6B")], _lua.FrameAfter(1));
        }
        finally
        {
            AppConst.SocketAddress = "";
            AppConst.SocketPort = 0;
        }
    }

    [Theory]
    [InlineData(200, "{\"ok\":1}", "{\"ok\":1}", LogLevel.Info)]
    [InlineData(404, "missing", "HTTP/1.1 404 Not Found", LogLevel.Error)]
    public void ReqJson_logs_status_and_outcome_and_never_calls_Lua(int status, string body, string logged, LogLevel level)
    {
        using var server = new HttpPeer(status, body);
        _lua.Manager.ReqJson(server.Url, "{\"a\":1}");
        // The request completes over later frames. The outcome is checked right after the status
        // line appears, so both have to be logged by the same completion.
        _lua.FramesUntil(() => _log.Sink.Contains("Status Code: "), "the request to complete");
        Assert.True(_log.Sink.Contains("Status Code: " + status, LogLevel.Info));
        Assert.True(_log.Sink.Contains(logged, level));
        // ReqJson sends no charset, unlike RequestByJsonBodyPost.
        Assert.Equal("application/json", Assert.Single(server.Received).ContentType);
        Assert.Empty(_lua.Frame());
    }

    [Fact]
    public void ReqJson_to_an_unreachable_host_logs_status_0_and_the_error()
    {
        _lua.Manager.ReqJson($"http://127.0.0.1:{Events.ClosedPort()}/", "{}");
        _lua.FramesUntil(() => _log.Sink.Contains("Status Code: "), "the request to fail");
        // No response arrived, so the status logged is 0, and the reason follows as a separate
        // error entry.
        Assert.True(_log.Sink.Contains("Status Code: 0", LogLevel.Info));
        Assert.True(_log.Sink.Contains("refused", LogLevel.Error));
        Assert.Empty(_lua.Frame());
    }

    sealed class RecordingCommand : ICommand
    {
        /// <summary>
        /// Static because commands are registered by type, so the test holds no instance to ask.
        /// The list carries over between tests and must be cleared first.
        /// </summary>
        public static readonly List<object?> Bodies = [];
        public void Execute(IMessage message) => Bodies.Add(message.Body);
    }

    [Fact]
    public void Events_follow_the_command_registered_for_DispatchMessage_when_it_is_not_SocketCommand()
    {
        RecordingCommand.Bodies.Clear();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
        try
        {
            var buffer = Frame(7);
            LNetworkManager.AddEvent(104, buffer);
            LNetworkManager.AddEventWebGl(104, "hello");
            Assert.Empty(_lua.Frame()); // Lua's handler is not the command any more
            // A buffer event and a text event arrive as different KeyValuePair types, which is how
            // a command can tell them apart.
            Assert.Equal([new KeyValuePair<int, ByteBuffer?>(104, buffer), new KeyValuePair<int, string?>(104, "hello")],
                RecordingCommand.Bodies);
        }
        finally
        {
            // The registration belongs to the shared facade, so leaving it would send later tests'
            // events to the recorder.
            facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        }
        // and back on SocketCommand, the events reach Lua again
        LNetworkManager.AddEvent(104, Frame(8));
        // The frame number is 2: the frame dispatched to the other command counted too, although
        // Lua saw nothing of it.
        Assert.Equal([new Seen(2, 104, "16/8/0/0/0/")], _lua.Frame());
    }

    [Fact]
    public void A_handler_that_swaps_the_command_mid_dispatch_sends_the_rest_of_the_frame_to_the_new_one()
    {
        RecordingCommand.Bodies.Clear();
        _lua.Lua.RegisterFunction("SwapCommand", L =>
        {
            // Runs while event 1 is being handled. The command is looked up again for the next
            // event, so the swap takes effect within the same frame.
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
            return 0;
        });
        _lua.Lua.DoString("""
            local record = ClientSocket.OnSocket
            ClientSocket.OnSocket = function(code, arg) record(code, arg); SwapCommand() end
            """);
        try
        {
            LNetworkManager.AddEvent(104, Frame(1));
            LNetworkManager.AddEvent(104, Frame(2));
            Assert.Equal([new Seen(1, 104, "16/1/0/0/0/")], _lua.Frame());
            // Exactly one body shows that event 1 was not passed to the new command as well.
            var body = Assert.IsType<KeyValuePair<int, ByteBuffer?>>(Assert.Single(RecordingCommand.Bodies));
            Assert.Equal(2, body.Value!.ReadProtoID());
        }
        finally
        {
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        }
    }
}
