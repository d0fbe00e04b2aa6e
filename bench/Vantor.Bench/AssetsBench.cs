using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>Synchronous load of a 64 KiB text asset by path: the shared (cached) handle, and the first load from disk.</summary>
[MemoryDiagnoser]
public class AssetsBench
{
    string _root = "";
    DevelopmentAssetSystem _assets = null!;
    const string AssetPath = "Assets/AssetBundle/Configs/GameConfig/big.txt";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vantor-bench-assets-" + Environment.ProcessId);
        var file = Path.Combine(_root, AssetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var data = new byte[64 * 1024];
        new Random(1).NextBytes(data);
        for (int i = 0; i < data.Length; i++) data[i] = (byte)('a' + data[i] % 26);
        File.WriteAllBytes(file, data);
        Log.Enabled = false;
        _assets = new DevelopmentAssetSystem(_root);
        _assets.InitializeAsync();
        _assets.LoadAsset<TextAsset>(AssetPath); // keeps the handle shared for the cached case
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public AssetHandle CachedHandle()
    {
        var h = _assets.LoadAsset<TextAsset>(AssetPath);
        h.Release();
        return h;
    }

    [Benchmark]
    public int FirstLoadFromDisk()
    {
        // A fresh system each time: nothing cached, the file is read and wrapped anew.
        var assets = new DevelopmentAssetSystem(_root);
        assets.InitializeAsync();
        var h = assets.LoadAsset<TextAsset>(AssetPath);
        int n = h.GetAsset<TextAsset>()!.bytes.Length;
        h.Release();
        return n;
    }
}
