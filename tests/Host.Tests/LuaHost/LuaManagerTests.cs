/*
 * Exercises the Lua host through its public surface: scripts and assets are written into a
 * BootFixture's content, managers are added through the static AppFacade instance, and results
 * come back as the array DoString returns or as globals read from the Lua state. Setup order
 * matters: content, InitAssets, the GameManager object, ResourceManager, and last LuaManager,
 * whose creation already runs Main. Because AppFacade outlives a test, the Lua manager is closed
 * before the fixture is disposed.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.LuaHost;

[Collection(EngineCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new class instance for each test, so content, captured log and frame driver
    /// start fresh every time.
    /// </summary>
    readonly BootFixture _f = new();

    public LuaManagerTests()
    {
        // The globals starts and mains tell a rerun of the file from a call of the Main function;
        // "or 0" makes the first increment work on a nil global.
        Script("Main", """
            starts = (starts or 0) + 1
            function Main()
              mains = (mains or 0) + 1
              mod = require("game.mod")
            end
            """);
        // The body counts its own executions in the global loads.
        Script("game/mod", "loads = (loads or 0) + 1 return { answer = 42 }");
        // The functions cover one result, two, none and a raised error, and notAFunction is a path
        // that ends in a number. Fail must stay on the fifth line of this text, because a test
        // expects "Game.lua:5:" in its message.
        Script("Game", """
            Game = {}
            function Game.Twice(x) return x * 2 end
            function Game.Pair(a, b) return a, b end
            function Game.Nothing() end
            function Game.Fail(x) error("game failed " .. tostring(x)) end
            Game.notAFunction = 3
            """);
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public void Dispose()
    {
        // The null-conditional call covers a test that stops before Start has added the manager.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Slashes in the name become folders: "game/mod" is the file that require("game.mod") finds.
    /// </summary>
    void Script(string name, string text) => _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/" + name + ".lua.bytes", text);

    /// <summary>
    /// Scripts that Main needs must exist before this call, since adding the manager runs Main at
    /// once.
    /// </summary>
    LuaManager Start() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    [Fact]
    public void Creation_opens_the_modules_registers_the_surface_and_runs_Main()
    {
        var lua = Start();
        Assert.True(_f.Log.Sink.Contains("Register lua type cost time: "));
        var r = lua.DoString("""
            return starts, mains, mod.answer, loads,
              package.loaded["cjson"] ~= nil and package.loaded["cjson.safe"] ~= nil,
              type(lpeg), type(bit), type(package.preload["pb"]),
              type(UpdateBeat), type(Vantor.LuaManager)
            """);
        // Lua numbers arrive as double, hence 1.0 and 42.0. The pb module is checked only as a
        // preload entry, so its type is function and not table.
        Assert.Equal(new object?[] { 1.0, 1.0, 42.0, 1.0, true, "table", "table", "function", "table", "table" }, r);
        Assert.NotNull(lua.sceneObject.GetComponent<Vantor.Lua.Binding.LuaFrameDriver>());
    }

    [Fact]
    public void A_second_StartMain_reruns_Main_in_the_same_state()
    {
        // Starts and mains go from 1 to 2: the counters survive in the same state, and both the
        // file and the function run again.
        var lua = Start();
        lua.StartMain();
        var r = lua.DoString("return starts, mains, loads");
        Assert.Equal(new object?[] { 2.0, 2.0, 1.0 }, r); // require caches the module
    }

    [Theory]
    [InlineData("Main.lua")]
    [InlineData("Main")]
    public void Loader_reads_both_names_from_the_same_asset(string name)
    {
        // Both spellings must give one path, so "Main.lua" must not gain a second ".lua".
        Assert.Equal("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", LuaLoader.AssetPath(name));
        Start();
        var bytes = LuaFileUtils.Instance.ReadFile(name);
        Assert.NotNull(bytes);
        Assert.Contains("function Main()", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Require_of_a_missing_module_names_the_searched_asset_path()
    {
        var lua = Start();
        // Dots in a module name turn into slashes in the searched path: no.such is looked for as
        // no/such.lua.bytes.
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('no.such')"));
        Assert.Contains("module 'no.such' not found", e.LuaMessage);
        Assert.Contains("no file 'Assets/AssetBundle/LuaBytes/Lua/no/such.lua.bytes'", e.LuaMessage);
    }

    [Fact]
    public void Calls_by_path_with_results_and_missing_functions()
    {
        var lua = Start();
        // Main does not require Game, so its functions exist only after this call.
        lua.DoFile("Game");
        Assert.Equal(new object?[] { 14.0 }, lua.CallFunction("Game.Twice", 7));
        Assert.Equal(new object?[] { "a", true }, lua.CallFunction("Game.Pair", "a", true));
        Assert.Equal(10.0, lua.InvokeLuaFunction<double, double>("Game.Twice", 5));
        // A function without results gives the default of the requested type, here null.
        Assert.Null(lua.InvokeLuaFunction<string>("Game.Nothing"));

        // The three ways to call a missing function give null, nothing and the default 0, and each
        // logs once, which makes the count of 3 below.
        Assert.Null(lua.CallFunction("Game.Missing"));
        lua.CallLuaMethod("Game.Missing", 1);
        Assert.Equal(0, lua.InvokeLuaFunction<int>("Game.Missing"));
        Assert.Equal(3, _f.Log.Sink.Count("Lua function Game.Missing not exists"));
        // This path exists but holds the number 3, so it gets a different message from a missing
        // one.
        Assert.Null(lua.CallFunction("Game.notAFunction"));
        Assert.True(_f.Log.Sink.Contains("Game.notAFunction not a lua function"));
        Assert.Null(lua.GetTable("Nope.Table"));
        Assert.NotNull(lua.GetTable("Game"));
    }

    [Fact]
    public void A_Lua_error_reaches_the_caller_and_the_frame_loop_goes_on()
    {
        var lua = Start();
        lua.DoFile("Game");
        var e = Assert.Throws<LuaException>(() => lua.CallLuaMethod("Game.Fail", 9));
        // LuaMessage holds the chunk name, the line and the raised text; the traceback is kept
        // apart in LuaTraceback.
        Assert.Equal("Game.lua:5: game failed 9", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        // Added after the failure, this handler shows that the same state still gets frames: three
        // ticks make ticks 3.
        lua.DoString("ticks = 0 UpdateBeat:Add(function() ticks = ticks + 1 end)");
        _f.Driver.Tick(3);
        Assert.Equal(3.0, lua.State!.GetGlobal("ticks"));
    }

    [Fact]
    public void Util_bridges_go_through_the_Lua_manager_or_do_nothing()
    {
        Assert.Null(Util.CallMethod("Game", "Twice", 1));           // no Lua manager yet: nothing
        Util.CallLuaMethod("Game", "Twice", 1, 2);
        var lua = Start();
        lua.DoFile("Game");
        Assert.Equal(new object?[] { 8.0 }, Util.CallMethod("Game", "Twice", 4));
        Assert.Equal(6.0, Util.InvokeLuaMethod<int, double>("Game", "Twice", 3));
        Util.DoLuaString("bridged = Game.Twice(21)");
        Assert.Equal(42.0, lua.State!.GetGlobal("bridged"));
        // Seen stores its arguments as text, which lets a call without a result be checked.
        lua.DoString("function Game.Seen(a, b) seen = tostring(a) .. ',' .. tostring(b) end");
        Util.CallLuaMethod("Game", "Seen", 5, new ByteBuffer());
        // Only the prefix is compared, as the text of a ByteBuffer object is not fixed here.
        Assert.StartsWith("5,", (string)lua.State.GetGlobal("seen")!);
        Util.ClearMemory();
        // The state must still answer after ClearMemory. With no arguments both parameters are
        // nil.
        LuaCallBridge.Call("Game", "Seen");
        Assert.Equal("nil,nil", lua.State.GetGlobal("seen"));
    }

    [Fact]
    public void Util_conversions_from_Lua()
    {
        var lua = Start();
        var r = lua.DoString("""
            local U = Vantor.Util
            return U.Int(2.5), U.Int(3.5), U.Int(-2.5), U.Float(1.125), U.Float(0.375), U.Uid("role_12_345"), U.Uid("plain"),
              U.Decode(U.Encode("héllo")), U.ColorEquals(Color.New(1, 0, 0, 1), Color.New(0.999, 0, 0, 1)), U.GetTime() > 1.7e12
            """);
        // Int rounds halves to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2.
        Assert.Equal(2.0, r[0]);
        Assert.Equal(4.0, r[1]);
        Assert.Equal(-2.0, r[2]);
        // Float keeps two decimals: 1.125 gives 1.12 and 0.375 gives 0.38. The expected values
        // pass through float first because the result is a float widened to double.
        Assert.Equal((double)1.12f, (double)r[3]!, 6);
        Assert.Equal((double)0.38f, (double)r[4]!, 6);
        // Uid returns what follows the last underscore, or the whole text when there is none.
        Assert.Equal("345", r[5]);
        Assert.Equal("plain", r[6]);
        Assert.Equal("héllo", r[7]);
        // A red value 0.001 apart still counts as equal.
        Assert.Equal(true, r[8]);
        Assert.Equal(true, r[9]);
    }

    [Fact]
    public void Every_surface_type_sits_under_its_Lua_name_with_its_base()
    {
        var lua = Start();
        var binder = lua.Binder!;
        foreach (var (type, name) in LuaBindings.Surface)
        {
            var r = lua.DoString($"local c = {name} return vantor.name(c), vantor.name(vantor.base(c))");
            // Assert.True with a message is used so that a failure inside the loop names the type.
            Assert.True(name == (string?)r[0], $"{type}: class table at {name} is named {r[0]}");
            var b = type.BaseType;
            // Types that derive directly from object, ValueType or Enum must report no base in
            // Lua; for others the base's Lua name is taken from the binder.
            string? expectedBase = b is null || b == typeof(object) || b == typeof(ValueType) || b == typeof(Enum) ? null : binder.LuaNameOf(b);
            Assert.True(expectedBase == (string?)r[1], $"{name}: base {r[1]}, expected {expectedBase}");
        }
        // These pairs are spelled out by hand, so they hold independently of the names the loop
        // takes from the binder.
        var chain = lua.DoString("return vantor.name(vantor.base(Vantor.LuaManager)), vantor.name(vantor.base(Manager)), vantor.name(vantor.base(Vantor.LuaBehaviour)), vantor.name(vantor.base(View))");
        Assert.Equal(new object?[] { "Manager", "Base", "View", "Base" }, chain);
    }
}

[Collection(EngineCollection.Name)]
public sealed class ResourceManagerLuaTests : IDisposable
{
    readonly BootFixture _f = new();

    public ResourceManagerLuaTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        // LoadConfig receives only "items" and must find this file.
        _f.WriteContent("Assets/AssetBundle/Configs/GameConfig/items.txt", "return { 1 }");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _f.Dispose();
    }

    [Fact]
    public void Lua_loads_assets_asynchronously_with_a_Lua_callback_and_reads_configs()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.DoString("""
            local rm = Vantor.LuaHelper.GetResManager()
            config = rm:LoadConfig("items")
            rm:LoadAssetAsync("Assets/AssetBundle/Configs/GameConfig/items.txt", typeof(Vantor.Engine.TextAsset), function(h)
              loaded = h.AssetObject.text
            end)
            """);
        // config is set before DoString returns, but loaded appears only when the callback runs,
        // so frames are ticked until it does.
        _f.TickUntilWorkersFinish(() => lua.State!.GetGlobal("loaded") is not null);
        Assert.Equal("return { 1 }", lua.State!.GetGlobal("loaded"));
        Assert.Equal("return { 1 }", lua.State.GetGlobal("config"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class UtilPathTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The angle follows the slope, not the direction: (-2, 0) gives 0 and not 180. With dx taken
    /// as 0.001, a rise of 5 gives about 89.99, which the tolerance of 0.02 accepts.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0, 90)]      // straight above: dx 0 counts as 0.001
    [InlineData(3, 3, 0, 0, 45)]
    [InlineData(-2, 0, 0, 0, 0)]
    [InlineData(2, -2, 0, 0, -45)]
    public void Facing_angle(float px, float py, float x, float y, float expected) =>
        Assert.Equal(expected, Util.FacingAngle(new(px, py, 0), new(x, y, 0)), 0.02f);

    [Fact]
    public void DOPath_from_Lua_turns_toward_each_next_waypoint()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Dispose in this class only disposes the fixture, so Lua is closed here even when an
        // assertion fails.
        try
        {
            lua.DoString("""
                go = Vantor.Engine.SceneObject.New("walker")
                tween = Vantor.Util.DOPath(go.transform, { Vector3.New(0, 5, 0), Vector3.New(3, 5, 0) }, 1)
                """);
            var go = (SceneObject)lua.State!.GetGlobal("go")!;
            _f.Driver.Tick();
            Assert.Equal(90, go.transform.localEulerAngles.Z, 1);
            // X passes 0.5 only on the second leg, which runs level from (0, 5) to (3, 5), so the
            // angle must have dropped from 90 to 0.
            _f.Driver.TickUntil(() => go.transform.position.X > 0.5f);
            Assert.Equal(0, go.transform.localEulerAngles.Z, 1);
        }
        finally { lua.Close(); }
    }
}
