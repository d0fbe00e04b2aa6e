using System.IO.Compression;

namespace Vantor.Engine;

/// <summary>Settings of the bundle mode.</summary>
public sealed class BundleOptions
{
    /// <summary>Base64 SubjectPublicKeyInfo of the P-256 key that signs lists and manifests. Without it nothing downloaded is trusted.</summary>
    public string? PublicKey { get; init; }

    /// <summary>More trusted keys (a key rotation trusts the old and the new one); used together with <see cref="PublicKey"/>.</summary>
    public IReadOnlyList<string>? PublicKeys { get; init; }

    /// <summary>How long a connection to the update server may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a request may go without receiving a byte (waiting for the answer or in its body) before it fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest version manifest list read (real ones are a few KB).</summary>
    public long MaxListBytes { get; init; } = 16L << 20;

    /// <summary>The largest version manifest read (real ones are some MB for thousands of bundles).</summary>
    public long MaxManifestBytes { get; init; } = 256L << 20;

    /// <summary>The largest detached signature read (real ones are under 100 bytes).</summary>
    public long MaxSignatureBytes { get; init; } = 4096;

    /// <summary>The largest asset a bundle entry may expand to when it is read.</summary>
    public long MaxEntryBytes { get; init; } = 512L << 20;

    /// <summary>Files downloaded at the same time.</summary>
    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>
    /// The content that ships with the program (a folder holding Assets/), read for every asset that no downloaded
    /// bundle holds, so the start screens work before the first update. Null: only downloaded content.
    /// </summary>
    public string? BuiltInContentFolder { get; init; }

    /// <summary>The HTTP handler; a fresh one when null.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// Bundle mode: assets come from ZIP bundles downloaded from the update server, as the signed version manifest
/// list and manifests describe them. Layout of the download folder: "versions.json" (+ ".sig") and, in the
/// platform folder, the manifests (+ ".sig"), the bundles and "downloaded.json", the record of which bundle
/// contents are on disk (name → digest).
/// </summary>
public sealed class BundleAssetSystem : AssetSystem, IDisposable
{
    const string DownloadedRecord = "downloaded.json";

    readonly UpdateSignature? _signature;
    readonly string _root;
    readonly string? _builtIn;
    readonly List<BundleDownload> _active = [];
    readonly object _bundleLock = new();

    VersionManifestList? _list;
    Dictionary<string, (ManifestFileEntry Entry, VersionManifest Manifest)> _manifests = new(StringComparer.Ordinal);
    // "Assets/…" path → the manifest and bundle holding it.
    AssetPathIndex _index = AssetPathIndex.Empty;
    // paths without their extensions ("a/b" and "a/b.png" for "a/b.png.sprite") → the first indexed path's
    // entry; built on the first lookup of a name without its extension, dropped with the index
    Dictionary<string, (VersionManifest Manifest, int Bundle)>? _bareIndex;
    Dictionary<string, string> _downloaded = new(StringComparer.Ordinal);
    readonly HashSet<string> _digestChecked = new(StringComparer.Ordinal);
    // Bundles holding scripts: their digest is checked the first time each process uses them, whatever the verify mode.
    HashSet<string> _scriptBundles = new(StringComparer.Ordinal);

    // Open bundles by name, with their reference counts, and which bundle each loaded asset holds open.
    readonly Dictionary<string, OpenBundle> _open = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _assetBundle = new(StringComparer.Ordinal);
    readonly List<string> _openLog = [];

    sealed class OpenBundle(ZipArchive? zip, string file, string[] deps)
    {
        public readonly ZipArchive? Zip = zip;
        public readonly string File = file;
        public readonly string[] Deps = deps;
        public int RefCount;
    }

    public BundleAssetSystem(string downloadFolder, BundleOptions? options = null) : base(Path.GetFullPath(downloadFolder))
    {
        options ??= new BundleOptions();
        _root = DownloadFolder!;
        _builtIn = options.BuiltInContentFolder is null ? null : Path.GetFullPath(options.BuiltInContentFolder);
        var keys = new List<string>();
        if (!string.IsNullOrWhiteSpace(options.PublicKey)) keys.Add(options.PublicKey);
        keys.AddRange((options.PublicKeys ?? []).Where(k => !string.IsNullOrWhiteSpace(k)));
        if (keys.Count > 0) _signature = UpdateSignature.FromPublicKeys(keys);
        MaxConcurrentDownloads = Math.Max(1, options.MaxConcurrentDownloads);
        Options = options;
        Http = options.Handler is null
            ? new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 64,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectTimeout = options.ConnectTimeout,
            })
            : new HttpClient(options.Handler, disposeHandler: false);
        // Every request is bounded by the idle timeout instead: a large bundle may take long, but never stall.
        Http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    internal BundleOptions Options { get; }

    internal HttpClient Http { get; }
    internal int MaxConcurrentDownloads { get; }

    public string PlatformFolderPath => Path.Combine(_root, BundleFiles.PlatformFolder);

    public override string ManifestsVersion => _list?.timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
    public override bool SimulationMode => false;
    public override bool OfflineMode => _list?.offlineMode ?? false;
    public override bool EncryptionEnabled => _list?.encryptionEnabled ?? false;

    public override bool VerifiesResourceVersions => true;

    /// <summary>The resource version of the applied signed list; null before any list (or for a list that names none).</summary>
    public override string? VerifiedResourceVersion => string.IsNullOrWhiteSpace(_list?.resVersion) ? null : _list!.resVersion;

    public override long DownloadedBytes => _active.Sum(d => d.LiveDownloadedBytes);
    public override long TotalDownloadBytes => _active.Sum(d => d.TotalBytes);

    /// <summary>The manifests in use, by name.</summary>
    public IReadOnlyCollection<string> ManifestNames => _manifests.Keys;

    /// <summary>Bundle names in the order they were opened (dependencies before the bundles that need them).</summary>
    public IReadOnlyList<string> BundleOpenLog { get { lock (_bundleLock) return [.. _openLog]; } }

    /// <summary>References to an open bundle: one per loaded asset in it and one per open bundle that depends on it; 0 when closed.</summary>
    public int BundleRefCount(string bundleName)
    {
        lock (_bundleLock) return _open.TryGetValue(bundleName, out var b) ? b.RefCount : 0;
    }

    internal bool VerifySignature(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature) => _signature?.Verify(data, signature) ?? false;

    internal bool VerifySignatureOfDigest(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature) => _signature?.VerifyDigest(sha256, signature) ?? false;

    internal void Track(BundleDownload d)
    {
        if (!_active.Contains(d)) _active.Add(d);
    }

    internal void Untrack(BundleDownload d) => _active.Remove(d);

    // ---- local state ----------------------------------------------------------------------------------------

    protected override void Initialize(AssetStatusOperation op)
    {
        if (_signature is null) Log.Error("bundle mode has no update public key: downloaded lists and manifests cannot be trusted and are not used");
        try
        {
            Directory.CreateDirectory(PlatformFolderPath);
            LoadLocal();
            Finish(op, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(op, "cannot use the download folder " + _root + ": " + e.Message);
        }
    }

    /// <summary>Reads the local list, its manifests and the download record; what does not parse or verify is deleted and logged.</summary>
    void LoadLocal()
    {
        var listPath = Path.Combine(_root, VersionManifestList.FileName);
        _list = ReadSigned(listPath, d => BundleFiles.ParseList(d));
        var manifests = new Dictionary<string, (ManifestFileEntry, VersionManifest)>(StringComparer.Ordinal);
        if (_list is not null)
            foreach (var e in _list.data)
                if (ReadSigned(Path.Combine(PlatformFolderPath, e.file), d => BundleFiles.ParseManifest(d)) is { } m)
                    manifests[e.name] = (e, m);
        _manifests = manifests;

        var recordPath = Path.Combine(PlatformFolderPath, DownloadedRecord);
        _downloaded = new(StringComparer.Ordinal);
        if (File.Exists(recordPath))
        {
            try
            {
                _downloaded = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(recordPath))
                    ?? throw new InvalidDataException("null");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
            {
                Log.Error($"the download record {recordPath} does not parse and is deleted: {e.Message}");
                File.Delete(recordPath);
            }
        }
        RebuildIndex();
    }

    T? ReadSigned<T>(string path, Func<byte[], T> parse) where T : class
    {
        if (!File.Exists(path)) return null;
        var sigPath = path + BundleFiles.SignatureExtension;
        try
        {
            var data = File.ReadAllBytes(path);
            if (!File.Exists(sigPath) || !VerifySignature(data, File.ReadAllBytes(sigPath)))
                throw new InvalidDataException("its signature does not verify");
            return parse(data);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"{path} cannot be used and is deleted: {e.Message}");
            File.Delete(path);
            File.Delete(sigPath);
            return null;
        }
    }

    void RebuildIndex()
    {
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        var manifests = new List<VersionManifest>(_manifests.Count);
        foreach (var (_, m) in _manifests.Values) manifests.Add(m);
        _index = new AssetPathIndex(manifests, (m, a) =>
        {
            if (IsScript(a.name)) scripts.Add(m.bundles[a.bundle].name);
        });
        _bareIndex = null;
        lock (_bundleLock) _scriptBundles = scripts;
    }

    static bool IsScript(string name) =>
        name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".lua.bytes", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a bundle holds scripts (code), which is never run without its digest checked in this process.</summary>
    public bool HoldsScripts(string bundleName)
    {
        lock (_bundleLock) return _scriptBundles.Contains(bundleName);
    }

    /// <summary>Writes the download record; a failure is a <see cref="DownloadFolderException"/> naming the folder.</summary>
    void SaveRecord()
    {
        // Download workers record finished bundles too; one writer at a time.
        lock (_bundleLock)
        {
            try
            {
                Directory.CreateDirectory(PlatformFolderPath);
                WriteAtomic(Path.Combine(PlatformFolderPath, DownloadedRecord), System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(_downloaded));
            }
            catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not DownloadFolderException)
            {
                throw new DownloadFolderException(PlatformFolderPath, e, DownloadedRecord);
            }
        }
    }

    /// <summary>Writes a file through a temporary one; a failure removes the temporary file and names the folder.</summary>
    internal static void WriteAtomic(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not DownloadFolderException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing more can be done */ }
            throw new DownloadFolderException(Path.GetDirectoryName(path)!, e, Path.GetFileName(path));
        }
    }

    /// <summary>A downloaded bundle that is damaged: its file is deleted and its record dropped, so the next size query fetches it again.</summary>
    void DropDamaged(string name, string why)
    {
        lock (_bundleLock)
        {
            // Always reported, whatever the asset system's logging switch: code or content on disk was damaged.
            Log.Warning($"bundle {name} on disk {why}; deleted, it will be downloaded again");
            _downloaded.Remove(name);
            _digestChecked.Remove(name);
            try { File.Delete(Path.Combine(PlatformFolderPath, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not delete the damaged bundle {name}: {e.Message}"); }
            try { SaveRecord(); }
            catch (DownloadFolderException e) { Log.Warning(e.Message); }
        }
    }

    /// <summary>Whether a bundle's content is on disk as its manifest describes it (size always; digest once per process in hash mode).</summary>
    bool IsBundleDownloaded(ManifestBundle b)
    {
        // Also asked by asynchronous loads on workers.
        lock (_bundleLock) return IsBundleDownloadedLocked(b);
    }

    bool IsBundleDownloadedLocked(ManifestBundle b)
    {
        if (!_downloaded.TryGetValue(b.name, out var hash) || !string.Equals(hash, b.hash, StringComparison.OrdinalIgnoreCase)) return false;
        var file = new FileInfo(Path.Combine(PlatformFolderPath, b.name));
        if (!file.Exists || file.Length != b.size) return false;
        // Hash mode checks every bundle once per process; code is checked once per process in every mode, so a file
        // replaced on disk after its download never runs.
        if ((VerifyMode == VerifyMode.Hash || _scriptBundles.Contains(b.name)) && !_digestChecked.Contains(b.name))
        {
            string digest;
            try { digest = BundleFiles.Md5HexOfFile(file.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { digest = "unreadable: " + e.Message; }
            if (!string.Equals(digest, b.hash, StringComparison.OrdinalIgnoreCase))
            {
                DropDamaged(b.name, "does not match its digest");
                return false;
            }
            _digestChecked.Add(b.name);
        }
        return true;
    }

    bool IsDownloadedWithDeps(VersionManifest m, int bundle, HashSet<int>? seen = null)
    {
        seen ??= [];
        if (!seen.Add(bundle)) return true;
        var b = m.bundles[bundle];
        if (!IsBundleDownloaded(b)) return false;
        foreach (var d in b.deps)
            if (!IsDownloadedWithDeps(m, d, seen)) return false;
        return true;
    }

    // ---- update check and download size ---------------------------------------------------------------------

    public override DownloadPlanOperation CheckUpdateAsync(string listUrl)
    {
        var plan = new Plan(this);
        if (_signature is null)
        {
            plan.Reject("no update public key is configured; updates cannot be verified");
            return plan;
        }
        if (!BoundedHttp.IsHttpUrl(listUrl))
        {
            plan.Reject($"update check failed: the list address \"{listUrl}\" is not an http or https address");
            return plan;
        }
        Task.Run(async () =>
        {
            try
            {
                var data = await BoundedHttp.GetBytesAsync(Http, listUrl, Options.MaxListBytes, Options.IdleTimeout).ConfigureAwait(false);
                var sig = await BoundedHttp.GetBytesAsync(Http, listUrl + BundleFiles.SignatureExtension, Options.MaxSignatureBytes, Options.IdleTimeout).ConfigureAwait(false);
                if (!VerifySignature(data, sig)) throw new InvalidDataException($"the list {listUrl} has a bad signature; not used");
                var list = BundleFiles.ParseList(data);
                MainThread.Post(() => PlanManifests(plan, list, data, sig, RequestedVersion(listUrl)));
            }
            catch (Exception e)
            {
                // Whatever went wrong, the check ends: the screen shows its box and can retry.
                var why = e is HttpRequestException or IOException or InvalidDataException ? e.Message : e.GetType().Name + ": " + e.Message;
                MainThread.Post(() => plan.Reject("update check failed: " + why));
            }
        });
        return plan;
    }

    /// <summary>The resource version a list address names: the folder holding "versions.json".</summary>
    static string? RequestedVersion(string listUrl)
    {
        var path = new Uri(listUrl).AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return path.Length >= 2 ? Uri.UnescapeDataString(path[^2]) : null;
    }

    static Version? ParseVersion(string? text) =>
        text is not null && Version.TryParse(text.Trim(), out var v) ? v : null;

    /// <summary>
    /// Why a verified list must not be used: older than the applied one (a replayed old release), or signed for
    /// another resource version than the address asked for. Null when it may be used.
    /// </summary>
    string? RefuseRollback(VersionManifestList list, string? requested)
    {
        var signed = ParseVersion(list.resVersion);
        if (signed is not null && ParseVersion(requested) is { } asked && signed != asked)
            return $"the list for {requested} is signed as resource version {list.resVersion}; not used";
        if (_list is null) return null;
        if (list.timestamp < _list.timestamp)
            return $"the list for {requested} was published at {list.timestamp}, before the one in use ({_list.timestamp}); an older release is not installed";
        if (signed is not null && ParseVersion(_list.resVersion) is { } applied && signed < applied)
            return $"the list is resource version {list.resVersion}, older than {_list.resVersion} in use; not installed";
        return null;
    }

    void PlanManifests(Plan plan, VersionManifestList list, byte[] listData, byte[] listSig, string? requested)
    {
        if (RefuseRollback(list, requested) is { } refused)
        {
            plan.Reject("update check failed: " + refused);
            return;
        }
        var items = new List<DownloadItem>();
        var kept = new Dictionary<string, (ManifestFileEntry, VersionManifest)>(StringComparer.Ordinal);
        var fetched = new Dictionary<DownloadItem, ManifestFileEntry>();
        if (list.data.FirstOrDefault(e => e.size > Options.MaxManifestBytes) is { } huge)
        {
            plan.Reject($"update check failed: manifest {huge.name} is listed as {huge.size} bytes, more than the {Options.MaxManifestBytes} allowed");
            return;
        }
        foreach (var e in list.data)
        {
            var local = Path.Combine(PlatformFolderPath, e.file);
            if (_manifests.TryGetValue(e.name, out var have) && have.Entry.hash == e.hash && have.Entry.file == e.file && File.Exists(local))
            {
                kept[e.name] = (e, have.Manifest);
                continue;
            }
            items.Add(new DownloadItem
            {
                Url = DownloadUrl + BundleFiles.PlatformFolder + "/" + e.file,
                Target = local,
                Size = e.size,
                Hash = e.hash,
                Signed = true,
                Check = CheckManifest,
                ParseWhileArriving = static a => BundleFiles.ParseManifest(a),
            });
            fetched[items[^1]] = e;
        }
        string? ApplyList(BundleDownload _)
        {
            WriteAtomic(Path.Combine(_root, VersionManifestList.FileName + BundleFiles.SignatureExtension), listSig);
            WriteAtomic(Path.Combine(_root, VersionManifestList.FileName), listData);
            var keep = list.data.Select(e => e.file).ToHashSet(StringComparer.Ordinal);
            foreach (var old in _manifests.Values)
                if (!keep.Contains(old.Entry.file))
                {
                    File.Delete(Path.Combine(PlatformFolderPath, old.Entry.file));
                    File.Delete(Path.Combine(PlatformFolderPath, old.Entry.file + BundleFiles.SignatureExtension));
                }
            // The downloaded manifests were verified and parsed on their way in; they are used as they are.
            foreach (var (item, e) in fetched)
                if (item.Parsed is VersionManifest m) kept[e.name] = (e, m);
                else return "manifest " + e.name + " was not parsed";
            _list = list;
            _manifests = kept;
            RebuildIndex();
            DropStaleBundles();
            return null;
        }
        if (items.Count == 0)
        {
            // Nothing to fetch: the list is taken at once, as no download will be started for it.
            string? error;
            try { error = ApplyList(null!); }
            catch (DownloadFolderException e) { error = e.Message; }
            if (error is null) plan.Accept(items, ApplyList);
            else plan.Reject(error);
            return;
        }
        plan.Accept(items, ApplyList);
    }

    /// <summary>Deletes downloaded bundles that no manifest names any more (open ones stay until the next update).</summary>
    void DropStaleBundles()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        var extensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (_, m) in _manifests.Values)
        {
            if (!string.IsNullOrEmpty(m.bundleExtension)) extensions.Add(m.bundleExtension);
            foreach (var b in m.bundles) named.Add(b.name);
        }
        bool changed = false;
        lock (_bundleLock)
            foreach (var name in _downloaded.Keys.ToList())
            {
                if (named.Contains(name) || _open.ContainsKey(name) || !extensions.Contains(Path.GetExtension(name))) continue;
                try
                {
                    File.Delete(Path.Combine(PlatformFolderPath, name));
                    _downloaded.Remove(name);
                    changed = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogWarning($"could not delete the old bundle {name}: {e.Message}"); }
            }
        if (changed) SaveRecord();
    }

    static string? CheckManifest(DownloadItem item, byte[] data)
    {
        try
        {
            item.Parsed = BundleFiles.ParseManifest(data);
            return null;
        }
        catch (InvalidDataException e) { return e.Message; }
    }

    public override DownloadPlanOperation GetDownloadSizeAsync(IReadOnlyList<string> assetNames)
    {
        var plan = new Plan(this);
        var needed = new List<(VersionManifest, int)>();
        var seen = new HashSet<(VersionManifest, int)>();
        if (assetNames is null || assetNames.Count == 0)
        {
            foreach (var (_, m) in _manifests.Values)
                for (int i = 0; i < m.bundles.Count; i++) needed.Add((m, i));
        }
        else
        {
            foreach (var name in assetNames)
            {
                var found = Lookup(name);
                if (found is null)
                {
                    LogWarning("download size: no manifest holds " + name);
                    continue;
                }
                AddWithDeps(found.Value.Manifest, found.Value.Bundle, needed, seen);
            }
        }
        PlanBundles(plan, needed);
        return plan;
    }

    public override DownloadPlanOperation GetDownloadSizeByManifestsAsync(IReadOnlyList<string> manifestNames)
    {
        var plan = new Plan(this);
        var needed = new List<(VersionManifest, int)>();
        foreach (var name in manifestNames ?? [])
        {
            if (!_manifests.TryGetValue(name, out var m))
            {
                LogWarning("download size: no manifest named " + name);
                continue;
            }
            for (int i = 0; i < m.Manifest.bundles.Count; i++) needed.Add((m.Manifest, i));
        }
        PlanBundles(plan, needed);
        return plan;
    }

    (VersionManifest Manifest, int Bundle)? Lookup(string name)
    {
        var p = NormalizePath(name);
        if (p is null) return null;
        if (_index.TryGetValue(p, out var hit)) return hit;
        return (_bareIndex ??= BuildBareIndex(_index)).TryGetValue(p, out hit) ? hit : null;
    }

    // Every cut of a path's last segment at a '.', so a name given without one or more of its extensions
    // finds the first indexed path it completes, in one lookup.
    static Dictionary<string, (VersionManifest, int)> BuildBareIndex(AssetPathIndex index)
    {
        var bare = new Dictionary<string, (VersionManifest, int)>(index.Count, StringComparer.Ordinal);
        foreach (var (path, v) in index.Entries())
        {
            int segment = path.LastIndexOf('/') + 1;
            for (int dot = path.IndexOf('.', segment); dot >= 0; dot = path.IndexOf('.', dot + 1))
                bare.TryAdd(path[..dot], v);
        }
        return bare;
    }

    // Depth first, each bundle before its dependencies, each once (iterative: a deep chain cannot overflow the stack).
    static void AddWithDeps(VersionManifest m, int bundle, List<(VersionManifest, int)> into, HashSet<(VersionManifest, int)> seen)
    {
        var pending = new Stack<int>();
        pending.Push(bundle);
        while (pending.Count > 0)
        {
            int b = pending.Pop();
            if (!seen.Add((m, b))) continue;
            into.Add((m, b));
            var deps = m.bundles[b].deps;
            for (int i = deps.Length - 1; i >= 0; i--) pending.Push(deps[i]);
        }
    }

    void PlanBundles(Plan plan, List<(VersionManifest M, int B)> needed)
    {
        var items = new List<DownloadItem>(needed.Count);
        var names = new HashSet<string>(needed.Count, StringComparer.Ordinal);
        var urlBase = DownloadUrl + BundleFiles.PlatformFolder + "/";
        var folder = PlatformFolderPath;
        foreach (var (m, i) in needed)
        {
            var b = m.bundles[i];
            if (!names.Add(b.name) || IsBundleDownloaded(b)) continue;
            items.Add(new DownloadItem
            {
                UrlBase = urlBase,
                Folder = folder,
                FileName = b.name,
                Size = b.size,
                Hash = b.hash,
            });
        }
        plan.Accept(items, d =>
        {
            Downloaded(d, always: true);
            return null;
        });
    }

    /// <summary>
    /// Records one bundle as soon as it is in place (from a download worker), so a run stopped before the whole
    /// download ends does not fetch it again on its next start.
    /// </summary>
    internal void RecordBundle(DownloadItem item)
    {
        var name = Path.GetFileName(item.Target);
        lock (_bundleLock)
        {
            _downloaded[name] = item.Hash;
            _digestChecked.Add(name);
            // A failure here is met again when the download finishes, which then fails and shows why.
            try { SaveRecord(); }
            catch (DownloadFolderException e) { LogWarning($"could not record the bundle {name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Records the bundles a download finished, so the downloaded test knows them (also after a partial failure).
    /// <paramref name="always"/>: write the record even when it seems current (the end of a download makes sure it is
    /// on disk); a failure to write is a <see cref="DownloadFolderException"/>.
    /// </summary>
    internal void Downloaded(BundleDownload d, bool always = false)
    {
        bool any = always && d.Items.Any(i => !i.Signed);
        lock (_bundleLock)
        foreach (var i in d.Items)
            if (i.Completed && !i.Signed)
            {
                _downloaded[Path.GetFileName(i.Target)] = i.Hash;
                _digestChecked.Add(Path.GetFileName(i.Target));
                any = true;
            }
        if (any) SaveRecord();
    }

    sealed class Plan(BundleAssetSystem system) : DownloadPlanOperation
    {
        List<DownloadItem> _items = [];
        Func<BundleDownload, string?> _apply = _ => null;
        BundleDownload? _download;

        internal void Accept(List<DownloadItem> items, Func<BundleDownload, string?> apply)
        {
            _items = items;
            _apply = apply;
            DownloadSize = items.Sum(i => i.Size);
            DownloadCount = items.Count;
            Begin();
            Succeed();
        }

        internal void Reject(string error)
        {
            Begin();
            Log.Error(error);
            Fail(error);
        }

        public override DownloaderOperation DownloadAsync()
        {
            if (Status != AssetOperationStatus.Success) throw new InvalidOperationException("the plan has not succeeded: " + Error);
            return _download ??= new BundleDownload(system, _items, _apply);
        }
    }

    // ---- reading from bundles -------------------------------------------------------------------------------

    bool InBundle(string path, out (VersionManifest Manifest, int Bundle) hit) =>
        _index.TryGetValue(path, out hit) && IsDownloadedWithDeps(hit.Manifest, hit.Bundle);

    string? BuiltInFile(string path) => _builtIn is null ? null : Path.Combine(_builtIn, path);

    protected override bool Exists(string path) => InBundle(path, out _) || (BuiltInFile(path) is { } f && File.Exists(f));

    protected override string? FindByFileName(string fileName)
    {
        var hit = _index.Entries().Select(e => e.Path).Where(k => k.EndsWith("/" + fileName, StringComparison.Ordinal) && InBundle(k, out _))
            .Order(StringComparer.Ordinal).FirstOrDefault();
        if (hit is not null || _builtIn is null || !Directory.Exists(Path.Combine(_builtIn, "Assets"))) return hit;
        var file = Directory.EnumerateFiles(Path.Combine(_builtIn, "Assets"), fileName, SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) == fileName).Order(StringComparer.Ordinal).FirstOrDefault();
        return file is null ? null : Path.GetRelativePath(_builtIn, file).Replace('\\', '/');
    }

    protected override byte[] ReadBytes(string path)
    {
        // The index is replaced, not changed, when an update is applied, so a worker reads a consistent one.
        if (!_index.TryGetValue(path, out var hit) || !IsDownloadedWithDeps(hit.Manifest, hit.Bundle))
        {
            if (BuiltInFile(path) is { } f && File.Exists(f)) return File.ReadAllBytes(f);
            throw new FileNotFoundException("no downloaded bundle holds " + path);
        }
        lock (_bundleLock)
        {
            bool held = _assetBundle.ContainsKey(path);
            OpenBundle bundle;
            try { bundle = held ? _open[_assetBundle[path]] : Acquire(hit.Manifest, hit.Bundle); }
            catch (Exception e) when (e is InvalidDataException or IOException && e is not DownloadFolderException)
            {
                // A damaged bundle goes back to download; until then the shipped content stands in.
                DropDamaged(e is BundleOpenException bad ? bad.Bundle : hit.Manifest.bundles[hit.Bundle].name, "cannot be opened (" + e.Message + ")");
                if (BuiltInFile(path) is { } shipped && File.Exists(shipped)) return File.ReadAllBytes(shipped);
                throw;
            }
            _assetBundle[path] = hit.Manifest.bundles[hit.Bundle].name;
            try { return ReadEntry(bundle, path); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException && e is not EntryTooLargeException)
            {
                var name = Path.GetFileName(bundle.File);
                if (!held)
                {
                    _assetBundle.Remove(path);
                    ReleaseBundle(name);
                }
                DropDamaged(name, "cannot be read (" + e.Message + ")");
                if (BuiltInFile(path) is { } shipped && File.Exists(shipped)) return File.ReadAllBytes(shipped);
                throw;
            }
        }
    }

    byte[] ReadEntry(OpenBundle bundle, string path)
    {
        long cap = Options.MaxEntryBytes;
        if (bundle.Zip is null)
        {
            long length = new FileInfo(bundle.File).Length;
            if (length > cap) throw new EntryTooLargeException($"{path} is {length} bytes, more than the {cap} an asset may have");
            return File.ReadAllBytes(bundle.File);
        }
        var entry = bundle.Zip.GetEntry(path) ?? throw new InvalidDataException($"bundle {Path.GetFileName(bundle.File)} has no entry {path}");
        // The entry's own length says how far it expands; it is checked before anything is allocated, and no more
        // than that length is ever read.
        if (entry.Length > cap)
            throw new EntryTooLargeException($"{path} in bundle {Path.GetFileName(bundle.File)} expands to {entry.Length} bytes, more than the {cap} an asset may have");
        using var s = entry.Open();
        var data = new byte[entry.Length];
        s.ReadExactly(data);
        return data;
    }

    sealed class EntryTooLargeException(string message) : IOException(message);

    sealed class BundleOpenException(string bundle, string message) : IOException(message)
    {
        public string Bundle { get; } = bundle;
    }

    /// <summary>Opens a bundle, its dependencies first, and counts one reference to it.</summary>
    OpenBundle Acquire(VersionManifest m, int id, int depth = 0)
    {
        var b = m.bundles[id];
        if (_open.TryGetValue(b.name, out var open))
        {
            open.RefCount++;
            return open;
        }
        if (depth > m.bundles.Count) throw new InvalidDataException($"bundle {b.name} depends on itself");
        var deps = new List<string>();
        try
        {
            foreach (var d in b.deps)
            {
                Acquire(m, d, depth + 1);
                deps.Add(m.bundles[d].name);
            }
            var file = Path.Combine(PlatformFolderPath, b.name);
            ZipArchive? zip = null;
            if (!b.isRaw)
            {
                try { zip = new ZipArchive(File.OpenRead(file), ZipArchiveMode.Read); }
                catch (Exception e) when (e is InvalidDataException or IOException) { throw new BundleOpenException(b.name, $"bundle {b.name} is not a ZIP archive: {e.Message}"); }
            }
            open = new OpenBundle(zip, file, [.. deps]) { RefCount = 1 };
            _open[b.name] = open;
            _openLog.Add(b.name);
            return open;
        }
        catch
        {
            foreach (var d in deps) ReleaseBundle(d);
            throw;
        }
    }

    void ReleaseBundle(string name)
    {
        if (!_open.TryGetValue(name, out var b) || --b.RefCount > 0) return;
        _open.Remove(name);
        b.Zip?.Dispose();
        foreach (var d in b.Deps) ReleaseBundle(d);
    }

    protected override void OnUnloaded(string path)
    {
        lock (_bundleLock)
            if (_assetBundle.Remove(path, out var name)) ReleaseBundle(name);
    }

    public override AssetStatusOperation ClearDownloadedContentAsync()
    {
        lock (_bundleLock)
        {
            foreach (var b in _open.Values) b.Zip?.Dispose();
            _open.Clear();
            _assetBundle.Clear();
        }
        var op = base.ClearDownloadedContentAsync();
        _list = null;
        _manifests = new(StringComparer.Ordinal);
        _downloaded = new(StringComparer.Ordinal);
        _digestChecked.Clear();
        RebuildIndex();
        return op;
    }

    public void Dispose()
    {
        lock (_bundleLock)
        {
            foreach (var b in _open.Values) b.Zip?.Dispose();
            _open.Clear();
        }
        Http.Dispose();
        _signature?.Dispose();
    }
}
