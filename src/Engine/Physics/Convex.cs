using System.Numerics;

namespace Vantor.Engine;

/// <summary>A convex shape in world space, given by its support point: the point farthest along a direction.</summary>
internal interface IConvex
{
    Vector3 Support(Vector3 direction);
    Vector3 Centre { get; }
}

/// <summary>A ball for overlap queries.</summary>
internal readonly struct SphereShape(Vector3 centre, float radius) : IConvex
{
    public Vector3 Centre => centre;
    public Vector3 Support(Vector3 d)
    {
        var len = d.Length();
        return len > 0f ? centre + d * (radius / len) : centre;
    }
}

/// <summary>A turned box for overlap queries: centre, half extents, orientation.</summary>
internal readonly struct BoxShape(Vector3 centre, Vector3 halfExtents, Quaternion orientation) : IConvex
{
    public Vector3 Centre => centre;
    public Vector3 Support(Vector3 d)
    {
        var local = Vector3.Transform(d, Quaternion.Inverse(orientation));
        var corner = new Vector3(local.X >= 0 ? halfExtents.X : -halfExtents.X, local.Y >= 0 ? halfExtents.Y : -halfExtents.Y, local.Z >= 0 ? halfExtents.Z : -halfExtents.Z);
        return centre + Vector3.Transform(corner, orientation);
    }
}

/// <summary>
/// Whether two convex shapes overlap, by the Gilbert–Johnson–Keerthi search for the origin in their Minkowski
/// difference. Flat shapes (2D colliders, all at z = 0) work too: the simplex then stays in the plane.
/// Shapes that only touch may go either way.
/// </summary>
internal static class Gjk
{
    const int MaxIterations = 48;

    public static bool Intersects<TA, TB>(in TA a, in TB b) where TA : IConvex where TB : IConvex
    {
        Span<Vector3> s = stackalloc Vector3[4];
        var d = a.Centre - b.Centre;
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        s[0] = a.Support(d) - b.Support(-d);
        int n = 1;
        d = -s[0];
        for (int i = 0; i < MaxIterations; i++)
        {
            if (d.LengthSquared() < 1e-14f) return true; // the origin lies on the simplex
            var p = a.Support(d) - b.Support(-d);
            if (Vector3.Dot(p, d) < 0f) return false; // no point of the difference gets past the origin
            s[n++] = p;
            if (Evolve(s, ref n, ref d)) return true;
        }
        return true; // did not settle: the shapes are (within rounding) touching
    }

    static Vector3 TripleCross(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(Vector3.Cross(a, b), c);

    // s[n - 1] is the newest point. Shrinks the simplex to the feature nearest the origin and gives the next
    // search direction; true when the origin is inside.
    static bool Evolve(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, ref d);
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    static bool Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[1], b = s[0];
        var ab = b - a; var ao = -a;
        if (Vector3.Dot(ab, ao) > 0f)
        {
            d = TripleCross(ab, ao, ab);
            if (d.LengthSquared() < 1e-14f) return true; // the origin is on the segment
        }
        else { s[0] = a; n = 1; d = ao; }
        return false;
    }

    static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[2], b = s[1], c = s[0];
        var ab = b - a; var ac = c - a; var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (abc.LengthSquared() < 1e-18f * MathF.Max(1f, ab.LengthSquared() * ac.LengthSquared()))
        {
            // the three points are in a line: go on from the newest edge
            s[0] = (b - a).LengthSquared() >= (c - a).LengthSquared() ? b : c; s[1] = a; n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0f)
        {
            if (Vector3.Dot(ac, ao) > 0f) { s[0] = c; s[1] = a; n = 2; d = TripleCross(ac, ao, ac); }
            else { s[0] = b; s[1] = a; n = 2; return Line(s, ref n, ref d); }
        }
        else if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0f)
        {
            s[0] = b; s[1] = a; n = 2;
            return Line(s, ref n, ref d);
        }
        else
        {
            var side = Vector3.Dot(abc, ao);
            if (MathF.Abs(side) <= 1e-9f * MathF.Max(1f, abc.Length())) return true; // in the triangle's plane, inside it
            if (side > 0f) d = abc;
            else { s[0] = b; s[1] = c; d = -abc; } // keep the winding so abc faces the origin
        }
        return false;
    }

    static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[3], b = s[2], c = s[1], dd = s[0];
        var ao = -a;
        // each face through a, its normal turned away from the fourth point
        if (Outside(a, b, c, dd, ao)) { s[0] = c; s[1] = b; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, c, dd, b, ao)) { s[0] = dd; s[1] = c; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, dd, b, c, ao)) { s[0] = b; s[1] = dd; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        return true;
    }

    static bool Outside(Vector3 a, Vector3 b, Vector3 c, Vector3 opposite, Vector3 ao)
    {
        var nrm = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(nrm, opposite - a) > 0f) nrm = -nrm;
        return Vector3.Dot(nrm, ao) > 0f;
    }
}
