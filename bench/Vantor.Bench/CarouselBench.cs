using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// A whole engine frame (canvas walk and draw list included, recording backend) with a 20-item carousel being
/// dragged (layout forced, drawing order changing), and with a role ring spinning while it snaps.
/// </summary>
[MemoryDiagnoser]
public class CarouselBench
{
    EngineLoop _loop = null!;
    Rotary3DList _list = null!;
    UIRoleSelect _ring = null!;
    PointerEventData _pointer = null!;
    float _x;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Screen.SetSize(1280, 720);
        new FrameRenderer(new RecordingRenderBackend()).Attach(_loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var rt = new SceneObject("Carousel").AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(1000, 300);
        var tpl = new SceneObject("card").AddComponent<RectTransform>();
        tpl.SetParent(rt, false);
        tpl.sizeDelta = new Vector2(120, 200);
        tpl.sceneObject.AddComponent<Image>();
        tpl.sceneObject.SetActive(false);
        _list = rt.sceneObject.AddComponent<Rotary3DList>();
        _list.spacing = 10;
        _list.SetData(tpl.sceneObject, 20);
        _list.SetList();
        _pointer = new PointerEventData(es) { position = new Vector2(600, 300) };
        _list.OnBeginDrag(_pointer);

        var ring = new SceneObject("Ring");
        var card = new SceneObject("role");
        card.transform.SetParent(ring.transform, false);
        var cell = card.AddComponent<UIRoleSelectCell>();
        cell.image = card.AddComponent<Image>();
        cell.lockImage = card.AddComponent<Image>();
        ring.SetActive(false);
        _ring = ring.AddComponent<UIRoleSelect>();
        _ring.cardTpl = card;
        ring.SetActive(true);
        _ring.SetNum(40, 0);
        _loop.Tick(1 / 60f);
    }

    [Benchmark]
    public void DraggedCarouselFrame()
    {
        _x = _x > 2000 ? 0 : _x + 7;
        _pointer.position = new Vector2(600 + _x, 300);
        _list.OnDrag(_pointer);
        _loop.Tick(1 / 60f);
    }

    [Benchmark]
    public void SnappingRingFrame()
    {
        // keeps the ring moving between cards 3 and 17 so the window of cards keeps changing
        if (!_ring.dragOk) _ring.ReloadData(_ring.init_angel > 100 ? 3 : 17, false);
        _loop.Tick(1 / 60f);
    }
}
