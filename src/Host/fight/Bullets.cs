using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>Shared pieces of the projectiles: the aim point, facing, and calls into Lua that never break the frame.</summary>
internal static class BulletMath
{
    /// <summary>Every homing projectile aims 0.5 above its target.</summary>
    public static readonly Vector3 AimOffset = new(0, 0.5f, 0);

    /// <summary>Degrees of the slope toward <paramref name="point"/>; a zero horizontal difference counts as 0.0001.</summary>
    public static float FaceAngle(Vector3 from, Vector3 point)
    {
        float d = point.X - from.X;
        if (d == 0) d = 0.0001f;
        return MathF.Atan((point.Y - from.Y) / d) * (180f / MathF.PI);
    }

    /// <summary>A world point in the local space of <paramref name="t"/>'s parent (the same numbers when parents coincide).</summary>
    public static Vector3 ToLocal(Transform t, Vector3 world) => t.parent is { } p ? p.InverseTransformPoint(world) : world;

    public static void Report(Component owner, ref bool warned, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name} on '{owner.sceneObject.GetPath()}' {what}"); }
    }

    public static void Report(Component owner, string what, Action<int> call, int value)
    {
        try { call(value); }
        catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name} on '{owner.sceneObject.GetPath()}' {what}"); }
    }

    public static void Report(Component owner, string what, Action<string, SceneObject?> call, string evt, SceneObject? obj)
    {
        try { call(evt, obj); }
        catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name} on '{owner.sceneObject.GetPath()}' {what}"); }
    }

    public static bool Missing(Component owner, ref bool warned, Delegate? handler, string slot)
    {
        if (handler is not null) return false;
        if (!warned)
        {
            warned = true;
            Log.Error($"{owner.GetType().Name} on '{owner.sceneObject.GetPath()}': no Lua handler in {slot}; its events are dropped");
        }
        return true;
    }
}

/// <summary>
/// A two-phase homing missile: appears, waits beside the attacker, flies to the target. Events to Lua:
/// "FindPerson" when the appear phase ends, "Bingo" (with the target) on arrival.
/// </summary>
[LuaType("Bullet102")]
public class Bullet102 : Behaviour
{
    [NonSerialized] public Action<string, SceneObject?>? m_luaFunc;
    public float m_flySpeed = 10f;
    public float m_idleSpeed = 3f;
    public string? m_state;
    public SceneObject? m_target;
    public SceneObject? m_atkerObj;
    [NonSerialized] public Sequence? m_seq;
    [NonSerialized] public Tween? m_attackTweener;
    public Vector3 m_leftPos;
    public Vector3 m_rightPos;

    protected bool _warned;

    public void SetTarget(SceneObject? target) => m_target = target;
    public void SetAtker(SceneObject? atker) => m_atkerObj = atker;
    public void SetCallback(Action<string, SceneObject?>? handler) => m_luaFunc = handler;

    protected void Send(string evt, SceneObject? obj)
    {
        if (BulletMath.Missing(this, ref _warned, m_luaFunc, nameof(m_luaFunc))) return;
        BulletMath.Report(this, evt, m_luaFunc!, evt, EngineObject.IsAlive(obj) ? obj : null);
    }

    protected Sequence NewSequence()
    {
        m_seq?.Kill();
        m_attackTweener = null;
        m_seq = Tweens.Sequence().SetTarget(this);
        return m_seq;
    }

    /// <summary>Turns at once to face <paramref name="point"/> (local space).</summary>
    public virtual void RotationFace(Vector3 point)
    {
        var a = BulletMath.FaceAngle(transform.localPosition, point);
        transform.localEulerAngles = new Vector3(0, 0, a);
    }

    protected bool CheckSpeed(string op)
    {
        if (m_flySpeed > 0 && float.IsFinite(m_flySpeed)) return true;
        Log.Warning($"{GetType().Name} on '{sceneObject.GetPath()}': {op} refused, m_flySpeed {m_flySpeed} is not above 0");
        return false;
    }

    public virtual void DOAppear()
    {
        var seq = NewSequence();
        var dest = transform.localPosition + new Vector3(-1.5f, 3f, 0);
        RotationFace(dest);
        seq.Append(transform.DOLocalMove(dest, 0.3f).SetEase(Ease.Linear));
        seq.AppendCallback(() => Send("FindPerson", null));
    }

    Vector3 AtkerLocal(Vector3 offset)
    {
        if (!EngineObject.IsAlive(m_atkerObj)) return transform.localPosition;
        return BulletMath.ToLocal(transform, m_atkerObj!.transform.position) + offset;
    }

    public void DOIdle()
    {
        var seq = NewSequence();
        m_leftPos = AtkerLocal(new Vector3(-1, 2, 0));
        m_rightPos = AtkerLocal(new Vector3(1, 2, 0));
        var left = m_leftPos;
        var right = m_rightPos;
        seq.AppendCallback(() => RotationFace(left));
        seq.Append(transform.DOLocalMove(left, 0.4f));
        seq.AppendCallback(() => RotationFace(right));
        seq.Append(transform.DOLocalMove(right, 0.4f));
        seq.SetLoops(-1);
    }

    public void TOIdle()
    {
        if (!CheckSpeed(nameof(TOIdle))) return;
        var seq = NewSequence();
        m_rightPos = AtkerLocal(new Vector3(1, 2, 0));
        RotationFace(m_rightPos);
        float t = Vector3.Distance(transform.localPosition, m_rightPos) / m_flySpeed;
        seq.Append(transform.DOLocalMove(m_rightPos, t).SetEase(Ease.Linear));
        seq.AppendCallback(DOIdle);
    }

    /// <summary>
    /// Flies to where the target stands at launch (0.5 above it), turning toward the target's current
    /// position on every step; "Bingo" on arrival. A target destroyed in flight: the flight ends where it
    /// was aimed and "Bingo" comes with no object.
    /// </summary>
    public void DOAttack()
    {
        if (!CheckSpeed(nameof(DOAttack))) return;
        if (!EngineObject.IsAlive(m_target))
        {
            Log.Warning($"{GetType().Name} on '{sceneObject.GetPath()}': DOAttack without a target");
            Send("Bingo", null);
            return;
        }
        var seq = NewSequence();
        var target = m_target!;
        var aimWorld = target.transform.position + BulletMath.AimOffset;
        var end = BulletMath.ToLocal(transform, aimWorld);
        float t = Vector3.Distance(transform.position, aimWorld) / m_flySpeed;
        var tw = transform.DOLocalMove(end, t).SetEase(Ease.Linear).OnUpdate(() =>
        {
            if (EngineObject.IsAlive(target)) FaceDuringFlight(BulletMath.ToLocal(transform, target.transform.position + BulletMath.AimOffset));
        });
        m_attackTweener = tw;
        seq.Append(tw);
        seq.AppendCallback(() => Send("Bingo", target));
    }

    protected virtual void FaceDuringFlight(Vector3 localPoint) => RotationFace(localPoint);

    protected override void OnDestroy()
    {
        // the idle orbit loops forever: it must not outlive the projectile
        m_seq?.Kill();
        m_seq = null;
        m_attackTweener = null;
    }
}

/// <summary>The second homing missile: rises, then flies to the target or out of the field ("Destroy").</summary>
[LuaType("Bullet502")]
public class Bullet502 : Bullet102
{
    Tween? _turn;

    public Bullet502() => m_flySpeed = 9f;

    /// <summary>Turns toward the point with a 0.1-second rotation tween.</summary>
    public override void RotationFace(Vector3 point)
    {
        var a = BulletMath.FaceAngle(transform.localPosition, point);
        _turn?.Kill();
        _turn = transform.DOLocalRotate(new Vector3(0, 0, a), 0.1f).SetTarget(this);
    }

    public override void DOAppear()
    {
        var seq = NewSequence();
        var dest = transform.localPosition + new Vector3(0, 2.5f, 0);
        seq.Append(transform.DOLocalMove(dest, 0.3f).SetEase(Ease.Linear));
        seq.AppendCallback(() => Send("FindPerson", null));
    }

    public void MoveOut()
    {
        if (!CheckSpeed(nameof(MoveOut))) return;
        var seq = NewSequence();
        var dest = transform.position + new Vector3(9, 0, 0);
        RotationFace(BulletMath.ToLocal(transform, dest));
        seq.Append(transform.DOMove(dest, 9f / m_flySpeed).SetEase(Ease.Linear));
        seq.AppendCallback(() => Send("Destroy", null));
    }

    protected override void OnDestroy()
    {
        _turn?.Kill();
        _turn = null;
        base.OnDestroy();
    }
}

/// <summary>
/// A curved missile along a quadratic Bezier from the start object through a control point to 0.5 above
/// the target (followed as it moves). The flight takes 1 ÷ speed² seconds; the handler gets 1 on arrival.
/// </summary>
[LuaType("BulletBezier")]
public class BulletBezier : Behaviour
{
    public float m_speed = 0.1f;
    public SceneObject? m_targetObj;
    public Vector3 m_p0, m_p1, m_p2;
    public float m_bulletTm;
    public float m_maxTime;
    public bool m_bTrigger;
    [NonSerialized] public Action<int>? m_callback;
    [NonSerialized] public Action? m_changeTarCallback;

    bool _warned;

    public void Trigger(SceneObject? start, SceneObject? target, float speed, Vector3 controlPoint, Action<int>? callback)
    {
        if (!(speed > 0) || !float.IsFinite(speed))
        {
            Log.Warning($"BulletBezier on '{sceneObject.GetPath()}': speed {speed} refused (must be above 0)");
            return;
        }
        m_speed = speed;
        m_bulletTm = 0;
        m_maxTime = 1f / speed;
        m_p0 = EngineObject.IsAlive(start) ? start!.transform.position : transform.position;
        m_p1 = controlPoint;
        m_targetObj = target;
        m_p2 = EngineObject.IsAlive(target) ? target!.transform.position : m_p0;
        m_callback = callback;
        m_bTrigger = true;
    }

    public void SetChangeTargetCallback(Action? handler) => m_changeTarCallback = handler;

    public void ChangeTarget(SceneObject? target) => m_targetObj = target;

    /// <summary>The point at t of the curve (start, control, end).</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        (1 - t) * ((1 - t) * p0 + t * p1) + t * ((1 - t) * p1 + t * p2);

    protected override void Update()
    {
        if (!m_bTrigger) return;
        if (!EngineObject.IsAlive(m_targetObj))
        {
            if (m_changeTarCallback is { } change) BulletMath.Report(this, ref _warned, "change-target handler", change);
            if (!EngineObject.IsAlive(m_targetObj)) return; // waits in place until a target is given
        }
        m_bulletTm += Time.deltaTime * m_speed;
        if (m_bulletTm > m_maxTime)
        {
            m_bulletTm = m_maxTime;
            m_bTrigger = false;
            if (!BulletMath.Missing(this, ref _warned, m_callback, nameof(m_callback)))
                BulletMath.Report(this, "arrival handler", m_callback!, 1);
            if (destroyed || !EngineObject.IsAlive(m_targetObj)) return;
        }
        m_p2 = m_targetObj!.transform.position + BulletMath.AimOffset;
        transform.position = Bezier(m_p0, m_p1, m_p2, m_maxTime > 0 ? m_bulletTm / m_maxTime : 1f);
    }
}

/// <summary>A straight chaser: moves speed units per second toward 0.5 above its target; 1 to the handler within 0.2 of it.</summary>
[LuaType("BulletLine")]
public class BulletLine : Behaviour
{
    public const float ArriveDistance = 0.2f;

    public float m_speed = 0.1f;
    public SceneObject? m_targetObj;
    public Vector3 m_p0, m_p2;
    public bool m_bTrigger;
    [NonSerialized] public Action<int>? m_callback;
    [NonSerialized] public Action? m_changeTarCallback;

    bool _warned;

    public void Trigger(SceneObject? start, SceneObject? target, float speed, Action<int>? callback)
    {
        if (!(speed > 0) || !float.IsFinite(speed))
        {
            Log.Warning($"BulletLine on '{sceneObject.GetPath()}': speed {speed} refused (must be above 0)");
            return;
        }
        m_speed = speed;
        m_p0 = EngineObject.IsAlive(start) ? start!.transform.position : transform.position;
        m_targetObj = target;
        m_p2 = EngineObject.IsAlive(target) ? target!.transform.position : m_p0;
        m_callback = callback;
        m_bTrigger = true;
    }

    public void SetChangeTargetCallback(Action? handler) => m_changeTarCallback = handler;

    public void ChangeTarget(SceneObject? target) => m_targetObj = target;

    protected override void Update()
    {
        if (!m_bTrigger) return;
        if (!EngineObject.IsAlive(m_targetObj))
        {
            if (m_changeTarCallback is { } change) BulletMath.Report(this, ref _warned, "change-target handler", change);
            if (!EngineObject.IsAlive(m_targetObj)) return;
        }
        var aim = m_targetObj!.transform.position + BulletMath.AimOffset;
        var pos = transform.position;
        var delta = aim - pos;
        float dist = delta.Length();
        if (dist > 0)
        {
            // never step past the aim point: a long step would otherwise swing back and forth around it
            float step = MathF.Min(Time.deltaTime * m_speed, dist);
            pos += delta / dist * step;
            transform.position = pos;
            dist -= step;
        }
        if (dist <= ArriveDistance)
        {
            m_bTrigger = false;
            if (BulletMath.Missing(this, ref _warned, m_callback, nameof(m_callback))) return;
            BulletMath.Report(this, "arrival handler", m_callback!, 1);
        }
    }
}

/// <summary>A spinning blade: spins at <see cref="rotSpeed"/> degrees per second; <see cref="LAppear"/> slides it out from where it started.</summary>
[LuaType("BulletHuixuan")]
public class BulletHuixuan : Behaviour
{
    public float rotSpeed = 1000f;
    public float m_curRotZ;
    public Vector3 initPos;
    public Vector3 appearPos;
    public float appearSpeed = 0.1f;
    public float appearCurTm;

    bool _started;

    protected override void Start() => Remember();

    void Remember()
    {
        if (_started) return;
        _started = true;
        m_curRotZ = transform.eulerAngles.Z;
        initPos = transform.position;
    }

    protected override void FixedUpdate()
    {
        m_curRotZ += Time.fixedDeltaTime * rotSpeed;
        transform.rotation = Rotation.Euler(0, 0, m_curRotZ);
    }

    public void LAppear()
    {
        Remember();
        StopAllRoutines();
        transform.position = initPos;
        appearCurTm = 0;
        float r = GameRandom.Range(0.1f, 0.5f);
        appearPos = new Vector3(initPos.X - 1.5f + r, initPos.Y + 2f, initPos.Z);
        if (sceneObject.activeInHierarchy) StartRoutine(Appear());
    }

    IEnumerator Appear()
    {
        var wait = new WaitForFixedUpdate();
        while (true)
        {
            yield return wait;
            appearCurTm += Time.fixedDeltaTime;
            float k = appearSpeed > 0 ? MathF.Min(appearCurTm * appearSpeed, 1f) : 1f;
            transform.position = Vector3.Lerp(initPos, appearPos, k);
            if (k >= 1f) yield break;
        }
    }

    public void LWait() => StopAllRoutines();
}

/// <summary>
/// A sweeping area: reports (other object, "TriggerEnter") when another object's collider starts
/// overlapping one of its own, and (other object, "TriggerExit") when it stops. Overlaps are measured by
/// collider bounds each fixed step.
/// </summary>
[LuaType("BulletWipe")]
public class BulletWipe : Behaviour
{
    [NonSerialized] public Action<SceneObject, string>? m_callback;

    readonly HashSet<SceneObject> _inside = [];
    readonly HashSet<SceneObject> _now = [];
    readonly List<Collider> _own = [];
    readonly List<SceneObject> _gone = [];

    public void SetCallback(Action<SceneObject, string>? handler)
    {
        m_callback = handler;
        sceneObject.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        sceneObject.GetComponents(_own);
        _now.Clear();
        if (_own.Count > 0)
        {
            foreach (var other in SceneObject.FindObjectsOfType<Collider>())
            {
                if (!other.enabled || other.sceneObject == sceneObject) continue;
                var b = other.bounds;
                foreach (var mine in _own)
                    if (mine.enabled && mine.bounds.Intersects(b)) { _now.Add(other.sceneObject); break; }
            }
        }
        foreach (var o in _now)
            if (_inside.Add(o)) Send(o, "TriggerEnter");
        _gone.Clear();
        foreach (var o in _inside)
            if (!_now.Contains(o)) _gone.Add(o);
        foreach (var o in _gone)
        {
            _inside.Remove(o);
            if (!o.destroyed) Send(o, "TriggerExit");
        }
    }

    void Send(SceneObject other, string evt)
    {
        if (m_callback is not { } cb) return;
        try { cb(other, evt); }
        catch (Exception e) { Log.Exception(e, $"BulletWipe on '{sceneObject.GetPath()}' {evt}"); }
    }

    protected override void OnDisable() => _inside.Clear();
}
