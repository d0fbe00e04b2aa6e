using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A shape that rays can hit. Only colliders that are enabled on active objects take part; they are kept in
/// one list while enabled so a ray cast never walks the scene.
/// </summary>
public abstract class Collider : Behaviour, IConvex
{
    static readonly List<Collider> Live = [];
    static int _serials;

    /// <summary>Orders the two sides of a trigger pair.</summary>
    internal readonly int serial = Interlocked.Increment(ref _serials);

    static Collider() => EngineLoop.Created += _ => Live.Clear();

    internal static List<Collider> Enabled => Live;

    /// <summary>
    /// A trigger reports overlaps (enter, stay, exit) with the colliders it meets when either side has a rigid
    /// body; it never pushes anything. Ray casts and overlap queries find triggers like any other collider.
    /// </summary>
    public bool isTrigger;

    /// <summary>The rigid body this collider moves with: the nearest one on its object or above it.</summary>
    public Rigidbody? attachedRigidbody => sceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The farthest point of the shape along a world direction (the overlap tests' view of it).</summary>
    internal abstract Vector3 Support(Vector3 direction);
    Vector3 IConvex.Support(Vector3 direction) => Support(direction);
    Vector3 IConvex.Centre => bounds.center;

    /// <summary>The support point of a local-space box carried to world space by the object's (any affine) matrix.</summary>
    internal Vector3 BoxSupport(Vector3 lo, Vector3 hi, Vector3 d)
    {
        var m = transform.localToWorldMatrix;
        // d·(x M) = x·(M d): the local direction's components are the rows of M against d
        var x = m.M11 * d.X + m.M12 * d.Y + m.M13 * d.Z;
        var y = m.M21 * d.X + m.M22 * d.Y + m.M23 * d.Z;
        var z = m.M31 * d.X + m.M32 * d.Y + m.M33 * d.Z;
        return Vector3.Transform(new Vector3(x >= 0 ? hi.X : lo.X, y >= 0 ? hi.Y : lo.Y, z >= 0 ? hi.Z : lo.Z), m);
    }

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts against this collider alone. A ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || ray.direction == Vector3.Zero) return false;
        if (!Intersect(ray, out var t, out var point, out var normal) || t > maxDistance) return false;
        hitInfo = new RaycastHit(point, normal, t, this);
        return true;
    }

    /// <summary>The entry along a unit-direction ray: distance, world point and world unit normal.</summary>
    internal abstract bool Intersect(Ray ray, out float distance, out Vector3 point, out Vector3 normal);

    // The world ray in this collider's local space. The direction stays unnormalised so the ray parameter
    // is the world distance in both spaces (the map is affine).
    internal (Vector3 Origin, Vector3 Direction) ToLocal(Ray ray)
    {
        var w2l = transform.worldToLocalMatrix;
        return (Vector3.Transform(ray.origin, w2l), Vector3.TransformNormal(ray.direction, w2l));
    }

    // Normals map by the inverse transpose of local-to-world, which is the transpose of world-to-local.
    internal Vector3 NormalToWorld(Vector3 localNormal)
    {
        var w2l = transform.worldToLocalMatrix;
        var n = new Vector3(
            w2l.M11 * localNormal.X + w2l.M12 * localNormal.Y + w2l.M13 * localNormal.Z,
            w2l.M21 * localNormal.X + w2l.M22 * localNormal.Y + w2l.M23 * localNormal.Z,
            w2l.M31 * localNormal.X + w2l.M32 * localNormal.Y + w2l.M33 * localNormal.Z);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero;
    }

    internal Bounds WorldBoundsOf(Vector3 localMin, Vector3 localMax)
    {
        // the box's centre goes through the matrix, its half extents through the matrix's absolute values
        var m = transform.localToWorldMatrix;
        var c = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var e = (localMax - localMin) * 0.5f;
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, w * 2f);
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => WorldBoundsOf(center - size * 0.5f, center + size * 0.5f);

    internal override Vector3 Support(Vector3 d) => BoxSupport(center - Vector3.Abs(size) * 0.5f, center + Vector3.Abs(size) * 0.5f, d);

    internal override bool Intersect(Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f; point = default; normal = default;
        var (o, d) = ToLocal(ray);
        var lo = center - Vector3.Abs(size) * 0.5f;
        var hi = center + Vector3.Abs(size) * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) return false;
                continue;
            }
            var t1 = (lo[i] - o[i]) / d[i];
            var t2 = (hi[i] - o[i]) / d[i];
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // entering behind the origin means the ray starts inside (or the box lies behind it)
        if (axis < 0 || tmin < 0f) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        distance = tmin;
        point = ray.GetPoint(tmin);
        normal = NormalToWorld(n);
        return true;
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    Vector3 WorldCenter => transform.TransformPoint(center);

    float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    internal override Vector3 Support(Vector3 d)
    {
        var len = d.Length();
        return len > 0f ? WorldCenter + d * (WorldRadius / len) : WorldCenter;
    }

    internal override bool Intersect(Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f; point = default; normal = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = ray.origin - c;
        var c2 = oc.LengthSquared() - r * r;
        if (c2 < 0f) return false; // starts inside
        var b = Vector3.Dot(oc, ray.direction);
        var disc = b * b - c2;
        if (disc < 0f || b > 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false;
        distance = t;
        point = ray.GetPoint(t);
        normal = r > 0f ? Vector3.Normalize(point - c) : -ray.direction;
        return true;
    }
}

/// <summary>The triangles of <see cref="sharedMesh"/> in the object's local space; both faces are hit.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    public override Bounds bounds
    {
        get
        {
            if (sharedMesh is null || sharedMesh.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var (min, max) = sharedMesh.GetBounds();
            return WorldBoundsOf(min, max);
        }
    }

    // Overlaps use the mesh's convex hull: every vertex for small meshes, its bounds for large ones.
    internal override Vector3 Support(Vector3 d)
    {
        var mesh = sharedMesh;
        if (mesh is null || mesh.vertexCount == 0) return transform.position;
        if (mesh.vertexCount > 512)
        {
            var (min, max) = mesh.GetBounds();
            return BoxSupport(min, max, d);
        }
        var m = transform.localToWorldMatrix;
        var best = Vector3.Transform(mesh.vertices[0], m);
        var bestDot = Vector3.Dot(best, d);
        foreach (var v in mesh.vertices)
        {
            var w = Vector3.Transform(v, m);
            var dot = Vector3.Dot(w, d);
            if (dot > bestDot) { best = w; bestDot = dot; }
        }
        return best;
    }

    internal override bool Intersect(Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f; point = default; normal = default;
        var mesh = sharedMesh;
        if (mesh is null) return false;
        var (o, d) = ToLocal(ray);
        var v = mesh.vertices;
        var tri = mesh.triangles;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            int i0 = tri[i], i1 = tri[i + 1], i2 = tri[i + 2];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) continue;
            var a = v[i0];
            var e1 = v[i1] - a;
            var e2 = v[i2] - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var inv = 1f / det;
            var s = o - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(d, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            var t = Vector3.Dot(e2, q) * inv;
            if (t <= 0f || t >= best) continue;
            best = t;
            bestNormal = Vector3.Cross(e1, e2);
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        point = ray.GetPoint(best);
        normal = NormalToWorld(bestNormal);
        if (Vector3.Dot(normal, ray.direction) > 0f) normal = -normal; // the face the ray met
        return true;
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="height"/> (end to end, caps included) along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z) with half-sphere caps of <see cref="radius"/>. The radius scales
/// with the larger of the two other axes' scale, the height with its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    /// <summary>The two cap centres in world space and the world radius.</summary>
    internal (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var s = Vector3.Abs(transform.lossyScale);
        float along = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Abs(radius) * across;
        // half the distance between cap centres, in world units, never below zero (a capsule shorter than its width is a ball)
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var c = transform.TransformPoint(center);
        var worldAxis = Vector3.TransformNormal(axis, transform.localToWorldMatrix);
        worldAxis = worldAxis.LengthSquared() > 0f ? Vector3.Normalize(worldAxis) : axis;
        return (c - worldAxis * half, c + worldAxis * half, r);
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var bb = new Bounds(a, new Vector3(2 * r));
            bb.Encapsulate(new Bounds(b, new Vector3(2 * r)));
            return bb;
        }
    }

    internal override Vector3 Support(Vector3 d)
    {
        var (a, b, r) = WorldSegment();
        var end = Vector3.Dot(a, d) >= Vector3.Dot(b, d) ? a : b;
        var len = d.Length();
        return len > 0f ? end + d * (r / len) : end;
    }

    internal override bool Intersect(Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f; point = default; normal = default;
        var (a, b, r) = WorldSegment();
        var o = ray.origin; var dir = ray.direction;
        // a ray starting inside does not hit
        if (DistanceToSegmentSquared(o, a, b) < r * r) return false;
        float best = float.PositiveInfinity;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            // the side: |(p - a) × ab|² = r²|ab|² for p = o + t dir, solved for t, kept when between the caps
            var ao = o - a;
            var dxab = Vector3.Cross(dir, ab);
            var aoxab = Vector3.Cross(ao, ab);
            float qa = dxab.LengthSquared(), qb = 2f * Vector3.Dot(dxab, aoxab), qc = aoxab.LengthSquared() - r * r * abLen2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (t >= 0f)
                    {
                        float along = Vector3.Dot(o + dir * t - a, ab) / abLen2;
                        if (along >= 0f && along <= 1f) best = t;
                    }
                }
            }
        }
        foreach (var cap in (ReadOnlySpan<Vector3>)[a, b])
        {
            var oc = o - cap;
            float bq = Vector3.Dot(oc, dir), cq = oc.LengthSquared() - r * r;
            float disc = bq * bq - cq;
            if (disc < 0f) continue;
            float t = -bq - MathF.Sqrt(disc);
            if (t >= 0f && t < best) best = t;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        point = ray.GetPoint(best);
        var axisPoint = ClosestOnSegment(point, a, b);
        var n = point - axisPoint;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b) => (p - ClosestOnSegment(p, a, b)).LengthSquared();
}
