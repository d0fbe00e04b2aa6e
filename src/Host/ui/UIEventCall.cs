using System.Globalization;
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>
/// Scene data wiring a control's event to a method of a component: on this object's button (its click) or toggle
/// (its value change), call <see cref="method"/> of the component named <see cref="component"/> on
/// <see cref="target"/>. The method takes no argument, or one number, boolean or text given as
/// <see cref="argument"/> (a toggle passes its state to a method taking a boolean when no argument is given).
/// Anything that does not resolve is one warning naming the object, and the control keeps working.
/// </summary>
public class UIEventCall : Behaviour
{
    public SceneObject? target;
    public string component = "";
    public string method = "";
    public string argument = "";

    Action? _call;
    Action<bool>? _callWithState;
    bool _bound;

    protected override void Start() => Bind();

    /// <summary>Resolves the method and adds the listener (once).</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        if (!Resolve(out string? why))
        {
            Log.Warning($"UIEventCall '{sceneObject.GetPath()}': {why}");
            return;
        }
        if (sceneObject.GetComponent<Button>() is { } button) button.onClick.AddListener(Invoke);
        else if (sceneObject.GetComponent<Toggle>() is { } toggle) toggle.onValueChanged.AddListener(InvokeWith);
        else Log.Warning($"UIEventCall '{sceneObject.GetPath()}': no button or toggle to listen to");
    }

    void Invoke()
    {
        if (isActiveAndEnabled) _call?.Invoke();
    }

    void InvokeWith(bool state)
    {
        if (!isActiveAndEnabled) return;
        if (_callWithState is not null) _callWithState(state);
        else _call?.Invoke();
    }

    bool Resolve(out string? why)
    {
        why = null;
        if (!EngineObject.IsAlive(target)) { why = "no target object"; return false; }
        var comp = target.GetComponent(component);
        if (comp is null) { why = $"'{target.GetPath()}' has no component '{component}'"; return false; }
        var candidates = comp.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && m.GetParameters().Length <= 1).OrderBy(m => m.GetParameters().Length).ToList();
        if (candidates.Count == 0) { why = $"{comp.GetType().Name} has no public method '{method}' taking at most one argument"; return false; }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument.Length == 0)
            {
                _call = () => m.Invoke(comp, null);
                return true;
            }
            if (ps.Length == 1 && argument.Length == 0 && ps[0].ParameterType == typeof(bool))
            {
                _callWithState = s => m.Invoke(comp, [s]);
                return true;
            }
            if (ps.Length == 1 && argument.Length > 0 && TryParse(argument, ps[0].ParameterType, out var value))
            {
                var args = new[] { value };
                _call = () => m.Invoke(comp, args);
                return true;
            }
        }
        why = $"no overload of {comp.GetType().Name}.{method} takes the argument '{argument}'";
        return false;
    }

    static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) value = text;
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out int i)) value = i;
        else if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out float f)) value = f;
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out double d)) value = d;
        else if (type == typeof(bool) && bool.TryParse(text, out bool b)) value = b;
        return value is not null;
    }
}
