/*
 * Boots the shipped content through a BootFixture, loads HostStartup.FirstScene and ticks the
 * driver until a scene named LogoScene exists. The checks then read static state left by the boot
 * (AppFacade, PlayerPrefs, AppConst, SceneManager), so they belong after the tick loop.
 */
using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

/// <summary>The repository's own content/, from the first scene to the logo scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartPathTests : IDisposable
{
    readonly BootFixture _f = new(Path.Combine(SettingsTests.RepoRoot(), "content"));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheShippedFirstSceneReachesTheLogoScene()
    {
        Assert.NotNull(SceneManager.LoadScene(HostStartup.FirstScene));
        _f.Driver.TickUntil(() => SceneManager.GetSceneByName("LogoScene") is not null);

        Assert.True(_f.Log.Sink.Contains("Initialize: Success", LogLevel.Info));
        Assert.True(_f.Log.Sink.Contains("EncryptionEnabled: False", LogLevel.Info));
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error);

        var host = AppFacade.Instance.AppGameManager!;
        Assert.Same(SceneManager.dontDestroyOnLoadScene, host.scene);
        Assert.NotNull(host.GetComponent<Main>());
        Assert.NotNull(host.GetComponent<ApplicationEvent>());
        // The facade's GameManager must sit on the very object held in the don't-destroy scene; a
        // second copy elsewhere fails here.
        Assert.Same(host, AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.sceneObject);
        Assert.NotNull(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));

        // Expected values are read from the same content, so a new version or server type there
        // needs no edit here.
        var settings = GameUtility.LoadGameSettings();
        Assert.Equal(settings.AppVersion, PlayerPrefs.GetInt(PrefKeys.APP_VERSION));
        Assert.Equal(settings.GetVersion(), PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal(settings.GetServerAddress(), AppConst.ServerUrl);
        Assert.Null(SceneManager.GetSceneByName("LogoBoot"));   // the single load replaced the first scene
    }
}
