using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// A face with fixed metrics and solid boxes for ink, so the UI figures measure layout, meshes and batching
/// rather than the rasteriser (which only runs on a glyph's first request).
/// </summary>
sealed class UiBenchFace : IFontFace
{
    public string FamilyName => "Bench";
    public FontFaceMetrics Metrics => new(1000, 800, 200, 0);
    public bool HasGlyph(int codepoint) => true;
    public GlyphMetrics GetGlyphMetrics(int codepoint, int pixelSize, FontStyle style) => new(pixelSize / 2, 0, 0, pixelSize / 2 - 1, pixelSize * 0.7f);
    public GlyphBitmap Rasterize(int codepoint, int pixelSize, FontStyle style)
    {
        if (codepoint == ' ') return new GlyphBitmap(0, 0, 0, 0, []);
        int w = pixelSize / 2 - 1, h = (int)(pixelSize * 0.7f);
        return new GlyphBitmap(w, h, 0, h, new byte[w * h]);
    }
    public void Dispose() { }
}

/// <summary>Hit testing one pointer position over a canvas of 2,000 graphics (the point lies over the last drawn).</summary>
[MemoryDiagnoser]
public class UiHitTestBench
{
    EventSystem _es = null!;
    PointerEventData _pointer = null!;
    readonly List<RaycastResult> _hits = new(64);

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop();
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < 2000; i++)
        {
            var so = new SceneObject("G" + i);
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(24, 12);
            rt.anchoredPosition = new Vector2(-600 + i % 50 * 25, -340 + i / 50 * 17);
            so.AddComponent<Image>();
        }
        _es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _pointer = new PointerEventData(_es) { position = new Vector2(640 - 600 + 49 * 25, 360 - 340 + 39 * 17) };
        Canvas.ForceUpdateCanvases();
        _es.RaycastAll(_pointer, _hits);
        if (_hits.Count != 1) throw new InvalidOperationException($"expected one hit, got {_hits.Count}");
    }

    [Benchmark]
    public int HitTest2000Graphics()
    {
        _es.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }
}

/// <summary>
/// A canvas of 1,000 images and 100 texts of 100 characters (10,000 glyphs): rebuilding every mesh and
/// batching the frame's draw list after a change, a frame with no change (which must allocate nothing),
/// and one glyph-cache hit.
/// </summary>
[MemoryDiagnoser]
public class UiRebuildBench
{
    FrameRenderer _renderer = null!;
    readonly List<Graphic> _graphics = [];
    Font _font = null!;
    Canvas _canvas = null!;

    internal FrameRenderer Renderer => _renderer;
    internal Canvas Root => _canvas;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop();
        Screen.SetSize(1280, 720);
        _font = new Font(new UiBenchFace(), "Bench");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _canvas = canvas;
        for (int i = 0; i < 1000; i++)
        {
            var so = new SceneObject("Image" + i);
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(20, 20);
            rt.anchoredPosition = new Vector2(-600 + i % 40 * 30, -340 + i / 40 * 25);
            _graphics.Add(so.AddComponent<Image>());
        }
        var line = string.Concat(Enumerable.Repeat("VantorText", 10)); // 100 glyphs with ink
        for (int i = 0; i < 100; i++)
        {
            var so = new SceneObject("Text" + i);
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(1200, 20);
            rt.anchoredPosition = new Vector2(0, -340 + i * 7);
            var t = so.AddComponent<Text>();
            t.font = _font;
            t.fontSize = 12;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.text = line;
            _graphics.Add(t);
        }
        _renderer = new FrameRenderer(new RecordingRenderBackend());
        _renderer.Render();
        _renderer.Render();
        if (_renderer.drawList.Vertices.Length != 4 * (1000 + 10000) || _renderer.drawList.DrawBatches.Length == 0)
            throw new InvalidOperationException($"unexpected vertex count {_renderer.drawList.Vertices.Length}");
    }

    [Benchmark]
    public int RebuildAndBatchAfterAChange()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _renderer.Render();
        return _renderer.drawList.DrawBatches.Length;
    }

    /// <summary>Nothing changed: the canvas adds the geometry it kept; no walk, no mesh, no vertex transformed.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        _renderer.Render();
        return _renderer.drawList.DrawBatches.Length;
    }

    int _step;

    /// <summary>One image moves each frame (a tween): the canvas is walked and its vertices placed again, no mesh rebuilt.</summary>
    [Benchmark]
    public int OneImageMovedFrame()
    {
        var rt = _graphics[0].rectTransform;
        rt.anchoredPosition = new Vector2(-600 + (++_step & 7), -340);
        _renderer.Render();
        return _renderer.drawList.DrawBatches.Length;
    }

    [Benchmark]
    public int GlyphCacheHit() => _font.GetCharacterInfo('V', out var ci, 12) ? ci.advance : -1;
}

/// <summary>
/// The same canvas with ten more images under a nested canvas: moving one of those each frame walks and
/// re-batches only the nested canvas; the root's 44,000 vertices stay as they were kept.
/// </summary>
[MemoryDiagnoser]
public class UiNestedCanvasBench
{
    FrameRenderer _renderer = null!;
    RectTransform _moving = null!;
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        var inner = new UiRebuildBench();
        inner.Setup();
        _renderer = inner.Renderer;
        var root = inner.Root;
        var holder = new SceneObject("Nested");
        var hrt = holder.AddComponent<RectTransform>();
        hrt.SetParent(root.transform, false);
        hrt.sizeDelta = new Vector2(400, 100);
        holder.AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var so = new SceneObject("NestedImage" + i);
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(hrt, false);
            rt.sizeDelta = new Vector2(20, 20);
            rt.anchoredPosition = new Vector2(-180 + i * 40, 0);
            so.AddComponent<Image>();
            _moving = rt;
        }
        _renderer.Render();
        _renderer.Render();
        if (_renderer.drawList.Vertices.Length != 4 * (1000 + 10000 + 10))
            throw new InvalidOperationException($"unexpected vertex count {_renderer.drawList.Vertices.Length}");
    }

    [Benchmark]
    public int OneImageMovedInANestedCanvasFrame()
    {
        _moving.anchoredPosition = new Vector2(180 - (++_step & 7), 0);
        _renderer.Render();
        return _renderer.drawList.DrawBatches.Length;
    }
}
