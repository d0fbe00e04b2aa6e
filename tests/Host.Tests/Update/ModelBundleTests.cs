using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor.Host.Tests.Update;

/// <summary>glTF models packed into bundles like any other asset, downloaded and loaded from them.</summary>
[Collection(UpdateCollection.Name)]
public sealed class ModelBundleTests
{
    const string Models = "assets_models.bundle";

    static string EngineFixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Engine.Tests", "Models", "Fixtures", name);

    [Fact]
    public async Task A_gltf_with_its_buffer_and_image_loads_from_a_downloaded_bundle_and_releases_it()
    {
        await using var f = await UpdateFixture.StartAsync(f =>
        {
            var dir = Path.Combine(f.Content, "Assets", "Models");
            Directory.CreateDirectory(dir);
            foreach (var name in new[] { "textured_box.gltf", "textured_box.bin", "checker.png", "box.glb" })
                File.Copy(EngineFixture(name), Path.Combine(dir, name));
        });
        using var sys = f.NewClient();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);

        var h = sys.LoadAsset<SceneObject>("Assets/Models/textured_box.gltf");
        Assert.True(h.Status == AssetOperationStatus.Success, h.Error);
        var box = ((SceneObject)h.AssetObject!).transform.Find("TexturedBox")!;
        Assert.Equal(24, box.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.NotNull(box.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_MainTex"));
        Assert.Contains(Models, sys.BundleOpenLog);

        var glb = sys.LoadAssetAsync<SceneObject>("Assets/Models/box");
        f.Wait(glb);
        Assert.True(glb.Status == AssetOperationStatus.Success, glb.Error);
        Assert.Equal("box", ((SceneObject)glb.AssetObject!).name);

        h.Release();
        glb.Release();
        Assert.Equal(0, sys.BundleRefCount(Models));
    }
}
