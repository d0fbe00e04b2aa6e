using System.Numerics;

namespace Vantor.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI graphics. A root canvas in a screen mode sizes its rectangle to the screen
/// (divided by <see cref="scaleFactor"/>); in camera mode it sits <see cref="planeDistance"/> in front of
/// <see cref="worldCamera"/> and fills its view; in world mode it stays where it is put and is seen through
/// the camera. Canvases draw in <see cref="sortingOrder"/> order (overlay canvases over the rest); a nested
/// canvas with <see cref="overrideSorting"/> draws its subtree at its own order.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Overlay canvases sort after every camera and world canvas and every other screen draw.</summary>
    public const int OverlaySortOffset = 1 << 20;

    static readonly List<Canvas> Roots = [];
    static readonly List<Canvas> SortScratch = [];

    static Canvas() => EngineLoop.Created += _ => Roots.Clear();

    [SerializeField] RenderMode _renderMode;
    [SerializeField] float _scaleFactor = 1f;
    internal readonly List<CanvasEntry> entries = [];
    internal int collectedFrame = -1;
    internal bool hasLayout;

    // ---- kept geometry -------------------------------------------------------------------------
    // Every canvas keeps the runs of draws its last walk built, around its nested canvases, and the root adds
    // them to each frame's list while nothing changes. Changes mark the nearest canvas above them: transforms
    // and rectangles, activation, graphics' meshes, materials and tints, canvas groups, masks and components
    // turning on or off. What cannot mark (plain fields, the screen, the camera) is compared each frame.

    /// <summary>Something this canvas draws itself (not through a nested canvas) changed since its last walk.</summary>
    internal bool uiDirty = true;
    /// <summary>Something under a nested canvas below this one changed.</summary>
    internal bool childDirty;
    /// <summary>The kept geometry in draw order: runs of this canvas's own draws (screen pixels) and its nested canvases.</summary>
    internal readonly List<CanvasUpdate.Part> parts = [];
    internal readonly List<DrawList> runs = [];
    internal int runCount;
    internal DrawList? open;
    internal int openEntries;
    /// <summary>This canvas's own ray-cast entries (a root's <see cref="entries"/> gathers its tree's in draw order).</summary>
    internal readonly List<CanvasEntry> ownEntries = [];
    /// <summary>A nested canvas: what its parent's walk handed it last time.</summary>
    internal CanvasUpdate.Inherited inherited;
    /// <summary>The walk under way must walk every nested canvas (the screen, camera or materials changed).</summary>
    internal bool forceNested;
    /// <summary>How many times the tree was walked and its geometry built again (tests count these).</summary>
    internal int walkCount;

    /// <summary>How many times this canvas built its geometry again since it was made (a frame where nothing it draws changed builds nothing).</summary>
    public int rebuildCount => walkCount;
    /// <summary>The last walk met a live particle system: effects move every frame, so the canvas is walked every frame.</summary>
    internal bool hasLiveEffects;
    internal int keptWidth, keptHeight, keptOrder, keptMaterials;
    internal Camera? keptCamera;
    internal Matrix4x4 keptView;
    internal Rect keptPixels;
    /// <summary>Nested canvases, masks and groups the walk met, with the value of the plain fields that change their drawing.</summary>
    internal readonly List<(Behaviour part, int value)> watched = [];

    public Camera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    /// <summary>The sorting layer of a root or overriding canvas (see <see cref="SortingLayer"/>).</summary>
    public string sortingLayerName = "Default";
    public bool overrideSorting;
    public float referencePixelsPerUnit = 100f;
    public bool pixelPerfect;
    /// <summary>Channels beyond position, colour and uv0 that the canvas keeps (uv1 is always kept).</summary>
    public int additionalShaderChannels;

    public RenderMode renderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Canvas units per screen pixel's inverse: 2 draws everything twice as large.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sort key its draws use: its own order when it is a root or overrides, else its parent's.</summary>
    public int renderOrder
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && c.ParentCanvas() is { } p) c = p;
            var root = rootCanvas;
            return SortingLayer.Key(c.sortingLayerName, c.sortingOrder) + (root.EffectiveMode == RenderMode.ScreenSpaceOverlay ? OverlaySortOffset : 0);
        }
    }

    /// <summary>The mode after falling back: camera mode without a camera draws as an overlay.</summary>
    internal RenderMode EffectiveMode =>
        _renderMode == RenderMode.ScreenSpaceCamera && worldCamera is null ? RenderMode.ScreenSpaceOverlay : _renderMode;

    /// <summary>The camera that sees this canvas, or null for screen pixels.</summary>
    internal Camera? ViewCamera
    {
        get
        {
            var root = rootCanvas;
            return root.EffectiveMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.worldCamera,
                _ => root.worldCamera ?? Camera.main,
            };
        }
    }

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.uiCanvas is { isActiveAndEnabled: true } c) return c;
        return null;
    }

    protected internal override void Awake()
    {
        sceneObject.uiCanvas ??= this;
        sceneObject.AddComponent(typeof(RectTransform));
    }

    protected internal override void OnDestroy()
    {
        if (sceneObject.uiCanvas == this) sceneObject.uiCanvas = null;
        // the runs stay as they are: a frame list built before the destruction may still draw them
        parts.Clear();
    }

    internal override bool drawsInCanvas => true;

    /// <summary>Marks the nearest canvas at or above the component's object (and the canvases above it): something it draws may have changed.</summary>
    internal static void MarkChanged(Component? c)
    {
        if (Roots.Count == 0 || c?._sceneObject is not { } so) return;
        MarkChanged(so._transform);
    }

    internal static void MarkChanged(Transform? t)
    {
        if (Roots.Count == 0) return;
        bool nearest = true;
        for (; t is not null; t = t._parent)
        {
            if (t._sceneObject?.uiCanvas is not { } c) continue;
            if (nearest && c.isActiveAndEnabled) { c.uiDirty = true; nearest = false; }
            else if (!nearest) c.childDirty = true;
        }
    }

    protected internal override void OnEnable()
    {
        Roots.Add(this);
        collectedFrame = -1;
        uiDirty = true;
        inherited.valid = false;
        // the canvas above now draws this subtree through it
        MarkChanged(transform.parent);
    }

    protected internal override void OnDisable()
    {
        Roots.Remove(this);
        // the canvas above draws this subtree itself again
        MarkChanged(transform.parent);
    }

    /// <summary>Sizes and places a root canvas for the screen and its camera.</summary>
    internal void UpdateRootPlacement()
    {
        var rt = rectTransform;
        float s = _scaleFactor;
        var mode = EffectiveMode;
        if (mode == RenderMode.WorldSpace) return;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        if (mode == RenderMode.ScreenSpaceOverlay)
        {
            SetPose(rt, new Vector3(Screen.width / 2f, Screen.height / 2f, 0), Quaternion.Identity, new Vector3(s, s, s));
            return;
        }
        var cam = worldCamera!;
        var ct = cam.transform;
        float worldPerPixel = cam.orthographic
            ? 2f * cam.orthographicSize / Screen.height
            : 2f * planeDistance * MathF.Tan(cam.fieldOfView * MathF.PI / 360f) / Screen.height;
        float k = s * worldPerPixel;
        SetPose(rt, ct.position + ct.forward * planeDistance, ct.rotation, new Vector3(k, k, k));
    }

    static void SetPose(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.parent is not null)
        {
            // a screen canvas under a plain transform still fills the screen: place it in world terms
            if (rt.position != position) rt.position = position;
            if (rt.rotation != rotation) rt.rotation = rotation;
            return;
        }
        if (rt.localPosition != position) rt.localPosition = position;
        if (rt.localRotation != rotation) rt.localRotation = rotation;
        if (rt.localScale != scale) rt.localScale = scale;
    }

    /// <summary>The enabled root canvases in draw order (stable by sort order).</summary>
    internal static List<Canvas> SortedRoots()
    {
        SortScratch.Clear();
        foreach (var c in Roots)
            if (c.isActiveAndEnabled && c.isRootCanvas) SortScratch.Add(c);
        // insertion sort: stable, allocation-free, tiny lists
        for (int i = 1; i < SortScratch.Count; i++)
        {
            var item = SortScratch[i];
            int key = item.renderOrder, j = i - 1;
            while (j >= 0 && SortScratch[j].renderOrder > key) { SortScratch[j + 1] = SortScratch[j]; j--; }
            SortScratch[j + 1] = item;
        }
        return SortScratch;
    }

    /// <summary>Runs layout and mesh rebuilds for every canvas now, as the frame does before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdate.Run(null, force: true);

    /// <summary>Raised before canvases lay out and rebuild, once per frame.</summary>
    public static event Action? willRenderCanvases;

    internal static void RaiseWillRender() => willRenderCanvases?.Invoke();

    /// <summary>Graphics of this canvas's tree in draw order, as of the last update.</summary>
    internal List<CanvasEntry> Entries
    {
        get
        {
            var root = rootCanvas;
            // a canvas enabled since this frame's update has not been walked yet
            if (root.collectedFrame != Time.frameCount) CanvasUpdate.Run(null, force: true);
            return root.entries;
        }
    }
}
