/*
 * Checks what scripts can reach of the game through a started LuaManager: the listed game types,
 * then collections, dates and tweens, then the system information. The constructor writes an empty
 * Main script, starts the assets, and adds the resource manager before the Lua manager. Each test
 * runs a chunk through DoString and compares the returned array, where Lua numbers arrive as
 * doubles. xUnit builds a new instance for each test, so Dispose closes the Lua manager first and
 * the fixture after it.
 */
using System.Reflection;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;
using Vantor.Lua.Binding;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>The game's 113 script-facing types, walked from the host's own list, in a started Lua manager.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameSurfaceTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public GameSurfaceTests()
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

    /// <summary>A member Lua must see on the class table: an enum value, a method of the type's own, or a static field.</summary>
    static string? OwnMember(Type t)
    {
        // The index needs an enum with at least one name.
        if (t.IsEnum) return Enum.GetNames(t)[0];
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        static bool Visible(MemberInfo m) => m.GetCustomAttribute<LuaHiddenAttribute>() is null;
        // IsSpecialName drops property accessors and operators, and the name list drops object
        // overrides and methods the compiler adds to records. Reflection promises no order, so the
        // ordinal sort makes the same method come up in each run.
        var method = t.GetMethods(own).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m)
                && m.DeclaringType == t && m.Name is not ("Equals" or "GetHashCode" or "ToString" or "Deconstruct" or "<Clone>$"))
            .OrderBy(m => m.Name, StringComparer.Ordinal).FirstOrDefault();
        if (method is not null) return method.Name;
        // Falls back to a static field, and gives null for a type that has neither; the caller
        // then skips the member check.
        return t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(Visible)
            .OrderBy(f => f.Name, StringComparer.Ordinal).FirstOrDefault()?.Name;
    }

    [Fact]
    public void Every_game_type_sits_under_its_Lua_name_with_its_base_and_shows_a_member_of_its_own()
    {
        // The length alone would let a repeated name hide a missing one, so the distinct count
        // must match too.
        Assert.Equal(113, LuaBindings.GameTypes.Length);
        Assert.Equal(113, LuaBindings.GameTypes.Distinct().Count());
        // ToDictionary throws if two surface entries share a Lua name, so that also fails the
        // test.
        var byName = LuaBindings.Surface.ToDictionary(e => e.LuaName, e => e.Type);
        var binder = _lua.Binder!;
        var faults = new List<string>();
        int membersChecked = 0;
        foreach (var name in LuaBindings.GameTypes)
        {
            if (!byName.TryGetValue(name, out var type)) { faults.Add($"{name}: not on the surface"); continue; }
            // r[0] is the name the class table carries and r[1] the name of its base, null when
            // Lua returns nil.
            var r = _lua.DoString($"local c = {name} return vantor.name(c), vantor.name(vantor.base(c))");
            if (name != (string?)r[0]) { faults.Add($"{name}: the class table there is named {r[0]}"); continue; }
            var b = type.BaseType;
            // A type directly under object, ValueType or Enum is expected to have no base in Lua;
            // for others the binder gives the name.
            string? expectedBase = b is null || b == typeof(object) || b == typeof(ValueType) || b == typeof(Enum) ? null : binder.LuaNameOf(b);
            if (expectedBase != (string?)r[1]) faults.Add($"{name}: base {r[1] ?? "none"}, expected {expectedBase}");
            if (OwnMember(type) is not { } member) continue;
            membersChecked++;
            if (_lua.DoString($"return {name}.{member} ~= nil")[0] is not true) faults.Add($"{name}: member {member} not seen from Lua");
        }
        // Faults are gathered over the whole loop, so one run reports every broken type.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Types without a member are skipped above, so this floor keeps the member check from
        // passing on nothing.
        Assert.True(membersChecked > 100, $"only {membersChecked} types had a member to check");
    }

    [Fact]
    public void Scripts_use_lists_arrays_dictionaries_dates_and_a_tween_chain()
    {
        var box = new SceneObject("box");
        var list = new List<int> { 3 };
        var arr = new int[3];
        var dict = new Dictionary<string, int>();
        _lua.State!.SetGlobal("box", box);
        _lua.State!.SetGlobal("list", list);
        _lua.State!.SetGlobal("arr", arr);
        _lua.State!.SetGlobal("dict", dict);
        // Indexes are zero-based here: list holds 3 and 4, so list[1] is 4, and arr[2] is the last
        // of three. The hour is 8 + 1 = 9.
        var r = _lua.DoString("""
            list:Add(4)
            dict:Add("金币", 120)
            dict["钻石"] = 5
            arr[2] = 9
            local date = System.DateTime.New(2026, 12, 25, 8, 0, 0):AddHours(1)
            done = false
            box.transform:DOMove(Vector3.New(10, 0, 0), 0.1):SetEase(Ease.OutBack):OnComplete(function() done = true end)
            return list.Count, list[1], dict:ContainsKey("金币"), dict["金币"], #arr, arr[2], date.Hour
            """);
        Assert.Equal(new object?[] { 2.0, 4.0, true, 120.0, 3.0, 9.0, 9.0 }, r);
        // Twenty steps of 1/60 s make about 0.33 s, well past the 0.1 s tween.
        for (int i = 0; i < 20; i++) _f.Driver.TickSeconds(1 / 60f);
        Assert.Equal(true, _lua.DoString("return done")[0]);
        Assert.Equal(10f, box.transform.position.X, 3);
        // Read from the C# side, these show that the script changed the very objects set as
        // globals.
        Assert.Equal([3, 4], list);
        Assert.Equal(5, dict["钻石"]);
        Assert.Equal([0, 0, 9], arr);
    }

    [Fact]
    public void Scripts_read_the_system_information_and_the_device_id_is_stable_and_anonymous()
    {
        var r = _lua.DoString("""
            local S = Vantor.Engine.SystemInfo
            return S.processorCount, S.systemMemorySize, S.operatingSystemFamily, S.deviceUniqueIdentifier,
              S.deviceUniqueIdentifier, S.graphicsDeviceName, S.batteryLevel, #S.processorType > 0, #S.operatingSystem > 0
            """);
        Assert.Equal((double)Environment.ProcessorCount, r[0]);
        Assert.True((double)r[1]! > 0);
        // Off Linux this compares the value with itself, so the family is only checked on Linux.
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : r[2], r[2]);
        var id = (string)r[3]!;
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, r[4]);
        // Trim matters: with the file's trailing newline kept, the text could not occur in the id
        // and the check would prove nothing.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
        Assert.False(string.IsNullOrEmpty((string?)r[5]));        // "Null Device" headless, the GL version under a window
        Assert.Equal(-1.0, r[6]);
        Assert.Equal(true, r[7]);
        Assert.Equal(true, r[8]);
    }
}
