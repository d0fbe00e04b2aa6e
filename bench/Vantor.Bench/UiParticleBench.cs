/*
 * Measures whole engine frames for two UI workloads: clipped particle effects drawn through a
 * recording backend, and a guide overlay ticked without a renderer. Each setup creates its loop,
 * builds its scene and then ticks some frames, so that start-up work stays out of the figures. The
 * benchmark methods only tick the loop that setup left in a field, so each invocation continues
 * from the state the last one left. Both scenes place their rectangles with the same corner-based
 * helper.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// A frame of 20 UI effects of 200 particles each, every one inside a scroll view that clips it (scissor) and a
/// clip provider that writes its rectangle into the effect's material every frame: simulation, clip writes, the
/// canvas walk and the draw list (recording backend).
/// </summary>
[MemoryDiagnoser]
public class UiParticleBench
{
    EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Screen.SetSize(1280, 720);
        // Attached to the loop, the renderer runs as part of Tick, which is how the check below
        // finds a filled draw list without a call to Render.
        new FrameRenderer(new RecordingRenderBackend()).Attach(_loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            // Five columns by four rows: view 19 has its corner at (1020, 530) and ends at (1220,
            // 680), inside the 1280x720 screen.
            var view = Rect("View" + i, canvas.transform, new Vector2(20 + i % 5 * 250, 20 + i / 5 * 170), new Vector2(200, 150));
            view.sceneObject.AddComponent<Image>();
            view.sceneObject.AddComponent<RectMask2D>();
            var fx = new SceneObject("Fx" + i);
            fx.transform.SetParent(view, false);
            // Half of the 200x150 view, measured from its corner pivot, so the effect sits in the
            // centre.
            fx.transform.localPosition = new Vector3(100, 75, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            // A huge lifetime, a zero rate and a single Emit of exactly maxParticles hold the
            // count at 200, so the load does not drift between frames.
            ps.main.startLifetime = 1e6f;
            ps.main.startSpeed = 20;
            ps.main.startSize = 12;
            ps.main.maxParticles = 200;
            ps.emission.rateOverTime = 0;
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = 60;
            var r = fx.AddComponent<ParticleSystemRenderer>();
            r.sharedMaterial = new Material("Vantor/ParticleClip");
            r.sortingOrder = 5;
            ps.Emit(200);
            var clip = view.sceneObject.AddComponent<RectClipParticle>();
            clip.CollectMat(fx);
        }
        for (int i = 0; i < 30; i++) _loop.Tick(1 / 60f);
        var list = FrameRenderer.current!.drawList;
        int quads = 0;
        // Four vertices make one quad; the shader name keeps the views' own images out of the
        // count.
        foreach (var c in list.Commands) if (c.state.clip && c.state.material?.shaderName == "Vantor/ParticleClip") quads += c.vertexCount / 4;
        if (quads != 20 * 200) throw new InvalidOperationException($"expected 4000 clipped particle quads, got {quads}");
    }

    internal static RectTransform Rect(string name, Transform parent, Vector2 corner, Vector2 size)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With both anchors and the pivot at zero, anchoredPosition is the offset from the
        // parent's corner and sizeDelta is the full size.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = corner;
        return rt;
    }

    [Benchmark]
    public void FrameOf20ClippedEffects() => _loop.Tick(1 / 60f);
}

/// <summary>One frame of the tutorial overlay following and shrinking onto a 200x80 target (no renderer: the guide's work plus the loop).</summary>
[MemoryDiagnoser]
public class GuideBench
{
    EngineLoop _guideLoop = null!;

    static RectTransform Rect(string name, Transform parent, Vector2 corner, Vector2 size) => UiParticleBench.Rect(name, parent, corner, size);

    [GlobalSetup]
    public void Setup()
    {
        _guideLoop = new EngineLoop();
        Screen.SetSize(1280, 720);
        var gc = new SceneObject("GuideCanvas").AddComponent<Canvas>();
        var target = Rect("Target", gc.transform, new Vector2(500, 100), new Vector2(200, 80));
        target.sceneObject.AddComponent<Image>();
        var overlay = Rect("Guide", gc.transform, Vector2.Zero, new Vector2(1280, 720));
        overlay.sceneObject.AddComponent<Image>();
        overlay.sceneObject.AddComponent<RectGuide>();
        var guide = overlay.sceneObject.AddComponent<GuideController>();
        guide.Guide(target, GuideMaskType.Rect, true, 20, 20);
        for (int i = 0; i < 10; i++) _guideLoop.Tick(1 / 60f);

    }

    [Benchmark]
    public void GuideFrame() => _guideLoop.Tick(1 / 60f);
}
