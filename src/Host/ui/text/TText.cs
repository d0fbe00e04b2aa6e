/*
 * Draws rich UI text around one cached layout that mesh building, the per-frame routine and the
 * pointer handlers all read or change. OnPopulateMesh runs Parse, settles the outline material,
 * emits the letter quads and starts Animate if it is not already running. Animate then creates or
 * reuses the image children whenever _dataDirty is set and steps the animated sprites; the
 * children read their quads back from the owner's generator when their own meshes are built. A
 * pressed link keeps the layout from being remade, because its inverted colours are written into
 * the stored quads. Preferred sizes are measured on a second generator, so measuring leaves the
 * drawn layout alone.
 */
using System.Collections;
using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The game's UI text: the engine text component laid out by <see cref="TTextGenerator"/>. Inline images are drawn by
/// pooled child graphics (<see cref="TRichTextImage"/>, one per sprite index in use), animated images step through
/// their frames in a per-frame routine, the outline is drawn by a shared outline material (private copies from a
/// spare queue when colour or size differ), and links invert their colours while pressed and call
/// <see cref="OnLink"/> with their parameter on release; a drag cancels the click.
/// </summary>
[LuaType("TText")]
public class TText : Text, IPointerDownHandler, IPointerUpHandler, ICanvasRaycastFilter
{
    public const string OutlineMaterialPath = "Assets/Shaders/UI/Text.mat";
    public const string OutlineShaderName = "UI/TextOutline";
    public const string RichImagePool = "RichImage";

    /// <summary>
    /// Shared by all texts. While s_defaultIsStandIn is true the cached material is provisional,
    /// and DefaultOutlineMaterial keeps trying to replace it.
    /// </summary>
    static Material? s_defaultOutline;
    static bool s_defaultIsStandIn;
    static readonly Queue<Material> s_spareOutlines = new();

    /// <summary>
    /// Drops the cached materials whenever a new engine loop is created, so that none made under an
    /// earlier loop is handed out again.
    /// </summary>
    static TText() => EngineLoop.Created += _ => { s_defaultOutline = null; s_defaultIsStandIn = false; s_spareOutlines.Clear(); };

    /// <summary>Called with the link's parameter when a link is clicked.</summary>
    public Action<string>? OnLink;

    /// <summary>Sprite index → the texture of that sprite, refilled on every layout.</summary>
    public readonly Dictionary<int, Texture2D> ImageTexture = [];
    /// <summary>Sprite index → the child graphic drawing that sprite's texture.</summary>
    public readonly Dictionary<int, TRichTextImage> _richImages = [];

    [SerializeField] bool _gradientColor;
    [SerializeField] Color _bottomColor = Color.white;
    [SerializeField] bool _outline;
    [SerializeField] Color _outlineColor = Color.black;
    [SerializeField] float _outlineSize = 1f;
    [SerializeField] Sprite?[]? _facePackage;
    [SerializeField] VerticalAlign _defaultSpriteAlign = VerticalAlign.Middle;
    [SerializeField] int _paragraphHeadOffset;
    [SerializeField] bool _ellipsis;
    [SerializeField] float _maxOverflowWidth;

    /// <summary>
    /// _generator holds the layout that is drawn and hit-tested; _layoutGenerator serves only
    /// preferredWidth and preferredHeight.
    /// </summary>
    TTextGenerator? _generator, _layoutGenerator;
    /// <summary>
    /// _dataDirty means the image children no longer match the layout or the animation frame; Parse
    /// sets it from Populate's result, a frame step raises it, and Animate lowers it after
    /// rebuilding the children. _coAnimation is true while Animate runs and keeps a second routine
    /// from starting.
    /// </summary>
    internal bool _dataDirty, _coAnimation;
    /// <summary>
    /// Index into the generator's Links of the link being pressed, or -1 for none. While it is 0 or
    /// more, OnPopulateMesh does not invalidate the layout.
    /// </summary>
    internal int _linkClick = -1;
    /// <summary>
    /// Generator's Generation at the time of the press; OnPointerUp compares it to tell whether
    /// _linkClick still points at the same link.
    /// </summary>
    int _linkGeneration;
    internal Vector2 _eventPosition;
    /// <summary>
    /// Held by this text alone until ReturnPrivateOutline queues it, so its colour and size can be
    /// changed without touching other texts.
    /// </summary>
    Material? _privateOutline;
    Routine? _animation;
    /// <summary>
    /// True only inside Populate, where it makes SetVerticesDirty return at once.
    /// </summary>
    bool _parsing;

    public new TTextGenerator cachedTextGenerator => _generator ??= new TTextGenerator();

    /// <summary>
    /// These setters return early on an equal value, so assigning the same setting repeatedly does
    /// not trigger a new layout.
    /// </summary>
    public bool GradientColor { get => _gradientColor; set { if (_gradientColor == value) return; _gradientColor = value; SetAllDirty(); } }
    public Color BottomColor { get => _bottomColor; set { if (_bottomColor == value) return; _bottomColor = value; SetAllDirty(); } }
    public bool Outline { get => _outline; set { if (_outline == value) return; _outline = value; SetAllDirty(); } }
    public Color OutlineColor { get => _outlineColor; set { if (_outlineColor == value) return; _outlineColor = value; SetAllDirty(); } }
    public float OutlineSize { get => _outlineSize; set { if (_outlineSize == value) return; _outlineSize = value; SetAllDirty(); } }
    /// <summary>
    /// Compared by reference: assigning the same array after changing its elements marks nothing
    /// dirty.
    /// </summary>
    public Sprite?[]? FacePackage { get => _facePackage; set { if (ReferenceEquals(_facePackage, value)) return; _facePackage = value; SetMaterialDirty(); SetVerticesDirty(); } }
    public VerticalAlign DefaultSpriteAlign { get => _defaultSpriteAlign; set { if (_defaultSpriteAlign == value) return; _defaultSpriteAlign = value; SetAllDirty(); } }
    public int ParagraphHeadOffset { get => _paragraphHeadOffset; set { if (_paragraphHeadOffset == value) return; _paragraphHeadOffset = value; SetAllDirty(); } }
    public bool Ellipsis { get => _ellipsis; set { if (_ellipsis == value) return; _ellipsis = value; SetAllDirty(); } }
    public float MaxOverflowWidth { get => _maxOverflowWidth; set { if (_maxOverflowWidth == value) return; _maxOverflowWidth = value; SetAllDirty(); } }

    /// <summary>
    /// Falls back to 1 when the generator has no positive scale, which keeps ToUnits from dividing
    /// by zero.
    /// </summary>
    float UnitScale => cachedTextGenerator.Scale > 0 ? cachedTextGenerator.Scale : 1f;

    /// <summary>
    /// The Real* getters parse first, so they answer for the current text even before a mesh is
    /// built. The glyph, line and character getters below do not, and show whatever layout was made
    /// last.
    /// </summary>
    public int RealTextWidth { get { Parse(); return ToUnits(cachedTextGenerator.RealTextWidth); } }
    public int RealTextHeight { get { Parse(); return ToUnits(cachedTextGenerator.RealTextHeight); } }
    public string RealText { get { Parse(); return cachedTextGenerator.RealText; } }
    public Dictionary<int, TRichTextGlyph> ImgGlyphs => cachedTextGenerator.ImgGlyphs;
    public IReadOnlyList<LineRect> lines => cachedTextGenerator.lines;
    public IReadOnlyList<TRichTextGlyph> characters => cachedTextGenerator.characters;
    public int characterCountVisible => cachedTextGenerator.characters.Count;

    /// <summary>
    /// Converts layout pixels to UI units, rounding up so the text still fits. The small
    /// subtraction absorbs float error: 101 px at scale 2 is 50.5 and gives 51, while a quotient of
    /// 20.00001 gives 20 and not 21.
    /// </summary>
    int ToUnits(int px) => (int)MathF.Ceiling(px / UnitScale - 1e-3f);

    // ---- settings and layout -------------------------------------------------------------------------

    /// <summary>The engine text settings with this component's own fields added.</summary>
    public TTextGenerationSettings GetGenerationSettings(in TextGenerationSettings s) => new()
    {
        font = s.font,
        color = s.color,
        fontSize = s.fontSize,
        lineSpacing = s.lineSpacing,
        richText = s.richText,
        scaleFactor = s.scaleFactor,
        fontStyle = s.fontStyle,
        textAnchor = s.textAnchor,
        resizeTextForBestFit = s.resizeTextForBestFit,
        resizeTextMinSize = s.resizeTextMinSize,
        resizeTextMaxSize = s.resizeTextMaxSize,
        verticalOverflow = s.verticalOverflow,
        horizontalOverflow = s.horizontalOverflow,
        generationExtents = s.generationExtents,
        pivot = s.pivot,
        maxOverflowWidth = _maxOverflowWidth,
        FacePackage = _facePackage,
        DefaultSpriteAlign = _defaultSpriteAlign,
        GradientColor = _gradientColor,
        BottomColor = _bottomColor,
        Outline = _outline,
        OutlineColor = _outlineColor,
        OutlineSize = _outlineSize,
        ParagraphHeadOffset = _paragraphHeadOffset,
        Ellipsis = _ellipsis,
    };

    /// <summary>
    /// Uses the current rect size as the extents, so a resized rect yields different settings and
    /// therefore a new layout.
    /// </summary>
    TTextGenerationSettings CurrentSettings() => GetGenerationSettings(base.GetGenerationSettings(rectTransform.rect.size));

    /// <summary>Lays the text out with the current settings (nothing happens when neither changed).</summary>
    public void Parse()
    {
        // ImageTexture is refilled even if Populate then finds nothing to do. The finally block
        // matters: if _parsing stayed true after an exception, SetVerticesDirty would ignore every
        // later call.
        var s = CurrentSettings();
        FillImageTexture();
        _parsing = true;
        try { _dataDirty = cachedTextGenerator.Populate(text, s); }
        finally { _parsing = false; }
    }

    /// <summary>
    /// Empty slots are skipped, so keys keep their place in the package: a package of sprite, null,
    /// sprite fills keys 0 and 2.
    /// </summary>
    void FillImageTexture()
    {
        ImageTexture.Clear();
        if (_facePackage is null) return;
        for (int k = 0; k < _facePackage.Length; k++)
            if (_facePackage[k] is { } sp) ImageTexture[k] = sp.texture;
    }

    /// <summary>
    /// Kept apart from cachedTextGenerator because measuring uses other overflow settings; sharing
    /// one generator would replace the drawn glyphs and the link ranges on each measurement.
    /// </summary>
    TTextGenerator LayoutGenerator => _layoutGenerator ??= new TTextGenerator();

    public override float preferredWidth
    {
        get
        {
            var s = CurrentSettings();
            // Both directions overflow so that the present rect cannot wrap or cut the text and so
            // limit the width it asks for.
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            s.verticalOverflow = VerticalWrapMode.Overflow;
            var g = LayoutGenerator;
            g.Populate(text, s);
            return g.RealTextWidth / (g.Scale > 0 ? g.Scale : 1);
        }
    }

    public override float preferredHeight
    {
        get
        {
            var s = CurrentSettings();
            // Only the vertical limit is lifted. Horizontal wrapping stays as set, because the
            // rect's current width decides how many lines there are and so the height.
            s.verticalOverflow = VerticalWrapMode.Overflow;
            var g = LayoutGenerator;
            g.Populate(text, s);
            return g.RealTextHeight / (g.Scale > 0 ? g.Scale : 1);
        }
    }

    // ---- dirtiness -------------------------------------------------------------------------------------

    public override void SetAllDirty()
    {
        base.SetAllDirty();
        MarkImagesDirty();
    }

    public override void SetLayoutDirty()
    {
        base.SetLayoutDirty();
        MarkImagesDirty();
    }

    public override void SetVerticesDirty()
    {
        // a font repack caused by this component's own layout is already in the layout being made
        if (_parsing) return;
        base.SetVerticesDirty();
        MarkImagesDirty();
    }

    void MarkImagesDirty()
    {
        // The dictionary can still hold children that have been destroyed, so each is checked
        // before use.
        foreach (var img in _richImages.Values)
            if (EngineObject.IsAlive(img)) img.SetAllDirty();
    }

    // ---- mesh --------------------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // With no link pressed, a mesh build forces a fresh layout. During a press the old one is
        // kept, since a new layout would bring back the normal colours and change Generation,
        // which would void the click.
        if (_linkClick < 0) cachedTextGenerator.Invalidate();
        Parse();
        if (_dataDirty)
        {
            // Runs only after a new layout. If Animate is already running it is not started again;
            // it sees _dataDirty on its next pass.
            UpdateOutlineMaterial();
            if (isActiveAndEnabled && !_coAnimation) StartAnimation();
        }
        // Only letters go into this mesh; inline images are left to the children, which are marked
        // dirty next because their quads come from the same layout.
        foreach (var g in cachedTextGenerator.TxtGlyphs.Values) vh.AddUIVertexQuad(g.VertexQuad);
        MarkImagesDirty();
    }

    /// <summary>The outline material every text with the default colour and size shares (the content's "Text" material).</summary>
    public static Material DefaultOutlineMaterial
    {
        get
        {
            if (s_defaultOutline is not null && !s_defaultIsStandIn) return s_defaultOutline;
            var assets = AssetSystem.Current;
            if (assets is { InitializeStatus: AssetOperationStatus.Success } && assets.LoadAsset<Material>(OutlineMaterialPath) is { AssetObject: Material m })
            {
                s_defaultOutline = m;
                s_defaultIsStandIn = false;
            }
            else if (s_defaultOutline is null)
            {
                // until the content's material can be had (assets not ready, or none), one made here stands in
                s_defaultOutline = new Material(OutlineShaderName) { name = "Text" };
                s_defaultOutline.SetColor("_OutlineColor", Color.black);
                s_defaultOutline.SetFloat("_OutlineSize", 1f);
                s_defaultIsStandIn = true;
            }
            return s_defaultOutline;
        }
    }

    /// <summary>How many private outline materials wait for reuse.</summary>
    public static int SpareOutlineMaterials => s_spareOutlines.Count;

    /// <summary>
    /// Ends in one of three states: the shared material when colour and size match it, a private
    /// copy when they differ, or no outline material when the outline is off or there is no canvas.
    /// </summary>
    void UpdateOutlineMaterial()
    {
        var c = canvas;
        if (_outline && c is not null)
        {
            var def = DefaultOutlineMaterial;
            bool same = def.GetColor("_OutlineColor") == _outlineColor && MathF.Abs(def.GetFloat("_OutlineSize") - _outlineSize) < 1e-5f;
            if (same)
            {
                // The private copy goes back to the queue, where another text may take it, so
                // material must be pointed elsewhere right afterwards.
                ReturnPrivateOutline();
                material = def;
            }
            else
            {
                if (_privateOutline is null)
                {
                    _privateOutline = s_spareOutlines.Count > 0 ? s_spareOutlines.Dequeue() : new Material(def) { name = "Text (private)" };
                    material = _privateOutline;
                }
                // Written every time, not only for a new copy: a material from the spare queue
                // still carries its last user's values, and this text's own settings may have
                // changed since.
                _privateOutline.SetFloat("_OutlineSize", _outlineSize);
                _privateOutline.SetColor("_OutlineColor", _outlineColor);
            }
            // the packed glyph rectangles ride in the second texture coordinate
            c.additionalShaderChannels |= 1;
        }
        else
        {
            // Must be read before ReturnPrivateOutline clears the field. It limits the reset below
            // to outline materials, so a different material assigned to this text is left in
            // place.
            bool hadOutline = _privateOutline is not null || ReferenceEquals(material, s_defaultOutline);
            ReturnPrivateOutline();
            if (hadOutline) material = null;
        }
    }

    void ReturnPrivateOutline()
    {
        // Does nothing without a private copy, so it can be called repeatedly and never queues the
        // same material twice for one holder.
        if (_privateOutline is null) return;
        s_spareOutlines.Enqueue(_privateOutline);
        _privateOutline = null;
    }

    /// <summary>The private outline material this text holds, if any.</summary>
    public Material? PrivateOutlineMaterial => _privateOutline;

    // ---- animation ------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        StartAnimation();
    }

    protected override void OnDisable()
    {
        // A stopped routine does not reach its own closing lines, so the flag is lowered here;
        // otherwise StartAnimation would refuse to run after the next enable.
        StopRoutine(_animation);
        _animation = null;
        _coAnimation = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Hands the private copy on for reuse, as nothing else would return it once this text is
        // gone.
        ReturnPrivateOutline();
        base.OnDestroy();
    }

    void StartAnimation()
    {
        if (_coAnimation || !isActiveAndEnabled) return;
        _animation = StartRoutine(Animate());
    }

    /// <summary>
    /// Rebuilds the children here and not in OnPopulateMesh, so objects are not created or
    /// reparented in the middle of a mesh build. It ends by itself when the layout has no animated
    /// glyphs, and a later new layout starts it again.
    /// </summary>
    IEnumerator Animate()
    {
        _coAnimation = true;
        if (_facePackage is not { Length: > 0 })
        {
            _coAnimation = false;
            yield break;
        }
        // Waits before the first pass, which puts the child work after the call that started the
        // routine.
        yield return null;
        while (true)
        {
            var gen = cachedTextGenerator;
            // Read again on each pass because FacePackage may be replaced while the routine is
            // waiting.
            var pkg = _facePackage;
            int frame = Time.frameCount;
            if (pkg is not null)
            {
                foreach (var (index, a) in gen.AnimGlyphs)
                {
                    // AnimFps acts as an interval in frames, not a rate: 6 steps on frames 6, 12,
                    // 18 and so on, about ten steps a second at 60 frames per second. A larger
                    // value is slower, and zero or less never steps.
                    if (a.AnimFps <= 0 || frame % a.AnimFps != 0) continue;
                    // The range is inclusive at both ends: with SpriteIndex 4 and SpriteEnd 7 the
                    // frames run 4, 5, 6, 7, and then 8 is out of range and becomes 4.
                    int next = a.LastFrame + 1;
                    // whatever frame it held, a step outside its range starts again at its first frame
                    if (next < a.SpriteIndex || next > a.SpriteEnd) next = a.SpriteIndex;
                    a.LastFrame = next;
                    // LastFrame has already advanced, so an empty or out-of-range slot only leaves
                    // the previous sprite showing for that step and the animation goes on.
                    if (gen.ImgGlyphs.TryGetValue(index, out var g) && next >= 0 && next < pkg.Length && pkg[next] is { } sp)
                        TTextGenerator.SetSprite(g, sp, next);
                    _dataDirty = true;
                }
            }
            // Covers both a new layout and a frame step, since either can change which sprite
            // indices are in use and so which children are needed.
            if (_dataDirty)
            {
                CreateRichImage();
                _dataDirty = false;
            }
            // Checked after the rebuild, so a text with only still images gets its children once
            // and the routine then stops.
            if (gen.AnimGlyphs.Count == 0) break;
            yield return null;
        }
        _coAnimation = false;
        _animation = null;
    }

    // ---- image children -------------------------------------------------------------------------------------

    static ObjectPoolManager? PoolManager => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool) is { } m && EngineObject.IsAlive(m) ? m : null;

    /// <summary>Gives every sprite index in use a child graphic, reusing the children it had, then pooled ones.</summary>
    public void CreateRichImage()
    {
        // Collects the children that can be reused. The list is borrowed from ListPool and must be
        // released at the end, after its last use.
        var spare = ListPool<TRichTextImage>.Get();
        foreach (var img in _richImages.Values) if (EngineObject.IsAlive(img)) spare.Add(img);
        // children parked here when no pool manager took them are reused too
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).sceneObject.GetComponent<TRichTextImage>() is { } img && !spare.Contains(img)) spare.Add(img);
        _richImages.Clear();
        var pools = PoolManager;
        foreach (var g in cachedTextGenerator.ImgGlyphs.Values)
        {
            // One child serves every glyph with the same sprite index: three glyphs of index 5
            // need a single child, which draws them all in one mesh.
            if (_richImages.ContainsKey(g.SpriteIndex)) continue;
            TRichTextImage? child = null;
            // Taking from the end avoids shifting the rest of the list.
            if (spare.Count > 0) { child = spare[^1]; spare.RemoveAt(spare.Count - 1); }
            else if (pools is not null)
            {
                if (!pools.HasPool(RichImagePool)) pools.CreatePool(RichImagePool, 0, 999, null);
                child = pools.Get(RichImagePool)?.GetComponent<TRichTextImage>();
            }
            // Reached when there is no pool manager, or when the pool gave no object with the
            // component.
            child ??= NewRichImage();
            var rt = child.rectTransform;
            rt.SetParent(transform, false);
            rt.localScale = Vector3.One;
            rt.localPosition = Vector3.Zero;
            // Anchors at the corners with zero sizeDelta stretch the child over the owner's rect,
            // so it follows later changes of size. A reused child may carry other values, hence
            // the full reset.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
            // Needed for reused children, which may have been parked inactive.
            child.sceneObject.SetActive(true);
            child.RichText = this;
            // An index without a texture gives null.
            child.Texture = ImageTexture.GetValueOrDefault(g.SpriteIndex);
            _richImages[g.SpriteIndex] = child;
            child.SetAllDirty();
        }
        foreach (var left in spare)
        {
            // References are cleared before parking, so an unused child neither draws for its
            // former owner nor keeps it referenced.
            left.RichText = null;
            left.Texture = null;
            if (pools is not null)
            {
                if (!pools.HasPool(RichImagePool)) pools.CreatePool(RichImagePool, 0, 999, null);
                pools.Release(RichImagePool, left.sceneObject);
            }
            else left.sceneObject.SetActive(false);
        }
        ListPool<TRichTextImage>.Release(spare);
    }

    TRichTextImage NewRichImage()
    {
        var so = new SceneObject("RichImage") { layer = sceneObject.layer };
        so.AddComponent<RectTransform>();
        var img = so.AddComponent<TRichTextImage>();
        // Otherwise the child, lying over the text, could take the pointer events meant for links.
        img.raycastTarget = false;
        return img;
    }

    // ---- links ------------------------------------------------------------------------------------------------

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // GlyphAt is given the point in this rect's local space; a press that cannot be mapped
        // there is ignored.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        _eventPosition = local;
        var gen = cachedTextGenerator;
        int glyph = gen.GlyphAt(local);
        if (glyph < 0) return;
        int link = -1;
        for (int l = 0; l < gen.Links.Count; l++)
            if (gen.Links[l].GlyphStart <= glyph && glyph <= gen.Links[l].GlyphEnd) { link = l; break; }
        if (link < 0) return;
        // Colours are inverted in the stored quads first; _linkClick then makes the coming mesh
        // build keep those quads and not lay out again.
        InvertLink(link);
        _linkClick = link;
        _linkGeneration = gen.Generation;
        SetVerticesDirty();
    }

    /// <summary>
    /// Whatever the outcome, the press ends here with _linkClick at -1, which lets the next mesh
    /// build lay out afresh in normal colours.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        var gen = cachedTextGenerator;
        int link = _linkClick;
        // the pressed link is only the one it was if the layout has not been made again since
        bool valid = link >= 0 && link < gen.Links.Count && _linkGeneration == gen.Generation;
        // Squared lengths are compared, avoiding a root: with a threshold of 10, a shift of (6, 9)
        // gives 117 against 100 and cancels the click, while (6, 7) gives 85 and does not.
        float threshold = EventSystem.current?.pixelDragThreshold ?? 10;
        bool moved = eventData.delta.LengthSquared() > 0.5f || eventData.dragging ||
                     (eventData.position - eventData.pressPosition).LengthSquared() > threshold * threshold;
        if (moved)
        {
            Log.Info("返利啦啦");
            // Inverting twice restores the colour: 200 becomes 55, then 200 again.
            if (valid) InvertLink(link);
            _linkClick = -1;
            if (link >= 0) SetVerticesDirty();
            return;
        }
        _linkClick = -1;
        if (link < 0) return;
        SetVerticesDirty();
        // After a new layout the index could name another link or none, so no handler is called.
        if (!valid) return;
        InvertLink(link);
        // Read before the handler runs, because the handler may change this text and with it the
        // Links list.
        var param = gen.Links[link].Param;
        if (OnLink is { } handler)
        {
            // A failing handler is logged and not passed on to the caller that delivers pointer
            // events.
            try { handler(param); }
            catch (Exception e) { Log.Error($"TText.OnLink on '{sceneObject.name}' ({param}): {e}"); }
        }
    }

    /// <summary>
    /// Callers must check the index first. Both ends of the glyph range are included, positions
    /// without a letter quad are skipped, and alpha is kept so that transparency does not change.
    /// </summary>
    void InvertLink(int index)
    {
        var gen = cachedTextGenerator;
        var link = gen.Links[index];
        for (int k = link.GlyphStart; k <= link.GlyphEnd; k++)
        {
            if (!gen.TxtGlyphs.TryGetValue(k, out var g)) continue;
            var q = g.VertexQuad;
            for (int v = 0; v < 4; v++)
            {
                var c = q[v].color;
                q[v].color = new Color32((byte)(255 - c.r), (byte)(255 - c.g), (byte)(255 - c.b), c.a);
            }
        }
    }

    /// <summary>
    /// Accepts the whole rect, not just the glyphs; whether a link was hit is decided later in
    /// OnPointerDown.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        raycastTarget && RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
}

/// <summary>A child graphic of a <see cref="TText"/> that draws the owner's inline images of one texture.</summary>
[LuaType("TRichTextImage")]
public class TRichTextImage : MaskableGraphic
{
    /// <summary>
    /// Both fields are set by the owner's CreateRichImage and cleared when the child is parked.
    /// </summary>
    public TText? RichText;
    public Texture2D? Texture;

    /// <summary>
    /// Prefers the sprite's own texture, then the material's, then plain white, so there is
    /// something to bind even before Texture is set.
    /// </summary>
    public override Texture2D? mainTexture => Texture ?? material?.mainTexture ?? Texture2D.white;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Relies on the layout the owner has already made and does not trigger one, so the owner
        // must mark this child dirty after each change. A parked child has no owner and adds no
        // quads.
        if (RichText is not { } owner || !EngineObject.IsAlive(owner) || owner.ImageTexture.Count == 0) return;
        foreach (var g in owner.cachedTextGenerator.ImgGlyphs.Values)
            if (owner.ImageTexture.TryGetValue(g.SpriteIndex, out var tex) && ReferenceEquals(tex, Texture))
                vh.AddUIVertexQuad(g.VertexQuad);
    }
}
