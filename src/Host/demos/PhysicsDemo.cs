using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Demos;

/// <summary>A click on this object's collider writes <see cref="text"/> into <see cref="label"/>, with a count.</summary>
public sealed class DemoClickText : Behaviour, IPointerClickHandler
{
    public ScreenLabel? label;
    public string text = "你点到了箱子";
    public int clicks;

    public void OnPointerClick(PointerEventData eventData)
    {
        clicks++;
        if (label is not null) label.text = clicks == 1 ? text : $"{text} ×{clicks}";
    }
}

/// <summary>Lights <see cref="lamp"/> while anything is inside this object's trigger.</summary>
public sealed class DemoTriggerLamp : Behaviour
{
    public ScreenPanel? lamp;
    public ScreenLabel? caption;
    public Color offColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color onColor = new(1f, 0.85f, 0.2f, 1f);
    public int inside;

    protected override void Start() => Show();

    protected override void OnTriggerEnter(Collider other) { inside++; Show(); }
    protected override void OnTriggerExit(Collider other) { inside = Math.Max(0, inside - 1); Show(); }

    void Show()
    {
        if (lamp is not null) lamp.color = inside > 0 ? onColor : offColor;
        if (caption is not null) caption.text = inside > 0 ? "触发器：有物体进入" : "触发器：空";
    }
}

/// <summary>Moves its kinematic body back and forth between <see cref="from"/> and <see cref="to"/> in the fixed step.</summary>
public sealed class DemoPingPong : Behaviour
{
    public Vector3 from;
    public Vector3 to = new(4, 0, 0);
    public float seconds = 3f;
    float _t;

    protected override void FixedUpdate()
    {
        _t += Time.fixedDeltaTime;
        var phase = seconds > 0 ? _t / seconds % 2f : 0f;
        var k = phase <= 1f ? phase : 2f - phase;
        var p = Vector3.Lerp(from, to, k);
        if (GetComponent<Rigidbody>() is { } rb) rb.MovePosition(p);
        else transform.position = p;
    }
}
