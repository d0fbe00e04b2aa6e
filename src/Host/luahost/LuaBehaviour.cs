using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// Binds a scene object to a Lua table: forwards Awake, Start, OnEnable, OnDisable and OnDestroy to the
/// table's functions of those names (looked up at <see cref="SetTable"/>) and attaches Lua functions to
/// the object's buttons, text inputs, toggles, drop-downs and sliders, recording each under the widget's name.
/// </summary>
public class LuaBehaviour : View
{
    LuaTable? m_Table;
    LuaFunction? m_Awake, m_Start, m_Enable, m_Disable, m_Destroy;
    Dictionary<string, LuaFunction>? m_LuaEvents = [];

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

    /// <summary>The object's click, from its button or else its empty button: function(object). An object
    /// with neither gets the record but no listener.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        if (go!.GetComponent<Button>() is { } button) button.onClick.AddListener(() => Fire(luafunc!, go));
        else if (go.GetComponent<EmptyButton>() is { } empty) empty.onClick.AddListener(() => Fire(luafunc!, go));
    }

    /// <summary>End of edit of the object's text input: function(object, text).</summary>
    public void InputFieldOnEndEdit(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        go!.GetComponent<InputField>()?.onEndEdit.AddListener(text => Fire(luafunc!, go, text));
    }

    /// <summary>End of edit of the object's <see cref="TInputField"/>: function(object, text).</summary>
    public void TInputFieldOnEndEdit(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        go!.GetComponent<TInputField>()?.onEndEdit.AddListener(text => Fire(luafunc!, go, text));
    }

    /// <summary>Text changes of the object's text input: function(object, text), kept under name + "_changed"
    /// so the same field can also have an end-of-edit handler.</summary>
    public void InputFieldOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "_changed")) return;
        go!.GetComponent<InputField>()?.onValueChanged.AddListener(text => Fire(luafunc!, go, text));
    }

    /// <summary>function(object, isOn).</summary>
    public void ToggleOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        go!.GetComponent<Toggle>()?.onValueChanged.AddListener(isOn => Fire(luafunc!, go, isOn));
    }

    /// <summary>function(object, index), the zero-based option index.</summary>
    public void DropDownOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        go!.GetComponent<Dropdown>()?.onValueChanged.AddListener(index => Fire(luafunc!, go, index));
    }

    /// <summary>function(object, value).</summary>
    public void SliderOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Record(go, luafunc, "")) return;
        go!.GetComponent<Slider>()?.onValueChanged.AddListener(value => Fire(luafunc!, go, value));
    }

    /// <summary>The functions attached so far, by record key.</summary>
    public IReadOnlyDictionary<string, LuaFunction> LuaEvents => m_LuaEvents ?? [];

    // Record first, then the caller adds the listener; a second widget of the same name fails here (the Lua
    // caller sees the error) and gets no listener.
    bool Record(SceneObject? go, LuaFunction? luafunc, string suffix)
    {
        if (go is null || luafunc is null) return false;
        m_LuaEvents ??= [];
        string key = go.name + suffix;
        if (!m_LuaEvents.TryAdd(key, luafunc))
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        return true;
    }

    // The widget keeps its listener after this behaviour is destroyed and has released the function; from
    // then on the listener has nothing to call.
    static void Fire(LuaFunction f, SceneObject go)
    {
        if (!f.IsDisposed) f.Call(go);
    }

    static void Fire<T>(LuaFunction f, SceneObject go, T value)
    {
        if (!f.IsDisposed) f.Call(go, value);
    }

    public void ClearLuaEvent()
    {
        if (m_LuaEvents is null) return;
        foreach (var f in m_LuaEvents.Values) f.Dispose();
        m_LuaEvents.Clear();
        m_LuaEvents = null;
    }
}
