using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// Binds a scene object to a Lua table: forwards Awake, Start, OnEnable, OnDisable and OnDestroy to the
/// table's functions of those names (looked up at <see cref="SetTable"/>) and attaches Lua functions to
/// the object's widgets, recording each under the widget's name.
/// </summary>
public class LuaBehaviour : View
{
    LuaTable? m_Table;
    LuaFunction? m_Awake, m_Start, m_Enable, m_Disable, m_Destroy;
    Dictionary<string, LuaFunction>? m_LuaEvents = [];

    /// <summary>Attaches a recorded function to the widget behind an attach operation; filled in by the UI
    /// layer (operation name, widget object, function → whether a listener was added).</summary>
    public static Func<string, SceneObject, LuaFunction, bool>? WidgetWiring { get; set; }

    public LuaTable? Table
    {
        get => m_Table;
        set => SetTable(value);
    }

    public void SetTable(LuaTable? table)
    {
        m_Table = table;
        GetFunction();
    }

    public virtual void GetFunction()
    {
        if (m_Table is null) return;
        m_Awake = Function("Awake");
        m_Start = Function("Start");
        m_Enable = Function("OnEnable");
        m_Disable = Function("OnDisable");
        m_Destroy = Function("OnDestroy");
    }

    LuaFunction? Function(string name) => m_Table![name] as LuaFunction;

    protected override void Awake() => m_Awake?.Call(m_Table);

    protected override void Start() => m_Start?.Call(m_Table);

    protected override void OnEnable() => m_Enable?.Call(m_Table);

    protected override void OnDisable() => m_Disable?.Call(m_Table);

    protected override void OnDestroy()
    {
        try { m_Destroy?.Call(m_Table); }
        finally { ClearLuaEvent(); }
    }

    public void AddClick(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(AddClick), go, luafunc, "");

    public void InputFieldOnEndEdit(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(InputFieldOnEndEdit), go, luafunc, "");

    public void TInputFieldOnEndEdit(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(TInputFieldOnEndEdit), go, luafunc, "");

    public void InputFieldOnValueChanged(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(InputFieldOnValueChanged), go, luafunc, "_changed");

    public void ToggleOnValueChanged(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(ToggleOnValueChanged), go, luafunc, "");

    public void DropDownOnValueChanged(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(DropDownOnValueChanged), go, luafunc, "");

    public void SliderOnValueChanged(SceneObject? go, LuaFunction? luafunc) => Attach(nameof(SliderOnValueChanged), go, luafunc, "");

    /// <summary>The functions attached so far, by record key.</summary>
    public IReadOnlyDictionary<string, LuaFunction> LuaEvents => m_LuaEvents ?? [];

    // Record first, then add the listener; a second widget of the same name fails here (the Lua caller
    // sees the error) and gets no listener.
    void Attach(string operation, SceneObject? go, LuaFunction? luafunc, string suffix)
    {
        if (go is null || luafunc is null) return;
        m_LuaEvents ??= [];
        string key = go.name + suffix;
        if (!m_LuaEvents.TryAdd(key, luafunc))
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        WidgetWiring?.Invoke(operation, go, luafunc);
    }

    public void ClearLuaEvent()
    {
        if (m_LuaEvents is null) return;
        foreach (var f in m_LuaEvents.Values) f.Dispose();
        m_LuaEvents.Clear();
        m_LuaEvents = null;
    }
}
