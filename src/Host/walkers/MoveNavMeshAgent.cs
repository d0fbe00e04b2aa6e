using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// Walks a character on the active navigation mesh: to where the player taps (<see cref="isTouchMove"/>), to random
/// points of the mesh (the player's character, <see cref="isRole"/>, between idle pauses) or after a leader
/// (<see cref="myTargetTr"/>), turning toward the next path corner and driving the "Run" or "Move" parameter of
/// the model's animator. The navigation agent is enabled only while an order is carried out.
/// </summary>
[LuaType("MoveNavMeshAgent")]
public sealed class MoveNavMeshAgent : Behaviour
{
    /// <summary>How close to its destination a character must stand to count as there, beyond the stopping distance.</summary>
    public const float ArrivalTolerance = 0.05f;
    /// <summary>How far off the mesh a wander point may be and still be carried onto it.</summary>
    public const float WanderSnap = 1000f;

    System.Random? _random;

    public NavMeshAgent? agent;
    public bool _isMoveing;
    public float remainingDistance;
    public Vector3 curr_destination;
    public Vector3 last_destination;
    public Transform? Transform;
    public Camera? camera_move;
    public SceneObject? gameObject_Touch;
    public bool isTouchMove;
    public bool isRole;
    public bool isPlayIdleAction;
    public Animator? ani;
    /// <summary>角色转向速度</summary>
    public float rotatePower = 5f;
    public Transform? myTargetTr;
    public float myDistance = 2f;
    public float randomSc = 1f;
    public float followTime = 0.2f;
    public float followDelayTime;
    public Action<int>? moveHandler;
    public Func<float, float, float, bool>? okRandomPointHandler;

    /// <summary>Draws wander decisions from a seeded source instead of the shared one (tests, replays).</summary>
    public void SetRandomSeed(int seed) => _random = new System.Random(seed);

    int RandomInt(int min, int maxExclusive) => _random?.Next(min, maxExclusive) ?? GameRandom.Range(min, maxExclusive);
    float Random01() => _random is { } r ? (float)r.NextDouble() : GameRandom.value;

    protected override void Awake()
    {
        Transform = transform;
        agent = GetComponent<NavMeshAgent>();
        if (agent is null)
        {
            Log.Error($"{sceneObject.name} has no NavMeshAgent; MoveNavMeshAgent switches itself off");
            enabled = false;
            return;
        }
        agent.updatePosition = true;
        agent.updateRotation = true;
        agent.enabled = false;
    }

    protected override void OnDisable()
    {
        // a pause cut short by deactivation would otherwise leave the decision pending for ever
        isPlayIdleAction = false;
    }

    public void SetOkRandomPointHandler(Func<float, float, float, bool>? handler) => okRandomPointHandler = handler;

    bool AgentUsable => agent is not null && !agent.destroyed;

    public bool IsMoving
    {
        get
        {
            if (!AgentUsable || !agent!.isActiveAndEnabled)
            {
                _isMoveing = false;
                return false;
            }
            remainingDistance = Vector3.Distance(transform.position, agent.destination);
            _isMoveing = agent.hasPath && (agent.pathPending
                || remainingDistance > agent.stoppingDistance + ArrivalTolerance
                || agent.velocity != Vector3.Zero);
            return _isMoveing;
        }
    }

    public bool IsMoveEnd => !IsMoving;

    public void WarpPoint(Vector3 destination)
    {
        if (!AgentUsable) return;
        agent!.enabled = true;
        if (!agent.Warp(destination)) Log.Warning($"{sceneObject.name}: {destination} is not near the navigation mesh; not moved");
        agent.enabled = false;
    }

    public void StopMove()
    {
        if (!AgentUsable || !agent!.enabled) return;
        agent.ResetPath();
        agent.isStopped = true;
        agent.enabled = false;
    }

    static double Cents(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>
    /// Walks to <paramref name="destination"/>, standing <paramref name="stoppingDistance"/> short of it. The same
    /// order again while it is carried out changes nothing. A point no path reaches is refused with a warning and
    /// the character stands; a point on another part of the mesh is walked toward as far as the mesh goes.
    /// </summary>
    public bool MovePoint(Vector3 destination, float stoppingDistance)
    {
        curr_destination = destination;
        if (!AgentUsable) return false;
        if (agent!.enabled && destination == last_destination && IsMoving && Cents(stoppingDistance) == Cents(agent.stoppingDistance))
            return true;
        agent.enabled = true;
        agent.isStopped = false;
        agent.stoppingDistance = stoppingDistance;
        if (!agent.SetDestination(destination))
        {
            Log.Warning($"{sceneObject.name}: no way to {destination} on the navigation mesh; standing");
            agent.ResetPath();
            agent.enabled = false;
            return false;
        }
        if (agent.pathStatus == NavMeshPathStatus.PathPartial)
            Log.Warning($"{sceneObject.name}: {destination} cannot be reached; walking as far as the mesh goes");
        last_destination = destination;
        return true;
    }

    public bool MoveToEnemy(Collider area, float stoppingDistance)
    {
        if (area is null || area.destroyed) return false;
        return MovePoint(area.ClosestPointOnBounds(transform.position), stoppingDistance);
    }

    public void AddAnimObject(SceneObject obj, string? name, bool state)
    {
        if (!EngineObject.IsAlive(obj)) return;
        ani = obj.GetComponent<Animator>() ?? obj.GetComponentInChildren<Animator>(true);
        if (ani is not null && !string.IsNullOrEmpty(name)) ani.SetBool(name, state);
    }

    protected override void Update()
    {
        if (isTouchMove && camera_move is not null && EngineObject.IsAlive(gameObject_Touch) && Input.GetMouseButtonDown(0))
        {
            if (PointerOverInterface()) return;
            var ray = camera_move.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << gameObject_Touch!.layer))
                MovePoint(hit.point, 0);
        }
        if (IsMoving)
        {
            var forward = agent!.steeringTarget - transform.position;
            forward.Y = 0;
            if (forward.LengthSquared() > 1e-10f)
            {
                var look = Rotation.LookRotation(Vector3.Normalize(forward));
                transform.rotation = Quaternion.Slerp(transform.rotation, look, Math.Clamp(rotatePower * Time.deltaTime, 0f, 1f));
            }
        }
        if (isRole) SetRoleAction();
        else
        {
            followDelayTime += Time.deltaTime;
            if (myTargetTr is not null && !myTargetTr.destroyed && followDelayTime > followTime)
            {
                followDelayTime = 0;
                MovePoint(myTargetTr.position, myDistance);
            }
            SetMonAction();
        }
    }

    static bool PointerOverInterface()
    {
        if (EventSystem.current is not { } es) return false;
        if (es.IsPointerOverGameObject(-1)) return true;
        for (int i = 0; i < Input.touchCount; i++)
            if (es.IsPointerOverGameObject(Input.GetTouch(i).fingerId)) return true;
        return false;
    }

    public void SetRoleAction()
    {
        if (ani is null || ani.destroyed) return;
        if (IsMoving)
        {
            isPlayIdleAction = false;
            ani.SetBool("Run", true);
            moveHandler?.Invoke(1);
            return;
        }
        if (isPlayIdleAction) return;
        isPlayIdleAction = true;
        if (isTouchMove || RandomInt(1, 20) > 4)
        {
            Pause();
            return;
        }
        Log.Info("人物自动行走啦啦啦");
        var p = GetRandomLocation();
        // wander points are carried onto the mesh; one that still cannot be walked to becomes a pause
        if (NavMesh.active is { } mesh && mesh.SamplePosition(p, out var hit, WanderSnap)) p = hit.position;
        if (!MovePoint(p, 0)) Pause();
    }

    void Pause()
    {
        ani?.SetBool("Run", false);
        int seconds = RandomInt(5, 15);
        StartRoutine(PauseFor(seconds));
    }

    IEnumerator PauseFor(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        isPlayIdleAction = false;
    }

    public void SetMonAction()
    {
        if (ani is null || ani.destroyed) return;
        ani.SetBool("Move", IsMoving);
    }

    /// <summary>
    /// A random point near the mesh: between three consecutive entries of its index list, scaled by
    /// <see cref="randomSc"/>; halved once when <see cref="okRandomPointHandler"/> refuses it. Without a usable
    /// mesh, the character's own position (with a warning).
    /// </summary>
    public Vector3 GetRandomLocation()
    {
        if (NavMesh.active is not { } mesh)
        {
            Log.Warning($"{sceneObject.name}: no navigation mesh to wander on");
            return transform.position;
        }
        var tri = mesh.CalculateTriangulation();
        int n = tri.indices.Length;
        if (n < 3 || tri.vertices.Length == 0)
        {
            Log.Warning($"{sceneObject.name}: the navigation mesh has no triangles to wander on");
            return transform.position;
        }
        int a = n > 3 ? RandomInt(0, n - 3) : 0;
        int i0 = tri.indices[a], i1 = tri.indices[a + 1], i2 = tri.indices[a + 2];
        if ((uint)i0 >= tri.vertices.Length || (uint)i1 >= tri.vertices.Length || (uint)i2 >= tri.vertices.Length)
        {
            Log.Warning($"{sceneObject.name}: the navigation mesh has a bad vertex index near entry {a}");
            return transform.position;
        }
        var p = Vector3.Lerp(tri.vertices[i0], tri.vertices[i1], Random01());
        p = Vector3.Lerp(p, tri.vertices[i2], Random01());
        p *= randomSc;
        if (okRandomPointHandler is null || okRandomPointHandler(p.X, p.Y, p.Z)) return p;
        return p * 0.5f;
    }

    public int GetRandomIndex(int[]? array)
    {
        if (array is null || array.Length == 0)
        {
            Log.Warning($"{sceneObject.name}: GetRandomIndex of an empty list");
            return 0;
        }
        return array[RandomInt(0, array.Length)];
    }
}
