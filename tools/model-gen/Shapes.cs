/*
 * Builds simple solids as MeshPart values, each from nothing but its arguments. A method starts
 * with an empty part, appends faces and returns it, so calls share no state. The flat-sided shapes
 * go through Quad and Triangle, while Sphere appends its own vertices and normals and then indexes
 * them. Corners run counter-clockwise as seen from outside, which is the front side in glTF, and
 * any new face has to keep that order or it will face inwards.
 */
using System.Numerics;

namespace Vantor.Tools.ModelGen;

/// <summary>Low-poly solids with flat normals, centred on the origin (cones and prisms stand on y = 0), glTF axes.</summary>
public static class Shapes
{
    public static MeshPart Box(Vector3 size, Vector3 centre = default)
    {
        var p = new MeshPart();
        var h = size * 0.5f;
        // Turns corner signs into positions: with size (2, 4, 6), h is (1, 2, 3) and V(1, 1, -1)
        // is centre + (1, 2, -3).
        Vector3 V(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        p.Quad(V(-1, -1, 1), V(1, -1, 1), V(1, 1, 1), V(-1, 1, 1));     // +z
        p.Quad(V(1, -1, -1), V(-1, -1, -1), V(-1, 1, -1), V(1, 1, -1)); // -z
        p.Quad(V(1, -1, 1), V(1, -1, -1), V(1, 1, -1), V(1, 1, 1));     // +x
        p.Quad(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), V(-1, 1, -1)); // -x
        p.Quad(V(-1, 1, 1), V(1, 1, 1), V(1, 1, -1), V(-1, 1, -1));     // +y
        p.Quad(V(-1, -1, -1), V(1, -1, -1), V(1, -1, 1), V(-1, -1, 1)); // -y
        return p;
    }

    /// <summary>An upright prism of <paramref name="sides"/> sides (6: a hex tile), radius to the corners.</summary>
    public static MeshPart Prism(int sides, float radius, float height, float startAngle = 0f)
    {
        var p = new MeshPart();
        var top = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = startAngle + MathF.Tau * i / sides, a1 = startAngle + MathF.Tau * (i + 1) / sides;
            // Z takes minus the sine, so growing angles run counter-clockwise seen from above and
            // the order c0, c1, then up faces outwards.
            var c0 = new Vector3(MathF.Cos(a0) * radius, 0, -MathF.Sin(a0) * radius);
            var c1 = new Vector3(MathF.Cos(a1) * radius, 0, -MathF.Sin(a1) * radius);
            p.Quad(c0, c1, c1 + top, c0 + top, new Vector2(1f / sides, 1));
        }
        // caps as fans from corner 0: sides - 2 triangles each
        Vector3 C(int i, float y) { float a = startAngle + MathF.Tau * i / sides; return new Vector3(MathF.Cos(a) * radius, y, -MathF.Sin(a) * radius); }
        // Fits the cap's circle into the unit uv square: angle 0 lands at (1, 0.5), a quarter turn
        // at (0.5, 0).
        Vector2 U(int i) { float a = startAngle + MathF.Tau * i / sides; return new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)); }
        for (int i = 1; i + 1 < sides; i++)
        {
            p.Triangle(C(0, height), C(i, height), C(i + 1, height), U(0), U(i), U(i + 1));
            // The last two corners are swapped against the top cap so that this one faces down.
            p.Triangle(C(0, 0), C(i + 1, 0), C(i, 0), U(0), U(i + 1), U(i));
        }
        return p;
    }

    public static MeshPart Cone(int sides, float radius, float height)
    {
        var p = new MeshPart();
        var apex = new Vector3(0, height, 0);
        Vector3 C(int i) { float a = MathF.Tau * i / sides; return new Vector3(MathF.Cos(a) * radius, 0, -MathF.Sin(a) * radius); }
        for (int i = 0; i < sides; i++)
        {
            p.Triangle(C(i), C(i + 1), apex, new Vector2((float)i / sides, 1), new Vector2((float)(i + 1) / sides, 1), new Vector2((i + 0.5f) / sides, 0));
            // The base fan skips the first and last i, whose triangles would use corner 0 twice; 6
            // sides leave i = 1 to 4.
            if (i >= 1 && i + 1 < sides) p.Triangle(C(0), C(i + 1), C(i), Vector2.Zero, Vector2.UnitX, Vector2.One);
        }
        return p;
    }

    /// <summary>A flat square on y = 0 facing up, split into <paramref name="cells"/>² quads; uvs repeat once per cell.</summary>
    public static MeshPart Plane(float size, int cells)
    {
        var p = new MeshPart();
        // Size 10 with 5 cells gives step 2 and o = -5, so cells run from -5..-3 to 3..5.
        float step = size / cells, o = -size / 2;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float x0 = o + x * step, x1 = x0 + step, z0 = o + z * step, z1 = z0 + step;
                p.Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0));
            }
        return p;
    }

    /// <summary>A UV sphere of about 2·<paramref name="rings"/>·<paramref name="segments"/> triangles with smooth normals.</summary>
    public static MeshPart Sphere(float radius, int rings, int segments)
    {
        var p = new MeshPart();
        // Both loops include their end value: the last column repeats the first one's positions
        // with u = 1 instead of 0, so the texture does not run backwards across the seam.
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), -MathF.Sin(th) * MathF.Sin(ph));
                p.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Here b is the vertex one ring below a. With 8 segments a row is 9 long, so r =
                // 1, s = 2 gives a = 11, b = 20 and triangles 11, 20, 12 and 12, 20, 21.
                int a = r * row + s, b = a + row;
                p.Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return p;
    }
}
