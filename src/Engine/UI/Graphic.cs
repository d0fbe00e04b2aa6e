using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in its rectangle's local space with vertex colours and two texture
/// coordinates, a colour, a texture and a material. Changes mark it dirty; the canvas update before drawing
/// rebuilds dirty meshes once (and any mesh whose rectangle changed). Ray casts hit it when
/// <see cref="raycastTarget"/> is on, the point is inside its rectangle and every
/// <see cref="ICanvasRaycastFilter"/> on it and its ancestors agrees.
/// </summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    [SerializeField] Color _color = Color.white;
    [SerializeField] Material? _material;
    [SerializeField] bool _raycastTarget = true;
    internal bool verticesDirty = true, materialDirty = true, layoutDirty = true;
    internal int builtRectVersion = -1;
    internal readonly VertexHelper mesh = new();
    internal Color tint = Color.white;
    Color _tintFrom = Color.white, _tintTo = Color.white;
    float _tintElapsed, _tintDuration;
    bool _tintUnscaled, _tinting, _inTintList;

    /// <summary>Its index in its canvas's draw order at the last update; -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>The material set on this graphic (null uses <see cref="defaultMaterial"/>).</summary>
    public Material? material
    {
        get => _material ?? defaultMaterial;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialDirty(); }
    }

    public virtual Material defaultMaterial => Material.defaultUI;

    /// <summary>The material drawn with: <see cref="material"/>, possibly swapped by a modifier (masks use the same one).</summary>
    public virtual Material materialForRendering => material!;

    /// <summary>The texture drawn with; null draws the white texture.</summary>
    public virtual Texture2D? mainTexture => null;

    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { isActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    protected internal override void Awake() => sceneObject.AddComponent(typeof(RectTransform));

    protected internal override void OnEnable() => SetAllDirty();

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        Canvas.MarkChanged(this);
    }

    public virtual void SetMaterialDirty()
    {
        materialDirty = true;
        Canvas.MarkChanged(this);
    }

    public virtual void SetLayoutDirty()
    {
        layoutDirty = true;
        Canvas.MarkChanged(this);
    }

    internal override bool drawsInCanvas => true;

    /// <summary>How many times its mesh was filled (tests count rebuilds).</summary>
    internal int rebuildCount;

    /// <summary>Fills the mesh now (the canvas update calls this for dirty graphics).</summary>
    public void Rebuild()
    {
        rebuildCount++;
        mesh.Clear();
        OnPopulateMesh(mesh);
        foreach (var c in sceneObject.components)
            if (c is IMeshModifier m && c is Behaviour { enabled: true }) m.ModifyMesh(mesh);
        mesh.Seal();
        verticesDirty = false;
        materialDirty = false;
        builtRectVersion = rectTransform.rectVersion;
    }

    /// <summary>Fills <paramref name="vh"/> with this graphic's mesh in local space; the default is a quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, _color);
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>
    /// The filter step of a ray cast: every enabled <see cref="ICanvasRaycastFilter"/> on this object and its
    /// ancestors (up to the root canvas) must accept the point.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.components)
            {
                if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.isActiveAndEnabled) && !f.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            }
            if (t.sceneObject.GetComponent<Canvas>() is { isActiveAndEnabled: true } cv && cv.isRootCanvas) break;
        }
        return true;
    }

    /// <summary>Fades the drawn colour's tint towards <paramref name="target"/> (selectable transitions use it).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        StartTint(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = tint;
        t.a = alpha;
        StartTint(t, duration, ignoreTimeScale);
    }

    void StartTint(Color target, float duration, bool unscaled)
    {
        Canvas.MarkChanged(this);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            tint = target;
            _tinting = false;
            return;
        }
        _tintFrom = tint;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintDuration = duration;
        _tintUnscaled = unscaled;
        if (!_inTintList) { Tinting.Add(this); _inTintList = true; }
        _tinting = true;
    }

    /// <summary>Graphics whose tint is fading: the canvas pass advances them once a frame, whether or not their canvas is walked.</summary>
    static readonly List<Graphic> Tinting = [];
    static int _tintFrame = -1;

    static Graphic() => EngineLoop.Created += _ => { Tinting.Clear(); _tintFrame = -1; };

    /// <summary>Advances every fading tint by this frame's time (once per frame) and marks their canvases.</summary>
    internal static void AdvanceTints()
    {
        int frame = Time.frameCount;
        if (frame == _tintFrame || Tinting.Count == 0) return;
        _tintFrame = frame;
        for (int i = Tinting.Count - 1; i >= 0; i--)
        {
            var g = Tinting[i];
            if (g._destroyed || !g._tinting) { Tinting.RemoveAt(i); g._inTintList = false; continue; }
            if (!g.isActiveAndEnabled) continue;
            g.AdvanceTint();
            if (!g._tinting) { Tinting.RemoveAt(i); g._inTintList = false; }
        }
    }

    void AdvanceTint()
    {
        if (!_tinting) return;
        _tintElapsed += _tintUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float k = _tintElapsed >= _tintDuration ? 1f : _tintElapsed / _tintDuration;
        tint = Color.Lerp(_tintFrom, _tintTo, k);
        if (k >= 1f) _tinting = false;
        Canvas.MarkChanged(this);
    }

    // ---- layout element (preferred sizes) -----------------------------------------------------

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => 0;
    public virtual float preferredHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}
