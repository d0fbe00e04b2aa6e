using System.Collections;
using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>Helpers the UI effect components share: the particle renderers under an object and world clip corners.</summary>
static class UIParticleUtil
{
    /// <summary>The particle renderers in the subtree (inactive ones too when asked), with their own material instances.</summary>
    public static void Renderers(SceneObject? root, bool includeInactive, List<ParticleSystemRenderer> into)
    {
        into.Clear();
        if (!EngineObject.IsAlive(root)) return;
        root.GetComponentsInChildren(includeInactive, into);
    }

    /// <summary>Bottom-left and top-right world corners of a rectangle.</summary>
    public static bool Corners(RectTransform? rect, Vector3[] corners, out Vector3 bl, out Vector3 tr)
    {
        bl = tr = default;
        if (!EngineObject.IsAlive(rect)) return false;
        rect.GetWorldCorners(corners);
        bl = corners[0];
        tr = corners[2];
        return true;
    }

    public static void WriteRect(Material m, float minX, float minY, float maxX, float maxY)
    {
        m.SetFloat("_MinX", minX);
        m.SetFloat("_MinY", minY);
        m.SetFloat("_MaxX", maxX);
        m.SetFloat("_MaxY", maxY);
    }

    /// <summary>The aspect ratio relative to 4:3 (1 on a 4:3 screen, 1.333 on 16:9).</summary>
    public static float AspectFactor => Screen.height > 0 ? Screen.width * 768f / (Screen.height * 1024f) : 1f;
}

/// <summary>
/// Gives a UI image or a particle effect the render queue <see cref="order"/> (its own material copy) and scales
/// an effect by the screen's aspect ratio relative to 4:3.
/// </summary>
[LuaType("UIDepth")]
public sealed class UIDepth : Behaviour
{
    public int order;
    public Vector3 localSc = Vector3.One;
    public bool isUI;
    public float scaleFactor;
    public ParticleSystemRenderer? particleSR;
    public List<float> m_initialSizes = [];
    ParticleSystem? _ps;
    bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _ps = GetComponent<ParticleSystem>();
        particleSR = GetComponent<ParticleSystemRenderer>();
        localSc *= transform.localScale;
        isUI = _ps is null;
        scaleFactor = UIParticleUtil.AspectFactor;
        ResetRenderQueue();
        ResetParticleScale();
    }

    public void ResetAll()
    {
        scaleFactor = UIParticleUtil.AspectFactor;
        ResetRenderQueue();
        ResetParticleScale();
    }

    public void ResetRenderQueue()
    {
        if (isUI)
        {
            if (GetComponent<Graphic>() is not { } g) return;
            var clone = new Material(g.materialForRendering) { renderQueue = order };
            g.material = clone;
            return;
        }
        if (particleSR is null) return;
        if (particleSR.material is { } m)
        {
            m.renderQueue = order;
            if (particleSR.trailMaterial is not null) particleSR.trailMaterial = m;
        }
    }

    public void ResetParticleScale()
    {
        if (isUI) return;
        transform.localScale = localSc * scaleFactor;
    }
}

/// <summary>
/// Two frames after it first activates, adds the first canvas's sort order in its subtree to every other canvas
/// and every particle renderer there, so nested panels and effects keep their order above the root panel.
/// </summary>
[LuaType("UISortOrderManage")]
public sealed class UISortOrderManage : Behaviour
{
    bool _started;
    readonly List<Canvas> _canvases = [];
    readonly List<ParticleSystemRenderer> _renderers = [];

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return null;
        yield return null;
        ResetSortOrder();
    }

    public void ResetSortOrder()
    {
        _canvases.Clear();
        sceneObject.GetComponentsInChildren(false, _canvases);
        _canvases.RemoveAll(c => !c.isActiveAndEnabled);
        // GetComponentsInChildren lists the object's own first, so the first is this panel's canvas when it has one
        if (_canvases.Count < 2) return;
        int add = _canvases[0].sortingOrder;
        for (int i = 1; i < _canvases.Count; i++) _canvases[i].sortingOrder += add;
        UIParticleUtil.Renderers(sceneObject, false, _renderers);
        foreach (var r in _renderers) r.sortingOrder += add;
    }
}

/// <summary>One effect inside the UI: scaled like the canvas around it, clipped to <see cref="rectTransform"/>.</summary>
[LuaType("UIParticleSet")]
public sealed class UIParticleSet : Behaviour
{
    public ParticleSystem? particleS;
    public ParticleSystemRenderer? particleSR;
    public float scaleFactor;
    public Vector3 localSc = Vector3.One;
    public RectTransform? rectTransform;
    public Vector3[] corners = new Vector3[4];
    public float minX, minY, maxX, maxY;
    public Material? mt;
    bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        particleS = GetComponent<ParticleSystem>();
        particleSR = GetComponent<ParticleSystemRenderer>();
        SetScaleFactor();
        localSc *= transform.localScale;
        StartRoutine(Delayed());
    }

    IEnumerator Delayed()
    {
        yield return null;
        ResetParticleScale();
        ResetParticleRect();
    }

    public void SetScaleFactor() => scaleFactor = Screen.height > 0 ? 768f / Screen.height : 1f;

    public void ResetAll() => StartRoutine(Delayed());

    public void ResetParticleScale()
    {
        if (particleS is null) return;
        var parent = transform.parent;
        var canvas = parent is null ? null : GameUtility.FindInParents<Canvas>(parent.sceneObject);
        var ratio = Vector3.One;
        if (parent is not null && canvas is not null)
        {
            var p = parent.localToWorldMatrix;
            var c = canvas.transform.localToWorldMatrix;
            ratio = new Vector3(Div(p.M11, c.M11), Div(p.M22, c.M22), Div(p.M33, c.M33));
        }
        transform.localScale = localSc * scaleFactor * ratio;
    }

    static float Div(float a, float b) => b != 0 ? a / b : 1f;

    public void ResetParticleRect()
    {
        if (particleSR is null) return;
        if (!UIParticleUtil.Corners(rectTransform, corners, out var bl, out var tr))
        {
            SetRect(-10000, -10000, 10000, 10000);
            return;
        }
        minX = bl.X; minY = bl.Y; maxX = tr.X; maxY = tr.Y;
        SetRect(minX, minY, maxX, maxY);
    }

    public void SetRect(float minX, float minY, float maxX, float maxY)
    {
        if (particleSR?.material is not { } m) return;
        mt = m;
        UIParticleUtil.WriteRect(m, minX, minY, maxX, maxY);
        if (particleSR.trailMaterial is not null) particleSR.trailMaterial = m;
    }
}

[Serializable]
public sealed class ScaleData
{
    public Transform? transform;
    public Vector3 beginScale = Vector3.One;
}

/// <summary>A group of effects: sort order and layer for every renderer below, and a scale fitted to wide screens.</summary>
[LuaType("UIParticleFit")]
public sealed class UIParticleFit : Behaviour
{
    public int orderInLayer;
    public string sortLayerName = "UI";
    public bool setFlag;
    public float fitScale = 1f;
    public List<ScaleData> scaleDatas = [];
    readonly List<ParticleSystemRenderer> _renderers = [];
    readonly List<ParticleSystem> _systems = [];
    bool _started;

    protected override void Awake()
    {
        SetOrderAndSortName(orderInLayer, sortLayerName);
        _systems.Clear();
        sceneObject.GetComponentsInChildren(true, _systems);
        scaleDatas.Clear();
        foreach (var s in _systems) scaleDatas.Add(new ScaleData { transform = s.transform, beginScale = s.transform.localScale });
    }

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        float a = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        foreach (var d in scaleDatas)
        {
            if (!EngineObject.IsAlive(d.transform)) continue;
            d.transform.localScale = a < 2f ? d.beginScale * (a * 0.5f * fitScale) : d.beginScale * fitScale;
        }
    }

    public void SetOrderAndSortName(int order, string? sortName)
    {
        if (!setFlag) return;
        Apply(order, sortName ?? sortLayerName);
    }

    public void SetForceOrderAndSortName(int order) => Apply(order, sortLayerName);

    void Apply(int order, string name)
    {
        UIParticleUtil.Renderers(sceneObject, true, _renderers);
        foreach (var r in _renderers)
        {
            r.sortingOrder = order;
            r.sortingLayerName = name;
        }
    }
}

/// <summary>Re-scales a subtree by <see cref="ScaleSize"/> × <see cref="fitSc"/> from the scales it had at creation.</summary>
[LuaType("UIParticleScale")]
public sealed class UIParticleScale : Behaviour
{
    [SerializeField] float _scaleSize = 1f;
    public float fitSc = 1f;
    public List<Vector3> initialSizes = [];
    readonly List<Transform> _subtree = [];

    protected override void Awake()
    {
        Collect();
        initialSizes.Clear();
        foreach (var t in _subtree) initialSizes.Add(t.localScale);
    }

    void Collect()
    {
        _subtree.Clear();
        sceneObject.GetComponentsInChildren(false, _subtree);
    }

    public float ScaleSize
    {
        get => _scaleSize;
        set
        {
            _scaleSize = value;
            Collect();
            int n = Math.Min(_subtree.Count, initialSizes.Count);
            if (_subtree.Count != initialSizes.Count)
                Log.Warning($"UIParticleScale: '{sceneObject.GetPath()}' changed shape since creation ({initialSizes.Count} then, {_subtree.Count} now); only the first {n} are scaled");
            for (int i = 0; i < n; i++) _subtree[i].localScale = initialSizes[i] * (_scaleSize * fitSc);
        }
    }
}

/// <summary>Clips the effects of <see cref="pTargetObj"/> to this object's rectangle, every frame while <see cref="CanUp"/>.</summary>
[LuaType("RectClipParticle")]
public sealed class RectClipParticle : Behaviour
{
    public SceneObject? pTargetObj;
    public bool CanUp = true;
    public List<Material> matList = [];
    public Vector3[] corners = new Vector3[4];
    public List<Material> tempMats = [];
    public Material? tempMat;
    readonly List<ParticleSystemRenderer> _renderers = [];
    bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    /// <summary>The first-activation step: collect the target's materials when a target is set.</summary>
    public new void Start()
    {
        if (EngineObject.IsAlive(pTargetObj)) CollectMat(pTargetObj);
    }

    public void CollectMat(SceneObject? obj)
    {
        UIParticleUtil.Renderers(obj, true, _renderers);
        foreach (var r in _renderers)
            if (r.material is { } m && !matList.Contains(m)) matList.Add(m);
    }

    public void ClipMat(SceneObject? obj)
    {
        if (!UIParticleUtil.Corners(transform as RectTransform, corners, out _, out _)) return;
        UIParticleUtil.Renderers(obj, true, _renderers);
        foreach (var r in _renderers)
            if (r.material is { } m) ChangeMatRectClip(m);
    }

    public void SetClip()
    {
        if (!UIParticleUtil.Corners(transform as RectTransform, corners, out _, out _)) return;
        for (int i = 0; i < matList.Count; i++) ChangeMatRectClip(matList[i]);
    }

    /// <summary>Writes the last measured corners into one material.</summary>
    public void ChangeMatRectClip(Material? m)
    {
        if (m is null) return;
        UIParticleUtil.WriteRect(m, corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    protected override void Update()
    {
        if (CanUp) SetClip();
    }
}

/// <summary>Collects the effects of an object and clips them, once, to this object's rectangle.</summary>
[LuaType("TailorParticle")]
public sealed class TailorParticle : Behaviour
{
    public List<Material> matList = [];
    public Vector3[] corners = new Vector3[4];
    readonly List<ParticleSystemRenderer> _renderers = [];

    public void CollectMat(SceneObject? obj)
    {
        UIParticleUtil.Renderers(obj, true, _renderers);
        foreach (var r in _renderers)
            if (r.material is { } m && !matList.Contains(m)) matList.Add(m);
        if (!UIParticleUtil.Corners(transform as RectTransform, corners, out var bl, out var tr)) return;
        foreach (var m in matList) UIParticleUtil.WriteRect(m, bl.X, bl.Y, tr.X, tr.Y);
    }
}

/// <summary>Writes the list view's world rectangle as "_Area" into the active effects below this object.</summary>
[LuaType("EffectClipScript")]
public sealed class EffectClipScript : Behaviour
{
    public RectTransform? listViewRectTrans;
    readonly Vector3[] _corners = new Vector3[4];
    readonly List<ParticleSystemRenderer> _renderers = [];

    // on the first frame, once the effects below have come alive with it
    protected override void Start() => StartClip();

    public void StartClip()
    {
        if (!UIParticleUtil.Corners(listViewRectTrans, _corners, out var bl, out var tr)) return;
        UIParticleUtil.Renderers(sceneObject, false, _renderers);
        var area = new Vector4(bl.X, bl.Y, tr.X, tr.Y);
        foreach (var r in _renderers)
            if (r.GetComponent<ParticleSystem>() is { isActiveAndEnabled: true } && r.material is { } m) m.SetVector("_Area", area);
    }
}

/// <summary>A floating label over a 3D object: its position is the main camera's screen point of the target (z: the distance).</summary>
[LuaType("LHUDView")]
public sealed class LHUDView : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 1, 0);

    protected override void Update()
    {
        if (!EngineObject.IsAlive(target) || Camera.main is not { } cam) return;
        transform.position = cam.WorldToScreenPoint(target.position + offset);
    }
}

/// <summary>
/// Orders the labels below it by depth every frame: the farthest first, so a nearer object's label draws over a
/// farther one's. Equal depths keep their present order, so labels at the same distance do not swap from frame to frame.
/// </summary>
[LuaType("LHUDSort")]
public sealed class LHUDSort : Behaviour
{
    public List<Transform> list = [];
    float[] _z = new float[16];

    protected override void LateUpdate()
    {
        list.Clear();
        var t = transform;
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.GetComponent<LHUDView>() is not null) list.Add(c);
        }
        if (_z.Length < list.Count) _z = new float[Math.Max(list.Count, _z.Length * 2)];
        for (int i = 0; i < list.Count; i++) _z[i] = list[i].position.Z;
        // insertion sort by z descending: stable (ties keep sibling order) and transitive, allocation-free
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float z = _z[i];
            int j = i - 1;
            while (j >= 0 && _z[j] < z) { list[j + 1] = list[j]; _z[j + 1] = _z[j]; j--; }
            list[j + 1] = item;
            _z[j + 1] = z;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetSiblingIndex() != i) list[i].SetSiblingIndex(i);
    }
}
