using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// The shipped content from the first scene through the logo, the update screen and the login scene to the
/// scripts' login screen, against a real version server on 127.0.0.1.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StartScenesTests : IDisposable
{
    readonly BootFixture _f = new(Path.Combine(SettingsTests.RepoRoot(), "content"));
    readonly VersionServer _server = new();
    readonly List<string> _opened = [];

    public StartScenesTests()
    {
        DeploymentSettings.Current = new DeploymentSettings { INTRA_URL = _server.BaseUrl };
        LoginScene.ResetForNewRun();
        Application.urlOpener = _opened.Add;
        CheckUpdateScreen.RetryDelayFirst = 0.05f;
    }

    public void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        MessageBox.Dispose();
        GameBigUpdateDlg.Dispose();
        LoginScene.ResetForNewRun();
        Application.urlOpener = null;
        AppConst.Platform = ChannelPlatform.None;
        CheckUpdateScreen.RetryDelayFirst = 1f;
        _server.Dispose();
        _f.Dispose();
    }

    CheckUpdateScreen? Screen => SceneObject.FindObjectOfType<CheckUpdateScreen>(includeInactive: true);

    static bool Fail(string m) => throw new Xunit.Sdk.XunitException(m);

    void Boot() => Assert.NotNull(SceneManager.LoadScene(HostStartup.FirstScene));

    void UntilGameEntered() => _f.TickUntilWorkersFinish(() => LoginScene.Initialized);

    object? Lua(string expr) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoString("return " + expr)[0];

    [Fact]
    public void An_equal_version_enters_the_game_without_a_check_and_the_login_button_reaches_the_scripts()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.0");
        Boot();
        _f.TickUntilWorkersFinish(() => SceneManager.GetSceneByName("LogoScene") is not null);
        var logo = SceneObject.FindObjectOfType<LogoScene>()!.Logo1!;
        Assert.InRange(logo.color.a, 0f, 0.2f);      // starts transparent and fades in
        UntilGameEntered();

        Assert.Equal(1, _server.Hits("/gm/patch/version.dat"));
        Assert.True(_f.Log.Sink.Contains("version_url--" + _server.BaseUrl + "gm/patch/version.dat", LogLevel.Info));
        Assert.True(_f.Log.Sink.Contains("Assets.downloadURL -------------- http://127.0.0.1:1/res/", LogLevel.Info));
        Assert.False(_f.Log.Sink.Contains("Checking", LogLevel.Info));
        Assert.False(_f.Log.Sink.Contains("OnComplete", LogLevel.Info));
        Assert.True(_f.Log.Sink.Contains("EnterGame", LogLevel.Info));
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal(1f, logo.color.a, 3);
        Assert.NotNull(Shader.Find("UI/Gray"));

        // Lua ran Main once, then Game.OnInitOK once, and the network manager was initialised between.
        Assert.Equal(1.0, Lua("Game.mainRuns"));
        Assert.Equal(1.0, Lua("Game.initRuns"));
        var lines = _f.Log.Sink.Lines.Select(l => l.Message).ToList();
        int main = lines.IndexOf("Main 1");
        int entered = lines.IndexOf("加载游戏了");
        Assert.True(main >= 0 && entered > main);
        Assert.Equal("res_ver_1.0.0", Screen!.version!.text);
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error && Fail(l.Message));

        var button = SceneObject.Find("LoginCanvas/LoginPanel")!.transform.Find("loginBg/loginBtn")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        Assert.Equal(1.0, Lua("Game.clicks"));
        Assert.Equal("登录中……", Lua("Game.status.text"));
    }

    [Fact]
    public void Entering_the_login_scene_again_skips_the_update_and_runs_Main_then_OnInitOK()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.0");
        Boot();
        UntilGameEntered();

        HostAssets.LoadScene(LogoScene.LoginScenePath);
        _f.TickUntilWorkersFinish(() => Lua("Game.initRuns") is 2.0);

        Assert.Equal(1, _server.Hits("/gm/patch/version.dat"));
        Assert.Equal(2.0, Lua("Game.mainRuns"));
        Assert.False(Screen!.sceneObject.activeSelf);
        Assert.Equal(UpdateState.Idle, Screen.State);
    }

    [Fact]
    public void A_newer_version_with_nothing_to_download_is_stored_and_the_game_entered()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.7");
        Boot();
        UntilGameEntered();

        Assert.True(_f.Log.Sink.Contains("Checking", LogLevel.Info));
        Assert.True(_f.Log.Sink.Contains("OnComplete", LogLevel.Info));
        Assert.Equal("1.0.7", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal("res_ver_1.0.7", Screen!.version!.text);
        Assert.Equal("更新完成", Screen.msgText!.text);
        Assert.Equal("1.0.7", Screen.newVersion);
    }

    [Fact]
    public void A_failed_version_request_shows_a_box_and_asks_again_after_its_button()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.0");
        _server.FailNext = 2;
        Boot();
        _f.TickUntilWorkersFinish(() => MessageBox.ShownBoxes.Count == 1);

        var box = MessageBox.ShownBoxes[0];
        Assert.StartsWith("获取服务器版本失败：", box.Content);
        Assert.Contains("500", box.Content);
        Assert.Equal("确定", box.OkLabel);
        Assert.Equal("", box.Tip);
        Assert.True(box.SceneObject!.activeSelf);
        // Nothing retries on its own while the box is up.
        _f.Driver.Tick(30);
        Assert.Equal(1, _server.Hits("/gm/patch/version.dat"));

        box.SceneObject.transform.Find("nineBg/sureBtn")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(box.SceneObject.activeSelf);
        _f.TickUntilWorkersFinish(() => MessageBox.ShownBoxes.Count == 1);
        Assert.Same(box, MessageBox.ShownBoxes[0]);        // the closed box is reused
        box.PressOk();
        UntilGameEntered();

        Assert.Equal(3, _server.Hits("/gm/patch/version.dat"));
        Assert.Empty(MessageBox.ShownBoxes);
    }

    [Fact]
    public void A_too_old_package_opens_the_big_update_dialog_and_never_enters_the_game()
    {
        _server.VersionFile = VersionServer.Versions(2, "1.0.9");
        Boot();
        _f.TickUntilWorkersFinish(() => GameBigUpdateDlg.IsOpen);
        _f.Driver.Tick(60);

        Assert.False(LoginScene.Initialized);
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Assert.Equal(UpdateState.BigUpdate, Screen!.State);
        Assert.False(_f.Log.Sink.Contains("Checking", LogLevel.Info));
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));

        AppConst.Platform = ChannelPlatform.ANDROID_Kw;
        GameBigUpdateDlg.PressUpdate();
        Assert.Equal(["https://store.example/app"], _opened);
        Assert.False(GameBigUpdateDlg.IsOpen);
        _f.Driver.Tick(10);
        Assert.False(LoginScene.Initialized);
    }

    [Fact]
    public void A_null_store_address_leaves_the_store_button_working_and_the_dialog_closes()
    {
        _server.VersionFile = """{"big_version": 2, "big_version_url": null, "res_version": "1.0.0", "web_res_url": "http://127.0.0.1:1/b"}""";
        Boot();
        _f.TickUntilWorkersFinish(() => GameBigUpdateDlg.IsOpen);
        AppConst.Platform = ChannelPlatform.ANDROID_Kw;
        GameBigUpdateDlg.PressUpdate();
        Assert.Empty(_opened);
        Assert.False(GameBigUpdateDlg.IsOpen);
        Assert.True(_f.Log.Sink.Contains("the version file names no store page for this platform", LogLevel.Warning));
    }

    [Fact]
    public void A_too_old_package_goes_to_the_store_even_when_the_rest_of_the_version_file_is_unusable()
    {
        _server.VersionFile = """{"big_version": 2, "res_version": "not a version", "web_res_url": "ftp://x"}""";
        Boot();
        _f.TickUntilWorkersFinish(() => GameBigUpdateDlg.IsOpen);
        _f.Driver.Tick(30);
        Assert.Empty(MessageBox.ShownBoxes);
        Assert.Equal(UpdateState.BigUpdate, Screen!.State);
        _f.Log.Sink.Clear();
    }

    [MountFact]
    public void A_read_only_data_folder_shows_a_box_naming_it_and_the_start_goes_on_once_it_takes_writes()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.0");
        using (var readOnly = Mounts.ReadOnlyBind(_f.UserData, _f.UserData))
        {
            Boot();
            _f.TickUntilWorkersFinish(() => MessageBox.ShownBoxes.Count > 0);
            var box = MessageBox.ShownBoxes[0];
            Assert.StartsWith("无法写入数据目录 " + _f.UserData, box.Content);
            Assert.Contains("Read-only file system", box.Content);
            Assert.Equal("重试", box.OkLabel);
            Assert.Null(SceneManager.GetSceneByName("LogoScene"));

            // Pressing while the folder is still read-only shows the box again.
            box.PressOk();
            _f.TickUntilWorkersFinish(() => MessageBox.ShownBoxes.Count > 0);
            Assert.Null(SceneManager.GetSceneByName("LogoScene"));
        }
        MessageBox.ShownBoxes[0].PressOk();
        _f.TickUntilWorkersFinish(() => LoginScene.Initialized);
        Assert.Equal("1.0.0", new PreferenceStore(PlayerPrefs.Store.FilePath).GetString(PrefKeys.RES_VERSION));
        _f.Log.Sink.Clear();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    public void The_store_button_opens_only_web_pages(string url)
    {
        _server.VersionFile = VersionServer.Versions(2, "1.0.0", android: url);
        Boot();
        _f.TickUntilWorkersFinish(() => GameBigUpdateDlg.IsOpen);
        AppConst.Platform = ChannelPlatform.ANDROID_Kw;
        GameBigUpdateDlg.PressUpdate();
        Assert.Empty(_opened);
        Assert.False(GameBigUpdateDlg.IsOpen);
    }

    [Theory]
    [InlineData("{ not json", "the version file does not parse")]
    [InlineData("""{"big_version": 1, "res_version": "one.two", "web_res_url": "http://127.0.0.1:1/b"}""", "res_version \"one.two\" is not a version")]
    [InlineData("""{"big_version": "2", "res_version": "1.0.1", "web_res_url": "http://127.0.0.1:1/b"}""", "the version file does not parse")]
    [InlineData("{}", "web_res_url \"\" is not an http or https address")]
    [InlineData("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "the version file does not parse")]
    [InlineData("""{"big_version": 1, "res_version": "1.0.1", "web_res_url": ""}""", "web_res_url \"\" is not an http or https address")]
    [InlineData("""{"big_version": 1, "res_version": "1.0.1", "web_res_url": "ftp://127.0.0.1/b"}""", "web_res_url \"ftp://127.0.0.1/b\" is not an http or https address")]
    [InlineData("""{"big_version": 1, "res_version": "1.0.1", "web_res_url": "file:///etc"}""", "web_res_url \"file:///etc\" is not an http or https address")]
    [InlineData("""{"big_version": 1, "res_version": "1.0.1", "web_res_url": "http://[bad"}""", "web_res_url \"http://[bad\" is not an http or https address")]
    [InlineData("""{"big_version": 1, "res_version": "1. 0.1", "web_res_url": "http://127.0.0.1:1/b"}""", "res_version \"1. 0.1\" is not a version")]
    public void A_bad_version_file_shows_the_version_box_and_asks_again_after_its_button(string file, string reason)
    {
        _server.VersionFile = file;
        Boot();
        _f.TickUntilWorkersFinish(() => MessageBox.ShownBoxes.Count > 0);
        Assert.False(LoginScene.Initialized);
        Assert.Equal("获取服务器版本失败：" + reason, MessageBox.ShownBoxes[0].Content);
        Assert.Equal("确定", MessageBox.ShownBoxes[0].OkLabel);
        Assert.Equal(1, _server.Hits("/gm/patch/version.dat"));

        // The server mends its file; the button asks again and the game is entered.
        _server.VersionFile = """{"big_version": 1, "res_version": "1.0.0", "web_res_url": "http://127.0.0.1:1/b"}""";
        MessageBox.ShownBoxes[0].PressOk();
        _f.TickUntilWorkersFinish(() => LoginScene.Initialized);
        Assert.Equal(2, _server.Hits("/gm/patch/version.dat"));
        _f.Log.Sink.Clear();
    }

    [Fact]
    public void The_editor_adapter_keeps_the_logo_scene_away_and_starts_Lua_one_second_after_its_first_frame()
    {
        // A development scene: the adapter's first frame comes before the boot scene's settings routine.
        var adapter = new SceneObject("EditorAdapter").AddComponent<AppEditorAdapter>();
        adapter.myEditState = 1;
        _f.Driver.Tick();
        float started = Time.time;
        Assert.Equal(1, AppConst.AppEditState);
        Assert.NotNull(SceneManager.LoadScene(HostStartup.FirstScene, LoadSceneMode.Additive));
        _f.TickUntilWorkersFinish(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null || _f.Log.Sink.Lines.Any(l => l.Level == LogLevel.Error && Fail(l.Message)));

        Assert.InRange(Time.time - started, 0.95f, 1.1f);
        Assert.Equal(1.0, Lua("Game.mainRuns"));
        Assert.Null(Lua("Game.initRuns"));                 // the game is entered only through the login scene
        _f.Driver.Tick(30);
        Assert.Null(SceneManager.GetSceneByName("LogoScene"));
        Assert.Equal(0, _server.Hits("/gm/patch/version.dat"));
    }

    [Fact]
    public void Opening_the_big_update_dialog_twice_runs_both_actions_on_one_press()
    {
        _f.InitAssets();
        int first = 0, second = 0;
        GameBigUpdateDlg.OpenUI(() => first++);
        var dialog = GameBigUpdateDlg.Dialog;
        GameBigUpdateDlg.OpenUI(() => second++);
        Assert.Same(dialog, GameBigUpdateDlg.Dialog);

        GameBigUpdateDlg.PressUpdate();
        Assert.Equal((1, 1), (first, second));
        Assert.False(GameBigUpdateDlg.IsOpen);
    }

    [Fact]
    public void The_opening_video_that_cannot_play_is_only_logged()
    {
        var decoder = VideoPlayer.frameDecoder;
        VideoPlayer.frameDecoder = null; // a build without a JPEG decoder
        try { OpeningVideoFails(); }
        finally { VideoPlayer.frameDecoder = decoder; }
    }

    [Fact]
    public void The_opening_video_plays_looping_behind_the_login_panel()
    {
        var decoder = VideoPlayer.frameDecoder;
        VideoPlayer.frameDecoder = new Vantor.Engine.Raylib.SkiaJpegFrameDecoder();
        try
        {
            _server.VersionFile = VersionServer.Versions(1, "1.0.0");
            Boot();
            UntilGameEntered();
            var login = SceneObject.FindObjectOfType<LoginScene>()!;
            var player = login.M_VideoPlayer!;
            _f.TickUntilWorkersFinish(() => player.isPlaying);
            var screen = SceneObject.Find("LoginCanvas")!.transform.Find("OpeningVideo")!;
            Assert.True(screen.sceneObject.activeInHierarchy);
            Assert.Same(player.texture, screen.sceneObject.GetComponent<RawImage>()!.texture);
            Assert.Equal((480, 270, 80L), (player.width, player.height, player.frameCount));
            Assert.True(player.isLooping);
            Assert.NotNull(player.audioClip);
            // the panel is drawn over it: it comes later among the canvas's children
            var panel = SceneObject.Find("LoginCanvas")!.transform.Find("LoginPanel")!;
            Assert.True(screen.GetSiblingIndex() < panel.GetSiblingIndex());
            Assert.False(_f.Log.Sink.Contains("VideoPlayerError", LogLevel.Info));
        }
        finally { VideoPlayer.frameDecoder = decoder; }
    }

    void OpeningVideoFails()
    {
        _server.VersionFile = VersionServer.Versions(1, "1.0.0");
        Boot();
        UntilGameEntered();
        var login = SceneObject.FindObjectOfType<LoginScene>()!;
        login.VideoPlayerPrepare();
        // the movie is read on a worker: the report comes on a later frame
        _f.TickUntilWorkersFinish(() => _f.Log.Sink.Contains("VideoPlayerError ------------- ", LogLevel.Info));

        Assert.True(_f.Log.Sink.Contains("VideoPlayerError ------------- no decoder for video codec 'jpeg' is installed", LogLevel.Info));
        Assert.False(login.M_VideoPlayer!.isPlaying);
        Assert.True(LoginScene.Initialized);
        _f.Log.Sink.Clear();
    }
}
