namespace Vantor.Engine.Tests.Assets;

/// <summary>A throw-away content folder with an Assets/ tree, and an initialised development asset system over it.</summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vantor-assets-" + Guid.NewGuid().ToString("N"));
    public string Downloads => Path.Combine(Root, "downloads");
    public DevelopmentAssetSystem Assets { get; }

    public ContentFixture(bool initialize = true)
    {
        Directory.CreateDirectory(Path.Combine(Root, "Assets"));
        Assets = new DevelopmentAssetSystem(Root, Downloads);
        if (initialize) Assert.Equal(AssetOperationStatus.Success, Assets.InitializeAsync().Status);
    }

    public string Write(string assetPath, byte[] data)
    {
        var full = Path.Combine(Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return full;
    }

    public string Write(string assetPath, string text) => Write(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Runs frames (asset updates) until the operation is done, failing after a few seconds.</summary>
    public void PumpUntilDone(AssetOperation op)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, "operation did not finish");
            Thread.Sleep(1);
            Assets.Update();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
