using System.Numerics;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// A dynamic font: glyphs are rasterised on request per (character, size, style) and packed into
/// one atlas texture. When the atlas is full it doubles (up to <see cref="MaxAtlasSize"/>) and every
/// glyph is packed again; at the largest size only the characters of the current request survive.
/// Either way the UVs handed out earlier go stale, so <see cref="textureRebuilt"/> tells text to
/// rebuild its geometry.
/// </summary>
public sealed class Font
{
    public const int InitialAtlasSize = 256;
    public const int MaxAtlasSize = 4096;
    const int Padding = 1;

    struct Glyph
    {
        public GlyphKey key;
        public CharacterInfo info;
        public GlyphBitmap bitmap;
        public int atlasX, atlasY;
        public int requestStamp;
    }

    readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);

    readonly IFontFace _face;
    readonly Dictionary<GlyphKey, int> _lookup = [];
    readonly Dictionary<int, bool> _presence = [];
    int _presenceFaces;
    Glyph[] _glyphs = new Glyph[64];
    int _glyphCount;
    int _shelfX, _shelfY, _shelfHeight;
    int _requestStamp;
    bool _rebuiltDuringRequest;

    public string name;
    /// <summary>The size used when a request names none (size 0).</summary>
    public int fontSize = 16;
    /// <summary>Faces asked, in order, for characters the main face lacks.</summary>
    public readonly List<IFontFace> fallbackFaces = [];

    public Font(IFontFace face, string? name = null)
    {
        _face = face;
        this.name = name ?? face.FamilyName;
        texture = new Texture2D(InitialAtlasSize, InitialAtlasSize) { name = this.name + " atlas" };
        material = new Material("UI/Text") { name = this.name + " Material", mainTexture = texture };
    }

    /// <summary>The font text uses when it names none; the program sets it from the font rasteriser.</summary>
    public static Font? defaultFont { get; set; }

    /// <summary>Raised after a request that repacked the atlas; the UVs of earlier character infos are void.</summary>
    public static event Action<Font>? textureRebuilt;

    public IFontFace face => _face;
    public Texture2D texture { get; }
    public Material material { get; }
    public bool dynamic => true;
    public int glyphCount => _glyphCount;

    /// <summary>Ascent at <see cref="fontSize"/>, in whole pixels.</summary>
    public int ascent => (int)MathF.Round(GetAscent(fontSize));

    /// <summary>Baseline-to-baseline distance at <see cref="fontSize"/>, in whole pixels.</summary>
    public int lineHeight => (int)MathF.Round(GetLineHeight(fontSize));

    public float GetAscent(int size) { var m = _face.Metrics; return m.Ascent * m.Scale(Size(size)); }
    public float GetDescent(int size) { var m = _face.Metrics; return m.Descent * m.Scale(Size(size)); }

    public float GetLineHeight(int size)
    {
        var m = _face.Metrics;
        return (m.Ascent + m.Descent + m.LineGap) * m.Scale(Size(size));
    }

    /// <summary>Whether any face has the character; answers are remembered (text asks per character per layout).</summary>
    public bool HasCharacter(int codepoint)
    {
        if (_presence.TryGetValue(codepoint, out bool known) && _presenceFaces == fallbackFaces.Count) return known;
        if (_presenceFaces != fallbackFaces.Count) { _presence.Clear(); _presenceFaces = fallbackFaces.Count; }
        bool has = _face.HasGlyph(codepoint);
        if (!has) foreach (var f in fallbackFaces) if (f.HasGlyph(codepoint)) { has = true; break; }
        _presence[codepoint] = has;
        return has;
    }

    int Size(int size) => size > 0 ? size : fontSize;

    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal) =>
        RequestCharactersInTexture(characters.AsSpan(), size, style);

    /// <summary>Makes sure every character of <paramref name="characters"/> is in the atlas at the size and style.</summary>
    public void RequestCharactersInTexture(ReadOnlySpan<char> characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        size = Size(size);
        _requestStamp++;
        _rebuiltDuringRequest = false;
        int i = 0;
        while (i < characters.Length)
        {
            Rune.DecodeFromUtf16(characters[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp is '\n' or '\r') continue;
            var key = new GlyphKey(cp, size, style);
            if (_lookup.TryGetValue(key, out int gi))
            {
                _glyphs[gi].requestStamp = _requestStamp;
                continue;
            }
            AddGlyph(key);
        }
        if (_rebuiltDuringRequest) textureRebuilt?.Invoke(this);
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>The character's placement and atlas UVs; false when it was not requested at this size and style.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (_lookup.TryGetValue(new GlyphKey(codepoint, Size(size), style), out int gi))
        {
            info = _glyphs[gi].info;
            return true;
        }
        info = default;
        return false;
    }

    void AddGlyph(GlyphKey key)
    {
        var face = FaceFor(key.Codepoint);
        var bitmap = face.Rasterize(key.Codepoint, key.Size, key.Style);
        var metrics = face.GetGlyphMetrics(key.Codepoint, key.Size, key.Style);
        var g = new Glyph
        {
            key = key,
            bitmap = bitmap,
            requestStamp = _requestStamp,
            info = new CharacterInfo
            {
                index = key.Codepoint,
                size = key.Size,
                style = key.Style,
                advance = (int)MathF.Round(metrics.Advance),
                minX = bitmap.Left,
                maxX = bitmap.Left + bitmap.Width,
                maxY = bitmap.Top,
                minY = bitmap.Top - bitmap.Height,
            },
        };
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        int gi = _glyphCount++;
        _glyphs[gi] = g;
        _lookup[key] = gi;
        if (!Place(ref _glyphs[gi])) Rebuild();
    }

    IFontFace FaceFor(int codepoint)
    {
        if (_face.HasGlyph(codepoint)) return _face;
        foreach (var f in fallbackFaces) if (f.HasGlyph(codepoint)) return f;
        return _face; // the main face's missing-glyph box is the honest picture
    }

    bool Place(ref Glyph g)
    {
        int w = g.bitmap.Width, h = g.bitmap.Height;
        if (w == 0 || h == 0)
        {
            g.atlasX = g.atlasY = 0;
            g.info.uvBottomLeft = g.info.uvBottomRight = g.info.uvTopLeft = g.info.uvTopRight = Vector2.Zero;
            return true;
        }
        int W = texture.width, H = texture.height;
        if (_shelfX + w + Padding > W)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > H || w + Padding > W) return false;
        int x = _shelfX + Padding, y = _shelfY + Padding;
        _shelfX += w + Padding;
        _shelfHeight = System.Math.Max(_shelfHeight, h);

        // the bitmap's first row is its top; texture rows count from the bottom
        var px = texture.pixels;
        var alpha = g.bitmap.Alpha;
        for (int r = 0; r < h; r++)
        {
            int row = (y + h - 1 - r) * W + x;
            int src = r * w;
            for (int c = 0; c < w; c++) px[row + c] = new Color32(255, 255, 255, alpha[src + c]);
        }
        texture.MarkDirty(x, y, w, h);
        g.atlasX = x;
        g.atlasY = y;
        float u0 = (float)x / W, u1 = (float)(x + w) / W, v0 = (float)y / H, v1 = (float)(y + h) / H;
        g.info.uvBottomLeft = new Vector2(u0, v0);
        g.info.uvBottomRight = new Vector2(u1, v0);
        g.info.uvTopLeft = new Vector2(u0, v1);
        g.info.uvTopRight = new Vector2(u1, v1);
        return true;
    }

    void Rebuild()
    {
        _rebuiltDuringRequest = true;
        int size = texture.width;
        while (true)
        {
            if (size < MaxAtlasSize) size *= 2;
            else DropGlyphsNotInThisRequest();
            texture.Reinitialize(size, size);
            _shelfX = _shelfY = _shelfHeight = 0;
            if (PlaceAll()) return;
            if (size >= MaxAtlasSize && AllInThisRequest())
            {
                Log.Warning($"font '{name}': the characters of one request do not fit a {MaxAtlasSize}x{MaxAtlasSize} atlas");
                return;
            }
        }
    }

    bool PlaceAll()
    {
        // tallest first packs shelves tighter
        var order = new int[_glyphCount];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var glyphs = _glyphs;
        Array.Sort(order, (a, b) => glyphs[b].bitmap.Height.CompareTo(glyphs[a].bitmap.Height));
        foreach (int gi in order)
            if (!Place(ref _glyphs[gi])) return false;
        return true;
    }

    bool AllInThisRequest()
    {
        for (int i = 0; i < _glyphCount; i++) if (_glyphs[i].requestStamp != _requestStamp) return false;
        return true;
    }

    void DropGlyphsNotInThisRequest()
    {
        int keep = 0;
        _lookup.Clear();
        for (int i = 0; i < _glyphCount; i++)
        {
            if (_glyphs[i].requestStamp != _requestStamp) continue;
            _glyphs[keep] = _glyphs[i];
            _lookup[_glyphs[keep].key] = keep;
            keep++;
        }
        Array.Clear(_glyphs, keep, _glyphCount - keep);
        _glyphCount = keep;
    }

    public override string ToString() => $"Font '{name}'";
}
