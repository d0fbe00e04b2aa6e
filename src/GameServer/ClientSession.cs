/*
 * Serves one client connection from its first frame to its close. RunAsync reads a frame, charges
 * it to a token bucket and awaits Handle before reading the next, so the requests of one client do
 * not overlap. Heartbeat and login are served to anyone; the other requests need the PlayerId that
 * Login sets. Replies and frames passed to Enqueue from outside meet in Queue, which leaves the
 * sending to a single running SendQueued. _outGate guards the queue and its flags, because Queue
 * and Close can run on threads other than the read loop's.
 */
using System.Diagnostics;
using Google.Protobuf;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer;

/// <summary>
/// One connected client: reads its frames in order, answers each with the request's protocol identifier and
/// sequence number, and writes replies and pushes through one outgoing queue. Faults are logged once per kind
/// per client. The queue is sent by whoever fills an empty one (the session's own read loop, for a reply), so a
/// reply leaves without a hop to another thread, and frames queued while a send is under way go out together.
/// </summary>
sealed class ClientSession
{
    /// <summary>
    /// Counts frames still waiting, not the batch already handed to the transport. A frame that
    /// finds 1024 waiting is dropped and the client closed.
    /// </summary>
    const int OutQueue = 1024;
    const int ChatHistoryCount = 50;
    /// <summary>
    /// Compared with string.Length after trimming, so it counts UTF-16 units: an emoji outside the
    /// basic plane takes two.
    /// </summary>
    const int MaxChatLength = 200;
    const int MaxBuildings = 625;
    const int MaxBuildingKind = 15;

    readonly GameServerHost _host;
    readonly long _id;
    readonly string _peer;
    /// <summary>
    /// Locked by itself in Once, which Queue may call from whatever thread enqueues.
    /// </summary>
    readonly HashSet<string> _logged = [];
    // the outgoing queue: frames wait in _queue while one sender (the one that found it idle) writes _sending
    readonly object _outGate = new();
    readonly Queue<byte[]> _queue = new();
    /// <summary>
    /// Owned by the running sender, which reads it outside _outGate; that holds only while _pumping
    /// admits one sender at a time.
    /// </summary>
    readonly List<byte[]> _sending = [];
    /// <summary>
    /// Completes once the queue is closed and drained, or a send has failed. It is set inside
    /// _outGate, so continuations run asynchronously to keep the waiter's code out of that lock.
    /// </summary>
    readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Both change under _outGate. _pumping is true from the frame that starts a sender until that
    /// sender finds nothing left; _outClosed is never reset.
    /// </summary>
    bool _pumping, _outClosed;
    CancellationToken _stop;
    /// <summary>
    /// Ends a waiting read, not a request being handled: RunAsync links it into the read's token
    /// alone.
    /// </summary>
    readonly CancellationTokenSource _idle = new();
    /// <summary>
    /// A Stopwatch timestamp, written by the read loop and read by CheckIdle, hence the Volatile
    /// calls.
    /// </summary>
    long _lastFrame = Stopwatch.GetTimestamp();
    /// <summary>
    /// Touched after construction by the read loop alone, so it needs no lock.
    /// </summary>
    double _tokens;
    long _lastRefill = Stopwatch.GetTimestamp();
    volatile bool _closing;

    public IFrameTransport Transport { get; }
    /// <summary>
    /// Zero until a login succeeds; Handle uses that as its test for being logged in.
    /// </summary>
    public int PlayerId { get; private set; }
    string _nickname = "";

    public ClientSession(GameServerHost host, long id, IFrameTransport transport, string peer)
    {
        _host = host;
        _id = id;
        Transport = transport;
        _peer = peer;
        // The bucket starts full, so a new client may send a whole burst at once.
        _tokens = host.Options.FloodBurst;
    }

    /// <summary>Queues a frame for this client; a client too slow to take its frames is closed.</summary>
    public void Enqueue(byte[] frame) => Queue(frame, last: false);

    /// <summary>
    /// A last frame passes the length limit and the _closing test, but not _outClosed: once the
    /// queue is closed, even that frame is dropped.
    /// </summary>
    void Queue(byte[] frame, bool last)
    {
        bool send = false, slow = false;
        lock (_outGate)
        {
            if (_outClosed || (_closing && !last)) return;
            if (_queue.Count >= OutQueue && !last) slow = true;
            else
            {
                _queue.Enqueue(frame);
                // Read and set under one lock, so two threads that both find the queue idle cannot
                // both start a sender.
                send = !_pumping;
                _pumping = true;
            }
            if (last) _outClosed = true;
        }
        // Logging and disposing wait until the lock is released, so other callers of Queue are not
        // held up by them.
        if (slow)
        {
            Once("slow", "does not read its frames; disconnected");
            Close();
        }
        else if (send) _ = SendQueued();
    }

    /// <summary>Sends until the queue is empty; runs on the caller's thread until a send has to wait.</summary>
    async Task SendQueued()
    {
        try
        {
            while (true)
            {
                // The empty check and the clearing of _pumping share one lock. Between two locks,
                // a frame could be queued that sees a sender still running and is then left
                // unsent.
                lock (_outGate)
                {
                    while (_queue.Count > 0) _sending.Add(_queue.Dequeue());
                    if (_sending.Count == 0)
                    {
                        _pumping = false;
                        if (_outClosed) _sent.TrySetResult();
                        return;
                    }
                }
                // Outside the lock, so frames can be queued meanwhile; three that arrive during
                // this send form the next batch.
                await Transport.SendAsync(_sending, _stop).ConfigureAwait(false);
                _sending.Clear();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException or OperationCanceledException or System.Net.WebSockets.WebSocketException or InvalidOperationException)
        {
            // The caller discards this task, so a failed send is settled here: waiting frames are
            // dropped, the queue is closed and the read loop stops at its next check of _closing.
            _closing = true;
            lock (_outGate)
            {
                _sending.Clear();
                _queue.Clear();
                _pumping = false;
                _outClosed = true;
            }
            // Without this, SentAsync would wait out its full time for frames that are gone.
            _sent.TrySetResult();
        }
    }

    /// <summary>Takes no more frames and waits (at most <paramref name="wait"/>) until those queued are sent.</summary>
    Task SentAsync(TimeSpan wait)
    {
        lock (_outGate)
        {
            _outClosed = true;
            // With no sender running, nobody else would complete the task; a running one does so
            // when it finds the queue empty and closed.
            if (!_pumping) _sent.TrySetResult();
        }
        return _sent.Task.WaitAsync(wait);
    }

    /// <summary>Called now and then by the host: a client silent for longer than the idle time-out is disconnected.</summary>
    public void CheckIdle(long now)
    {
        // Here now must be a Stopwatch timestamp. If a frame arrived after it was taken, the
        // elapsed time is negative and the client passes.
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastFrame), now) <= _host.Options.IdleTimeout) return;
        // The session may have ended and disposed _idle just before; there is then nothing left to
        // cancel.
        try { _idle.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// The abrupt end: it disposes the transport without waiting for queued frames, unlike the way
    /// out of RunAsync.
    /// </summary>
    void Close()
    {
        _closing = true;
        lock (_outGate) _outClosed = true;
        Transport.Dispose();
    }

    /// <summary>
    /// Keyed by kind, not by text: a second bad body is not logged even if it belongs to another
    /// protocol.
    /// </summary>
    void Once(string kind, string message)
    {
        lock (_logged)
            if (!_logged.Add(kind)) return;
        _host.Write($"game server: client {_id} ({_peer}{(PlayerId != 0 ? ", player " + PlayerId : "")}) {message}");
    }

    /// <summary>
    /// Can run once per session, as it closes the queue and disposes _idle on its way out.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        _stop = stop;
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(stop, _idle.Token);
        try
        {
            while (!stop.IsCancellationRequested && !_closing)
            {
                byte[]? frame;
                try { frame = await Transport.ReadAsync(reading.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    // With no stop requested, the cancellation is taken for the idle time-out; a
                    // server stop fails the filter and ends silently in the outer catch.
                    Once("idle", "sent nothing for too long; disconnected");
                    break;
                }
                if (frame is null) break;
                Volatile.Write(ref _lastFrame, Stopwatch.GetTimestamp());
                if (!TakeToken())
                {
                    Once("flood", "sends faster than allowed; disconnected");
                    // Sequence number 0, because this notice answers no particular request.
                    await SendNow(Frames.Make((int)ProtoId.Error, 0, (int)ErrorCode.Flood, new ErrorReply { Code = (int)ErrorCode.Flood, Message = "too many frames" }), stop).ConfigureAwait(false);
                    break;
                }
                await Handle(frame, stop).ConfigureAwait(false);
                Volatile.Write(ref _lastFrame, Stopwatch.GetTimestamp()); // a slow request is not the client's silence
            }
        }
        catch (InvalidDataException e)
        {
            // After a bad length the start of the next frame is unknown, so the connection ends
            // instead of skipping ahead.
            Once("frame", "sent a bad frame: " + e.Message);
            await SendNow(Frames.Make((int)ProtoId.Error, 0, (int)ErrorCode.BadFrame, new ErrorReply { Code = (int)ErrorCode.BadFrame, Message = e.Message }), stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or System.Net.Sockets.SocketException or ObjectDisposedException or System.Net.WebSockets.WebSocketException or OperationCanceledException)
        {
            // the connection ended; nothing to answer
        }
        finally
        {
            // The order matters: queued replies and any last error get up to two seconds to leave
            // before the transport is finished.
            try { await SentAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch (TimeoutException) { }
            _closing = true;
            await Transport.FinishAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            _idle.Dispose();
        }
    }

    /// <summary>Sends what is queued, then a last frame, before the connection closes.</summary>
    Task SendNow(byte[] frame, CancellationToken stop)
    {
        // Nothing is awaited here; the wait for this frame is the SentAsync call in RunAsync's
        // finally block.
        Queue(frame, last: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A token bucket refilled by elapsed time and capped at FloodBurst. At 20 per second, say, a
    /// gap of 0.1 s adds 2 tokens and this frame takes one.
    /// </summary>
    bool TakeToken()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_host.Options.FloodBurst, _tokens + Stopwatch.GetElapsedTime(_lastRefill, now).TotalSeconds * _host.Options.FloodPerSecond);
        _lastRefill = now;
        if (_tokens < 1) return false;
        _tokens--;
        return true;
    }

    void Reply(FrameHeader h, IMessage body) => Enqueue(Frames.Make(h.ProtoId, h.SeqNo, 0, body));

    void Error(FrameHeader h, ErrorCode code, string message) =>
        Enqueue(Frames.Make(h.ProtoId, h.SeqNo, (int)code, new ErrorReply { Code = (int)code, Message = message }));

    /// <summary>
    /// Failures caught here are answered and leave the connection open, since the frame boundaries
    /// are still intact.
    /// </summary>
    async Task Handle(byte[] frame, CancellationToken stop)
    {
        var h = FrameHeader.Read(frame);
        var body = frame.AsMemory(FrameHeader.Size);
        try
        {
            switch ((ProtoId)h.ProtoId)
            {
                case ProtoId.Heartbeat:
                    var hb = Heartbeat.Parser.ParseFrom(body.Span);
                    // The client's own message is sent back with the time filled in, so its other
                    // fields return unchanged.
                    hb.ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    Reply(h, hb);
                    return;
                case ProtoId.Login:
                    await Login(h, LoginReq.Parser.ParseFrom(body.Span), stop).ConfigureAwait(false);
                    return;
            }
            // Also refuses identifiers that are defined but not requests. It comes before the
            // login check, so an unknown protocol is reported as such even to a client not logged
            // in.
            if (!Enum.IsDefined((ProtoId)h.ProtoId) || (ProtoId)h.ProtoId is ProtoId.ProtoNone or ProtoId.Error or ProtoId.ChatPush)
            {
                Once("proto", $"sent the unknown protocol {h.ProtoId}");
                Error(h, ErrorCode.UnknownProto, $"unknown protocol {h.ProtoId}");
                return;
            }
            if (PlayerId == 0)
            {
                Error(h, ErrorCode.NotLoggedIn, "log in first");
                return;
            }
            var store = _host.Store;
            switch ((ProtoId)h.ProtoId)
            {
                case ProtoId.PlayerState:
                    // Parsed only so that an undecodable body is refused; the result is not used.
                    StateReq.Parser.ParseFrom(body.Span);
                    Reply(h, PlayerMessage());
                    break;
                case ProtoId.HomeGet:
                    StateReq.Parser.ParseFrom(body.Span);
                    var (buildings, version) = store.GetHome(PlayerId);
                    var layout = new HomeLayout { Version = version };
                    layout.Buildings.AddRange(buildings.Select(b => new Building { Kind = b.Kind, X = b.X, Y = b.Y }));
                    Reply(h, layout);
                    break;
                case ProtoId.HomeSave:
                    var save = HomeLayout.Parser.ParseFrom(body.Span);
                    // The count is checked first, which bounds the work of the two checks after
                    // it.
                    if (save.Buildings.Count > MaxBuildings) { Error(h, ErrorCode.BadBody, $"at most {MaxBuildings} buildings"); break; }
                    if (save.Buildings.Select(b => (b.X, b.Y)).Distinct().Count() != save.Buildings.Count) { Error(h, ErrorCode.BadBody, "two buildings on one cell"); break; }
                    if (save.Buildings.Any(b => b.Kind < 0 || b.Kind > MaxBuildingKind)) { Error(h, ErrorCode.BadBody, $"building kinds are 0 to {MaxBuildingKind}"); break; }
                    // Null means the save was refused because the layout is no longer at the
                    // version the client sent; otherwise v is the new version.
                    if (store.SaveHome(PlayerId, save.Buildings.Select(b => new BuildingRecord(b.Kind, b.X, b.Y)).ToList(), save.Version) is not { } v)
                    {
                        Error(h, ErrorCode.Stale, $"the layout changed since version {save.Version}; load it again");
                        break;
                    }
                    Reply(h, new HomeSaveResp { Version = v });
                    break;
                case ProtoId.Battle:
                    Reply(h, Battle(BattleReq.Parser.ParseFrom(body.Span)));
                    break;
                case ProtoId.ChatSend:
                    // Trimmed before the length test, so a line of blanks counts as empty.
                    var text = ChatSendReq.Parser.ParseFrom(body.Span).Text.Trim();
                    if (text.Length == 0 || text.Length > MaxChatLength) { Error(h, ErrorCode.BadBody, $"a chat line has 1 to {MaxChatLength} characters"); break; }
                    var line = new ChatRecord(PlayerId, _nickname, text, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    store.AddChat(line);
                    var msg = new ChatMsg { PlayerId = line.PlayerId, Nickname = line.Nickname, Text = line.Text, Time = line.Time };
                    // The sender gets the line as the reply to its request; the push carries
                    // sequence number 0.
                    Reply(h, msg);
                    _host.Broadcast(Frames.Make((int)ProtoId.ChatPush, 0, 0, msg), this);
                    break;
                case ProtoId.ChatHistory:
                    var history = new ChatHistory();
                    history.Messages.AddRange(store.RecentChat(ChatHistoryCount).Select(c => new ChatMsg { PlayerId = c.PlayerId, Nickname = c.Nickname, Text = c.Text, Time = c.Time }));
                    Reply(h, history);
                    break;
                case ProtoId.AdReward:
                    var ad = AdRewardReq.Parser.ParseFrom(body.Span);
                    bool granted = ad.Viewing == "PlaySuccess" && store.TakeAdReward(PlayerId, 200);
                    // Coins are read after the reward was tried, so they include it when granted;
                    // a refusal is a normal reply, not an error.
                    Reply(h, new AdRewardResp { Granted = granted, Coins = store.GetPlayer(PlayerId)!.Coins });
                    break;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            Once("body", $"sent an undecodable body for protocol {h.ProtoId}: {e.Message}");
            Error(h, ErrorCode.BadBody, "the body does not decode");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Once("store", "could not be served: " + e.Message);
            Error(h, ErrorCode.ServerError, "the server could not do that");
        }
    }

    async Task Login(FrameHeader h, LoginReq req, CancellationToken stop)
    {
        var who = await _host.Verifier.VerifyAsync(req.Token, stop).ConfigureAwait(false);
        if (who is not { } id)
        {
            Once("token", "logged in with a token the platform does not know");
            Error(h, ErrorCode.BadToken, "the platform does not know this token");
            return;
        }
        var nickname = req.Nickname.Trim();
        // The request's name comes first, then the platform's, then a fixed one; the cut to 24
        // below applies to whichever was taken.
        if (nickname.Length == 0) nickname = id.Nickname.Length > 0 ? id.Nickname : "玩家";
        if (nickname.Length > 24) nickname = nickname[..24];
        var p = _host.Store.LoginPlayer(id.OpenId, nickname);
        PlayerId = p.Id;
        _nickname = p.Nickname;
        Reply(h, new LoginResp { PlayerId = p.Id, Nickname = p.Nickname, FirstLogin = p.Created, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
    }

    Player PlayerMessage()
    {
        var store = _host.Store;
        var p = store.GetPlayer(PlayerId)!;
        var m = new Player { PlayerId = p.Id, Nickname = p.Nickname, Level = p.Level, Exp = p.Exp, Coins = p.Coins, Wins = p.Wins, Battles = p.Battles, AdRewardTaken = p.AdRewardTaken };
        foreach (var (heroId, level, star, exp) in store.GetHeroes(PlayerId))
        {
            // A stored hero missing from the catalogue has no name or base values, so it is left
            // out.
            if (Catalogue.Hero(heroId) is not { } kind) continue;
            // Level 1 gives the base values; hero 1 at level 3 has 520 × 1.2 = 624 hit points and
            // 64 × 1.2 = 76.8, cut to 76, attack.
            var (hp, atk) = Catalogue.Stats(kind, level);
            m.Heroes.Add(new Hero { Id = heroId, Name = kind.Name, Title = kind.Title, Level = level, Star = star, Hp = hp, Attack = atk,
                Exp = exp, ExpNext = SqliteGameStore.HeroExpForNext(level) });
        }
        return m;
    }

    BattleResp Battle(BattleReq req)
    {
        var store = _host.Store;
        var p = store.GetPlayer(PlayerId)!;
        var owned = store.GetHeroes(PlayerId).ToDictionary(x => x.HeroId, x => x.Level);
        // Filtering comes before Take, so duplicates and heroes not owned use up no place: 4, 4,
        // 9, 1, 2, 3 with 1 to 4 owned gives 4, 1, 2.
        var team = req.HeroIds.Distinct().Where(owned.ContainsKey).Take(3).Select(id => (id, owned[id])).ToList();
        if (team.Count == 0) team = owned.Take(3).Select(kv => (kv.Key, kv.Value)).ToList();
        // Clamped once here, so the seed, the enemies and the reward agree on the stage.
        int stage = Math.Clamp(req.Stage, 1, 100);
        // Computed in long to avoid int overflow, then masked to 31 bits so it is not negative.
        // Player 2 with 3 battles at stage 5 gives 15838 + 314187 + 5 = 330030.
        int seed = (int)(((long)PlayerId * 7919 + (long)p.Battles * 104729 + stage) & 0x7fffffff);
        var (units, hits, victory) = BattleResolver.Resolve(seed, team, stage);
        var reward = BattleResolver.Rewards(victory, stage);
        // Takes the heroes that really fought, not those requested; p remains the state from
        // before the battle.
        var (after, levelUp, growth) = store.ApplyBattle(PlayerId, reward, team.Select(t => t.Item1).ToList());
        var resp = new BattleResp { Seed = seed, Victory = victory, CoinsGained = reward.CoinsGained, ExpGained = reward.ExpGained, Level = after.Level, LevelUp = levelUp, Coins = after.Coins };
        // ExpNext belongs to the new level and ExpNextBefore to the old one, as a level-up changes
        // the threshold.
        resp.Growth.AddRange(growth.Select(g => new HeroGrowth { HeroId = g.HeroId, Name = Catalogue.Hero(g.HeroId)?.Name ?? "", LevelBefore = g.LevelBefore,
            Level = g.Level, ExpBefore = g.ExpBefore, Exp = g.Exp, ExpNext = SqliteGameStore.HeroExpForNext(g.Level), ExpGained = g.ExpGained, LevelUp = g.LevelUp,
            ExpNextBefore = SqliteGameStore.HeroExpForNext(g.LevelBefore) }));
        // These are the units as they stood before the first hit, so the events below can be
        // replayed on them in order.
        resp.Units.AddRange(units.Select(u => new BattleUnit { Uid = u.Uid, Team = u.Team, HeroId = u.HeroId, Name = u.Name, Hp = u.Hp, MaxHp = u.MaxHp, Attack = u.Attack }));
        resp.Events.AddRange(hits.Select(x => new BattleEvent { Turn = x.Turn, Attacker = x.Attacker, Target = x.Target, Damage = x.Damage, Crit = x.Crit, TargetHp = x.TargetHp, Killed = x.Killed }));
        return resp;
    }
}
