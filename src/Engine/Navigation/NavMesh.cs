using System.Numerics;

namespace Vantor.Engine;

/// <summary>Where a query met the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
    /// <summary>The triangle the point lies on (−1 when none).</summary>
    public int triangle;
}

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path's corners from its start to its end; partial when the goal lies on another island.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = [];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] corners => [.. cornerList];

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The path's length along its corners.</summary>
    public float length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < cornerList.Count; i++) l += Vector3.Distance(cornerList[i - 1], cornerList[i]);
            return l;
        }
    }
}

/// <summary>The mesh's triangles as plain arrays, for scripts that pick random points on it.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices = [];
    public int[] indices = [];
    public int[] areas = [];
}

/// <summary>
/// The walkable surface: triangles joined by shared edges. Paths are found with A* over the triangles and
/// straightened with a funnel pass over the shared edges, so they hug corners and never cross what is not mesh.
/// <see cref="active"/> is the mesh the agents walk on.
/// </summary>
public sealed class NavMesh
{
    readonly Vector3[] _v;
    readonly int[] _t;
    readonly int[] _neighbour;   // per triangle edge (3 per triangle): the triangle across it, or −1
    readonly Vector3[] _centre;
    readonly int[] _island;
    readonly float _cell;
    readonly float _minX, _minZ;
    readonly int _cols, _rows;
    readonly int[][] _buckets;

    /// <summary>The mesh agents and queries use.</summary>
    public static NavMesh? active { get; set; }

    static NavMesh() => EngineLoop.Created += _ => active = null;

    public int triangleCount => _t.Length / 3;

    public NavMesh(Vector3[] vertices, int[] triangles)
    {
        _v = vertices;
        _t = triangles;
        int n = triangles.Length / 3;
        _neighbour = new int[n * 3];
        _centre = new Vector3[n];
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < n; i++)
        {
            _centre[i] = (_v[_t[i * 3]] + _v[_t[i * 3 + 1]] + _v[_t[i * 3 + 2]]) / 3f;
            for (int e = 0; e < 3; e++)
            {
                _neighbour[i * 3 + e] = -1;
                int a = _t[i * 3 + e], b = _t[i * 3 + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.TryGetValue(key, out var other))
                {
                    _neighbour[i * 3 + e] = other / 3;
                    _neighbour[other] = i;
                }
                else edges[key] = i * 3 + e;
            }
        }
        _island = new int[n];
        Array.Fill(_island, -1);
        int islands = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (_island[i] >= 0) continue;
            stack.Push(i);
            _island[i] = islands;
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                    if (_neighbour[t * 3 + e] is var o and >= 0 && _island[o] < 0) { _island[o] = islands; stack.Push(o); }
            }
            islands++;
        }
        // a bucket grid over x/z for nearest-point queries
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, area = 0;
        foreach (var p in _v) { minX = Math.Min(minX, p.X); minZ = Math.Min(minZ, p.Z); maxX = Math.Max(maxX, p.X); maxZ = Math.Max(maxZ, p.Z); }
        if (n == 0) { minX = minZ = maxX = maxZ = 0; }
        for (int i = 0; i < n; i++) area += TriangleArea(i);
        _cell = Math.Max(0.05f, MathF.Sqrt(n > 0 ? area / n : 1) * 2);
        _minX = minX;
        _minZ = minZ;
        _cols = Math.Max(1, (int)((maxX - minX) / _cell) + 1);
        _rows = Math.Max(1, (int)((maxZ - minZ) / _cell) + 1);
        var lists = new List<int>[_cols * _rows];
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = Tri(i);
            int x0 = Col(Math.Min(a.X, Math.Min(b.X, c.X))), x1 = Col(Math.Max(a.X, Math.Max(b.X, c.X)));
            int z0 = Row(Math.Min(a.Z, Math.Min(b.Z, c.Z))), z1 = Row(Math.Max(a.Z, Math.Max(b.Z, c.Z)));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (lists[z * _cols + x] ??= []).Add(i);
        }
        _buckets = [.. lists.Select(l => l?.ToArray() ?? [])];
    }

    int Col(float x) => Math.Clamp((int)((x - _minX) / _cell), 0, _cols - 1);
    int Row(float z) => Math.Clamp((int)((z - _minZ) / _cell), 0, _rows - 1);

    (Vector3, Vector3, Vector3) Tri(int i) => (_v[_t[i * 3]], _v[_t[i * 3 + 1]], _v[_t[i * 3 + 2]]);

    float TriangleArea(int i)
    {
        var (a, b, c) = Tri(i);
        return Vector3.Cross(b - a, c - a).Length() * 0.5f;
    }

    /// <summary>The nearest point of the mesh to <paramref name="p"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        hit = new NavMeshHit { triangle = -1, distance = float.PositiveInfinity };
        if (_t.Length == 0 || !(maxDistance >= 0) || !float.IsFinite(p.X + p.Y + p.Z)) return false;
        int cx = Col(p.X), cz = Row(p.Z);
        float best = float.PositiveInfinity;
        int bestTri = -1;
        Vector3 bestPoint = default;
        int maxRing = Math.Max(_cols, _rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // every point of a farther ring is at least (ring − 1) cells away in x/z
            if (bestTri >= 0 && (ring - 1) * _cell > best) break;
            if ((ring - 1) * _cell > maxDistance) break;
            for (int z = cz - ring; z <= cz + ring; z++)
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != ring || x < 0 || z < 0 || x >= _cols || z >= _rows) continue;
                    foreach (var tri in _buckets[z * _cols + x])
                    {
                        var (a, b, c) = Tri(tri);
                        var q = ClosestPointOnTriangle(p, a, b, c);
                        float d = Vector3.Distance(p, q);
                        if (d < best) { best = d; bestTri = tri; bestPoint = q; }
                    }
                }
        }
        if (bestTri < 0 || best > maxDistance) return false;
        hit = new NavMeshHit { position = bestPoint, distance = best, hit = true, triangle = bestTri };
        return true;
    }

    /// <summary>
    /// The corners from <paramref name="from"/> to <paramref name="to"/> (both snapped onto the mesh within
    /// <paramref name="snap"/>). A goal on another island gives a partial path to the reachable point nearest it.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, float snap = 2f)
    {
        path.cornerList.Clear();
        path.status = NavMeshPathStatus.PathInvalid;
        if (!SamplePosition(from, out var start, snap) || !SamplePosition(to, out var goal, Math.Max(snap, 1e6f))) return false;
        if (goal.distance > snap) return false;
        var status = NavMeshPathStatus.PathComplete;
        if (_island[start.triangle] != _island[goal.triangle])
        {
            // the closest point of the start's island stands in for the goal
            status = NavMeshPathStatus.PathPartial;
            float best = float.PositiveInfinity;
            var wanted = goal.position;
            for (int i = 0; i < triangleCount; i++)
            {
                if (_island[i] != _island[start.triangle]) continue;
                var (a, b, c) = Tri(i);
                var q = ClosestPointOnTriangle(wanted, a, b, c);
                float d = Vector3.DistanceSquared(q, wanted);
                if (d < best) { best = d; goal = new NavMeshHit { position = q, hit = true, triangle = i, distance = MathF.Sqrt(d) }; }
            }
        }
        var corridor = AStar(start.triangle, goal.triangle, start.position, goal.position);
        if (corridor is null) return false;
        Funnel(corridor, start.position, goal.position, path.cornerList);
        Straighten(path.cornerList, start.triangle);
        path.status = status;
        return true;
    }

    // search state reused by every query (queries run on the main thread); a stamp marks what this query touched
    float[] _cost = [];
    int[] _from = [], _seen = [];
    bool[] _closed = [];
    Vector3[] _entry = [];
    int _stamp;
    readonly PriorityQueue<int, float> _open = new();
    readonly List<int> _corridor = [];
    readonly List<(Vector3 L, Vector3 R)> _portals = [];
    readonly List<Vector3> _kept = [];

    List<int>? AStar(int startTri, int goalTri, Vector3 s, Vector3 g)
    {
        _corridor.Clear();
        if (startTri == goalTri) { _corridor.Add(startTri); return _corridor; }
        int n = triangleCount;
        if (_cost.Length != n)
        {
            _cost = new float[n]; _from = new int[n]; _seen = new int[n]; _closed = new bool[n]; _entry = new Vector3[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        void Touch(int t)
        {
            if (_seen[t] == _stamp) return;
            _seen[t] = _stamp;
            _cost[t] = float.PositiveInfinity;
            _from[t] = -1;
            _closed[t] = false;
        }
        _open.Clear();
        Touch(startTri);
        _cost[startTri] = 0;
        _entry[startTri] = s;
        _open.Enqueue(startTri, Vector3.Distance(s, g));
        while (_open.TryDequeue(out int t, out _))
        {
            if (_closed[t]) continue;
            _closed[t] = true;
            if (t == goalTri) break;
            for (int e = 0; e < 3; e++)
            {
                int o = _neighbour[t * 3 + e];
                if (o < 0) continue;
                Touch(o);
                if (_closed[o]) continue;
                var mid = (_v[_t[t * 3 + e]] + _v[_t[t * 3 + (e + 1) % 3]]) * 0.5f;
                float c = _cost[t] + Vector3.Distance(_entry[t], mid);
                if (o == goalTri) c += Vector3.Distance(mid, g);
                if (c >= _cost[o]) continue;
                _cost[o] = c;
                _from[o] = t;
                _entry[o] = mid;
                _open.Enqueue(o, c + Vector3.Distance(mid, g));
            }
        }
        if (_seen[goalTri] != _stamp || _from[goalTri] < 0) return null;
        for (int t = goalTri; t >= 0; t = _from[t]) _corridor.Add(t);
        _corridor.Reverse();
        return _corridor;
    }

    /// <summary>The edge shared by two neighbouring triangles, as (left, right) seen walking from a into b.</summary>
    (Vector3 Left, Vector3 Right) Portal(int a, int b)
    {
        for (int e = 0; e < 3; e++)
            if (_neighbour[a * 3 + e] == b)
            {
                var p = _v[_t[a * 3 + e]];
                var q = _v[_t[a * 3 + (e + 1) % 3]];
                // facing out of a through the edge: its midpoint minus a's centre points the way
                var mid = (p + q) * 0.5f;
                var dir = mid - _centre[a];
                return Cross2(dir, p - mid) < Cross2(dir, q - mid) ? (p, q) : (q, p);
            }
        throw new InvalidOperationException("the triangles do not share an edge");
    }

    /// <summary>The 2D cross product on the ground plane (x, z); negative: b lies left of a (x right, z ahead).</summary>
    static float Cross2(Vector3 a, Vector3 b) => a.Z * b.X - a.X * b.Z;

    void Funnel(List<int> corridor, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Add(start);
        // the start is portal 0, so restarting from the apex never skips a real portal
        var portals = _portals;
        portals.Clear();
        portals.Add((start, start));
        for (int i = 0; i + 1 < corridor.Count; i++) portals.Add(Portal(corridor[i], corridor[i + 1]));
        portals.Add((goal, goal));
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (pl, pr) = portals[i];
            // tighten the right side
            if (Cross2(right - apex, pr - apex) <= 0)
            {
                if (apex == right || Cross2(left - apex, pr - apex) > 0) { right = pr; rightIndex = i; }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    if (corners[^1] != apex) corners.Add(apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (Cross2(left - apex, pl - apex) >= 0)
            {
                if (apex == left || Cross2(right - apex, pl - apex) < 0) { left = pl; leftIndex = i; }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    if (corners[^1] != apex) corners.Add(apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (corners[^1] != goal) corners.Add(goal);
    }

    /// <summary>
    /// The corridor A* picks follows edge midpoints and can bend where the surface does not; corners that the
    /// straight line between their neighbours passes on the mesh are dropped.
    /// </summary>
    void Straighten(List<Vector3> corners, int startTriangle)
    {
        if (corners.Count < 3) return;
        var kept = _kept;
        kept.Clear();
        kept.Add(corners[0]);
        int from = 0, fromTri = startTriangle;
        while (from < corners.Count - 1)
        {
            int far = from + 1;
            for (int j = corners.Count - 1; j > from + 1; j--)
                if (Walkable(fromTri, corners[from], corners[j], out _)) { far = j; break; }
            Walkable(fromTri, corners[from], corners[far], out var endTri);
            kept.Add(corners[far]);
            from = far;
            fromTri = endTri >= 0 ? endTri : TriangleAt(corners[far]);
        }
        corners.Clear();
        corners.AddRange(kept);
    }

    int TriangleAt(Vector3 p) => SamplePosition(p, out var h, 1f) ? h.triangle : -1;

    /// <summary>Whether the segment a→b (seen from above) stays on the mesh, walking from triangle <paramref name="tri"/>.</summary>
    bool Walkable(int tri, Vector3 a, Vector3 b, out int endTri)
    {
        endTri = tri;
        if (tri < 0) return false;
        const float eps = 1e-4f;
        int previous = -1;
        for (int guard = 0; guard < triangleCount + 2; guard++)
        {
            var (p0, p1, p2) = Tri(tri);
            if (InsideXZ(b, p0, p1, p2, eps)) { endTri = tri; return true; }
            int next = -1;
            for (int e = 0; e < 3; e++)
            {
                var u = _v[_t[tri * 3 + e]];
                var v = _v[_t[tri * 3 + (e + 1) % 3]];
                int across = _neighbour[tri * 3 + e];
                if (across == previous && previous >= 0) continue;
                if (!SegmentsCrossXZ(a, b, u, v, eps)) continue;
                if (across < 0) return false;      // the segment leaves the mesh here
                next = across;
                break;
            }
            if (next < 0) return false;
            previous = tri;
            tri = next;
        }
        return false;
    }

    static bool InsideXZ(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float eps)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        bool neg = d1 < -eps || d2 < -eps || d3 < -eps, pos = d1 > eps || d2 > eps || d3 > eps;
        return !(neg && pos);
    }

    static bool SegmentsCrossXZ(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float eps)
    {
        float d1 = Cross2(b - a, c - a), d2 = Cross2(b - a, d - a);
        float d3 = Cross2(d - c, a - c), d4 = Cross2(d - c, b - c);
        return (d1 * d2 <= eps * eps) && (d3 * d4 <= eps * eps) && !(Math.Abs(d1) < eps && Math.Abs(d2) < eps);
    }

    public NavMeshTriangulation CalculateTriangulation() => new()
    {
        vertices = (Vector3[])_v.Clone(),
        indices = (int[])_t.Clone(),
        areas = new int[triangleCount],
    };

    /// <summary>Whether two points of the mesh are joined by it.</summary>
    public bool Connected(int triangleA, int triangleB) => _island[triangleA] == _island[triangleB];

    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

/// <summary>Builds navigation meshes from walkable geometry.</summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// From triangles in world space: those facing up within <paramref name="maxSlope"/> degrees are kept, and
    /// vertices closer than <paramref name="weld"/> are joined so neighbouring pieces connect. Triangles with
    /// out-of-range indices or non-finite corners are dropped with one warning.
    /// </summary>
    public static NavMesh FromTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, float maxSlope = 45f, float weld = 0.01f)
    {
        var map = new Dictionary<(long, long, long), int>();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float cos = MathF.Cos(maxSlope * MathF.PI / 180f);
        int bad = 0;
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X / weld), (long)MathF.Round(p.Y / weld), (long)MathF.Round(p.Z / weld));
            if (map.TryGetValue(key, out var i)) return i;
            verts.Add(p);
            return map[key] = verts.Count - 1;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= vertices.Count || (uint)ib >= vertices.Count || (uint)ic >= vertices.Count) { bad++; continue; }
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z)) { bad++; continue; }
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (Math.Abs(n.Y) < cos) continue;
            int wa = Weld(a), wb = Weld(b), wc = Weld(c);
            if (wa == wb || wb == wc || wa == wc) continue;
            tris.Add(wa); tris.Add(wb); tris.Add(wc);
        }
        if (bad > 0) Log.Warning($"navigation mesh: {bad} triangles with bad indices or corners were left out");
        return new NavMesh([.. verts], [.. tris]);
    }

    /// <summary>From the meshes under <paramref name="root"/> (their mesh filters, in world space).</summary>
    public static NavMesh FromMeshes(SceneObject root, float maxSlope = 45f)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (f.sharedMesh is not { } m) continue;
            var world = f.transform.localToWorldMatrix;
            int offset = verts.Count;
            foreach (var v in m.vertices) verts.Add(Vector3.Transform(v, world));
            foreach (var t in m.triangles) tris.Add(t + offset);
        }
        return FromTriangles(verts, tris, maxSlope);
    }

    /// <summary>
    /// A grid over the ground: cells of <paramref name="cellSize"/> inside <paramref name="area"/> (x/z) where a ray
    /// down hits a collider on <paramref name="groundMask"/> first are walkable; anything else the ray meets first (a
    /// wall, a crate) leaves a hole. Neighbouring walkable cells share edges.
    /// </summary>
    public static NavMesh FromGround(Rect area, float cellSize, float height = 50f, int groundMask = Physics.DefaultRaycastLayers, int obstacleMask = Physics.DefaultRaycastLayers)
    {
        cellSize = Math.Max(0.05f, cellSize);
        int cols = Math.Max(1, (int)MathF.Ceiling(area.width / cellSize)), rows = Math.Max(1, (int)MathF.Ceiling(area.height / cellSize));
        var walk = new float?[cols, rows];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                var centre = new Vector3(area.x + (x + 0.5f) * cellSize, height, area.y + (z + 0.5f) * cellSize);
                if (!Physics.Raycast(new Ray(centre, -Vector3.UnitY), out var hit, height * 2, groundMask | obstacleMask)) continue;
                if (((1 << hit.collider!.sceneObject.layer) & groundMask) == 0) continue;
                if (hit.normal.Y < 0.7f) continue;
                walk[x, z] = hit.point.Y;
            }
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var index = new Dictionary<(int, int), int>();
        int V(int x, int z, float y)
        {
            if (index.TryGetValue((x, z), out var i)) return i;
            verts.Add(new Vector3(area.x + x * cellSize, y, area.y + z * cellSize));
            return index[(x, z)] = verts.Count - 1;
        }
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                if (walk[x, z] is not { } y) continue;
                int a = V(x, z, y), b = V(x + 1, z, y), c = V(x + 1, z + 1, y), d = V(x, z + 1, y);
                tris.AddRange([a, c, b, a, d, c]);
            }
        return new NavMesh([.. verts], [.. tris]);
    }
}
