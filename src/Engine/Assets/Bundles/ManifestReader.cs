using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Reads a version manifest in one forward pass of a <see cref="Utf8JsonReader"/> straight into its objects: an
/// update check meets manifests of tens of thousands of bundles, and the general serialiser's per-member
/// bookkeeping was most of its time. The format is the one <see cref="BundleFiles.Serialize{T}"/> writes; members
/// it does not know are skipped, a JSON null for a list or text leaves it empty (the checks after parsing fill the
/// defaults), and anything else out of shape is a <see cref="JsonException"/>.
/// </summary>
internal static class ManifestReader
{
    static readonly JsonReaderOptions Options = new() { MaxDepth = 64 };

    public static VersionManifest? Read(ReadOnlySpan<byte> json)
    {
        // A UTF-8 byte order mark is allowed before the value, as the serialiser allows it.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var r = new Utf8JsonReader(json, isFinalBlock: true, new JsonReaderState(Options));
        try
        {
            if (!r.Read()) throw new JsonException("the file is empty");
            VersionManifest? m = r.TokenType == JsonTokenType.Null ? null : ReadManifest(ref r);
            if (r.Read()) throw new JsonException($"more after the manifest at byte {r.TokenStartIndex}");
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The reader's typed getters throw these for a value of the wrong kind or range.
            throw new JsonException($"{e.Message} (at byte {r.TokenStartIndex})", e);
        }
    }

    static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type) throw new JsonException($"expected {type}, found {r.TokenType} at byte {r.TokenStartIndex}");
    }

    static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new JsonException("the file ends inside the manifest");
    }

    /// <summary>Moves to the next member name or the object's end; true on a name (the reader then stands on its value).</summary>
    static bool NextMember(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject) return false;
        Expect(ref r, JsonTokenType.PropertyName);
        return true;
    }

    static VersionManifest ReadManifest(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var m = new VersionManifest();
        var names = new NameCache();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("bundles"u8)) { Next(ref r); m.bundles = ReadBundles(ref r)!; }
            else if (r.ValueTextEquals("assets"u8)) { Next(ref r); m.assets = ReadAssets(ref r, names)!; }
            else if (r.ValueTextEquals("dirs"u8)) { Next(ref r); m.dirs = ReadStrings(ref r)!; }
            else if (r.ValueTextEquals("bundleExtension"u8)) { Next(ref r); m.bundleExtension = ReadString(ref r)!; }
            else if (r.ValueTextEquals("version"u8)) { Next(ref r); m.version = r.GetInt32(); }
            else if (r.ValueTextEquals("binaryVersion"u8)) { Next(ref r); m.binaryVersion = ReadFileEntry(ref r)!; }
            else Skip(ref r);
        }
        return m;
    }

    static void Skip(ref Utf8JsonReader r)
    {
        Next(ref r);
        r.Skip();
    }

    static string? ReadString(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.String);
        return r.GetString();
    }

    static List<string>? ReadStrings(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray);
        var list = new List<string>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            list.Add(ReadString(ref r)!);
        }
    }

    static ManifestFileEntry? ReadFileEntry(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartObject);
        var e = new ManifestFileEntry();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("name"u8)) { Next(ref r); e.name = ReadString(ref r)!; }
            else if (r.ValueTextEquals("file"u8)) { Next(ref r); e.file = ReadString(ref r)!; }
            else if (r.ValueTextEquals("size"u8)) { Next(ref r); e.size = r.GetInt64(); }
            else if (r.ValueTextEquals("hash"u8)) { Next(ref r); e.hash = ReadString(ref r)!; }
            else Skip(ref r);
        }
        return e;
    }

    static List<ManifestAsset>? ReadAssets(ref Utf8JsonReader r, NameCache names)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray);
        var list = new List<ManifestAsset>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            if (r.TokenType == JsonTokenType.Null)
            {
                list.Add(null!);
                continue;
            }
            Expect(ref r, JsonTokenType.StartObject);
            var a = new ManifestAsset();
            while (NextMember(ref r))
            {
                if (r.ValueTextEquals("dir"u8)) { Next(ref r); a.dir = r.GetInt32(); }
                else if (r.ValueTextEquals("name"u8)) { Next(ref r); a.name = r.TokenType == JsonTokenType.Null ? null! : names.Get(ref r); }
                else if (r.ValueTextEquals("bundle"u8)) { Next(ref r); a.bundle = r.GetInt32(); }
                else if (r.ValueTextEquals("id"u8)) { Next(ref r); a.id = r.GetInt32(); }
                else Skip(ref r);
            }
            list.Add(a);
        }
    }

    static List<ManifestBundle>? ReadBundles(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray);
        var list = new List<ManifestBundle>();
        var deps = new List<int>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            if (r.TokenType == JsonTokenType.Null)
            {
                list.Add(null!);
                continue;
            }
            Expect(ref r, JsonTokenType.StartObject);
            var b = new ManifestBundle();
            while (NextMember(ref r))
            {
                if (r.ValueTextEquals("id"u8)) { Next(ref r); b.id = r.GetInt32(); }
                else if (r.ValueTextEquals("name"u8)) { Next(ref r); b.name = ReadString(ref r)!; }
                else if (r.ValueTextEquals("size"u8)) { Next(ref r); b.size = r.GetInt64(); }
                else if (r.ValueTextEquals("hash"u8)) { Next(ref r); b.hash = ReadString(ref r)!; }
                else if (r.ValueTextEquals("deps"u8)) { Next(ref r); b.deps = ReadInts(ref r, deps)!; }
                else if (r.ValueTextEquals("isRaw"u8)) { Next(ref r); b.isRaw = r.GetBoolean(); }
                else Skip(ref r);
            }
            list.Add(b);
        }
    }

    static int[]? ReadInts(ref Utf8JsonReader r, List<int> scratch)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray);
        scratch.Clear();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) break;
            scratch.Add(r.GetInt32());
        }
        return scratch.Count == 0 ? [] : [.. scratch];
    }

    /// <summary>
    /// Asset names repeat across folders ("icon.png"); equal names share one string, found by their characters
    /// without making a string first. Bounded, so a manifest of only distinct names costs a little lookup each.
    /// </summary>
    sealed class NameCache
    {
        const int MaxEntries = 1 << 14;
        const int MaxLength = 128;
        readonly HashSet<string> _set = new(StringComparer.Ordinal);
        readonly char[] _buffer = new char[MaxLength];

        public string Get(ref Utf8JsonReader r)
        {
            Expect(ref r, JsonTokenType.String);
            var raw = r.HasValueSequence ? (int)r.ValueSequence.Length : r.ValueSpan.Length;
            if (raw > MaxLength) return r.GetString()!;
            // CopyString unescapes and checks the UTF-8 as GetString does.
            var chars = _buffer.AsSpan(0, r.CopyString(_buffer));
            var lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars, out var known)) return known;
            var s = new string(chars);
            if (_set.Count < MaxEntries) _set.Add(s);
            return s;
        }
    }
}
