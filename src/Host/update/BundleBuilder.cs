using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor.Update;

/// <summary>What <see cref="BundleBuilder.Build"/> needs.</summary>
public sealed class BundleBuildOptions
{
    /// <summary>The folder that holds Assets/.</summary>
    public required string ContentFolder { get; init; }
    /// <summary>The server folder the version file, list, manifests and bundles are written into.</summary>
    public required string OutputFolder { get; init; }
    /// <summary>The resource version published, major.minor.build.</summary>
    public required string ResVersion { get; init; }
    /// <summary>The server's base address, ending with "/"; the version file's web_res_url lies below it.</summary>
    public required string BaseUrl { get; init; }
    public required ECDsa SigningKey { get; init; }
    public int BigVersion { get; init; } = 1;
    public VersionUrls StoreUrls { get; init; } = new();
    public string ManifestName { get; init; } = "Main";
    /// <summary>
    /// When nothing the build reads has changed since the last build into the same folder (the content's file
    /// names, sizes and modification times, and every option here) and what it wrote is still there, the folder is
    /// left as it is and the last result returned: a development run's server starts without publishing again.
    /// </summary>
    public bool ReuseWhenUnchanged { get; init; }
}

public sealed record BuiltBundle(string Name, string Hash, long Size, bool Rebuilt);

public sealed record BundleBuildResult(string ListPath, string VersionFilePath, string ManifestPath, IReadOnlyList<BuiltBundle> Bundles);

/// <summary>
/// Builds the published update from a content folder: one ZIP bundle per folder of assets (entries named by
/// their "Assets/…" paths), one manifest naming them, the version manifest list of the resource version, a
/// detached signature beside the list and the manifest, and the version file. Bundles are written the same
/// way every time (sorted entries, fixed times), and a bundle whose inputs did not change since the last build
/// into the same folder is not rewritten, so it keeps its name, digest and file.
/// </summary>
public static partial class BundleBuilder
{
    /// <summary>Path of the version file below the server folder, where GetServerVersionURL of the intranet settings points.</summary>
    public const string VersionFilePath = "gm/patch/version.dat";
    /// <summary>Folder of the published bundles below the server folder (the settings' GetDownloadBundlesURL).</summary>
    public const string BundlesPath = "ver/update/Bundles";
    const string CacheFolder = ".build";
    static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    static readonly HashSet<string> ReferenceScanned = new(StringComparer.OrdinalIgnoreCase) { ".scene", ".tpl", ".mat", ".json" };

    sealed class CacheEntry
    {
        public string Fingerprint { get; set; } = "";
        public string Hash { get; set; } = "";
        public long Size { get; set; }
    }

    sealed class Cache
    {
        public int Version { get; set; }
        public Dictionary<string, CacheEntry> Bundles { get; set; } = [];
    }

    /// <summary>
    /// Builds into a staging copy of the output folder and swaps it in only when everything is written, so a
    /// build that fails half way leaves what the server publishes as it was.
    /// </summary>
    public static BundleBuildResult Build(BundleBuildOptions o)
    {
        if (!VersionRules.TryParse(o.ResVersion, out _)) throw new ArgumentException($"resource version \"{o.ResVersion}\" is not major.minor.build");
        var outRoot = Path.GetFullPath(o.OutputFolder).TrimEnd(Path.DirectorySeparatorChar);
        var stamp = InputStamp(o);
        if (o.ReuseWhenUnchanged && Unchanged(outRoot, o.ManifestName, stamp) is { } same) return same;
        var staging = outRoot + ".staging";
        var old = outRoot + ".old";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        try
        {
            Directory.CreateDirectory(staging);
            if (Directory.Exists(outRoot)) LinkTree(outRoot, staging);
            var result = BuildInto(o, staging);
            if (Directory.Exists(outRoot)) Directory.Move(outRoot, old);
            Directory.Move(staging, outRoot);
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            string Final(string p) => outRoot + p[staging.Length..];
            var done = new BundleBuildResult(Final(result.ListPath), Final(result.VersionFilePath), Final(result.ManifestPath), result.Bundles);
            WriteStamp(outRoot, o.ManifestName, stamp, done);
            return done;
        }
        catch
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {staging}: {e.Message}"); }
            throw;
        }
    }

    /// <summary>Fills <paramref name="to"/> with the files of <paramref name="from"/>: hard links where the file system allows, copies elsewhere.</summary>
    static void LinkTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (OperatingSystem.IsWindows() || link(file, target) != 0) File.Copy(file, target, overwrite: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054, CA2101 // a plain POSIX call; the path is marshalled as UTF-8 on Unix
    static extern int link(string oldpath, string newpath);
#pragma warning restore SYSLIB1054, CA2101

    static BundleBuildResult BuildInto(BundleBuildOptions o, string outRoot)
    {
        if (!VersionRules.TryParse(o.ResVersion, out _)) throw new ArgumentException($"resource version \"{o.ResVersion}\" is not major.minor.build");
        if (!o.BaseUrl.EndsWith('/')) throw new ArgumentException("the base URL must end with \"/\"");
        if (!BundleFiles.IsSafeRelativePath(o.ResVersion) || !BundleFiles.IsSafeRelativePath(o.ManifestName)) throw new ArgumentException("bad version or manifest name");
        var content = Path.GetFullPath(o.ContentFolder);
        var assets = Path.Combine(content, "Assets");
        if (!Directory.Exists(assets)) throw new DirectoryNotFoundException("the content folder has no Assets folder: " + content);
        var platformDir = Path.Combine(outRoot, BundlesPath, BundleFiles.PlatformFolder);
        Directory.CreateDirectory(platformDir);
        var cachePath = Path.Combine(outRoot, CacheFolder, o.ManifestName + ".json");
        var cache = ReadCache(cachePath);

        // Group files by folder; hidden files are not content.
        var groups = ContentFiles(content, assets)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(s => s.StartsWith('.')))
            .GroupBy(p => p[..p.LastIndexOf('/')])
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        var manifest = new VersionManifest { bundleExtension = ".bundle" };
        var pathToBundle = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            int id = manifest.bundles.Count;
            manifest.dirs.Add(g.Key);
            manifest.bundles.Add(new ManifestBundle { id = id, name = g.Key.ToLowerInvariant().Replace('/', '_').Replace(' ', '_') + ".bundle" });
            foreach (var p in g.Order(StringComparer.Ordinal))
            {
                manifest.assets.Add(new ManifestAsset { id = manifest.assets.Count, dir = id, name = p[(p.LastIndexOf('/') + 1)..], bundle = id });
                pathToBundle[p] = id;
                var noExt = p[..^Path.GetExtension(p).Length];
                pathToBundle.TryAdd(noExt, id);
            }
        }

        var built = new List<BuiltBundle>();
        var newCache = new Cache { Version = cache.Version };
        bool changed = false;
        for (int id = 0; id < groups.Count; id++)
        {
            var b = manifest.bundles[id];
            var files = groups[id].Order(StringComparer.Ordinal).ToList();
            b.deps = [.. Dependencies(content, files, id, pathToBundle, manifest)];
            var fingerprint = Fingerprint(content, files);
            var target = Path.Combine(platformDir, b.name);
            if (cache.Bundles.TryGetValue(b.name, out var was) && was.Fingerprint == fingerprint
                && File.Exists(target) && new FileInfo(target).Length == was.Size)
            {
                b.hash = was.Hash;
                b.size = was.Size;
                built.Add(new BuiltBundle(b.name, b.hash, b.size, false));
            }
            else
            {
                var data = Zip(content, files);
                WriteAtomic(target, data);
                b.hash = BundleFiles.Md5Hex(data);
                b.size = data.Length;
                built.Add(new BuiltBundle(b.name, b.hash, b.size, true));
                changed = true;
            }
            newCache.Bundles[b.name] = new CacheEntry { Fingerprint = fingerprint, Hash = b.hash, Size = b.size };
        }
        if (changed || cache.Bundles.Count != newCache.Bundles.Count || cache.Version == 0) newCache.Version = cache.Version + 1;
        manifest.version = newCache.Version;

        var manifestData = BundleFiles.Serialize(manifest);
        var manifestHash = BundleFiles.Md5Hex(manifestData);
        var manifestFile = o.ManifestName + "_" + manifestHash + ".json";
        var manifestPath = Path.Combine(platformDir, manifestFile);
        WriteSigned(manifestPath, manifestData, o.SigningKey);

        var list = new VersionManifestList
        {
            timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            resVersion = o.ResVersion,
            autoUpdate = true,
            data = [new ManifestFileEntry { name = o.ManifestName, file = manifestFile, size = manifestData.Length, hash = manifestHash }],
        };
        var listPath = Path.Combine(outRoot, BundlesPath, o.ResVersion, VersionManifestList.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        WriteSigned(listPath, BundleFiles.Serialize(list), o.SigningKey);

        var versions = new ServerVersions
        {
            big_version = o.BigVersion,
            big_version_url = o.StoreUrls,
            res_version = o.ResVersion,
            web_res_url = o.BaseUrl + BundlesPath,
        };
        var versionPath = Path.Combine(outRoot, VersionFilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(versionPath)!);
        WriteAtomic(versionPath, System.Text.Encoding.UTF8.GetBytes(versions.ToJson()));

        Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
        WriteAtomic(cachePath, JsonSerializer.SerializeToUtf8Bytes(newCache));
        return new BundleBuildResult(listPath, versionPath, manifestPath, built);
    }

    /// <summary>
    /// The files below the assets folder. A symbolic link is followed only when it stays inside the content folder;
    /// one that leaves it (to the signing key, to /etc) is left out with a warning, and no folder is entered twice.
    /// </summary>
    static IEnumerable<string> ContentFiles(string content, string assets)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(assets);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            if (ContainedPath.Resolve(dir) is not { } real || !seen.Add(real)) continue;
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.')) continue;
                if (entry.LinkTarget is not null && !ContainedPath.IsInside(content, entry.FullName))
                {
                    Log.Warning($"bundle: {Path.GetRelativePath(content, entry.FullName)} is a link that leaves the content folder; not published");
                    continue;
                }
                bool isDir = entry is DirectoryInfo || (entry.LinkTarget is not null && Directory.Exists(entry.FullName));
                if (isDir) pending.Push(entry.FullName);
                else yield return entry.FullName;
            }
        }
    }

    // ---- the stamp of a build's inputs --------------------------------------------------------------------

    sealed class Stamp
    {
        public string Inputs { get; set; } = "";
        public string ListPath { get; set; } = "";
        public string VersionFilePath { get; set; } = "";
        public string ManifestPath { get; set; } = "";
        public List<BuiltBundle> Bundles { get; set; } = [];
        /// <summary>Every file the build wrote (relative to the server folder) and its size.</summary>
        public Dictionary<string, long> Written { get; set; } = [];
    }

    static string StampPath(string outRoot, string manifestName) => Path.Combine(outRoot, CacheFolder, manifestName + ".stamp.json");

    /// <summary>A digest of everything a build reads: the options, the signing key's public half, and each content
    /// file's path, size and modification time (the files themselves are read only when something changed).</summary>
    static string InputStamp(BundleBuildOptions o)
    {
        var content = Path.GetFullPath(o.ContentFolder);
        var assets = Path.Combine(content, "Assets");
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) => h.AppendData(System.Text.Encoding.UTF8.GetBytes(s + "\n"));
        Add("stamp 1");
        Add(o.ResVersion);
        Add(o.BaseUrl);
        Add(o.BigVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(o.StoreUrls.IOS_Kw ?? "");
        Add(o.StoreUrls.ANDROID_Kw ?? "");
        Add(o.ManifestName);
        h.AppendData(o.SigningKey.ExportSubjectPublicKeyInfo());
        if (Directory.Exists(assets))
            foreach (var f in ContentFiles(content, assets).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(f);
                Add($"{Path.GetRelativePath(content, f)}\t{info.Length}\t{info.LastWriteTimeUtc.Ticks}");
            }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    /// <summary>The last build's result when its inputs were the same and every file it wrote is there at its size.</summary>
    static BundleBuildResult? Unchanged(string outRoot, string manifestName, string inputs)
    {
        var path = StampPath(outRoot, manifestName);
        if (!File.Exists(path)) return null;
        Stamp? s;
        try { s = JsonSerializer.Deserialize<Stamp>(File.ReadAllBytes(path)); }
        catch (JsonException) { return null; }
        if (s is null || s.Inputs != inputs || !s.Written.ContainsKey(s.ListPath) || !s.Written.ContainsKey(s.VersionFilePath)
            || !s.Written.ContainsKey(s.ManifestPath)) return null;
        foreach (var (rel, size) in s.Written)
        {
            if (!BundleFiles.IsSafeRelativePath(rel)) return null;
            var file = new FileInfo(Path.Combine(outRoot, rel));
            if (!file.Exists || file.Length != size) return null;
        }
        string Full(string rel) => Path.Combine(outRoot, rel);
        return new BundleBuildResult(Full(s.ListPath), Full(s.VersionFilePath), Full(s.ManifestPath), s.Bundles);
    }

    static void WriteStamp(string outRoot, string manifestName, string inputs, BundleBuildResult r)
    {
        string Rel(string p) => Path.GetRelativePath(outRoot, p).Replace('\\', '/');
        var platformDir = Path.GetDirectoryName(r.ManifestPath)!;
        var written = new List<string> { r.ListPath, r.ListPath + BundleFiles.SignatureExtension, r.ManifestPath,
            r.ManifestPath + BundleFiles.SignatureExtension, r.VersionFilePath };
        written.AddRange(r.Bundles.Select(b => Path.Combine(platformDir, b.Name)));
        var stamp = new Stamp
        {
            Inputs = inputs,
            ListPath = Rel(r.ListPath),
            VersionFilePath = Rel(r.VersionFilePath),
            ManifestPath = Rel(r.ManifestPath),
            Bundles = [.. r.Bundles],
        };
        foreach (var f in written) stamp.Written[Rel(f)] = new FileInfo(f).Length;
        var path = StampPath(outRoot, manifestName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(stamp));
    }

    static Cache ReadCache(string path)
    {
        if (!File.Exists(path)) return new Cache();
        try { return JsonSerializer.Deserialize<Cache>(File.ReadAllBytes(path)) ?? new Cache(); }
        catch (JsonException) { return new Cache(); }
    }

    static void WriteSigned(string path, byte[] data, ECDsa key)
    {
        WriteAtomic(path, data);
        WriteAtomic(path + BundleFiles.SignatureExtension, UpdateSignature.Sign(key, data));
    }

    static void WriteAtomic(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }

    static string Fingerprint(string content, List<string> files)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(f + "\n"));
            h.AppendData(SHA256.HashData(File.ReadAllBytes(Path.Combine(content, f))));
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    static byte[] Zip(string content, List<string> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var f in files)
            {
                var entry = zip.CreateEntry(f, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(File.ReadAllBytes(Path.Combine(content, f)));
            }
        return ms.ToArray();
    }

    [GeneratedRegex("\"(Assets/[^\"]+)\"")]
    private static partial Regex AssetReference();

    /// <summary>The other bundles whose assets this bundle's scenes, templates and materials name; a dependency that would close a cycle is left out.</summary>
    static IEnumerable<int> Dependencies(string content, List<string> files, int self, Dictionary<string, int> pathToBundle, VersionManifest m)
    {
        var deps = new SortedSet<int>();
        foreach (var f in files)
        {
            IEnumerable<string> refs;
            if (Path.GetExtension(f).Equals(".gltf", StringComparison.OrdinalIgnoreCase)) refs = GltfReferences(content, f);
            else if (ReferenceScanned.Contains(Path.GetExtension(f)))
                refs = AssetReference().Matches(File.ReadAllText(Path.Combine(content, f))).Select(match => match.Groups[1].Value);
            else continue;
            foreach (var r in refs)
                if (pathToBundle.TryGetValue(r, out var other) && other != self && !Reaches(m, other, self, []))
                    deps.Add(other);
        }
        return deps;
    }

    /// <summary>The buffers and images a .gltf names beside it (relative URIs), as "Assets/…" paths; none when it does not parse.</summary>
    static IEnumerable<string> GltfReferences(string content, string file)
    {
        var found = new List<string>();
        var folder = file.Contains('/') ? file[..file.LastIndexOf('/')] : "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, file)));
            foreach (var key in (ReadOnlySpan<string>)["buffers", "images"])
                if (doc.RootElement.TryGetProperty(key, out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
                    foreach (var item in list.EnumerateArray())
                        if (item.ValueKind == System.Text.Json.JsonValueKind.Object && item.TryGetProperty("uri", out var uri) &&
                            uri.ValueKind == System.Text.Json.JsonValueKind.String && GltfImporter.CheckRelativeName(uri.GetString()!) is { } rel)
                            found.Add(folder.Length > 0 ? folder + "/" + rel : rel);
        }
        catch (System.Text.Json.JsonException) { }
        return found;
    }

    static bool Reaches(VersionManifest m, int from, int to, HashSet<int> seen)
    {
        if (from == to) return true;
        if (from >= m.bundles.Count || !seen.Add(from)) return false;
        foreach (var d in m.bundles[from].deps)
            if (Reaches(m, d, to, seen)) return true;
        return false;
    }
}
