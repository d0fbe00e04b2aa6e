using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.Raylib.Tests;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.GameServer;
using Vantor.Sdk;

namespace Vantor.App.Tests;

/// <summary>
/// The game's screens in a real 1280x720 window on an X display of the test's own, against a real platform simulator
/// and game server on 127.0.0.1: home, chat, hero list, hero detail, battle and result are played through with clicks
/// and each is photographed; the pictures are checked where their content must show (the map's bricks, the icons of
/// the hero rows, the carousel's cards, the health and level bars).
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class GameFlowScreenshotTests : IAsyncLifetime
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("vantor-flowshots-");
    PlatformSimulator _sim = null!;
    PlatformTokenVerifier _verifier = null!;
    GameServerHost _server = null!;
    (string Host, int Port, string Platform) _settingsWere;

    /// <summary>Where the pictures go: VANTOR_SHOTS when set (to keep them), else the test's folder.</summary>
    string Shots => Environment.GetEnvironmentVariable("VANTOR_SHOTS") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : _data.FullName;

    public async Task InitializeAsync()
    {
        _sim = await PlatformSimulator.StartAsync(new PlatformScenario { adLoadDelayMs = 20 });
        PlatformClient.Current = new PlatformClient(_sim.BaseUrl, TimeSpan.FromSeconds(5));
        _verifier = new PlatformTokenVerifier(_sim.BaseUrl);
        _server = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = Path.Combine(_data.FullName, "game.db"), Log = _ => { } }, _verifier);
        var s = DeploymentSettings.Current;
        _settingsWere = (s.GameServerHost, s.GameServerPort, s.PlatformSimulator);
        (s.GameServerHost, s.GameServerPort, s.PlatformSimulator) = ("127.0.0.1", _server.Port, _sim.BaseUrl);
        // a player who has played before, so the tutorial does not cover the screens
        _server.Store.LoginPlayer("sim-player-0001", "测试玩家");
    }

    public async Task DisposeAsync()
    {
        foreach (var name in new[] { ManagerName.Lua, ManagerName.Sound, ManagerName.Resource, ManagerName.Network, ManagerName.Timer, ManagerName.Thread, ManagerName.Panel, ManagerName.ObjectPool, ManagerName.TScene })
        {
            if (name == ManagerName.Lua) AppFacade.Instance.GetManager<LuaManager>(name)?.Close();
            AppFacade.Instance.RemoveManager(name);
        }
        PlatformEvents.Stop();
        TapKwBridge.Reset();
        AdPlatform.Reset();
        PlatformClient.Current = null!;
        AssetSystem.Current = null;
        SceneManager.source = null;
        AppFolders.Reset();
        var s = DeploymentSettings.Current;
        (s.GameServerHost, s.GameServerPort, s.PlatformSimulator) = _settingsWere;
        await _server.DisposeAsync();
        _verifier.Dispose();
        await _sim.DisposeAsync();
        _data.Delete(true);
    }

    FrameDriver _driver = null!;
    FrameRenderer _renderer = null!;

    void WaitFor(Func<bool> done, string what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what);
            _driver.Tick();
            Thread.Sleep(2);
        }
    }

    static string Text(string path) => SceneObject.Find(path)?.GetComponent<Text>()?.text ?? "";

    void Click(string path)
    {
        var go = SceneObject.Find(path);
        Assert.True(go is { activeInHierarchy: true }, path + " is not on screen");
        _driver.Click(RectTransformUtility.ScreenBounds((RectTransform)go!.transform, null).center);
        _driver.Tick();
    }

    Picture Shoot(string name)
    {
        var path = Path.Combine(Shots, name);
        File.Delete(path);
        _renderer.RequestScreenshot(path);
        _driver.Tick(2);
        Assert.True(File.Exists(path), name + " was not written");
        return new Picture(path);
    }

    /// <summary>Pixels in a rectangle of the picture (origin bottom-left) for which the test holds.</summary>
    static int Count(Picture p, Rect r, Func<SkiaSharp.SKColor, bool> test)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
                if (test(p.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Every_screen_of_the_game_is_drawn_with_its_content()
    {
        using var display = new PrivateDisplay();
        var content = Path.Combine(VantorProcess.RepoRoot, "content");
        AppFolders.ContentRoot = content;
        AppFolders.UserDataFolder = _data.FullName;
        PlayerPrefs.UseFolder(_data.FullName);
        _driver = new FrameDriver();
        using var window = new RaylibWindow(1280, 720, "game", resizable: false);
        Screen.SetSize(window.Width, window.Height);
        _renderer = new FrameRenderer(new RaylibRenderer());
        _renderer.Attach(_driver.Loop);
        Font.defaultFont ??= SkiaFontRasterizer.FindDefaultFont() is { } font ? new Font(new SkiaFontRasterizer().Open(font)) : null;
        var assets = new DevelopmentAssetSystem(content, Path.Combine(_data.FullName, "downloads"));
        HostStartup.Install(_driver.Loop, assets);
        // the assets are up before the first scene, as at a start: the scenes' sprite references resolve
        var init = assets.InitializeAsync();
        WaitFor(() => init.IsDone, "the asset system");

        // home: the server's layout on the map, the profile, the switches
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/GameHome.scene"));
        WaitFor(() => Text("GameCanvas/Status").StartsWith("家园已载入", StringComparison.Ordinal) && Text("GameCanvas/Profile").Contains("金币"), "the home to load");
        _driver.Tick(60);
        var home = Shoot("home.png");
        Assert.Equal((1280, 720), (home.Width, home.Height));
        int green = Count(home, new Rect(300, 150, 700, 400), c => c.Green > c.Red + 30 && c.Green > c.Blue + 30);
        Assert.True(green > 20000, $"{green} grass pixels: the map's bricks are not drawn");
        Assert.True(Count(home, new Rect(176, 660, 90, 50), c => c.Red > 200 && c.Green > 170 && c.Blue < 150) > 80, "the title 家园 has no ink");
        Assert.True(home.CountBright(new Rect(262, 662, 520, 44), 150) > 150, "the profile line has no ink");
        Assert.True(home.CountBright(new Rect(24, 14, 150, 52), 200) > 40, "the 编辑 button's label has no ink");

        // chat over the map, with an emoji line
        Click("GameCanvas/MainBar/ChatButton");
        Click("GameCanvas/ChatPanel/EmojiButton");
        WaitFor(() => SceneObject.Find("GameCanvas/ChatPanel/Chat")!.GetComponent<TText>()!.text.Contains("家园真漂亮"), "the chat line");
        _driver.Tick(10);
        var chat = Shoot("chat.png");
        int ink = chat.CountBright(new Rect(716, 176, 528, 384), 150);
        Assert.True(ink > 150, $"{ink} bright pixels in the chat");
        // the emoji faces are drawn in their colours (yellow, pink, blue or green faces)
        int faces = Count(chat, new Rect(716, 176, 528, 384), c => (c.Red > 200 && c.Green > 150 && c.Blue < 90) || (c.Red > 200 && c.Green < 170 && c.Blue > 140));
        Assert.True(faces > 30, $"{faces} emoji pixels in the chat");
        Click("GameCanvas/ChatPanel/CloseChat");

        // the hero list: rich text rows with the heroes' icons
        Click("GameCanvas/MainBar/HeroesButton");
        WaitFor(() => SceneObject.Find("HeroCanvas/ListPanel/HeroTable") is { } t && t.GetComponent<Lui.LTableView>()!.cellsUsed.Count >= 6, "the hero rows");
        _driver.Tick(10);
        var list = Shoot("heroes.png");
        // the first row's icon (the red badge of 烈焰剑士) sits at the row's left
        int red = Count(list, new Rect(200, 520, 60, 70), c => c.Red > 170 && c.Green < 110 && c.Blue < 90);
        Assert.True(red > 200, $"{red} red icon pixels in the first row");
        int blue = Count(list, new Rect(200, 450, 60, 70), c => c.Blue > 180 && c.Red < 120);
        Assert.True(blue > 200, $"{blue} blue icon pixels in the second row");
        Assert.True(list.CountBright(new Rect(260, 530, 700, 50), 200) > 300, "the first row's text has no ink");

        // the hero detail: the carousel of cards and the picked hero's stats
        var table = SceneObject.Find("HeroCanvas/ListPanel/HeroTable")!.GetComponent<Lui.LTableView>()!;
        _driver.Click(RectTransformUtility.ScreenBounds((RectTransform)table.cellsUsed.Single(c => c.idx == 0).node!.transform, null).center);
        _driver.Tick(30);
        var detail = Shoot("detail.png");
        Assert.Contains("烈焰剑士", SceneObject.Find("HeroCanvas/DetailPanel/StatsPanel/Stats")!.GetComponent<TText>()!.text);
        // the front card (centre) is the largest: its badge's red fills the middle of the carousel
        int front = Count(detail, new Rect(580, 490, 120, 120), c => c.Red > 170 && c.Green < 110 && c.Blue < 90);
        Assert.True(front > 1500, $"{front} red pixels of the front card's icon");
        Assert.True(detail.CountBright(new Rect(300, 120, 680, 180), 200) > 500, "the stats panel has no ink");

        // the battle the server resolved, part way through: the enemies' bars have gone down
        Click("HeroCanvas/DetailPanel/FightButton");
        var stage = () => SceneObject.Find("BattleStage")?.GetComponent<BattleDemoStage>();
        WaitFor(() => stage() is { } s && Enumerable.Range(3, 3).Any(i => s.GetBar(i)!.image!.fillAmount < 0.7f), "the first hits");
        var battle = Shoot("battle.png");
        Assert.True(Count(battle, new Rect(0, 0, 1280, 720), c => c.Red > 200 && c.Green < 120 && c.Blue < 110) > 100, "no red enemy bars or numbers");
        Assert.True(Count(battle, new Rect(0, 0, 1280, 720), c => c.Green > 180 && c.Red < 120 && c.Blue < 130) > 100, "no green hero bars");

        // the result: each hero's health and level bar
        WaitFor(() => SceneObject.Find("ResultCanvas/Result") is { activeInHierarchy: true }, "the result", 60);
        _driver.Tick(150);
        var result = Shoot("result.png");
        Assert.Contains(Text("ResultCanvas/Result/Panel/Outcome"), new[] { "胜利！", "失败……" });
        for (int i = 0; i < 3; i++)
        {
            var row = SceneObject.Find($"ResultCanvas/Result/Panel/Hero{i}")!;
            var hp = RectTransformUtility.ScreenBounds((RectTransform)row.transform.Find("HpBg")!, null);
            var lv = RectTransformUtility.ScreenBounds((RectTransform)row.transform.Find("LvBg")!, null);
            float hpFill = row.transform.Find("HpBg/Fill")!.GetComponent<Image>()!.fillAmount;
            float lvFill = row.transform.Find("LvBg/Fill")!.GetComponent<Image>()!.fillAmount;
            int hpGreen = Count(result, new Rect(hp.x, hp.center.Y - 2, hp.width, 4), c => c.Green > 180 && c.Red < 120);
            int lvBlue = Count(result, new Rect(lv.x, lv.center.Y - 2, lv.width, 4), c => c.Blue > 200 && c.Red < 120);
            // the drawn widths follow the fills (4 rows of pixels, the bars' insets of 2 px each side)
            Assert.InRange(hpGreen / 4f, hpFill * (hp.width - 4) - 3, hpFill * (hp.width - 4) + 3);
            Assert.InRange(lvBlue / 4f, lvFill * (lv.width - 4) - 3, lvFill * (lv.width - 4) + 3);
        }

        // back home
        Click("ResultCanvas/Result/Panel/HomeButton");
        WaitFor(() => Text("GameCanvas/Status").StartsWith("家园已载入", StringComparison.Ordinal), "home again");
    }
}
