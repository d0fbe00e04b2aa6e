using Vantor.Engine;

namespace Vantor.Host.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly ResourceManager _res;

    public ResourceManagerTests()
    {
        _f.WriteContent("Assets/AssetBundle/Configs/GameConfig/empty.txt", "");
        _f.WriteContent("Assets/AssetBundle/Configs/GameConfig/items.txt", "\uFEFFreturn { 名 = 1 }");
        File.WriteAllBytes(Path.Combine(_f.Dir("content/Assets/AssetBundle/Proto"), "login.bytes"), [0, 1, 2, 255]);
        _f.InitAssets();
        new SceneObject("GameManager");
        _res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("empty", "")]                     // an empty file is the empty string, not nothing
    [InlineData("items", "return { 名 = 1 }")]
    [InlineData("missing", null)]
    public void LoadConfig(string name, string? expected) => Assert.Equal(expected, _res.LoadConfig(name));

    [Fact]
    public void LoadPbGivesTheRawBytesOrNone()
    {
        Assert.Equal([0, 1, 2, 255], _res.LoadPb("login"));
        Assert.Empty(_res.LoadPb("missing"));
    }

    [Fact]
    public void LoadsByPathShareOneHandleAndNeverReleaseIt()
    {
        var path = "Assets/AssetBundle/Configs/GameConfig/items.txt";
        _res.LoadConfig("items");
        var h = _res.LoadAsset(path, typeof(TextAsset));
        Assert.Equal(2, h.RefCount);
        AssetHandle? async = null;
        _res.LoadAssetAsync(path, typeof(TextAsset), x => async = x);
        _f.Driver.TickUntil(() => async is not null);
        Assert.Same(h, async);
        Assert.True(_res.Exists(path));
        Assert.False(_res.Exists("Assets/AssetBundle/Configs/GameConfig/none.txt"));
    }

    [Fact]
    public void AnAsynchronousLoadCompletesOnALaterFrame()
    {
        AssetHandle? got = null;
        _res.LoadAssetAsync("Assets/AssetBundle/Proto/login.bytes", typeof(TextAsset), x => got = x);
        Assert.Null(got);
        _f.TickUntilWorkersFinish(() => got is not null);
        Assert.Equal([0, 1, 2, 255], ((TextAsset)got!.AssetObject!).bytes);
    }

    [Fact]
    public void AnAsynchronousLoadOfAMissingPathHandsBackAFailedHandle()
    {
        AssetHandle? got = null;
        _res.LoadAssetAsync("Assets/none.txt", typeof(TextAsset), x => got = x);
        _f.Driver.TickUntil(() => got is not null);
        Assert.Null(got!.AssetObject);
        Assert.Equal(AssetOperationStatus.Failed, got.Status);
    }
}
