namespace Vantor.Engine;

/// <summary>
/// The answer of an update check or a download-size query: how many bytes (in how many files) are still to
/// download, and the download that fetches them.
/// </summary>
public abstract class DownloadPlanOperation : AssetOperation
{
    public long DownloadSize { get; protected set; }
    public int DownloadCount { get; protected set; }

    /// <summary>Starts downloading what this plan found (for an update check: the changed manifests, which are then applied).</summary>
    public abstract DownloaderOperation DownloadAsync();
}

/// <summary>A running download of several files. A failure leaves it done and failed; <see cref="Retry"/> fetches only the failed files again.</summary>
public abstract class DownloaderOperation : AssetOperation
{
    public long DownloadedBytes { get; protected set; }
    public long TotalBytes { get; protected set; }
    public int FailedCount { get; protected set; }

    /// <summary>
    /// When the last attempt failed because the device refused a write (disk full, read-only folder): the folder and
    /// the reason. Null when the failures came from the network or the server.
    /// </summary>
    public string? LocalError { get; protected set; }

    public override float Progress => TotalBytes > 0 ? (float)DownloadedBytes / TotalBytes : base.Progress;

    public abstract void Retry();
}

/// <summary>A plan with nothing in it, as the development mode answers every query.</summary>
internal sealed class EmptyDownloadPlan : DownloadPlanOperation
{
    public EmptyDownloadPlan()
    {
        Begin();
        Succeed();
    }

    public override DownloaderOperation DownloadAsync() => new EmptyDownload();

    sealed class EmptyDownload : DownloaderOperation
    {
        public EmptyDownload()
        {
            Begin();
            Succeed();
        }

        public override void Retry() { }
    }
}
