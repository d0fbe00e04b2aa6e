using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>A fresh loop, a screen of a known size, an overlay canvas and a renderer whose draw list tests read.</summary>
public sealed class UiFixture
{
    public readonly FrameDriver Driver;
    public readonly FrameRenderer Renderer;
    public readonly Canvas Canvas;

    public UiFixture(int width = 800, int height = 600)
    {
        Driver = new FrameDriver();
        Screen.SetSize(width, height);
        Renderer = new FrameRenderer(new RecordingRenderBackend());
        Renderer.Attach(Driver.Loop);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public DrawList Draw()
    {
        Renderer.Render();
        return Renderer.drawList;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> at <paramref name="position"/> (its centre, from the parent's centre).</summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : so.AddComponent<T>();
    }

    public T Add<T>(string name, Vector2 position, Vector2 size) where T : Component => Add<T>(Canvas.transform, name, position, size);

    /// <summary>The screen-space bounds of every vertex drawn with <paramref name="texture"/> (null: all).</summary>
    public static Rect Bounds(DrawList list, int firstVertex, int count)
    {
        var v = list.Vertices.Slice(firstVertex, count);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v)
        {
            x0 = MathF.Min(x0, p.position.X); y0 = MathF.Min(y0, p.position.Y);
            x1 = MathF.Max(x1, p.position.X); y1 = MathF.Max(y1, p.position.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tol && MathF.Abs(expected.y - actual.y) <= tol &&
            MathF.Abs(expected.width - actual.width) <= tol && MathF.Abs(expected.height - actual.height) <= tol,
            $"expected {expected}, got {actual}");
}
