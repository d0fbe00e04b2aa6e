using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Simple meshes built in code (front faces clockwise seen from outside, normals outward, uv 0..1 per face):
/// for demo scenes, tests and placeholders.
/// </summary>
public static class MeshPrimitives
{
    sealed class Builder
    {
        public readonly List<Vector3> v = [];
        public readonly List<Vector3> n = [];
        public readonly List<Vector2> uv = [];
        public readonly List<int> t = [];

        public int Vertex(Vector3 p, Vector3 normal, Vector2 texel)
        {
            v.Add(p); n.Add(normal); uv.Add(texel);
            return v.Count - 1;
        }

        /// <summary>A triangle turned so that it faces along <paramref name="facing"/> (clockwise seen from that side).</summary>
        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, facing) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>A rectangle around <paramref name="centre"/> facing <paramref name="normal"/>, half sizes along u and v.</summary>
        public void Face(Vector3 centre, Vector3 normal, Vector3 up, float halfU, float halfV)
        {
            var u = Vector3.Cross(normal, up);
            int p0 = Vertex(centre - u * halfU - up * halfV, normal, new Vector2(0, 0));
            int p1 = Vertex(centre - u * halfU + up * halfV, normal, new Vector2(0, 1));
            int p2 = Vertex(centre + u * halfU + up * halfV, normal, new Vector2(1, 1));
            int p3 = Vertex(centre + u * halfU - up * halfV, normal, new Vector2(1, 0));
            Triangle(p0, p1, p2, normal);
            Triangle(p0, p2, p3, normal);
        }

        public Mesh Build(string name) => new()
        {
            name = name,
            vertices = [.. v],
            normals = [.. n],
            uv = [.. uv],
            triangles = [.. t],
        };
    }

    /// <summary>A cube of the given edge length centred on the origin (24 vertices, 12 triangles).</summary>
    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        b.Face(new Vector3(0, 0, h), Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, 0, -h), -Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(h, 0, 0), Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(-h, 0, 0), -Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitZ, h, h);
        b.Face(new Vector3(0, -h, 0), -Vector3.UnitY, Vector3.UnitZ, h, h);
        return b.Build("Cube");
    }

    /// <summary>A square in the x-z plane facing +y, <paramref name="cells"/> × <paramref name="cells"/> quads, uv 0..1 over all of it.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        cells = System.Math.Max(1, cells);
        var b = new Builder();
        float h = size * 0.5f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3(-h + size * x / cells, 0, -h + size * z / cells), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Triangle(i, i + cells + 1, i + cells + 2, Vector3.UnitY);
                b.Triangle(i, i + cells + 2, i + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A unit square in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, size * 0.5f, size * 0.5f);
        return b.Build("Quad");
    }

    /// <summary>
    /// A hexagonal prism standing on the x-z plane (y from 0 to <paramref name="height"/>), corners
    /// <paramref name="radius"/> from the axis, pointy side towards ±z: 20 triangles (each cap a fan of 4).
    /// </summary>
    public static Mesh HexPrism(float radius = 0.5f, float height = 0.2f)
    {
        var b = new Builder();
        Span<Vector3> ring = stackalloc Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 3f * i;
            ring[i] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        var up = new Vector3(0, height, 0);
        foreach (var (y, normal) in new[] { (height, Vector3.UnitY), (0f, -Vector3.UnitY) })
        {
            int first = b.v.Count;
            for (int i = 0; i < 6; i++)
                b.Vertex(ring[i] + new Vector3(0, y, 0), normal, new Vector2(ring[i].X / (2 * radius) + 0.5f, ring[i].Z / (2 * radius) + 0.5f));
            for (int i = 1; i < 5; i++) b.Triangle(first, first + i, first + i + 1, normal);
        }
        for (int i = 0; i < 6; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 6];
            var normal = Vector3.Normalize((a + c) * 0.5f);
            int p0 = b.Vertex(a, normal, new Vector2(0, 0));
            int p1 = b.Vertex(a + up, normal, new Vector2(0, 1));
            int p2 = b.Vertex(c + up, normal, new Vector2(1, 1));
            int p3 = b.Vertex(c, normal, new Vector2(1, 0));
            b.Triangle(p0, p1, p2, normal);
            b.Triangle(p0, p2, p3, normal);
        }
        return b.Build("HexPrism");
    }

    /// <summary>A sphere of latitude and longitude bands, smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = System.Math.Max(3, segments);
        rings = System.Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = r * (segments + 1) + s, j = i + segments + 1;
                var centre = Vector3.Normalize(b.v[i] + b.v[j] + b.v[j + 1] + b.v[i + 1] + new Vector3(0, 1e-6f, 0));
                if (r != 0) b.Triangle(i, j, i + 1, centre);
                if (r != rings - 1) b.Triangle(i + 1, j, j + 1, centre);
            }
        return b.Build("Sphere");
    }

    /// <summary>One mesh holding copies of <paramref name="source"/> placed by each matrix (for batching and benchmarks).</summary>
    public static Mesh Merge(Mesh source, ReadOnlySpan<Matrix4x4> placements)
    {
        int nv = source.vertexCount, nt = source.triangles.Length;
        var v = new Vector3[nv * placements.Length];
        var n = new Vector3[nv * placements.Length];
        var uv = source.uv.Length == nv ? new Vector2[nv * placements.Length] : [];
        var t = new int[nt * placements.Length];
        for (int k = 0; k < placements.Length; k++)
        {
            var m = placements[k];
            for (int i = 0; i < nv; i++)
            {
                v[k * nv + i] = Vector3.Transform(source.vertices[i], m);
                if (source.normals.Length == nv) n[k * nv + i] = Vector3.Normalize(Vector3.TransformNormal(source.normals[i], m));
                if (uv.Length > 0) uv[k * nv + i] = source.uv[i];
            }
            for (int i = 0; i < nt; i++) t[k * nt + i] = source.triangles[i] + k * nv;
        }
        return new Mesh { name = source.name + " (merged)", vertices = v, normals = n, uv = uv, triangles = t };
    }
}
