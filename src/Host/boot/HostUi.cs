/*
 * Builds UI in code by making scene objects, adding components to them and returning the part a
 * caller goes on with. OverlayCanvas supplies the root rectangle and makes sure an event system
 * exists; Panel, Button and Label then hang children under whatever rectangle they are given.
 * Stretch and Place adjust a rectangle after it has been parented. Nothing is kept here between
 * calls, so the caller holds what it needs to change or destroy later.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>Small builders for the host's own screens (menus and overlays drawn over the game).</summary>
public static class HostUi
{
    /// <summary>Makes sure pointer events reach the UI: a surviving event system when the scenes have none.</summary>
    public static void EnsureEventSystem()
    {
        // OverlayCanvas comes through here for each canvas, so an event system that is already
        // current is reused.
        if (EventSystem.current is not null) return;
        var go = new SceneObject("HostEventSystem");
        go.AddComponent<EventSystem>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>A screen-overlay canvas scaled from 1280×720, with a ray caster, surviving scene loads.</summary>
    public static RectTransform OverlayCanvas(string name, int sortingOrder)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(go);
        EnsureEventSystem();
        return rt;
    }

    /// <summary>A coloured rectangle of the given size at the parent's centre; stretched over the parent when size is zero.</summary>
    public static RectTransform Panel(RectTransform parent, string name, Color color, Vector2 size, bool blocksRays = true)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Only an exact zero in both components stretches; (0, 40) goes to sizeDelta as it is.
        if (size == Vector2.Zero) Stretch(rt);
        else rt.sizeDelta = size;
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = blocksRays;
        return rt;
    }

    /// <summary>
    /// The click lands on the button's own image, because the label on top ignores rays. The title
    /// is both the object's name and the caption.
    /// </summary>
    public static Button Button(RectTransform parent, string title, Color color, Action click, Vector2? size = null, int fontSize = 26)
    {
        var go = new SceneObject(title);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size ?? new Vector2(300, 64);
        go.AddComponent<Image>().color = color;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => click());
        // Label starts with its default 300×64 box; stretching makes it follow the button, for
        // example one of 200×50.
        Stretch((RectTransform)Label(rt, title, fontSize).transform);
        return button;
    }

    public static Text Label(RectTransform parent, string s, int size, Vector2? box = null)
    {
        var go = new SceneObject("Label");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = box ?? new Vector2(300, 64);
        var text = go.AddComponent<Text>();
        text.text = s;
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>
    /// With the anchors on opposite corners of the parent, sizeDelta is the difference from the
    /// parent's size, so zero means an exact fit.
    /// </summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The cast throws for a component whose object has no RectTransform.
    /// </summary>
    public static void Place(Component c, Vector2 anchoredPosition) => ((RectTransform)c.transform).anchoredPosition = anchoredPosition;
}
