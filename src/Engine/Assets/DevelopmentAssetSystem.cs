namespace Vantor.Engine;

/// <summary>
/// Development mode: assets are read straight from the content folder's Assets/ tree, nothing is ever
/// downloaded, and every update query answers "nothing to download".
/// </summary>
public sealed class DevelopmentAssetSystem : AssetSystem
{
    readonly string _root;

    /// <param name="contentFolder">The folder that holds Assets/.</param>
    /// <param name="downloadFolder">Where downloaded content would live; cleared by <see cref="AssetSystem.ClearDownloadedContentAsync"/>.</param>
    public DevelopmentAssetSystem(string contentFolder, string? downloadFolder = null) : base(downloadFolder)
    {
        _root = Path.GetFullPath(contentFolder);
    }

    public string ContentFolder => _root;

    public override string ManifestsVersion => "simulated";
    public override bool SimulationMode => true;
    public override bool OfflineMode => false;
    public override bool EncryptionEnabled => false;

    protected override void Initialize(AssetStatusOperation op)
    {
        Finish(op, Directory.Exists(Path.Combine(_root, "Assets")) ? null : "the content folder has no Assets folder: " + _root);
    }

    public override DownloadPlanOperation CheckUpdateAsync(string listUrl) => new EmptyDownloadPlan();
    public override DownloadPlanOperation GetDownloadSizeAsync(IReadOnlyList<string> assetNames) => new EmptyDownloadPlan();
    public override DownloadPlanOperation GetDownloadSizeByManifestsAsync(IReadOnlyList<string> manifestNames) => new EmptyDownloadPlan();

    protected override bool Exists(string path) => File.Exists(Path.Combine(_root, path));

    protected override byte[] ReadBytes(string path) => File.ReadAllBytes(Path.Combine(_root, path));

    protected override string? FilePathOf(string path) => Path.Combine(_root, path);

    protected override string? FindByFileName(string fileName)
    {
        var assets = Path.Combine(_root, "Assets");
        if (!Directory.Exists(assets)) return null;
        // The first match in ordinal path order, so the choice does not depend on the file system's listing order.
        var file = Directory.EnumerateFiles(assets, fileName, SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) == fileName)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        return file is null ? null : Path.GetRelativePath(_root, file).Replace('\\', '/');
    }
}
