/*
 * Checks cached canvas drawing through two counters, walkCount on canvases and rebuildCount on
 * graphics, and through a text dump of what reaches the backend. The constructor builds one small
 * scene that the tests extend. Most of them then take a baseline, change one thing and compare
 * counters and dumps. DrawAndCheckAgainstAFreshWalk is the central helper: it draws twice and
 * forces the second walk, so counters have to be read with that extra walk in mind. Tests that
 * count exact walks therefore re-read their baselines after calling it.
 */
using System.Numerics;
using System.Text;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Canvases keep the geometry of their last walk: a frame where nothing changed walks no tree and rebuilds no
/// mesh, yet draws the same; every kind of change walks its canvas again, and what is then drawn is exactly
/// what a walk from scratch draws.
/// </summary>
public class KeptGeometryTests
{
    readonly UiFixture _ui = new(800, 600);
    readonly Image _a, _b, _inner;
    readonly Text _label;
    readonly RectTransform _panel;
    readonly Font _font = new(new BoxFace(), "Test");

    /// <summary>
    /// Positions are offsets from the screen centre (400, 300), added up through the parents. The
    /// panel is centred at x 300, A at 250 and covering 220 to 280, B at 350 and covering 320 to
    /// 380, and Inner sits on B's centre. A is the only pure red and Inner the only pure green
    /// graphic, which lets tests find their vertices by colour.
    /// </summary>
    public KeptGeometryTests()
    {
        _panel = _ui.Add<RectTransform>("Panel", new Vector2(-100, 0), new Vector2(300, 300));
        _a = Add<Image>(_panel, "A", new Vector2(-50, 0), new Vector2(60, 40));
        _a.color = Color.red;
        _b = Add<Image>(_panel, "B", new Vector2(50, 0), new Vector2(60, 40));
        _inner = Add<Image>(_b.transform, "Inner", Vector2.Zero, new Vector2(20, 20));
        _inner.color = Color.green;
        _label = _ui.Add<Text>("Label", new Vector2(200, 100), new Vector2(200, 40));
        _label.font = _font;
        _label.fontSize = 16;
        _label.text = "kept 保持";
    }

    IEnumerable<Graphic> Graphics => [_a, _b, _inner, _label];
    /// <summary>
    /// Covers only the four graphics made by the constructor. A test that adds its own graphic and
    /// cares about its mesh must add that rebuildCount itself.
    /// </summary>
    int Rebuilds => Graphics.Sum(g => g.rebuildCount);
    /// <summary>Walks of every canvas, nested ones included.</summary>
    static int Walks => SceneObject.FindObjectsOfType<Canvas>(true).Sum(c => c.walkCount);

    /// <summary>What the backend is handed: every batch's state and the vertices its indices name, in draw order.</summary>
    static string Drawn(DrawList list)
    {
        var sb = new StringBuilder();
        foreach (ref readonly var b in list.DrawBatches)
        {
            var s = b.state;
            sb.Append($"[{b.kind} {s.texture?.GetHashCode()} {s.material?.GetHashCode()} {s.clip} {s.clipRect} {s.stencil.reference}/{s.stencil.compare}/{s.stencil.pass}/{s.stencil.colorWrite} {s.sortKey} {b.stage}]");
            var v = list.VerticesOf(b);
            // Start and count are relative to the index array this batch belongs to, so both
            // arrays have to be fetched per batch: kept geometry does not live in the frame's own
            // list.
            foreach (int i in list.IndicesOf(b).Slice(b.indexStart, b.indexCount))
                sb.Append($"({v[i].position.X:F2},{v[i].position.Y:F2} {v[i].color.r},{v[i].color.g},{v[i].color.b},{v[i].color.a} {v[i].uv0.X:F3},{v[i].uv0.Y:F3})");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Draws, then draws again with every canvas forced to walk from scratch; both must agree.</summary>
    string DrawAndCheckAgainstAFreshWalk()
    {
        var kept = Drawn(_ui.Draw());
        foreach (var c in SceneObject.FindObjectsOfType<Canvas>()) c.uiDirty = true;
        var fresh = Drawn(_ui.Draw());
        Assert.Equal(fresh, kept);
        return kept;
    }

    [Fact]
    public void ASteadyCanvasIsNotWalkedAndDrawsTheSame()
    {
        var first = Drawn(_ui.Draw());
        int walks = _ui.Canvas.walkCount, rebuilds = Rebuilds;
        var backend = (RecordingRenderBackend)_ui.Renderer.backend;
        int indices = backend.IndicesDrawn;
        // A, B and Inner are plain quads of 6 indices each, 18 together. More than that proves the
        // label contributed glyphs too.
        Assert.True(indices > 6 * 3, $"{indices} indices");
        for (int i = 0; i < 5; i++)
        {
            _ui.Driver.Tick();
            Assert.Equal(first, Drawn(_ui.Renderer.drawList));
            // The backend's figure has to stay equal from tick to tick, so it stands for one frame
            // and the kept geometry is really submitted each time.
            Assert.Equal(indices, backend.IndicesDrawn);
        }
        Assert.Equal(walks, _ui.Canvas.walkCount);
        Assert.Equal(rebuilds, Rebuilds);
        // the kept geometry is not copied into the frame's list, but the whole frame is still readable there
        Assert.Equal(0, _ui.Renderer.drawList.ListVertices.Length);
        // Everything here is made of quads, with 6 indices for every 4 vertices, so the readable
        // view must hold indices / 6 * 4 vertices.
        Assert.Equal(indices / 6 * 4, _ui.Renderer.drawList.Vertices.Length);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case throws
    /// there, so the two have to be extended together.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "colour", "size", "move", "move parent", "scale", "rotate", "material", "sprite", "text", "font size",
        "group alpha", "group ignores parents", "rect mask", "stencil mask", "mask graphic hidden", "deactivate",
        "disable graphic", "sibling order", "reparent", "destroy", "add graphic", "screen size", "sorting order",
        "nested canvas sorting", "not maskable", "tint", "scale factor", "material texture", "material queue",
    ];

    /// <summary>
    /// The scene gets everything the cases need before the baseline is taken, with both masks
    /// switched off, so that adding objects is not mistaken for the change under test. Cases that
    /// need more preparation take the baseline again after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachKindOfChangeWalksTheCanvasAgainAndShows(string change)
    {
        var group = _panel.sceneObject.AddComponent<CanvasGroup>();
        var nested = _b.sceneObject.AddComponent<Canvas>();
        var clipper = _ui.Add<RectTransform>("Clipper", new Vector2(250, -150), new Vector2(100, 100));
        // Reaches from x 640 to 740 while the clipper ends at 700, so switching the rectangle mask
        // on has 40 units to cut away.
        var clipped = Add<Image>(clipper, "Clipped", new Vector2(40, 0), new Vector2(100, 40));
        var rectMask = clipper.sceneObject.AddComponent<RectMask2D>();
        rectMask.enabled = false;
        var maskImage = _ui.Add<Image>("MaskImage", new Vector2(-300, -200), new Vector2(80, 80));
        var mask = maskImage.sceneObject.AddComponent<Mask>();
        mask.enabled = false;
        // At 200 wide it sticks out 60 units on either side of the 80 wide mask image, so the mask
        // has content to hide.
        Add<Image>(maskImage.transform, "Masked", Vector2.Zero, new Vector2(200, 20));
        var before = DrawAndCheckAgainstAFreshWalk();
        int walks = Walks;
        _ = clipped;

        switch (change)
        {
            case "colour": _a.color = Color.blue; break;
            case "size": _a.rectTransform.sizeDelta = new Vector2(70, 40); break;
            case "move": _a.rectTransform.anchoredPosition += new Vector2(5, 3); break;
            case "move parent": _panel.anchoredPosition += new Vector2(0, 7); break;
            case "scale": _b.transform.localScale = new Vector3(2, 1, 1); break;
            case "rotate": _panel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "material": _a.material = new Material("UI/Default") { name = "other" }; break;
            case "sprite": _a.sprite = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f), 100, default); break;
            case "text": _label.text = "changed 改变"; break;
            case "font size": _label.fontSize = 20; break;
            case "group alpha": group.alpha = 0.5f; break;
            // Ignoring parent groups only shows when a parent group does something, so the panel
            // is faded first and the baseline taken from the faded state.
            case "group ignores parents":
                var sub = _b.sceneObject.AddComponent<CanvasGroup>();
                DrawAndCheckAgainstAFreshWalk();
                group.alpha = 0.5f;
                before = DrawAndCheckAgainstAFreshWalk();
                walks = Walks;
                sub.ignoreParentGroups = true;
                break;
            case "rect mask": rectMask.enabled = true; break;
            case "stencil mask": mask.enabled = true; break;
            // The mask must already be active, because hiding its graphic has no meaning while the
            // mask is off.
            case "mask graphic hidden":
                mask.enabled = true;
                before = DrawAndCheckAgainstAFreshWalk();
                walks = Walks;
                mask.showMaskGraphic = false;
                break;
            case "deactivate": _b.sceneObject.SetActive(false); break;
            case "disable graphic": _a.enabled = false; break;
            // A and B do not overlap, so no pixel changes place. The dump still differs because it
            // lists vertices in draw order.
            case "sibling order": _a.transform.SetAsLastSibling(); break;
            case "reparent": _inner.transform.SetParent(_a.transform, false); break;
            case "destroy": EngineObject.DestroyImmediate(_a.sceneObject); break;
            case "add graphic": Add<Image>(_panel, "New", new Vector2(0, 100), new Vector2(10, 10)); break;
            case "screen size": Screen.SetSize(640, 480); break;
            case "sorting order": _ui.Canvas.sortingOrder = 3; break;
            case "nested canvas sorting": nested.overrideSorting = true; nested.sortingOrder = 5; break;
            // The image has to be cut by the rectangle mask first, otherwise opting out of masking
            // would change nothing.
            case "not maskable":
                rectMask.enabled = true;
                before = DrawAndCheckAgainstAFreshWalk();
                walks = Walks;
                clipped.maskable = false;
                break;
            case "tint": _a.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1f), 0f, true, true); break;
            case "scale factor": _ui.Canvas.scaleFactor = 1.5f; break;
            // The change is made on the material and not on the graphic that uses it, so the
            // canvas has to notice an edit to an object it only refers to.
            case "material texture":
                var own = new Material("UI/Default");
                _b.material = own;
                before = DrawAndCheckAgainstAFreshWalk();
                walks = Walks;
                own.mainTexture = new Texture2D(4, 4) { name = "from the material" };
                break;
            case "material queue":
                var later = new Material("UI/Default");
                _label.material = later;
                before = DrawAndCheckAgainstAFreshWalk();
                walks = Walks;
                later.renderQueue = 2000; // draws before the rest of its sort key now
                break;
            default: throw new ArgumentException(change);
        }

        // If the change had gone unnoticed, the comparison inside this call would fail, as the
        // kept draw would still show the old state.
        var after = DrawAndCheckAgainstAFreshWalk();
        Assert.True(Walks > walks, $"{change}: the canvas was not walked again");
        Assert.NotEqual(before, after);
        // and it settles: the next frames walk nothing
        _ui.Draw();
        walks = Walks;
        _ui.Draw();
        _ui.Draw();
        Assert.Equal(walks, Walks);
    }

    /// <summary>
    /// Separates the two costs of a change: A's move makes its own canvas batch again on each
    /// frame, while mesh builds and the second canvas must stay untouched.
    /// </summary>
    [Fact]
    public void AMovingChildWalksItsCanvasButRebuildsNoMeshAndOtherCanvasesStayKept()
    {
        var other = new SceneObject("Other").AddComponent<Canvas>();
        other.sortingOrder = 1;
        var still = Add<Image>(other.transform, "Still", Vector2.Zero, new Vector2(30, 30));
        _ui.Draw();
        _ui.Draw();
        int rebuilds = Rebuilds + still.rebuildCount, otherWalks = other.walkCount, walks = _ui.Canvas.walkCount;
        // Starts at 1 because A already sits at -50, so each frame brings a real move and accounts
        // for exactly one walk.
        for (int f = 1; f <= 10; f++)
        {
            _a.rectTransform.anchoredPosition = new Vector2(-50 + f * 3, 0);
            var list = _ui.Draw();
            Assert.Equal(walks + f, _ui.Canvas.walkCount);
            // the moved image is drawn where it now is
            var red = list.Vertices.ToArray().Where(v => v.color.Equals(new Color32(255, 0, 0, 255))).ToArray();
            Assert.Equal(4, red.Length);
            // A's left edge is the screen centre plus the panel's offset, plus its own offset,
            // minus half its width of 60. For f = 1 that is 400 - 100 - 50 + 3 - 30 = 223.
            Assert.Equal(400 - 100 - 50 + f * 3 - 30, red.Min(v => v.position.X), 3);
        }
        Assert.Equal(rebuilds, Rebuilds + still.rebuildCount);
        Assert.Equal(otherWalks, other.walkCount);
    }

    [Fact]
    public void AFadingTintWalksEveryFrameUntilItEndsAndAdvancesOncePerFrame()
    {
        _ui.Draw();
        _a.CrossFadeColor(new Color(0, 0, 0, 1), 0.1f, false, true);
        var colours = new List<byte>();
        int walks = _ui.Canvas.walkCount;
        for (int f = 0; f < 10; f++)
        {
            _ui.Driver.Tick();
            // a ray cast pass earlier in the same frame must not advance the fade a second time
            Canvas.ForceUpdateCanvases();
            // A is red times the tint, so green and blue stay 0 through the whole fade while red
            // falls. White, the green Inner and the label fail this filter.
            colours.Add(_ui.Renderer.drawList.Vertices.ToArray().First(v => v.color.g == 0 && v.color.b == 0 && v.color.a == 255).color.r);
        }
        // 1/60 s frames over 0.1 s: six steps down, then it holds black without walking
        Assert.Equal(new byte[] { 213, 170, 128, 85, 43, 0, 0, 0, 0, 0 }, colours.Select(c => (byte)(System.Math.Round(c / 42.5) * 42.5 + 0.5)).ToArray());
        // Snapping could hide a stall, so the raw values of the first six frames must also fall
        // strictly, which makes five pairs.
        Assert.True(colours.Take(6).Zip(colours.Skip(1).Take(5)).All(p => p.First > p.Second), string.Join(",", colours));
        int settled = _ui.Canvas.walkCount;
        // Six steps need at least six walks. The range leaves room for up to two more around the
        // end of the fade.
        Assert.InRange(settled - walks, 6, 8);
        _ui.Driver.Tick(3);
        Assert.Equal(settled, _ui.Canvas.walkCount);
    }

    [Fact]
    public void AChangeInsideANestedCanvasWalksOnlyThatCanvasAndDrawsInPlace()
    {
        // the nested canvas sits between A (before it) and the label (after it) in draw order
        var nested = _b.sceneObject.AddComponent<Canvas>();
        var inNested = Add<Image>(_b.transform, "InNested", new Vector2(0, 30), new Vector2(10, 10));
        var before = DrawAndCheckAgainstAFreshWalk();
        // Leaves both canvases settled, so the counters read next only grow through what follows.
        _ui.Draw();
        int rootWalks = _ui.Canvas.walkCount, nestedWalks = nested.walkCount, rebuilds = Rebuilds;

        inNested.color = Color.blue;
        var after = DrawAndCheckAgainstAFreshWalk();
        Assert.NotEqual(before, after);
        Assert.Equal(rootWalks + 1, _ui.Canvas.walkCount);    // the forced fresh walk only
        Assert.Equal(nestedWalks + 2, nested.walkCount);      // the change, then the fresh walk

        // moving inside the nested canvas re-batches it alone, rebuilding no mesh; the order of draws holds
        rootWalks = _ui.Canvas.walkCount;
        nestedWalks = nested.walkCount;
        rebuilds = Rebuilds;
        // Starts at 1 because Inner is at 0 already. Five real moves then match the five walks
        // expected below.
        for (int f = 1; f <= 5; f++)
        {
            _inner.rectTransform.anchoredPosition = new Vector2(f, 0);
            var list = _ui.Draw();
            var green = list.Vertices.ToArray().Where(v => v.color.Equals(new Color32(0, 255, 0, 255))).ToArray();
            // Inner's left edge is B's centre at 350 plus f, minus half its width of 20, so 341
            // for f = 1.
            Assert.Equal(400 - 100 + 50 + f - 10, green.Min(v => v.position.X), 3);
        }
        Assert.Equal(rootWalks, _ui.Canvas.walkCount);
        Assert.Equal(nestedWalks + 5, nested.walkCount);
        Assert.Equal(rebuilds, Rebuilds);
        DrawAndCheckAgainstAFreshWalk();

        // moving the parent of the nested canvas walks both: the nested canvas was placed by it
        rootWalks = _ui.Canvas.walkCount;
        nestedWalks = nested.walkCount;
        _panel.anchoredPosition += new Vector2(3, 0);
        _ui.Draw();
        Assert.True(_ui.Canvas.walkCount > rootWalks && nested.walkCount > nestedWalks);
        DrawAndCheckAgainstAFreshWalk();

        // a group above the nested canvas fades it too
        var group = _panel.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var faded = _ui.Draw().Vertices.ToArray();
        // The blue image lives in the nested canvas and the group on the panel outside it, so 0.5
        // * 255 = 127.5, rounded to 128, shows that the alpha crossed the canvas boundary.
        Assert.Contains(faded, v => v.color.Equals(new Color32(0, 0, 255, 128)));
        DrawAndCheckAgainstAFreshWalk();

        // turning the nested canvas off hands its subtree back to the root
        nested.enabled = false;
        DrawAndCheckAgainstAFreshWalk();
        nested.enabled = true;
        DrawAndCheckAgainstAFreshWalk();
    }

    /// <summary>
    /// Three canvases deep: the root, one on B with a stencil mask around its children, and one
    /// below that with its own rectangle clip. The magenta image is 100 wide, wider than both the
    /// 40 wide clip and the 60 wide mask, so the width of the batch's clip rectangle tells which of
    /// them applied.
    /// </summary>
    [Fact]
    public void NestedCanvasesInsideNestedCanvasesAndMasksAroundThem()
    {
        var outer = _b.sceneObject.AddComponent<Canvas>();
        _b.sceneObject.AddComponent<Mask>();
        var deepObj = UiFixture.Add<RectTransform>(_b.transform, "Deep", new Vector2(5, 5), new Vector2(40, 40));
        var deep = deepObj.sceneObject.AddComponent<Canvas>();
        var deepImage = Add<Image>(deepObj, "DeepImage", Vector2.Zero, new Vector2(100, 8));
        var clip = deepObj.sceneObject.AddComponent<RectMask2D>();
        var before = DrawAndCheckAgainstAFreshWalk();
        _ui.Draw();
        int o = outer.walkCount, d = deep.walkCount, r = _ui.Canvas.walkCount;
        deepImage.color = new Color(1, 0, 1, 1);
        var after = DrawAndCheckAgainstAFreshWalk();
        Assert.NotEqual(before, after);
        // The colour change may walk only the innermost canvas. The forced walk then adds one to
        // all three, which gives 2 for the innermost and 1 for the others.
        Assert.Equal(o + 1, outer.walkCount);
        Assert.Equal(d + 2, deep.walkCount);
        Assert.Equal(r + 1, _ui.Canvas.walkCount);
        // the deep image is stencil-tested against the mask around both canvases and clipped by its own
        var list = _ui.Renderer.drawList;
        // Searches again on each call, because the asserts below read the same list after further
        // draws. Single throws unless exactly one batch holds magenta vertices.
        DrawBatch Magenta() => list.Batches.ToArray().Single(b =>
            list.BatchIndices.Slice(b.indexStart, b.indexCount).ToArray().Any(i => list.Vertices[i].color.Equals(new Color32(255, 0, 255, 255))));
        Assert.Equal(1, Magenta().state.stencil.reference);
        Assert.Equal(40, Magenta().state.clipRect.width, 3);   // its own clip inside the mask's rectangle
        clip.enabled = false;
        DrawAndCheckAgainstAFreshWalk();
        Assert.Equal(60, Magenta().state.clipRect.width, 3);   // the mask's rectangle alone
        deep.overrideSorting = true;
        deep.sortingOrder = 4;
        DrawAndCheckAgainstAFreshWalk();
        // Taking the root's own sortingOrder out of its renderOrder leaves the base that both
        // share. An overriding canvas puts its own order, 4, on that base.
        Assert.Equal(_ui.Canvas.renderOrder - _ui.Canvas.sortingOrder + 4, Magenta().state.sortKey);
    }

    [Fact]
    public void CameraCanvasesFollowTheirCameraWithoutAMark()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        var world = new SceneObject("World").AddComponent<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        world.worldCamera = cam;
        // At this scale the 100 by 100 sign is 1 by 1 in world units.
        world.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        world.transform.localPosition = new Vector3(0, 0, 10);
        Add<Image>(world.transform, "Sign", Vector2.Zero, new Vector2(100, 100));
        var before = DrawAndCheckAgainstAFreshWalk();
        int walks = world.walkCount;
        _ui.Draw();
        // With the camera at rest a world space canvas keeps its geometry like any other.
        Assert.Equal(walks, world.walkCount);
        cam.orthographicSize = 10; // a camera change marks nothing: the canvas sees it by comparing
        var after = DrawAndCheckAgainstAFreshWalk();
        Assert.True(world.walkCount > walks);
        Assert.NotEqual(before, after);
        walks = world.walkCount;
        // Moving the camera must show as well as zooming, so the comparison has to cover its
        // transform and not only its lens settings.
        cam.transform.localPosition = new Vector3(1, 0, 0);
        Assert.NotEqual(after, DrawAndCheckAgainstAFreshWalk());
        Assert.True(world.walkCount > walks);
    }

    [Fact]
    public void RayCastsOfAKeptCanvasFollowChanges()
    {
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        // The same list is passed to all three ray casts. The last assert therefore also relies on
        // RaycastAll replacing old results, since A was in the list before.
        var hits = new List<RaycastResult>();
        var p = new PointerEventData(es) { position = new Vector2(400 - 100 - 50, 300) }; // over A
        _ui.Draw();
        _ui.Driver.Tick();
        es.RaycastAll(p, hits);
        Assert.Contains(hits, h => h.sceneObject == _a.sceneObject);
        int walks = _ui.Canvas.walkCount;
        _ui.Driver.Tick();
        es.RaycastAll(p, hits);
        Assert.Contains(hits, h => h.sceneObject == _a.sceneObject);
        Assert.Equal(walks, _ui.Canvas.walkCount);
        // A's centre moves to 400 - 100 - 200 = 100, so it covers 70 to 130 and the pointer at 250
        // no longer touches it.
        _a.rectTransform.anchoredPosition = new Vector2(-200, 0);
        _ui.Driver.Tick();
        es.RaycastAll(p, hits);
        Assert.DoesNotContain(hits, h => h.sceneObject == _a.sceneObject);
    }
}
