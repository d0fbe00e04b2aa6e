using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Per-renderer overrides of material properties (colours, floats, vectors, textures) applied when that
/// renderer draws, without copying its material: other renderers sharing the material are untouched.
/// A renderer keeps its own copy (<see cref="Renderer.SetPropertyBlock"/> copies the values in).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public bool isEmpty => floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    /// <summary>Bumped on every change, so a backend can cache what it made from the values.</summary>
    public int version { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; version++; }
    public void SetInt(string name, int value) { floats[name] = value; version++; }
    public void SetColor(string name, Color value) { vectors[name] = value; version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; version++; }
    public void SetTexture(string name, Texture2D? value) { textures[name] = value; version++; }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public int GetInt(string name) => (int)floats.GetValueOrDefault(name);
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? v : Color.clear;
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);
    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);

    public void Clear()
    {
        floats.Clear(); vectors.Clear(); textures.Clear();
        version++;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        floats.Clear(); vectors.Clear(); textures.Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        version++;
    }
}
