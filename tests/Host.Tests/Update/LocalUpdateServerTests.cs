/*
 * Checks the local server that update tests download from: whole files and byte ranges, paths it
 * must not serve, and the faults it can be told to produce. xUnit makes a new instance for every
 * test case and calls InitializeAsync before it and DisposeAsync after it, so folder, server,
 * faults and request counts are not shared between cases. Get sends ordinary requests through
 * HttpClient, while RawStatusLine writes to a TCP socket where the path must arrive unchanged.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class LocalUpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// The served folder www lies one level below this one, which leaves room for a file just
    /// outside it.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("vantor-serve-").FullName;
    string Served => Path.Combine(_root, "www");
    LocalUpdateServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Served, "a"));
        File.WriteAllText(Path.Combine(Served, "a", "file.bin"), "0123456789");
        // This file and the one in .build exist so that a path that gets through would find
        // something and answer 200. Without them a 404 would prove nothing.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(Served, ".build"));
        File.WriteAllText(Path.Combine(Served, ".build", "cache.json"), "{}");
        _server = await LocalUpdateServer.StartAsync(Served);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before the folder is deleted, so it no longer uses files there.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    async Task<(HttpStatusCode, string, string?)> Get(string path, string? range = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        // Skipping validation sends the range text just as the test case gives it.
        if (range is not null) req.Headers.TryAddWithoutValidation("Range", range);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// The file has ten bytes, at offsets 0 to 9. "bytes=-3" means the last three and gives 7-9,
    /// while "bytes=10-" starts just past the end and gets 416 with only the total size.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK, "0123456789", null)]
    [InlineData("bytes=4-", HttpStatusCode.PartialContent, "456789", "bytes 4-9/10")]
    [InlineData("bytes=2-3", HttpStatusCode.PartialContent, "23", "bytes 2-3/10")]
    [InlineData("bytes=-3", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData("bytes=10-", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    public async Task Serves_files_and_ranges(string? range, HttpStatusCode status, string body, string? contentRange)
    {
        // The double slash has to reach the same file as a single one.
        var (code, text, cr) = await Get("a//file.bin", range);
        Assert.Equal((status, body, contentRange), (code, text, cr));
    }

    /// <summary>Raw requests, since HTTP clients tidy ".." away before sending.</summary>
    async Task<string> RawStatusLine(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var s = tcp.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(s, Encoding.ASCII);
        return await reader.ReadLineAsync() ?? "";
    }

    /// <summary>
    /// The encoded forms are %2e for a dot, %2f for a slash and %5c for a backslash, so the check
    /// has to hold after decoding too. Either 400 or 404 counts as a refusal.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/a/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/a/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/.build/cache.json")]
    [InlineData("/a/..%5c..%5csecret.txt")]
    public async Task Refuses_paths_outside_the_folder_and_hidden_files(string target)
    {
        var status = await RawStatusLine(target);
        Assert.DoesNotContain("200", status);
        Assert.Matches("HTTP/1.1 (400|404)", status);
    }

    [Fact]
    public async Task Faults_fail_the_nth_request_truncate_and_flip_a_byte()
    {
        _server.AddFault(new Fault("a/file.bin", FaultKind.FailNth, Nth: 2));
        Assert.Equal(HttpStatusCode.OK, (await Get("a/file.bin")).Item1);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get("a/file.bin")).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Get("a/file.bin")).Item1);
        // The failed request is counted as well, so Nth: 2 hits the second request and the third
        // is served again.
        Assert.Equal(3, _server.RequestCount("a/file.bin"));

        _server.AddFault(new Fault("a/file.bin", FaultKind.WrongByte, 3));
        Assert.Equal("012\u0069456789", (await Get("a/file.bin")).Item2); // '3' ^ 0x5A = 'i'
        Assert.Equal("0123456789", (await Get("a/file.bin")).Item2);      // once only

        _server.AddFault(new Fault("a/file.bin", FaultKind.Truncate, 4));
        Assert.Equal("0123", (await Get("a/file.bin")).Item2);
        Assert.Equal("0123456789", (await Get("a/file.bin")).Item2);
    }
}
