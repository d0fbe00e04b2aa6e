namespace Vantor.Engine;

/// <summary>
/// The one shared handle for an asset path (and asset type). Every load of the path returns this object and
/// counts one reference; the asset is unloaded when <see cref="Release"/> has been called as often. A load
/// that failed gives a handle that is not shared, holds no object and says why in <see cref="AssetOperation.Error"/>.
/// </summary>
public sealed class AssetHandle : AssetOperation
{
    readonly AssetSystem? _system;
    internal Task<object>? Pending;
    internal bool DecodeOnMainThread;
    internal readonly List<AssetHandle> Dependencies = [];
    internal readonly List<(string, Type)> Requests = [];

    internal AssetHandle(AssetSystem? system, string path, Type assetType)
    {
        _system = system;
        Path = path;
        AssetType = assetType;
    }

    /// <summary>The asset's path as found ("Assets/…", with its file extension).</summary>
    public string Path { get; }

    /// <summary>The type the asset was loaded as.</summary>
    public Type AssetType { get; }

    /// <summary>The loaded object; null while loading, after a failure and after the asset was unloaded.</summary>
    public object? AssetObject { get; private set; }

    public int RefCount { get; internal set; }

    /// <summary>True while the handle holds a loaded asset that has not been unloaded.</summary>
    public bool IsValid => AssetObject is not null;

    public T? GetAsset<T>() where T : class => AssetObject as T;

    /// <summary>Finishes a pending asynchronous load now, on the calling (main) thread.</summary>
    public void WaitForCompletion()
    {
        if (!IsDone) _system?.FinishNow(this);
    }

    /// <summary>Gives back one reference; the last one unloads the asset. Extra releases are ignored (and logged).</summary>
    public void Release() => _system?.Release(this);

    internal void SetLoaded(object asset)
    {
        AssetObject = asset;
        Succeed();
    }

    internal void ClearObject() => AssetObject = null;

    /// <summary>A reload put a new asset in place of the loaded one.</summary>
    internal void ReplaceObject(object asset) => AssetObject = asset;
}
