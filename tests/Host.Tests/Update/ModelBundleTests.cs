/*
 * Packs glTF models into bundles, downloads them through a client and loads them as scene objects.
 * The fixture's start callback copies model files into the content folder, so they are there when
 * the bundles are built. One test loads a model whose files share a bundle and follows the
 * reference count back to zero, and the other puts the image in a folder of its own to check
 * dependencies between bundles.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor.Host.Tests.Update;

/// <summary>glTF models packed into bundles like any other asset, downloaded and loaded from them.</summary>
[Collection(UpdateCollection.Name)]
public sealed class ModelBundleTests
{
    const string Models = "assets_models.bundle";

    /// <summary>
    /// The compiler fills in the path of this source file, and two steps up from its folder lead to
    /// the tests folder. The working directory does not matter, but the source tree must be present
    /// when the tests run.
    /// </summary>
    static string EngineFixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Engine.Tests", "Models", "Fixtures", name);

    [Fact]
    public async Task A_gltf_with_its_buffer_and_image_loads_from_a_downloaded_bundle_and_releases_it()
    {
        await using var f = await UpdateFixture.StartAsync(f =>
        {
            var dir = Path.Combine(f.Content, "Assets", "Models");
            Directory.CreateDirectory(dir);
            // The .gltf refers to its buffer and image by file name, so they must be copied beside
            // it under the same names.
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
        // Shows that the model was read out of the bundle and not from loose files.
        Assert.Contains(Models, sys.BundleOpenLog);

        // The path has no extension and must still find box.glb.
        var glb = sys.LoadAssetAsync<SceneObject>("Assets/Models/box");
        f.Wait(glb);
        Assert.True(glb.Status == AssetOperationStatus.Success, glb.Error);
        Assert.Equal("box", ((SceneObject)glb.AssetObject!).name);

        h.Release();
        glb.Release();
        // Both handles hold the same bundle, so the count reaches zero only when each has been
        // released.
        Assert.Equal(0, sys.BundleRefCount(Models));
    }

    [Fact]
    public async Task An_image_in_another_folder_makes_its_bundle_a_dependency_of_the_model()
    {
        await using var f = await UpdateFixture.StartAsync(f =>
        {
            var dir = Path.Combine(f.Content, "Assets", "Models");
            Directory.CreateDirectory(Path.Combine(dir, "Skins"));
            // The reference is rewritten to match the image's new place. As bundles follow
            // folders, the image lands in assets_models_skins.bundle, apart from the model.
            var json = File.ReadAllText(EngineFixture("textured_box.gltf")).Replace("\"checker.png\"", "\"Skins/checker.png\"");
            File.WriteAllText(Path.Combine(dir, "crate.gltf"), json);
            File.Copy(EngineFixture("textured_box.bin"), Path.Combine(dir, "textured_box.bin"));
            File.Copy(EngineFixture("checker.png"), Path.Combine(dir, "Skins", "checker.png"));
        });
        using var sys = f.NewClient();
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
        // sizing the one model counts the image's bundle too, so downloading it is enough to load the model
        var plan = f.Wait(sys.GetDownloadSizeAsync(["Assets/Models/crate.gltf"]));
        Assert.Equal(f.Bundle(Models).Size + f.Bundle("assets_models_skins.bundle").Size, plan.DownloadSize);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(plan.DownloadAsync()).Status);
        var h = sys.LoadAsset<SceneObject>("Assets/Models/crate.gltf");
        Assert.True(h.Status == AssetOperationStatus.Success, h.Error);
        // A successful load alone would not show that the image was found in the other bundle, so
        // the texture is checked too.
        Assert.NotNull(((SceneObject)h.AssetObject!).transform.Find("TexturedBox")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        h.Release();
    }
}
