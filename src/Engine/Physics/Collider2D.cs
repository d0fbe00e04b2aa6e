using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A shape in the x–y plane (z is ignored). Enabled 2D colliders on active objects sit in one list; they meet
/// only other 2D colliders, in 2D triggers and <see cref="Physics2D"/> queries.
/// </summary>
public abstract class Collider2D : Behaviour, IConvex
{
    static readonly List<Collider2D> Live = [];
    static int _serials;

    static Collider2D() => EngineLoop.Created += _ => Live.Clear();

    internal static List<Collider2D> Enabled => Live;
    internal readonly int serial = Interlocked.Increment(ref _serials);

    public bool isTrigger;
    public Vector2 offset;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    public Rigidbody2D? attachedRigidbody => sceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The shape's box in world space (z = 0).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The farthest point along a direction, flattened onto z = 0.</summary>
    internal abstract Vector2 Support(Vector2 direction);
    Vector3 IConvex.Support(Vector3 d) => new(Support(new Vector2(d.X, d.Y)), 0f);
    Vector3 IConvex.Centre { get { var c = bounds.center; return new Vector3(c.X, c.Y, 0f); } }

    /// <summary>
    /// The entry of a unit-direction ray: distance, point and outward normal. A ray that starts inside meets the
    /// shape at distance 0, with the normal against the ray.
    /// </summary>
    internal abstract bool Intersect(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal);

    public bool OverlapPoint(Vector2 point) => isActiveAndEnabled && Gjk.Intersects(new SphereShape(new Vector3(point, 0), 0f), (IConvex)this);

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/> in the object's local x–y plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    Vector2 Corner(int i)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var local = new Vector3(offset.X + ((i & 1) != 0 ? h.X : -h.X), offset.Y + ((i & 2) != 0 ? h.Y : -h.Y), 0f);
        return Flat(transform.TransformPoint(local));
    }

    public override Bounds bounds
    {
        get
        {
            var c = Corner(0);
            var b = new Bounds(new Vector3(c, 0), Vector3.Zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(new Vector3(Corner(i), 0));
            return b;
        }
    }

    internal override bool Intersect(Vector2 o, Vector2 d, out float distance, out Vector2 normal)
    {
        // clip the ray by the four edges of the (possibly turned or sheared) rectangle, corners in winding order
        Span<Vector2> c = [Corner(0), Corner(1), Corner(3), Corner(2)];
        float orient = Cross(c[1] - c[0], c[2] - c[1]) >= 0 ? 1f : -1f;
        float enter = 0f, exit = float.PositiveInfinity;
        normal = -d;
        bool inside = true;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var edge = c[(i + 1) % 4] - a;
            var outward = orient > 0 ? new Vector2(edge.Y, -edge.X) : new Vector2(-edge.Y, edge.X);
            float num = Vector2.Dot(outward, o - a), den = Vector2.Dot(outward, d);
            if (num > 0) inside = false;
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num > 0) { distance = 0; return false; }
                continue;
            }
            float t = -num / den;
            if (den < 0) { if (t > enter) { enter = t; normal = outward.LengthSquared() > 0 ? Vector2.Normalize(outward) : -d; } }
            else exit = MathF.Min(exit, t);
            if (enter > exit) { distance = 0; return false; }
        }
        if (inside) { distance = 0; normal = -d; return true; }
        distance = enter;
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal override Vector2 Support(Vector2 d)
    {
        var best = Corner(0);
        var bestDot = Vector2.Dot(best, d);
        for (int i = 1; i < 4; i++)
        {
            var c = Corner(i);
            var dot = Vector2.Dot(c, d);
            if (dot > bestDot) { best = c; bestDot = dot; }
        }
        return best;
    }
}

/// <summary>A disc of <see cref="radius"/> around <see cref="Collider2D.offset"/>, scaled by the larger of x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    Vector2 WorldCentre => Flat(transform.TransformPoint(new Vector3(offset, 0)));

    float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, s.Y);
        }
    }

    public override Bounds bounds => new(new Vector3(WorldCentre, 0), new Vector3(WorldRadius * 2, WorldRadius * 2, 0));

    internal override bool Intersect(Vector2 o, Vector2 d, out float distance, out Vector2 normal)
    {
        var c = WorldCentre;
        float r = WorldRadius;
        var oc = o - c;
        float cq = oc.LengthSquared() - r * r;
        if (cq <= 0f) { distance = 0f; normal = -d; return true; }
        float b = Vector2.Dot(oc, d), disc = b * b - cq;
        distance = 0f; normal = default;
        if (disc < 0f || b > 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        var p = o + d * distance;
        normal = Vector2.Normalize(p - c);
        return true;
    }

    internal override Vector2 Support(Vector2 d)
    {
        var len = d.Length();
        return len > 0f ? WorldCentre + d * (WorldRadius / len) : WorldCentre;
    }
}

/// <summary>Where a 2D ray met a 2D collider; true in conditions when something was hit.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>The distance as a share of the ray's length (0 when the ray was unbounded).</summary>
    public float fraction;
    public Collider2D? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>2D queries against the enabled 2D colliders, filtered by layer like <see cref="Physics"/>.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    static Physics2D() => EngineLoop.Created += _ => gravity = DefaultGravity;

    /// <summary>The acceleration of dynamic 2D bodies (times their gravity scale); reset with every new engine loop.</summary>
    public static Vector2 gravity { get; set; } = DefaultGravity;

    static bool Selected(Collider2D c, int layerMask) =>
        c.isActiveAndEnabled && !c.destroyed && (layerMask & (1 << (c.sceneObject.layer & 31))) != 0;

    /// <summary>The nearest 2D collider along the ray within <paramref name="distance"/>; one the ray starts in is met at 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var best = default(RaycastHit2D);
        if (direction.LengthSquared() <= 0f || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return best;
        var d = Vector2.Normalize(direction);
        foreach (var c in Collider2D.Enabled)
        {
            if (!Selected(c, layerMask) || !c.Intersect(origin, d, out var t, out var n) || t > distance) continue;
            if (best.collider is not null && t >= best.distance) continue;
            best = new RaycastHit2D { point = origin + d * t, normal = n, distance = t, fraction = float.IsFinite(distance) && distance > 0 ? t / distance : 0f, collider = c };
        }
        return best;
    }

    /// <summary>The first collider (in enabling order) containing the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        First(new SphereShape(new Vector3(point, 0), 0f), layerMask);

    /// <summary>The first collider (in enabling order) meeting the disc.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        radius >= 0f ? First(new SphereShape(new Vector3(point, 0), radius), layerMask) : null;

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var found = new List<Collider2D>();
        if (!(radius >= 0f)) return [];
        var shape = new SphereShape(new Vector3(point, 0), radius);
        foreach (var c in Collider2D.Enabled)
            if (Selected(c, layerMask) && Gjk.Intersects(shape, (IConvex)c)) found.Add(c);
        return [.. found];
    }

    static Collider2D? First(SphereShape shape, int layerMask)
    {
        foreach (var c in Collider2D.Enabled)
            if (Selected(c, layerMask) && Gjk.Intersects(shape, (IConvex)c)) return c;
        return null;
    }
}
