using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.GameServer;
using Vantor.Host.Tests.Boot;
using Vantor.Sdk;

namespace Vantor.Host.Tests.Demo;

/// <summary>
/// The game's own screens (GameHome, GameHeroes, GameBattle with the Lua module GameFlow) run in process against a
/// real platform simulator and a real game server on 127.0.0.1, driven by clicks and taps: the home's layout is the
/// server's, edits are saved against the version they started from (a save made stale by another device reloads and
/// writes nothing), and a battle from the hero detail ends on its result with the server's growth and back home.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameFlowTests : IAsyncLifetime
{
    readonly BootFixture _boot = new(DemoContent.RepoContent);
    readonly DirectoryInfo _db = Directory.CreateTempSubdirectory("vantor-flow-db-");
    PlatformSimulator _sim = null!;
    PlatformTokenVerifier _verifier = null!;
    GameServerHost _server = null!;
    (string Host, int Port, string Platform) _settingsWere;

    public async Task InitializeAsync()
    {
        _sim = await PlatformSimulator.StartAsync(new PlatformScenario { adLoadDelayMs = 20 });
        PlatformClient.Current = new PlatformClient(_sim.BaseUrl, TimeSpan.FromSeconds(5));
        _verifier = new PlatformTokenVerifier(_sim.BaseUrl);
        _server = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = Path.Combine(_db.FullName, "game.db"), Log = _ => { } }, _verifier);
        var s = DeploymentSettings.Current;
        _settingsWere = (s.GameServerHost, s.GameServerPort, s.PlatformSimulator);
        s.GameServerHost = "127.0.0.1";
        s.GameServerPort = _server.Port;
        s.PlatformSimulator = _sim.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        PlatformEvents.Stop();
        TapKwBridge.Reset();
        AdPlatform.Reset();
        PlatformClient.Current = null!;
        _boot.Dispose();
        var s = DeploymentSettings.Current;
        (s.GameServerHost, s.GameServerPort, s.PlatformSimulator) = _settingsWere;
        await _server.DisposeAsync();
        _verifier.Dispose();
        await _sim.DisposeAsync();
        _db.Delete(true);
    }

    LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    string Status => SceneObject.Find("GameCanvas/Status")!.GetComponent<Text>()!.text;

    void WaitFor(Func<bool> done, int seconds = 15) => _boot.TickUntilWorkersFinish(done, seconds);

    void WaitForLog(string text) => WaitFor(() => _boot.Log.Sink.Contains(text));

    void Click(string path)
    {
        Assert.True(SceneObject.Find(path) is { activeInHierarchy: true }, path + " is not on screen");
        _boot.Driver.Click(DemoContent.CentreOf(path));
        _boot.Driver.Tick();
    }

    static SLGManager Map => SceneObject.Find("SLGBrickNode/BrickMgrNode")!.GetComponent<SLGManager>()!;

    /// <summary>A tap on a map cell, through the camera and the ground's cell tap, as a player's.</summary>
    void Tap(int x, int y)
    {
        var mgr = Map;
        var at = Camera.main!.WorldToScreenPoint(mgr.mapNode!.transform.TransformPoint(mgr.CellPosition(x, y)));
        _boot.Driver.Click(new Vector2(at.X, at.Y));
        _boot.Driver.Tick();
    }

    static string[] Buildings() => [.. Map.buildingDic.Select(kv => kv.Key + ":" + kv.Value.GetComponent<BrickObj>()!.key).Order()];

    int PlayerId => _server.Store.GetPlayer(1) is { } p ? p.Id : 0;

    /// <summary>A player who logged in before: no tutorial in the way.</summary>
    void KnownPlayer() => _server.Store.LoginPlayer("sim-player-0001", "测试玩家");

    void OpenHome()
    {
        Screen.SetSize(1280, 720);
        bool started = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null;
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/GameHome.scene"));
        // the scene's starter opens the game when it starts the managers; later loads open it as the game does
        if (started) Lua.DoString("require('GameFlow').Open()");
        WaitFor(() => Status.StartsWith("家园已载入", StringComparison.Ordinal));
        _boot.Driver.Tick(2);
    }

    [Fact]
    public void The_home_shows_the_servers_layout_and_saves_edits_against_the_loaded_version()
    {
        KnownPlayer();
        OpenHome();
        // a new player: the starting layout, not saved yet (version 0)
        Assert.Equal("家园已载入（版本 0，主城 1 · 资源厂 1 · 科技楼 1）", Status);
        Assert.Equal(["10_3:resource", "15_14:science", "4_4:home"], Buildings());
        var walker = SceneObject.Find("SLGBrickNode/MapNode/walker1")!.transform;
        var start = walker.localPosition;
        _boot.Driver.Tick(90);
        Assert.NotEqual(start, walker.localPosition);

        // place, remove and move, by buttons and taps on the map
        Click("GameCanvas/MainBar/EditButton");
        Assert.True(SceneObject.Find("GameCanvas/EditBar")!.activeInHierarchy);
        Click("GameCanvas/EditBar/PlaceResource");
        Assert.Equal("放置了资源厂（10, 10）", Status);
        Click("GameCanvas/EditBar/RemoveTool");
        Tap(4, 4);
        Assert.Equal("主城不能拆除", Status);
        Tap(10, 3);
        Assert.Equal("拆除了资源厂（10, 3）", Status);
        Click("GameCanvas/EditBar/MoveTool");
        Tap(15, 14);
        Tap(12, 12);
        Assert.Equal("建筑移到了（12, 12）", Status);
        Assert.Equal(["10_10:resource", "12_12:science", "4_4:home"], Buildings());
        Click("GameCanvas/EditBar/FinishButton");
        WaitFor(() => Status.StartsWith("布局已保存", StringComparison.Ordinal));
        Assert.Equal("布局已保存（版本 1）", Status);
        Assert.Null(SceneObject.Find("GameCanvas/EditBar")); // hidden again
        var (stored, version) = _server.Store.GetHome(PlayerId);
        Assert.Equal(1, version);
        Assert.Equal([(0, 4, 4), (1, 10, 10), (2, 12, 12)], stored.Select(b => (b.Kind, b.X, b.Y)).Order());

        // another device saves while this one edits: 完成 is refused, the newer layout comes back, nothing is lost
        Click("GameCanvas/MainBar/EditButton");
        Click("GameCanvas/EditBar/PlaceScience");
        Assert.Equal(2, _server.Store.SaveHome(PlayerId, [new(0, 4, 4), new(1, 6, 6)], 1));
        Click("GameCanvas/EditBar/FinishButton");
        WaitFor(() => Status == "布局已在别处修改，已重新载入最新的布局");
        Assert.Equal(["4_4:home", "6_6:resource"], Buildings());
        Assert.Equal(2, _server.Store.GetHome(PlayerId).Version);

        // an edit from the reloaded version goes through
        Click("GameCanvas/MainBar/EditButton");
        Click("GameCanvas/EditBar/PlaceScience");
        Click("GameCanvas/EditBar/FinishButton");
        WaitFor(() => Status.StartsWith("布局已保存", StringComparison.Ordinal));
        Assert.Equal("布局已保存（版本 3）", Status);
        Assert.Equal([(0, 4, 4), (1, 6, 6), (2, 10, 10)], _server.Store.GetHome(PlayerId).Buildings.Select(b => (b.Kind, b.X, b.Y)).Order());

        // 取消 drops an edit and shows the stored layout again
        Click("GameCanvas/MainBar/EditButton");
        Click("GameCanvas/EditBar/RemoveTool");
        Tap(6, 6);
        Assert.DoesNotContain("6_6:resource", Buildings());
        Click("GameCanvas/EditBar/CancelButton");
        Assert.Contains("6_6:resource", Buildings());
        Assert.Equal(3, _server.Store.GetHome(PlayerId).Version);
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_hero_picked_in_the_list_and_detail_fights_and_the_result_shows_the_servers_growth()
    {
        OpenHome();
        // the first login's tutorial: a hole over 英雄, then over 出战
        WaitForLog("GameFlow: guide: 新手引导：点击「英雄」");
        // the overlay takes every other click: 编辑 does nothing
        _boot.Driver.Tick(30);
        _boot.Driver.Click(DemoContent.CentreOf("GameCanvas/MainBar/EditButton"));
        _boot.Driver.Tick();
        Assert.Null(SceneObject.Find("GameCanvas/EditBar"));
        Click("GameCanvas/MainBar/HeroesButton");
        WaitForLog("GameFlow: heroes 6");
        // back home before the detail: the first step was taken, home is free (no second hole over 英雄)
        _boot.Driver.TapKey(KeyCode.Escape);
        WaitFor(() => SceneObject.Find("GameCanvas/Status") is { } s && s.GetComponent<Text>()!.text.StartsWith("家园已载入", StringComparison.Ordinal));
        _boot.Driver.Tick(2);
        Assert.Equal(1, _boot.Log.Sink.Count("GameFlow: guide: 新手引导：点击「英雄」"));
        Click("GameCanvas/MainBar/EditButton");
        Assert.NotNull(SceneObject.Find("GameCanvas/EditBar"));
        Click("GameCanvas/EditBar/CancelButton");
        Click("GameCanvas/MainBar/HeroesButton");
        WaitFor(() => _boot.Log.Sink.Count("GameFlow: heroes 6") == 2);
        _boot.Driver.Tick(2);
        var table = SceneObject.Find("HeroCanvas/ListPanel/HeroTable")!.GetComponent<Lui.LTableView>()!;
        var rows = table.cellsUsed.Select(c => c.node!.transform.Find("label")!.GetComponent<TText>()!.text).ToList();
        Assert.True(rows.Count >= 5, $"{rows.Count} rows shown");
        Assert.StartsWith("<sprite index=0>", rows[0]);
        Assert.Contains("<b>烈焰剑士</b>", rows[0]);
        Assert.Contains("<b>寒冰法师</b>", rows[1]);

        // the second row opens the detail on 寒冰法师; the carousel turns to the next hero
        var second = table.cellsUsed.Single(c => c.idx == 1).node!;
        _boot.Driver.Click(RectTransformUtility.ScreenBounds((RectTransform)second.transform, null).center);
        _boot.Driver.Tick();
        Assert.True(SceneObject.Find("HeroCanvas/DetailPanel")!.activeInHierarchy);
        var stats = SceneObject.Find("HeroCanvas/DetailPanel/StatsPanel/Stats")!.GetComponent<TText>()!;
        Assert.Contains("寒冰法师", stats.text);
        Assert.Contains("经验 0/50", stats.text);
        WaitForLog("GameFlow: guide: 新手引导：点击「出战」");
        var carousel = SceneObject.Find("HeroCanvas/DetailPanel/Carousel")!.GetComponent<Orvane.UI.Rotary3DList>()!;
        Assert.Equal(1, carousel.CenterIndex());
        // the tutorial's hole over 出战 alone takes clicks: the carousel's arrow does nothing now
        _boot.Driver.Tick(30);
        _boot.Driver.Click(DemoContent.CentreOf("HeroCanvas/DetailPanel/NextHero"));
        _boot.Driver.Tick();
        Assert.Contains("寒冰法师", stats.text);

        // 出战: the server resolves the fight, the stage plays it out, the result shows what the server stored
        Click("HeroCanvas/DetailPanel/FightButton");
        WaitForLog("GameFlow: battle seed");
        var hp = SceneObject.Find("BattleStage")!.GetComponent<BattleDemoStage>()!.GetBar(3)!;
        WaitFor(() => SceneObject.Find("ResultCanvas/Result") is { activeInHierarchy: true }, 60);
        Assert.True(hp.image!.fillAmount < 1, "the enemy's health bar never moved");
        Assert.True(_boot.Log.Sink.Contains("guide done"));
        var heroes = _server.Store.GetHeroes(PlayerId).ToDictionary(h => h.HeroId);
        var lead = heroes[2];
        Assert.True(lead.Level == 2 && lead.Exp == 10 || lead.Level == 1 && lead.Exp == 15, $"{lead}");
        var row = SceneObject.Find("ResultCanvas/Result/Panel/Hero0")!;
        Assert.Equal("寒冰法师", row.transform.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal($"经验 +{(lead.Level == 2 ? 60 : 15)}  Lv.1 → Lv.{lead.Level}", row.transform.Find("Gain")!.GetComponent<Text>()!.text);
        Assert.Equal(lead.Level == 2, row.transform.Find("LvUp")!.sceneObject.activeSelf);
        var bar = row.GetComponent<ResultHeadLvUp>()!;
        _boot.Driver.Tick(200);
        Assert.Equal(lead.Level, bar.currentLv);
        Assert.Equal("LV." + lead.Level, row.transform.Find("Level")!.GetComponent<Text>()!.text);
        var outcome = SceneObject.Find("ResultCanvas/Result/Panel/Outcome")!.GetComponent<Text>()!.text;
        Assert.Equal(_server.Store.GetPlayer(PlayerId)!.Wins == 1 ? "胜利！" : "失败……", outcome);
        // the team is the picked hero and the next two
        Assert.Equal([1, 2, 3], heroes.Values.Where(h => h.Exp > 0 || h.Level > 1).Select(h => h.HeroId).Order());

        Click("ResultCanvas/Result/Panel/HomeButton");
        WaitFor(() => SceneObject.Find("GameCanvas/Status") is { } s && s.GetComponent<Text>()!.text.StartsWith("家园已载入", StringComparison.Ordinal));
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_music_and_sound_switches_are_stored_and_the_ad_pays_once()
    {
        KnownPlayer();
        OpenHome();
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Assert.True(sound.musicSource!.isPlaying);
        Click("GameCanvas/MusicToggle");
        Click("GameCanvas/SoundToggle");
        Assert.Equal("音效已关闭", Status);
        Assert.False(sound.CanPlayMusic());
        Assert.False(sound.CanPlaySound());
        Assert.Equal(1, PlayerPrefs.GetInt("disableMusic"));
        Assert.Equal(1, PlayerPrefs.GetInt("disableSound"));

        // the ad: watched once, paid once, shown in the profile
        Click("GameCanvas/AdButton");
        WaitFor(() => Status == "获得金币奖励！");
        var profile = SceneObject.Find("GameCanvas/Profile")!.GetComponent<Text>()!;
        WaitFor(() => profile.text.Contains("广告奖励：已领取"));
        Assert.Contains("金币 700", profile.text);
        Click("GameCanvas/AdButton");
        WaitFor(() => Status == "奖励已经领过了");
        Assert.Equal(700, _server.Store.GetPlayer(PlayerId)!.Coins);

        // the home opened again shows the stored switches, and the music stays off
        sound.PauseMusic();
        OpenHome();
        Assert.False(SceneObject.Find("GameCanvas/MusicToggle")!.GetComponent<TToggle>()!.isOn);
        Assert.False(SceneObject.Find("GameCanvas/SoundToggle")!.GetComponent<TToggle>()!.isOn);
        Assert.False(sound.musicSource.isPlaying);
        Click("GameCanvas/MusicToggle");
        Assert.True(sound.CanPlayMusic());
        Assert.True(sound.musicSource.isPlaying);
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }

    void Key(KeyCode key)
    {
        _boot.Driver.TapKey(key);
        _boot.Driver.Tick();
    }

    [Fact]
    public void The_keyboard_sends_chat_turns_the_carousel_and_goes_back_step_by_step()
    {
        KnownPlayer();
        OpenHome();
        // the chat: typed into the field, sent with Return, closed with Esc
        Click("GameCanvas/MainBar/ChatButton");
        Click("GameCanvas/ChatPanel/ChatInput");
        _boot.Driver.Type("键盘发来的话");
        _boot.Driver.Tick();
        Key(KeyCode.Return);
        var chat = SceneObject.Find("GameCanvas/ChatPanel/Chat")!.GetComponent<TText>()!;
        WaitFor(() => chat.text.Contains("键盘发来的话"));
        Assert.Equal("键盘发来的话", _server.Store.RecentChat(1).Single().Text);
        Key(KeyCode.Escape);
        Assert.Null(SceneObject.Find("GameCanvas/ChatPanel"));
        // an edit dropped with Esc
        Click("GameCanvas/MainBar/EditButton");
        Click("GameCanvas/EditBar/PlaceResource");
        Assert.Contains("10_10:resource", Buildings());
        Key(KeyCode.Escape);
        Assert.Equal("已取消修改", Status);
        Assert.DoesNotContain("10_10:resource", Buildings());
        Assert.Null(SceneObject.Find("GameCanvas/EditBar"));

        // the heroes: the arrows turn the detail's carousel; Esc goes to the list, then home
        Click("GameCanvas/MainBar/HeroesButton");
        WaitForLog("GameFlow: heroes 6");
        _boot.Driver.Tick(2);
        var table = SceneObject.Find("HeroCanvas/ListPanel/HeroTable")!.GetComponent<Lui.LTableView>()!;
        _boot.Driver.Click(RectTransformUtility.ScreenBounds((RectTransform)table.cellsUsed.Single(c => c.idx == 5).node!.transform, null).center);
        _boot.Driver.Tick();
        var stats = SceneObject.Find("HeroCanvas/DetailPanel/StatsPanel/Stats")!.GetComponent<TText>()!;
        Assert.Contains("圣光牧师", stats.text);
        Key(KeyCode.RightArrow);     // past the last hero: round to the first
        Assert.Contains("烈焰剑士", stats.text);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Assert.Contains("暗影刺客", stats.text);
        _boot.Driver.Tick(60);
        var carousel = SceneObject.Find("HeroCanvas/DetailPanel/Carousel")!.GetComponent<Orvane.UI.Rotary3DList>()!;
        Assert.Equal(4, carousel.CenterIndex());
        // a drag of the carousel settles on another card, and the stats follow the card in front
        string[] names = ["烈焰剑士", "寒冰法师", "疾风射手", "大地守卫", "暗影刺客", "圣光牧师"];
        var mid = DemoContent.CentreOf("HeroCanvas/DetailPanel/Carousel");
        _boot.Driver.Drag(mid, mid - new Vector2(260, 0), 8);
        _boot.Driver.Tick(90);
        Assert.NotEqual(4, carousel.CenterIndex());
        Assert.Contains(names[carousel.CenterIndex()], stats.text);
        Key(KeyCode.Escape);
        Assert.NotNull(SceneObject.Find("HeroCanvas/ListPanel"));
        Assert.Null(SceneObject.Find("HeroCanvas/DetailPanel"));
        Key(KeyCode.Escape);
        WaitFor(() => SceneObject.Find("GameCanvas/Status") is { } s && s.GetComponent<Text>()!.text.StartsWith("家园已载入", StringComparison.Ordinal));

        // another scene loaded under the game (not through its screens): its keys and map answers let go quietly
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/CarouselDemo.scene"));
        _boot.Driver.Tick(3);
        Key(KeyCode.Escape);
        Assert.Equal(true, Lua.DoString("return BCFunc == nil and package.loaded.GameFlow.home == nil")[0]);
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }
}
