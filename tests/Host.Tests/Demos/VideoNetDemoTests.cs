/*
 * Runs the shipped video and web demo against a local HTTP server and checks what its labels tell
 * the user. The constructor writes a small version file, starts the server over it, points the
 * deployment settings at its address and installs a JPEG frame decoder, so the scene finds them
 * ready when it loads. The test waits for the Lua module, works the movie buttons, then sends one
 * request after another and waits for each status text. Lua is closed first on disposal, before
 * the server and the fixture go.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using Vantor.Update;

namespace Vantor.Host.Tests.Demos;

/// <summary>The shipped video and web demo (scene and Lua module) run headless, driven with the pointer, against a real update server on 127.0.0.1.</summary>
[Collection(EngineCollection.Name)]
public sealed class VideoNetDemoTests : IDisposable
{
    readonly BootFixture _f = new(DemoContent.RepoContent);
    readonly LocalUpdateServer _server;
    /// <summary>
    /// Captured before the constructor installs its own decoder, so that Dispose can put the static
    /// back.
    /// </summary>
    readonly IVideoFrameDecoder? _decoderWas = VideoPlayer.frameDecoder;
    LuaManager? _lua;

    public VideoNetDemoTests()
    {
        var www = _f.Dir("www");
        Directory.CreateDirectory(Path.Combine(www, "gm", "patch"));
        // The length matters: this text is 42 bytes in UTF-8 without a byte order mark, the count
        // the status label must show later.
        File.WriteAllText(Path.Combine(www, "gm", "patch", "version.dat"), """{"big_version": 1, "res_version": "1.0.7"}""");
        // A constructor cannot await, so it blocks until the server is listening and its address
        // is known.
        _server = LocalUpdateServer.StartAsync(www).GetAwaiter().GetResult();
        DeploymentSettings.Current = new DeploymentSettings { INTRA_URL = _server.BaseUrl };
        VideoPlayer.frameDecoder = new Vantor.Engine.Raylib.SkiaJpegFrameDecoder();
    }

    public void Dispose()
    {
        _lua?.Close();
        VideoPlayer.frameDecoder = _decoderWas;
        _server.DisposeAsync().AsTask().Wait();
        _f.Dispose();
    }

    static Text Label(string path) => SceneObject.Find("VideoNetCanvas/" + path)!.GetComponent<Text>()!;

    void Click(string path) => _f.Driver.Click(DemoContent.CentreOf("VideoNetCanvas/" + path));

    [Fact]
    public void The_buttons_drive_the_movie_and_the_requests_show_their_outcome()
    {
        Screen.SetSize(1280, 720);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/VideoNetDemo.scene"));
        // The probe only looks in package.loaded and does not require the module, so it turns true
        // when the scene itself has loaded it.
        _f.TickUntilWorkersFinish(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.VideoNetDemo ~= nil")[0], true));
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var player = SceneObject.Find("VideoNetCanvas/Screen")!.GetComponent<VideoPlayer>()!;
        var screen = player.sceneObject.GetComponent<RawImage>()!;
        _f.TickUntilWorkersFinish(() => player.isPlaying && player.frame > 2);
        Assert.Same(player.texture, screen.texture);
        Assert.StartsWith("播放中 · ", Label("Progress").text);
        // 80 frames at 20 per second make the 4.0 seconds that the stopped label shows below.
        Assert.Contains("/ 80 帧 · 20 帧/秒 · 480×270", Label("Progress").text);

        Click("PauseButton");
        _f.Driver.Tick(2);
        Assert.False(player.isPlaying);
        Assert.StartsWith("已暂停", Label("Progress").text);
        Click("StopButton");
        _f.TickUntilWorkersFinish(() => player.frame == 0);
        // The player counts frames from 0 and the label from 1, so frame 0 reads as 第 1.
        Assert.StartsWith("已暂停 · 0.0 / 4.0 秒 · 第 1 / 80 帧", Label("Progress").text);
        Click("PlayButton");
        _f.Driver.Tick(2);
        Assert.True(player.isPlaying);
        Click("LoopButton");
        _f.Driver.Tick();
        Assert.False(player.isLooping);

        string Status() => Label("NetStatus").text;
        Click("GetButton");
        _f.TickUntilWorkersFinish(() => Status().Contains("成功"));
        Assert.Equal("版本文件：成功 · HTTP 200 · 42 字节", Status());
        Assert.Contains("\"res_version\": \"1.0.7\"", Label("NetBody").text);
        // The address is joined without a slash, so BaseUrl has to end in one.
        Assert.Equal("GET " + _server.BaseUrl + "gm/patch/version.dat", Label("NetUrl").text);

        Click("PostButton");
        // The label still holds the previous outcome until this request ends, so the wait matches
        // the new request's own prefix.
        _f.TickUntilWorkersFinish(() => Status().StartsWith("提交表单：服务器错误"));
        Assert.Contains("HTTP 405", Status());
        Assert.StartsWith("错误：HTTP/1.1 405", Label("NetBody").text);

        Click("MissingButton");
        _f.TickUntilWorkersFinish(() => Status().StartsWith("不存在的文件：服务器错误"));
        Assert.Contains("HTTP 404", Status());

        Click("FileButton");
        _f.TickUntilWorkersFinish(() => Status().StartsWith("下载到文件：成功"));
        Assert.Equal("已保存到数据目录：demo/version.dat", Label("NetBody").text);
        Assert.Equal("""{"big_version": 1, "res_version": "1.0.7"}""", File.ReadAllText(Path.Combine(_f.UserData, "demo", "version.dat")));

        _lua.DoString("require('VideoNetDemo').Close()");
        // The 405 and 404 answers above must reach the user as text only; a warning in the log for
        // either would fail here.
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level >= LogLevel.Warning);
    }
}
