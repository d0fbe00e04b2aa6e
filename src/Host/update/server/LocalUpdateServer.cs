using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Engine;

namespace Vantor.Update;

/// <summary>How the server misbehaves for one path, for tests of the client's failure handling.</summary>
public enum FaultKind
{
    /// <summary>The Nth request of the path (1 = the first) is answered with 503.</summary>
    FailNth,
    /// <summary>The response ends after <see cref="Fault.Bytes"/> bytes of the file (counted from its start).</summary>
    Truncate,
    /// <summary>The byte at <see cref="Fault.Bytes"/> of the file is sent flipped.</summary>
    WrongByte,
    /// <summary>The response waits <see cref="Fault.Bytes"/> milliseconds before it starts.</summary>
    Delay,
    /// <summary>The response announces the whole file, sends its first <see cref="Fault.Bytes"/> bytes and then nothing, until the client gives up.</summary>
    Stall,
    /// <summary>The response sends the file and then never-ending filler bytes, without a length.</summary>
    Endless,
}

/// <summary>A fault for requests of <see cref="Path"/> (relative to the served folder, "/"-separated); all but FailNth apply <see cref="Times"/> times.</summary>
public sealed record Fault(string Path, FaultKind Kind, long Bytes = 0, int Nth = 1, int Times = 1);

/// <summary>
/// The local update server: serves a folder over HTTP on 127.0.0.1 (Kestrel), with range requests, refusing any
/// path that leaves the folder or names a hidden file, and with injectable faults. Empty path segments are
/// ignored, so "Bundles//1.0.0/versions.json" names the same file as "Bundles/1.0.0/versions.json".
/// </summary>
public sealed class LocalUpdateServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly string _root;
    readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    readonly List<Fault> _faults = [];
    readonly Dictionary<Fault, int> _faultUses = [];
    readonly ConcurrentDictionary<string, string> _lastRange = new(StringComparer.Ordinal);
    int _inFlight, _maxInFlight;

    LocalUpdateServer(WebApplication app, string root, int port)
    {
        _app = app;
        _root = root;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Root => _root;

    /// <summary>Starts serving <paramref name="folder"/>; port 0 picks a free one.</summary>
    public static async Task<LocalUpdateServer> StartAsync(string folder, int port = 0)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The program that starts the server owns Ctrl+C and SIGTERM; the web host must not swallow them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        LocalUpdateServer? server = null;
        app.Run(ctx => server!.Serve(ctx));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LocalUpdateServer(app, root, new Uri(address).Port);
        return server;
    }

    public void AddFault(Fault fault)
    {
        lock (_faults) _faults.Add(fault);
    }

    public void ClearFaults()
    {
        lock (_faults)
        {
            _faults.Clear();
            _faultUses.Clear();
        }
    }

    /// <summary>GET requests seen for a relative path.</summary>
    public int RequestCount(string path) => _requests.GetValueOrDefault(Normalize(path) ?? path);

    /// <summary>The Range header of the last request of a path; empty when it had none.</summary>
    public string LastRange(string path) => _lastRange.GetValueOrDefault(Normalize(path) ?? path, "");

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxConcurrentRequests => Volatile.Read(ref _maxInFlight);

    static string? Normalize(string path)
    {
        var segs = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segs.Length == 0) return null;
        foreach (var s in segs)
            if (s == "." || s == ".." || s.StartsWith('.') || s.Contains('\\') || s.Contains(':') || s.Contains('\0')) return null;
        return string.Join('/', segs);
    }

    List<Fault> FaultsFor(string path, int nth)
    {
        var hit = new List<Fault>();
        lock (_faults)
            foreach (var f in _faults)
            {
                if (f.Path != path) continue;
                if (f.Kind == FaultKind.FailNth)
                {
                    if (f.Nth == nth) hit.Add(f);
                    continue;
                }
                int used = _faultUses.GetValueOrDefault(f);
                if (used >= f.Times) continue;
                _faultUses[f] = used + 1;
                hit.Add(f);
            }
        return hit;
    }

    async Task Serve(HttpContext ctx)
    {
        int now = Interlocked.Increment(ref _inFlight);
        for (int seen = Volatile.Read(ref _maxInFlight); now > seen; seen = Volatile.Read(ref _maxInFlight))
            if (Interlocked.CompareExchange(ref _maxInFlight, now, seen) == seen) break;
        try { await Answer(ctx).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    async Task Answer(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var rel = Normalize(req.Path.Value ?? "");
        string? file = rel is null ? null : Path.GetFullPath(Path.Combine(_root, rel));
        if (rel is null || file is null || !file.StartsWith(_root, StringComparison.Ordinal))
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        int nth = _requests.AddOrUpdate(rel, 1, (_, n) => n + 1);
        _lastRange[rel] = req.Headers.Range.ToString();
        var faults = FaultsFor(rel, nth);
        foreach (var f in faults.Where(f => f.Kind == FaultKind.Delay))
            await Task.Delay(TimeSpan.FromMilliseconds(f.Bytes), ctx.RequestAborted).ConfigureAwait(false);
        if (faults.Any(f => f.Kind == FaultKind.FailNth))
        {
            res.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // A symbolic link inside the folder may point anywhere; what is served must really lie inside it.
        if (!File.Exists(file) || !ContainedPath.IsInside(_root, file))
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        long length = stream.Length, from = 0, to = length - 1;
        res.Headers.AcceptRanges = "bytes";
        if (req.Headers.Range.Count > 0)
        {
            if (!TryParseRange(req.Headers.Range.ToString(), length, out from, out to))
            {
                res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                res.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            res.StatusCode = StatusCodes.Status206PartialContent;
            res.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        }
        long count = to - from + 1;
        var truncate = faults.FirstOrDefault(f => f.Kind == FaultKind.Truncate);
        // A truncated answer goes without a length and ends cleanly, so the client surely holds every byte that
        // was sent; a dropped connection would throw away what it had not read yet.
        var endless = faults.FirstOrDefault(f => f.Kind == FaultKind.Endless);
        if (truncate is null && endless is null) res.ContentLength = count;
        res.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(req.Method)) return;
        if (faults.FirstOrDefault(f => f.Kind == FaultKind.Stall) is { } stall)
        {
            truncate = stall;
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
        }

        var wrong = faults.FirstOrDefault(f => f.Kind == FaultKind.WrongByte);
        long limit = truncate is null ? count : Math.Min(count, Math.Max(0, truncate.Bytes - from));
        stream.Position = from;
        var buffer = new byte[256 * 1024];
        long sent = 0;
        while (sent < limit)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), ctx.RequestAborted).ConfigureAwait(false);
            if (n == 0) break;
            if (wrong is not null && wrong.Bytes >= from + sent && wrong.Bytes < from + sent + n)
                buffer[wrong.Bytes - from - sent] ^= 0x5A;
            await res.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted).ConfigureAwait(false);
            sent += n;
        }
        if (faults.Any(f => f.Kind == FaultKind.Stall))
        {
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            return;
        }
        if (endless is not null)
        {
            Array.Fill(buffer, (byte)' ');
            try
            {
                while (!ctx.RequestAborted.IsCancellationRequested)
                    await res.Body.WriteAsync(buffer, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        }
    }

    /// <summary>One range of the forms "bytes=A-", "bytes=A-B" and "bytes=-N".</summary>
    static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var spec = header[6..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var a = spec[..dash];
        var b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix <= 0) return false;
            from = Math.Max(0, length - suffix);
            return length > 0;
        }
        if (!long.TryParse(a, out from) || from < 0 || from >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, out var end) || end < from) return false;
            to = Math.Min(end, length - 1);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A host lifetime that hooks no signals.</summary>
    sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
