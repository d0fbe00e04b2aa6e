/*
 * Turns shader text into immutable Shader objects and keeps a process-wide table of them by name.
 * Parse makes one pass over the lines, reading directives until the first section marker and
 * collecting GLSL after it, and hands the result to the private constructor. Parsing does not
 * publish: Find sees a shader only once Register has run on it. Register and Unregister change the
 * table and its version counter together under one lock, so a caller can compare versions to learn
 * that an earlier lookup may be stale. Malformed input ends in InvalidDataException, with the line
 * number where a single line is to blame.
 */
using System.Globalization;
using System.Numerics;

namespace Vantor.Engine;

public enum ShaderPropertyType { Float, Color, Vector, Texture }

/// <summary>A property a shader declares: its name, kind and default (a texture's default is a texture name such as "white").</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture);

/// <summary>
/// A shader asset: the project's own GLSL with a header that names it and its properties. Header lines come first:
/// <code>
/// // @shader UI/Gray
/// // @queue 3000
/// // @property _MainTex texture white
/// // @property _Color color 1 1 1 1
/// // @property _Slider float 0.5
/// // @keywords _A _B
/// #vertex          (optional section; the backend's default vertex shader otherwise)
/// ...GLSL...
/// #fragment
/// ...GLSL...
/// </code>
/// Loaded shaders are registered by name for <see cref="Find"/> (the backend compiles them from there).
/// </summary>
public sealed class Shader
{
    /// <summary>
    /// Guarded by Gate for reads and writes alike. Names match by ordinal comparison, so case
    /// matters.
    /// </summary>
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>
    /// Keeps the lists it is given without copying; Parse passes fresh ones that it does not touch
    /// afterwards.
    /// </summary>
    Shader(string name, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<string> keywords, string? vertex, string fragment)
    {
        this.name = name;
        this.renderQueue = renderQueue;
        this.properties = properties;
        this.keywords = keywords;
        vertexSource = vertex;
        fragmentSource = fragment;
    }

    public readonly string name;
    public readonly int renderQueue;
    public readonly IReadOnlyList<ShaderProperty> properties;
    public readonly IReadOnlyList<string> keywords;
    public readonly string? vertexSource;
    public readonly string fragmentSource;

    /// <summary>
    /// Scans in declaration order. Parse accepts repeated names, so the first declaration wins;
    /// null means the name is not declared.
    /// </summary>
    public ShaderProperty? FindProperty(string property)
    {
        foreach (var p in properties) if (p.Name == property) return p;
        return null;
    }

    /// <summary>A loaded shader by its declared name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Registry.GetValueOrDefault(name);
    }

    /// <summary>
    /// Incremented only while Gate is held, so no change is lost; readers skip the lock and use a
    /// volatile read.
    /// </summary>
    static int _registryVersion;

    /// <summary>Changes whenever a shader is registered or unregistered.</summary>
    public static int registryVersion => Volatile.Read(ref _registryVersion);

    internal void Register()
    {
        // A shader already registered under this name is replaced, and the version moves even if
        // the same instance registers again.
        lock (Gate) { Registry[name] = this; _registryVersion++; }
    }

    internal void Unregister()
    {
        // The identity check protects a replacement: if A and then B registered under one name,
        // unregistering A leaves B in place and the version unchanged.
        lock (Gate)
            if (Registry.TryGetValue(name, out var s) && ReferenceEquals(s, this)) { Registry.Remove(name); _registryVersion++; }
    }

    /// <summary>Parses the shader file; <paramref name="fallbackName"/> names it when the header does not.</summary>
    public static Shader Parse(string source, string fallbackName)
    {
        string? name = null;
        int queue = 2000;
        var props = new List<ShaderProperty>();
        var keywords = new List<string>();
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        // Null while still in the header. Header lines that are not directives are dropped,
        // because the append at the loop's end does nothing on null.
        System.Text.StringBuilder? section = null;
        bool sawFragment = false;
        int lineNo = 0;
        foreach (var rawLine in source.Split('\n'))
        {
            lineNo++;
            // Strips the carriage return so CRLF files yield the same GLSL as LF files;
            // indentation is kept because the untrimmed line is what gets appended.
            var line = rawLine.TrimEnd('\r');
            var trimmed = line.Trim();
            // Once a section has begun, a line starting this way is ordinary GLSL and is copied
            // through.
            if (section is null && trimmed.StartsWith("// @", StringComparison.Ordinal))
            {
                var parts = trimmed[4..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) throw new InvalidDataException($"shader line {lineNo}: empty directive");
                switch (parts[0])
                {
                    case "shader":
                        if (parts.Length != 2) throw new InvalidDataException($"shader line {lineNo}: @shader takes one name");
                        name = parts[1];
                        break;
                    case "queue":
                        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out queue))
                            throw new InvalidDataException($"shader line {lineNo}: @queue takes an integer");
                        break;
                    case "keywords":
                        keywords.AddRange(parts.Skip(1));
                        break;
                    case "property":
                        props.Add(ParseProperty(parts, lineNo));
                        break;
                    default:
                        throw new InvalidDataException($"shader line {lineNo}: unknown directive @{parts[0]}");
                }
                continue;
            }
            // A marker must be alone on its line, apart from surrounding white space. Returning to
            // a section appends to what it already holds.
            if (trimmed == "#vertex") { section = vertex; continue; }
            if (trimmed == "#fragment") { section = fragment; sawFragment = true; continue; }
            section?.Append(line).Append('\n');
        }
        if (!sawFragment || fragment.Length == 0) throw new InvalidDataException("shader has no #fragment section");
        // An empty vertex section becomes null, the same as leaving it out.
        return new Shader(name ?? fallbackName, queue, props, keywords, vertex.Length > 0 ? vertex.ToString() : null, fragment.ToString());
    }

    static ShaderProperty ParseProperty(string[] parts, int lineNo)
    {
        if (parts.Length < 3) throw new InvalidDataException($"shader line {lineNo}: @property needs a name and a type");
        string prop = parts[1];
        // The words after the type. With exactly three parts this is an empty span, which selects
        // the defaults below.
        var values = parts.AsSpan(3);
        switch (parts[2])
        {
            case "float":
                return new ShaderProperty(prop, ShaderPropertyType.Float, new Vector4(values.Length > 0 ? Number(values[0], lineNo) : 0f, 0, 0, 0), "");
            case "color":
            case "vector":
            {
                // Used when no numbers follow: a color starts as 1 1 1 1, a vector as 0 0 0 0.
                var v = parts[2] == "color" ? Vector4.One : Vector4.Zero;
                if (values.Length != 0 && values.Length != 4) throw new InvalidDataException($"shader line {lineNo}: {parts[2]} default takes four numbers");
                if (values.Length == 4) v = new Vector4(Number(values[0], lineNo), Number(values[1], lineNo), Number(values[2], lineNo), Number(values[3], lineNo));
                return new ShaderProperty(prop, parts[2] == "color" ? ShaderPropertyType.Color : ShaderPropertyType.Vector, v, "");
            }
            case "texture":
                return new ShaderProperty(prop, ShaderPropertyType.Texture, Vector4.Zero, values.Length > 0 ? values[0] : "white");
            default:
                throw new InvalidDataException($"shader line {lineNo}: unknown property type {parts[2]}");
        }
    }

    /// <summary>
    /// Invariant culture makes "0.5" parse alike on machines whose decimal separator is a comma.
    /// </summary>
    static float Number(string s, int lineNo) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new InvalidDataException($"shader line {lineNo}: \"{s}\" is not a number");

    public override string ToString() => $"Shader '{name}'";
}
