using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Walks its object along paths of the active navigation mesh: toward the next corner at up to <see cref="speed"/>,
/// speeding up and slowing down by <see cref="acceleration"/>, turning by <see cref="angularSpeed"/> degrees a
/// second, braking before the end when <see cref="autoBraking"/>, and standing once within
/// <see cref="stoppingDistance"/>. It avoids nothing but the mesh's edges.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavMeshPath _path = new();
    readonly List<Vector3> _corners = [];
    int _next;
    Vector3 _velocity;
    Vector3 _destination;
    bool _hasPath;

    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    /// <summary>How far off the mesh a destination may be and still be snapped onto it.</summary>
    public float destinationSnap = 10f;
    public bool isStopped;

    public NavMesh? navMesh => NavMesh.active;

    public Vector3 destination
    {
        get => _hasPath ? _destination : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => _hasPath;

    /// <summary>Paths are found at once here, so no path is ever pending.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;

    public NavMeshPath path => _path;

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 desiredVelocity
    {
        get
        {
            if (!_hasPath || isStopped) return Vector3.Zero;
            var to = steeringTarget - transform.position;
            to.Y = 0;
            return to.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(to) * speed;
        }
    }

    /// <summary>The corner it is heading for now.</summary>
    public Vector3 steeringTarget => _hasPath && _next < _corners.Count ? _corners[_next] : transform.position;

    public Vector3 nextPosition => transform.position;

    public bool isOnNavMesh => NavMesh.active is { } m && m.SamplePosition(transform.position, out var hit, 0.5f + baseOffset) && hit.distance <= 0.5f + baseOffset;

    /// <summary>The distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            float d = 0;
            var from = transform.position;
            for (int i = _next; i < _corners.Count; i++)
            {
                d += Flat(_corners[i] - from).Length();
                from = _corners[i];
            }
            return d;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Heads for <paramref name="target"/>, snapped onto the mesh when it is off it by no more than
    /// <see cref="destinationSnap"/>; a point farther off, or no mesh, is refused (false) and the agent stays put.
    /// A target on another island gives a partial path to the nearest point that can be reached.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (NavMesh.active is not { } mesh || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        if (!mesh.SamplePosition(target, out var snapped, destinationSnap)) return false;
        if (!mesh.CalculatePath(transform.position, snapped.position, _path, Math.Max(2f, height)))
            return false;
        _corners.Clear();
        _corners.AddRange(_path.cornerList);
        _next = _corners.Count > 1 ? 1 : 0;
        _destination = _corners[^1];
        _hasPath = true;
        return true;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (p.status == NavMeshPathStatus.PathInvalid || p.cornerList.Count == 0) return false;
        _path.cornerList.Clear();
        _path.cornerList.AddRange(p.cornerList);
        _path.status = p.status;
        _corners.Clear();
        _corners.AddRange(p.cornerList);
        _next = Math.Min(1, _corners.Count - 1);
        _destination = _corners[^1];
        _hasPath = true;
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath into) =>
        NavMesh.active is { } mesh && mesh.CalculatePath(transform.position, target, into, Math.Max(2f, height));

    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _path.ClearCorners();
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves straight to <paramref name="position"/> snapped onto the mesh, dropping the path; false when it is not near the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        if (NavMesh.active is not { } mesh || !mesh.SamplePosition(position, out var hit, destinationSnap)) return false;
        transform.position = hit.position + new Vector3(0, baseOffset, 0);
        ResetPath();
        return true;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        if (!_hasPath || isStopped)
        {
            _velocity = Mathf.MoveTowards(_velocity, Vector3.Zero, acceleration * dt);
            return;
        }
        var pos = transform.position;
        float remaining = remainingDistance;
        if (remaining <= Math.Max(stoppingDistance, 1e-3f))
        {
            _velocity = Vector3.Zero;
            if (_next >= _corners.Count - 1 && remaining <= 1e-3f) _next = _corners.Count;
            return;
        }
        // the speed it may have now: braking so it can stop at the end
        float wanted = speed;
        if (autoBraking && acceleration > 0)
            wanted = Math.Min(wanted, MathF.Sqrt(2 * acceleration * Math.Max(0, remaining - stoppingDistance)) + 0.05f);
        float current = Flat(_velocity).Length();
        float newSpeed = current < wanted ? Math.Min(wanted, current + acceleration * dt) : Math.Max(wanted, current - acceleration * dt);
        float step = newSpeed * dt;
        // walk the step along the corners, never past the stopping point
        step = Math.Min(step, Math.Max(0, remaining - stoppingDistance));
        var start = pos;
        while (step > 0 && _next < _corners.Count)
        {
            var target = _corners[_next];
            var flat = Flat(target - pos);
            float d = flat.Length();
            if (d <= step)
            {
                pos = new Vector3(target.X, target.Y, target.Z);
                step -= d;
                _next++;
                continue;
            }
            pos += flat / d * step;
            // keep to the surface's height between the corners
            var prev = _next > 0 ? _corners[_next - 1] : target;
            float span = Flat(target - prev).Length();
            if (span > 1e-5f) pos.Y = prev.Y + (target.Y - prev.Y) * (1 - (Flat(target - pos).Length() / span));
            step = 0;
        }
        if (_next >= _corners.Count) _next = _corners.Count - 1;
        var moved = pos - start;
        _velocity = moved / dt;
        if (updatePosition) transform.position = pos + new Vector3(0, 0, 0);
        if (updateRotation && Flat(moved).LengthSquared() > 1e-10f)
        {
            var look = Rotation.LookRotation(Vector3.Normalize(Flat(moved)));
            transform.rotation = RotateTowards(transform.rotation, look, angularSpeed * dt);
        }
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(Math.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

/// <summary>Bakes the active navigation mesh when it starts: from the meshes below it, or from the ground's colliders over an area.</summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Bake from the colliders over <see cref="area"/> (x, z, width, depth) instead of the meshes below.</summary>
    public bool fromColliders;
    public Rect area = new(-10, -10, 20, 20);
    public float cellSize = 0.5f;
    public int groundLayerMask = Physics.DefaultRaycastLayers;
    public float maxSlope = 45f;

    public NavMesh? navMesh { get; private set; }

    protected internal override void Start() => BuildNavMesh();

    public void BuildNavMesh()
    {
        navMesh = fromColliders
            ? NavMeshBuilder.FromGround(area, cellSize, groundMask: groundLayerMask)
            : NavMeshBuilder.FromMeshes(sceneObject, maxSlope);
        if (navMesh.triangleCount == 0) Log.Warning($"NavMeshSurface on '{sceneObject.GetPath()}' found nothing walkable");
        NavMesh.active = navMesh;
    }
}
