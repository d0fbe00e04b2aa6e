/*
 * Builds a canvas with controls in C#, lets one Lua script find them by path, attach listeners and
 * change values, then reads the outcome back from both sides. The script leaves its results in the
 * globals log, screen and frame, which the C# helpers Table and Frame turn into strings. Control
 * changes reach their listeners while the script runs, but pointer, key and text input is read
 * only after a tick. So the order is: queue the input, tick, call Lua's Frame, then compare.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Host.Tests.Helpers;

/// <summary>What docs/lua-api.md promises scripts about input, the screen and the UI classes, run from Lua.</summary>
[Collection(Net.NetCollection.Name)]
public sealed class UiFromLuaTests
{

    [Fact]
    public void Scripts_read_input_and_the_screen_and_drive_buttons_toggles_sliders_drop_downs_inputs_and_texts()
    {
        // the game's own Lua: a LuaManager on "GameManager", as the login scene makes it
        using var game = new Net.LuaFrames();
        var _driver = game.Driver;
        new FrameRenderer(new RecordingRenderBackend()).Attach(_driver.Loop);
        // This size fixes the numbers used later: the centre is (400, 300), so the button's offset
        // of (-200, 100) lands on the pressed point (200, 400), and the script reads 800 and 600
        // back.
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        // The name is part of the contract with the script, which looks each control up as
        // "Canvas/" plus that name.
        RectTransform Add(string name, Vector2 size)
        {
            var rt = new SceneObject(name).AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = size;
            return rt;
        }
        var button = Add("Button", new Vector2(100, 40));
        button.anchoredPosition = new Vector2(-200, 100); // clear of the other controls, at (200, 400) on the screen
        button.sceneObject.AddComponent<Image>();
        var buttonControl = button.sceneObject.AddComponent<Button>();
        Add("Toggle", new Vector2(10, 10)).sceneObject.AddComponent<Toggle>();
        Add("Slider", new Vector2(10, 10)).sceneObject.AddComponent<Slider>();
        Add("Label", new Vector2(100, 20)).sceneObject.AddComponent<Text>();
        Add("Name", new Vector2(100, 20)).sceneObject.AddComponent<InputField>();
        // Two options are needed because the script selects index 1, the second one.
        Add("Choice", new Vector2(100, 20)).sceneObject.AddComponent<Dropdown>().AddOptions(["红", "绿"]);
        _driver.Tick();

        var lua = game.Lua;
        // Each listener is attached before the value it watches is changed, so the change is
        // logged. The slider gets its 0 to 10 range first, so that 4 lies inside it and the range
        // change itself is not logged. The button ends up interactable again, ready for the click.
        // Lua's Frame copies the input state at the moment it is called, so it has to run again
        // after each tick.
        lua.DoString("""
            local E, UI = Vantor.Engine, Vantor.Engine.UI
            -- every control class is its class table, typeof gives its type, nested types sit inside it
            for _, n in ipairs({ "Button", "Toggle", "Slider", "Text", "Image", "InputField", "Dropdown", "ScrollRect", "Canvas", "RectTransform" }) do
              assert(vantor.name(UI[n]) == "Vantor.Engine.UI." .. n, n .. " is not its class")
              assert(tostring(typeof(UI[n])) == "Vantor.Engine.UI." .. n, "typeof " .. n)
            end
            assert(type(UI.Image.FillMethod.Radial360) == "number" and type(UI.InputField.ContentType.Password) == "number")
            log = {}
            local function find(name, cls) return E.SceneObject.Find("Canvas/" .. name):GetComponent(typeof(cls)) end
            btn = find("Button", UI.Button)
            btn.onClick:AddListener(function() log[#log + 1] = "click" end)
            tog = find("Toggle", UI.Toggle)
            tog.onValueChanged:AddListener(function(on) log[#log + 1] = "toggle " .. tostring(on) end)
            tog.isOn = true
            sld = find("Slider", UI.Slider)
            sld.minValue, sld.maxValue = 0, 10
            sld.onValueChanged:AddListener(function(v) log[#log + 1] = "slider " .. v end)
            sld.value = 4
            txt = find("Label", UI.Text)
            txt.text = "加载游戏了"
            txt.fontSize = 30
            txt.color = Color.New(1, 0, 0, 1)
            inp = find("Name", UI.InputField)
            inp.onValueChanged:AddListener(function(s) log[#log + 1] = "input " .. s end)
            inp.text = "abc"
            dd = find("Choice", UI.Dropdown)
            dd.onValueChanged:AddListener(function(i) log[#log + 1] = "choice " .. i end)
            dd.value = 1
            btn.interactable = false
            btn.interactable = true
            screen = { E.Screen.width, E.Screen.height, E.Screen.safeArea.width }
            function Frame()
              frame = {
                down = E.Input.GetMouseButtonDown(0), up = E.Input.GetMouseButtonUp(0), held = E.Input.GetMouseButton(0),
                x = E.Input.mousePosition.x, y = E.Input.mousePosition.y,
                space = E.Input.GetKeyDown(E.KeyCode.Space), typed = E.Input.inputString, touches = E.Input.touchCount,
              }
            end
            """);
        Assert.Equal(1, buttonControl.onClick.listenerCount);
        // Entries follow the order of the script's assignments, each listener having logged once.
        // The slider logs "4" and not "4.0", so whole numbers must print without a fraction.
        Assert.Equal("toggle true|slider 4|input abc|choice 1", string.Join("|", Table(lua, "log")));
        Assert.Equal("800 600 800", string.Join(" ", Table(lua, "screen")));
        Assert.Equal("加载游戏了", canvas.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);

        // input as the frame sees it: a press at the button's centre, a key and typed text
        _driver.Press(new Vector2(200, 400));
        Input.QueueKey(KeyCode.Space, true);
        Input.QueueText("好");
        _driver.Tick();
        lua.DoString("Frame()");
        // In the frame of the press the button counts as both down and held. The mouse press adds
        // nothing to the touch count.
        Assert.Equal("True True False 200 400 好 0", Frame(lua, "down", "held", "up", "x", "y", "typed", "touches"));
        _driver.Release(new Vector2(200, 400));
        _driver.Tick();
        lua.DoString("Frame()");
        Assert.Equal("False False True", Frame(lua, "down", "held", "up"));
        // Looked for only after the release frame, and by Contains because the log still holds the
        // four earlier entries.
        Assert.Contains("click", Table(lua, "log"));
    }

    /// <summary>
    /// Joins the entries in Lua with line breaks and splits them again here. An entry holding a
    /// line break would become two, an empty table gives one empty string, and ipairs stops at the
    /// first nil.
    /// </summary>
    static List<string> Table(LuaState lua, string name) =>
        [.. ((string)lua.DoString($"local t = {{}} for i, v in ipairs({name}) do t[i] = tostring(v) end return table.concat(t, '\\n')")[0]!).Split('\n')];

    /// <summary>
    /// Reads the snapshot left by the last Lua Frame call, not live input. Booleans are spelled as
    /// in C#, and a key missing from the snapshot comes back as "nil".
    /// </summary>
    static string Frame(LuaState lua, params string[] keys) =>
        string.Join(" ", keys.Select(k => (string)lua.DoString($"local v = frame.{k} if type(v) == 'boolean' then return v and 'True' or 'False' end return tostring(v)")[0]!));
}
