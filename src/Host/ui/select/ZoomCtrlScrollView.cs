using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// A scroll view that also zooms: two touches pinch the content about the fingers' midpoint; on the desktop the
/// wheel with Ctrl held zooms about the pointer. One-finger drags scroll as usual, and lifting one finger of a
/// pinch restarts the drag so the content does not jump.
/// </summary>
[Vantor.Lua.Binding.LuaType("ZoomCtrlScrollView")]
public class ZoomCtrlScrollView : ScrollRect
{
    public float maxScale = 5f;
    public float minScale = 1f;
    public bool isSceneZoomControl = true;
    public int touchNum;
    public SceneObject? ZoomObj;
    public RectTransform? ZoomRectTran;
    public Touch oldTouch1;
    public Touch oldTouch2;

    /// <summary>Scale added per wheel notch while Ctrl is held.</summary>
    public float wheelZoomStep = 0.1f;

    protected override void Awake()
    {
        if (ZoomRectTran is null && ZoomObj is not null) ZoomRectTran = ZoomObj.transform as RectTransform;
        if (ZoomRectTran is not null) content = ZoomRectTran;
        else Log.Warning("ZoomCtrlScrollView '" + sceneObject.GetPath() + "': no ZoomObj with a rectangle to zoom");
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.touchCount < 2) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        int n = Input.touchCount;
        if (n >= 2) { touchNum = n; return; }
        if (n == 1 && touchNum >= 2)
        {
            touchNum = n;
            base.OnBeginDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }

    public override void OnScroll(PointerEventData data)
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!ctrl || !isSceneZoomControl) { base.OnScroll(data); return; }
        if (ZoomRectTran is null || data.scrollDelta.Y == 0) return;
        var s = ZoomRectTran.localScale;
        float change = data.scrollDelta.Y * wheelZoomStep;
        float goal = Math.Clamp(s.X + change, minScale, maxScale);
        ZoomAbout(data.position, new Vector3(goal - s.X, goal - s.Y, goal - s.Z), clamp: true);
    }

    protected override void Update()
    {
        if (!isSceneZoomControl || Input.touchCount != 2) return;
        var t1 = Input.GetTouch(0);
        var t2 = Input.GetTouch(1);
        // a new second finger (or another pair of fingers) only sets the start of the pinch
        if (t2.phase == TouchPhase.Began || oldTouch1.fingerId != t1.fingerId || oldTouch2.fingerId != t2.fingerId)
        {
            oldTouch1 = t1; oldTouch2 = t2;
            return;
        }
        if (ZoomRectTran is not null)
        {
            var m = (t1.position + t2.position) * 0.5f;
            float change = (Vector2.Distance(t1.position, t2.position) - Vector2.Distance(oldTouch1.position, oldTouch2.position)) / 100f;
            ZoomAbout(m, new Vector3(change), clamp: false);
        }
        oldTouch1 = t1; oldTouch2 = t2;
    }

    /// <summary>
    /// Moves the content's pivot under the screen point (keeping the content where it is), then adds the change
    /// to its scale: refused unless every axis stays within the limits, or clamped into them.
    /// </summary>
    void ZoomAbout(Vector2 screen, Vector3 change, bool clamp)
    {
        var rt = ZoomRectTran!;
        var pos = rt.position;
        var size = rt.rect.size;
        var world = rt.lossyScale;
        if (size.X > 0 && size.Y > 0 && world.X != 0 && world.Y != 0)
        {
            var d = new Vector2(screen.X - pos.X, screen.Y - pos.Y);
            rt.pivot += new Vector2(d.X / size.X / world.X, d.Y / size.Y / world.Y);
            rt.position = pos + new Vector3(d, 0);
        }
        var next = rt.localScale + change;
        if (clamp) next = Vector3.Clamp(next, new Vector3(minScale), new Vector3(maxScale));
        bool inside = next.X >= minScale && next.X <= maxScale && next.Y >= minScale && next.Y <= maxScale
                      && next.Z >= minScale && next.Z <= maxScale;
        if (inside) rt.localScale = next;
    }
}
