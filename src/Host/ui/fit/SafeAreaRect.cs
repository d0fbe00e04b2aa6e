using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// Keeps a panel inside the screen's safe area by its anchors. In landscape the panel loses half of the
/// safe area's left offset on each side; in portrait its bottom and top follow the safe area's lower and
/// upper edges. The anchors are worked out once for all panels and again whenever the safe area changes
/// (a notch setting, a resized window).
/// </summary>
public class SafeAreaRect : Behaviour
{
    /// <summary>Anchor rectangle shared by every panel: (min x, min y, max x, max y) as x, y, width, height.</summary>
    public static Rect cacheSafeArea;

    static SafeAreaRect() => EngineLoop.Created += _ => cacheSafeArea = default;

    RectTransform? _rect;
    Rect __screenSafeArea;

    /// <summary>Screen width and height, and half of the safe area's left offset, in pixels.</summary>
    public static void GetCustomerSceneParam(out float width, out float height, out float halfOffset)
    {
        width = Screen.width;
        height = Screen.height;
        halfOffset = Screen.safeArea.x / 2f;
    }

    /// <summary>As the out form: (width, height, half of the safe area's left offset).</summary>
    public static (float width, float height, float halfOffset) GetCustomerSceneParam()
    {
        GetCustomerSceneParam(out var w, out var h, out var half);
        return (w, h, half);
    }

    /// <summary>The anchors for the current screen, in the form <see cref="ApplySafeArea"/> takes.</summary>
    public static Rect GetSafeArea()
    {
        GetCustomerSceneParam(out var w, out var h, out var half);
        if (Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            var safe = Screen.safeArea;
            return h > 0 ? new Rect(0, safe.yMin / h, 1, safe.yMax / h) : new Rect(0, 0, 1, 1);
        }
        float inset = w > 0 ? half / w : 0;
        return new Rect(inset, 0, 1 - inset, 1);
    }

    protected override void Awake()
    {
        _rect = transform as RectTransform;
        if (cacheSafeArea == default) cacheSafeArea = GetSafeArea();
        ApplySafeArea(cacheSafeArea);
    }

    protected override void Update()
    {
        var now = Screen.safeArea;
        if (now == __screenSafeArea) return;
        __screenSafeArea = now;
        cacheSafeArea = GetSafeArea();
        ApplySafeArea(cacheSafeArea);
    }

    public void ApplySafeArea(Rect rect)
    {
        _rect ??= transform as RectTransform;
        if (_rect is null) return;
        _rect.anchorMin = new Vector2(rect.x, rect.y);
        _rect.anchorMax = new Vector2(rect.width, rect.height);
    }
}

/// <summary>
/// Very wide screens (more than 2.222 times as wide as tall) match the canvas to the height; narrower ones
/// keep the match the scene gave. Looked at on every activation and whenever the screen changes size.
/// </summary>
public class CanvasFit : Behaviour
{
    public const float WideAspect = 2.222f;

    float _sceneMatch = float.NaN;
    int _w, _h;

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        if (Screen.width != _w || Screen.height != _h) Fit();
    }

    void Fit()
    {
        _w = Screen.width;
        _h = Screen.height;
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        if (float.IsNaN(_sceneMatch)) _sceneMatch = scaler.matchWidthOrHeight;
        scaler.matchWidthOrHeight = _h * WideAspect < _w ? 1f : _sceneMatch;
    }
}
