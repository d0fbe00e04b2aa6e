using Vantor.Engine;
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
        _f.Driver.Tick();
        _lua.DoString("go:SetActive(false) go:SetActive(true) Vantor.Engine.EngineObject.Destroy(go)");
        _f.Driver.Tick();
        // Awake ran at AddComponent, before the table was set: it reaches no Lua function
        Assert.Equal("Start,OnDisable,OnEnable,OnDisable,OnDestroy", _lua.DoString("return table.concat(calls, ',')")[0]);
        Assert.Equal(true, _lua.State!.GetGlobal("ok"));
    }

    [Fact]
    public void Widget_functions_are_recorded_by_name_and_a_duplicate_is_a_Lua_error()
    {
        var wired = new List<string>();
        LuaBehaviour.WidgetWiring = (op, go, fn) => { wired.Add(op + ":" + go.name); return true; };
        try
        {
            var r = _lua.DoString("""
                local go = Vantor.Engine.SceneObject.New("form")
                local lb = go:AddComponent(typeof(Vantor.LuaBehaviour))
                local input = Vantor.Engine.SceneObject.New("name")
                local f = function() end
                lb:InputFieldOnEndEdit(input, f)
                lb:InputFieldOnValueChanged(input, f)     -- its own "_changed" key
                lb:AddClick(nil, f)                         -- nothing without an object
                local good, err = pcall(lb.AddClick, lb, input, f)
                return good, err, lb
                """);
            Assert.Equal(false, r[0]);
            Assert.Contains("An item with the same key has already been added. Key: name", (string)r[1]!);
            var lb = Assert.IsType<LuaBehaviour>(r[2]);
            Assert.Equal(["name", "name_changed"], lb.LuaEvents.Keys.Order());
            Assert.Equal(["InputFieldOnEndEdit:name", "InputFieldOnValueChanged:name"], wired);
            lb.ClearLuaEvent();
            Assert.Empty(lb.LuaEvents);
        }
        finally { LuaBehaviour.WidgetWiring = null; }
    }
}
