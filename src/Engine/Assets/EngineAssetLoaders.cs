using System.Numerics;
using System.Text.Json;
using Vantor.Engine.UI;

namespace Vantor.Engine;

/// <summary>PNG files as textures.</summary>
public sealed class TextureAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Texture2D);
    public override IReadOnlyList<string> Extensions { get; } = [".png"];
    public override object Load(AssetLoadContext context) => PngDecoder.DecodeTexture(context.Data, context.Name);
    public override void Unload(object asset) => ((Texture2D)asset).Destroy();
}

/// <summary>
/// PNG files as sprites over the path's texture. An optional JSON file beside the image, "name.png.sprite",
/// sets <c>pivot</c> [x, y], <c>border</c> [left, bottom, right, top], <c>pixelsPerUnit</c> and <c>rect</c> [x, y, w, h].
/// </summary>
public sealed class SpriteAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Sprite);
    public override IReadOnlyList<string> Extensions { get; } = [".png"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context)
    {
        var texture = context.LoadDependency<Texture2D>(context.Path);
        var settings = context.TryLoadDependency<TextAsset>(context.Path + ".sprite");
        if (settings is null) return Sprite.Create(texture);
        try
        {
            using var doc = JsonDocument.Parse(settings.bytes);
            var root = doc.RootElement;
            var rect = root.TryGetProperty("rect", out var r) ? Floats(r, 4) : [0, 0, texture.width, texture.height];
            var pivot = root.TryGetProperty("pivot", out var p) ? Floats(p, 2) : [0.5f, 0.5f];
            var border = root.TryGetProperty("border", out var b) ? Floats(b, 4) : [0, 0, 0, 0];
            float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
            return new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu,
                new Vector4(border[0], border[1], border[2], border[3])) { name = context.Name };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{context.Path}.sprite: {e.Message}");
        }
    }

    static float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new FormatException($"expected an array of {n} numbers");
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = e[i].GetSingle();
        return r;
    }
}

/// <summary>PNG files as named sprite sheets: the texture plus the required "name.png.sheet" JSON beside it.</summary>
public sealed class SpriteAtlasAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(SpriteAtlas);
    public override IReadOnlyList<string> Extensions { get; } = [".png"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context)
    {
        var texture = context.LoadDependency<Texture2D>(context.Path);
        var sheet = context.LoadDependency<TextAsset>(context.Path + ".sheet");
        return SpriteAtlas.ParseSheet(texture, sheet.bytes, context.Path + ".sheet");
    }
}

/// <summary>WAV files decoded to samples; OGG files kept encoded with their length read from the stream.</summary>
public sealed class AudioClipAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(AudioClip);
    public override IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg"];

    public override object Load(AssetLoadContext context) =>
        context.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? AudioDecoders.DecodeOggHeader(context.Data, context.Name)
            : AudioDecoders.DecodeWav(context.Data, context.Name);
}

/// <summary>".shader" files; a loaded shader is findable by name until it is unloaded.</summary>
public sealed class ShaderAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Shader);
    public override IReadOnlyList<string> Extensions { get; } = [".shader"];

    public override object Load(AssetLoadContext context)
    {
        var fallback = context.Path["Assets/".Length..];
        fallback = fallback[..^".shader".Length];
        var shader = Shader.Parse(System.Text.Encoding.UTF8.GetString(context.Data), fallback);
        shader.Register();
        return shader;
    }

    public override void Unload(object asset) => ((Shader)asset).Unregister();
}

/// <summary>
/// ".mat" files: JSON naming the shader (an asset path, loaded with the material, or a shader name) and the
/// property values. The shader's declared defaults apply first; then <c>properties</c>: a number is a float, an
/// array of four numbers a colour or vector, a string the asset path of a texture. <c>keywords</c> and
/// <c>renderQueue</c> are optional.
/// <code>{ "shader": "Assets/Shaders/UI/Gray.shader", "properties": { "_Slider": 0.5, "_Color": [1,1,1,1] } }</code>
/// </summary>
public sealed class MaterialAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Material);
    public override IReadOnlyList<string> Extensions { get; } = [".mat"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(context.Data); }
        catch (JsonException e) { throw new InvalidDataException("material JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var s) || s.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("material JSON needs a \"shader\" string");
            string shaderRef = s.GetString()!;
            Shader? shader = shaderRef.StartsWith("Assets/", StringComparison.Ordinal)
                ? context.LoadDependency<Shader>(shaderRef)
                : Shader.Find(shaderRef);
            var mat = new Material(shader?.name ?? shaderRef) { name = context.Name, renderQueue = shader?.renderQueue ?? 2000 };
            if (shader is not null)
            {
                foreach (var p in shader.properties)
                {
                    switch (p.Type)
                    {
                        case ShaderPropertyType.Float: mat.SetFloat(p.Name, p.DefaultValue.X); break;
                        case ShaderPropertyType.Texture: mat.SetTexture(p.Name, null); break;
                        default: mat.SetVector(p.Name, p.DefaultValue); break;
                    }
                }
                foreach (var k in shader.keywords) mat.EnableKeyword(k);
            }
            if (root.TryGetProperty("renderQueue", out var q)) mat.renderQueue = q.GetInt32();
            if (root.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object) throw new InvalidDataException("material \"properties\" must be an object");
                foreach (var prop in props.EnumerateObject())
                    SetProperty(context, mat, prop.Name, prop.Value);
            }
            if (root.TryGetProperty("keywords", out var kws))
                foreach (var k in kws.EnumerateArray()) mat.EnableKeyword(k.GetString() ?? "");
            return mat;
        }
    }

    static void SetProperty(AssetLoadContext context, Material mat, string name, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                mat.SetFloat(name, v.GetSingle());
                break;
            case JsonValueKind.Array when v.GetArrayLength() == 4:
                mat.SetVector(name, new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle()));
                break;
            case JsonValueKind.String:
                mat.SetTexture(name, context.LoadDependency<Texture2D>(v.GetString()!));
                break;
            default:
                throw new InvalidDataException($"material property {name}: expected a number, four numbers or a texture path");
        }
    }
}

/// <summary>TTF/OTF/TTC files as dynamic fonts, opened by the backend's rasteriser (registered by the program that has one).</summary>
public sealed class FontAssetLoader(IFontRasterizer rasterizer) : AssetLoader
{
    public override Type AssetType => typeof(Font);
    public override IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf", ".ttc"];

    public override object Load(AssetLoadContext context)
    {
        var file = context.FilePath ?? context.SpillToTempFile();
        var font = new Font(rasterizer.Open(file), context.Name);
        // characters the face lacks (Chinese in a Latin face) come from the default font, as FontLibrary does
        if (Font.defaultFont is { } d && !ReferenceEquals(d.face, font.face)) font.fallbackFaces.Add(d.face);
        return font;
    }

    public override void Unload(object asset)
    {
        var font = (Font)asset;
        font.face.Dispose();
        font.texture.Destroy();
    }
}
