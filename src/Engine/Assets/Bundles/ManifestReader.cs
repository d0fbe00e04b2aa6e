using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Reads a version manifest in one forward pass of a <see cref="Utf8JsonReader"/> straight into its objects: an
/// update check meets manifests of tens of thousands of bundles, and the general serialiser's per-member
/// bookkeeping was most of its time. The format is the one <see cref="BundleFiles.Serialize{T}"/> writes; members
/// it does not know are skipped, a JSON null for a list or text leaves it empty (the checks after parsing fill the
/// defaults), and anything else out of shape is a <see cref="JsonException"/>.
/// </summary>
internal sealed class ManifestReader
{
    static readonly JsonReaderOptions Options = new() { MaxDepth = 64 };

    // Reading a file still arriving: the bytes so far are read, and the reader waits for more where it runs out.
    readonly ArrivingBytes? _arriving;
    int _base, _available;
    bool _final = true;
    readonly NameCache _names = new();

    ManifestReader(ArrivingBytes? arriving) => _arriving = arriving;

    public static VersionManifest? Read(ReadOnlySpan<byte> json) => new ManifestReader(null).ReadAll(json);

    /// <summary>
    /// Reads a manifest while it downloads, waiting for its bytes as they come; throws when the download is
    /// abandoned. The result may only be used once the whole file has passed its digest and signature checks.
    /// </summary>
    public static VersionManifest? Read(ArrivingBytes arriving)
    {
        var reader = new ManifestReader(arriving);
        reader._available = arriving.WaitBeyond(0, out reader._final);
        return reader.ReadAll(arriving.Buffer.AsSpan(0, reader._available));
    }

    VersionManifest? ReadAll(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(_arriving is null ? json : Window(), _final, new JsonReaderState(Options));
        try
        {
            if (!TryNext(ref r)) throw new JsonException("the file is empty");
            VersionManifest? m = r.TokenType == JsonTokenType.Null ? null : ReadManifest(ref r);
            if (TryNext(ref r)) throw new JsonException($"more after the manifest at byte {_base + r.TokenStartIndex}");
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The reader's typed getters throw these for a value of the wrong kind or range.
            throw new JsonException($"{e.Message} (at byte {_base + r.TokenStartIndex})", e);
        }
    }

    ReadOnlySpan<byte> Window() => _arriving is null ? default : _arriving.Buffer.AsSpan(_base, _available - _base);

    /// <summary>Moves the reader on to what arrived since; false when nothing more will come.</summary>
    bool Refill(ref Utf8JsonReader r)
    {
        if (_arriving is null || _final) return false;
        _base += (int)r.BytesConsumed;
        _available = _arriving.WaitBeyond(_available, out _final);
        r = new Utf8JsonReader(Window(), _final, r.CurrentState);
        return true;
    }

    bool TryNext(ref Utf8JsonReader r)
    {
        while (!r.Read())
            if (!Refill(ref r)) return false;
        return true;
    }

    static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type) throw new JsonException($"expected {type}, found {r.TokenType} at byte {r.TokenStartIndex}");
    }

    void Next(ref Utf8JsonReader r)
    {
        if (!TryNext(ref r)) throw new JsonException("the file ends inside the manifest");
    }

    /// <summary>Moves to the next member name or the object's end; true on a name (the reader then stands on its value).</summary>
    bool NextMember(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject) return false;
        Expect(ref r, JsonTokenType.PropertyName);
        return true;
    }

    VersionManifest ReadManifest(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var m = new VersionManifest();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("bundles"u8)) { Next(ref r); m.bundles = ReadBundles(ref r)!; }
            else if (r.ValueTextEquals("assets"u8)) { Next(ref r); m.assets = ReadAssets(ref r)!; }
            else if (r.ValueTextEquals("dirs"u8)) { Next(ref r); m.dirs = ReadStrings(ref r)!; }
            else if (r.ValueTextEquals("bundleExtension"u8)) { Next(ref r); m.bundleExtension = ReadString(ref r)!; }
            else if (r.ValueTextEquals("version"u8)) { Next(ref r); m.version = r.GetInt32(); }
            else if (r.ValueTextEquals("binaryVersion"u8)) { Next(ref r); m.binaryVersion = ReadFileEntry(ref r)!; }
            else Skip(ref r);
        }
        return m;
    }

    void Skip(ref Utf8JsonReader r)
    {
        Next(ref r);
        while (!r.TrySkip())
            if (!Refill(ref r)) throw new JsonException("the file ends inside the manifest");
    }

    static string? ReadString(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.String);
        return r.GetString();
    }

    List<string>? ReadStrings(ref Utf8JsonReader r)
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

    ManifestFileEntry? ReadFileEntry(ref Utf8JsonReader r)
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

    List<ManifestAsset>? ReadAssets(ref Utf8JsonReader r)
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
                else if (r.ValueTextEquals("name"u8)) { Next(ref r); a.name = r.TokenType == JsonTokenType.Null ? null! : _names.Get(ref r); }
                else if (r.ValueTextEquals("bundle"u8)) { Next(ref r); a.bundle = r.GetInt32(); }
                else if (r.ValueTextEquals("id"u8)) { Next(ref r); a.id = r.GetInt32(); }
                else Skip(ref r);
            }
            list.Add(a);
        }
    }

    List<ManifestBundle>? ReadBundles(ref Utf8JsonReader r)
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

    int[]? ReadInts(ref Utf8JsonReader r, List<int> scratch)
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
