using System.Numerics;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Effects inside canvases: drawn in the canvas walk at their own sorting order (so between two panels), cut by
/// the scroll view around them, projected through their canvas's camera, and the render queue ordering equal keys.
/// </summary>
public class UiParticleOrderTests
{
    readonly UiFixture _ui = new(800, 600);
    static readonly Texture2D Spark = new(2, 2) { name = "spark" };

    /// <summary>A still effect of <paramref name="count"/> particles at the object's place, spread along x by 40 units each.</summary>
    static ParticleSystem Effect(Transform parent, string name, int count, int sortingOrder)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0;
        ps.main.startSize = 10;
        ps.main.startLifetime = 100;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.texture = Spark;
        r.sortingOrder = sortingOrder;
        ps.Emit(count);
        return ps;
    }

    static Canvas Panel(string name, int order, Color colour, out Image image)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        image = Add<Image>(c.transform, name + "Image", Vector2.Zero, new Vector2(400, 300));
        image.color = colour;
        return c;
    }

    int BatchOf(DrawList list, Func<DrawBatch, bool> which)
    {
        var b = list.Batches;
        for (int i = 0; i < b.Length; i++) if (which(b[i])) return i;
        return -1;
    }

    [Fact]
    public void AnEffectBetweenTwoPanelsDrawsBetweenThemAndIsCutAtTheScrollViewsEdge()
    {
        _ui.Canvas.enabled = false;
        var under = Panel("Under", 0, Color.red, out var red);
        Panel("Over", 10, Color.blue, out var blue);
        var view = Add<Image>(under.transform, "Scroll", new Vector2(0, 0), new Vector2(200, 100));   // (300, 250)-(500, 350)
        view.sceneObject.AddComponent<RectMask2D>();
        var fx = Effect(view.transform, "Fx", 3, 5);
        _ui.Driver.Tick();

        var list = _ui.Draw();
        int redAt = BatchOf(list, b => ReferenceEquals(b.state.texture, null) && b.state.sortKey == Canvas.OverlaySortOffset);
        int fxAt = BatchOf(list, b => ReferenceEquals(b.state.texture, Spark));
        int blueAt = BatchOf(list, b => b.state.sortKey == 10 + Canvas.OverlaySortOffset);
        Assert.True(redAt >= 0 && fxAt > redAt && blueAt > fxAt, $"red {redAt}, effect {fxAt}, blue {blueAt}");
        var fxBatch = list.Batches[fxAt];
        Assert.Equal(5 + Canvas.OverlaySortOffset, fxBatch.state.sortKey);
        Assert.True(fxBatch.state.clip);
        Near(Rect.MinMaxRect(300, 250, 500, 350), fxBatch.state.clipRect);
        // drawn once, by the canvas, with each vertex's world position in uv1 for clip shaders
        int quads = 0;
        foreach (var c in list.Commands) if (ReferenceEquals(c.state.texture, Spark)) quads += c.vertexCount / 4;
        Assert.Equal(fx.particleCount, quads);
        var v = list.Vertices[list.BatchIndices[fxBatch.indexStart]];
        Near(new Vector2(v.position.X, v.position.Y), v.uv1);
        _ = red; _ = blue;

        // outside every mask the effect is not clipped; a sort order above the upper panel puts it on top
        fx.GetComponent<ParticleSystemRenderer>()!.sortingOrder = 11;
        fx.transform.SetParent(under.transform, false);
        list = _ui.Draw();
        fxAt = BatchOf(list, b => ReferenceEquals(b.state.texture, Spark));
        blueAt = BatchOf(list, b => b.state.sortKey == 10 + Canvas.OverlaySortOffset);
        Assert.True(fxAt > blueAt);
        Assert.False(list.Batches[fxAt].state.clip);
    }

    [Fact]
    public void AnEffectInACameraCanvasIsProjectedThroughThatCanvasCameraNotTheMainOne()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.transform.position = new Vector3(500, 0, -10);
        var uiCam = new SceneObject("UiCamera").AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = 3;
        uiCam.transform.position = new Vector3(0, 100, -10);
        _ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _ui.Canvas.worldCamera = uiCam;
        _ui.Canvas.planeDistance = 5;
        _ui.Driver.Tick();
        var fx = Effect(_ui.Canvas.transform, "Fx", 1, 0);     // emitted at the placed canvas's centre
        Assert.Same(main, Camera.main);

        var list = _ui.Draw();
        int fxAt = BatchOf(list, b => ReferenceEquals(b.state.texture, Spark));
        Assert.True(fxAt >= 0);
        var b = list.Batches[fxAt];
        Assert.Equal(-1, b.camera);
        Assert.Equal(list.StageAfter(uiCam), b.stage);
        // four corners around the projected centre of the particle
        var centre = uiCam.WorldToScreenPoint(fx.particles[0].position);
        Near(new Vector2(400, 300), new Vector2(centre.X, centre.Y), 0.01f);
        var cmd = list.Commands.ToArray().Single(c => ReferenceEquals(c.state.texture, Spark));
        float x = 0, y = 0;
        for (int i = 0; i < 4; i++) { var p = list.Vertices[cmd.vertexStart + i].position; x += p.X / 4; y += p.Y / 4; }
        Near(new Vector2(centre.X, centre.Y), new Vector2(x, y), 0.01f);
        int quads = 0;
        foreach (var c in list.Commands) if (ReferenceEquals(c.state.texture, Spark)) quads += c.vertexCount / 4;
        Assert.Equal(1, quads);     // not also in a camera pass
    }

    [Fact]
    public void SortingLayersOrderCanvasesAndEffectsBeforeTheirOrders()
    {
        SortingLayer.SetLayers("Back", "Default", "Effects");
        try
        {
            _ui.Canvas.enabled = false;
            var under = Panel("Under", 50, Color.red, out _);           // Default, order 50
            var over = Panel("Over", -5, Color.blue, out _);            // Effects, order -5: above every Default canvas
            over.sortingLayerName = "Effects";
            var back = Panel("Back", 999, Color.green, out _);          // Back: below every Default canvas
            back.sortingLayerName = "Back";
            var fx = Effect(under.transform, "Fx", 2, 30000);           // the top of Default, still under "Effects"
            var list = _ui.Draw();
            int At(int key) => BatchOf(list, b => b.state.sortKey == key);
            int backAt = At(Canvas.OverlaySortOffset - SortingLayer.LayerStride + 999);
            int underAt = At(Canvas.OverlaySortOffset + 50);
            int fxAt = BatchOf(list, b => ReferenceEquals(b.state.texture, Spark));
            int overAt = At(Canvas.OverlaySortOffset + SortingLayer.LayerStride - 5);
            Assert.True(backAt >= 0 && underAt > backAt && fxAt > underAt && overAt > fxAt, $"{backAt} {underAt} {fxAt} {overAt}");

            fx.GetComponent<ParticleSystemRenderer>()!.sortingLayerName = "Effects";   // now above the blue panel's -5
            list = _ui.Draw();
            Assert.True(BatchOf(list, b => ReferenceEquals(b.state.texture, Spark)) > At(Canvas.OverlaySortOffset + SortingLayer.LayerStride - 5));
            // an unknown layer sorts as Default
            Assert.Equal(0, SortingLayer.GetLayerValueFromName("Nope"));
            Assert.Throws<ArgumentException>(() => SortingLayer.SetLayers("UI", "Effects"));
        }
        finally { SortingLayer.SetLayers("Default"); }
    }

    [Fact]
    public void TheRenderQueueOrdersDrawsOfEqualSortOrder()
    {
        var high = _ui.Add<Image>("High", new Vector2(-100, 0), new Vector2(50, 50));
        high.material = new Material("UI/Default") { renderQueue = 3100 };
        var plain = _ui.Add<Image>("Plain", new Vector2(100, 0), new Vector2(50, 50));
        var low = _ui.Add<Image>("Low", new Vector2(0, 100), new Vector2(50, 50));
        low.material = new Material("UI/Default") { renderQueue = 2900 };
        // a material whose shader names a queue (2000 here) but that sets none keeps its place among the UI draws
        var shaderQueue = _ui.Add<Image>("ShaderQueue", new Vector2(0, -100), new Vector2(50, 50));
        shaderQueue.material = new Material(Material.LitShader);
        Assert.Equal(2000, shaderQueue.material.renderQueue);
        var list = _ui.Draw();
        var order = list.Batches.ToArray().Select(b => b.state.material?.name == "" && b.state.material.shaderName == Material.LitShader ? -1 : b.state.material?.renderQueue ?? 3000).ToArray();
        Assert.Equal([2900, 3000, -1, 3100], order);
        _ = plain;
    }
}
