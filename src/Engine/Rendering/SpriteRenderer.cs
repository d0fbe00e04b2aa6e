using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Draws a sprite as a quad in its object's x-y plane (seen from −z, like text and quads), sized by the
/// sprite's pixels over its pixels per unit and placed by its pivot, tinted by <see cref="color"/> and
/// mirrored by the flips. It is a transparent draw (the sprite material's queue, 3000) ordered by
/// <see cref="Renderer.sortingOrder"/> and then distance.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    internal static readonly Material DefaultMaterial = new("Sprites/Default") { name = "Sprites-Default" };

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return base.bounds;
            var (min, max) = LocalCorners(sprite);
            return TransformBounds(new Bounds((min + max) * 0.5f, new Vector3(max.X - min.X, max.Y - min.Y, 0)), transform.localToWorldMatrix);
        }
    }

    internal override bool HasContent => sprite is not null;

    internal override Material? PartMaterial(int part) => drawnMaterials is [var m, ..] ? m : DefaultMaterial;

    static (Vector3 Min, Vector3 Max) LocalCorners(Sprite s)
    {
        float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
        var min = new Vector3(-s.pivot.X * w, -s.pivot.Y * h, 0);
        return (min, min + new Vector3(w, h, 0));
    }

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material)
    {
        var s = sprite!;
        var (min, max) = LocalCorners(s);
        var uv = s.uv;
        float u0 = flipX ? uv.Z : uv.X, u1 = flipX ? uv.X : uv.Z;
        float v0 = flipY ? uv.W : uv.Y, v1 = flipY ? uv.Y : uv.W;
        var m = transform.localToWorldMatrix;
        Color32 c = color;
        var q = list.AddQuads(1, new DrawState(s.texture, material), camera);
        q[0] = new DrawVertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), m), c, new Vector2(u0, v0));
        q[1] = new DrawVertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), m), c, new Vector2(u1, v0));
        q[2] = new DrawVertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), m), c, new Vector2(u1, v1));
        q[3] = new DrawVertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), m), c, new Vector2(u0, v1));
    }
}

/// <summary>
/// A polyline drawn as flat strips that turn to face the camera: width going from <see cref="startWidth"/>
/// to <see cref="endWidth"/> (times <see cref="widthMultiplier"/>) and colour from <see cref="startColor"/> to
/// <see cref="endColor"/> along its length, points in world space or (with <see cref="useWorldSpace"/> off) in
/// the object's space, closed back to the first point when <see cref="loop"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector3[] m_Positions = [];
    Vector3[] _world = [];

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    public bool loop;

    public int positionCount
    {
        get => m_Positions.Length;
        set => Array.Resize(ref m_Positions, System.Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => m_Positions[index] = position;
    public Vector3 GetPosition(int index) => m_Positions[index];

    public void SetPositions(Vector3[] positions) => m_Positions = positions is null ? [] : [.. positions];

    /// <summary>As <see cref="SetPositions(Vector3[])"/>, reusing the held array when the count stays (no allocation per frame).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (m_Positions.Length != positions.Length) m_Positions = new Vector3[positions.Length];
        positions.CopyTo(m_Positions);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = System.Math.Min(into.Length, m_Positions.Length);
        Array.Copy(m_Positions, into, n);
        return n;
    }

    internal override bool HasContent => m_Positions.Length >= 2;

    internal override Material? PartMaterial(int part) => drawnMaterials is [var m, ..] ? m : SpriteRenderer.DefaultMaterial;

    Vector3 World(int i) => useWorldSpace ? m_Positions[i] : Vector3.Transform(m_Positions[i], transform.localToWorldMatrix);

    public override Bounds bounds
    {
        get
        {
            if (m_Positions.Length == 0) return base.bounds;
            var b = new Bounds(World(0), Vector3.Zero);
            for (int i = 1; i < m_Positions.Length; i++) b.Encapsulate(World(i));
            b.Expand(System.Math.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material)
    {
        int n = m_Positions.Length;
        if (_world.Length < n + 1) _world = new Vector3[n + 1];
        for (int i = 0; i < n; i++) _world[i] = World(i);
        int points = n;
        if (loop) _world[points++] = _world[0];
        // distance along the line, for width and colour
        float total = 0;
        for (int i = 1; i < points; i++) total += Vector3.Distance(_world[i - 1], _world[i]);
        var eye = viewer.transform.position;
        bool ortho = viewer.orthographic;
        var forward = viewer.transform.forward;
        var quads = list.AddQuads(points - 1, new DrawState(material.mainTexture, material), camera);
        float run = 0;
        for (int s = 0; s < points - 1; s++)
        {
            var a = _world[s];
            var b = _world[s + 1];
            float len = Vector3.Distance(a, b);
            float ta = total > 0 ? run / total : 0, tb = total > 0 ? (run + len) / total : 1;
            run += len;
            var side = Side(a, b, ortho ? -forward : eye - (a + b) * 0.5f);
            var wa = side * (Mathf.Lerp(startWidth, endWidth, ta) * widthMultiplier * 0.5f);
            var wb = side * (Mathf.Lerp(startWidth, endWidth, tb) * widthMultiplier * 0.5f);
            Color32 ca = Color.Lerp(startColor, endColor, ta), cb = Color.Lerp(startColor, endColor, tb);
            quads[s * 4] = new DrawVertex(a - wa, ca, new Vector2(ta, 0));
            quads[s * 4 + 1] = new DrawVertex(b - wb, cb, new Vector2(tb, 0));
            quads[s * 4 + 2] = new DrawVertex(b + wb, cb, new Vector2(tb, 1));
            quads[s * 4 + 3] = new DrawVertex(a + wa, ca, new Vector2(ta, 1));
        }
    }

    static Vector3 Side(Vector3 a, Vector3 b, Vector3 toViewer)
    {
        var s = Vector3.Cross(b - a, toViewer);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
    }
}
