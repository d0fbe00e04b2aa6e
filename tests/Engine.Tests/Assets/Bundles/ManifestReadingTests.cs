/*
 * Tests the manifest reader, the byte buffer it can read from while a download fills it, and the
 * index that finds assets by path. Sample files go through the general serialiser, then through
 * ManifestReader.Read both whole and in pieces; the helpers turn a refusal into null so that
 * outcomes compare directly. Larger manifests are generated from a seed and go through BundleFiles
 * and AssetPathIndex. A buffer is created with its full length, filled with Append and ended with
 * Complete or Abandon, while the reader runs on another thread.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine.Tests.Assets.Bundles;

/// <summary>
/// The manifest reader against the general serialiser over the same model (the format the files were always
/// read in): both accept the same files into the same objects and refuse the same files; reading while the bytes
/// arrive in pieces gives the same manifest; and the asset index finds exactly what a plain path map would.
/// </summary>
public sealed class ManifestReadingTests
{
    /// <summary>
    /// IncludeFields makes the serialiser handle public fields; without it they would be skipped,
    /// and two different manifests could compare equal.
    /// </summary>
    static readonly JsonSerializerOptions General = new() { IncludeFields = true };

    /// <summary>
    /// Comparing the serialised text checks nested lists and objects too, without needing the model
    /// to define equality.
    /// </summary>
    static string Canonical(VersionManifest m) => JsonSerializer.Serialize(m, General);

    /// <summary>What the general serialiser makes of the file, or null when it refuses it.</summary>
    static VersionManifest? ByTheSerialiser(byte[] json)
    {
        // A file holding just null deserialises to null, so it counts as refused, the same as one
        // that throws.
        try { return JsonSerializer.Deserialize<VersionManifest>(json, General); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// JsonException is the one refusal recognised here; an exception of another type escapes and
    /// fails the test.
    /// </summary>
    static VersionManifest? ByTheReader(byte[] json)
    {
        try { return ManifestReader.Read(json); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The name does more than label a failure: Bytes picks the two invalid UTF-8 files by it, so
    /// those names must stay the same in both places. The range rows sit one past the limit:
    /// 2147483648 is int.MaxValue + 1 and 9223372036854775808 is long.MaxValue + 1. The deep row
    /// opens 101 levels, one object and 100 arrays, against the serialiser's default limit of 64.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "the published shape", """{"bundleExtension":".bundle","version":3,"binaryVersion":{"name":"b","file":"f","size":9,"hash":"h"},"dirs":["Assets/UI"],"assets":[{"id":0,"dir":0,"name":"a.png","bundle":0}],"bundles":[{"id":0,"name":"ui.bundle","size":10,"hash":"00","deps":[],"isRaw":true}]}""" },
        { "members in another order, unknown ones skipped", """{"extra":{"deep":[1,{"x":[null]}]},"bundles":[{"deps":[1,2],"hash":"aa","future":true,"id":0}],"version":7,"assets":[{"bundle":0,"name":"n","dir":0,"id":5,"z":"q"}],"dirs":["d"]}""" },
        { "nulls for lists, texts and objects", """{"dirs":null,"assets":null,"bundles":null,"bundleExtension":null,"binaryVersion":null}""" },
        { "null entries in lists", """{"dirs":[null,"a"],"assets":[null],"bundles":[null,{"id":1,"deps":null,"name":null,"hash":null}]}""" },
        { "escapes and non-ASCII text", """{"dirs":["Assets/\u4E2D\u6587/\"q\"","Assets/中文"],"assets":[{"dir":1,"name":"图\/标.png"},{"dir":0,"name":"\u56FE\u6807.png"}]}""" },
        { "a byte order mark first (refused, as it always was)", "\uFEFF{\"version\":1}" },
        { "whitespace everywhere", " \n{ \"version\" :\t2 , \"dirs\" : [ \"a\" ] }\r\n " },
        { "a later duplicate member wins", """{"version":1,"version":2}""" },
        { "empty object", "{}" },
        { "the top-level null", "null" },
        { "trailing garbage", """{"version":1} x""" },
        { "two values", """{"version":1}{"version":2}""" },
        { "a string for a number", """{"version":"1"}""" },
        { "a fraction for an integer", """{"version":1.5}""" },
        { "an integer out of range", """{"version":2147483648}""" },
        { "a size out of long's range", """{"bundles":[{"size":9223372036854775808}]}""" },
        { "null for a number", """{"version":null}""" },
        { "a number for a text", """{"bundleExtension":5}""" },
        { "an object for a list", """{"dirs":{}}""" },
        { "a string for a boolean", """{"bundles":[{"isRaw":"true"}]}""" },
        { "an unterminated file", """{"dirs":["a" """ },
        { "an array at the top", "[]" },
        { "a comment", """{"version":1 /* c */}""" },
        { "a trailing comma", """{"version":1,}""" },
        { "nothing", "" },
        { "too deep", "{\"x\":" + new string('[', 100) + new string(']', 100) + "}" },
        { "invalid UTF-8 in a text", "" },
        { "invalid UTF-8 in an asset name", "" },
    };

    /// <summary>
    /// The malformed files are built from bytes because encoding a string yields valid UTF-8. 0xFF
    /// occurs nowhere in UTF-8, and 0xC3 opens a two-byte sequence that the closing quote cannot
    /// finish.
    /// </summary>
    static byte[] Bytes(string name, string text) => name switch
    {
        "invalid UTF-8 in a text" => [.. "{\"dirs\":[\"a"u8, 0xFF, .. "\"]}"u8],
        "invalid UTF-8 in an asset name" => [.. "{\"assets\":[{\"name\":\"a"u8, 0xC3, .. "\"}]}"u8],
        _ => Encoding.UTF8.GetBytes(text),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_reader_accepts_and_refuses_what_the_serialiser_does_with_the_same_objects(string name, string text)
    {
        var json = Bytes(name, text);
        var expected = ByTheSerialiser(json);
        var got = ByTheReader(json);
        // Agreement on acceptance is settled first, so that got cannot be null where the next line
        // compares contents.
        Assert.True((expected is null) == (got is null), $"{name}: serialiser {(expected is null ? "refuses" : "accepts")}, reader {(got is null ? "refuses" : "accepts")}");
        if (expected is not null) Assert.Equal(Canonical(expected), Canonical(got!));
        // Read in pieces as a download would deliver them: the same outcome.
        foreach (var piece in new[] { 1, 2, 3, 7, 64 })
        {
            // Pieces of 1 split each longer token, escape and multi-byte character across appends,
            // while 64 hands the shorter files over in one go.
            VersionManifest? streamed;
            try { streamed = ReadArriving(json, piece); }
            catch (JsonException) { streamed = null; }
            Assert.True((expected is null) == (streamed is null), $"{name} in pieces of {piece}");
            if (expected is not null) Assert.Equal(Canonical(expected), Canonical(streamed!));
        }
    }

    /// <summary>Reads on another thread while this one hands the bytes over <paramref name="piece"/> at a time.</summary>
    static VersionManifest? ReadArriving(byte[] json, int piece)
    {
        var arriving = new ArrivingBytes(json.Length);
        // The read blocks while it waits for bytes, so LongRunning asks for a thread of its own
        // instead of holding one from the pool.
        var reader = Task.Factory.StartNew(() => ManifestReader.Read(arriving), TaskCreationOptions.LongRunning);
        for (int at = 0; at < json.Length; at += piece)
        {
            // The last piece is cut to what is left: 10 bytes in pieces of 7 arrive as 7 and 3.
            arriving.Append(json.AsSpan(at, Math.Min(piece, json.Length - at)));
            // Yields after the first piece and every fifth one after it, giving the reader a
            // chance to run on a half-filled buffer.
            if (at % (piece * 5) == 0) Thread.Yield();
        }
        // Must come before the wait below: a reader still expecting bytes would otherwise block,
        // and this thread with it.
        arriving.Complete();
        // GetResult rethrows the reader's own exception, where Result would wrap it in an
        // AggregateException that the callers' JsonException catch would miss.
        try { return reader.GetAwaiter().GetResult(); }
        finally { arriving.Abandon(); }
    }

    /// <summary>
    /// The same arguments give the same manifest. Folder names depend on the bundle number and not
    /// on the seed, apart from the trailing slash that about one in four carries, so manifests from
    /// different seeds share paths.
    /// </summary>
    static VersionManifest Large(int bundles, int seed)
    {
        var rng = new Random(seed);
        var m = new VersionManifest { version = seed };
        for (int b = 0; b < bundles; b++)
        {
            m.dirs.Add(rng.Next(4) == 0 ? $"Assets/Set{b % 7}/P{b}/" : $"Assets/Set{b % 7}/P{b}");
            m.bundles.Add(new ManifestBundle
            {
                id = b,
                name = $"set{b % 7}_p{b}.bundle",
                size = rng.NextInt64(1, 1L << 36),
                hash = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(b))),
                deps = b > 0 ? [rng.Next(b)] : [],
                isRaw = rng.Next(3) == 0,
            });
            for (int a = 0; a < 3; a++)
            {
                // names repeat across folders; some carry a folder of their own
                var name = rng.Next(5) switch { 0 => "icon.png", 1 => $"sub/x{a}.prefab", _ => $"asset{rng.Next(1000)}.json" };
                // The folder is drawn from 0 to b, all added by now, so the index is in range; the
                // id is the asset's position in the list.
                m.assets.Add(new ManifestAsset { id = m.assets.Count, dir = rng.Next(b + 1), name = name, bundle = b });
            }
        }
        return m;
    }

    [Fact]
    public void A_large_published_manifest_reads_back_equal_whole_and_while_arriving()
    {
        var m = Large(3000, 11);
        var bytes = BundleFiles.Serialize(m);
        Assert.Equal(Canonical(m), Canonical(BundleFiles.ParseManifest(bytes)));
        Assert.Equal(Canonical(m), Canonical(ReadArriving(bytes, 4096)!));
        // equal names share one string
        var read = BundleFiles.ParseManifest(bytes);
        var icons = read.assets.Where(a => a.name == "icon.png").ToList();
        // Guards the check below, which would pass on an empty list; about a fifth of the 9000
        // assets should be icons.
        Assert.True(icons.Count > 10);
        Assert.All(icons, a => Assert.Same(icons[0].name, a.name));
    }

    [Fact]
    public async Task A_reader_waiting_for_bytes_of_an_abandoned_download_stops()
    {
        var json = BundleFiles.Serialize(Large(200, 3));
        var arriving = new ArrivingBytes(json.Length);
        var reader = Task.Factory.StartNew(() => BundleFiles.ParseManifest(arriving), TaskCreationOptions.LongRunning);
        arriving.Append(json.AsSpan(0, json.Length / 2));
        // No Complete is called, so half a file is all the reader can get and only the abandonment
        // can end its wait.
        arriving.Abandon();
        // The time limit turns a reader that hangs into a TimeoutException, which fails the test
        // instead of stalling the run.
        await Assert.ThrowsAsync<OperationCanceledException>(() => reader.WaitAsync(TimeSpan.FromSeconds(10)));

        // a file that ends early is refused like a malformed one
        var cut = new ArrivingBytes(json.Length);
        cut.Append(json.AsSpan(0, json.Length - 5));
        cut.Complete();
        // ParseManifest reports malformed content as InvalidDataException, where
        // ManifestReader.Read throws JsonException.
        Assert.Throws<InvalidDataException>(() => BundleFiles.ParseManifest(cut));
        Assert.Throws<InvalidOperationException>(() => new ArrivingBytes(3).Append("abcd"u8));
    }

    /// <summary>
    /// Both files are well-formed JSON with valid folder and bundle numbers, so the missing name or
    /// the null folder is the sole reason to refuse them.
    /// </summary>
    [Theory]
    [InlineData("""{"dirs":["a"],"bundles":[{"id":0,"name":"x.bundle"}],"assets":[{"dir":0,"bundle":0}]}""", "has no name")]
    [InlineData("""{"dirs":[null],"bundles":[{"id":0,"name":"x.bundle"}],"assets":[{"dir":0,"name":"n","bundle":0}]}""", "empty folder entry")]
    public void A_manifest_entry_the_index_cannot_use_is_refused(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleFiles.ParseManifest(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_asset_index_finds_what_a_map_of_whole_paths_finds()
    {
        var first = Large(800, 5);
        var second = Large(400, 6); // overlaps the first one's paths: the first manifest's entry wins
        // TryAdd keeps the first entry for a path, within a manifest as well as between the two,
        // and trimming the slash makes both folder spellings give one path.
        var expected = new Dictionary<string, (VersionManifest, int)>(StringComparer.Ordinal);
        foreach (var m in new[] { first, second })
            foreach (var a in m.assets)
                expected.TryAdd(m.dirs[a.dir].TrimEnd('/') + "/" + a.name, (m, a.bundle));

        var index = new AssetPathIndex([first, second]);
        // Count includes entries hidden by an earlier duplicate: 2400 + 1200 = 3600, more than the
        // distinct paths listed below.
        Assert.Equal(first.assets.Count + second.assets.Count, index.Count);
        foreach (var (path, hit) in expected)
        {
            Assert.True(index.TryGetValue(path, out var got), path);
            Assert.Same(hit.Item1, got.Manifest);
            Assert.Equal(hit.Item2, got.Bundle);
        }
        var listed = index.Entries().ToList();
        // Comparing sorted sequences instead of sets also catches a path listed twice.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), listed.Select(e => e.Path).Order(StringComparer.Ordinal));
        Assert.All(listed, e => Assert.Equal(expected[e.Path], e.Hit));

        // Near misses: a bare name, a folder with and without its slash, a doubled slash, wrong
        // case and a partial path. The map decides what is expected, since the names are random.
        foreach (var miss in new[] { "", "icon.png", "/icon.png", "Assets/Set1/P1", "Assets/Set1/P1/", "Assets/Set1/P1//icon.png", "assets/set1/p1/icon.png", "Assets/Set1/P1/sub" })
            Assert.True(expected.ContainsKey(miss) == index.TryGetValue(miss, out _), miss);
        Assert.False(AssetPathIndex.Empty.TryGetValue("Assets/a", out _));
    }
}
