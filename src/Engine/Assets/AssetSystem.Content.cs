namespace Vantor.Engine;

// The asset system as the content loader's resolver and as the scene source.
public abstract partial class AssetSystem : IAssetResolver, ISceneSource
{
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".tpl";

    // Assets being loaded on the main thread, innermost last: references their content resolves belong to them.
    readonly List<AssetLoadContext> _loading = [];

    /// <summary>
    /// Makes this the process's asset system: <see cref="Current"/>, the content loader's resolver, the loop's scene
    /// source, and its <see cref="Update"/> run at the start of every frame of <paramref name="loop"/>.
    /// </summary>
    public void Install(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Current = this;
        ContentLoader.assetResolver = this;
        loop.scenes.source = this;
        loop.RemoveHook(FramePhase.PostedWork, Update);
        loop.AddHook(FramePhase.PostedWork, Update);
    }

    /// <summary>
    /// Loads a scene by asset path ("Assets/Scenes/LogoScene", the scene extension completing it) or by bare name,
    /// at the start of the next frame, through the loop's scenes. This system must be the loop's scene source
    /// (<see cref="Install"/>).
    /// </summary>
    public AsyncOperation LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single) => SceneManager.LoadSceneAsync(path, mode);

    /// <summary>
    /// An asset referenced from a scene or template file. Inside the load of another asset (a template), the
    /// reference belongs to that asset and is released with it; references from scenes stay loaded.
    /// </summary>
    object? IAssetResolver.Resolve(string assetPath, Type expectedType)
    {
        var handle = LoadAsset(assetPath, expectedType);
        if (handle.Status != AssetOperationStatus.Success) return null;
        if (_loading.Count > 0) _loading[^1].Dependencies.Add(handle);
        return handle.AssetObject;
    }

    string? IAssetResolver.PathOf(object asset)
    {
        foreach (var (key, h) in _handles)
            if (ReferenceEquals(h.AssetObject, asset)) return key.Path;
        return null;
    }

    IReadOnlyList<SceneObject>? ISceneSource.Load(string nameOrPath, out string name, out string path)
    {
        name = System.IO.Path.GetFileNameWithoutExtension(nameOrPath);
        path = nameOrPath;
        string? found;
        if (nameOrPath.Contains('/') || nameOrPath.Contains('\\'))
        {
            var normal = NormalizePath(nameOrPath);
            if (normal is null) throw new ArgumentException($"invalid scene path \"{nameOrPath}\"");
            if (!normal.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase)) normal += SceneExtension;
            found = Exists(normal) ? normal : null;
        }
        else
        {
            found = FindByFileName(name + SceneExtension);
        }
        if (found is null) return null;
        name = System.IO.Path.GetFileNameWithoutExtension(found);
        path = found;
        var data = ReadBytes(found);
        using (ResolvingThroughThis())
            return ContentLoader.ParseScene(data, found);
    }

    /// <summary>Finds an asset by file name alone ("LoginScene.scene") for scenes loaded by bare name; null when the mode cannot.</summary>
    protected virtual string? FindByFileName(string fileName) => null;

    /// <summary>Points the content loader at this system while one of its files is read.</summary>
    internal ResolverScope ResolvingThroughThis() => new(this);

    internal readonly struct ResolverScope : IDisposable
    {
        readonly IAssetResolver? _previous;

        public ResolverScope(AssetSystem system)
        {
            _previous = ContentLoader.assetResolver;
            ContentLoader.assetResolver = system;
        }

        public void Dispose() => ContentLoader.assetResolver = _previous;
    }

    internal void BeginLoading(AssetLoadContext context) => _loading.Add(context);
    internal void EndLoading(AssetLoadContext context) => _loading.Remove(context);
}

/// <summary>Object templates (".tpl"): detached trees that are cloned into scenes.</summary>
public sealed class TemplateAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(SceneObject);
    public override IReadOnlyList<string> Extensions { get; } = [AssetSystem.TemplateExtension];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context)
    {
        using (context.Owner.ResolvingThroughThis())
            return ContentLoader.ParseTemplate(context.Data, context.Path);
    }

    public override void Unload(object asset) => EngineObject.DestroyImmediate((SceneObject)asset);
}
