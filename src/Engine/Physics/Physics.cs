using System.Numerics;

namespace Vantor.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly SceneObject? sceneObject => collider?.sceneObject;

    public override readonly string ToString() => $"{collider?.name} at {point} ({distance})";
}

/// <summary>Ray queries against the enabled colliders on active objects, filtered by their objects' layers.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static readonly List<RaycastHit> Scratch = [];

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        bool found = false;
        foreach (var c in Collider.Enabled)
        {
            if (!Selected(c, layerMask)) continue;
            if (!c.Intersect(ray, out var t, out var p, out var n) || t > maxDistance) continue;
            if (found && t >= hitInfo.distance) continue;
            hitInfo = new RaycastHit(p, n, t, c);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Scratch.Clear();
        Collect(ray, maxDistance, layerMask, Scratch);
        var result = Scratch.ToArray();
        Scratch.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> nearest first without allocating; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Scratch.Clear();
        Collect(ray, maxDistance, layerMask, Scratch);
        var n = Math.Min(results.Length, Scratch.Count);
        for (var i = 0; i < n; i++) results[i] = Scratch[i];
        Scratch.Clear();
        return n;
    }

    static void Collect(Ray ray, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return;
        foreach (var c in Collider.Enabled)
        {
            if (!Selected(c, layerMask)) continue;
            if (c.Intersect(ray, out var t, out var p, out var n) && t <= maxDistance) into.Add(new RaycastHit(p, n, t, c));
        }
        into.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    static bool Selected(Collider c, int layerMask) =>
        c.isActiveAndEnabled && !c.destroyed && (layerMask & (1 << (c.sceneObject.layer & 31))) != 0;
}
