/*
 * Tests loading templates, scenes and textures from a temporary content folder through the
 * development asset system, and the release of what they hold. The constructor installs that
 * system into a frame driver's loop and writes one texture, a template that refers to it and a
 * scene that refers to both. Asynchronous loads finish as the driver ticks frames. Because the
 * resolver and the current asset system are static, each test saves them first and Dispose puts
 * them back.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Assets;

/// <summary>
/// Component whose fields are filled from JSON: the "type" and "fields" names in the test files
/// must match this class and its members. It is registered with TypeRegistry before anything loads.
/// </summary>
public sealed class TextureHolder : Behaviour
{
    public Texture2D? icon;
    public SceneObject? dialog;
}

public class ContentAssetTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly ContentFixture _c = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before Install.
    /// </summary>
    readonly IAssetResolver? _resolverWas = ContentLoader.assetResolver;
    readonly AssetSystem? _currentWas = AssetSystem.Current;

    public ContentAssetTests()
    {
        TypeRegistry.Register(typeof(TextureHolder));
        _c.Assets.Install(_driver.Loop);
        _c.Write("Assets/Sprites/icon.png", Fixtures.Bytes("rgb.png"));
        _c.Write("Assets/AssetBundle/Prefab/hotupdate/MessageBox.tpl", """
            { "name": "MessageBox", "children": [ { "name": "nineBg" } ],
              "components": [ { "type": "TextureHolder", "fields": { "icon": "Assets/Sprites/icon.png" } } ] }
            """);
        _c.Write("Assets/Scenes/LogoScene.scene", """
            { "objects": [ { "name": "Logo",
                "components": [ { "type": "TextureHolder", "fields": {
                   "icon": "Assets/Sprites/icon.png", "dialog": "Assets/AssetBundle/Prefab/hotupdate/MessageBox.tpl" } } ] } ] }
            """);
    }

    public void Dispose()
    {
        ContentLoader.assetResolver = _resolverWas;
        AssetSystem.Current = _currentWas;
        _c.Dispose();
    }

    [Fact]
    public void TemplatesLoadByPathCompletedWithTheirExtensionAndHoldTheirAssets()
    {
        var h = _c.Assets.LoadAsset<SceneObject>("Assets/AssetBundle/Prefab/hotupdate/MessageBox");
        Assert.Equal(AssetOperationStatus.Success, h.Status);
        var template = h.GetAsset<SceneObject>()!;
        Assert.Equal("MessageBox", template.name);
        Assert.NotNull(template.transform.Find("nineBg"));
        var icon = template.GetComponent<TextureHolder>()!.icon!;
        Assert.Equal(5, icon.width);
        // The template and the texture it refers to.
        Assert.Equal(2, _c.Assets.LoadedCount);

        var clone = EngineObject.Instantiate(template);
        Assert.Same(icon, clone.GetComponent<TextureHolder>()!.icon);

        // The handle is the only thing keeping the template loaded, and the template the only
        // thing keeping the icon. The clone does not count as a holder: the icon is destroyed
        // although the clone still refers to it.
        h.Release();
        Assert.True(template.destroyed);
        Assert.True(icon.isDestroyed);
        Assert.Equal(0, _c.Assets.LoadedCount);
    }

    [Fact]
    public void ScenesLoadByPathOrNameThroughTheInstalledAssetSystem()
    {
        var op = _c.Assets.LoadSceneAsync("Assets/Scenes/LogoScene");
        _driver.TickUntil(() => op.isDone);
        var scene = ((SceneLoadOperation)op).scene!;
        // The scene's name comes from its file name, and its path gains the extension that the
        // request left out.
        Assert.Equal(("LogoScene", "Assets/Scenes/LogoScene.scene"), (scene.name, scene.path));
        var holder = scene.roots[0].GetComponent<TextureHolder>()!;
        Assert.Equal(3, holder.icon!.height);
        Assert.Equal("MessageBox", holder.dialog!.name);

        Assert.NotNull(SceneManager.LoadScene("LogoScene"));
        Assert.Equal("LogoScene", SceneManager.activeScene.name);
    }

    [Fact]
    public void AMissingOrBrokenSceneIsLoggedAndTheCurrentSceneStays()
    {
        using var log = new TestLog();
        // A good scene is loaded first, so the failures below have a current scene to leave in
        // place.
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/LogoScene"));
        Assert.Null(SceneManager.LoadScene("Assets/Scenes/Nowhere"));
        _c.Write("Assets/Scenes/Broken.scene", "{ \"objects\": [ ");
        Assert.Null(SceneManager.LoadScene("Assets/Scenes/Broken"));
        // Refused for its ".." segment, even though the path would resolve to the scene that
        // exists.
        Assert.Null(SceneManager.LoadScene("Assets/../Assets/Scenes/LogoScene"));
        Assert.Equal("LogoScene", SceneManager.activeScene.name);
        Assert.True(log.Sink.Contains("Broken.scene: malformed JSON", LogLevel.Error));
        Assert.True(log.Sink.Contains("invalid scene path", LogLevel.Error));
    }

    [Fact]
    public void AsyncLoadsCompleteInTheFrameLoopAndRoutinesCanWaitOnThem()
    {
        AssetHandle? seen = null;
        int frameSeen = -1;
        IEnumerator<object?> Wait()
        {
            var h = _c.Assets.LoadAssetAsync<SceneObject>("Assets/AssetBundle/Prefab/hotupdate/MessageBox");
            // Yielding the handle suspends the routine until the load is done, so the lines after
            // it see a finished handle.
            yield return h;
            seen = h;
            frameSeen = Time.frameCount;
        }
        _driver.Loop.StartRoutine(Wait());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline makes a load that does not finish fail at the assertion below instead of
        // looping on.
        while (seen is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            _driver.Tick();
        }
        Assert.NotNull(seen);
        Assert.Equal(AssetOperationStatus.Success, seen.Status);
        Assert.Equal("MessageBox", seen.GetAsset<SceneObject>()!.name);
        // Rules out the starting value of -1 and frame 0, so the routine resumed in a ticked
        // frame.
        Assert.True(frameSeen > 0);
    }

    [Fact]
    public void ResolverReportsThePathOfObjectsItHandedOut()
    {
        var h = _c.Assets.LoadAsset<Texture2D>("Assets/Sprites/icon.png");
        IAssetResolver r = _c.Assets;
        Assert.Equal("Assets/Sprites/icon.png", r.PathOf(h.AssetObject!));
        // An object that the system did not load gives null, not an exception.
        Assert.Null(r.PathOf(new object()));
    }
}
