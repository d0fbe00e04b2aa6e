/*
 * Drives how a battle model moves and looks: its clips, the markers its animations send to Lua,
 * and the effects written into its materials. ModelManager and ModelAnimEvent both map clips into
 * an overriding controller from ClipOverrides, the first at set-up, the second when the idle clip
 * is changed. FightMatFunc and FModelEffectCtrol look the mesh up once through ModelMesh, cache
 * its materials, write shader keywords and properties to them, and switch their keywords off on
 * destruction. FightMatFunc also runs two clocks in FixedUpdate, while the small components at the
 * end handle the hit tint and the ends of shakes.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

/// <summary>
/// On a battle model: forwards the markers of its attack and hit animations to the unit's Lua table
/// ("OnEvent"(table, marker name[, value])), and swaps the idle clip through an overriding controller.
/// </summary>
[LuaType("ModelAnimEvent")]
public class ModelAnimEvent : Behaviour
{
    /// <summary>
    /// Added to the mid argument to name the clip slot: a mid of "1001" gives "1001_bf01".
    /// ChangeIdle and RecoverIdle must build the same name, or the recovery would map a different
    /// slot.
    /// </summary>
    public const string IdleSlotSuffix = "_bf01";

    /// <summary>
    /// Handed to Lua as the first argument of each call. Only the function looked up from it is
    /// disposed here, not the table.
    /// </summary>
    LuaTable? _table;
    /// <summary>
    /// Looked up when the table is set, not at each event. If the script later puts another
    /// function under "OnEvent", the table has to be set again before that one is called.
    /// </summary>
    [NonSerialized] public LuaFunction? m_eventFunc;
    [NonSerialized] public Transform? parentNode;
    [NonSerialized] public Animator? m_animator;
    /// <summary>
    /// While this is null, both ChangeIdle and RecoverIdle do nothing, so it must be set before the
    /// change and kept until the recovery.
    /// </summary>
    public AnimationClip? m_newIdleClip;
    public AnimationClip? m_defaultClip;
    /// <summary>
    /// Turns true at the first completed ChangeIdle and is not reset by RecoverIdle, so later
    /// changes can reuse the overriding controller.
    /// </summary>
    public bool m_bOverride;
    public int speed;

    public LuaTable? Table
    {
        get => _table;
        set => SetTable(value);
    }

    public void SetTable(LuaTable? table)
    {
        // Stored before the lookup because GetFunction reads the field.
        _table = table;
        GetFunction();
    }

    /// <summary>
    /// Releases the previous function before fetching the new one. A null table, or an "OnEvent"
    /// that is not a function, leaves m_eventFunc null, which stops the forwarding and makes
    /// UnatkOver end the hit state itself.
    /// </summary>
    void GetFunction()
    {
        m_eventFunc?.Dispose();
        m_eventFunc = _table?["OnEvent"] as LuaFunction;
    }

    protected override void Awake()
    {
        // The parent at the time of Awake; a later change of parent is not followed.
        parentNode = transform.parent;
        m_animator = GetComponent<Animator>();
    }

    /// <summary>
    /// An exception from the script is logged with the object's path and the marker and goes no
    /// further, so it does not reach the animation that raised the marker.
    /// </summary>
    void Forward(string marker)
    {
        if (m_eventFunc is null) return;
        try { m_eventFunc.Call(_table, marker); }
        catch (Exception e) { Log.Exception(e, $"ModelAnimEvent on '{sceneObject.GetPath()}' {marker}"); }
    }

    void Forward<T>(string marker, T value)
    {
        if (m_eventFunc is null) return;
        try { m_eventFunc.Call(_table, marker, value); }
        catch (Exception e) { Log.Exception(e, $"ModelAnimEvent on '{sceneObject.GetPath()}' {marker}"); }
    }

    /// <summary>
    /// The method name is also the marker text, so renaming one of these methods changes what Lua
    /// receives: AttackEffect("a") arrives as OnEvent(table, "AttackEffect", "a").
    /// </summary>
    public void AttackEffect(string arg) => Forward(nameof(AttackEffect), arg);
    public void BoneEffect(string arg) => Forward(nameof(BoneEffect), arg);
    public void BulletEffect(string arg) => Forward(nameof(BulletEffect), arg);
    public void SideEffect(string arg) => Forward(nameof(SideEffect), arg);
    public void UnAttackEffect() => Forward(nameof(UnAttackEffect));
    public void SUnAttackEffect() => Forward(nameof(SUnAttackEffect));
    public void AttackOver() => Forward(nameof(AttackOver));
    public void MoveReach() => Forward(nameof(MoveReach));
    public void MoveBackBegin(float v) => Forward(nameof(MoveBackBegin), v);
    public void MoveOn(float v) => Forward(nameof(MoveOn), v);
    public void JumpOn(float v) => Forward(nameof(JumpOn), v);
    public void Shake(int v) => Forward(nameof(Shake), v);

    /// <summary>Forwarded to Lua; without a Lua function the hit state is ended here.</summary>
    public void UnatkOver()
    {
        // The two ways exclude each other: with a function set, "UnderAtk" is not cleared here
        // even if the script throws, so ending the hit state is the script's task.
        if (m_eventFunc is not null) { Forward(nameof(UnatkOver)); return; }
        (m_animator ??= GetComponent<Animator>())?.SetBool("UnderAtk", false);
    }

    public void ChangeIdle(string mid)
    {
        if (m_newIdleClip is null) return;
        var anim = m_animator ??= GetComponent<Animator>();
        if (anim?.runtimeAnimatorController is not { } current) return;
        // The installed controller is reused only if an earlier call here set m_bOverride and it
        // is still an overriding one. The first call goes through Wrap even when ModelManager has
        // already installed an override.
        var c = m_bOverride && ClipOverrides.IsOverride(current) ? current : ClipOverrides.Wrap(current);
        ClipOverrides.Map(c, mid + IdleSlotSuffix, m_newIdleClip);
        // Map changes a reused controller in place, so only a different instance has to be
        // installed and have its state carried over.
        if (!ReferenceEquals(c, current)) ReinstallKeepingState(anim, c);
        m_bOverride = true;
    }

    /// <summary>
    /// Puts m_defaultClip into the slot but leaves the overriding controller installed, so the next
    /// ChangeIdle needs no reinstall. The mid must be the one given to ChangeIdle.
    /// </summary>
    public void RecoverIdle(string mid)
    {
        if (m_newIdleClip is null) return;
        var anim = m_animator ??= GetComponent<Animator>();
        if (anim?.runtimeAnimatorController is not { } current || !ClipOverrides.IsOverride(current)) return;
        ClipOverrides.Map(current, mid + IdleSlotSuffix, m_defaultClip);
    }

    /// <summary>Installs a controller and carries the parameters and the playing state over.</summary>
    internal static void ReinstallKeepingState(Animator anim, RuntimeAnimatorController c)
    {
        // The playing state and the parameters are read before the swap, while the animator still
        // runs the old controller.
        var info = anim.GetCurrentAnimatorStateInfo(0);
        // ToArray runs the query now; left lazy, it would read the values only after the swap.
        // Bool, int and float parameters are carried over, other types are not.
        var bools = anim.parameters.Where(p => p.type == AnimatorControllerParameterType.Bool).Select(p => (p.name, v: anim.GetBool(p.name))).ToArray();
        var ints = anim.parameters.Where(p => p.type == AnimatorControllerParameterType.Int).Select(p => (p.name, v: anim.GetInteger(p.name))).ToArray();
        var floats = anim.parameters.Where(p => p.type == AnimatorControllerParameterType.Float).Select(p => (p.name, v: anim.GetFloat(p.name))).ToArray();
        anim.runtimeAnimatorController = c;
        foreach (var (n, v) in bools) anim.SetBool(n, v);
        foreach (var (n, v) in ints) anim.SetInteger(n, v);
        foreach (var (n, v) in floats) anim.SetFloat(n, v);
        // The state resumes only if the new base controller has one of that name. The remainder
        // keeps the place within the cycle: a normalized time of 2.25 resumes at 0.25. Only layer
        // 0 is restored.
        if (!string.IsNullOrEmpty(info.name) && c.baseController?.FindState(info.name) is not null) anim.Play(info.name, 0, info.normalizedTime % 1f);
    }

    protected override void OnDestroy()
    {
        // The function is released here, and the null afterwards turns a late marker into a no-op
        // instead of a call on a disposed function.
        m_eventFunc?.Dispose();
        m_eventFunc = null;
    }
}

/// <summary>Installs a battle model's clips ("Idle", "Attack", "UnAttack", "Dead") in an overriding controller and plays states by name.</summary>
[LuaType("ModelManager")]
public class ModelManager : Behaviour
{
    /// <summary>
    /// To be set before InitAnimComp, which maps bnAnim, ba01Anim, bd01Anim and bd02Anim into the
    /// slots; a later change shows only after another call. The other three clips are not used by
    /// this class.
    /// </summary>
    public AnimationClip? bnAnim, bvAnim, br01Anim, bd01Anim, bd02Anim, ba01Anim, evoAftAnim;
    public int b;
    public object? timeLine;
    [NonSerialized] public Animator? m_Animator;
    [NonSerialized] public RuntimeAnimatorController? m_RuntimeAnimatorController;
    /// <summary>
    /// Rebuilt by InitAnimComp, even when it then finds no controller. "Idle" is not among the
    /// keys, and a value is null where the clip was not set.
    /// </summary>
    [NonSerialized] public Dictionary<string, AnimationClip?> animDic = [];

    public void InitAnimComp()
    {
        animDic = new() { ["Attack"] = ba01Anim, ["UnAttack"] = bd01Anim, ["Dead"] = bd02Anim };
        var model = transform.Find("model");
        m_Animator = model?.sceneObject.GetComponent<Animator>();
        if (m_Animator?.runtimeAnimatorController is not { } current)
        {
            Log.Warning($"ModelManager on '{sceneObject.GetPath()}': no child \"model\" with an animation controller; the unit is skipped");
            return;
        }
        var c = ClipOverrides.Wrap(current);
        ClipOverrides.Map(c, "Idle", bnAnim);
        ClipOverrides.Map(c, "Attack", ba01Anim);
        ClipOverrides.Map(c, "UnAttack", bd01Anim);
        ClipOverrides.Map(c, "Dead", bd02Anim);
        // Going through null makes the next assignment a change of controller even if Wrap
        // returned the installed instance. Unlike ReinstallKeepingState, nothing is carried over,
        // which suits set-up but not a swap during play.
        m_Animator.runtimeAnimatorController = null;
        m_Animator.runtimeAnimatorController = c;
        m_RuntimeAnimatorController = c;
    }

    /// <summary>
    /// Starts the state on layer 0 from its beginning. Until InitAnimComp has found an animator, or
    /// once that animator is destroyed, the call does nothing.
    /// </summary>
    public void PlayAnim(string name)
    {
        if (m_Animator is null || m_Animator.destroyed) return;
        m_Animator.Play(name, 0, 0f);
    }
}

/// <summary>Finds the node that carries a battle model's mesh and that mesh's own material instances.</summary>
internal static class ModelMesh
{
    /// <summary>Depth first: a "CHR" node; a "mesh" node's first child (itself when it has none); else the children in order.</summary>
    public static SceneObject? Find(Transform t)
    {
        // The node itself is tested before its children, and case counts. A root whose name
        // contains "mesh" but not "CHR" thus returns at once, without a search for a "CHR" node
        // further down.
        var name = t.sceneObject.name;
        if (name.Contains("CHR", StringComparison.Ordinal)) return t.sceneObject;
        if (name.Contains("mesh", StringComparison.Ordinal)) return t.childCount > 0 ? t.GetChild(0).sceneObject : t.sceneObject;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i)) is { } r) return r;
        return null;
    }

    /// <summary>The material instances of the node's skinned renderer (its plain mesh renderer when it has none); none without either.</summary>
    public static Material[] Materials(SceneObject? node)
    {
        // A null node and a node without a renderer both give an empty array, so the callers'
        // loops need no check of their own.
        if (node is null) return [];
        Renderer? r = node.GetComponent<SkinnedMeshRenderer>();
        r ??= node.GetComponent<MeshRenderer>();
        return r?.materials ?? [];
    }
}

/// <summary>
/// A unit's dissolve-on-death and rim-light flashes on its own material instances. Both clocks run at the
/// fixed step, the dissolve first.
/// </summary>
[LuaType("FightMatFunc")]
public class FightMatFunc : Behaviour
{
    public static readonly Color CriticalRim = new(0.67f, 0.13f, 0.1f, 1f);
    public static readonly Color HitRim = new(0.97f, 0.42f, 0.22f, 1f);
    public static readonly Color FormationRim = new(0.05f, 0.61f, 0.9f, 1f);
    static readonly Vector4 FlashLimit = new(3, 3, 3, 3);

    public SceneObject? meshObj;
    [NonSerialized] public Material[] matArr = [];
    /// <summary>
    /// The three rim arrays run parallel to matArr: entry i holds the starting look of material i.
    /// A material without "_RimColor" keeps zeros, which ResetRim skips by the same test.
    /// </summary>
    [NonSerialized] public Color[] m_initRimColorArr = [];
    [NonSerialized] public Vector4[] m_initRimLimitArr = [];
    [NonSerialized] public float[] m_initRimRangeArr = [];
    /// <summary>
    /// Seconds from the end of the 0.5 s delay to the end of the dissolve. Zero or less ends it on
    /// the first step, before any division by it.
    /// </summary>
    public float playDTm = 1.5f;
    public float curDTime;
    public bool bDPlaying;
    public float playRTm = 0.3f;
    public float curRTime;
    public bool bRPlaying;
    /// <summary>
    /// Called with Table when a dissolve runs out. This component does not dispose it.
    /// </summary>
    [NonSerialized] public LuaFunction? LuaFunc;
    [NonSerialized] public LuaTable? Table;
    public float disolveD;

    bool _found;
    bool _formationChosen;

    protected override void Awake() => FindMesh();

    void FindMesh()
    {
        if (_found) return;
        // Set before the search, so a model without a mesh is searched once and then keeps empty
        // arrays; a mesh added later is not noticed. Public methods call FindMesh as well, so they
        // also work before Awake.
        _found = true;
        meshObj ??= ModelMesh.Find(transform);
        matArr = ModelMesh.Materials(meshObj);
        m_initRimColorArr = new Color[matArr.Length];
        m_initRimLimitArr = new Vector4[matArr.Length];
        m_initRimRangeArr = new float[matArr.Length];
        for (int i = 0; i < matArr.Length; i++)
        {
            var m = matArr[i];
            if (!m.HasProperty("_RimColor")) continue;
            m_initRimColorArr[i] = m.GetColor("_RimColor");
            m_initRimLimitArr[i] = m.GetVector("_RimLimit");
            m_initRimRangeArr[i] = m.GetFloat("_RimRange");
        }
    }

    public void OpenDissolve() { FindMesh(); foreach (var m in matArr) m.EnableKeyword("_EnableDissolve"); }

    /// <summary>
    /// Makes no lookup of its own: if the mesh was never searched for, matArr is empty and no
    /// keyword was enabled here. OnDestroy can therefore call it without starting a search.
    /// </summary>
    public void CloseDissolve() { foreach (var m in matArr) m.DisableKeyword("_EnableDissolve"); }

    public void SetDissolve(float v)
    {
        FindMesh();
        if (float.IsNaN(v)) return;
        foreach (var m in matArr) m.SetFloat("_DissolveFactor", v);
    }

    public void StartPlayDissolveCo()
    {
        FindMesh();
        // On an inactive object the request is dropped, so no dissolve plays and LuaFunc is not
        // called for it.
        if (sceneObject.activeInHierarchy) StartRoutine(DissolveAfterDelay());
    }

    IEnumerator DissolveAfterDelay()
    {
        // The keyword stays off during the wait. With the default playDTm the end comes about 0.5
        // + 1.5 = 2 s after the request.
        yield return new WaitForSeconds(0.5f);
        OpenDissolve();
        bDPlaying = true;
        curDTime = 0;
    }

    public void StartPlayUnAtkRim(bool bCritical)
    {
        FindMesh();
        SetRim(bCritical ? CriticalRim : HitRim, FlashLimit, 1f);
        // A hit during a flash replaces the colour and restarts the clock, so the flash lasts
        // playRTm from the latest hit.
        curRTime = 0;
        bRPlaying = true;
    }

    public void SetRim(Color color, Vector4 limit, float range)
    {
        // Must come before the writes: FindMesh records the starting rim values, and recording
        // them after a flash colour was set would make ResetRim restore that colour.
        FindMesh();
        foreach (var m in matArr)
        {
            if (!m.HasProperty("_RimColor")) continue;
            m.SetColor("_RimColor", color);
            m.SetFloat("_RimRange", range);
            m.SetVector("_RimLimit", limit);
        }
    }

    /// <summary>Keeps the unit highlighted as chosen in the formation; a hit flash comes back to it.</summary>
    public void SetFormationChosen(bool chosen)
    {
        // Recorded even while a flash runs, because FixedUpdate reads it to pick the look to
        // return to.
        _formationChosen = chosen;
        if (bRPlaying) return; // the running flash ends on the right look
        if (chosen) SetRim(FormationRim, FlashLimit, 1f);
        else ResetRim();
    }

    /// <summary>
    /// Restores the look recorded by FindMesh, not the one before the last SetRim, so it also
    /// removes the formation highlight.
    /// </summary>
    public void ResetRim()
    {
        FindMesh();
        for (int i = 0; i < matArr.Length; i++)
        {
            var m = matArr[i];
            if (!m.HasProperty("_RimColor")) continue;
            m.SetColor("_RimColor", m_initRimColorArr[i]);
            m.SetFloat("_RimRange", m_initRimRangeArr[i]);
            m.SetVector("_RimLimit", m_initRimLimitArr[i]);
        }
    }

    public void SetMyLuaFunc(LuaFunction? f) => LuaFunc = f;
    public void SetMyTable(LuaTable? t) => Table = t;

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (bDPlaying)
        {
            curDTime += dt;
            // The factor climbs from 0 toward 1: with playDTm at 1.5, 0.75 s gives 0.5.
            if (curDTime < playDTm)
                foreach (var m in matArr) m.SetFloat("_DissolveFactor", curDTime / playDTm);
            else
            {
                // The dissolve is fully closed before Lua is called, so a script that starts
                // another effect from the callback is not overwritten afterwards. Hiding or
                // removing the unit is not done here.
                bDPlaying = false;
                foreach (var m in matArr) m.SetFloat("_DissolveFactor", 0f);
                CloseDissolve();
                if (LuaFunc is { } f)
                {
                    // Without the catch, a script error would leave FixedUpdate before the rim
                    // clock below had advanced.
                    try { f.Call(Table); }
                    catch (Exception e) { Log.Exception(e, $"FightMatFunc on '{sceneObject.GetPath()}' dissolve end"); }
                }
            }
        }
        if (bRPlaying)
        {
            curRTime += dt;
            if (curRTime >= playRTm)
            {
                bRPlaying = false;
                if (_formationChosen) SetRim(FormationRim, FlashLimit, 1f);
                else ResetRim();
            }
        }
    }

    protected override void OnDestroy() => CloseDissolve();
}

/// <summary>Switches the mask and dark-cover keywords of a model's own materials.</summary>
[LuaType("FModelEffectCtrol")]
public class FModelEffectCtrol : Behaviour
{
    public SceneObject? meshObj;
    [NonSerialized] public Material[] matArr = [];
    bool _found;

    protected override void Awake() => FindMat();

    public void FindMat()
    {
        // A search that found nothing is not repeated, and a meshObj assigned before the first
        // call is used instead of searching.
        if (_found) return;
        _found = true;
        meshObj ??= ModelMesh.Find(transform);
        matArr = ModelMesh.Materials(meshObj);
    }

    /// <summary>
    /// This class has no call that turns the mask off again; the keyword stays on until OnDestroy.
    /// </summary>
    public void SetMaskShow() { FindMat(); foreach (var m in matArr) m.EnableKeyword("_EnableMask"); }

    public void SetDarkCoverShow(bool show)
    {
        FindMat();
        foreach (var m in matArr)
            if (show) m.EnableKeyword("_EnableDarkCover");
            else m.DisableKeyword("_EnableDarkCover");
    }

    protected override void OnDestroy()
    {
        foreach (var m in matArr)
        {
            m.DisableKeyword("_EnableMask");
            m.DisableKeyword("_EnableDarkCover");
        }
    }
}

/// <summary>
/// Tints a flat model for 0.3 s of game time when it is hit ("_AddColor"). The renderer's own material
/// instance carries the tint, so other models sharing the material stay untouched. A new hit restarts the 0.3 s.
/// </summary>
[LuaType("FightRoleTool")]
public class FightRoleTool : Behaviour
{
    public static readonly Color HitTint = new(0.3f, 0.3f, 0.3f, 0.3f);
    public const float TintSeconds = 0.3f;

    public Renderer? targetRenderer;

    /// <summary>
    /// Prefers the renderer on the object itself, then one among its children. A found renderer is
    /// cached in targetRenderer; a search without result is repeated at the next use.
    /// </summary>
    Renderer? R => targetRenderer ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);

    public void ChangeUnatkColor()
    {
        if (R?.material is { } m) m.SetColor("_AddColor", HitTint);
        // Without the cancel, the reset of an earlier hit would cut the new tint short: after hits
        // at 0 s and 0.2 s the colour would clear at 0.3 s instead of 0.5 s.
        CancelInvoke(nameof(ResetColor));
        Invoke(nameof(ResetColor), TintSeconds);
    }

    /// <summary>
    /// Invoke finds this method by name, so it must stay callable without arguments. It writes zero
    /// rather than the colour the material had before the hit.
    /// </summary>
    public void ResetColor()
    {
        if (R?.material is { } m) m.SetColor("_AddColor", new Color(0, 0, 0, 0));
    }
}

/// <summary>Ends the animator-driven shakes: the markers at the end of the shake animations clear "ToShake1".."ToShake4".</summary>
[LuaType("FightShake")]
public class FightShake : Behaviour
{
    Animator? _animator;
    /// <summary>
    /// Looked up at first use and then cached; without an Animator the markers do nothing.
    /// </summary>
    Animator? A => _animator ??= GetComponent<Animator>();

    public void Shake1Over() => A?.SetBool("ToShake1", false);
    public void Shake2Over() => A?.SetBool("ToShake2", false);
    public void Shake3Over() => A?.SetBool("ToShake3", false);
    public void Shake4Over() => A?.SetBool("ToShake4", false);
}
