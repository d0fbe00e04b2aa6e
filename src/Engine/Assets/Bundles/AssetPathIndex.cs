namespace Vantor.Engine;

/// <summary>
/// "Assets/…" path → the manifest and bundle holding it, for every asset of the applied manifests. A path is its
/// folder (the manifest's folder without trailing '/') and its last segment; the index keys on a folder number and
/// the manifest's own name string, so building it for hundreds of thousands of assets makes no path strings, and a
/// lookup splits the path it is given without making any either. The first manifest entry of a path wins.
/// Built once and then only read (from any thread).
/// </summary>
internal sealed class AssetPathIndex
{
    readonly Dictionary<string, int> _folders;
    readonly List<string> _folderNames;
    readonly Dictionary<Key, (VersionManifest Manifest, int Bundle)> _assets;

    public static readonly AssetPathIndex Empty = new([]);

    readonly struct Key(int folder, string name)
    {
        public readonly int Folder = folder;
        public readonly string Name = name;
    }

    readonly ref struct SpanKey(int folder, ReadOnlySpan<char> name)
    {
        public readonly int Folder = folder;
        public readonly ReadOnlySpan<char> Name = name;
    }

    sealed class KeyComparer : IEqualityComparer<Key>, IAlternateEqualityComparer<SpanKey, Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key x, Key y) => x.Folder == y.Folder && string.Equals(x.Name, y.Name, StringComparison.Ordinal);
        public int GetHashCode(Key k) => HashCode.Combine(k.Folder, string.GetHashCode(k.Name.AsSpan(), StringComparison.Ordinal));
        public bool Equals(SpanKey x, Key y) => x.Folder == y.Folder && x.Name.SequenceEqual(y.Name);
        public int GetHashCode(SpanKey k) => HashCode.Combine(k.Folder, string.GetHashCode(k.Name, StringComparison.Ordinal));
        public Key Create(SpanKey k) => new(k.Folder, k.Name.ToString());
    }

    /// <summary>Indexes the assets of <paramref name="manifests"/> in order; <paramref name="onAsset"/> sees every asset entry.</summary>
    public AssetPathIndex(IReadOnlyCollection<VersionManifest> manifests, Action<VersionManifest, ManifestAsset>? onAsset = null)
    {
        int folders = 0, assets = 0;
        foreach (var m in manifests)
        {
            folders += m.dirs.Count;
            assets += m.assets.Count;
        }
        _folders = new(folders, StringComparer.Ordinal);
        _folderNames = new(folders);
        _assets = new(assets, KeyComparer.Instance);
        foreach (var m in manifests)
        {
            // Each manifest folder's number here, found once per folder rather than once per asset.
            var numbers = new int[m.dirs.Count];
            for (int d = 0; d < numbers.Length; d++) numbers[d] = Folder(m.dirs[d].AsSpan().TrimEnd('/'));
            foreach (var a in m.assets)
            {
                onAsset?.Invoke(m, a);
                if (!a.name.Contains('/'))
                {
                    _assets.TryAdd(new Key(numbers[a.dir], a.name), (m, a.bundle));
                    continue;
                }
                // A name with folders of its own: the path is cut at its last '/' like any looked-up path.
                var path = string.Concat(m.dirs[a.dir].AsSpan().TrimEnd('/'), "/", a.name);
                var slash = path.LastIndexOf('/');
                _assets.TryAdd(new Key(Folder(path.AsSpan(0, slash)), path[(slash + 1)..]), (m, a.bundle));
            }
        }
    }

    int Folder(ReadOnlySpan<char> folder)
    {
        var lookup = _folders.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(folder, out var n)) return n;
        n = _folderNames.Count;
        var name = folder.ToString();
        _folderNames.Add(name);
        _folders.Add(name, n);
        return n;
    }

    public int Count => _assets.Count;

    public bool TryGetValue(string path, out (VersionManifest Manifest, int Bundle) hit)
    {
        hit = default;
        var slash = path.LastIndexOf('/');
        if (slash < 0 || !_folders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path.AsSpan(0, slash), out var folder)) return false;
        return _assets.GetAlternateLookup<SpanKey>().TryGetValue(new SpanKey(folder, path.AsSpan(slash + 1)), out hit);
    }

    /// <summary>Every indexed path with its entry, in indexing order (makes the path strings: for rare, whole-index work).</summary>
    public IEnumerable<(string Path, (VersionManifest Manifest, int Bundle) Hit)> Entries()
    {
        foreach (var (k, v) in _assets) yield return (string.Concat(_folderNames[k.Folder], "/", k.Name), v);
    }
}
