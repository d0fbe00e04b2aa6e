using System.Numerics;
using System.Text;

namespace Vantor.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>One character of a laid-out <see cref="TextMesh"/>, in the text's local units (y up from the block's anchor).</summary>
public struct TextMeshCharacterInfo
{
    public char character;
    /// <summary>Index into the visible text (markup removed).</summary>
    public int index;
    public int lineNumber;
    /// <summary>The character's cell: pen position to pen + advance, descender to ascender.</summary>
    public Vector2 bottomLeft, topRight;
    public Color32 color;
    public bool isVisible;
}

/// <summary>A run of characters marked <c>&lt;link="id"&gt;…&lt;/link&gt;</c>.</summary>
public struct TextMeshLinkInfo
{
    public string linkId;
    public string linkText;
    public int linkTextfirstCharacterIndex;
    public int linkTextLength;

    public readonly string GetLinkID() => linkId;
    public readonly string GetLinkText() => linkText;
}

/// <summary>What the last layout of a <see cref="TextMesh"/> produced.</summary>
public sealed class TextMeshInfo
{
    public int characterCount;
    public int lineCount;
    public int linkCount;
    public TextMeshCharacterInfo[] characterInfo = [];
    public TextMeshLinkInfo[] linkInfo = [];
}

/// <summary>
/// Text in the world (the game's "text-mesh" text): glyphs of <see cref="font"/> rasterised at
/// <see cref="fontSize"/> pixels and laid out in the object's x-y plane, readable from −z, one em being
/// <see cref="characterSize"/> local units. <see cref="anchor"/> places the block on the object's origin and
/// <see cref="alignment"/> lines up its lines. With <see cref="richText"/> it reads &lt;color=#RRGGBB(AA)&gt;,
/// &lt;b&gt;, &lt;i&gt; and &lt;link="id"&gt; (unknown tags stay text); <see cref="textInfo"/> holds the
/// characters and links of the last layout, and <see cref="TextMeshUtility.FindIntersectingLink"/> finds the
/// link under a screen point. Drawn as a transparent draw in the camera pass.
/// </summary>
public sealed class TextMesh : Renderer
{
    internal static readonly Material DefaultMaterial = new("Sprites/Default") { name = "Text-Mesh-Default" };
    static int _fontRebuilds;

    static TextMesh() => Font.textureRebuilt += _ => _fontRebuilds++;

    public string text = "";
    public Font? font;
    public int fontSize = 36;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public Color color = Color.white;
    public bool richText = true;

    readonly TextMeshInfo _info = new();
    Vector3[] _quads = []; // four local corners per visible glyph
    Vector2[] _uvs = [];
    Color32[] _colours = [];
    int _glyphs;
    string? _laidText;
    (Font?, int, float, float, TextAnchor, TextAlignment, Color, bool, int) _laidKey;
    readonly StringBuilder _plain = new();

    /// <summary>The characters and links of the current text (laid out on demand).</summary>
    public TextMeshInfo textInfo
    {
        get { Layout(); return _info; }
    }

    /// <summary>Lays the text out again now (it is otherwise done when drawn or read).</summary>
    public void ForceMeshUpdate() { _laidText = null; Layout(); }

    Font? DrawFont => font ?? Font.defaultFont;

    internal override bool HasContent => !string.IsNullOrEmpty(text) && DrawFont is not null;

    internal override Material? PartMaterial(int part) => drawnMaterials is [var m, ..] ? m : DefaultMaterial;

    public override Bounds bounds
    {
        get
        {
            Layout();
            if (_info.characterCount == 0) return base.bounds;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < _info.characterCount; i++)
            {
                min = Vector2.Min(min, _info.characterInfo[i].bottomLeft);
                max = Vector2.Max(max, _info.characterInfo[i].topRight);
            }
            var local = new Bounds(new Vector3((min + max) * 0.5f, 0), new Vector3(max - min, 0));
            return TransformBounds(local, transform.localToWorldMatrix);
        }
    }

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material)
    {
        Layout();
        if (_glyphs == 0) return;
        var f = DrawFont!;
        var m = transform.localToWorldMatrix;
        var q = list.AddQuads(_glyphs, new DrawState(f.texture, material), camera);
        for (int i = 0; i < _glyphs * 4; i++) q[i] = new DrawVertex(Vector3.Transform(_quads[i], m), _colours[i / 4], _uvs[i]);
    }

    void Layout()
    {
        var f = DrawFont;
        var key = (f, fontSize, characterSize, lineSpacing, anchor, alignment, color, richText, _fontRebuilds);
        if (ReferenceEquals(_laidText, text) && key.Equals(_laidKey)) return;
        _laidText = text;
        _laidKey = key;
        _glyphs = 0;
        _info.characterCount = _info.lineCount = _info.linkCount = 0;
        if (string.IsNullOrEmpty(text)) return;

        // markup → plain characters with a colour and style each, and link ranges
        _plain.Clear();
        var colours = new List<Color32>();
        var styles = new List<FontStyle>();
        var links = new List<TextMeshLinkInfo>();
        var colourStack = new Stack<Color32>();
        Color32 current = color;
        bool bold = false, italic = false;
        int linkStart = -1;
        string? linkId = null;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int end, out var tag))
            {
                if (tag.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHtml(tag[6..].Trim('"'), out var c))
                { colourStack.Push(current); current = c; i = end; continue; }
                if (tag == "/color" && colourStack.Count > 0) { current = colourStack.Pop(); i = end; continue; }
                if (tag is "b" or "/b") { bold = tag == "b"; i = end; continue; }
                if (tag is "i" or "/i") { italic = tag == "i"; i = end; continue; }
                if (tag.StartsWith("link=", StringComparison.Ordinal) && linkId is null)
                { linkId = tag[5..].Trim('"', '\''); linkStart = _plain.Length; i = end; continue; }
                if (tag == "/link" && linkId is not null)
                {
                    links.Add(new TextMeshLinkInfo
                    {
                        linkId = linkId, linkTextfirstCharacterIndex = linkStart, linkTextLength = _plain.Length - linkStart,
                        linkText = _plain.ToString(linkStart, _plain.Length - linkStart),
                    });
                    linkId = null;
                    i = end;
                    continue;
                }
            }
            _plain.Append(text[i]);
            colours.Add(current);
            styles.Add(bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal);
        }

        int n = _plain.Length;
        var plain = _plain.ToString();
        _info.linkInfo = [.. links];
        _info.linkCount = links.Count;
        if (_info.characterInfo.Length < n) _info.characterInfo = new TextMeshCharacterInfo[n];
        if (f is null)
        {
            // no font to measure with: the characters and links are known, their places are not
            for (int i = 0; i < n; i++) _info.characterInfo[i] = new TextMeshCharacterInfo { character = plain[i], index = i, color = colours[i] };
            _info.characterCount = n;
            _info.lineCount = plain.Count(ch => ch == '\n') + 1;
            return;
        }
        float unit = characterSize / System.Math.Max(1, fontSize);
        foreach (FontStyle st in styles.Distinct()) f.RequestCharactersInTexture(plain, fontSize, st);
        if (_quads.Length < n * 4) { _quads = new Vector3[n * 4]; _uvs = new Vector2[n * 4]; _colours = new Color32[n]; }

        // lines and their widths in font pixels
        var lineWidths = new List<float>();
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            if (plain[i] == '\n') { lineWidths.Add(width); width = 0; continue; }
            if (f.GetCharacterInfo(plain[i], out var ci, fontSize, styles[i])) width += ci.advance;
        }
        lineWidths.Add(width);
        float ascent = f.GetAscent(fontSize), descent = f.GetDescent(fontSize);
        float step = f.GetLineHeight(fontSize) * (lineSpacing > 0 ? lineSpacing : 1f);
        float blockWidth = lineWidths.Max();
        float blockHeight = (lineWidths.Count - 1) * step + ascent + descent;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float left = column switch { 0 => 0, 1 => -blockWidth / 2, _ => -blockWidth };
        float top = row switch { 0 => 0, 1 => blockHeight / 2, _ => blockHeight };

        int line = 0;
        float pen = LineStart(0);
        float baseline = top - ascent;
        for (int i = 0; i < n; i++)
        {
            char ch = plain[i];
            ref var info = ref _info.characterInfo[i];
            info = new TextMeshCharacterInfo { character = ch, index = i, lineNumber = line, color = colours[i] };
            if (ch == '\n')
            {
                info.bottomLeft = info.topRight = new Vector2(pen, baseline) * unit;
                line++;
                pen = LineStart(line);
                baseline -= step;
                continue;
            }
            if (!f.GetCharacterInfo(ch, out var ci, fontSize, styles[i])) continue;
            info.bottomLeft = new Vector2(pen, baseline - descent) * unit;
            info.topRight = new Vector2(pen + ci.advance, baseline + ascent) * unit;
            if (ci.glyphWidth > 0 && ci.glyphHeight > 0)
            {
                info.isVisible = true;
                int g = _glyphs++ * 4;
                float x0 = (pen + ci.minX) * unit, x1 = (pen + ci.maxX) * unit, y0 = (baseline + ci.minY) * unit, y1 = (baseline + ci.maxY) * unit;
                _quads[g] = new Vector3(x0, y0, 0); _uvs[g] = ci.uvBottomLeft;
                _quads[g + 1] = new Vector3(x1, y0, 0); _uvs[g + 1] = ci.uvBottomRight;
                _quads[g + 2] = new Vector3(x1, y1, 0); _uvs[g + 2] = ci.uvTopRight;
                _quads[g + 3] = new Vector3(x0, y1, 0); _uvs[g + 3] = ci.uvTopLeft;
                _colours[g / 4] = colours[i];
            }
            pen += ci.advance;
        }
        _info.characterCount = n;
        _info.lineCount = lineWidths.Count;

        float LineStart(int l) => left + alignment switch
        {
            TextAlignment.Left => 0,
            TextAlignment.Center => (blockWidth - lineWidths[l]) / 2,
            _ => blockWidth - lineWidths[l],
        };
    }

    static bool TryTag(string s, int at, out int end, out string tag)
    {
        end = s.IndexOf('>', at + 1);
        tag = "";
        if (end < 0 || end - at > 128) return false;
        tag = s.Substring(at + 1, end - at - 1).Trim();
        return tag.Length > 0;
    }

    /// <summary>The link whose characters the ray crosses in the text's plane, or −1.</summary>
    public int FindLink(Ray ray)
    {
        Layout();
        if (_info.linkCount == 0) return -1;
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-7f) return -1;
        float t = -o.Z / d.Z;
        if (t < 0) return -1;
        var p = o + d * t;
        for (int l = 0; l < _info.linkCount; l++)
        {
            var link = _info.linkInfo[l];
            for (int c = link.linkTextfirstCharacterIndex; c < link.linkTextfirstCharacterIndex + link.linkTextLength; c++)
            {
                var ci = _info.characterInfo[c];
                if (p.X >= ci.bottomLeft.X && p.X <= ci.topRight.X && p.Y >= ci.bottomLeft.Y && p.Y <= ci.topRight.Y) return l;
            }
        }
        return -1;
    }
}

/// <summary>Hit tests against world text.</summary>
public static class TextMeshUtility
{
    /// <summary>The index in <see cref="TextMeshInfo.linkInfo"/> of the link under the screen point seen through <paramref name="camera"/>, or −1.</summary>
    public static int FindIntersectingLink(TextMesh text, Vector3 position, Camera? camera)
    {
        camera ??= Camera.main;
        if (text is null || camera is null) return -1;
        return text.FindLink(camera.ScreenPointToRay(position));
    }
}
