/*
 * Provides the ray, plane and axis-aligned box used for geometric queries, as mutable value types.
 * Ray keeps its direction normalised through its constructor and setter, so the distances that
 * Plane.Raycast and Bounds.IntersectRay return are in world units along it. Bounds stores centre
 * and extents and derives its corners from them, and changes made through a corner or a point go
 * through SetMinMax. Copies are independent, so a change to a copy must be written back.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    /// <summary>
    /// Unit length, or zero when no usable direction was given.
    /// </summary>
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalized(direction);
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// Normalising a zero vector would give NaN; zero makes the plane test fail and reduces the box
    /// test to whether the origin is inside.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>A plane given by a unit normal and the signed distance of the origin from it (n·p + distance = 0).</summary>
public struct Plane
{
    /// <summary>
    /// The methods below rely on unit length, but a direct write to this field is not normalised.
    /// </summary>
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 normal, Vector3 point)
    {
        this.normal = Vector3.Normalize(normal);
        // Solves n·p + distance = 0 for the given point: normal +Y through (0, 3, 0) gives -3.
        distance = -Vector3.Dot(this.normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        this.normal = Vector3.Normalize(normal);
        // Taken as given, not rescaled with the normal: normal (0, 2, 0) with distance -4 is the
        // plane y = 4.
        this.distance = distance;
    }

    /// <summary>
    /// The points must not lie on one line, since their cross product is then zero and has no
    /// direction. Their order decides which way the normal faces.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;

    /// <summary>
    /// A point exactly on the plane is not on the positive side.
    /// </summary>
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);

    /// <summary>Distance along the ray to the plane; false when the ray is parallel or points away (enter is then 0 or negative).</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var d = Vector3.Dot(ray.direction, normal);
        // Putting the ray into the plane equation gives enter = o / d. From (0, 5, 0) straight
        // down to y = 0, both are negative: -5 / -1 = 5.
        var o = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(d) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = o / d;
        return enter > 0f;
    }
}

/// <summary>An axis-aligned box given by centre and extents (half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // Moves this corner and keeps the opposite one, so centre and size both change.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The parameters hide the properties of the same name, so this assignment does not disturb
        // the centre computed next.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// A default box is the point at the origin and would keep the origin inside; start from a box
    /// around the first point.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is added to the whole size: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        // Boxes that merely touch count as intersecting.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test: true with the entry distance when the ray hits the box (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var lo = min;
        var hi = max;
        // Starting at 0 rules out boxes behind the origin and gives 0 for a start inside.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.origin[i];
            var d = ray.direction[i];
            // Parallel to this pair of faces: dividing is useless, so the origin must already lie
            // between them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo[i] || o > hi[i])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t1 = (lo[i] - o) / d;
            var t2 = (hi[i] - o) / d;
            // A negative direction meets the high face first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The ray leaves one slab before it enters another. For a box of size 2 at the origin
            // and a ray from (-5, 0, 0) along +X, the range is 4 to 6 and the distance 4.
            if (tmin > tmax)
            {
                distance = 0f;
                return false;
            }
        }
        distance = tmin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Exact comparison, without tolerance.
    /// </summary>
    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
