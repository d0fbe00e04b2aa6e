using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A shape that rays can hit. Only colliders that are enabled on active objects take part; they are kept in
/// one list while enabled so a ray cast never walks the scene.
/// </summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> Live = [];

    static Collider() => EngineLoop.Created += _ => Live.Clear();

    internal static List<Collider> Enabled => Live;

    /// <summary>Kept for content and scripts; ray casts hit triggers like any other collider.</summary>
    public bool isTrigger;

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
        var m = transform.localToWorldMatrix;
        var b = new Bounds(Vector3.Transform(localMin, m), Vector3.Zero);
        for (var i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? localMax.X : localMin.X, (i & 2) != 0 ? localMax.Y : localMin.Y, (i & 4) != 0 ? localMax.Z : localMin.Z);
            b.Encapsulate(Vector3.Transform(corner, m));
        }
        return b;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => WorldBoundsOf(center - size * 0.5f, center + size * 0.5f);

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
