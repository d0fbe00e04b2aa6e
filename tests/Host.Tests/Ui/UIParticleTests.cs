/*
 * Checks how the UI effect components act on real scene objects: the clip values they write into
 * materials, the sort orders and scales they set, and the order of HUD labels. A test builds a
 * small scene with Effect and ListFixture.Rect, attaches the component under test, runs frames
 * through the fixture's driver where the component needs them, and reads back materials,
 * transforms or orders. Fields that a component reads when it is enabled have to be set first,
 * which is what AddInactive is for. xUnit creates a new instance, and so a new fixture, for every
 * test, and runs the tests of one collection one after another, which matters because Screen is
 * static.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The UI effect components: clip rectangles into materials, sort orders, fitted scales and HUD label order.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIParticleTests : IDisposable
{
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds an effect with zero emission, so no particles are born by rate and the tests look at
    /// the renderer's settings alone. Every call makes its own Material, so two effects share none
    /// unless a test arranges it. The object is switched off last, so even an inactive effect has
    /// had its components added while active.
    /// </summary>
    static ParticleSystemRenderer Effect(Transform parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.AddComponent<ParticleSystem>().emission.rateOverTime = 0;
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = new Material("Vantor/ParticleClip") { name = "fx" };
        o.SetActive(active);
        return r;
    }

    /// <summary>Adds a component to an inactive object, lets <paramref name="setup"/> set its fields, then activates it.</summary>
    static T AddInactive<T>(SceneObject o, Action<T>? setup = null) where T : Component
    {
        // The earlier state is put back rather than forced on: an object that was inactive stays
        // inactive, and its component is not enabled by this call.
        bool was = o.activeSelf;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(was);
        return c;
    }

    static void Rect4(Material m, float minX, float minY, float maxX, float maxY)
    {
        Assert.Equal(minX, m.GetFloat("_MinX"), 3);
        Assert.Equal(minY, m.GetFloat("_MinY"), 3);
        Assert.Equal(maxX, m.GetFloat("_MaxX"), 3);
        Assert.Equal(maxY, m.GetFloat("_MaxY"), 3);
    }

    [Fact]
    public void AnEffectWithoutAClipRectangleIsUnclippedAndOneWithItTakesTheRectanglesWorldCorners()
    {
        var free = Effect(_f.Canvas.transform, "Free");
        free.sceneObject.AddComponent<UIParticleSet>();
        // The rectangle starts at (100, 50) and is 300 by 200, so the corners expected below are
        // 100 + 300 = 400 and 50 + 200 = 250.
        var view = ListFixture.Rect("View", _f.Canvas.transform, new Vector2(100, 50), new Vector2(300, 200));
        var clipped = Effect(view, "Clipped");
        AddInactive<UIParticleSet>(clipped.sceneObject, s => s.rectTransform = view);
        _f.Driver.Tick();
        Assert.NotNull(free.material);
        // With no rectTransform set, the component writes limits of 10000 in every direction, far
        // beyond the screen, instead of leaving the material's values untouched.
        Rect4(free.material!, -10000, -10000, 10000, 10000);
        Assert.NotSame(clipped.sharedMaterial, clipped.material);   // the renderer's own instance is written
        Rect4(clipped.material!, 100, 50, 400, 250);
        var set = clipped.GetComponent<UIParticleSet>()!;
        Assert.Equal((100f, 50f, 400f, 250f), (set.minX, set.minY, set.maxX, set.maxY));
    }

    /// <summary>
    /// The root's order 100 is added once: the nested canvas goes from 5 to 105, the effect from 2
    /// to 102, and the root keeps 100. The addition is delayed, so the first frame must still show
    /// 5.
    /// </summary>
    [Fact]
    public void SortOrderManageAddsTheRootOrderToNestedCanvasesAndEffectsAfterTwoFrames()
    {
        var root = new SceneObject("Panel").AddComponent<Canvas>();
        root.sortingOrder = 100;
        var nested = new SceneObject("Nested");
        nested.transform.SetParent(root.transform, false);
        var inner = nested.AddComponent<Canvas>();
        inner.overrideSorting = true;
        inner.sortingOrder = 5;
        var fx = Effect(nested.transform, "Fx");
        fx.sortingOrder = 2;
        root.sceneObject.AddComponent<UISortOrderManage>();
        _f.Driver.Tick();
        Assert.Equal(5, inner.sortingOrder);
        _f.Driver.Tick(2);
        Assert.Equal(105, inner.sortingOrder);
        Assert.Equal(102, fx.sortingOrder);
        Assert.Equal(100, root.sortingOrder);

        // A canvas with an effect but no nested canvas is left as it was: after three frames the
        // canvas still has 7 and the effect still has 0, not 7.
        var lone = new SceneObject("Lone").AddComponent<Canvas>();
        lone.sortingOrder = 7;
        var loneFx = Effect(lone.transform, "Fx");
        lone.sceneObject.AddComponent<UISortOrderManage>();
        _f.Driver.Tick(3);
        Assert.Equal(7, lone.sortingOrder);
        Assert.Equal(0, loneFx.sortingOrder);
    }

    /// <summary>
    /// The factor multiplies the scale an effect already has. For 1280 by 720 the aspect 1.778 is
    /// halved to 0.889 and multiplied by fitScale 2, giving 1.778, so effect A goes from 2 to 3.556
    /// and B from 1 to 1.778. For 2200 by 1000 the factor is plain fitScale, so A ends at 4 and B
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f, 16f / 9f)]    // 16:9 → a × 0.5 = 0.889
    [InlineData(2200, 1000, 2f, 2f)]         // 2.2:1 → fitScale alone
    public void ParticleFitScalesEffectsForTheScreenShape(int w, int h, float fitScale, float expected)
    {
        Screen.SetSize(w, h);
        var group = new SceneObject("Group");
        var a = Effect(group.transform, "A");
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = Effect(group.transform, "B", active: false);
        // No frame is run before the asserts, so the scaling has to happen while the component is
        // added and activated. Effect B is inactive and must be scaled too.
        AddInactive<UIParticleFit>(group, f => { f.fitScale = fitScale; f.setFlag = true; });
        Assert.Equal(2f * expected, a.transform.localScale.X, 3);
        Assert.Equal(expected, b.transform.localScale.Y, 3);

        var fit = group.GetComponent<UIParticleFit>()!;
        fit.SetOrderAndSortName(40, "Effects");
        Assert.Equal((40, "Effects"), (b.sortingOrder, b.sortingLayerName));
        // setFlag gates SetOrderAndSortName: once it is false the call with 50 is ignored and 40
        // stays. SetForceOrderAndSortName ignores the flag and puts the effects on the "UI" layer.
        fit.setFlag = false;
        fit.SetOrderAndSortName(50, "Other");
        Assert.Equal(40, a.sortingOrder);
        fit.SetForceOrderAndSortName(60);
        Assert.Equal((60, "UI"), (a.sortingOrder, a.sortingLayerName));
    }

    /// <summary>
    /// The factor is the screen's aspect divided by 4:3. At 1024 by 768 it is 1 and the scale stays
    /// 3; at 1280 by 720 it is 1.778 / 1.333 = 1.333 and the scale becomes 4.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1f)]
    [InlineData(1280, 720, 1.3333f)]
    public void DepthScalesAnEffectByTheAspectAgainstFourByThreeAndSetsItsQueue(int w, int h, float factor)
    {
        Screen.SetSize(w, h);
        var fx = Effect(_f.Canvas.transform, "Fx", active: false);
        fx.transform.localScale = new Vector3(3, 3, 3);
        fx.trailMaterial = new Material("Particles/Trail");
        // Read before UIDepth exists, to show later that the queue goes to the renderer's own
        // material instance and the shared material keeps its value.
        int sharedQueue = fx.sharedMaterial!.renderQueue;
        var depth = fx.sceneObject.AddComponent<UIDepth>();
        depth.order = 3200;
        fx.sceneObject.SetActive(true);
        Assert.Equal(3f * factor, fx.transform.localScale.X, 3);
        Assert.Equal(3200, fx.material!.renderQueue);
        // The separate trail material assigned above is replaced by the renderer's instance, so
        // trail and particles get the same queue.
        Assert.Same(fx.material, fx.trailMaterial);
        Assert.Equal(sharedQueue, fx.sharedMaterial.renderQueue);

        // An Image that was given no material must receive its own instance. Writing the queue
        // into Material.defaultUI would move every other graphic that draws with it, hence the
        // check that the default still has 3000.
        var img = ListFixture.Rect("Img", _f.Canvas.transform, Vector2.Zero, new Vector2(10, 10)).sceneObject;
        img.SetActive(false);
        var image = img.AddComponent<Image>();
        img.AddComponent<UIDepth>().order = 3100;
        img.SetActive(true);
        Assert.Equal(3100, image.material!.renderQueue);
        Assert.NotSame(Material.defaultUI, image.material);
        Assert.Equal(3000, Material.defaultUI.renderQueue);
    }

    [Fact]
    public void ClipProvidersWriteTheirRectangleIntoTheEffectsMaterials()
    {
        var view = ListFixture.Rect("View", _f.Canvas.transform, new Vector2(10, 20), new Vector2(200, 100));
        var effects = new SceneObject("Effects");
        var a = Effect(effects.transform, "A");
        var b = Effect(effects.transform, "B", active: false);
        // pTargetObj names the object whose child effects are clipped. B is inactive and still
        // receives the rectangle.
        AddInactive<RectClipParticle>(view.sceneObject, c => c.pTargetObj = effects);
        _f.Driver.Tick();
        Rect4(a.material!, 10, 20, 210, 120);
        Rect4(b.material!, 10, 20, 210, 120);
        view.anchoredPosition = new Vector2(50, 60);       // followed every frame while CanUp
        _f.Driver.Tick();
        Rect4(a.material!, 50, 60, 250, 160);
        // With CanUp off the last written rectangle is frozen: the view moves to (0, 0), but the
        // material keeps 50, 60, 250, 160.
        view.GetComponent<RectClipParticle>()!.CanUp = false;
        view.anchoredPosition = new Vector2(0, 0);
        _f.Driver.Tick();
        Rect4(a.material!, 50, 60, 250, 160);

        var tailorRect = ListFixture.Rect("Tailor", _f.Canvas.transform, new Vector2(300, 300), new Vector2(50, 50));
        var other = Effect(new SceneObject("Other").transform, "C");
        // CollectMat writes at once, so no frame is run before the check. The corners are 300 and
        // 300 + 50 = 350.
        tailorRect.sceneObject.AddComponent<TailorParticle>().CollectMat(other.transform.parent!.sceneObject);
        Rect4(other.material!, 300, 300, 350, 350);

        var list = ListFixture.Rect("List", _f.Canvas.transform, new Vector2(5, 6), new Vector2(100, 100));
        var holder = new SceneObject("Holder");
        var on = Effect(holder.transform, "On");
        var off = Effect(holder.transform, "Off", active: false);
        // This provider stores the rectangle as a single vector, ordered min x, min y, max x, max
        // y, and unlike RectClipParticle above it passes over an inactive effect, whose material
        // gets no _Area at all.
        AddInactive<EffectClipScript>(holder, e => e.listViewRectTrans = list);
        _f.Driver.Tick();
        Assert.Equal(new Vector4(5, 6, 105, 106), on.material!.GetVector("_Area"));
        Assert.False(off.material!.TryGetVector("_Area", out _));
    }

    /// <summary>
    /// The applied factor is fitSc × ScaleSize = 0.5 × 3 = 1.5. The child goes from (2, 3, 4) to
    /// (3, 4.5, 6), and the root itself from 1 to 1.5. No frame is run, so setting ScaleSize has to
    /// apply it.
    /// </summary>
    [Fact]
    public void ParticleScaleReappliesTheRememberedScales()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localScale = new Vector3(2, 3, 4);
        var s = root.AddComponent<UIParticleScale>();
        s.fitSc = 0.5f;
        s.ScaleSize = 3f;
        Assert.Equal(new Vector3(3, 4.5f, 6), child.transform.localScale);
        Assert.Equal(new Vector3(1.5f), root.transform.localScale);
    }

    [Fact]
    public void HudLabelsOfNearerObjectsDrawOverFartherOnesAndEqualDepthsKeepTheirOrder()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var hud = new SceneObject("Hud");
        var sort = hud.AddComponent<LHUDSort>();
        // Pairs a label under the HUD with a target at depth z. The label finds its place from the
        // target, so its own position is left at the default here.
        LHUDView Label(string name, float z)
        {
            var target = new SceneObject(name + "Target");
            target.transform.position = new Vector3(0, 0, z);
            var label = new SceneObject(name);
            label.transform.SetParent(hud.transform, false);
            var v = label.AddComponent<LHUDView>();
            v.target = target.transform;
            return v;
        }
        var near = Label("Near", 0);
        var far = Label("Far", 20);
        var tieA = Label("TieA", 10);
        var tieB = Label("TieB", 10.0004f);
        // The camera stands at z = -10, so the depths are 10 for Near, 30 for Far, 20 for TieA and
        // 20.0004 for TieB. A label carries its target's depth as its own z, which is why Far
        // reads 30.
        _f.Driver.Tick();
        Assert.Equal(30f, far.transform.position.Z, 3);
        // Lists the children in sibling order. Later siblings are drawn over earlier ones, so the
        // farthest label has to come first.
        string Order() => string.Join(",", Enumerable.Range(0, hud.transform.childCount).Select(i => hud.transform.GetChild(i).sceneObject.name));
        Assert.Equal("Far,TieB,TieA,Near", Order());
        // Further frames must not swap the two nearly equal labels, which would show as flicker on
        // the screen.
        for (int i = 0; i < 5; i++)
        {
            _f.Driver.Tick();
            Assert.Equal("Far,TieB,TieA,Near", Order());
        }
        _ = near; _ = tieA; _ = tieB; _ = sort;
    }
}
