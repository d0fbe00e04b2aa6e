using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>A graphic as the last canvas walk saw it: for ray casts, front to back by walking backwards.</summary>
internal struct CanvasEntry
{
    public Graphic graphic;
    public Camera? camera;
    public bool blocksRaycasts;
    public bool clip;
    public Rect clipRect;
    public int sortKey;
    /// <summary>Screen bounds of the mesh when walked: ray casts skip graphics whose bounds miss the point.</summary>
    public Rect screenBounds;
}

/// <summary>
/// The per-frame canvas pass: place and scale root canvases, run layout, then walk the canvas trees where
/// something changed, in draw order (parents first, siblings in order), validating rectangles, rebuilding
/// dirty meshes, recording the ray-cast order and each graphic's mesh in screen pixels with its canvas group
/// alpha, clip rectangle and stencil state into the canvas's kept runs, which every frame's draw list then
/// shares. The walk allocates nothing once buffers have grown.
/// </summary>
internal static class CanvasUpdate
{
    internal struct WalkState
    {
        /// <summary>The root canvas (sorting band, particle placement).</summary>
        public Canvas root;
        /// <summary>The canvas whose geometry is being built: the root or a nested canvas.</summary>
        public Canvas owner;
        public Camera? camera;
        public float alpha;
        public bool blocks;
        public bool clip;
        public Rect clipRect;
        public int stencil;
        public int sortKey;

        public readonly bool SameAs(in WalkState o) =>
            ReferenceEquals(root, o.root) && ReferenceEquals(camera, o.camera) && alpha == o.alpha && blocks == o.blocks &&
            clip == o.clip && (!clip || clipRect == o.clipRect) && stencil == o.stencil && sortKey == o.sortKey;
    }

    /// <summary>What a nested canvas was walked under: its parent's walk state, the parent's rectangle and its own placement.</summary>
    internal struct Inherited
    {
        internal WalkState state;
        internal Rect parentRect;
        internal Matrix4x4 placement;
        internal bool valid;
    }

    /// <summary>One piece of a canvas's kept geometry, in draw order: a run of its own draws, or a nested canvas.</summary>
    internal struct Part
    {
        public DrawList? run;
        public Canvas? nested;
        /// <summary>The run's ray-cast entries in the canvas's own entries.</summary>
        public int entryStart, entryEnd;
    }

    static DrawVertex[] _scratch = new DrawVertex[256];
    static int _preparedFrame = -1;

    static CanvasUpdate() => EngineLoop.Created += _ => _preparedFrame = -1;

    /// <summary>
    /// Lays out every root canvas, walks the canvases (roots and nested) with a change since their last walk
    /// (rebuilding dirty meshes, recording ray-cast entries and their geometry into the canvas's kept runs) and,
    /// when <paramref name="list"/> is given, adds every kept run to it in draw order. A canvas where nothing
    /// changed is not walked: its entries and geometry stand.
    /// </summary>
    public static void Run(DrawList? list, bool force)
    {
        int frame = Time.frameCount;
        if (list is null && !force && _preparedFrame == frame) return;
        _preparedFrame = frame;
        Canvas.RaiseWillRender();
        Graphic.AdvanceTints();
        var roots = Canvas.SortedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            foreach (var c in root.sceneObject.components)
                if (c is CanvasScaler { isActiveAndEnabled: true } s) s.Handle();
            root.UpdateRootPlacement();
            var rt = root.rectTransform;
            rt.Validate(default);
            if (LayoutPass.activeControllers > 0) LayoutPass.Run(rt);
            bool outside = RootSettingsChanged(root);
            bool walked = false;
            if (outside || root.uiDirty || root.hasLiveEffects || WatchChanged(root)) { WalkRoot(root, rt, outside); walked = true; }
            else if (root.parts.Count > 1) walked = RefreshNested(root); // a canvas with nested ones: look at those
            if (walked) CollectEntries(root);
            root.collectedFrame = frame;
            if (list is not null)
            {
                list.currentStage = list.StageAfter(root.ViewCamera);
                AddRuns(list, root);
            }
        }
        if (list is not null) list.currentStage = DrawList.ScreenStage;
    }

    static void AddRuns(DrawList list, Canvas c)
    {
        foreach (var p in c.parts)
        {
            if (p.run is { } run) { if (run.ListVertices.Length > 0) list.AddShared(run); }
            else AddRuns(list, p.nested!);
        }
    }

    /// <summary>What no mark reports: the screen, the root's sort key, its camera and that camera's view, materials.</summary>
    static bool RootSettingsChanged(Canvas root)
    {
        if (root.keptWidth != Screen.width || root.keptHeight != Screen.height || root.keptMaterials != Material.canvasVersion) return true;
        var cam = root.ViewCamera;
        if (!ReferenceEquals(cam, root.keptCamera) || root.keptOrder != root.renderOrder) return true;
        return cam is not null && (cam.worldToCameraMatrix * cam.projectionMatrix != root.keptView || cam.pixelRect != root.keptPixels);
    }

    static bool WatchChanged(Canvas c)
    {
        var w = c.watched;
        for (int i = 0; i < w.Count; i++)
            if (WatchValue(w[i].part) != w[i].value) return true;
        return false;
    }

    /// <summary>The plain fields of nested canvases, masks and groups that change what a walk draws or records.</summary>
    static int WatchValue(Behaviour b) => b switch
    {
        Canvas n => n.isActiveAndEnabled ? n.renderOrder : int.MinValue,
        Mask m => (m.showMaskGraphic ? 1 : 0) | (m.isActiveAndEnabled ? 2 : 0),
        CanvasGroup g => (g.ignoreParentGroups ? 1 : 0) | (g.blocksRaycasts ? 2 : 0),
        _ => 0,
    };

    static void WalkRoot(Canvas root, RectTransform rt, bool forceNested)
    {
        var cam = root.ViewCamera;
        var st = new WalkState
        {
            root = root,
            owner = root,
            camera = cam,
            alpha = 1f,
            blocks = true,
            sortKey = root.renderOrder,
        };
        WalkCanvas(root, rt, default, st, forceNested);
        root.keptMaterials = Material.canvasVersion;
        root.keptWidth = Screen.width;
        root.keptHeight = Screen.height;
        root.keptCamera = cam;
        root.keptOrder = st.sortKey;
        if (cam is not null) { root.keptView = cam.worldToCameraMatrix * cam.projectionMatrix; root.keptPixels = cam.pixelRect; }
    }

    /// <summary>Walks one canvas's tree into its kept runs; nested canvases met on the way are walked only when they must be.</summary>
    static void WalkCanvas(Canvas c, Transform t, Rect parentRect, WalkState st, bool forceNested)
    {
        c.walkCount++;
        // cleared first: a change the walk itself causes (a font repack, a rectangle settling under a
        // resized parent) marks the canvas again, so the next frame walks it once more
        c.uiDirty = false;
        c.childDirty = false;
        c.ownEntries.Clear();
        c.watched.Clear();
        c.parts.Clear();
        c.runCount = 0;
        c.hasLiveEffects = false;
        c.forceNested = forceNested;
        st.owner = c;
        OpenRun(c);
        Walk(t, parentRect, st, true);
        CloseRun(c);
    }

    static void OpenRun(Canvas c)
    {
        if (c.runCount == c.runs.Count) c.runs.Add(new DrawList());
        var run = c.runs[c.runCount++];
        run.Clear();
        c.open = run;
        c.openEntries = c.ownEntries.Count;
    }

    static void CloseRun(Canvas c)
    {
        var run = c.open!;
        run.Finish();
        c.parts.Add(new Part { run = run, entryStart = c.openEntries, entryEnd = c.ownEntries.Count });
        c.open = null;
    }

    /// <summary>
    /// Walks the nested canvases under <paramref name="c"/> that changed while <paramref name="c"/> itself did not
    /// (marked, holding a live effect, or a watched field changed), under what their parent handed them last.
    /// </summary>
    static bool RefreshNested(Canvas c)
    {
        c.childDirty = false;
        bool any = false;
        foreach (var p in c.parts)
        {
            if (p.nested is not { } n) continue;
            if (n.uiDirty || n.hasLiveEffects || WatchChanged(n))
            {
                var t = n.transform;
                WalkCanvas(n, t, n.inherited.parentRect, n.inherited.state, false);
                n.inherited.placement = t.localToWorldMatrix;
                any = true;
            }
            else any |= RefreshNested(n);
        }
        return any;
    }

    /// <summary>The root's ray-cast entries in draw order, from the runs of every canvas in its tree; depths follow.</summary>
    static void CollectEntries(Canvas root)
    {
        root.entries.Clear();
        Collect(root, root.entries);

        static void Collect(Canvas c, List<CanvasEntry> into)
        {
            foreach (var p in c.parts)
            {
                if (p.nested is { } n) { Collect(n, into); continue; }
                for (int i = p.entryStart; i < p.entryEnd; i++)
                {
                    var e = c.ownEntries[i];
                    e.graphic.depth = into.Count;
                    into.Add(e);
                }
            }
        }
    }

    /// <summary>A nested canvas met by its parent's walk: reused when nothing it was walked under changed, else walked.</summary>
    static void MeetNested(Canvas n, Transform t, Rect parentRect, in WalkState st)
    {
        var owner = st.owner;
        owner.watched.Add((n, WatchValue(n)));
        var inner = st;
        inner.owner = n;
        if (n.overrideSorting) inner.sortKey = n.renderOrder;
        var placement = t.localToWorldMatrix;
        ref var inh = ref n.inherited;
        bool same = inh.valid && inh.state.SameAs(inner) && inh.parentRect == parentRect && inh.placement == placement;
        if (owner.forceNested || !same || n.uiDirty || n.hasLiveEffects || WatchChanged(n))
        {
            inh = new Inherited { state = inner, parentRect = parentRect, placement = placement, valid = true };
            WalkCanvas(n, t, parentRect, inner, owner.forceNested);
        }
        else RefreshNested(n);
        // the parent's draws before and after the nested canvas go in runs of their own around it
        CloseRun(owner);
        owner.parts.Add(new Part { nested = n });
        OpenRun(owner);
    }

    static void Walk(Transform t, Rect parentRect, WalkState st, bool start = false)
    {
        var so = t.sceneObject;
        if (!so.activeSelf) return;
        if (!start && so.uiCanvas is { isActiveAndEnabled: true } nestedCanvas)
        {
            MeetNested(nestedCanvas, t, parentRect, st);
            return;
        }
        var rt = t as RectTransform;
        rt?.Validate(parentRect);
        var owner = st.owner;

        Graphic? graphic = null;
        Mask? mask = null;
        ParticleSystemRenderer? particles = null;
        foreach (var c in so.components)
        {
            switch (c)
            {
                case CanvasGroup { isActiveAndEnabled: true } g:
                    owner.watched.Add((g, WatchValue(g)));
                    if (g.ignoreParentGroups) { st.alpha = g.alpha; st.blocks = g.blocksRaycasts; }
                    else { st.alpha *= g.alpha; st.blocks &= g.blocksRaycasts; }
                    break;
                case Canvas nested when nested != owner:
                    // a second, disabled or not-yet-awake canvas component: it only sorts
                    owner.watched.Add((nested, WatchValue(nested)));
                    if (nested is { isActiveAndEnabled: true, overrideSorting: true }) st.sortKey = nested.renderOrder;
                    break;
                case RectMask2D { isActiveAndEnabled: true } m when rt is not null:
                    var r = RectTransformUtility.ScreenBounds(rt, st.camera);
                    st.clipRect = st.clip ? Intersect(st.clipRect, r) : r;
                    st.clip = true;
                    break;
                case Graphic { isActiveAndEnabled: true } gr when graphic is null:
                    graphic = gr;
                    break;
                case Mask mk:
                    owner.watched.Add((mk, WatchValue(mk)));
                    if (mk.isActiveAndEnabled) mask = mk;
                    break;
                case ParticleSystemRenderer { isActiveAndEnabled: true } pr:
                    particles = pr;
                    break;
            }
        }

        bool masking = false;
        if (graphic is not null && rt is not null)
        {
            if (graphic.verticesDirty || graphic.materialDirty || graphic.builtRectVersion != rt.rectVersion) graphic.Rebuild();
            var local = rt.rectAsValidated;
            owner.ownEntries.Add(new CanvasEntry
            {
                graphic = graphic, camera = st.camera, blocksRaycasts = st.blocks, clip = st.clip, clipRect = st.clipRect, sortKey = st.sortKey,
                screenBounds = ScreenBounds(local, rt.localToWorldMatrix, st.camera),
            });
            masking = mask is not null;
            if (masking) Emit(owner.open!, graphic, rt, st, MaskWrite(st.stencil, mask!.showMaskGraphic), true);
            else Emit(owner.open!, graphic, rt, st, Test(st.stencil), false);
            if (masking)
            {
                st.stencil++;
                // ray casts outside the mask miss what it masks
                var r = RectTransformUtility.ScreenBounds(rt, st.camera);
                st.clipRect = st.clip ? Intersect(st.clipRect, r) : r;
                st.clip = true;
            }
        }

        if (particles is not null)
        {
            owner.hasLiveEffects = true;
            EmitParticles(owner.open!, particles, st);
        }

        var childRect = rt is not null ? rt.rectAsValidated : parentRect;
        int n = t.childCount;
        for (int i = 0; i < n; i++) Walk(t.GetChild(i), childRect, st);

        if (masking)
        {
            var pop = new StencilState
            {
                reference = (byte)st.stencil, compare = StencilCompare.Equal, pass = StencilOp.DecrementSaturate,
                readMask = 0xFF, writeMask = 0xFF, colorWrite = false,
            };
            st.stencil--;
            Emit(owner.open!, graphic!, rt!, st, pop, true);
        }
    }

    static StencilState Test(int depth) => depth == 0
        ? StencilState.Disabled
        : new StencilState { reference = (byte)depth, compare = StencilCompare.Equal, pass = StencilOp.Keep, readMask = 0xFF, writeMask = 0, colorWrite = true };

    static StencilState MaskWrite(int depth, bool show) => new()
    {
        reference = (byte)depth, compare = depth == 0 ? StencilCompare.Always : StencilCompare.Equal,
        pass = StencilOp.IncrementSaturate, readMask = 0xFF, writeMask = 0xFF, colorWrite = show,
    };

    static void Emit(DrawList list, Graphic g, RectTransform rt, in WalkState st, StencilState stencil, bool maskPass)
    {
        var vh = g.mesh;
        int count = vh.currentVertCount;
        if (count == 0 || vh.currentIndexCount == 0) return;
        var tint = g.tint;
        float alpha = st.alpha * tint.a;
        if (alpha <= 0f && stencil.colorWrite && !maskPass) return;

        var m = rt.localToWorldMatrix;
        var cam = st.camera;
        var state = new DrawState(g.mainTexture, g.materialForRendering) { stencil = stencil, sortKey = st.sortKey };
        if (st.clip && (g is not MaskableGraphic mg || mg.maskable))
        {
            var r = st.clipRect;
            if (g is MaskableGraphic { cullWhenClipped: true } && Outside(ScreenBounds(vh.bounds, m, cam), r)) return;
            state.clip = true;
            state.clipRect = r;
        }

        // quads go straight into the list's vertices; other meshes through a scratch copy with their indices
        scoped Span<DrawVertex> dst;
        if (vh.isQuads) dst = list.AddQuads(count / 4, state);
        else
        {
            if (_scratch.Length < count) _scratch = new DrawVertex[System.Math.Max(count, _scratch.Length * 2)];
            dst = _scratch.AsSpan(0, count);
        }
        var src = vh.Vertices;
        bool plainTint = tint.r == 1f && tint.g == 1f && tint.b == 1f && alpha == 1f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref src[i];
            var w = Vector3.Transform(v.position, m);
            if (cam is not null) { var s = cam.WorldToScreenPoint(w); w = new Vector3(s.X, s.Y, 0); }
            else w.Z = 0;
            ref var d = ref dst[i];
            d.position = w;
            d.color = plainTint ? v.color : Multiply(v.color, tint, alpha);
            d.uv0 = v.uv0;
            d.uv1 = v.uv1;
        }
        if (!vh.isQuads) list.AddTriangles(dst, vh.Indices, state);
    }

    /// <summary>
    /// A particle system inside a canvas draws where the walk meets it, at its own sorting order (in the root's
    /// band, so overlay effects stay among overlay panels): an effect at order 5 lands between panels at 0 and 10.
    /// It takes the walk's clip rectangle and stencil, so scroll views and masks cut it as they cut graphics.
    /// </summary>
    static void EmitParticles(DrawList list, ParticleSystemRenderer pr, in WalkState st)
    {
        var state = new DrawState(null)
        {
            sortKey = ParticleSortKey(pr, st.root),
            stencil = Test(st.stencil),
            clip = st.clip,
            clipRect = st.clipRect,
        };
        pr.DrawInCanvas(list, st.camera, st.root.transform, state);
    }

    internal static int ParticleSortKey(ParticleSystemRenderer pr, Canvas root) =>
        SortingLayer.Key(pr.sortingLayerName, pr.sortingOrder) + (root.EffectiveMode == RenderMode.ScreenSpaceOverlay ? Canvas.OverlaySortOffset : 0);

    static bool Outside(Rect a, Rect clip) => a.xMax <= clip.xMin || a.xMin >= clip.xMax || a.yMax <= clip.yMin || a.yMin >= clip.yMax;

    static Rect ScreenBounds(Rect local, in Matrix4x4 m, Camera? cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(i is 0 or 1 ? local.xMin : local.xMax, i is 0 or 3 ? local.yMin : local.yMax, 0), m);
            if (cam is not null) p = cam.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Color32 Multiply(Color32 c, Color tint, float alpha) => new(
        (byte)(c.r * tint.r + 0.5f), (byte)(c.g * tint.g + 0.5f), (byte)(c.b * tint.b + 0.5f), (byte)(c.a * alpha + 0.5f));

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
