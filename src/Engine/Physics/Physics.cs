/*
 * Answers ray and overlap questions by walking the list of enabled colliders. Raycast keeps only
 * the nearest hit as it walks, while RaycastAll, RaycastNonAlloc and RaycastForEvents go through
 * Collect, which fills a static list and sorts it by distance. The ball and box queries wrap a
 * convex shape in an axis-aligned box and hand both to Overlap, which compares bounds first and
 * then runs Gjk. Selected filters by layer and liveness on both paths. The static lists are
 * emptied after use, so hits must be copied out first.
 */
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
    /// <summary>The body the hit collider moves with, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public override readonly string ToString() => $"{collider?.name} at {point} ({distance})";
}

/// <summary>Ray queries against the enabled colliders on active objects, filtered by their objects' layers.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Each bit but bit 2 is set: ~4 leaves out layer 2 and keeps the other 31.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static readonly List<RaycastHit> Scratch = [];
    static readonly List<RaycastHit> EventScratch = [];
    /// <summary>
    /// Must stay declared above gravity: static initialisers run in textual order, and gravity's
    /// reads this value.
    /// </summary>
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Physics() => EngineLoop.Created += _ => gravity = DefaultGravity;

    /// <summary>The acceleration of dynamic bodies that use gravity; reset with every new engine loop.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>What the physics raycaster of the event system casts: every hit, nearest first.</summary>
    internal static void RaycastForEvents(Ray ray, float maxDistance, int layerMask, List<UI.PhysicsHit> hits)
    {
        EventScratch.Clear();
        // Collect sets a collider on each hit it adds, which is why the ! below holds. Hits are
        // appended to the caller's list, which is not cleared here.
        Collect(ray, maxDistance, layerMask, EventScratch);
        foreach (var h in EventScratch)
            hits.Add(new UI.PhysicsHit { sceneObject = h.collider!.sceneObject, distance = h.distance, point = h.point, normal = h.normal });
        EventScratch.Clear();
    }

    // ---- overlap queries ---------------------------------------------------------------------------------

    /// <summary>Every collider meeting the ball, in enabling order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        // A NaN radius fails the >= test and yields an empty result; a radius of 0 asks about a
        // single point. The reach box spans the ball's diameter, hence the doubled radius.
        if (radius >= 0f && Finite(position)) Overlap(new SphereShape(position, radius), new Bounds(position, new Vector3(radius * 2f)), layerMask, found, null);
        return [.. found];
    }

    /// <summary>As <see cref="OverlapSphere"/> without allocating; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers) =>
        radius >= 0f && Finite(position) ? Overlap(new SphereShape(position, radius), new Bounds(position, new Vector3(radius * 2f)), layerMask, null, results) : 0;

    /// <summary>Whether any collider meets the ball.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        return radius >= 0f && Finite(position) && Overlap(new SphereShape(position, radius), new Bounds(position, new Vector3(radius * 2f)), layerMask, null, null, stopAtFirst: true) > 0;
    }

    /// <summary>Every collider meeting the turned box (half extents, orientation), in enabling order.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        if (!Finite(center) || !Finite(halfExtents)) return [];
        // Abs matters because BoxShape.Support picks a corner by sign, and a negative extent would
        // give the wrong one. An all-zero quaternion has no length to normalise by, so it is taken
        // as no turn.
        var shape = new BoxShape(center, Vector3.Abs(halfExtents), orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation));
        // The half diagonal bounds the box at any orientation: half extents (1, 2, 2) give 3, so a
        // cube 6 wide holds it however it is turned.
        float reach = Vector3.Abs(halfExtents).Length();
        Overlap(shape, new Bounds(center, new Vector3(reach * 2f)), layerMask, found, null);
        return [.. found];
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Comparisons with NaN are false, so a NaN centre would slip past the bounds rejection in
    /// Overlap; the public queries check here first.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static int Overlap<T>(in T shape, Bounds reach, int layerMask, List<Collider>? into, Collider[]? results, bool stopAtFirst = false) where T : IConvex
    {
        int n = 0;
        Vector3 rmin = reach.min, rmax = reach.max;
        foreach (var c in Collider.Enabled)
        {
            if (!Selected(c, layerMask)) continue;
            var b = c.bounds;
            Vector3 bmin = b.min, bmax = b.max;
            if (bmin.X > rmax.X || rmin.X > bmax.X || bmin.Y > rmax.Y || rmin.Y > bmax.Y || bmin.Z > rmax.Z || rmin.Z > bmax.Z) continue;
            if (!Gjk.Intersects(shape, c)) continue;
            if (results is not null)
            {
                // Checked before writing, so a full array ends the walk and the count never
                // exceeds its length.
                if (n >= results.Length) break;
                results[n] = c;
            }
            into?.Add(c);
            n++;
            if (stopAtFirst) break;
        }
        return n;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        // Written as !(x >= 0) so that NaN is refused along with negative distances.
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        bool found = false;
        foreach (var c in Collider.Enabled)
        {
            if (!Selected(c, layerMask)) continue;
            if (!c.Intersect(ray, out var t, out var p, out var n) || t > maxDistance) continue;
            // On a tie the collider earlier in the list wins. The found test is needed because a
            // default hit has distance 0, which would otherwise shut out the real ones.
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
        // With 5 hits and room for 3, the nearest 3 are written and 3 is returned; slots past n
        // keep their old contents.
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
        // List.Sort is not stable, so hits at equal distance may come out in either order. The
        // whole list is sorted, so callers pass it in empty.
        into.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    /// <summary>
    /// The &amp; 31 keeps the shift within the mask's 32 bits: layer 5 tests the value 32, and
    /// layer 33 wraps round to layer 1.
    /// </summary>
    static bool Selected(Collider c, int layerMask) =>
        c.isActiveAndEnabled && !c.destroyed && (layerMask & (1 << (c.sceneObject.layer & 31))) != 0;
}
