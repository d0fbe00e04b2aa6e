/*
 * Checks ResourceManager against content files that the constructor writes through the fixture.
 * Each test gets a newly set up manager and loads text, bytes or sounds by short name, or an asset
 * by its full path. Asynchronous loads report through a callback, so those tests tick the driver
 * until it has run. Missing content has a different result per method: null, an empty array or a
 * failed handle.
 */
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
        // Starts with a byte order mark that LoadConfig must strip, and holds a non-ASCII name
        // that must survive decoding.
        _f.WriteContent("Assets/AssetBundle/Configs/GameConfig/items.txt", "\uFEFFreturn { 名 = 1 }");
        // 255 never occurs in valid UTF-8, so reading this file as text would change the bytes.
        File.WriteAllBytes(Path.Combine(_f.Dir("content/Assets/AssetBundle/Proto"), "login.bytes"), [0, 1, 2, 255]);
        File.WriteAllBytes(Path.Combine(_f.Dir("content/Assets/AssetBundle/Sound"), "click.wav"), Wav(8000, 80));
        _f.WriteContent("Assets/AssetBundle/Sound/notes.txt", "not a sound");
        _f.InitAssets();
        // The host has to exist before AddManager, which throws without it.
        new SceneObject("GameManager");
        _res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The caller passes neither folder nor extension: "items" leads to
    /// Configs/GameConfig/items.txt. Null means a missing file, so it must stay distinct from an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]                     // an empty file is the empty string, not nothing
    [InlineData("items", "return { 名 = 1 }")]
    [InlineData("missing", null)]
    public void LoadConfig(string name, string? expected) => Assert.Equal(expected, _res.LoadConfig(name));

    [Fact]
    public void LoadPbGivesTheRawBytesOrNone()
    {
        Assert.Equal([0, 1, 2, 255], _res.LoadPb("login"));
        // Missing bytes come back as an empty array, not as null as in LoadConfig.
        Assert.Empty(_res.LoadPb("missing"));
    }

    [Fact]
    public void LoadsByPathShareOneHandleAndNeverReleaseIt()
    {
        var path = "Assets/AssetBundle/Configs/GameConfig/items.txt";
        _res.LoadConfig("items");
        var h = _res.LoadAsset(path, typeof(TextAsset));
        // LoadConfig took the first reference and LoadAsset the second, and neither gave its own
        // back.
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
        // No frame has run yet, so the callback must not be called from inside LoadAssetAsync.
        Assert.Null(got);
        _f.TickUntilWorkersFinish(() => got is not null);
        Assert.Equal([0, 1, 2, 255], ((TextAsset)got!.AssetObject!).bytes);
    }

    /// <summary>
    /// Sound names carry their extension, unlike config names. A file that loads as another asset
    /// type gives null, just like a missing one.
    /// </summary>
    [Theory]
    [InlineData("click.wav", true)]
    [InlineData("notes.txt", false)]     // some other kind of asset
    [InlineData("missing.wav", false)]
    public void LoadSoundGivesOnlyAudioClips(string name, bool isClip)
    {
        var clip = _res.LoadSound(name);
        Assert.Equal(isClip, clip is not null);
        if (clip is not null) Assert.Equal((8000, 1), (clip.frequency, clip.channels));
    }

    [Fact]
    public void LoadSoundAsyncHandsOutACopyOrNothing()
    {
        // The direct load gives the clip to compare with: the asynchronous one must be another
        // object with equal samples.
        var loaded = _res.LoadSound("click.wav")!;
        var got = new List<AudioClip?>();
        _res.LoadSoundAsync("click.wav", got.Add);
        _res.LoadSoundAsync("missing.wav", got.Add);
        // Waits for both callbacks; the checks below rely on them arriving in the order of the
        // calls.
        _f.TickUntilWorkersFinish(() => got.Count == 2);
        Assert.NotNull(got[0]);
        Assert.NotSame(loaded, got[0]);
        Assert.Equal(loaded.samples, got[0]!.samples);
        Assert.Null(got[1]);
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    static byte[] Wav(int rate, int samples)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The RIFF size leaves out its own first 8 bytes: for 80 samples it is 36 + 160 = 196 in a
        // file of 204 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // A 16-byte format block: PCM, one channel, the sample rate, then bytes per second, which
        // is 16000 at a rate of 8000.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        // Pushes what the writer may still hold into the stream before it is copied.
        w.Flush();
        return m.ToArray();
    }

    [Fact]
    public void AnAsynchronousLoadOfAMissingPathHandsBackAFailedHandle()
    {
        AssetHandle? got = null;
        _res.LoadAssetAsync("Assets/none.txt", typeof(TextAsset), x => got = x);
        _f.Driver.TickUntil(() => got is not null);
        // A failed load still hands over a handle, so a caller must look at Status or AssetObject
        // and not test the handle for null.
        Assert.Null(got!.AssetObject);
        Assert.Equal(AssetOperationStatus.Failed, got.Status);
    }
}
