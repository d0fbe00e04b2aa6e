using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Lui;

/// <summary>
/// A bare press detector: down, up and exit reports, a long press after <see cref="LONGPRESS_TIME"/>
/// seconds of real time, then <see cref="onLongClickUpdate"/> every frame while still held.
/// </summary>
[LuaType("Lui.LButton")]
public class LButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float LONGPRESS_TIME = 0.5f;

    [NonSerialized] public Action? onLongClickHandler;
    [NonSerialized] public Action? onLongClickUpdate;
    [NonSerialized] public Action? onPointerDown;
    [NonSerialized] public Action? onPointerUp;
    [NonSerialized] public Action? onPointerExit;
    [NonSerialized] public bool _isRunning;

    double _longPressAt = -1;

    public bool longPressPending => _longPressAt >= 0;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _longPressAt = Time.unscaledTimeAsDouble + LONGPRESS_TIME;
        onPointerDown?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        Cancel();
        onPointerUp?.Invoke();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        Cancel();
        onPointerExit?.Invoke();
    }

    void Cancel()
    {
        _isRunning = false;
        _longPressAt = -1;
        CancelInvoke();
    }

    public void executeLongClickHandler()
    {
        _isRunning = true;
        onLongClickHandler?.Invoke();
    }

    protected override void Update()
    {
        if (_longPressAt >= 0 && Time.unscaledTimeAsDouble + 1e-6 >= _longPressAt)
        {
            _longPressAt = -1;
            executeLongClickHandler();
            return; // the repeats start on the next frame
        }
        if (_isRunning) onLongClickUpdate?.Invoke();
    }

    protected override void OnDisable() => Cancel();
}
