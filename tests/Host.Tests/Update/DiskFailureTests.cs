/*
 * Checks how a download behaves when the disk under it is full. Each test mounts a small tmpfs and
 * points a client's download folder at it. It fetches the manifest while there is room, then
 * writes a filler file that leaves an exact number of bytes free. The download must fail with the
 * folder and the system's reason in LocalError. Deleting the filler and calling Retry must then
 * finish the same operation.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>Downloads into a real small tmpfs: the disk fills up, the failure names the folder and why, and Retry finishes once there is room.</summary>
[Collection(UpdateCollection.Name)]
public sealed class DiskFailureTests
{
    const string Sounds = "assets_sounds.bundle";
    const string Common = "assets_common.bundle";

    /// <summary>
    /// Rounds up to whole pages of 4096 bytes: 1 gives 4096, 4096 stays 4096 and 4097 gives 8192.
    /// </summary>
    static long Pages(long bytes) => (bytes + 4095) / 4096 * 4096;

    /// <summary>Fills the disk at <paramref name="folder"/> so that exactly <paramref name="leave"/> bytes stay free.</summary>
    static string Fill(string folder, long leave)
    {
        var filler = Path.Combine(folder, "filler");
        long free = new DriveInfo(folder).AvailableFreeSpace;
        // The leave value may not exceed the free space, or the array length would be negative.
        // The stream is closed before the space is measured again.
        using (var s = new FileStream(filler, FileMode.Create)) s.Write(new byte[free - leave]);
        // Storage goes out in whole pages, so this holds only when leave is a multiple of the page
        // size.
        Assert.Equal(leave, new DriveInfo(folder).AvailableFreeSpace);
        return filler;
    }

    [MountFact]
    public async Task A_full_disk_fails_the_download_with_the_folder_and_the_reason_and_Retry_finishes_once_there_is_room()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        var disk = Path.Combine(f.Root, "disk");
        // The size is 8 MiB. Locals are disposed in reverse order, so the client lets go of the
        // folder before the mount is removed, and the mount goes before the fixture.
        using var mount = Mounts.Tmpfs(disk, 8 << 20);
        var downloads = Path.Combine(disk, "downloads");
        using var sys = f.NewClient(VerifyMode.Hash, new BundleOptions { PublicKey = f.PublicKey }, downloads);
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        // The manifest is fetched while there is room, so that the full disk strikes the bundles
        // alone.
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);

        var filler = Fill(disk, 64 << 10);
        var plan = f.Wait(sys.GetDownloadSizeAsync([]));
        // Guards the setup: with a plan of 64 KiB or less the download would fit and nothing would
        // fail.
        Assert.True(plan.DownloadSize > 64 << 10);
        var d = (DownloaderOperation)f.Wait(plan.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.NotNull(d.LocalError);
        Assert.Contains("to " + sys.PlatformFolderPath + ": ", d.LocalError);
        Assert.Contains("No space left on device", d.LocalError);

        File.Delete(filler);
        d.Retry();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(d).Status);
        // A successful retry clears the error of the earlier run.
        Assert.Null(d.LocalError);
        Assert.Equal(0, f.Wait(sys.GetDownloadSizeAsync([])).DownloadSize);
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Platform, Sounds)), File.ReadAllBytes(Path.Combine(sys.PlatformFolderPath, Sounds)));
    }

    [MountFact]
    public async Task A_full_disk_when_the_download_record_is_written_ends_the_download_as_failed_and_Retry_writes_it()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        var disk = Path.Combine(f.Root, "disk");
        using var mount = Mounts.Tmpfs(disk, 8 << 20);
        var downloads = Path.Combine(disk, "downloads");
        using var sys = f.NewClient(VerifyMode.Hash, new BundleOptions { PublicKey = f.PublicKey }, downloads);
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);

        // Room for the sounds bundle and not one page more, so the record after it cannot be written; at the same
        // time the other bundle fails on the network, so the download ends with both failures at once.
        var plan = f.Wait(sys.GetDownloadSizeAsync(["Assets/Sounds/s1.bytes", "Assets/Common/a.txt"]));
        Assert.Equal(f.Bundle(Sounds).Size + f.Bundle(Common).Size, plan.DownloadSize);
        // Two faults on one path: the first request is held back, which gives the sounds bundle
        // time to land on disk, and is then refused.
        f.Server.AddFault(new Fault(f.BundlePath(Common), FaultKind.Delay, 300));
        f.Server.AddFault(new Fault(f.BundlePath(Common), FaultKind.FailNth, Nth: 1));
        // A bundle of 10000 bytes would get 12288 bytes, three pages, and use up all of them.
        var filler = Fill(disk, Pages(f.Bundle(Sounds).Size));
        var d = (DownloaderOperation)f.Wait(plan.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        // Only the refused bundle counts as a failed file. The record that could not be written
        // shows up in LocalError instead.
        Assert.Equal(1, d.FailedCount);
        Assert.True(File.Exists(Path.Combine(sys.PlatformFolderPath, Sounds)), "the sounds bundle itself fits");
        Assert.Contains("No space left on device", d.LocalError);
        Assert.Contains("cannot write downloaded.json to " + sys.PlatformFolderPath + ": No space left on device", d.LocalError);

        File.Delete(filler);
        d.Retry();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(d).Status);
        // The bundle was complete, so Retry needs only to record it and not to request it again.
        Assert.Equal(1, f.Server.RequestCount(f.BundlePath(Sounds))); // nothing downloaded twice
        var record = File.ReadAllText(Path.Combine(sys.PlatformFolderPath, "downloaded.json"));
        Assert.Contains(Sounds, record);
        Assert.Contains(Common, record);

        // The next start knows the bundle from its record.
        sys.Dispose();
        // Makes no update check, so the zero below comes from what the first client left on disk.
        using var next = f.NewClient(VerifyMode.Size, new BundleOptions { PublicKey = f.PublicKey }, downloads);
        Assert.Equal(0, f.Wait(next.GetDownloadSizeAsync(["Assets/Sounds/s1.bytes"])).DownloadSize);
    }
}
