using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Host.Tests.Ui;

/// <summary>
/// A fresh loop with an 800x600 screen, an overlay canvas with a ray caster, an event system and a renderer
/// (whose frame walk the ray caster needs). Views are built with their bottom-left corner at a screen point,
/// a raycast-target background, the child "container" and, inside it, an inactive template "cell_tpl".
/// </summary>
public sealed class ListFixture : IDisposable
{
    public readonly FrameDriver Driver;
    public readonly TestLog Log = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    /// <param name="driver">The loop of another fixture to build in (the boot fixture's, for tests with Lua).</param>
    public ListFixture(FrameDriver? driver = null)
    {
        Driver = driver ?? new FrameDriver();
        Screen.SetSize(800, 600);
        new FrameRenderer(new RecordingRenderBackend()).Attach(Driver.Loop);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => Log.Dispose();

    public static RectTransform Rect(string name, Transform parent, Vector2 corner, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = corner;
        return rt;
    }

    /// <summary>A view of type <typeparamref name="T"/>; <paramref name="template"/> names the template(s) to put in its container.</summary>
    public T View<T>(string name, Vector2 corner, Vector2 size, Vector2 cellSize, params string[] template) where T : LScrollView
    {
        var view = Rect(name, Canvas.transform, corner, size);
        view.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 1);
        var container = Rect("container", view, Vector2.Zero, size);
        foreach (var t in template.Length == 0 ? ["cell_tpl"] : template)
        {
            if (t == "") continue;
            var cell = Rect(t, container, Vector2.Zero, cellSize);
            cell.sceneObject.AddComponent<Image>();
            cell.sceneObject.SetActive(false);
        }
        var v = view.sceneObject.AddComponent<T>();
        Driver.Tick();      // the canvas is placed and the ray caster knows the graphics from the first frame on
        return v;
    }

    public IEnumerable<string> Warnings => Log.Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> Errors => Log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Pointer data as the event system would send it at a screen point.</summary>
    public PointerEventData At(Vector2 screen) => new(Events) { position = screen, pressPosition = screen };

    /// <summary>Begin, steps and end of a drag given straight to the view, one pointer movement per step.</summary>
    public static void DragBy(LScrollView view, Vector2 start, params Vector2[] steps)
    {
        var es = EventSystem.current!;
        var p = start;
        view.OnBeginDrag(new PointerEventData(es) { position = p });
        foreach (var s in steps)
        {
            p += s;
            view.OnDrag(new PointerEventData(es) { position = p, delta = s });
        }
        view.OnEndDrag(new PointerEventData(es) { position = p });
    }
}
