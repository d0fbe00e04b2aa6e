namespace Vantor.Engine;

/// <summary>
/// Scenes straight from a content folder: "Assets/Scenes/Login.scene" (or without the extension) as a path
/// under the folder, or a bare name ("Login") found anywhere under it.
/// </summary>
public sealed class ContentSceneSource(string contentRoot) : ISceneSource
{
    Dictionary<string, string>? _byName;

    public string contentRoot { get; } = Path.GetFullPath(contentRoot);

    public IReadOnlyList<SceneObject>? Load(string nameOrPath, out string name, out string path)
    {
        var file = Locate(nameOrPath);
        name = Path.GetFileNameWithoutExtension(nameOrPath);
        path = nameOrPath;
        if (file is null) return null;
        name = Path.GetFileNameWithoutExtension(file);
        path = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        return ContentLoader.LoadSceneFile(file);
    }

    string? Locate(string nameOrPath)
    {
        if (nameOrPath.Contains('/') || nameOrPath.EndsWith(".scene", StringComparison.OrdinalIgnoreCase))
        {
            var p = nameOrPath.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? nameOrPath : nameOrPath + ".scene";
            var full = Path.GetFullPath(Path.Combine(contentRoot, p));
            // paths stay inside the content folder
            if (!full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return File.Exists(full) ? full : null;
        }
        _byName ??= Index();
        if (_byName.TryGetValue(nameOrPath, out var f) && File.Exists(f)) return f;
        _byName = Index(); // the folder may have changed since the index was made
        return _byName.GetValueOrDefault(nameOrPath);
    }

    Dictionary<string, string> Index()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(contentRoot)) return map;
        foreach (var f in Directory.EnumerateFiles(contentRoot, "*.scene", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            map.TryAdd(Path.GetFileNameWithoutExtension(f), f);
        return map;
    }
}

/// <summary>
/// Resolves template files (.tpl) under a content folder to detached template trees, loaded once per path.
/// Other asset kinds are the asset system's; this resolver reports them missing.
/// </summary>
public sealed class ContentTemplateResolver(string contentRoot) : IAssetResolver
{
    readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public string contentRoot { get; } = Path.GetFullPath(contentRoot);

    public object? Resolve(string assetPath, Type expectedType)
    {
        if (!assetPath.EndsWith(".tpl", StringComparison.OrdinalIgnoreCase)) return null;
        if (_templates.TryGetValue(assetPath, out var t) && !t.destroyed) return t;
        var full = Path.GetFullPath(Path.Combine(contentRoot, assetPath));
        if (!full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        // a template that uses itself, directly or through others, is missing at the inner use
        if (!_loading.Add(assetPath)) return null;
        try
        {
            t = ContentLoader.LoadTemplateFile(full);
        }
        finally
        {
            _loading.Remove(assetPath);
        }
        _templates[assetPath] = t;
        return t;
    }

    public string? PathOf(object asset)
    {
        foreach (var (path, t) in _templates)
            if (ReferenceEquals(t, asset)) return path;
        return null;
    }
}
