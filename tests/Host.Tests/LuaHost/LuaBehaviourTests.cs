/*
 * Tests LuaBehaviour, which passes engine lifecycle calls on to a Lua table and attaches Lua
 * functions to UI controls. Most tests make a behaviour and a widget, attach a function by
 * operation name, fire the control from C#, then read Lua globals the function has set. LuaEvents
 * holds the attached functions by key, and several tests check its keys next to the listener
 * counts. Destruction and the lifecycle only show after a tick of the frame driver, so the order
 * of calls and ticks matters.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.LuaHost;

[Collection(EngineCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public LuaBehaviourTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    [Fact]
    public void Lifecycle_is_forwarded_to_the_table_after_SetTable()
    {
        // The functions are made in a loop, each keeping its own n, and add their name to calls.
        // ok is rewritten on each call, so the final check sees the self of the last one.
        _lua.DoString("""
            calls = {}
            Panel = {}
            for _, n in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "OnDestroy" }) do
              Panel[n] = function(self) ok = self == Panel calls[#calls + 1] = n end
            end
            go = Vantor.Engine.SceneObject.New("panel")
            lb = go:AddComponent(typeof(Vantor.LuaBehaviour))
            lb:SetTable(Panel)
            """);
        // Start waits for the first tick, by which time the table is set.
        _f.Driver.Tick();
        // Switching off and on gives OnDisable and OnEnable; the destroy adds the closing
        // OnDisable and OnDestroy. The OnEnable from AddComponent is missing from the expected
        // list because, like Awake, it came before SetTable.
        _lua.DoString("go:SetActive(false) go:SetActive(true) Vantor.Engine.EngineObject.Destroy(go)");
        _f.Driver.Tick();
        // Awake ran at AddComponent, before the table was set: it reaches no Lua function
        Assert.Equal("Start,OnDisable,OnEnable,OnDisable,OnDestroy", _lua.DoString("return table.concat(calls, ',')")[0]);
        Assert.Equal(true, _lua.State!.GetGlobal("ok"));
    }

    // Attaches a recording function through the named operation; the function stores what it got.
    LuaFunction Attacher() => (LuaFunction)_lua.DoString("""
        return function(lb, op, w)
          lb[op](lb, w, function(...)
            calls = (calls or 0) + 1
            local o, v = ...
            same, value, argc = o == w, v, select('#', ...)
          end)
        end
        """)[0]!;

    /// <summary>
    /// No table is set, since the attach operations work without one.
    /// </summary>
    LuaBehaviour NewBehaviour() => new SceneObject("panel").AddComponent<LuaBehaviour>();

    /// <summary>
    /// argc counts all arguments including the widget itself. A click passes only the widget, so
    /// its value is nil and argc is 1; the other operations add the new value and give 2.
    /// </summary>
    [Theory]
    [InlineData("AddClick", null, 1)]
    [InlineData("InputFieldOnEndEdit", "typed", 2)]
    [InlineData("InputFieldOnValueChanged", "typed", 2)]
    [InlineData("TInputFieldOnEndEdit", "typed", 2)]
    [InlineData("ToggleOnValueChanged", true, 2)]
    [InlineData("DropDownOnValueChanged", 2.0, 2)]      // zero-based index of the third option
    [InlineData("SliderOnValueChanged", 0.25, 2)]
    public void Each_attach_operation_calls_the_function_when_its_control_fires(string op, object? expected, int argc)
    {
        var lb = NewBehaviour();
        var w = new SceneObject("widget");
        // Firing is kept in a delegate so that the control changes only after the function is
        // attached.
        Action fire;
        switch (op)
        {
            case "AddClick":
                var b = w.AddComponent<Button>();
                fire = () => b.OnSubmit(new BaseEventData(null!));
                break;
            case "InputFieldOnEndEdit":
                var f = w.AddComponent<InputField>();
                // Ending an edit takes an active field, so the field is activated, changed and
                // deactivated in that order.
                fire = () => { f.ActivateInputField(); f.text = "typed"; f.DeactivateInputField(); };
                break;
            case "TInputFieldOnEndEdit":
                var tf = w.AddComponent<TInputField>();
                // Raises the event directly, without going through activation.
                fire = () => { tf.text = "typed"; tf.onEndEdit.Invoke(tf.text); };
                break;
            case "InputFieldOnValueChanged":
                var g = w.AddComponent<InputField>();
                fire = () => g.text = "typed";
                break;
            case "ToggleOnValueChanged":
                var t = w.AddComponent<Toggle>();
                // Starts from off, silently, so that setting isOn to true is a real change.
                t.SetIsOnWithoutNotify(false);
                fire = () => t.isOn = true;
                break;
            case "DropDownOnValueChanged":
                var d = w.AddComponent<Dropdown>();
                // The options come first so that index 2 exists when it is chosen.
                d.AddOptions(["a", "b", "c"]);
                fire = () => d.value = 2;
                break;
            // Stands for the slider; a new operation added to the data without its own case would
            // end up here.
            default:
                var s = w.AddComponent<Slider>();
                fire = () => s.value = 0.25f;
                break;
        }
        Attacher().Call(lb, op, w);
        Assert.Null(_lua.State!.GetGlobal("calls"));      // attaching calls nothing
        fire();
        Assert.Equal(1.0, _lua.State.GetGlobal("calls"));
        Assert.Equal(true, _lua.State.GetGlobal("same"));
        Assert.Equal((double)argc, _lua.State.GetGlobal("argc"));
        // Numbers are compared to five decimals after conversion; null, text and booleans are
        // compared as they are.
        if (expected is double x) Assert.Equal(x, Convert.ToDouble(_lua.State.GetGlobal("value")), 5);
        else Assert.Equal(expected, _lua.State.GetGlobal("value"));
        // The key is the object's name, with "_changed" added for InputFieldOnValueChanged.
        // Assert.Single also proves that one attach makes one entry.
        Assert.Equal(op == "InputFieldOnValueChanged" ? "widget_changed" : "widget", Assert.Single(lb.LuaEvents).Key);
    }

    [Fact]
    public void A_duplicate_name_is_a_Lua_error_and_gets_no_listener()
    {
        var lb = NewBehaviour();
        // Two different objects share the name "ok", and the name is the key, so the second
        // AddClick must collide with the first.
        var first = new SceneObject("ok").AddComponent<Button>();
        var second = new SceneObject("ok").AddComponent<Button>();
        var field = new SceneObject("name").AddComponent<InputField>();
        _lua.State!.SetGlobal("lb", lb);
        _lua.State.SetGlobal("first", first.sceneObject);
        _lua.State.SetGlobal("second", second.sceneObject);
        _lua.State.SetGlobal("field", field.sceneObject);
        var r = _lua.DoString("""
            local f = function() end
            lb:InputFieldOnEndEdit(field, f)
            lb:InputFieldOnValueChanged(field, f)     -- its own "_changed" key
            lb:AddClick(nil, f)                         -- nothing without an object
            lb:AddClick(first, nil)                     -- nor without a function
            lb:AddClick(first, f)
            return pcall(lb.AddClick, lb, second, f)
            """);
        // pcall turns the host exception into false plus its message.
        Assert.Equal(false, r[0]);
        Assert.Contains("An item with the same key has already been added. Key: ok", (string)r[1]!);
        // Sorted, because a dictionary promises no key order. The calls with a nil object or
        // function left no entry; had the nil function taken the key "ok", the next AddClick would
        // have failed.
        Assert.Equal(["name", "name_changed", "ok"], lb.LuaEvents.Keys.Order());
        Assert.Equal(1, first.onClick.listenerCount);
        // Zero here shows that the failed call stopped before it touched the second button.
        Assert.Equal(0, second.onClick.listenerCount);
        Assert.Equal(1, field.onEndEdit.listenerCount);
        Assert.Equal(1, field.onValueChanged.listenerCount);
    }

    [Fact]
    public void An_object_without_the_control_is_recorded_without_a_listener()
    {
        var lb = NewBehaviour();
        var plain = new SceneObject("plain");
        var attach = Attacher();
        attach.Call(lb, "AddClick", plain);
        attach.Call(lb, "TInputFieldOnEndEdit", new SceneObject("rich"));
        attach.Call(lb, "SliderOnValueChanged", new SceneObject("noslider"));
        // The name is taken as a key even though no control was found, so a later attach under
        // that name would be a duplicate.
        Assert.Equal(["noslider", "plain", "rich"], lb.LuaEvents.Keys.Order());
    }

    [Fact]
    public void Destroying_the_behaviour_releases_the_functions_and_the_widget_then_calls_nothing()
    {
        var lb = NewBehaviour();
        var button = new SceneObject("go").AddComponent<Button>();
        Attacher().Call(lb, "AddClick", button.sceneObject);
        // Taken before the destroy, which empties LuaEvents and would leave no way to reach the
        // function.
        var fn = lb.LuaEvents["go"];
        EngineObject.Destroy(lb.sceneObject);
        // Destroy only marks the object; the tick carries it out and releases the functions.
        _f.Driver.Tick();
        Assert.Empty(lb.LuaEvents);
        Assert.True(fn.IsDisposed);
        // Opened just before the click, so that the log holds only what the click causes.
        using var log = new Vantor.Engine.TestKit.TestLog();
        button.OnSubmit(new BaseEventData(null!));          // the listener stays, with nothing to call
        Assert.Null(_lua.State!.GetGlobal("calls"));
        Assert.DoesNotContain(log.Sink.Lines, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_Lua_error_in_a_handler_is_logged_and_the_control_goes_on()
    {
        var lb = NewBehaviour();
        var button = new SceneObject("go").AddComponent<Button>();
        _lua.State!.SetGlobal("lb", lb);
        _lua.State.SetGlobal("w", button.sceneObject);
        // n goes up before the error, so it counts calls that failed as well.
        _lua.DoString("n = 0 lb:AddClick(w, function() n = n + 1 error('boom') end)");
        using var log = new Vantor.Engine.TestKit.TestLog();
        button.OnSubmit(new BaseEventData(null!));
        button.OnSubmit(new BaseEventData(null!));
        // Two calls show that the first error neither left OnSubmit nor removed the listener.
        Assert.Equal(2.0, _lua.State.GetGlobal("n"));
        Assert.True(log.Sink.Contains("boom", LogLevel.Error));
    }
}
