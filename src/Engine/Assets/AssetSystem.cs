namespace Vantor.Engine;

/// <summary>
/// The asset system the host talks to: initialisation with a verify mode, the download address and the update
/// queries, the downloaded test, clearing downloaded content, and loads by "Assets/…" path with one shared,
/// reference-counted handle per path and type. Where the bytes come from is the mode's business
/// (<see cref="DevelopmentAssetSystem"/> reads a content folder; the bundle mode reads downloaded archives);
/// decoding is done by the registered <see cref="AssetLoader"/>s either way.
/// Main thread only, apart from the file reads and decoding that asynchronous loads run on workers.
/// </summary>
public abstract partial class AssetSystem
{
    /// <summary>Version of this asset system's interface, reported at initialisation.</summary>
    public const string InterfaceVersion = "1.0";

    readonly Dictionary<(string Path, Type Type), AssetHandle> _handles = [];
    // The exact (path, type) requests already answered by a live handle, so a repeated load skips resolution
    // and the file system entirely.
    readonly Dictionary<(string Request, Type Type), AssetHandle> _requests = [];
    readonly List<AssetHandle> _pending = [];
    // Replaced, never changed in place, so workers decoding an asynchronous load read a stable list.
    AssetLoader[] _loaders = [];
    readonly AssetLoader _textLoader = new TextAssetLoader();

    protected AssetSystem(string? downloadFolder)
    {
        DownloadFolder = downloadFolder;
        _loaders = [_textLoader];
        // Later registrations win, so a PNG requested as a plain object is a texture rather than a sprite.
        RegisterLoader(new SpriteAtlasAssetLoader());
        RegisterLoader(new SpriteAssetLoader());
        RegisterLoader(new TextureAssetLoader());
        RegisterLoader(new AudioClipAssetLoader());
        RegisterLoader(new VideoClipAssetLoader());
        RegisterLoader(new ShaderAssetLoader());
        RegisterLoader(new MaterialAssetLoader());
        RegisterLoader(new TemplateAssetLoader());
        RegisterLoader(new AnimationClipAssetLoader());
        RegisterLoader(new AnimatorControllerAssetLoader());
        RegisterLoader(new TimelineAssetLoader());
        RegisterLoader(new Skeleton2D.SkeletonDataAssetLoader());
        RegisterLoader(new GltfModelAssetLoader());
    }

    /// <summary>The system the host set up for the process (the boot sets it).</summary>
    public static AssetSystem? Current { get; set; }

    /// <summary>Folder for downloaded content (bundles, lists, manifests); null when the mode downloads nothing.</summary>
    public string? DownloadFolder { get; }

    public VerifyMode VerifyMode { get; set; }

    /// <summary>The logging switch: when off, the system's information and warning lines are not written.</summary>
    public bool LoggingEnabled { get; set; } = true;

    /// <summary>Base URL of all later downloads.</summary>
    public string DownloadUrl { get; set; } = "";

    public AssetOperationStatus InitializeStatus { get; private set; } = AssetOperationStatus.Idle;

    public string ApiVersion => InterfaceVersion;
    public abstract string ManifestsVersion { get; }
    public abstract bool SimulationMode { get; }

    /// <summary>
    /// Whether this mode learns resource versions only from signed lists: then only <see cref="VerifiedResourceVersion"/>
    /// may be recorded as the version of the content on the device. The development mode verifies nothing.
    /// </summary>
    public virtual bool VerifiesResourceVersions => false;

    /// <summary>The resource version of the content in use as a signed list states it; null when none is known.</summary>
    public virtual string? VerifiedResourceVersion => null;
    public abstract bool OfflineMode { get; }
    public abstract bool EncryptionEnabled { get; }

    /// <summary>Bytes downloaded so far and bytes to download, summed over the running downloads.</summary>
    public virtual long DownloadedBytes => 0;
    public virtual long TotalDownloadBytes => 0;

    /// <summary>Handles currently shared (loaded or loading).</summary>
    public int LoadedCount => _handles.Count;

    public void LogInfo(string message)
    {
        if (LoggingEnabled) Log.Info(message);
    }

    public void LogWarning(string message)
    {
        if (LoggingEnabled) Log.Warning(message);
    }

    /// <summary>Adds a loader; a later loader for the same extension and type wins over earlier ones.</summary>
    public void RegisterLoader(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders = [loader, .. _loaders];
    }

    // ---- initialisation -------------------------------------------------------------------------------------

    public AssetStatusOperation InitializeAsync()
    {
        var op = StartStatusOperation();
        InitializeStatus = AssetOperationStatus.Processing;
        Initialize(op);
        op.Completed += o => InitializeStatus = o.Status;
        return op;
    }

    /// <summary>Does the mode's start-up work and finishes <paramref name="op"/> with <see cref="Finish(AssetStatusOperation, string?)"/> (now or later, on the main thread).</summary>
    protected abstract void Initialize(AssetStatusOperation op);

    /// <summary>A running status operation, for a mode's own long work (its initialisation, clearing downloads).</summary>
    protected static AssetStatusOperation StartStatusOperation()
    {
        var op = new AssetStatusOperation();
        op.Begin();
        return op;
    }

    /// <summary>Ends a status operation this system started: success with a null error, else failure.</summary>
    protected static void Finish(AssetStatusOperation op, string? error)
    {
        if (error is null) op.Succeed(); else op.Fail(error);
    }

    // ---- the update seam ------------------------------------------------------------------------------------

    /// <summary>Checks the version manifest list at <paramref name="listUrl"/>; the plan holds the manifests that changed.</summary>
    public abstract DownloadPlanOperation CheckUpdateAsync(string listUrl);

    /// <summary>Bytes of bundles still to download for the named assets (all content when the list is empty).</summary>
    public abstract DownloadPlanOperation GetDownloadSizeAsync(IReadOnlyList<string> assetNames);

    /// <summary>The same, restricted to the named manifests.</summary>
    public abstract DownloadPlanOperation GetDownloadSizeByManifestsAsync(IReadOnlyList<string> manifestNames);

    /// <summary>Whether the content holding <paramref name="path"/> is on this device (dependencies not checked).</summary>
    public bool IsDownloaded(string path) => NormalizePath(path) is { } p && (Exists(p) || CompletePath(p, typeof(object)) is not null);

    internal bool HasFile(string path) => NormalizePath(path) is { } p && Exists(p);

    /// <summary>Deletes everything downloaded; the next start downloads again.</summary>
    public virtual AssetStatusOperation ClearDownloadedContentAsync()
    {
        if (DownloadFolder is null || !Directory.Exists(DownloadFolder)) return AssetStatusOperation.Done();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(DownloadFolder)) Directory.Delete(dir, recursive: true);
            foreach (var file in Directory.EnumerateFiles(DownloadFolder)) File.Delete(file);
            LogInfo("cleared downloaded content");
            return AssetStatusOperation.Done();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("clearing downloaded content failed: " + e.Message);
            return AssetStatusOperation.Done(e.Message);
        }
    }

    // ---- the source seam ------------------------------------------------------------------------------------

    /// <summary>Whether the mode has a file at this normalised "Assets/…" path.</summary>
    protected abstract bool Exists(string path);

    /// <summary>The bytes of an existing path. May be called on a worker thread.</summary>
    protected abstract byte[] ReadBytes(string path);

    /// <summary>The path's file on disk when the mode reads plain files, for loaders of libraries that open files themselves.</summary>
    protected virtual string? FilePathOf(string path) => null;

    /// <summary>Called when the last reference to a path's asset is gone, so a mode can drop what backs it.</summary>
    protected virtual void OnUnloaded(string path) { }

    // ---- loading --------------------------------------------------------------------------------------------

    public AssetHandle LoadAsset<T>(string path) where T : class => LoadAsset(path, typeof(T));
    public AssetHandle LoadAssetAsync<T>(string path) where T : class => LoadAssetAsync(path, typeof(T));

    /// <summary>Loads now. Never throws for a bad path or file: the handle says what went wrong.</summary>
    public AssetHandle LoadAsset(string path, Type type)
    {
        var handle = Acquire(path, type, out bool fresh);
        if (fresh) Finish(handle, Read(handle));
        else if (!handle.IsDone) FinishNow(handle);
        return handle;
    }

    /// <summary>Starts loading on a worker; the handle completes in a later <see cref="Update"/> (or at once when already loaded).</summary>
    public AssetHandle LoadAssetAsync(string path, Type type)
    {
        var handle = Acquire(path, type, out bool fresh);
        if (!fresh) return handle;
        var loader = LoaderFor(handle.Path, handle.AssetType)!;
        handle.DecodeOnMainThread = !loader.ThreadSafe;
        handle.Pending = loader.ThreadSafe ? Task.Run(() => OnWorkerThread(() => Read(handle))) : Task.Run(() => ReadRaw(handle));
        _pending.Add(handle);
        return handle;
    }

    /// <summary>Completes the asynchronous loads whose files have been read. The frame loop calls this once a frame.</summary>
    public void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var h = _pending[i];
            if (h.Pending is not { IsCompleted: true }) continue;
            _pending.RemoveAt(i--);
            Complete(h);
        }
    }

    internal void FinishNow(AssetHandle handle)
    {
        if (handle.Pending is null) return;
        _pending.Remove(handle);
        ((IAsyncResult)handle.Pending).AsyncWaitHandle.WaitOne();
        Complete(handle);
    }

    void Complete(AssetHandle handle)
    {
        var task = handle.Pending!;
        handle.Pending = null;
        if (handle.RefCount == 0)
        {
            // Released before it finished: whatever the worker made is not wanted.
            if (task.IsCompletedSuccessfully && task.Result is not (Exception or byte[]))
                LoaderFor(handle.Path, handle.AssetType)?.Unload(task.Result);
            return;
        }
        if (task.IsFaulted)
        {
            Finish(handle, task.Exception!.GetBaseException());
            return;
        }
        // Loaders that must run on the main thread got only the raw bytes from the worker.
        object result = task.Result;
        if (handle.DecodeOnMainThread && result is byte[] raw) result = Decode(handle, raw);
        Finish(handle, result);
    }

    /// <summary>Reads and decodes; returns the object, or the exception that stopped it.</summary>
    object Read(AssetHandle handle)
    {
        byte[] data;
        try { data = ReadBytes(handle.Path); }
        catch (Exception e) { return e; }
        return Decode(handle, data);
    }

    [ThreadStatic] static bool _onWorker;

    /// <summary>True inside the worker part of an asynchronous load.</summary>
    internal static bool OnWorker => _onWorker;

    static object OnWorkerThread(Func<object> work)
    {
        _onWorker = true;
        try { return work(); }
        finally { _onWorker = false; }
    }

    object ReadRaw(AssetHandle handle)
    {
        try { return ReadBytes(handle.Path); }
        catch (Exception e) { return e; }
    }

    object Decode(AssetHandle handle, byte[] data)
    {
        var ctx = new AssetLoadContext(this, handle.Path, data, handle.AssetType, FilePathOf(handle.Path));
        var loader = LoaderFor(handle.Path, handle.AssetType)!;
        if (!loader.ThreadSafe) BeginLoading(ctx);
        try
        {
            var asset = loader.Load(ctx);
            lock (handle.Dependencies) handle.Dependencies.AddRange(ctx.Dependencies);
            return asset;
        }
        catch (Exception e)
        {
            foreach (var d in ctx.Dependencies) d.Release();
            return e;
        }
        finally
        {
            if (!loader.ThreadSafe) EndLoading(ctx);
        }
    }

    void Finish(AssetHandle handle, object result)
    {
        if (result is Exception e)
        {
            // Not kept: a later load tries again (the file may have been fixed or downloaded meanwhile).
            Forget(handle);
            string error = $"cannot load {handle.Path} as {handle.AssetType.Name}: {e.Message}";
            LogWarning(error);
            handle.Fail(error);
        }
        else
        {
            handle.SetLoaded(result);
        }
    }

    AssetHandle Acquire(string path, Type type, out bool fresh)
    {
        fresh = false;
        ArgumentNullException.ThrowIfNull(type);
        if (path is not null && _requests.TryGetValue((path, type), out var known))
        {
            known.RefCount++;
            return known;
        }
        if (InitializeStatus != AssetOperationStatus.Success)
            return Failed(path ?? "", type, "the asset system is not initialised");
        var normal = NormalizePath(path);
        if (normal is null) return Failed(path ?? "", type, $"invalid asset path \"{path}\"");

        string? found = Exists(normal) && LoaderFor(normal, type) is not null ? normal : CompletePath(normal, type);
        if (found is null)
        {
            string why = Exists(normal) ? $"cannot load {normal} as {type.Name}" : "asset not found: " + normal;
            return Failed(normal, type, why);
        }

        var loader = LoaderFor(found, type)!;
        var key = (found, loader.AssetType);
        if (_handles.TryGetValue(key, out var shared))
        {
            shared.RefCount++;
            Remember(path!, type, shared);
            return shared;
        }
        var handle = new AssetHandle(this, found, loader.AssetType) { RefCount = 1 };
        handle.Begin();
        _handles.Add(key, handle);
        Remember(path!, type, handle);
        fresh = true;
        return handle;
    }

    void Remember(string request, Type type, AssetHandle handle)
    {
        if (_requests.TryAdd((request, type), handle)) handle.Requests.Add((request, type));
    }

    void Forget(AssetHandle handle)
    {
        var key = (handle.Path, handle.AssetType);
        if (_handles.TryGetValue(key, out var cached) && ReferenceEquals(cached, handle)) _handles.Remove(key);
        foreach (var r in handle.Requests) _requests.Remove(r);
        handle.Requests.Clear();
    }

    AssetHandle Failed(string path, Type type, string error)
    {
        LogWarning(error);
        var h = new AssetHandle(null, path, type);
        h.Begin();
        h.Fail(error);
        return h;
    }

    internal void Release(AssetHandle handle)
    {
        if (handle.Status == AssetOperationStatus.Failed) return; // nothing was loaded, nothing to give back
        if (handle.RefCount <= 0)
        {
            LogWarning($"{handle.Path} released more often than loaded");
            return;
        }
        if (--handle.RefCount > 0) return;
        Forget(handle);
        // A pending load stays queued: Update drops (and unloads) whatever its worker produces.
        var asset = handle.AssetObject;
        handle.ClearObject();
        if (!handle.IsDone) handle.Fail("released before the load finished");
        if (asset is not null)
        {
            try { LoaderFor(handle.Path, handle.AssetType)?.Unload(asset); }
            catch (Exception e) { Log.Exception(e, "unloading " + handle.Path); }
        }
        AssetHandle[] deps;
        lock (handle.Dependencies)
        {
            deps = [.. handle.Dependencies];
            handle.Dependencies.Clear();
        }
        foreach (var d in deps) d.Release();
        OnUnloaded(handle.Path);
    }

    /// <summary>The loader for a file and requested type: the first one that reads the extension and produces
    /// something assignable to the type; a request for a text asset (or for any object, when no other loader
    /// reads the extension) takes the file's bytes as they are.</summary>
    AssetLoader? LoaderFor(string path, Type type)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        foreach (var l in _loaders)
        {
            if (!type.IsAssignableFrom(l.AssetType)) continue;
            foreach (var e in l.Extensions)
                if (e == ext) return l;
        }
        if (type == typeof(TextAsset) || type == typeof(object)) return _textLoader;
        return null;
    }

    /// <summary>Adds the file extension of a loader for <paramref name="type"/> to a path that names no file.</summary>
    string? CompletePath(string path, Type type)
    {
        foreach (var l in _loaders)
        {
            if (!type.IsAssignableFrom(l.AssetType)) continue;
            foreach (var e in l.Extensions)
                if (Exists(path + e)) return path + e;
        }
        return null;
    }

    /// <summary>
    /// "Assets/…" with forward slashes, or null for anything that could reach outside the content: absolute
    /// paths, "." or ".." segments, empty segments.
    /// </summary>
    public static string? NormalizePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var p = path.Replace('\\', '/');
        if (!p.StartsWith("Assets/", StringComparison.Ordinal) || p.Length == "Assets/".Length) return null;
        if (p.Contains('\0')) return null;
        foreach (var seg in p.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return null;
        return p;
    }
}
