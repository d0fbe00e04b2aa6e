using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving the version file, whose answers a test sets and can make fail.
/// Counts the requests per path so a test can tell whether a step ran.
/// </summary>
public sealed class VersionServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Task _loop;
    readonly Dictionary<string, int> _hits = [];

    public VersionServer()
    {
        // HttpListener takes no port 0: find a free port first, then bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>The version file's body.</summary>
    public string VersionFile { get; set; } = "";

    /// <summary>How many of the next version requests answer 500.</summary>
    public int FailNext { get; set; }

    public int Hits(string path)
    {
        lock (_hits) return _hits.GetValueOrDefault(path);
    }

    public static string Versions(int big, string res, string webRes = "http://127.0.0.1:1/res", string android = "https://store.example/app") =>
        $$"""{"big_version": {{big}}, "big_version_url": {"IOS_Kw": "https://apps.example/ios", "ANDROID_Kw": "{{android}}"}, "res_version": "{{res}}", "web_res_url": "{{webRes}}"}""";

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            lock (_hits) _hits[path] = _hits.GetValueOrDefault(path) + 1;
            byte[] body;
            if (path == "/gm/patch/version.dat" && FailNext > 0)
            {
                FailNext--;
                ctx.Response.StatusCode = 500;
                body = Encoding.UTF8.GetBytes("broken");
            }
            else if (path == "/gm/patch/version.dat") body = Encoding.UTF8.GetBytes(VersionFile);
            else
            {
                ctx.Response.StatusCode = 404;
                body = [];
            }
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
