namespace Vantor.Engine;

/// <summary>
/// "Assets/…" path → the manifest and bundle holding it, for every asset of the applied manifests. A path is its
/// folder (the manifest's folder without trailing '/') and its last segment. The index numbers the folders once
/// and lays every folder's entries out side by side in one array (in manifest order, so the first entry of a
/// path wins): building it for hundreds of thousands of assets hashes only the folders and makes no path
/// strings, and a lookup splits the path it is given without making any either. Folders with many entries get
/// a name table of their own on their first lookup. Built once, then only read (from any thread).
/// </summary>
internal sealed class AssetPathIndex
{
    // A folder with more entries than this is searched through a table of its names rather than one by one.
    const int ScanLimit = 16;

    readonly Dictionary<string, int> _folders;
    readonly List<string> _folderNames;
    readonly int[] _start = [0];          // entries of folder f: _start[f] .. _start[f + 1]
    readonly Entry[] _entries = [];
    Dictionary<string, int>?[] _tables = [];

    readonly record struct Entry(string Name, VersionManifest Manifest, int Bundle);

    public static readonly AssetPathIndex Empty = new([]);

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
        if (assets == 0) return;

        // First pass: every asset's folder number and last segment, and how many entries each folder gets.
        var folderOf = new int[assets];
        string[]? nameOf = null; // only when some name carries a folder of its own
        var counts = new List<int>(folders);
        int at = 0;
        foreach (var m in manifests)
        {
            // Each manifest folder's number here, found once per folder rather than once per asset.
            var numbers = new int[m.dirs.Count];
            for (int d = 0; d < numbers.Length; d++) numbers[d] = Folder(m.dirs[d].AsSpan().TrimEnd('/'), counts);
            foreach (var a in m.assets)
            {
                onAsset?.Invoke(m, a);
                int f;
                if (!a.name.Contains('/')) f = numbers[a.dir];
                else
                {
                    // A name with folders of its own: the path is cut at its last '/' like any looked-up path.
                    var path = string.Concat(m.dirs[a.dir].AsSpan().TrimEnd('/'), "/", a.name);
                    var slash = path.LastIndexOf('/');
                    f = Folder(path.AsSpan(0, slash), counts);
                    nameOf ??= new string[assets];
                    nameOf[at] = path[(slash + 1)..];
                }
                folderOf[at++] = f;
                counts[f]++;
            }
        }

        // Second pass: each folder's entries side by side, in manifest order.
        _start = new int[_folderNames.Count + 1];
        for (int f = 0; f < _folderNames.Count; f++) _start[f + 1] = _start[f] + counts[f];
        var fill = new int[_folderNames.Count];
        _entries = new Entry[assets];
        at = 0;
        foreach (var m in manifests)
            foreach (var a in m.assets)
            {
                int f = folderOf[at];
                _entries[_start[f] + fill[f]++] = new Entry(nameOf?[at] ?? a.name, m, a.bundle);
                at++;
            }
        _tables = new Dictionary<string, int>?[_folderNames.Count];
    }

    int Folder(ReadOnlySpan<char> folder, List<int> counts)
    {
        var lookup = _folders.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(folder, out var n)) return n;
        n = _folderNames.Count;
        var name = folder.ToString();
        _folderNames.Add(name);
        _folders.Add(name, n);
        counts.Add(0);
        return n;
    }

    /// <summary>Asset entries indexed (a path named twice counts twice; only its first entry is found).</summary>
    public int Count => _entries.Length;

    public bool TryGetValue(string path, out (VersionManifest Manifest, int Bundle) hit)
    {
        hit = default;
        var slash = path.LastIndexOf('/');
        if (slash < 0 || !_folders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path.AsSpan(0, slash), out var folder)) return false;
        var name = path.AsSpan(slash + 1);
        int from = _start[folder], to = _start[folder + 1];
        int found = -1;
        if (to - from <= ScanLimit)
        {
            for (int i = from; i < to; i++)
                if (name.SequenceEqual(_entries[i].Name))
                {
                    found = i;
                    break;
                }
        }
        else if (!Table(folder, from, to).GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out found)) found = -1;
        if (found < 0) return false;
        hit = (_entries[found].Manifest, _entries[found].Bundle);
        return true;
    }

    // Made on the first lookup in a large folder; two threads may both make it, and either result is the same.
    Dictionary<string, int> Table(int folder, int from, int to)
    {
        var table = Volatile.Read(ref _tables[folder]);
        if (table is not null) return table;
        table = new Dictionary<string, int>(to - from, StringComparer.Ordinal);
        for (int i = from; i < to; i++) table.TryAdd(_entries[i].Name, i);
        Volatile.Write(ref _tables[folder], table);
        return table;
    }

    /// <summary>Every indexed path once with its first entry, in folder order (makes the path strings: for rare, whole-index work).</summary>
    public IEnumerable<(string Path, (VersionManifest Manifest, int Bundle) Hit)> Entries()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int f = 0; f < _folderNames.Count; f++)
        {
            seen.Clear();
            for (int i = _start[f]; i < _start[f + 1]; i++)
            {
                var e = _entries[i];
                if (seen.Add(e.Name)) yield return (string.Concat(_folderNames[f], "/", e.Name), (e.Manifest, e.Bundle));
            }
        }
    }
}
