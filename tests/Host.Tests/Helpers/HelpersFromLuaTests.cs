/*
 * Compares helpers called from Lua with the same helpers called from C#. Each case of the main
 * theory builds two equal trees: CallCs finds the C# overload by reflection and runs it on one, a
 * generated Lua chunk calls the same method on the other, and then poses and return values must
 * agree. One argument string feeds both sides, pasted into the chunk as it is and parsed by CsArgs
 * for C#. The other tests check destroyed objects, lookups, particles and StringUtility against
 * fixed values.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Lua;

namespace Vantor.Host.Tests.Helpers;

/// <summary>The helpers as the scripts reach them: methods of scene objects, components and transforms
/// in a real LuaJIT state, giving what the same calls give from C#.</summary>
public sealed class HelpersFromLuaTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly LuaState _lua = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each starts with a fresh Lua state
    /// and its own bindings.
    /// </summary>
    public HelpersFromLuaTests() => LuaBindings.Register(Vantor.Lua.Binding.LuaBinder.Attach(_lua));

    public void Dispose() => _lua.Dispose();

    sealed class Probe : Behaviour { }

    /// <summary>
    /// Returns the leaf, not the root. The parent is moved, turned by 30 degrees and scaled
    /// unevenly, so local and world values differ and a binding that reached the local helper
    /// instead of the world one would give another result.
    /// </summary>
    static SceneObject Tree()
    {
        var parent = new SceneObject("Root");
        parent.transform.localScale = new Vector3(2, 3, 4);
        parent.transform.localEulerAngles = new Vector3(0, 30, 0);
        parent.transform.position = new Vector3(1, 0, -1);
        var child = new SceneObject("Leaf");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 1.5f, 2.5f);
        child.transform.localEulerAngles = new Vector3(10, 0, 5);
        child.transform.localScale = new Vector3(1, 2, 0.5f);
        child.AddComponent<Probe>();
        return child;
    }

    static object Receiver(SceneObject o, string kind) => kind switch
    {
        "transform" => o.transform,
        "object" => o,
        _ => o.GetComponent<Probe>()!,
    };

    /// <summary>
    /// Pairs three kinds of receiver with 21 operations, 63 cases in all. SetLocalScale appears
    /// twice, with a number and with a vector, to reach both overloads.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        string[][] ops =
        [
            ["SetWorldPosX", "5"], ["SetLocalPos", "1, 2, 3"], ["SetWorldPos", "V(1, 2, 3)"], ["AddWorldPosZ", "2"],
            ["AddLocalPos", "V(1, -1, 0.5)"], ["AddLocalEuler", "10, 20, 30"], ["SetWorldEulerY", "45"],
            ["AddWorldEulerX", "-15"], ["SetLocalScale", "2"], ["SetLocalScale", "V(1, 2, 3)"],
            ["MulWorldScaleX", "2"], ["AddWorldScale", "1, 2, 3"], ["SetWorldScale", "3"], ["MulLocalScaleZ", "4"],
            ["GetWorldScale", ""], ["GetWorldScaleY", ""], ["GetLocalScaleZ", ""], ["GetLocalPos", ""],
            ["GetWorldPos", ""], ["FullName", ""], ["InitLocalTransform", ""],
        ];
        foreach (var kind in new[] { "transform", "object", "component" })
            foreach (var op in ops) data.Add(kind, op[0], op[1]);
        return data;
    }

    /// <summary>
    /// Turns the Lua argument text into C# arguments: "V(1, 2, 3)" loses its first two characters
    /// and the closing bracket and becomes one Vector3, "1, 2, 3" becomes three boxed floats, and
    /// an empty text gives no arguments.
    /// </summary>
    static object[] CsArgs(string lua)
    {
        if (lua.Length == 0) return [];
        if (lua.StartsWith("V("))
        {
            var p = lua[2..^1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return [new Vector3(p[0], p[1], p[2])];
        }
        return lua.Split(',').Select(s => (object)float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// Picks the helper by name, argument count and exact argument types, so numbers must be boxed
    /// as float, not double. Single throws when no overload fits or more than one does.
    /// </summary>
    static object? CallCs(object receiver, string name, object[] args)
    {
        // A Transform would also fit an overload declared for one of its base types. The bracketed
        // condition rejects that and leaves the Transform overload, while other receivers accept
        // whatever parameter type they fit.
        var m = typeof(TransformExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static).Single(x =>
        {
            var ps = x.GetParameters();
            return x.Name == name && ps.Length == args.Length + 1 && ps[0].ParameterType.IsInstanceOfType(receiver)
                   && (ps[0].ParameterType == receiver.GetType() || ps[0].ParameterType == typeof(SceneObject) || receiver is not Transform || ps[0].ParameterType == typeof(Transform))
                   && ps.Skip(1).Select(p => p.ParameterType).SequenceEqual(args.Select(a => a.GetType()));
        });
        return m.Invoke(null, [receiver, .. args]);
    }

    static void Near(float a, float b, string what) => Assert.True(Math.Abs(a - b) < 1e-4f, $"{what}: {a} vs {b}");

    static void SamePose(Transform a, Transform b)
    {
        for (int i = 0; i < 3; i++)
        {
            Near(a.localPosition[i], b.localPosition[i], "position");
            Near(a.localScale[i], b.localScale[i], "scale");
        }
        // A quaternion and its negative describe the same rotation, so it is the absolute value of
        // the dot product that must be near 1.
        Assert.True(Math.Abs(Quaternion.Dot(a.localRotation, b.localRotation)) > 0.99999f, "rotation");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSameCallFromLuaGivesTheSameResult(string kind, string op, string args)
    {
        var fromCs = Tree();
        var fromLua = Tree();
        var expected = CallCs(Receiver(fromCs, kind), op, CsArgs(args));

        _lua.SetGlobal("o", Receiver(fromLua, kind));
        // A vector result is a table in Lua, so the chunk spreads it into three numbers; other
        // results pass through as they are.
        var got = _lua.DoString($$"""
            local function V(x, y, z) return Vector3.New(x, y, z) end
            local r = o:{{op}}({{args}})
            if type(r) == "table" then return r.x, r.y, r.z end
            return r
            """, "@case.lua");

        SamePose(fromCs.transform, fromLua.transform);
        switch (expected)
        {
            case Vector3 v:
                for (int i = 0; i < 3; i++) Near(v[i], Convert.ToSingle(got[i], CultureInfo.InvariantCulture), op);
                break;
            case float f:
                Near(f, Convert.ToSingle(got[0], CultureInfo.InvariantCulture), op);
                break;
            case string s:
                Assert.Equal(s, got[0]);
                break;
            // Void helpers give null through reflection, so the pose comparison above is their
            // real check.
            default:
                Assert.Null(expected);
                break;
        }
    }

    [Fact]
    public void DestroyedObjectsGiveTheDefaultsFromLua()
    {
        var o = Tree();
        _lua.SetGlobal("o", o);
        _lua.SetGlobal("c", o.GetComponent<Probe>());
        _lua.SetGlobal("t", o.transform);
        EngineObject.DestroyImmediate(o.transform.root.sceneObject);
        var got = _lua.DoString("""
            local p = t:GetWorldPos()
            local s = o:GetWorldScale()
            c:SetLocalPosX(3)
            return p.x + p.y + p.z, s.x + s.y + s.z, c:GetLocalScaleX(), o:FullName(), o:IsNull(), c:IsNull(), IsNull(o)
            """);
        // The position falls back to zero, sum 0, and the scale to one per axis, sum 3. The setter
        // on the destroyed component must not raise an error either.
        Assert.Equal<object?>([0.0, 3.0, 1.0, "", true, true, true], got);
    }

    [Fact]
    public void ObjectHelpersFromLua()
    {
        var leaf = Tree();
        var root = leaf.transform.parent!.sceneObject;
        _lua.SetGlobal("root", root);
        _lua.SetGlobal("probe", leaf.GetComponent<Probe>());
        var got = _lua.DoString("""
            local found = root:FindChildComponent("Leaf", typeof(probe))
            local missing = root:FindChildComponent("Nope", typeof(probe))
            probe:SetParentActiveEx(false)
            local rootActive = root.activeSelf
            probe:SetActiveEx(false)
            return found == probe, missing == nil, rootActive, probe.sceneObject.activeSelf, root.transform:FullName()
            """);
        Assert.Equal<object?>([true, true, false, false, "Root"], got);
        Assert.False(root.activeSelf);
    }

    [Fact]
    public void ParticleUnscaledTimeFromLuaReachesAnInactiveChild()
    {
        var root = new SceneObject("Fx");
        var top = root.AddComponent<ParticleSystem>();
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform);
        var inner = hidden.AddComponent<ParticleSystem>();
        hidden.SetActive(false);
        _lua.SetGlobal("root", root);
        _lua.SetGlobal("inner", inner);
        // The nil call passes false, so a true result also shows that it left the systems alone.
        var got = _lua.DoString("""
            GameUtility.SetParticleUnscaledTime(root, true)
            GameUtility.SetParticleUnscaledTime(nil, false)
            return inner.main.useUnscaledTime
            """);
        Assert.Equal<object?>([true], got);
        Assert.True(top.main.useUnscaledTime && inner.main.useUnscaledTime);
    }

    [Fact]
    public void UtilityClassesAreGlobalTables()
    {
        var got = _lua.DoString("""
            return StringUtility.GetQPPyConvert("Hi中国"), StringUtility.GetPYString("a 中"), StringUtility.AsciiLength("ab中"),
                   StringUtility.EmojiChar(10), StringUtility.FormatEx("{0", 1)
            """);
        // The third value is 4: one each for a and b, two for the Chinese character. The malformed
        // format string gives an empty string.
        Assert.Equal<object?>(["hizhongguo", "az", 3.0 + 1.0, "\uE410", ""], got);
    }
}
