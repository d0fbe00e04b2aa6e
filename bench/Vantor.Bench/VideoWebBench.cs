using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Networking;
using Vantor.Engine.Raylib;
using Vantor.Update;

namespace Vantor.Bench;

/// <summary>
/// The login movie (480×270 Motion JPEG, 80 frames): reading its boxes, and one frame decoded into the
/// player's reused buffer beside SkiaSharp's own allocating decode of the same JPEG (the peer).
/// </summary>
[MemoryDiagnoser]
public class VideoBench
{
    byte[] _file = [];
    byte[] _jpeg = [];
    Mp4Movie _movie = null!;
    readonly SkiaJpegFrameDecoder _decoder = new();
    Color32[] _buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        var dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "content", "Assets"))) dir = Path.GetDirectoryName(dir)!;
        _file = File.ReadAllBytes(Path.Combine(dir, "content/Assets/AssetBundle/VideoClip/login/start_cg.mp4"));
        _movie = Mp4Movie.Parse(_file);
        var v = _movie.videoTrack!;
        _jpeg = _movie.Sample(v, 40).ToArray();
        _buffer = new Color32[v.width * v.height];
    }

    [Benchmark]
    public int ParseMovie() => Mp4Movie.Parse(_file).videoTrack!.sampleCount;

    [Benchmark]
    public byte DecodeFrameIntoBuffer()
    {
        _decoder.Decode(_jpeg, 480, 270, _buffer);
        return _buffer[1000].r;
    }

    [Benchmark(Baseline = true)]
    public byte DecodeFramePeerSkBitmap()
    {
        using var bmp = SKBitmap.Decode(_jpeg);
        return bmp.GetPixel(10, 10).Red;
    }
}

/// <summary>
/// A GET of a 1 KB file from the local update server on 127.0.0.1: through <see cref="WebRequest"/> (worker,
/// delivery in the next frame of an engine loop) beside a bare HttpClient GetByteArrayAsync (the peer).
/// </summary>
[MemoryDiagnoser]
public class WebRequestBench
{
    LocalUpdateServer _server = null!;
    string _root = "";
    string _url = "";
    EngineLoop _loop = null!;
    readonly HttpClient _http = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vantor-webbench-").FullName;
        File.WriteAllBytes(Path.Combine(_root, "file.bin"), new byte[1024]);
        _server = LocalUpdateServer.StartAsync(_root).GetAwaiter().GetResult();
        _url = _server.BaseUrl + "file.bin";
        _loop = new EngineLoop();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().Wait();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public ulong WebRequestGet()
    {
        using var r = WebRequest.Get(_url);
        var op = r.SendWebRequest();
        while (!op.isDone) { Thread.Yield(); _loop.Tick(0.001f); }
        return r.downloadedBytes;
    }

    [Benchmark(Baseline = true)]
    public int HttpClientGetPeer() => _http.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;
}
