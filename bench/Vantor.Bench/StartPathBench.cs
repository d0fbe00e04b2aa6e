using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Update;

namespace Vantor.Bench;

/// <summary>
/// The headless start of the demo content in bundle mode with nothing to update, in process: a fresh engine loop,
/// the asset system over bundles downloaded earlier, the first scene, the logo, the version request to the real
/// local update server (equal version: no check), Lua's Main, up to the return of Game.OnInitOK. Frames are ticked
/// as fast as they run with a fixed 1/60 s step, as 'vantor headless --frames' does. Target: at most 500 ms.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class StartPathBench
{
    string _root = "", _content = "", _downloads = "";
    LocalUpdateServer _server = null!;
    DeploymentSettings _settings = null!;
    BundleAssetSystem? _assets;
    int _frames;

    static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vantor-bench-start-").FullName;
        _content = RepoContent();
        var serverFolder = Path.Combine(_root, "server");
        _server = LocalUpdateServer.StartAsync(serverFolder).GetAwaiter().GetResult();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = _content,
            OutputFolder = serverFolder,
            ResVersion = "1.0.1",
            BaseUrl = _server.BaseUrl,
            SigningKey = key,
        });
        _settings = new DeploymentSettings { INTRA_URL = _server.BaseUrl, UpdatePublicKey = UpdateKeys.PublicKeyOf(key) };
        var userData = Path.Combine(_root, "userdata");
        _downloads = Path.Combine(userData, "downloads");
        Directory.CreateDirectory(_downloads);
        AppFolders.ContentRoot = _content;
        AppFolders.UserDataFolder = userData;
        Util.ResetPathCache();
        PlayerPrefs.UseFolder(userData);
        DeploymentSettings.Current = _settings;
        Log.Enabled = false;

        // The first start downloads everything and stores the server's version; the measured ones find it equal.
        StartToOnInitOK();
        Stop();
        if (PlayerPrefs.GetString(PrefKeys.RES_VERSION, "") != "1.0.1")
            throw new InvalidOperationException("the first start did not take the update");

        // What is measured must be the whole path with nothing to update: the log of one start says so.
        var lines = new LineSink();
        Log.Enabled = true;
        Log.AddSink(lines);
        try
        {
            StartToOnInitOK();
            Stop();
        }
        finally
        {
            Log.RemoveSink(lines);
            Log.Enabled = false;
        }
        foreach (var want in new[] { "Initialize: Success", "version_url--", "EnterGame", "Main 1", "加载游戏了" })
            if (!lines.Any(want)) throw new InvalidOperationException($"a start did not log \"{want}\":\n" + string.Join("\n", lines.Lines));
        if (lines.Any("Checking") || lines.Any("downloaded ")) throw new InvalidOperationException("a start with nothing to update checked or downloaded");
    }

    sealed class LineSink : ILogSink
    {
        public readonly List<string> Lines = [];
        public void Write(LogLevel level, string message) { lock (Lines) Lines.Add(message); }
        public bool Any(string text) { lock (Lines) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
    }

    [IterationCleanup]
    public void Stop()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        MessageBox.Dispose();
        GameBigUpdateDlg.Dispose();
        _assets?.Dispose();
        _assets = null;
        AssetSystem.Current = null;
        ContentLoader.assetResolver = null;
        SceneManager.source = null;
        Facade.ClearManagers();
        LoginScene.ResetForNewRun();
    }

    [Benchmark]
    public int StartToOnInitOK()
    {
        var loop = new EngineLoop();
        Time.targetFrameRate = 60;
        Screen.SetSize(1280, 720);
        SceneManager.source = new ContentSceneSource(_content);
        _assets = BundleMode.Create(_content, _downloads, _settings);
        HostStartup.Install(loop, _assets);
        new FrameRenderer(new RecordingRenderBackend()).Attach(loop);
        if (SceneManager.LoadScene(HostStartup.FirstScene) is null) throw new InvalidOperationException("no first scene");
        var until = DateTime.UtcNow.AddSeconds(30);
        _frames = 0;
        while (!LoginScene.Initialized)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Game.OnInitOK not reached after {_frames} frames");
            loop.Tick(1f / 60);
            _frames++;
        }
        return _frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AppFolders.Reset();
        DeploymentSettings.Current = new DeploymentSettings();
        Directory.Delete(_root, recursive: true);
    }
}
