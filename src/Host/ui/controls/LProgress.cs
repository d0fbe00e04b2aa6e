using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Lui;

/// <summary>What a progress label shows: the filled percentage, or value over maximum.</summary>
[LuaType("Lui.ProgressLabStyle")]
public enum ProgressLabStyle { Normal = 0, Value = 1 }

/// <summary>
/// A fill bar: a rectangular mask whose width is the filled fraction of the bar's own width, and an
/// optional label ("12.5%" or "25/200"). <see cref="startProgress"/> animates the value by a fixed step
/// per frame up to a target, reporting each frame and the arrival. Fractions count from
/// <see cref="minValue"/>; numbers are written the same whatever the machine's language.
/// </summary>
[LuaType("Lui.LProgress")]
public class LProgress : Behaviour
{
    public float maxValue = 100f;
    public float minValue;
    [SerializeField] public float _value = 15f;
    public RectMask2D? mask;
    public Text? label;
    public ProgressLabStyle style = ProgressLabStyle.Normal;

    [NonSerialized] public Action? onProgress;
    [NonSerialized] public Action? onProgressEnd;

    [NonSerialized] public bool _isStartProgress;
    [NonSerialized] public float _arrivePercentage;
    [NonSerialized] public float _startProgressStep;
    [NonSerialized] public float _width;
    [NonSerialized] public float _height;

    /// <summary>(v − min) ÷ (max − min); an empty range is full at or above its maximum, empty below.</summary>
    public float Fraction(float v)
    {
        float range = maxValue - minValue;
        if (!(range > 0)) return v >= maxValue ? 1f : 0f;
        return (v - minValue) / range;
    }

    public float getValue() => _value;

    public float getPercentage() => Fraction(_value);

    public virtual void setValue(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        _value = Math.Min(maxValue, Math.Max(minValue, v));
        Show(Fraction(_value));
    }

    /// <summary>Animates towards <paramref name="value"/> by <paramref name="step"/> per frame; a step of 0 or less arrives at once.</summary>
    public void startProgress(float value, float step)
    {
        _arrivePercentage = Fraction(value);
        _startProgressStep = step;
        if (!(step > 0))
        {
            _isStartProgress = false;
            setValue(value);
            onProgressEnd?.Invoke();
            return;
        }
        _isStartProgress = true;
    }

    protected override void Update()
    {
        if (!_isStartProgress) return;
        _value += _startProgressStep;
        float f = Fraction(_value);
        Show(f);
        if (f < _arrivePercentage) onProgress?.Invoke();
        else
        {
            _isStartProgress = false;
            onProgressEnd?.Invoke();
        }
    }

    void Show(float fraction)
    {
        var size = OwnSize();
        if (mask is not null && !mask.destroyed && mask.transform is RectTransform m)
        {
            m.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X * fraction);
            m.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
            mask.sceneObject.SetActive(fraction != 0);
        }
        if (label is not null && !label.destroyed)
            label.text = style == ProgressLabStyle.Value
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _value, maxValue)
                : (fraction * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }

    protected System.Numerics.Vector2 OwnSize()
    {
        if (_width > 0 || _height > 0) return new(_width, _height);
        return transform is RectTransform rt ? rt.rect.size : default;
    }
}

/// <summary>
/// A progress bar the player drags: the pointer's place along the bar maps onto [min, max] and the handle
/// (<see cref="block"/>) follows the fill's edge.
/// </summary>
[LuaType("Lui.LSlider")]
public class LSlider : LProgress, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public Graphic? block;

    [NonSerialized] public Action<PointerEventData>? onPointerDownHandle;
    [NonSerialized] public Action<PointerEventData>? onPointerUpHandle;
    [NonSerialized] public Action? onValueChangeHandle;

    protected override void Awake()
    {
        if (transform is RectTransform rt)
        {
            _width = rt.rect.width;
            _height = rt.rect.height;
        }
    }

    public override void setValue(float v)
    {
        base.setValue(v);
        if (block is not null && !block.destroyed)
        {
            float half = _width / 2f;
            float x = Math.Clamp(_width * getPercentage() - half, -half, half);
            block.transform.localPosition = new System.Numerics.Vector3(x, 0, 0);
        }
        onValueChangeHandle?.Invoke();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (transform is not RectTransform rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var local)) return;
        float half = _width / 2f;
        // measured from the bar's centre, whatever its pivot
        float x = Math.Clamp(local.X - rt.rect.center.X, -half, half);
        onProgress?.Invoke();
        if (!(_width > 0)) return; // a bar with no width has no place to map
        setValue(minValue + (maxValue - minValue) * (x + half) / _width);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => onPointerDownHandle?.Invoke(eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => onPointerUpHandle?.Invoke(eventData);
}
