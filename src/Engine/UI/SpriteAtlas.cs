/*
 * Keeps a set of sprites under unique names and builds such a set from a JSON sheet. ParseSheet
 * checks each entry, reads its number arrays through Floats and hands the finished sprite to Add.
 * Add files it twice, in a dictionary for lookup by name and in a list that keeps the order of
 * adding, and both must hold the same sprites. A sheet that breaks the rules ends the whole parse,
 * so no half-filled atlas is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Vantor.Engine.UI;

/// <summary>
/// Named sprites cut from one texture. A sheet is the JSON file beside the PNG:
/// <code>{ "pixelsPerUnit": 100, "sprites": [ { "name": "btn", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }</code>
/// with rectangles in pixels from the texture's bottom-left corner.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>
    /// Keys compare ordinally, so "Btn" and "btn" are two different sprites.
    /// </summary>
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Sprite> _ordered = [];

    public SpriteAtlas(string name) => this.name = name;

    public string name;
    public int spriteCount => _ordered.Count;

    public void Add(Sprite sprite)
    {
        // TryAdd changes nothing on a duplicate name, so the list grows only when the dictionary
        // did.
        if (_sprites.TryAdd(sprite.name, sprite)) _ordered.Add(sprite);
        else throw new ArgumentException($"atlas '{name}' already has a sprite '{sprite.name}'", nameof(sprite));
    }

    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public int GetSprites(Sprite[] into)
    {
        // A short array gets the first sprites in order; a longer one is left untouched past the
        // returned count.
        int n = System.Math.Min(into.Length, _ordered.Count);
        _ordered.CopyTo(0, into, 0, n);
        return n;
    }

    public IReadOnlyList<Sprite> sprites => _ordered;

    /// <summary>Reads a sheet for <paramref name="texture"/>; a sheet that does not parse throws naming <paramref name="path"/>.</summary>
    public static SpriteAtlas ParseSheet(Texture2D texture, ReadOnlySpan<byte> json, string path)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"sprites\" array");
            var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(path));
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                // A missing name and a JSON null both become the empty string, which the next
                // check reports by index.
                string spriteName = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                if (spriteName.Length == 0) throw new FormatException($"sprite {index} has no name");
                var rect = Floats(e, "rect", 4, null) ?? throw new FormatException($"sprite '{spriteName}' has no rect");
                // On a texture 100 pixels wide, x 90 with width 20 ends at 110 and is refused; x
                // 80 ends at 100 and passes.
                if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > texture.width || rect[1] + rect[3] > texture.height)
                    throw new FormatException($"sprite '{spriteName}' rect lies outside the {texture.width}x{texture.height} texture");
                var pivot = Floats(e, "pivot", 2, [0.5f, 0.5f])!;
                var border = Floats(e, "border", 4, [0, 0, 0, 0])!;
                atlas.Add(new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu,
                    new Vector4(border[0], border[1], border[2], border[3])) { name = spriteName });
                index++;
            }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Values of the wrong JSON kind raise InvalidOperationException and duplicate names
            // ArgumentException; both are wrapped here with the sheet's path, keeping the cause as
            // inner exception.
            throw new InvalidDataException($"sprite sheet '{path}': {e.Message}", e);
        }
    }

    static float[]? Floats(JsonElement e, string property, int n, float[]? fallback)
    {
        // Only an absent property takes the fallback; one present as null throws below. For rect
        // the fallback is null, which lets the caller raise its own message.
        if (!e.TryGetProperty(property, out var a)) return fallback;
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n) throw new FormatException($"\"{property}\" must be an array of {n} numbers");
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = a[i].GetSingle();
        return r;
    }
}
