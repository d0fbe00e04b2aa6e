using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A shader by name plus named properties and keywords. The backend resolves the shader name;
/// an empty name means the plain vertex-colour-times-texture shader.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public string name = "";
    public string shaderName;
    int _renderQueue = -1;

    /// <summary>The default lit shader of meshes: lights, ambient, "_Color", "_MainTex", "_EmissionColor", "_Cutoff".</summary>
    public const string LitShader = "Vantor/Lit";
    /// <summary>The same properties without lighting.</summary>
    public const string UnlitShader = "Vantor/Unlit";

    /// <summary>
    /// Draw order class: below 2500 opaque (drawn front to back, writing depth), 3000 and above transparent
    /// (drawn back to front, blended, not writing depth). Unset (or set to −1), it is the shader's: a loaded
    /// shader's declared queue, 3000 for the UI, sprite and particle shaders, 2000 for the rest.
    /// </summary>
    public int renderQueue
    {
        get
        {
            if (_renderQueue >= 0) return _renderQueue;
            // the shader lookup takes a lock; culling asks every frame, so remember the answer
            if (!ReferenceEquals(_queueFor, shaderName) || _queueVersion != Shader.registryVersion)
            {
                _queueVersion = Shader.registryVersion;
                _queueFor = shaderName;
                _queue = DefaultQueue(shaderName);
            }
            return _queue;
        }
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            canvasVersion++;
        }
    }

    /// <summary>
    /// Bumped when any material's main texture or render queue is set: canvases keep geometry whose texture and
    /// order may come from a material, so they walk again after such a change.
    /// </summary>
    internal static int canvasVersion;

    /// <summary>The queue screen-space draws order by: the one set on this material, else 3000 (a shader's own queue does not move UI draws).</summary>
    internal int screenQueue => _renderQueue >= 0 ? _renderQueue : 3000;

    string? _queueFor;
    int _queue, _queueVersion = -1;

    public static int DefaultQueue(string shaderName)
    {
        if (Shader.Find(shaderName) is { } s) return s.renderQueue;
        if (shaderName.Length == 0 || shaderName.StartsWith("UI/", StringComparison.Ordinal) ||
            shaderName.StartsWith("Sprites/", StringComparison.Ordinal) || shaderName.StartsWith("Particles/", StringComparison.Ordinal) ||
            shaderName.Contains("Transparent", StringComparison.Ordinal))
            return 3000;
        return 2000;
    }

    /// <summary>True for the names that mean the built-in lit shader.</summary>
    public static bool IsLitShader(string shaderName) =>
        shaderName is LitShader or "Standard" or "Lit" or "Universal Render Pipeline/Lit" or "Legacy Shaders/Diffuse";

    public Material(string shaderName = "")
    {
        this.shaderName = shaderName;
    }

    /// <summary>A copy with its own property tables, as a per-renderer instance is.</summary>
    public Material(Material source)
    {
        name = source.name;
        shaderName = source.shaderName;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    /// <summary>What meshes without materials draw with: white, lit.</summary>
    public static Material defaultLit { get; } = new(LitShader) { name = "Default-Material" };

    /// <summary>The default material canvas meshes use when they name none.</summary>
    public static Material defaultUI { get; } = new("UI/Default") { name = "Default UI Material" };

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetInt(string property, int value) => _floats[property] = value;
    public int GetInt(string property) => (int)_floats.GetValueOrDefault(property);

    /// <summary>Colours and vectors share one table, as shader properties of either kind are four floats.</summary>
    public void SetColor(string property, Color value) => _vectors[property] = value;
    public Color GetColor(string property) => _vectors.TryGetValue(property, out var v) ? v : Color.white;

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);
    public bool TryGetVector(string property, out Vector4 value) => _vectors.TryGetValue(property, out value);
    public bool TryGetTexture(string property, out Texture2D? value) => _textures.TryGetValue(property, out value);

    public void SetTexture(string property, Texture2D? value)
    {
        _textures[property] = value;
        if (property == "_MainTex") canvasVersion++;
    }
    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> shaderKeywords => _keywords;

    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        if (other._textures.Count > 0) canvasVersion++;
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
    }

    public override string ToString() => $"Material '{name}' ({shaderName})";
}
