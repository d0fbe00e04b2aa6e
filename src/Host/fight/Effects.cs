using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>The material instances of every renderer under an object (inactive ones included).</summary>
internal static class EffectMaterials
{
    public static Material[] Of(SceneObject o)
    {
        var list = new List<Material>();
        foreach (var r in o.GetComponentsInChildren<Renderer>(true)) list.AddRange(r.materials);
        return [.. list];
    }
}

/// <summary>
/// Dissolves an object's own materials over <see cref="duration"/> seconds ("_EnableDissolve",
/// "_DissolveFactor" from 0 to 1, or back with <see cref="reverse"/>), then calls <see cref="onFinish"/>.
/// </summary>
[LuaType("DissolveFunc")]
public class DissolveFunc : Behaviour
{
    public float duration = 1f;
    public bool reverse;
    public bool playOnEnable;
    [NonSerialized] public Action? onFinish;
    [NonSerialized] public float curTime;
    [NonSerialized] public bool bPlaying;

    Material[]? _mats;
    Material[] Mats => _mats ??= EffectMaterials.Of(sceneObject);

    protected virtual string FactorName => "_DissolveFactor";
    protected virtual string KeywordName => "_EnableDissolve";

    protected override void OnEnable() { if (playOnEnable) Play(); }

    public void Play()
    {
        curTime = 0;
        bPlaying = true;
        foreach (var m in Mats) m.EnableKeyword(KeywordName);
        SetDissolve(reverse ? 1f : 0f);
    }

    public void Stop()
    {
        bPlaying = false;
        foreach (var m in Mats) m.DisableKeyword(KeywordName);
    }

    public void SetDissolve(float v)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        foreach (var m in Mats) m.SetFloat(FactorName, v);
    }

    protected override void Update()
    {
        if (!bPlaying) return;
        curTime += Time.deltaTime;
        float k = duration > 0 ? Math.Min(curTime / duration, 1f) : 1f;
        SetDissolve(reverse ? 1f - k : k);
        if (k < 1f) return;
        bPlaying = false;
        if (onFinish is { } f)
        {
            try { f(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name} on '{sceneObject.GetPath()}' onFinish"); }
        }
    }
}

/// <summary>The height dissolve: the same clock on "_DissolveHeight" under "_EnableHeightDissolve" (a body fading from the feet up).</summary>
[LuaType("DissolveHeightFunc")]
public class DissolveHeightFunc : DissolveFunc
{
    protected override string FactorName => "_DissolveHeight";
    protected override string KeywordName => "_EnableHeightDissolve";
}

/// <summary>Animates "_Brightness" of its own materials from <see cref="from"/> to <see cref="to"/> over <see cref="duration"/> seconds.</summary>
[LuaType("BrightnessAnimFunc")]
public class BrightnessAnimFunc : Behaviour
{
    public float from = 1f;
    public float to = 2f;
    public float duration = 0.3f;
    public bool pingPong = true;
    [NonSerialized] public float curTime;
    [NonSerialized] public bool bPlaying;
    Material[]? _mats;

    public void Play() { curTime = 0; bPlaying = true; Set(from); }

    public void SetBrightness(float v) { if (!float.IsNaN(v)) Set(v); }

    void Set(float v) { foreach (var m in _mats ??= EffectMaterials.Of(sceneObject)) m.SetFloat("_Brightness", v); }

    protected override void Update()
    {
        if (!bPlaying) return;
        curTime += Time.deltaTime;
        float total = pingPong ? duration * 2 : duration;
        float k = duration > 0 ? Math.Min(curTime / duration, pingPong ? 2f : 1f) : 1f;
        float t = k <= 1f ? k : 2f - k;
        Set(from + (to - from) * t);
        if (curTime >= total) bPlaying = false;
    }
}

/// <summary>Scrolls the flow-light texture of its own materials ("_FlowOffset" by <see cref="speed"/> per second) while "_EnableFlow" is on.</summary>
[LuaType("SetFlowTexMaterial")]
public class SetFlowTexMaterial : Behaviour
{
    public Vector2 speed = new(0.5f, 0f);
    public bool flowOn = true;
    [NonSerialized] public Vector2 offset;
    Material[]? _mats;
    Material[] Mats => _mats ??= EffectMaterials.Of(sceneObject);

    public void SetFlow(bool on)
    {
        flowOn = on;
        foreach (var m in Mats) if (on) m.EnableKeyword("_EnableFlow"); else m.DisableKeyword("_EnableFlow");
    }

    protected override void Start() => SetFlow(flowOn);

    protected override void Update()
    {
        if (!flowOn) return;
        offset += speed * Time.deltaTime;
        offset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
        foreach (var m in Mats) m.SetVector("_FlowOffset", new Vector4(offset, 0, 0));
    }
}

/// <summary>Destroys its effect once its emitters have all stopped, or after <see cref="lifeTime"/> seconds when that is above 0.</summary>
[LuaType("ParticleAutoRemove")]
public class ParticleAutoRemove : Behaviour
{
    public float lifeTime;
    [NonSerialized] public float age;
    ParticleSystem[] _systems = [];

    protected override void OnEnable()
    {
        age = 0;
        _systems = GetComponentsInChildren<ParticleSystem>(true);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (lifeTime > 0 && age >= lifeTime) { Destroy(sceneObject); return; }
        foreach (var p in _systems)
            if (EngineObject.IsAlive(p) && !p.isStopped) return;
        Destroy(sceneObject);
    }
}

/// <summary>One-call particle operations for scripts, on every emitter under an object.</summary>
[LuaType("ParticleUtil")]
public static class ParticleUtil
{
    public static void Play(SceneObject? o) { foreach (var p in Systems(o)) p.Play(false); }

    public static void Stop(SceneObject? o) { foreach (var p in Systems(o)) p.Stop(false); }

    public static void Clear(SceneObject? o) { foreach (var p in Systems(o)) p.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear); }

    public static bool IsPlaying(SceneObject? o) => Systems(o).Any(p => p.isPlaying);

    public static void SetStartColorAlpha(SceneObject? o, float a)
    {
        foreach (var p in Systems(o)) { var c = p.main.startColor; p.main.startColor = new Color(c.r, c.g, c.b, a); }
    }

    static ParticleSystem[] Systems(SceneObject? o) => EngineObject.IsAlive(o) ? o!.GetComponentsInChildren<ParticleSystem>(true) : [];
}

/// <summary>Plays every emitter under its object whenever the object is shown.</summary>
[LuaType("PlayParticleHelper")]
public class PlayParticleHelper : Behaviour
{
    protected override void OnEnable() => Play();
    public void Play() => ParticleUtil.Play(sceneObject);
    public void Stop() => ParticleUtil.Stop(sceneObject);
}

/// <summary>The effect quality level (0 low, 1 middle, 2 high): objects in <see cref="highOnly"/> show only at high.</summary>
[LuaType("QualityFunc")]
public class QualityFunc : Behaviour
{
    public static int level = 2;
    static readonly List<QualityFunc> Live = [];
    public List<SceneObject> highOnly = [];

    static QualityFunc() => EngineLoop.Created += _ => { level = 2; Live.Clear(); };

    public static void SetQuality(int l)
    {
        level = Math.Clamp(l, 0, 2);
        foreach (var q in Live.ToArray()) q.Apply();
    }

    public static int GetQuality() => level;

    protected override void OnEnable() { Live.Add(this); Apply(); }
    protected override void OnDisable() => Live.Remove(this);

    public void Apply()
    {
        foreach (var o in highOnly) if (EngineObject.IsAlive(o)) o.SetActive(level >= 2);
    }
}

/// <summary>Sets the speed of the animators under its object (a unit slowed or hurried by a skill).</summary>
[LuaType("SLTimeFunc")]
public class SLTimeFunc : Behaviour
{
    public float timeScale = 1f;

    public void SetTimeScale(float s)
    {
        if (!(s >= 0) || !float.IsFinite(s)) { Log.Warning($"SLTimeFunc on '{sceneObject.GetPath()}': time scale {s} refused"); return; }
        timeScale = s;
        foreach (var a in GetComponentsInChildren<Animator>(true)) a.speed = s;
    }
}

/// <summary>A cut-scene's markers call <see cref="Callback"/>(name); it hands the name to the Lua slot <see cref="onCallback"/>.</summary>
[LuaType("TimelineCallback")]
public class TimelineCallback : Behaviour
{
    [NonSerialized] public Action<string>? onCallback;

    public void SetCallback(Action<string>? f) => onCallback = f;

    public void Callback(string name)
    {
        if (onCallback is not { } f) return;
        try { f(name ?? ""); }
        catch (Exception e) { Log.Exception(e, $"TimelineCallback on '{sceneObject.GetPath()}' {name}"); }
    }
}
