using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// A sprite drawn over the rectangle: stretched (simple), nine-sliced (corners kept, edges and centre
/// stretched), tiled (the centre repeated at the sprite's size) or filled (a part of it by
/// <see cref="fillAmount"/>, horizontally, vertically or as a clock sweep around a corner, an edge or the centre).
/// Without a sprite it is a plain rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] Sprite? _sprite;
    Sprite? _overrideSprite;
    [SerializeField] Type _type;
    [SerializeField] bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    [SerializeField] FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] float _fillAmount = 1f;
    [SerializeField] int _fillOrigin;
    [SerializeField] float _ppuMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (selectable sprite swaps use it).</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SetAllDirty(); }
    }

    public Type type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public float fillAmount
    {
        get => _fillAmount;
        set { var v = Mathf.Clamp01(value); if (_fillAmount == v) return; _fillAmount = v; SetVerticesDirty(); }
    }

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.Zero;

    public override Texture2D? mainTexture => overrideSprite?.texture ?? material?.mainTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = overrideSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu * _ppuMultiplier;
        }
    }

    public override float preferredWidth => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) : s.rect.width) / pixelsPerUnit : 0;
    public override float preferredHeight => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) : s.rect.height) / pixelsPerUnit : 0;

    /// <summary>Makes the rectangle the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height) / pixelsPerUnit;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        if (s is null)
        {
            // a filled image without a sprite fills the white texture: progress bars and clocks need no art
            if (_type == Type.Filled) Filled(vh, null);
            else base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            case Type.Sliced when hasBorder: Sliced(vh, s, tiled: false); break;
            case Type.Tiled: Sliced(vh, s, tiled: true); break;
            case Type.Filled: Filled(vh, s); break;
            default: Simple(vh, s); break;
        }
    }

    Rect DrawingRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        if (s is null || !_preserveAspect || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    void Simple(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s);
        var uv = s.uv;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, color, uv.X, uv.Y, uv.Z, uv.W);
    }

    void Sliced(VertexHelper vh, Sprite s, bool tiled)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.uv;
        var tex = new Vector2(s.texture.width, s.texture.height);
        var b = s.border; // left, bottom, right, top in sprite pixels
        var inner = new Vector4(outer.X + b.X / tex.X, outer.Y + b.Y / tex.Y, outer.Z - b.Z / tex.X, outer.W - b.W / tex.Y);
        float ppu = pixelsPerUnit;
        var border = b / ppu;
        // borders wider than the rectangle shrink in proportion, as a button squeezed below its corners does
        float sx = border.X + border.Z > r.width && border.X + border.Z > 0 ? r.width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > r.height && border.Y + border.W > 0 ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X * sx, r.xMax - border.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y * sy, r.yMax - border.W * sy, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        var c = color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                bool centre = x == 1 && y == 1;
                // without borders the centre is the whole image, so it is drawn whatever fillCenter says
                if (centre && !_fillCenter && b != Vector4.Zero) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                if (tiled && (x == 1 || y == 1)) Tile(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1],
                    x == 1 ? (inner.Z - inner.X) * tex.X / ppu : 0, y == 1 ? (inner.W - inner.Y) * tex.Y / ppu : 0, c);
                else vh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], c, us[x], vs[y], us[x + 1], vs[y + 1]);
            }
    }

    /// <summary>Repeats the UV cell every <paramref name="tileW"/> x <paramref name="tileH"/> units (0: stretch on that axis); the last tile is cut.</summary>
    static void Tile(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, float tileW, float tileH, Color32 c)
    {
        if (tileW <= 0) tileW = x1 - x0;
        if (tileH <= 0) tileH = y1 - y0;
        // a pathological tile size would emit millions of quads; past a cap, stretch instead
        if ((x1 - x0) / tileW * ((y1 - y0) / tileH) > 10000) { vh.AddRect(x0, y0, x1, y1, c, u0, v0, u1, v1); return; }
        for (float y = y0; y < y1 - 1e-4f; y += tileH)
        {
            float ye = MathF.Min(y + tileH, y1);
            float ve = v0 + (v1 - v0) * (ye - y) / tileH;
            for (float x = x0; x < x1 - 1e-4f; x += tileW)
            {
                float xe = MathF.Min(x + tileW, x1);
                float ue = u0 + (u1 - u0) * (xe - x) / tileW;
                vh.AddRect(x, y, xe, ye, c, u0, v0, ue, ve);
            }
        }
    }

    void Filled(VertexHelper vh, Sprite? s)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawingRect(s);
        var uv = s?.uv ?? new Vector4(0, 0, 1, 1);
        var c = color;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
            bool fromEnd = _fillOrigin == 1;
            if (_fillMethod == FillMethod.Horizontal) { if (fromEnd) x0 = 1 - _fillAmount; else x1 = _fillAmount; }
            else { if (fromEnd) y0 = 1 - _fillAmount; else y1 = _fillAmount; }
            vh.AddRect(Lerp(r.xMin, r.xMax, x0), Lerp(r.yMin, r.yMax, y0), Lerp(r.xMin, r.xMax, x1), Lerp(r.yMin, r.yMax, y1), c,
                Lerp(uv.X, uv.Z, x0), Lerp(uv.Y, uv.W, y0), Lerp(uv.X, uv.Z, x1), Lerp(uv.Y, uv.W, y1));
            return;
        }
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = RadialPolygon(_fillMethod, _fillOrigin, _fillAmount, _fillClockwise, poly);
        int start = vh.currentVertCount;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            vh.AddVert(new Vector3(Lerp(r.xMin, r.xMax, p.X), Lerp(r.yMin, r.yMax, p.Y), 0), c, new Vector2(Lerp(uv.X, uv.Z, p.X), Lerp(uv.Y, uv.W, p.Y)));
        }
        for (int i = 1; i + 1 < n; i++) vh.AddTriangle(start, start + i, start + i + 1);
    }

    /// <summary>
    /// The filled part of the unit square for a radial fill, as a fan: the sweep centre first, then the
    /// boundary points from the start direction through the corners passed to the end direction.
    /// </summary>
    internal static int RadialPolygon(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> poly)
    {
        Vector2 centre;
        float startDeg, range;
        switch (method)
        {
            case FillMethod.Radial90:
                centre = (origin & 3) switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                float bisector = (origin & 3) switch { 0 => 45, 1 => -45, 2 => -135, _ => 135 };
                startDeg = clockwise ? bisector + 45 : bisector - 45;
                range = 90;
                break;
            case FillMethod.Radial180:
                centre = (origin & 3) switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                float inward = (origin & 3) switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                startDeg = clockwise ? inward + 90 : inward - 90;
                range = 180;
                break;
            default:
                centre = new(0.5f, 0.5f);
                startDeg = (origin & 3) switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                range = 360;
                break;
        }
        float dir = clockwise ? -1 : 1;
        float sweep = range * Mathf.Clamp01(amount);
        int n = 0;
        poly[n++] = centre;
        poly[n++] = Boundary(centre, startDeg);
        // corners lie at known angles from the centre; add those the sweep passes, in sweep order
        Span<float> cornerAt = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.LengthSquared() < 1e-8f) { cornerAt[i] = -1; continue; }
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = ((a - startDeg) * dir % 360 + 360) % 360;
            cornerAt[i] = rel;
        }
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (cornerAt[i] > 1e-3f && cornerAt[i] < sweep - 1e-3f && (best < 0 || cornerAt[i] < cornerAt[best])) best = i;
            if (best < 0) break;
            poly[n++] = corners[best];
            cornerAt[best] = -1;
        }
        poly[n++] = Boundary(centre, startDeg + dir * sweep);
        return n;
    }

    /// <summary>Where the ray from <paramref name="c"/> at <paramref name="deg"/> leaves the unit square.</summary>
    static Vector2 Boundary(Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
