/*
 * Drives a child copy of the program through three login and request phases and prints percentiles
 * with the child's CPU and memory. The top-level statements run in strict order: start the child,
 * time raw disk flushes, log clients in, log them in again, run the paced load, then report and
 * shut down. ServerProcess covers both sides of the child: Start, Sample and Stop run in the
 * parent, Run in the child, and they talk over standard input and output. Conn pairs a caller's
 * Call with a background ReceiveLoop through shared fields, so a connection carries one call at a
 * time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vantor.GameServer;
using Vantor.GameServer.Protocol;

// Load on the game server over loopback. The server runs in a process of its own (this program started again
// with "serve"), so its CPU and memory are its own and the load generator does not compete with it for the
// same thread pool. N clients each log in, then send a heartbeat and a player-state request every second;
// latency is send to reply, both stamped with Stopwatch timestamps in the generator (the reply's stamp is
// taken as soon as its bytes arrive, before any continuation runs).
// Usage: dotnet run -c Release --project bench/GameServerLoad -- [clients=1000] [seconds=20] [warm-up seconds=3]
if (args.Length > 0 && args[0] == "serve") return await ServerProcess.Run(args[1]);

// The values are positional, so setting the warm-up means giving the first two as well: "500 10"
// keeps a warm-up of 3. At least one client is needed, since P and Max throw on an empty list.
int clients = args.Length > 0 ? int.Parse(args[0]) : 1000;
int seconds = args.Length > 1 ? int.Parse(args[1]) : 20;
int warmUp = args.Length > 2 ? int.Parse(args[2]) : 3;
// The pool adds threads slowly once past its minimum, and that delay would show up as latency; 8
// processors give a minimum of 32.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

var dir = Directory.CreateTempSubdirectory("vantor-load-");
using var server = ServerProcess.Start(Path.Combine(dir.FullName, "load.db"));
Console.WriteLine($"server process {server.Pid} on 127.0.0.1:{server.Port}; {Environment.ProcessorCount} processors");
// Baseline taken once the child listens, so its start-up CPU is subtracted from the login figure.
var (cpuIdle, rssIdle) = server.Sample();

// what one durable commit costs on this disk now: a new player's login waits for one
var fsyncs = new List<double>(300);
// The probe sits in the same directory as the database, so both use the same disk. A buffer size
// of 1 turns off FileStream's own buffering, and Flush(flushToDisk: true) makes the timing include
// the flush to disk.
using (var probe = new FileStream(Path.Combine(dir.FullName, "fsync-probe"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
{
    var page = new byte[4096];
    for (int i = 0; i < 300; i++)
    {
        var t = Stopwatch.GetTimestamp();
        probe.Write(page);
        probe.Flush(flushToDisk: true);
        fsyncs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
}
Console.WriteLine($"the disk: a 4 KiB write and fsync p50 {P(fsyncs, 50):F2} ms, p99 {P(fsyncs, 99):F2} ms");

var conns = new Conn[clients];
var loginLatencies = new List<double>(clients);
// Awaiting one login before opening the next keeps queueing between clients out of these figures.
// The database is new, so no "load-" token is known yet.
for (int i = 0; i < clients; i++)
{
    conns[i] = await Conn.Open(server.Port);
    loginLatencies.Add(await conns[i].Call(ProtoId.Login, new LoginReq { Token = "load-" + i, Nickname = "玩家" + i }));
}
var (cpuLogin, rssLogin) = server.Sample();
Console.WriteLine($"{clients} clients logged in one after another (new players: one durable commit each); login round trip p50 {P(loginLatencies, 50):F2} ms, p95 {P(loginLatencies, 95):F2} ms, p99 {P(loginLatencies, 99):F2} ms, max {loginLatencies.Max():F2} ms");
// the same players again on connections of their own: the round trip without a write
var knownLatencies = new List<double>(clients);
for (int i = 0; i < clients; i++)
{
    using var again = await Conn.Open(server.Port);
    knownLatencies.Add(await again.Call(ProtoId.Login, new LoginReq { Token = "load-" + i }));
}
Console.WriteLine($"{clients} known players logged in again; login round trip p50 {P(knownLatencies, 50):F2} ms, p95 {P(knownLatencies, 95):F2} ms, p99 {P(knownLatencies, 99):F2} ms, max {knownLatencies.Max():F2} ms");
Console.WriteLine($"server after the logins: RSS {rssLogin / (1024 * 1024)} MiB (idle {rssIdle / (1024 * 1024)} MiB), CPU {(cpuLogin - cpuIdle).TotalSeconds:F2} s");

var heartbeats = new List<double>[clients];
var states = new List<double>[clients];
var start = Stopwatch.GetTimestamp();
// Stopwatch ticks, with Frequency ticks to the second: by default, measuring runs from 3 s to 23 s
// after start.
var measureFrom = start + warmUp * Stopwatch.Frequency;
var stopAt = measureFrom + seconds * Stopwatch.Frequency;
var cpuAtMeasure = TimeSpan.Zero;
long peakRss = 0;
var sampler = Task.Run(async () =>
{
    await Task.Delay(TimeSpan.FromSeconds(warmUp));
    // CPU used before this point, by logins and warm-up, is left out of the final figure by
    // subtraction.
    cpuAtMeasure = server.Sample().Cpu;
    while (Stopwatch.GetTimestamp() < stopAt)
    {
        peakRss = Math.Max(peakRss, server.Sample().Rss);
        await Task.Delay(500);
    }
});
// Select is lazy; ToArray is what starts the clients, all before the first await below.
var tasks = conns.Select((c, i) => Task.Run(async () =>
{
    var hb = heartbeats[i] = new List<double>(seconds + 2);
    var st = states[i] = new List<double>(seconds + 2);
    // Seeding with the client's index gives the same offsets on each run.
    await Task.Delay(new Random(i).Next(1000));                  // spread the clients over the second
    var next = Stopwatch.GetTimestamp();
    while (true)
    {
        var sent = Stopwatch.GetTimestamp();
        if (sent >= stopAt) break;
        double h = await c.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 1 });
        double s = await c.Call(ProtoId.PlayerState, new StateReq());
        // The send time decides: a pair sent before stopAt counts even if its replies come later,
        // and a pair sent during warm-up is dropped.
        if (sent >= measureFrom)
        {
            hb.Add(h);
            st.Add(s);
        }
        // The schedule advances by fixed seconds, not from the last reply. A pair that takes 0.3 s
        // is followed by a 0.7 s wait; one that takes 2.4 s leaves a negative wait, so the next
        // goes out at once.
        next += Stopwatch.Frequency;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
    }
})).ToArray();
await Task.WhenAll(tasks);
// The sampler writes cpuAtMeasure and peakRss, so it must finish before they are read.
await sampler;
var (cpuEnd, rssEnd) = server.Sample();
var serverCpu = cpuEnd - cpuAtMeasure;
var all = heartbeats.SelectMany(l => l).Concat(states.SelectMany(l => l)).ToList();
var hbs = heartbeats.SelectMany(l => l).ToList();
var sts = states.SelectMany(l => l).ToList();
Console.WriteLine($"{all.Count} requests measured over {seconds} s after {warmUp} s of warm-up ({all.Count / (double)seconds:F0}/s)");
Console.WriteLine($"all:       p50 {P(all, 50):F2} ms, p95 {P(all, 95):F2} ms, p99 {P(all, 99):F2} ms, p99.9 {P(all, 99.9):F2} ms, max {all.Max():F2} ms");
Console.WriteLine($"heartbeat: p50 {P(hbs, 50):F2} ms, p95 {P(hbs, 95):F2} ms, p99 {P(hbs, 99):F2} ms");
Console.WriteLine($"state:     p50 {P(sts, 50):F2} ms, p95 {P(sts, 95):F2} ms, p99 {P(sts, 99):F2} ms");
// The share is of one core and can pass 100%: 5 s of CPU over 20 s is 25%, 30 s is 150%.
Console.WriteLine($"server process: CPU {serverCpu.TotalSeconds:F2} s over {seconds} s = {100 * serverCpu.TotalSeconds / seconds:F1}% of one core; RSS {rssEnd / (1024 * 1024)} MiB at the end, peak {Math.Max(peakRss, rssEnd) / (1024 * 1024)} MiB");
var me = Process.GetCurrentProcess();
Console.WriteLine($"load generator: CPU {me.TotalProcessorTime.TotalSeconds:F2} s in all, RSS {me.WorkingSet64 / (1024 * 1024)} MiB; {ServerProcess.GcLine()}");
foreach (var c in conns) c.Dispose();
// The child must end before the directory holding its database is deleted. The line printed here
// has the child's collector figures; the one above has the generator's own.
Console.WriteLine("server process: " + server.Stop());
dir.Delete(true);
return 0;

// Nearest-rank percentile, without interpolation: for 300 values, p50 gives index 150 - 1 = 149 of
// the sorted copy. The list must not be empty, or Clamp gets a maximum of -1 and throws.
static double P(List<double> xs, double p)
{
    var s = xs.OrderBy(x => x).ToList();
    return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1)];
}

/// <summary>The game server in a child process: started with "serve DB", it prints "port N" and runs until its standard input closes.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process _p;

    public int Port { get; }
    public int Pid => _p.Id;

    ServerProcess(Process p, int port)
    {
        _p = p;
        Port = port;
    }

    public static ServerProcess Start(string db)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the assembly has to come
        // first in the arguments; an app host needs only "serve".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        psi.ArgumentList.Add("serve");
        psi.ArgumentList.Add(db);
        var p = Process.Start(psi)!;
        // Blocks until the child reports its port, so a returned ServerProcess is already
        // listening. Null means its output closed first.
        var line = p.StandardOutput.ReadLine() ?? throw new IOException("the server process ended before it listened");
        if (!line.StartsWith("port ", StringComparison.Ordinal)) throw new IOException("the server process said: " + line);
        return new ServerProcess(p, int.Parse(line[5..]));
    }

    /// <summary>The server's processor time so far and its resident set now.</summary>
    public (TimeSpan Cpu, long Rss) Sample()
    {
        // Process caches its figures; without Refresh the memory reading would stay at an earlier
        // value.
        _p.Refresh();
        return (_p.TotalProcessorTime, _p.WorkingSet64);
    }

    public static async Task<int> Run(string db)
    {
        GameServerHost.ConfigureServerProcess(); // as 'vantor game-server' does
        await using var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            DatabasePath = db,
            Log = _ => { },
            IdleTimeout = TimeSpan.FromMinutes(5),
        }, new AnyToken());
        // Start parses the first output line, so nothing may be printed before this one.
        Console.WriteLine("port " + host.Port);
        Console.Out.Flush();
        // Returns when the parent closes the pipe, which also happens if the parent dies, so the
        // child does not linger.
        await Console.In.ReadToEndAsync();
        Console.WriteLine(GcLine());
        return 0;
    }

    bool _disposed;

    public static string GcLine() =>
        $"collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all; {GC.GetTotalAllocatedBytes() / (1024 * 1024)} MiB allocated";

    /// <summary>Ends the server; returns its last line (its collector's figures).</summary>
    public string Stop()
    {
        if (_disposed) return "";
        // Closing the input comes first: the child exits on it, and ReadToEnd returns only once
        // the child's output has closed.
        _p.StandardInput.Close();
        var last = _p.StandardOutput.ReadToEnd().Trim();
        Dispose();
        return last;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_p.HasExited)
        {
            _p.StandardInput.Close();
            if (!_p.WaitForExit(5000)) _p.Kill();
        }
        _p.Dispose();
    }
}

/// <summary>
/// Accepts any token and uses it as the open id, so "load-7" names the same player at both logins.
/// </summary>
sealed class AnyToken : ITokenVerifier
{
    public Task<(string OpenId, string Nickname)?> VerifyAsync(string token, CancellationToken cancel) =>
        Task.FromResult<(string, string)?>((token, ""));
}

/// <summary>One client connection: one request in flight at a time, its reply stamped when its bytes arrive.</summary>
sealed class Conn : IDisposable
{
    readonly Socket _socket;
    readonly byte[] _in = new byte[1 << 16];
    /// <summary>
    /// Count of unparsed bytes, held from the start of _in.
    /// </summary>
    int _filled;
    int _seq, _expect;
    long _sentAt;
    TaskCompletionSource<double>? _reply;

    Conn(Socket socket)
    {
        _socket = socket;
        // Started last, because the loop uses _socket at once.
        _ = Task.Run(ReceiveLoop);
    }

    public static async Task<Conn> Open(int port)
    {
        // NoDelay stops small requests from being held back to be merged, which would inflate the
        // round trip.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, port);
        return new Conn(s);
    }

    /// <summary>Sends a request and returns its round trip in milliseconds.</summary>
    public async Task<double> Call(ProtoId id, IMessage body)
    {
        var seq = ++_seq;
        var frame = Frames.Make((int)id, seq, 0, body);
        // Without asynchronous continuations, the caller's next step would run inside ReceiveLoop
        // and delay its reading.
        var reply = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Reply, expected number and send time are all set before the send, so they are in place
        // when the answer arrives. A second overlapping Call would overwrite them.
        Volatile.Write(ref _reply, reply);
        _expect = seq;
        _sentAt = Stopwatch.GetTimestamp();
        await _socket.SendAsync(frame, SocketFlags.None);
        return await reply.Task;
    }

    async Task ReceiveLoop()
    {
        try
        {
            while (true)
            {
                // There is room to receive here: complete frames have been removed, and an
                // incomplete one is shorter than the buffer.
                int n = await _socket.ReceiveAsync(_in.AsMemory(_filled), SocketFlags.None);
                long now = Stopwatch.GetTimestamp();
                if (n == 0) throw new IOException("the server closed the connection");
                _filled += n;
                int at = 0;
                while (_filled - at >= FrameHeader.Size)
                {
                    var h = FrameHeader.Read(_in.AsSpan(at));
                    // A frame larger than the buffer could never be completed, and a length below
                    // the header size would stall or misalign the parsing.
                    if (h.Length < FrameHeader.Size || h.Length > _in.Length) throw new InvalidDataException("bad frame length " + h.Length);
                    if (_filled - at < h.Length) break;
                    // Frames with another sequence number are skipped over without completing a
                    // call.
                    if (h.SeqNo == _expect && Volatile.Read(ref _reply) is { } r)
                    {
                        if (h.ErrorCode != 0) r.TrySetException(new InvalidOperationException($"protocol {h.ProtoId}: error {h.ErrorCode}"));
                        else r.TrySetResult(Stopwatch.GetElapsedTime(_sentAt, now).TotalMilliseconds);
                    }
                    at += h.Length;
                }
                // Moves the incomplete tail to the front: with 150 bytes and 100-byte frames, one
                // is handled and 50 bytes stay for the next read.
                Buffer.BlockCopy(_in, at, _in, 0, _filled - at);
                _filled -= at;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            // Fails the waiting call instead of leaving it hanging; if the last call has already
            // completed, this does nothing.
            Volatile.Read(ref _reply)?.TrySetException(e);
        }
    }

    public void Dispose() => _socket.Dispose();
}
