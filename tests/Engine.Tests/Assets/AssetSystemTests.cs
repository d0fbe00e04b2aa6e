/*
 * Covers the development asset system, which serves assets straight from a project folder:
 * initialisation, shared reference-counted handles, loaders, path rules, asynchronous loads and
 * the download calls. Each test writes small files into its own temporary ContentFixture and loads
 * them through the system. Asynchronous loads finish only when the system is updated on the main
 * thread, which the tests do with Update or PumpUntilDone. Failures are expected as failed handles
 * with a message, not as exceptions.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Assets;

public class AssetSystemTests : IDisposable
{
    readonly ContentFixture _c = new();

    public void Dispose() => _c.Dispose();

    [Fact]
    public void InitialisationReportsTheDevelopmentModeValues()
    {
        // The shared fixture is initialised already, so the idle state before initialisation can
        // be seen only on one that is not.
        using var fresh = new ContentFixture(initialize: false);
        var a = fresh.Assets;
        // Set before initialisation to show that initialising does not put the mode back to a
        // default.
        a.VerifyMode = VerifyMode.Hash;
        Assert.Equal(AssetOperationStatus.Idle, a.InitializeStatus);
        var op = a.InitializeAsync();
        // Initialising finishes within the call; no update is pumped here.
        Assert.True(op.IsDone);
        Assert.Equal(AssetOperationStatus.Success, op.Status);
        Assert.Equal(AssetOperationStatus.Success, a.InitializeStatus);
        Assert.Equal((AssetSystem.InterfaceVersion, "simulated", true, false, false),
            (a.ApiVersion, a.ManifestsVersion, a.SimulationMode, a.OfflineMode, a.EncryptionEnabled));
        Assert.Equal(VerifyMode.Hash, a.VerifyMode);
    }

    [Fact]
    public void InitialisationFailsWithoutAnAssetsFolderAndLoadsThenFail()
    {
        // The random name makes sure the folder does not exist, and nothing here creates it.
        var root = Path.Combine(Path.GetTempPath(), "vantor-empty-" + Guid.NewGuid().ToString("N"));
        var a = new DevelopmentAssetSystem(root);
        var op = a.InitializeAsync();
        Assert.Equal(AssetOperationStatus.Failed, op.Status);
        Assert.Contains("Assets", op.Error);
        // After a failed initialisation a load still returns a handle, and its error names the
        // missing initialisation instead of the missing file.
        var h = a.LoadAsset<TextAsset>("Assets/x.txt");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains("not initialised", h.Error);
    }

    [Fact]
    public void OneSharedHandlePerPathUnloadedAfterTheLastRelease()
    {
        _c.Write("Assets/Configs/a.txt", "first");
        var h1 = _c.Assets.LoadAsset<TextAsset>("Assets/Configs/a.txt");
        // Backslashes are turned into slashes before the lookup, so this spelling finds the same
        // handle, and so does the overload that takes a Type.
        var h2 = _c.Assets.LoadAsset(@"Assets\Configs\a.txt", typeof(TextAsset));
        var h3 = _c.Assets.LoadAssetAsync<TextAsset>("Assets/Configs/a.txt");
        Assert.Same(h1, h2);
        Assert.Same(h1, h3);
        Assert.True(h3.IsDone); // already loaded: nothing to wait for
        // Every load call adds a reference, synchronous or not, and each needs its own Release.
        Assert.Equal(3, h1.RefCount);
        var asset = h1.GetAsset<TextAsset>()!;
        Assert.Equal("first", asset.text);

        h1.Release();
        h2.Release();
        // Two of three references are gone; the last one keeps the asset loaded and the handle
        // usable through any of the three variables.
        Assert.True(h1.IsValid);
        Assert.Same(asset, h1.AssetObject);
        Assert.Equal(1, _c.Assets.LoadedCount);

        h3.Release();
        Assert.False(h1.IsValid);
        Assert.Null(h1.AssetObject);
        Assert.Equal(0, _c.Assets.LoadedCount);

        // Unloaded for real: a new load reads the file again into a new handle.
        _c.Write("Assets/Configs/a.txt", "second");
        var again = _c.Assets.LoadAsset<TextAsset>("Assets/Configs/a.txt");
        // A handle whose count reached zero is never revived: the path gets a new one, which is
        // how the changed file content is picked up.
        Assert.NotSame(h1, again);
        Assert.Equal("second", again.GetAsset<TextAsset>()!.text);

        // Releasing the old handle once more is ignored and does not touch the new one.
        using var log = new TestLog();
        // The stale handle shares its path with the new one, so a release that went by path would
        // wrongly unload the asset still in use.
        h1.Release();
        Assert.True(log.Sink.Contains("released more often", LogLevel.Warning));
        Assert.True(again.IsValid);
        Assert.Equal(1, _c.Assets.LoadedCount);
    }

    [Fact]
    public void UnloadingDisposesTheAssetAndReleasesItsDependencies()
    {
        _c.Write("Assets/dep.txt", "d");
        // The file's text is the name of its dependency, which ThingLoader reads and loads from
        // the Assets folder.
        _c.Write("Assets/main.thing", "dep.txt");
        _c.Assets.RegisterLoader(new ThingLoader());
        var main = _c.Assets.LoadAsset<Thing>("Assets/main.thing");
        Assert.Equal(AssetOperationStatus.Success, main.Status);
        var thing = main.GetAsset<Thing>()!;
        Assert.Equal("d", thing.Dependency.text);
        // The dependency counts as a loaded asset of its own, held by the asset that asked for it.
        Assert.Equal(2, _c.Assets.LoadedCount);

        main.Release();
        Assert.True(thing.Disposed);
        // The test never took a reference to the dependency, so releasing its only holder brings
        // the count from 2 to 0.
        Assert.Equal(0, _c.Assets.LoadedCount);
    }

    sealed class Thing(TextAsset dependency) : IDisposable
    {
        public TextAsset Dependency { get; } = dependency;
        public bool Disposed { get; private set; }
        /// <summary>
        /// The flag lets a test see that unloading reached the asset; ThingLoader has no Unload of
        /// its own, so this comes from the base loader's handling.
        /// </summary>
        public void Dispose() => Disposed = true;
    }

    sealed class ThingLoader : AssetLoader
    {
        public override Type AssetType => typeof(Thing);
        public override IReadOnlyList<string> Extensions { get; } = [".thing"];
        /// <summary>
        /// Loading a dependency is allowed on the main thread only, so this loader must keep its
        /// Load off the worker.
        /// </summary>
        public override bool ThreadSafe => false;
        public override object Load(AssetLoadContext context) =>
            new Thing(context.LoadDependency<TextAsset>("Assets/" + System.Text.Encoding.UTF8.GetString(context.Data)));
    }

    sealed class WorkerThingLoader : AssetLoader
    {
        public override Type AssetType => typeof(Thing);
        public override IReadOnlyList<string> Extensions { get; } = [".wthing"];
        /// <summary>
        /// ThreadSafe is left at its default here, which lets an asynchronous load call this on a
        /// worker, where the dependency request is refused.
        /// </summary>
        public override object Load(AssetLoadContext context) => new Thing(context.LoadDependency<TextAsset>("Assets/dep.txt"));
    }

    [Fact]
    public void ALoaderMarkedThreadSafeCannotLoadDependenciesFromTheWorker()
    {
        _c.Write("Assets/dep.txt", "d");
        _c.Write("Assets/x.wthing", "");
        _c.Assets.RegisterLoader(new WorkerThingLoader());
        var h = _c.Assets.LoadAssetAsync<Thing>("Assets/x.wthing");
        // The failure too is delivered by the update, so the handle has to be pumped before its
        // status is read.
        _c.PumpUntilDone(h);
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains("main thread", h.Error);
        // The failed load leaves nothing behind, which is why the synchronous load of the same
        // path can start afresh.
        Assert.Equal(0, _c.Assets.LoadedCount);
        // The same loader is fine on a synchronous load, which runs on the caller's thread.
        Assert.Equal(AssetOperationStatus.Success, _c.Assets.LoadAsset<Thing>("Assets/x.wthing").Status);
    }

    [Fact]
    public void PathsWithoutExtensionAreCompletedByTheRequestedTypesLoaders()
    {
        _c.Write("Assets/AssetBundle/Proto/login.bytes", [1, 2, 3]);
        var h = _c.Assets.LoadAsset<TextAsset>("Assets/AssetBundle/Proto/login");
        // The handle carries the completed path, so asking with or without the extension ends at
        // one shared handle.
        Assert.Equal("Assets/AssetBundle/Proto/login.bytes", h.Path);
        Assert.Equal([1, 2, 3], h.GetAsset<TextAsset>()!.bytes);
        Assert.Same(h, _c.Assets.LoadAsset<TextAsset>("Assets/AssetBundle/Proto/login.bytes"));
    }

    [Theory]
    [InlineData("Assets/nothing/here.txt", "asset not found: Assets/nothing/here.txt")]
    [InlineData("Assets/../outside.txt", "invalid asset path")]
    [InlineData("../Assets/x.txt", "invalid asset path")]
    [InlineData("/etc/passwd", "invalid asset path")]
    [InlineData("Assets//x.txt", "invalid asset path")]
    [InlineData("Assets/./x.txt", "invalid asset path")]
    [InlineData("assets/x.txt", "invalid asset path")]
    [InlineData("Assets/", "invalid asset path")]
    [InlineData("", "invalid asset path")]
    [InlineData(null, "invalid asset path")]
    public void BadOrMissingPathsGiveFailedHandlesNeverExceptions(string? path, string error)
    {
        // The file really exists just outside the Assets folder, so the case with ".." fails
        // because of the path rule and not because nothing is there.
        File.WriteAllText(Path.Combine(_c.Root, "outside.txt"), "secret");
        foreach (var h in new[] { _c.Assets.LoadAsset(path!, typeof(TextAsset)), _c.Assets.LoadAssetAsync(path!, typeof(TextAsset)) })
        {
            // Even the asynchronous call returns a finished handle for a bad path; no update is
            // needed to learn of the failure.
            Assert.True(h.IsDone);
            Assert.Equal(AssetOperationStatus.Failed, h.Status);
            Assert.Contains(error, h.Error);
            Assert.Null(h.AssetObject);
            h.Release(); // harmless
        }
        // Failed handles are not counted as loaded, whether or not they have been released.
        Assert.Equal(0, _c.Assets.LoadedCount);
    }

    [Fact]
    public void EmptyTextAssetIsEmptyNotMissingAndBomIsDroppedFromText()
    {
        _c.Write("Assets/empty.txt", []);
        // Three bytes of UTF-8 byte order mark, one for the h and two for the é: the text has 2
        // characters, while the raw bytes keep all 6.
        _c.Write("Assets/bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', 0xC3, 0xA9]);
        var empty = _c.Assets.LoadAsset<TextAsset>("Assets/empty.txt").GetAsset<TextAsset>()!;
        Assert.Equal("", empty.text);
        Assert.Empty(empty.bytes);
        // The asset's name is the file name without folder and extension.
        Assert.Equal("empty", empty.name);
        var bom = _c.Assets.LoadAsset<TextAsset>("Assets/bom.txt").GetAsset<TextAsset>()!;
        Assert.Equal("hé", bom.text);
        Assert.Equal(6, bom.bytes.Length);
    }

    [Fact]
    public void AnyFileLoadsAsRawTextAssetButNotAsAnUnrelatedType()
    {
        _c.Write("Assets/video.mp4", [0, 0, 0, 0x18]);
        // A text asset takes a file of any extension as raw bytes; other types need a loader that
        // handles them.
        Assert.Equal(4, _c.Assets.LoadAsset<TextAsset>("Assets/video.mp4").GetAsset<TextAsset>()!.bytes.Length);
        var wrong = _c.Assets.LoadAsset<Version>("Assets/video.mp4");
        Assert.Equal(AssetOperationStatus.Failed, wrong.Status);
        Assert.Contains("as Version", wrong.Error);
    }

    [Fact]
    public void AsyncLoadCompletesThroughTheFrameUpdateAndSharesTheHandle()
    {
        _c.Write("Assets/a.txt", "async");
        var calls = new List<(AssetOperation Op, int Thread)>();
        var h = _c.Assets.LoadAssetAsync<TextAsset>("Assets/a.txt");
        h.Completed += op => calls.Add((op, Environment.CurrentManagedThreadId));
        // A second request while the first is pending joins it, so there is one handle with two
        // references and one completion call.
        var again = _c.Assets.LoadAssetAsync<TextAsset>("Assets/a.txt");
        Assert.Same(h, again);
        Assert.Equal(2, h.RefCount);
        // Gives the worker time to finish reading, so that a completion outside the update would
        // show up in the next assertion.
        Thread.Sleep(50);
        Assert.False(h.IsDone); // nothing completes outside the frame update
        Assert.Empty(calls);

        _c.PumpUntilDone(h);
        Assert.Equal(AssetOperationStatus.Success, h.Status);
        Assert.Equal("async", h.GetAsset<TextAsset>()!.text);
        Assert.Single(calls);
        Assert.Same(h, calls[0].Op);
        // Listeners run on the thread that pumps the update, so they may touch main-thread state.
        Assert.Equal(Environment.CurrentManagedThreadId, calls[0].Thread);

        // A listener that arrives late hears the result at once.
        bool late = false;
        h.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void SyncLoadOrWaitFinishesAPendingAsyncLoad()
    {
        _c.Write("Assets/a.txt", "x");
        _c.Write("Assets/b.txt", "y");
        var a = _c.Assets.LoadAssetAsync<TextAsset>("Assets/a.txt");
        // The synchronous request takes over the pending load and finishes it on the spot,
        // completing the handle that the asynchronous caller already holds.
        var sync = _c.Assets.LoadAsset<TextAsset>("Assets/a.txt");
        Assert.Same(a, sync);
        Assert.True(a.IsDone);
        var b = _c.Assets.LoadAssetAsync<TextAsset>("Assets/b.txt");
        // Waiting completes the handle without any Update call from the test.
        b.WaitForCompletion();
        Assert.Equal("y", b.GetAsset<TextAsset>()!.text);
    }

    [Fact]
    public void ReleasingBeforeAnAsyncLoadFinishesCancelsIt()
    {
        _c.Write("Assets/a.txt", "x");
        var h = _c.Assets.LoadAssetAsync<TextAsset>("Assets/a.txt");
        h.Release();
        // The cancelled handle fails at once, inside Release, without waiting for the worker.
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Equal(0, _c.Assets.LoadedCount);
        // Lets the worker finish, so that the update after it has a late result to deal with; that
        // result must not appear on the released handle.
        Thread.Sleep(20);
        _c.Assets.Update();
        Assert.Null(h.AssetObject);
    }

    sealed class CountingLoader : AssetLoader
    {
        /// <summary>
        /// Counts what the system hands back for unloading; an asset decoded and then dropped
        /// without an Unload call would leave this at zero.
        /// </summary>
        public int Unloads;
        public override Type AssetType => typeof(Thing);
        public override IReadOnlyList<string> Extensions { get; } = [".counted"];
        public override object Load(AssetLoadContext context) => new Thing(new TextAsset("x", context.Data));
        public override void Unload(object asset) => Unloads++;
    }

    [Fact]
    public void WhatAWorkerDecodedForAReleasedLoadIsUnloaded()
    {
        var loader = new CountingLoader();
        _c.Assets.RegisterLoader(loader);
        _c.Write("Assets/a.counted", "x");
        var h = _c.Assets.LoadAssetAsync<Thing>("Assets/a.counted");
        h.Release();
        // The worker finishes at its own pace, so the loop pumps until the unload is seen and
        // gives up after ten seconds instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (loader.Unloads == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _c.Assets.Update();
        }
        // Exactly one unload: the decoded object is neither leaked nor given back twice.
        Assert.Equal(1, loader.Unloads);
        Assert.Null(h.AssetObject);
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
    }

    [Fact]
    public void ALoaderErrorFailsTheHandleAndALaterLoadTriesAgain()
    {
        _c.Assets.RegisterLoader(new ThingLoader());
        _c.Write("Assets/main.thing", "missing.txt");
        var h = _c.Assets.LoadAsset<Thing>("Assets/main.thing");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        // The failure of the dependency fails the asset that asked for it, and the message names
        // the file that was missing.
        Assert.Contains("missing.txt", h.Error);
        Assert.Equal(0, _c.Assets.LoadedCount);

        _c.Write("Assets/missing.txt", "now here");
        // A failure is not remembered for the path, so the load runs again and now finds the
        // dependency.
        var retry = _c.Assets.LoadAsset<Thing>("Assets/main.thing");
        Assert.Equal(AssetOperationStatus.Success, retry.Status);
        h.Release(); // the failed handle's release must not unload the new one
        Assert.True(retry.IsValid);
    }

    [Fact]
    public void LoggingSwitchSilencesTheSystemsWarnings()
    {
        using var log = new TestLog();
        _c.Assets.LoggingEnabled = false;
        // Two different missing files are used, so that the silenced message cannot be mistaken
        // for the one logged after switching back on.
        _c.Assets.LoadAsset<TextAsset>("Assets/none-1.txt");
        Assert.False(log.Sink.Contains("none-1"));
        _c.Assets.LoggingEnabled = true;
        _c.Assets.LoadAsset<TextAsset>("Assets/none-2.txt");
        Assert.True(log.Sink.Contains("asset not found: Assets/none-2.txt", LogLevel.Warning));
    }

    [Fact]
    public void DevelopmentModeHasNothingToDownload()
    {
        _c.Assets.DownloadUrl = "http://127.0.0.1:1/res/";
        DownloadPlanOperation[] plans =
        [
            _c.Assets.CheckUpdateAsync(_c.Assets.DownloadUrl + "/1.0.1/versions.json"),
            _c.Assets.GetDownloadSizeAsync([]),
            _c.Assets.GetDownloadSizeByManifestsAsync(["Arts", "Sounds"]),
        ];
        foreach (var plan in plans)
        {
            // Plans are complete as soon as they are returned, with a size of 0 bytes, whichever
            // call made them.
            Assert.Equal((AssetOperationStatus.Success, 0L), (plan.Status, plan.DownloadSize));
            var download = plan.DownloadAsync();
            Assert.Equal(AssetOperationStatus.Success, download.Status);
            // Retrying a download that has already succeeded changes nothing.
            download.Retry();
            Assert.Equal(AssetOperationStatus.Success, download.Status);
        }
        Assert.Equal((0L, 0L), (_c.Assets.DownloadedBytes, _c.Assets.TotalDownloadBytes));
    }

    [Fact]
    public void DownloadedTestAndClearingDownloadedContent()
    {
        _c.Write("Assets/Scenes/Logo.txt", "x");
        Assert.True(_c.Assets.IsDownloaded("Assets/Scenes/Logo.txt"));
        // The extension may be left out here as it may in a load.
        Assert.True(_c.Assets.IsDownloaded("Assets/Scenes/Logo"));
        Assert.False(_c.Assets.IsDownloaded("Assets/Scenes/Other"));
        // This path would lead back to an existing file, but the ".." makes it invalid, and an
        // invalid path counts as not downloaded.
        Assert.False(_c.Assets.IsDownloaded("Assets/../Assets/Scenes/Logo.txt"));

        Directory.CreateDirectory(Path.Combine(_c.Downloads, "Nonsupport"));
        File.WriteAllText(Path.Combine(_c.Downloads, "Nonsupport", "b.bundle"), "b");
        File.WriteAllText(Path.Combine(_c.Downloads, "versions.json"), "{}");
        var op = _c.Assets.ClearDownloadedContentAsync();
        Assert.Equal(AssetOperationStatus.Success, op.Status);
        // Clearing empties the folder, subfolders included, but keeps the folder itself and does
        // not touch the project's assets.
        Assert.True(Directory.Exists(_c.Downloads));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_c.Downloads));
        Assert.True(File.Exists(Path.Combine(_c.Root, "Assets/Scenes/Logo.txt")));
    }
}
