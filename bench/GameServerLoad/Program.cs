using System.Diagnostics;
using System.Net.Sockets;
using Google.Protobuf;
using Vantor.GameServer;
using Vantor.GameServer.Protocol;

// Load on the game server over loopback: N clients each log in, then send a heartbeat and a player-state
// request every second for the given time; latency is measured per request from send to reply.
// Usage: dotnet run -c Release --project bench/GameServerLoad -- [clients=1000] [seconds=20]
int clients = args.Length > 0 ? int.Parse(args[0]) : 1000;
int seconds = args.Length > 1 ? int.Parse(args[1]) : 20;
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

var dir = Directory.CreateTempSubdirectory("vantor-load-");
var verifier = new AnyToken();
await using var server = await GameServerHost.StartAsync(new GameServerOptions
{
    DatabasePath = Path.Combine(dir.FullName, "load.db"),
    Log = _ => { },
    IdleTimeout = TimeSpan.FromMinutes(5),
}, verifier);

var conns = new List<Conn>();
var loginLatencies = new List<double>();
for (int i = 0; i < clients; i++)
{
    var c = await Conn.Open(server.Port);
    var t = Stopwatch.GetTimestamp();
    await c.Call(ProtoId.Login, new LoginReq { Token = "load-" + i, Nickname = "玩家" + i });
    loginLatencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    conns.Add(c);
}
Console.WriteLine($"{clients} clients logged in; login round trip p50 {P(loginLatencies, 50):F2} ms, p99 {P(loginLatencies, 99):F2} ms, max {loginLatencies.Max():F2} ms");

var proc = Process.GetCurrentProcess();
var cpu0 = proc.TotalProcessorTime;
var wall = Stopwatch.StartNew();
var latencies = new List<double>[clients];
var stop = DateTime.UtcNow.AddSeconds(seconds);
var tasks = conns.Select((c, i) => Task.Run(async () =>
{
    var mine = latencies[i] = new List<double>(seconds * 2 + 4);
    var rng = new Random(i);
    await Task.Delay(rng.Next(1000));                  // spread the clients over the second
    var next = Stopwatch.GetTimestamp();
    while (DateTime.UtcNow < stop)
    {
        var t = Stopwatch.GetTimestamp();
        await c.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 1 });
        mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        t = Stopwatch.GetTimestamp();
        await c.Call(ProtoId.PlayerState, new StateReq());
        mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        next += Stopwatch.Frequency;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
    }
})).ToArray();
await Task.WhenAll(tasks);
wall.Stop();
proc.Refresh();
var cpu = proc.TotalProcessorTime - cpu0;
var all = latencies.SelectMany(l => l).ToList();
Console.WriteLine($"{all.Count} requests in {wall.Elapsed.TotalSeconds:F1} s ({all.Count / wall.Elapsed.TotalSeconds:F0}/s): p50 {P(all, 50):F2} ms, p99 {P(all, 99):F2} ms, p99.9 {P(all, 99.9):F2} ms, max {all.Max():F2} ms");
Console.WriteLine($"process CPU {cpu.TotalSeconds:F2} s over {wall.Elapsed.TotalSeconds:F1} s ({100 * cpu.TotalSeconds / wall.Elapsed.TotalSeconds:F0}% of one core, clients and server together); working set {proc.WorkingSet64 / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB");
foreach (var c in conns) c.Dispose();
dir.Delete(true);

static double P(List<double> xs, double p)
{
    var s = xs.OrderBy(x => x).ToList();
    return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1)];
}

sealed class AnyToken : ITokenVerifier
{
    public Task<(string OpenId, string Nickname)?> VerifyAsync(string token, CancellationToken cancel) =>
        Task.FromResult<(string, string)?>((token, ""));
}

sealed class Conn : IDisposable
{
    readonly TcpClient _tcp;
    readonly FrameStreamReader _reader;
    int _seq;

    Conn(TcpClient tcp)
    {
        _tcp = tcp;
        _reader = new FrameStreamReader(tcp.GetStream(), 1 << 20);
    }

    public static async Task<Conn> Open(int port)
    {
        var t = new TcpClient { NoDelay = true };
        await t.ConnectAsync("127.0.0.1", port);
        return new Conn(t);
    }

    public async Task Call(ProtoId id, IMessage body)
    {
        var seq = ++_seq;
        await _tcp.GetStream().WriteAsync(Frames.Make((int)id, seq, 0, body));
        while (true)
        {
            var f = await _reader.ReadAsync(CancellationToken.None) ?? throw new IOException("closed");
            var h = FrameHeader.Read(f);
            if (h.SeqNo == seq) { if (h.ErrorCode != 0) throw new InvalidOperationException($"{id}: error {h.ErrorCode}"); return; }
        }
    }

    public void Dispose() => _tcp.Dispose();
}
