namespace Vantor.Engine;

/// <summary>What a loader gets: the asset's path and bytes, and a way to load the assets it depends on.</summary>
public sealed class AssetLoadContext
{
    readonly AssetSystem _system;
    internal readonly List<AssetHandle> Dependencies = [];

    internal AssetSystem Owner => _system;

    internal AssetLoadContext(AssetSystem system, string path, byte[] data, Type requestedType, string? filePath)
    {
        _system = system;
        Path = path;
        Data = data;
        RequestedType = requestedType;
        FilePath = filePath;
    }

    public string Path { get; }

    /// <summary>The asset's file on disk when it is a plain file (development mode); null when it comes from an archive.</summary>
    public string? FilePath { get; }
    public byte[] Data { get; }
    public Type RequestedType { get; }

    /// <summary>The file name without folder and extension, the name engine objects get.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>Loads another asset that this one needs; it stays loaded as long as this one does. Main thread only.</summary>
    public T LoadDependency<T>(string path) where T : class
    {
        if (AssetSystem.OnWorker)
            throw new InvalidOperationException($"{Path}: dependencies load on the main thread; the loader must not be ThreadSafe");
        var handle = _system.LoadAsset(path, typeof(T));
        if (handle.Status != AssetOperationStatus.Success)
            throw new InvalidDataException($"{Path} needs {path}: {handle.Error}");
        Dependencies.Add(handle);
        return (T)handle.AssetObject!;
    }

    /// <summary>As <see cref="LoadDependency{T}"/>, but null when no file has exactly this path.</summary>
    public T? TryLoadDependency<T>(string path) where T : class =>
        _system.HasFile(path) ? LoadDependency<T>(path) : null;

    /// <summary>Writes the bytes to a temporary file named by their digest, for libraries that only open files.</summary>
    public string SpillToTempFile()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantor-assets");
        Directory.CreateDirectory(dir);
        var file = System.IO.Path.Combine(dir, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Data)) + System.IO.Path.GetExtension(Path));
        if (!File.Exists(file))
        {
            var tmp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(tmp, Data);
            File.Move(tmp, file, overwrite: true);
        }
        return file;
    }
}

/// <summary>
/// Turns a file's bytes into an engine object. Loaders are the same whichever mode the asset system reads in,
/// so the bundle mode reuses them on bytes taken from its archives.
/// </summary>
public abstract class AssetLoader
{
    /// <summary>The type of object this loader produces.</summary>
    public abstract Type AssetType { get; }

    /// <summary>File extensions (with the dot, lower case) this loader reads; also the ones tried to complete a path.</summary>
    public abstract IReadOnlyList<string> Extensions { get; }

    /// <summary>Whether <see cref="Load"/> may run on a worker thread during an asynchronous load.</summary>
    public virtual bool ThreadSafe => true;

    /// <summary>Builds the object; throws (InvalidDataException preferably) with a clear message when the data is bad.</summary>
    public abstract object Load(AssetLoadContext context);

    /// <summary>Frees an object this loader made, once its last reference is released.</summary>
    public virtual void Unload(object asset) => (asset as IDisposable)?.Dispose();
}

/// <summary>Any file as a text asset: its raw bytes and UTF-8 text.</summary>
public sealed class TextAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(TextAsset);
    public override IReadOnlyList<string> Extensions { get; } =
        [".txt", ".bytes", ".json", ".lua", ".xml", ".csv", ".yaml", ".md", ".proto", ".html"];
    public override object Load(AssetLoadContext context) => new TextAsset(context.Name, context.Data);
}
