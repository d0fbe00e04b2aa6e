/*
 * Runs the start of the host twice over: once as a whole, from a Main component ticked until the
 * managers stand, and once for the settings routine alone, with a GameManager added by hand. Both
 * classes own a BootFixture, which xunit builds anew for each test and disposes after it, so the
 * globals it redirects are put back between tests. Settings files, stored preferences and edit
 * state must be in place before the start, because the assertions look at what the routine made of
 * them.
 */
using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class BootPathTests : IDisposable
{
    readonly BootFixture _f = new();

    /// <summary>
    /// ScriptedScenes answers null for a path nobody added, so the logo scene is registered before
    /// any frame runs. The builder makes a new object on each load.
    /// </summary>
    public BootPathTests() =>
        _f.Scenes.Add(GameManager.LogoScene, () => [SceneObject.CreateDetached("Logo")]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only builds the host object and its Main component. The frames that carry the start forward
    /// come from the caller's ticks.
    /// </summary>
    SceneObject StartFirstScene(bool loggable = true)
    {
        var host = new SceneObject("GameManager");
        var main = host.AddComponent<Main>();
        main.loggable = loggable;
        return host;
    }

    [Fact]
    public void TheFirstSceneBringsUpAssetsTheFrameAndTheManagersInOrder()
    {
        // The bridge is one instance for the whole process and earlier tests may have raised its
        // count, so the test compares with the count before the start instead of expecting 1.
        var tapInits = TapKwBridge.Instance.initCount;
        var host = StartFirstScene();
        // GameManager is the last entry in the start list, as checked below, so once it is
        // registered the earlier entries have been dealt with.
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is not null);

        string[] seven = ["Initialize: Success", "API Version: " + AssetSystem.InterfaceVersion,
            "Manifests Version: simulated", "SimulationMode: True", "OfflineMode: False", "EncryptionEnabled: False",
            "Platform: Desktop"];
        // Only Info lines are kept, so a warning in between does not break the run of seven. Other
        // Info lines may come before or after the block, but not inside it.
        var infos = _f.Log.Sink.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        var at = infos.IndexOf(seven[0]);
        Assert.True(at >= 0, string.Join("\n", infos));
        Assert.Equal(seven, infos.Skip(at).Take(7));
        Assert.Equal(tapInits + 1, TapKwBridge.Instance.initCount);

        // Managers sit on the host object in the start order; the ones not built yet are reported.
        var expected = StartUpCommand.Managers
            .Where(m => typeof(StartUpCommand).Assembly.GetType(m.TypeName) is { } t && typeof(Component).IsAssignableFrom(t))
            .Select(m => m.TypeName).ToList();
        // Compares order as well as content: a manager added too early or too late fails here even
        // if all are present.
        Assert.Equal(expected, host.GetComponents<Manager>().Select(m => m.GetType().FullName));
        Assert.Equal("Vantor.GameManager", expected[^1]);
        foreach (var (name, typeName) in StartUpCommand.Managers)
        {
            var registered = AppFacade.Instance.GetManager<object>(name);
            Assert.Equal(expected.Contains(typeName), registered is not null);
            // An entry whose type could not be used must leave a warning that names the type, so
            // each entry is either registered or reported.
            if (registered is null) Assert.True(_f.Log.Sink.Contains(typeName, LogLevel.Warning));
        }

        // The boot object survives the logo scene's single load.
        _f.Driver.TickUntil(() => SceneManager.GetSceneByPath(GameManager.LogoScene) is not null);
        Assert.True(EngineObject.IsAlive(host));
        Assert.True(host.activeInHierarchy);
        Assert.Same(host, AppFacade.Instance.AppGameManager);
    }

    [Fact]
    public void LoggableIsCopiedEveryFrame()
    {
        var host = StartFirstScene(loggable: false);
        _f.Driver.Tick(2);
        Assert.False(_f.Assets.LoggingEnabled);
        // Flipping the flag after the start is what proves the copy is repeated: a value read once
        // at start would stay false after the next tick.
        host.GetComponent<Main>()!.loggable = true;
        _f.Driver.Tick();
        Assert.True(_f.Assets.LoggingEnabled);
    }

    [Fact]
    public void AFailedAssetInitialisationIsReportedAndTheStartGoesOn()
    {
        // Without its Assets folder the development asset system fails to initialise. The wait
        // below then ends only if the start carries on to the last manager regardless.
        Directory.Delete(Path.Combine(_f.Content, "Assets"), recursive: true);
        StartFirstScene();
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is not null);
        Assert.True(_f.Log.Sink.Contains("Initialize: Failed", LogLevel.Info));
    }

    [Fact]
    public void WithoutTheHostObjectTheStartUpCommandStopsAtTheFirstManager()
    {
        // The asset system is made ready so that the object named GameManager is what is missing.
        // The fixture emptied the registry, so a null for each name shows that nothing was
        // registered before the throw.
        _f.InitAssets();
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.StartUp());
        foreach (var (name, _) in StartUpCommand.Managers)
            Assert.Null(AppFacade.Instance.GetManager<object>(name));
    }
}

[Collection(EngineCollection.Name)]
public sealed class SettingsRoutineTests : IDisposable
{
    readonly BootFixture _f = new();

    public SettingsRoutineTests() =>
        _f.Scenes.Add(GameManager.LogoScene, () => [SceneObject.CreateDetached("Logo")]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs the settings routine without Main or the start-up command. The scene object comes first
    /// because the manager is attached to it, and three ticks are all the routine gets: the
    /// assertions after Run rely on its work being done by then.
    /// </summary>
    GameManager Run()
    {
        _f.InitAssets();
        new SceneObject("GameManager");
        var gm = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        _f.Driver.Tick(3);
        return gm;
    }

    /// <summary>
    /// Leaves a file in the download folder as a probe: whether it still exists after Run tells
    /// whether the downloads were cleared.
    /// </summary>
    string DownloadedFile()
    {
        var file = Path.Combine(_f.Downloads, "bundle.zip");
        File.WriteAllText(file, "old package's bundle");
        return file;
    }

    [Theory]
    // stored APP_VERSION (null = none), package AppVersion, cleared
    [InlineData(null, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    public void OnlyANewerPackageClearsDownloadedContent(int? stored, int appVersion, bool cleared)
    {
        // For null the key is left out altogether, which is the case of a first start.
        if (stored is { } s) PlayerPrefs.SetInt(PrefKeys.APP_VERSION, s);
        var file = DownloadedFile();
        _f.WriteSettings($$"""{"AppVersion": {{appVersion}}, "logMode": true}""");

        Run();

        Assert.Equal(!cleared, File.Exists(file));
        // A clear stores the package's version, otherwise the stored one stays. With 3 stored and
        // package 2, the file is kept and 3 remains in the preferences, while AppConst.APP_VERSION
        // below is still 2.
        Assert.Equal(cleared ? appVersion : stored!.Value, PlayerPrefs.GetInt(PrefKeys.APP_VERSION, -1));
        Assert.Equal(appVersion, AppConst.APP_VERSION);
        // What was stored is on disk, not only in memory.
        Assert.Equal(PlayerPrefs.GetInt(PrefKeys.APP_VERSION, -1),
            new PreferenceStore(Path.Combine(_f.UserData, PlayerPrefs.FileName)).GetInt(PrefKeys.APP_VERSION, -1));
    }

    /// <summary>
    /// Versions compare number by number: 1.0.10 is above 1.0.9 although it sorts lower as text. A
    /// stored text that does not parse gives way to the package's version and is reported, while a
    /// missing one is filled in without that warning.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.10", "1.0.10")]
    [InlineData("1.0.9", "1.0.10", "1.0.10")]
    [InlineData("2.0.0", "1.5.0", "2.0.0")]
    [InlineData("1.5.0", "1.5.0", "1.5.0")]
    [InlineData("not a version", "1.2.3", "1.2.3")]
    public void TheResourceVersionIsRaisedToThePackagesButNeverLowered(string? stored, string package, string after)
    {
        PlayerPrefs.SetInt(PrefKeys.APP_VERSION, 1); // the same package as last time: nothing is cleared
        if (stored is not null) PlayerPrefs.SetString(PrefKeys.RES_VERSION, stored);
        var p = package.Split('.');
        _f.WriteSettings($$"""{"major": {{p[0]}}, "minor": {{p[1]}}, "build": {{p[2]}}, "logMode": true}""");
        Run();
        Assert.Equal(after, PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal(stored == "not a version", _f.Log.Sink.Contains("\"not a version\"", LogLevel.Warning));
    }

    [Fact]
    public void ANewerPackageClearsTheDownloadsAndTheResourceVersionTheyClaimed()
    {
        // Version 1 of the package downloaded resources up to 1.0.5; version 2 ships 1.0.0 and discards them.
        PlayerPrefs.SetInt(PrefKeys.APP_VERSION, 1);
        PlayerPrefs.SetString(PrefKeys.RES_VERSION, "1.0.5");
        var file = DownloadedFile();
        _f.WriteSettings("""{"AppVersion": 2, "major": 1, "minor": 0, "build": 0, "logMode": true}""");

        Run();

        Assert.False(File.Exists(file));
        // 1.0.0 is lower than the stored 1.0.5, which the raise-only rule alone would have kept.
        // The clear has to drop the stored version first, or it would claim resources that are
        // gone.
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        // A new store reads the file itself, so this fails if the value was changed only in
        // memory.
        Assert.Equal("1.0.0", new PreferenceStore(Path.Combine(_f.UserData, PlayerPrefs.FileName)).GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void SettingsReachAppConstTheDeviceAndTheAssetSystemAndTheLogoSceneLoads()
    {
        _f.WriteSettings("""{"urlType": 1, "platform": 3, "gmMode": true, "GameFrameRate": 45, "logMode": true}""");
        // Only the address that urlType 1 selects is set. The URLs checked below are this base
        // with a path appended, so its closing slash matters.
        DeploymentSettings.Current = new DeploymentSettings { INTRA_URL = "http://127.0.0.1:1/" };
        var logoBefore = SceneManager.GetSceneByPath(GameManager.LogoScene);
        // Makes sure the scene is not there yet, so that finding it at the end is the work of Run.
        Assert.Null(logoBefore);

        Run();

        Assert.Equal(ServerURLType.INTRA_URL, AppConst.URLType);
        Assert.Equal(ChannelPlatform.ANDROID_TAP, AppConst.Platform);
        Assert.Equal("http://127.0.0.1:1/", AppConst.ServerUrl);
        Assert.Equal("http://127.0.0.1:1/orvane_server.php", AppConst.ServerAreaUrl);
        Assert.Equal("http://127.0.0.1:1/login", AppConst.ServerLoginUrl);
        Assert.Equal("http://127.0.0.1:1/gm/upload/HotLuaFix.lua", AppConst.ServerLuaFixUrl);
        Assert.Equal("http://127.0.0.1:1/ver/update/Bundles/", _f.Assets.DownloadUrl);
        Assert.True(AppConst.GMMode && AppConst.LogMode);
        Assert.Equal(45, AppConst.GameFrameRate);
        Assert.Equal(45, Time.targetFrameRate);
        Assert.True(DeviceSettings.screenNeverSleeps);
        Assert.False(Input.multiTouchEnabled);
        Assert.True(Directory.Exists(Util.ConfigPath));
        // ConfigPath uses forward slashes, so the folder is brought to the same form before
        // comparing on Windows.
        Assert.StartsWith(_f.UserData.Replace('\\', '/'), Util.ConfigPath);
        Assert.NotNull(SceneManager.GetSceneByPath(GameManager.LogoScene));
    }

    /// <summary>
    /// The switch is process-wide and the fixture restores it on Dispose. Tests that look for log
    /// lines therefore set logMode to true.
    /// </summary>
    [Fact]
    public void LogModeOffSilencesTheLog()
    {
        _f.WriteSettings("""{"logMode": false}""");
        Run();
        Assert.False(Log.Enabled);
    }

    [Fact]
    public void AnEditorAdapterKeepsTheLogoSceneFromLoading()
    {
        _f.WriteSettings("""{"logMode": true}""");
        // Set after the fixture has reset it to 0 and before Run, which is when it is read. The
        // check is on the requests, so even an attempt to load the logo scene fails the test.
        AppConst.AppEditState = 1;
        Run();
        Assert.DoesNotContain(GameManager.LogoScene, _f.Scenes.Requests);
    }

    [Fact]
    public void AMissingLogoSceneIsLoggedAndTheCurrentSceneStays()
    {
        _f.WriteSettings("""{"logMode": true}""");
        var current = SceneManager.activeScene;
        var keeper = new SceneObject("Keeper");
        // Replaces the builder added in the constructor. A null result looks to the loader just
        // like an unknown path.
        _f.Scenes.Add(GameManager.LogoScene, () => null!);
        Run();
        Assert.True(_f.Log.Sink.Contains(GameManager.LogoScene, LogLevel.Error));
        // An object living on in the old scene shows that nothing was unloaded before the load was
        // known to have failed.
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Same(current, SceneManager.activeScene);
    }
}
