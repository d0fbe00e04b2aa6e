using System.Numerics;

namespace Vantor.Engine;

/// <summary>The lens a camera rig drives its camera with.</summary>
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public LensSettings(float fieldOfView)
    {
        FieldOfView = fieldOfView;
        NearClipPlane = 0.3f;
        FarClipPlane = 1000f;
    }
}

/// <summary>
/// A camera rig's shot: where a camera should stand and look. It follows <see cref="Follow"/> at
/// <see cref="followOffset"/> (in world axes) with <see cref="damping"/> seconds of lag per axis, and turns toward
/// <see cref="LookAt"/> with <see cref="lookAtDamping"/>; the live shot of highest <see cref="Priority"/> is what a
/// <see cref="CameraBrain"/> shows.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    static readonly List<VirtualCamera> Live = [];
    static int _activations;

    static VirtualCamera() => EngineLoop.Created += _ => Live.Clear();

    public LensSettings m_Lens = new(60f);
    public Transform? Follow;
    public Transform? LookAt;
    public int Priority = 10;
    public Vector3 followOffset = new(0, 2, -6);
    /// <summary>Seconds the position takes to close about two thirds of the way to where it should be, per axis (0: at once).</summary>
    public Vector3 damping = Vector3.Zero;
    public float lookAtDamping;

    internal int activation;
    bool _placed;

    /// <summary>Where the shot stands and looks now.</summary>
    public Vector3 statePosition { get; private set; }
    public Quaternion stateRotation { get; private set; } = Quaternion.Identity;

    public static IReadOnlyList<VirtualCamera> live => Live;

    protected internal override void OnEnable()
    {
        Live.Add(this);
        activation = ++_activations;
        _placed = false;
    }

    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Moves the shot on by <paramref name="dt"/> seconds (the brain calls this each frame).</summary>
    public void UpdateState(float dt)
    {
        var desired = Follow is { } f ? f.position + followOffset : transform.position;
        if (!_placed || dt <= 0)
        {
            statePosition = desired;
            _placed = true;
        }
        else statePosition = new Vector3(Damp(statePosition.X, desired.X, damping.X, dt), Damp(statePosition.Y, desired.Y, damping.Y, dt), Damp(statePosition.Z, desired.Z, damping.Z, dt));
        var look = LookAt is { } l ? l.position - statePosition : Vector3.Transform(Vector3.UnitZ, transform.rotation);
        var want = look.LengthSquared() > 1e-10f ? Rotation.LookRotation(Vector3.Normalize(look)) : transform.rotation;
        stateRotation = lookAtDamping > 0 && dt > 0 && _placed
            ? Quaternion.Slerp(stateRotation, want, 1 - MathF.Exp(-dt / lookAtDamping))
            : want;
        transform.position = statePosition;
        transform.rotation = stateRotation;
    }

    static float Damp(float from, float to, float seconds, float dt) =>
        seconds <= 0 ? to : from + (to - from) * (1 - MathF.Exp(-dt / seconds));

    /// <summary>The live shot a brain shows: highest priority, the latest enabled among equals.</summary>
    public static VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        foreach (var v in Live)
            if (v.sceneObject.activeInHierarchy && (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.activation > best.activation)))
                best = v;
        return best;
    }
}

/// <summary>
/// Drives its camera from the virtual cameras: the shot of highest priority, blended from the previous one over
/// <see cref="defaultBlend"/> seconds (smooth in and out) when it changes.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    readonly List<VirtualCamera> _shots = [];
    VirtualCamera? _active;
    float _blend, _blendTime;
    Vector3 _fromPos;
    Quaternion _fromRot;
    float _fromFov;

    public float defaultBlend = 0.5f;
    public bool ignoreTimeScale;

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blend < _blendTime;

    protected internal override void LateUpdate()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        // a copy: a shot's update may enable or disable shots
        _shots.Clear();
        _shots.AddRange(VirtualCamera.live);
        foreach (var v in _shots) if (IsAlive(v)) v.UpdateState(dt);
        var next = VirtualCamera.Highest();
        var cam = sceneObject.GetComponent<Camera>();
        if (next != _active)
        {
            if (_active is not null && defaultBlend > 0)
            {
                _fromPos = transform.position;
                _fromRot = transform.rotation;
                _fromFov = cam?.fieldOfView ?? 60f;
                _blend = 0;
                _blendTime = defaultBlend;
            }
            else _blend = _blendTime = 0;
            _active = next;
        }
        if (_active is null) return;
        var pos = _active.statePosition;
        var rot = _active.stateRotation;
        var fov = _active.m_Lens.FieldOfView;
        if (_blend < _blendTime)
        {
            _blend = Math.Min(_blendTime, _blend + dt);
            float t = _blend / _blendTime;
            t = t * t * (3 - 2 * t);
            pos = Vector3.Lerp(_fromPos, pos, t);
            rot = Quaternion.Slerp(_fromRot, rot, t);
            fov = _fromFov + (fov - _fromFov) * t;
        }
        transform.position = pos;
        transform.rotation = rot;
        if (cam is not null)
        {
            cam.fieldOfView = fov;
            cam.nearClipPlane = _active.m_Lens.NearClipPlane;
            cam.farClipPlane = _active.m_Lens.FarClipPlane;
        }
    }
}
