using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Recycling;

namespace Vantor.Engine.Tests.UI.Recycling;

/// <summary>
/// An 800x600 screen with an overlay canvas, a ray caster and an event system; views are built with their
/// bottom-left corner at a screen point, a scroll rectangle over their own rectangle, a content child, and item
/// prefabs (inactive children of the view) named as asked.
/// </summary>
public sealed class RecyclingFixture : IDisposable
{
    public readonly FrameDriver Driver = new();
    public readonly TestLog Log = new();
    public readonly Canvas Canvas;

    public RecyclingFixture()
    {
        Screen.SetSize(800, 600);
        new FrameRenderer(new RecordingRenderBackend()).Attach(Driver.Loop);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => Log.Dispose();

    public static RectTransform Rect(string name, Transform parent, Vector2 corner, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = corner;
        return rt;
    }

    /// <summary>A view of <typeparamref name="T"/> at (100, 100) of <paramref name="size"/> with prefabs of the given names and sizes.</summary>
    public T View<T>(Vector2 size, params (string name, Vector2 size)[] prefabs) where T : LoopViewBase
    {
        var view = Rect(typeof(T).Name, Canvas.transform, new Vector2(100, 100), size);
        view.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 1);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, Vector2.Zero, size);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.inertia = false;
        var v = view.sceneObject.AddComponent<T>();
        foreach (var (name, s) in prefabs)
        {
            var p = Rect(name, view, Vector2.Zero, s);
            p.sceneObject.AddComponent<Image>();
            v.itemPrefabs.Add(new ItemPrefabConfData { prefab = p.sceneObject });
        }
        Driver.Tick();
        return v;
    }

    public IEnumerable<string> Errors => Log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>The item objects in the content that are active now.</summary>
    public static List<LoopListViewItem> Active(LoopViewBase v) =>
        [.. v.ContainerTrans!.sceneObject.GetComponentsInChildren<LoopListViewItem>(true).Where(i => i.sceneObject.activeSelf)];

    public static int Made(LoopViewBase v) => v.ContainerTrans!.sceneObject.GetComponentsInChildren<LoopListViewItem>(true).Length;

    /// <summary>An item's top and bottom, in pixels below the content's top.</summary>
    public static (float top, float bottom) Span(LoopListViewItem item)
    {
        var rt = item.CachedRectTransform;
        float top = -rt.anchoredPosition.Y;
        return (top, top + rt.rect.height);
    }

    /// <summary>An item's left and right, in pixels from the content's left.</summary>
    public static (float left, float right) SpanX(LoopListViewItem item)
    {
        var rt = item.CachedRectTransform;
        return (rt.anchoredPosition.X, rt.anchoredPosition.X + rt.rect.width);
    }
}
