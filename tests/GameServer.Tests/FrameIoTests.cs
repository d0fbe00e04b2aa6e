/*
 * Tests frame reading at two levels. FrameStreamReader is fed by ChunkStream, which fixes exactly
 * how the bytes are split, when they end and when a read has to wait. The other tests start a real
 * GameServerHost through Server and talk to it over sockets, mostly with TestClient. xUnit makes a
 * new instance for each test case, so each has its own temporary directory, database and log, and
 * DisposeAsync clears them away. Sequence numbers and body values are chosen so that a lost,
 * doubled or swapped frame shows up in the comparison.
 */
using System.Threading.Channels;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer.Tests;

/// <summary>
/// The server's I/O path: frames cut from a stream however its bytes arrive, replies and pushes leaving in order
/// through one queue however many senders fill it, the idle time-out, and the pooled readers seeing every write.
/// </summary>
public sealed class FrameIoTests : IAsyncDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-gsio-");
    /// <summary>
    /// The server's log callback adds to this while a test is running, so additions are made under
    /// a lock on the list itself.
    /// </summary>
    readonly List<string> _log = [];
    readonly KnownTokens _tokens = new KnownTokens().Add("tok-a", "open-a", "甲").Add("tok-b", "open-b", "乙");
    GameServerHost? _server;

    /// <summary>
    /// Call it once per test: only the last host started is kept for disposal. One number sets both
    /// the flood burst and the rate, and 400 leaves room for the 300 requests that a test sends in
    /// one write.
    /// </summary>
    async Task<GameServerHost> Server(TimeSpan? idle = null, int flood = 400) => _server = await GameServerHost.StartAsync(new GameServerOptions
    {
        DatabasePath = Path.Combine(_dir.FullName, "game.db"),
        IdleTimeout = idle ?? TimeSpan.FromSeconds(60),
        FloodBurst = flood,
        FloodPerSecond = flood,
        Log = l => { lock (_log) _log.Add(l); },
    }, _tokens);

    public async ValueTask DisposeAsync()
    {
        // The host goes first because its database lies in the directory deleted next. Tests that
        // only use ChunkStream never start one.
        if (_server is not null) await _server.DisposeAsync();
        _dir.Delete(true);
    }

    /// <summary>A stream that hands out exactly the chunks it is given, waiting (cancellably) for the next.</summary>
    sealed class ChunkStream : Stream
    {
        /// <summary>
        /// Unbounded, so Add can queue a chunk without waiting for a reader. After End, TryWrite
        /// refuses and a further chunk would be dropped.
        /// </summary>
        readonly Channel<byte[]> _chunks = Channel.CreateUnbounded<byte[]>();
        byte[] _current = [];
        int _at;

        public void Add(byte[] chunk) => _chunks.Writer.TryWrite(chunk);
        public void End() => _chunks.Writer.TryComplete();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            // A loop rather than a single check, because an empty chunk must be skipped: returning
            // 0 bytes would tell the reader that the stream has ended.
            while (_at == _current.Length)
            {
                // False comes only once End was called and the queued chunks are used up.
                // Cancellation throws here, before _current or _at change, so no byte is lost.
                if (!await _chunks.Reader.WaitToReadAsync(cancel)) return 0;
                _current = await _chunks.Reader.ReadAsync(cancel);
                _at = 0;
            }
            // One read never joins two chunks, which keeps the split the test asked for. A chunk
            // larger than the buffer is handed out over several reads.
            int n = Math.Min(buffer.Length, _current.Length - _at);
            _current.AsSpan(_at, n).CopyTo(buffer.Span);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Only the Memory overload of ReadAsync is served. A reader that used the blocking call
        /// would fail at once instead of hanging.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Byte i of the body is i * 31 + seq, cut to 8 bits: Frame(2, 3) has the body 2, 33, 64. As 31
    /// is odd, the pattern repeats only after 256 bytes, so a body read from a shifted position
    /// does not compare equal.
    /// </summary>
    static byte[] Frame(int seq, int bodySize) => Frames.Make(seq % 7 + 1, seq, 0, Enumerable.Range(0, bodySize).Select(i => (byte)(i * 31 + seq)).ToArray());

    /// <summary>
    /// The largest frame has FrameHeader.Size taken off its body, so header and body together are
    /// exactly the 64 * 1024 bytes that the reader is told to allow.
    /// </summary>
    public static TheoryData<string, int[], int> Chunkings => new()
    {
        // name, body sizes of the frames sent, bytes per chunk the stream hands out (0: all in one chunk)
        { "one byte at a time", [0, 5, 40], 1 },
        { "split inside headers", [3, 3, 3, 3], 7 },
        { "many frames in one chunk", [.. Enumerable.Repeat(10, 200)], 0 },
        { "a frame larger than the first buffer", [100, 40_000, 100], 4096 },
        { "frames across the buffer's end again and again", [.. Enumerable.Repeat(84, 500)], 333 },
        { "a large frame after small ones mid-buffer", [.. Enumerable.Repeat(84, 150), 30_000, 5], 5000 },
        { "a frame of the largest size", [64 * 1024 - FrameHeader.Size, 1], 0 },
        { "a header alone", [0], 0 },
    };

    [Theory, MemberData(nameof(Chunkings))]
    public async Task Frames_come_out_whole_and_in_order_however_the_bytes_arrive(string name, int[] sizes, int chunk)
    {
        var frames = sizes.Select((size, i) => Frame(i + 1, size)).ToList();
        var bytes = frames.SelectMany(f => f).ToArray();
        var stream = new ChunkStream();
        // A chunk size of 0 would never advance the loop, so it is replaced by the whole length.
        // The last chunk may be shorter than the others.
        for (int at = 0; at < bytes.Length; at += chunk == 0 ? bytes.Length : chunk)
            stream.Add(bytes[at..Math.Min(bytes.Length, at + (chunk == 0 ? bytes.Length : chunk))]);
        stream.End();
        var reader = new FrameStreamReader(stream, 64 * 1024);
        foreach (var expected in frames)
        {
            var got = await reader.ReadAsync(CancellationToken.None);
            Assert.True(got is not null && expected.AsSpan().SequenceEqual(got), name);
        }
        // Null means that the stream ended between two frames. An end inside a frame is an
        // EndOfStreamException instead, as the broken streams below show.
        Assert.Null(await reader.ReadAsync(CancellationToken.None));
    }

    /// <summary>
    /// The first four bytes are the frame's length, big-endian and with the header included. 0, 1,
    /// 0, 1 is 65,537, one above the limit, and 0xfffffff0 is -16 as a signed number. The 12 zero
    /// bytes after a bad length keep the reader from failing for lack of data instead.
    /// </summary>
    public static TheoryData<string, byte[], Type> BrokenStreams => new()
    {
        { "closed inside a header", Frame(1, 4)[..9], typeof(EndOfStreamException) },
        { "closed inside a body", Frame(1, 40)[..30], typeof(EndOfStreamException) },
        { "a length below the header", [0, 0, 0, 15, .. new byte[12]], typeof(InvalidDataException) },
        { "a length above the limit", [0, 1, 0, 1, .. new byte[12]], typeof(InvalidDataException) },
        { "a negative length", [0xff, 0xff, 0xff, 0xf0, .. new byte[12]], typeof(InvalidDataException) },
        { "a good frame, then a bad length", [.. Frame(1, 2), 0, 0, 0, 3, .. new byte[12]], typeof(InvalidDataException) },
    };

    [Theory, MemberData(nameof(BrokenStreams))]
    public async Task A_stream_that_cannot_be_frames_is_refused(string name, byte[] bytes, Type fault)
    {
        var stream = new ChunkStream();
        stream.Add(bytes);
        stream.End();
        var reader = new FrameStreamReader(stream, 64 * 1024);
        var e = await Record.ExceptionAsync(async () =>
        {
            // Good frames are read past, so the fault may come from a later call. A stream
            // accepted to its end leaves e null and is reported as "no fault".
            while (await reader.ReadAsync(CancellationToken.None) is not null) { }
        });
        Assert.True(e is not null && e.GetType() == fault, $"{name}: {e?.GetType().Name ?? "no fault"}");
    }

    [Fact]
    public async Task A_cancelled_read_keeps_what_arrived_for_the_next_one()
    {
        var stream = new ChunkStream();
        var reader = new FrameStreamReader(stream, 64 * 1024);
        var frame = Frame(3, 50);
        stream.Add(frame[..20]);
        using (var cancel = new CancellationTokenSource())
        {
            // The stream has 20 bytes of the frame and has not ended, so this read cannot complete
            // and is still waiting when the token is cancelled.
            var read = reader.ReadAsync(cancel.Token);
            await Task.Yield();
            cancel.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read);
        }
        // Had the first 20 bytes been dropped with the cancelled read, the reader would now take
        // bytes from the middle of the frame for a header.
        stream.Add(frame[20..]);
        Assert.Equal(frame, await reader.ReadAsync(CancellationToken.None));
    }

    [Fact]
    public async Task Requests_sent_in_one_write_get_every_reply_in_order()
    {
        var server = await Server();
        await using var c = await TestClient.Connect(server.Port);
        // Each request carries i both as sequence number and as ClientTime, so header and body
        // must each match the request being answered.
        var burst = Enumerable.Range(1, 300).SelectMany(i => Frames.Make((int)ProtoId.Heartbeat, i, 0, new Heartbeat { ClientTime = i })).ToArray();
        await c.SendRaw(burst);
        for (int i = 1; i <= 300; i++)
        {
            var f = await c.Read() ?? throw new IOException($"closed after {i - 1} replies");
            Assert.Equal((i, 0), (FrameHeader.Read(f).SeqNo, FrameHeader.Read(f).ErrorCode));
            Assert.Equal(i, Heartbeat.Parser.ParseFrom(f.AsSpan(FrameHeader.Size)).ClientTime);
        }
    }

    [Fact]
    public async Task Pushes_from_another_session_and_own_replies_share_the_queue_without_loss_or_reordering()
    {
        var server = await Server();
        await using var a = await TestClient.Connect(server.Port);
        // Both log in before any chat is sent, as a has to be a known session to receive the
        // pushes.
        await a.Call(ProtoId.Login, new LoginReq { Token = "tok-a" }, LoginResp.Parser);
        await using var b = await TestClient.Connect(server.Port);
        await b.Call(ProtoId.Login, new LoginReq { Token = "tok-b" }, LoginResp.Parser);
        // b chats while a pipelines heartbeats: a's replies come from its own loop, the pushes from b's
        var chats = Task.Run(async () =>
        {
            for (int i = 0; i < 60; i++) await b.Call(ProtoId.ChatSend, new ChatSendReq { Text = "第" + i + "句" }, ChatMsg.Parser);
        });
        await a.SendRaw(Enumerable.Range(1, 200).SelectMany(i => Frames.Make((int)ProtoId.Heartbeat, i, 0, new Heartbeat { ClientTime = i })).ToArray());
        // Client a reads nothing until the chats are done, so its replies and pushes pile up on
        // the way to it. Awaiting the task also brings out any failure in b's loop.
        await chats;
        var replies = new List<int>();
        var pushes = new List<string>();
        while (replies.Count < 200 || pushes.Count < 60)
        {
            var f = await a.Read() ?? throw new IOException($"closed after {replies.Count} replies and {pushes.Count} pushes");
            var h = FrameHeader.Read(f);
            // How replies and pushes interleave is left open; only the order within each kind is
            // checked. Anything that is not a chat push counts as a reply, so an unexpected frame
            // would spoil the sequence.
            if (h.ProtoId == (int)ProtoId.ChatPush) pushes.Add(ChatMsg.Parser.ParseFrom(f.AsSpan(FrameHeader.Size)).Text);
            else replies.Add(h.SeqNo);
        }
        Assert.Equal(Enumerable.Range(1, 200), replies);
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "第" + i + "句"), pushes);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_disconnected_and_the_others_go_on()
    {
        // The flood limit is raised far above the 40,000 requests, so that the disconnection comes
        // from the unread replies and not from the request rate.
        var server = await Server(flood: 1_000_000);
        await using var calm = await TestClient.Connect(server.Port);
        await calm.Call(ProtoId.Login, new LoginReq { Token = "tok-b" }, LoginResp.Parser);
        // The small receive buffer makes the unread replies back up to the server sooner.
        using var deaf = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 4096, NoDelay = true };
        await deaf.ConnectAsync(System.Net.IPAddress.Loopback, server.Port);
        var stream = deaf.GetStream();
        await stream.WriteAsync(Frames.Make((int)ProtoId.Login, 1, 0, new LoginReq { Token = "tok-a" }));
        // state requests whose replies it never reads, far more than the socket's buffers and the queue hold
        var requests = Enumerable.Range(2, 40_000).SelectMany(i => Frames.Make((int)ProtoId.PlayerState, i, 0, new StateReq())).ToArray();
        try { await stream.WriteAsync(requests); } catch (IOException) { } // the server may close before taking them all
        // Polls for up to a minute and simply falls through when time runs out; the assertion
        // below then fails because the log line is missing.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !_log.Any(l => l.Contains("does not read its frames"))) await Task.Delay(50);
        lock (_log) Assert.Single(_log, l => l.Contains("does not read its frames; disconnected"));
        // tok-b was the first to log in to a fresh database, hence player 1. In the parallel
        // reading test below it comes second and is player 2.
        Assert.Equal(1, (await calm.Call(ProtoId.PlayerState, new StateReq(), Player.Parser)).PlayerId);
        Assert.Equal(5, (await calm.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 5 }, Heartbeat.Parser)).ClientTime);
    }

    [Fact]
    public async Task A_silent_client_is_disconnected_after_the_idle_time_and_a_talking_one_is_not()
    {
        var server = await Server(idle: TimeSpan.FromSeconds(1.5));
        await using var silent = await TestClient.Connect(server.Port);
        await using var talking = await TestClient.Connect(server.Port);
        var talk = Task.Run(async () =>
        {
            // 30 calls with 100 ms between them last at least 3 seconds, twice the idle limit,
            // while each pause stays well below it.
            for (int i = 0; i < 30; i++)
            {
                var hb = await talking.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = i }, Heartbeat.Parser);
                Assert.Equal(i, hb.ClientTime);
                await Task.Delay(100);
            }
        });
        // Null means that the server closed the connection. The 30 seconds only bound the wait.
        Assert.Null(await silent.Read(timeoutMs: 30_000));
        await talk;
        Assert.Equal(7, (await talking.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 7 }, Heartbeat.Parser)).ClientTime);
        // Exactly one such line: the silent client was reported and the talking one was not.
        lock (_log) Assert.Single(_log, l => l.Contains("sent nothing for too long"));
    }

    [Fact]
    public async Task State_read_at_once_after_each_write_shows_it_while_other_sessions_read_in_parallel()
    {
        var server = await Server();
        await using var a = await TestClient.Connect(server.Port);
        await a.Call(ProtoId.Login, new LoginReq { Token = "tok-a" }, LoginResp.Parser);
        await using var b = await TestClient.Connect(server.Port);
        await b.Call(ProtoId.Login, new LoginReq { Token = "tok-b" }, LoginResp.Parser);
        using var stop = new CancellationTokenSource();
        var readers = Task.Run(async () =>
        {
            int n = 0;
            while (!stop.IsCancellationRequested)
            {
                // Checking the player id shows that b gets its own state even while a's writes and
                // reads are going on.
                Assert.Equal(2, (await b.Call(ProtoId.PlayerState, new StateReq(), Player.Parser)).PlayerId);
                n++;
            }
            return n;
        });
        for (int i = 1; i <= 10; i++)
        {
            var battle = await a.Call(ProtoId.Battle, new BattleReq { HeroIds = { 1, 2, 3 }, Stage = 1 }, BattleResp.Parser);
            var state = await a.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
            // Battles must equal i straight after battle i, so a read served from a state one
            // write old would give i - 1 and fail.
            Assert.Equal((i, battle.Coins, battle.Level), (state.Battles, state.Coins, state.Level));
            // the heroes read back are the ones the battle's reply says it stored
            var grown = battle.Growth.ToDictionary(g => g.HeroId);
            Assert.Equal(3, grown.Count);
            // Heroes that took no part in the battle have no entry in grown and are left out of
            // the comparison.
            Assert.All(state.Heroes.Where(h => grown.ContainsKey(h.Id)), h => Assert.Equal((grown[h.Id].Level, grown[h.Id].Exp), (h.Level, h.Exp)));
        }
        // The token is checked between calls and not passed to them, so the last read finishes
        // normally. Awaiting the task then brings out a failed check, and the count proves that
        // reads did run alongside.
        stop.Cancel();
        Assert.True(await readers > 0);
    }
}
