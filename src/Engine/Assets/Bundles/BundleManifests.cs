using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Engine;

// The files the update server publishes. Field names are the JSON keys, so they stay lower camel case.
#pragma warning disable IDE1006

/// <summary>The version manifest list of one resource version: one entry per version manifest.</summary>
public sealed class VersionManifestList
{
    public const string FileName = "versions.json";

    public long timestamp;
    /// <summary>The resource version this list was published as; signed with the list, so it is the version a client may record.</summary>
    public string resVersion = "";
    public bool encryptionEnabled;
    public bool binaryEnabled;
    public bool offlineMode;
    public bool autoUpdate;
    public List<StreamingAssetEntry> streamingAssets = [];
    public List<ManifestFileEntry> data = [];
}

public sealed class StreamingAssetEntry
{
    public string name = "";
    public long offset;
}

/// <summary>A file named by a list or manifest, with the size and lower-case MD5 it must have.</summary>
public sealed class ManifestFileEntry
{
    public string name = "";
    public string file = "";
    public long size;
    public string hash = "";
}

/// <summary>A version manifest: its folders, its assets and the bundles that hold them.</summary>
public sealed class VersionManifest
{
    public string bundleExtension = ".bundle";
    public int version;
    public ManifestFileEntry binaryVersion = new();
    public List<string> dirs = [];
    public List<ManifestAsset> assets = [];
    public List<ManifestBundle> bundles = [];
}

/// <summary>Asset <see cref="name"/> in folder <see cref="dirs"/>[<see cref="dir"/>], stored in bundle number <see cref="bundle"/>.</summary>
public sealed class ManifestAsset
{
    public int id;
    public int dir;
    public string name = "";
    public int bundle;
}

public sealed class ManifestBundle
{
    public int id;
    public string name = "";
    public long size;
    public string hash = "";
    public int[] deps = [];
    public bool isRaw;
}
#pragma warning restore IDE1006

/// <summary>Reading and writing the published files, and the rules their contents must keep.</summary>
public static class BundleFiles
{
    /// <summary>Extension of the detached signature written beside every list and manifest.</summary>
    public const string SignatureExtension = ".sig";


    /// <summary>The server's folder for this platform's bundles and manifests; the desktop builds use "Nonsupport".</summary>
    public static string PlatformFolder =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsBrowser() ? "WebGL"
        : OperatingSystem.IsWindows() ? "Windows"
        : "Nonsupport";

    /// <summary>
    /// The largest size a list or manifest may give one file (1 TiB): far above any real bundle, and small enough
    /// that no count of them adds up past what a long holds.
    /// </summary>
    public const long MaxFileSize = 1L << 40;

    public static byte[] Serialize<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, typeof(T), BundleJsonContext.Default);

    /// <summary>Parses a list and checks that every file it names stays inside its folder; throws InvalidDataException.</summary>
    public static VersionManifestList ParseList(ReadOnlySpan<byte> json)
    {
        var list = Deserialize<VersionManifestList>(json);
        list.data ??= [];
        list.streamingAssets ??= [];
        list.resVersion ??= "";
        long total = 0;
        foreach (var e in list.data)
        {
            if (e is null) throw new InvalidDataException("the list has an empty entry");
            CheckRelative(e.file, "manifest file");
            if (string.IsNullOrEmpty(e.name)) throw new InvalidDataException("a manifest entry has no name");
            total = AddSize(total, e.size, "manifest " + e.name);
        }
        return list;
    }

    /// <summary>Parses a manifest and checks its numbering and bundle names; throws InvalidDataException.</summary>
    public static VersionManifest ParseManifest(ReadOnlySpan<byte> json)
    {
        VersionManifest? m;
        try { m = ManifestReader.Read(json); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        return Checked(m);
    }

    /// <summary>The same for a manifest still downloading (read as its bytes arrive); throws InvalidDataException.</summary>
    internal static VersionManifest ParseManifest(ArrivingBytes arriving)
    {
        VersionManifest? m;
        try { m = ManifestReader.Read(arriving); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        return Checked(m);
    }

    static VersionManifest Checked(VersionManifest? manifest)
    {
        var m = manifest ?? throw new InvalidDataException("the file holds null");
        m.dirs ??= [];
        m.assets ??= [];
        m.bundles ??= [];
        m.binaryVersion ??= new ManifestFileEntry();
        foreach (var d in m.dirs)
            if (d is null) throw new InvalidDataException("the manifest has an empty folder entry");
        long total = 0;
        for (int i = 0; i < m.bundles.Count; i++)
        {
            var b = m.bundles[i] ?? throw new InvalidDataException("the manifest has an empty bundle entry");
            if (b.id != i) throw new InvalidDataException($"bundle {b.name} has id {b.id} at position {i}");
            CheckRelative(b.name, "bundle");
            total = AddSize(total, b.size, "bundle " + b.name);
            b.deps ??= [];
            foreach (var d in b.deps)
                if ((uint)d >= (uint)m.bundles.Count || d == i) throw new InvalidDataException($"bundle {b.name} depends on bad bundle number {d}");
        }
        foreach (var a in m.assets)
        {
            if (a is null) throw new InvalidDataException("the manifest has an empty asset entry");
            if (string.IsNullOrEmpty(a.name)) throw new InvalidDataException($"asset number {a.id} has no name");
            if ((uint)a.dir >= (uint)m.dirs.Count) throw new InvalidDataException($"asset {a.name} names folder number {a.dir}");
            if ((uint)a.bundle >= (uint)m.bundles.Count) throw new InvalidDataException($"asset {a.name} names bundle number {a.bundle}");
        }
        return m;
    }

    /// <summary>Adds one file's size to a total; a negative or oversized size, or a total past the limit, is refused.</summary>
    static long AddSize(long total, long size, string what)
    {
        if (size < 0) throw new InvalidDataException($"{what} has a negative size");
        if (size > MaxFileSize) throw new InvalidDataException($"{what} claims {size} bytes, more than {MaxFileSize}");
        total += size;
        if (total > long.MaxValue / 4) throw new InvalidDataException($"the sizes add up past {long.MaxValue / 4} bytes");
        return total;
    }

    static T Deserialize<T>(ReadOnlySpan<byte> json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, typeof(T), BundleJsonContext.Default) as T ?? throw new InvalidDataException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// A file name taken from a list or manifest must stay below the folder it is downloaded into: no rooted
    /// paths, drive letters, backslashes, "." or ".." segments or empty segments.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\') || path.Contains(':')) return false;
        if (Path.IsPathRooted(path)) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    static void CheckRelative(string? path, string what)
    {
        if (!IsSafeRelativePath(path)) throw new InvalidDataException($"{what} path \"{path}\" leaves its folder");
    }

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5HexOfFile(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }
}

// Generated (de)serialisers: an update check parses manifests of thousands of bundles.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VersionManifestList))]
[JsonSerializable(typeof(VersionManifest))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
