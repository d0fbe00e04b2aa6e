using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Lua.Binding;
using Plane = Vantor.Engine.Plane;

/// <summary>
/// A camera that rides along with a target: <see cref="BindFollow"/> hangs an anchor "followObj" on the target at
/// the offset pose and remembers where the camera was; while following, the camera takes the anchor's pose; turning
/// it off tweens the camera back to the remembered pose.
/// </summary>
[LuaType("CameraFollow")]
public class CameraFollow : Behaviour
{
    public const float BackSeconds = 0.3f;

    public SceneObject? targetObj;
    public SceneObject? fCamera;
    public Vector3 fCameraPos;
    public Vector3 fCameraRotation;
    public Vector3 prePos;
    public Vector3 preRotation;
    public bool bFollow;
    public SceneObject? m_tempObj;
    Tween? _backMove, _backTurn;

    protected override void Awake() => fCamera ??= sceneObject;

    public void SetCameraOffset(SceneObject? obj) => targetObj = obj;

    public void StartFollow(SceneObject? _) => bFollow = true;

    /// <summary>Hangs the anchor on the target. The pose to go back to is taken only when not following already,
    /// so binding a second target keeps the camera's first pose.</summary>
    public void BindFollow(SceneObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (!bFollow && fCamera is { } cam)
        {
            prePos = cam.transform.position;
            preRotation = cam.transform.eulerAngles;
        }
        if (!EngineObject.IsAlive(m_tempObj)) m_tempObj = new SceneObject("followObj");
        m_tempObj.transform.SetParent(target.transform, false);
        m_tempObj.transform.localRotation = Rotation.Euler(fCameraRotation);
        m_tempObj.transform.localPosition = fCameraPos;
    }

    protected override void LateUpdate()
    {
        if (!bFollow || !EngineObject.IsAlive(fCamera) || !EngineObject.IsAlive(m_tempObj)) return;
        fCamera.transform.SetPositionAndRotation(m_tempObj.transform.position, m_tempObj.transform.rotation);
    }

    public void SetBFollow(bool follow) => SetBFollow(follow, BackSeconds);

    public void SetBFollow(bool follow, float time)
    {
        if (!follow && bFollow && EngineObject.IsAlive(fCamera))
        {
            var t = fCamera.transform;
            StopReturn();
            _backTurn = t.DORotate(preRotation, time);
            _backMove = t.DOMove(prePos, time);
        }
        // following again takes over from a return still under way
        if (follow) StopReturn();
        bFollow = follow;
    }

    void StopReturn()
    {
        _backMove?.Kill();
        _backTurn?.Kill();
        _backMove = _backTurn = null;
    }
}

/// <summary>
/// Tilt sway: the gyroscope's rotation rate (capped at <see cref="maxRotateRate"/>) turns the camera locally, and
/// its yaw stays within 8 degrees of where it started. On the desktop the arrow keys stand in for the tilt.
/// </summary>
[LuaType("CameraGyroController")]
public class CameraGyroController : Behaviour
{
    public const float YawRange = 8f;

    public float vertRotateRateScale;
    public float horiRotateRateScale = 0.05f;
    public float maxRotateRate = 3.1415927f;
    public float vertRotateRate, horiRotateRate;
    /// <summary>Local Euler angles when first run, the yaw taken into −180..180.</summary>
    public Vector3 initEuler;
    /// <summary>Radians per second the arrow keys feed into the gyroscope when no device does (0: off).</summary>
    public static float KeyRate { get; set; } = 2f;

    bool _keysFed;

    protected override void Start()
    {
        Input.gyro.enabled = true;
        var e = transform.localEulerAngles;
        initEuler = new Vector3(e.X, Signed(e.Y), e.Z);
    }

    static float Signed(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    protected override void Update()
    {
        if (!Input.gyro.enabled) return;
        FeedFromKeys();
        var rate = Input.gyro.rotationRateUnbiased;
        vertRotateRate = MathF.Sign(rate.X) * MathF.Min(MathF.Abs(rate.X), maxRotateRate);
        horiRotateRate = MathF.Sign(rate.Y) * MathF.Min(MathF.Abs(rate.Y), maxRotateRate);
        transform.Rotate(new Vector3(vertRotateRate * vertRotateRateScale, horiRotateRate * horiRotateRateScale, 0), Space.Self);
        var e = transform.localEulerAngles;
        float yaw = Math.Clamp(Signed(e.Y), initEuler.Y - YawRange, initEuler.Y + YawRange);
        transform.localEulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    // while an arrow key is held the keys are the gyroscope; when they let go the rate goes back to zero
    void FeedFromKeys()
    {
        if (KeyRate == 0) return;
        float x = (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        float y = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            Input.gyro.rotationRateUnbiased = new Vector3(x, y, 0) * KeyRate;
            _keysFed = true;
        }
        else if (_keysFed)
        {
            Input.gyro.rotationRateUnbiased = Vector3.Zero;
            _keysFed = false;
        }
    }
}

/// <summary>Fits the field of view for screens taller than 1024 × 472: the view widens by the height the
/// design width would need.</summary>
[LuaType("CameraAdjust")]
public class CameraAdjust : Behaviour
{
    public int ManualWidth = 1024;
    public int ManualHeight = 472;
    public int manualHeight;

    protected override void Start() => Fit(Screen.width, Screen.height);

    public void Fit(int width, int height)
    {
        if (width <= 0 || height <= 0 || ManualWidth <= 0 || ManualHeight <= 0) return;
        if ((float)height / width <= (float)ManualHeight / ManualWidth) return;
        manualHeight = (int)MathF.Round((float)ManualWidth / width * height, MidpointRounding.ToEven);
        if (sceneObject.GetComponent<Camera>() is { } cam) cam.fieldOfView *= (float)manualHeight / ManualHeight;
    }
}

/// <summary>Tells whether points lie inside its camera's view volume; logs when its watched transform goes in
/// or out of view (once per change).</summary>
[LuaType("FrustumPointProbe")]
public class FrustumPointProbe : Behaviour
{
    public Camera? targetCamera;
    public Transform? watched;
    readonly Plane[] _planes = new Plane[6];
    int _lastInside = -1;

    protected override void Awake() => targetCamera ??= sceneObject.GetComponent<Camera>() ?? Camera.main;

    /// <summary>Left, right, bottom, top, near, far; normals point into the volume.</summary>
    public Plane[] GetFrustumPlanes()
    {
        Fill(_planes);
        return [.. _planes];
    }

    public bool IsPointInFrustum(Vector3 p)
    {
        if (!Fill(_planes)) return false;
        foreach (var plane in _planes)
            if (!plane.GetSide(p)) return false;
        return true;
    }

    bool Fill(Plane[] planes)
    {
        var cam = targetCamera ?? Camera.main;
        if (cam is null) return false;
        var t = cam.transform;
        Vector3 eye = t.position, f = t.forward, r = t.right, u = t.up;
        float hy = cam.orthographic ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float hx = hy * cam.aspect;
        if (cam.orthographic)
        {
            planes[0] = new Plane(r, eye - r * hx);
            planes[1] = new Plane(-r, eye + r * hx);
            planes[2] = new Plane(u, eye - u * hy);
            planes[3] = new Plane(-u, eye + u * hy);
        }
        else
        {
            // each side plane holds the eye and one edge of the view at distance 1
            planes[0] = new Plane(Vector3.Cross(u, f - r * hx), eye);
            planes[1] = new Plane(Vector3.Cross(f + r * hx, u), eye);
            planes[2] = new Plane(Vector3.Cross(f - u * hy, r), eye);
            planes[3] = new Plane(Vector3.Cross(r, f + u * hy), eye);
        }
        planes[4] = new Plane(f, eye + f * cam.nearClipPlane);
        planes[5] = new Plane(-f, eye + f * cam.farClipPlane);
        return true;
    }

    protected override void Update()
    {
        if (watched is null) return;
        int inside = IsPointInFrustum(watched.position) ? 1 : 0;
        if (inside == _lastInside) return;
        _lastInside = inside;
        Log.Error(inside == 1 ? "在视锥体内xxxxxxxxxxxxxx" : "不在视锥体内");
    }
}
