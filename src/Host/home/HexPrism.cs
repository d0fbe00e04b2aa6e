using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>Meshes for the home map made in code: pointy-topped hexagonal prisms (a cell is 0.6 wide, so the
/// corner radius is 0.6 / √3) standing on the map plane z = 0 and rising towards −z, and flat boxes.</summary>
public static class HexPrism
{
    static readonly Dictionary<(float, float), Mesh> Prisms = [];
    static readonly Dictionary<(float, float, float), Mesh> Boxes = [];

    static HexPrism() => EngineLoop.Created += _ => { Prisms.Clear(); Boxes.Clear(); };

    /// <summary>A shared prism of corner radius <paramref name="radius"/> and height <paramref name="height"/>.</summary>
    public static Mesh Get(float radius, float height)
    {
        if (Prisms.TryGetValue((radius, height), out var m)) return m;
        return Prisms[(radius, height)] = Build(radius, height);
    }

    public static Mesh Build(float radius, float height)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        var corners = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6f + i * MathF.PI / 3f; // pointy top: corners at 30°, 90°, …
            corners[i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        }
        var top = new Vector3(0, 0, -height);
        // cap facing the camera (−z)
        int c = v.Count;
        v.Add(top); n.Add(-Vector3.UnitZ); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 6; i++)
        {
            v.Add(corners[i] + top); n.Add(-Vector3.UnitZ);
            uv.Add(new Vector2(0.5f + corners[i].X / (2 * radius), 0.5f + corners[i].Y / (2 * radius)));
        }
        for (int i = 0; i < 6; i++) tri.AddRange([c, c + 1 + (i + 1) % 6, c + 1 + i]);
        // sides
        for (int i = 0; i < 6; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 6];
            var normal = Vector3.Normalize(new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, 0));
            int s = v.Count;
            v.AddRange([a, b, b + top, a + top]);
            n.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            tri.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
        }
        return new Mesh { name = $"hex prism {radius:0.###}×{height:0.###}", vertices = [.. v], normals = [.. n], uv = [.. uv], triangles = [.. tri] };
    }

    /// <summary>A shared box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        if (Boxes.TryGetValue((size.X, size.Y, size.Z), out var m)) return m;
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            int s = v.Count;
            foreach (var (du, dw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((axis + u * du + w * dw) * h);
                n.Add(axis);
                uv.Add(new Vector2((du + 1) / 2, (dw + 1) / 2));
            }
            tri.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        return Boxes[(size.X, size.Y, size.Z)] = new Mesh { name = "box", vertices = [.. v], normals = [.. n], uv = [.. uv], triangles = [.. tri] };
    }
}

/// <summary>
/// Scene data for a home-map piece drawn with a made mesh: gives its object a shared hexagonal prism (or a box)
/// and a material with "_Color" (and "_TintColor" for footprint markers), shared per colour.
/// </summary>
[LuaType("HomePieceLook")]
public class HomePieceLook : Behaviour
{
    public enum Shape { Hex, Box }

    public Shape shape = Shape.Hex;
    public float radius = 0.6f / 1.7320508f * 0.94f;
    public float height = 0.12f;
    public Vector3 size = Vector3.One;
    public Color color = Color.white;
    public string shaderName = Material.LitShader;
    /// <summary>Footprint markers get a material of their own, tinted through "_TintColor".</summary>
    public bool tinted;

    static readonly Dictionary<(Color, string), Material> Shared = [];

    static HomePieceLook() => EngineLoop.Created += _ => Shared.Clear();

    protected override void Awake() => Apply();

    public void Apply()
    {
        var filter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = shape == Shape.Hex ? HexPrism.Get(radius, height) : HexPrism.Box(size);
        var renderer = sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        if (renderer.sharedMaterial is not null) return;
        if (tinted)
        {
            var own = new Material(shaderName) { name = "marker" };
            own.SetColor("_Color", color);
            own.SetColor("_TintColor", color);
            own.mainTexture = Texture2D.white;
            renderer.sharedMaterial = own;
            return;
        }
        if (!Shared.TryGetValue((color, shaderName), out var m))
        {
            m = new Material(shaderName) { name = "piece " + color };
            m.SetColor("_Color", color);
            m.mainTexture = Texture2D.white;
            Shared[(color, shaderName)] = m;
        }
        renderer.sharedMaterial = m;
    }
}
