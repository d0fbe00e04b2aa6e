namespace Vantor.Engine;

/// <summary>The outcome of reloading one file's assets.</summary>
public enum AssetReloadResult
{
    /// <summary>No live handle uses the file: nothing to do.</summary>
    NotLoaded,
    /// <summary>Every live handle of the file now holds the new asset.</summary>
    Reloaded,
    /// <summary>The file could not be read or decoded (half written, deleted, broken): the old assets stay.</summary>
    Failed,
}

public abstract partial class AssetSystem
{
    /// <summary>
    /// Loads a changed file again for every live handle that uses it (the file itself, or the image a ".sprite"
    /// or ".sheet" side file describes). Live handles see the new asset: a texture is refilled in place, so
    /// sprites, materials and images holding it draw the new pixels; other assets are replaced in the handle and
    /// the old ones unloaded. A file that cannot be read or decoded leaves the old assets as they were.
    /// Main thread only.
    /// </summary>
    public AssetReloadResult Reload(string path)
    {
        var normal = NormalizePath(path);
        if (normal is null) return AssetReloadResult.NotLoaded;
        string owner = normal.EndsWith(".sprite", StringComparison.OrdinalIgnoreCase) || normal.EndsWith(".sheet", StringComparison.OrdinalIgnoreCase)
            ? normal[..normal.LastIndexOf('.')]
            : normal;
        var live = new List<AssetHandle>();
        foreach (var (key, h) in _handles)
            if (string.Equals(key.Path, owner, StringComparison.Ordinal) && h.IsDone && h.AssetObject is not null) live.Add(h);
        if (live.Count == 0) return AssetReloadResult.NotLoaded;
        // Textures first: sprites and atlases of the same file then share the refilled texture.
        live.Sort((a, b) => (a.AssetType == typeof(Texture2D) ? 0 : 1).CompareTo(b.AssetType == typeof(Texture2D) ? 0 : 1));

        byte[] data;
        try { data = ReadBytes(owner); }
        catch (Exception e)
        {
            LogWarning($"reload of {owner}: {e.Message}; the loaded asset stays");
            return AssetReloadResult.Failed;
        }
        var result = AssetReloadResult.Reloaded;
        foreach (var handle in live)
        {
            AssetHandle[] oldDeps;
            lock (handle.Dependencies)
            {
                oldDeps = [.. handle.Dependencies];
                handle.Dependencies.Clear();
            }
            object fresh = Decode(handle, data);
            if (fresh is Exception e)
            {
                lock (handle.Dependencies) handle.Dependencies.AddRange(oldDeps);
                LogWarning($"reload of {owner} as {handle.AssetType.Name}: {e.Message}; the loaded asset stays");
                result = AssetReloadResult.Failed;
                continue;
            }
            var old = handle.AssetObject!;
            var loader = LoaderFor(handle.Path, handle.AssetType);
            if (old is Texture2D oldTexture && fresh is Texture2D newTexture)
            {
                if (oldTexture.width != newTexture.width || oldTexture.height != newTexture.height)
                    oldTexture.Reinitialize(newTexture.width, newTexture.height);
                newTexture.pixels.CopyTo(oldTexture.pixels);
                oldTexture.Apply();
                loader?.Unload(newTexture);
            }
            else
            {
                try { loader?.Unload(old); }
                catch (Exception ex) { Log.Exception(ex, "unloading " + handle.Path); }
                // A loader that registers by name (shaders) must see the new object registered last.
                if (fresh is Shader shader) shader.Register();
                handle.ReplaceObject(fresh);
            }
            foreach (var d in oldDeps) d.Release();
        }
        if (result == AssetReloadResult.Reloaded) LogInfo($"reloaded {owner}");
        return result;
    }
}
