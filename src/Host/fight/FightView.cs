using System.Collections;
using System.Numerics;
using FightE;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// Shakes the camera (or a rig node) along one axis or all three for <see cref="ShakeFrames"/> frames at 30
/// per second. Overlapping shakes share the rest position of the first, and the view returns there when
/// the last one ends.
/// </summary>
[LuaType("CameraShake")]
public class CameraShake : Behaviour
{
    public int ShakeFrames;
    public float ShakeAmount;
    public float ShakeSpeed;
    public int ShakeStartDir;
    public FightSkCfg.FShakeType shakeType;
    [NonSerialized] public Transform? ThisTransform;
    public float ShakeTime;
    public bool bShaking;

    int _running;
    Vector3 _rest;

    public void DoShake(FightSkCfg.Shake s)
    {
        if (!float.IsFinite(s.shakeAmount) || !float.IsFinite(s.shakeSpeed) || !Enum.IsDefined(s.fShakeType))
        {
            Log.Warning($"CameraShake on '{sceneObject.GetPath()}': shake refused (type {(int)s.fShakeType}, amount {s.shakeAmount}, speed {s.shakeSpeed})");
            return;
        }
        shakeType = s.fShakeType;
        ShakeFrames = s.shakeFrames;
        ShakeAmount = s.shakeAmount;
        ShakeSpeed = s.shakeSpeed;
        ShakeStartDir = s.shakeStartDir;
        StartShake();
    }

    public void StartShake()
    {
        bShaking = true;
        if (sceneObject.activeInHierarchy) StartRoutine(Run());
    }

    public void StopShake() => bShaking = false;

    /// <summary>The offset of step <paramref name="step"/> for the random point <paramref name="v"/> (before scaling by the amount).</summary>
    public static Vector3 Offset(FightSkCfg.FShakeType type, int startDir, int step, Vector3 v)
    {
        float Pick(float c) => startDir == 0 ? c : (step % 2 == 0 ? 1 : -1) * MathF.Abs(c) * startDir;
        return type switch
        {
            FightSkCfg.FShakeType.DX => new Vector3(Pick(v.X), 0, 0),
            FightSkCfg.FShakeType.DY => new Vector3(0, Pick(v.Y), 0),
            FightSkCfg.FShakeType.DZ => new Vector3(0, 0, Pick(v.Z)),
            _ => new Vector3(Pick(v.X), Pick(v.Y), Pick(v.Z)),
        };
    }

    IEnumerator Run()
    {
        var t = ThisTransform ??= transform;
        ShakeTime = Math.Max(ShakeFrames, 0) / 30f;
        if (_running++ == 0) _rest = t.localPosition;
        var rest = _rest;
        float elapsed = 0;
        int step = 0;
        try
        {
            while (elapsed < ShakeTime && bShaking)
            {
                var offset = Offset(shakeType, ShakeStartDir, step, GameRandom.insideUnitSphere);
                step++;
                float k = Math.Clamp(Time.deltaTime * ShakeSpeed, 0f, 1f);
                t.localPosition = Vector3.Lerp(t.localPosition, rest + offset * ShakeAmount, k);
                yield return null;
                elapsed += Time.deltaTime;
            }
        }
        finally
        {
            if (--_running == 0)
            {
                t.localPosition = rest;
                bShaking = false;
            }
        }
    }

    protected override void OnDisable()
    {
        // routines stop with the object: put the view back where it rests
        if (_running > 0 && ThisTransform is { } t) t.localPosition = _rest;
        _running = 0;
    }
}

/// <summary>The process-wide game speed: the engine time scale is global × local.</summary>
[LuaType("GameTimeScale")]
public static class GameTimeScale
{
    public static float globalScale = 1f;
    public static float localScale = 1f;

    static GameTimeScale() => EngineLoop.Created += _ => { globalScale = 1f; localScale = 1f; };

    public static void SetGTimeScale(float s) { if (Valid(s)) { globalScale = s; Apply(); } }
    public static void SetLTimeScale(float s) { if (Valid(s)) { localScale = s; Apply(); } }
    public static float GetCurTimeScale() => globalScale * localScale;

    internal static bool Valid(float s)
    {
        if (s >= 0 && float.IsFinite(s)) return true;
        Log.Warning($"GameTimeScale: a time scale of {s} is refused");
        return false;
    }

    static void Apply() => Time.timeScale = GetCurTimeScale();
}

/// <summary>In a battle scene: every frame the engine time scale is timeScale × globalScale × the game's own.</summary>
[LuaType("FightTimeScale")]
public class FightTimeScale : Behaviour
{
    public float timeScale = 1f;
    public float globalScale = 1f;

    public void SetTimeScale(float s) { if (GameTimeScale.Valid(s)) timeScale = s; }
    public void SetLTimeScale(float s) { if (GameTimeScale.Valid(s)) timeScale = s; }
    public void SetGTimeScale(float s) { if (GameTimeScale.Valid(s)) globalScale = s; }

    protected override void Update() => Time.timeScale = timeScale * globalScale * GameTimeScale.GetCurTimeScale();
}

/// <summary>
/// On the battle camera: hides the mesh renderers of scenery between the camera and the followed unit and
/// shows them again when they stop occluding, or when the component is disabled.
/// </summary>
[LuaType("FightCameraHandle")]
public class FightCameraHandle : Behaviour
{
    static readonly string[] Kept = ["Plane", "Cube", "model", "footBox"];

    public Transform? player_Transform;
    [NonSerialized] public Dictionary<string, SceneObject> dic1 = [];
    [NonSerialized] public Dictionary<string, SceneObject> dic2 = [];
    [NonSerialized] public Dictionary<string, SceneObject> dic3 = [];
    [NonSerialized] public Camera? viewCamera;

    readonly List<string> _both = [];

    Camera? View()
    {
        if (EngineObject.IsAlive(viewCamera)) return viewCamera;
        // looked up again each frame until one exists
        viewCamera = GetComponent<Camera>() ?? Camera.main;
        return viewCamera;
    }

    protected override void OnEnable() => dic3.Clear();

    protected override void OnDisable()
    {
        foreach (var o in dic3.Values) Show(o, true);
        dic3.Clear();
    }

    static void Show(SceneObject o, bool on)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (o.GetComponent<MeshRenderer>() is { } r) r.enabled = on;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(player_Transform) || View() is not { } cam) return;
        (dic2, dic3) = (dic3, dic2);
        dic3.Clear();
        dic1.Clear();
        var player = player_Transform!.position;
        var camPos = cam.transform.position;
        var toPlayer = player - camPos;
        float dist = toPlayer.Length();
        if (dist > 0)
        {
            foreach (var hit in Physics.RaycastAll(player, -toPlayer / dist, dist * 2f))
            {
                if (hit.sceneObject is not { } o) continue;
                var name = o.name;
                bool kept = false;
                foreach (var k in Kept) if (name.Contains(k, StringComparison.Ordinal)) { kept = true; break; }
                if (!kept) dic1.TryAdd(name, o);
            }
        }
        _both.Clear();
        foreach (var n in dic1.Keys) if (dic2.ContainsKey(n)) _both.Add(n);
        foreach (var kv in dic1) dic3[kv.Key] = kv.Value;
        foreach (var n in _both) { dic1.Remove(n); dic2.Remove(n); }
        foreach (var o in dic1.Values) Show(o, false);
        foreach (var o in dic2.Values) Show(o, true);
    }
}

/// <summary>Destroys its effect object once every particle emitter in it has stopped (at once when it has none).</summary>
[LuaType("FightParticleRecycle")]
public class FightParticleRecycle : Behaviour
{
    ParticleSystem[] _systems = [];

    protected override void Start() => _systems = GetComponentsInChildren<ParticleSystem>(true);

    protected override void Update()
    {
        foreach (var p in _systems)
            if (EngineObject.IsAlive(p) && !p.isStopped) return;
        Destroy(sceneObject);
    }
}

/// <summary>A reference grid for laying out the battle field: ten rows of <see cref="lineH"/> and thirty-two columns of <see cref="lineV"/>.</summary>
[LuaType("FightFieldGridDebug")]
public class FightFieldGridDebug : Behaviour
{
    public SceneObject? lineH;
    public SceneObject? lineV;

    protected override void Start()
    {
        if (lineH is not null)
        {
            for (int i = 0; i < 10; i++)
            {
                var c = Instantiate(lineH, lineH.transform.parent);
                c.transform.localPosition = new Vector3(0, 0.2f * i - 3f, 0);
            }
            lineH.SetActive(false);
        }
        if (lineV is not null)
        {
            for (int j = 0; j < 32; j++)
            {
                var c = Instantiate(lineV, lineV.transform.parent);
                c.transform.localPosition = new Vector3(0.2f * j - 3.2f, 0, 0);
            }
            lineV.SetActive(false);
        }
    }
}
