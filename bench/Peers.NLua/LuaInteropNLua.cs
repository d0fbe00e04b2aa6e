/*
 * Times crossings between C# and Lua under NLua. Setup opens one Lua state, runs the source that
 * defines the Lua functions, and holds a LuaFunction for each, which the timed methods call with
 * the shared target. Results come back as an object array, of which the first element is returned.
 * Registration works in a state of its own, so its imports never reach the state the other
 * benchmarks use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NLua;

namespace Vantor.Bench.Peers;

public sealed class NLuaTarget
{
    public float value = 1.5f;
    public double Add(double a, double b) => a + b;
    public Vector3 Echo(Vector3 v) => v;
}

/// <summary>NLua (Lua 5.4 through KeraLua, an interpreter: its figures compare with both of Vantor's modes) doing what LuaInteropVantor does.</summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaInterop")]
public class LuaInteropNLua
{
    public const int N = 1000;

    global::NLua.Lua _lua = null!;
    LuaFunction _instance = null!, _field = null!, _vector = null!, _vectorFields = null!, _add = null!;
    readonly NLuaTarget _target = new();

    [GlobalSetup]
    public void Setup()
    {
        _lua = new global::NLua.Lua();
        _lua.DoString(PeerScripts.Source);
        _instance = _lua.GetFunction("instanceLoop");
        _field = _lua.GetFunction("fieldLoop");
        _vector = _lua.GetFunction("vectorLoop");
        _vectorFields = _lua.GetFunction("vectorFieldsLoop");
        _add = _lua.GetFunction("add");
        // The Lua loops read this global when they are called, so it can be set after the source
        // has run but must be in place before the first timed call.
        _lua["vstart"] = new Vector3(1, 2, 3);
    }

    /// <summary>
    /// The LuaFunction fields refer into this state, so none of them may be called after it is
    /// disposed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public object InstanceMethod() => _instance.Call(_target, N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object FieldRead() => _field.Call(_target, N)[0];

    [Benchmark]
    public object CallLuaFunction() => _add.Call(1.0, 2.0)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object Vector3RoundTrip() => _vector.Call(_target, N)[0];

    /// <summary>
    /// Adds three member reads per pass to the Echo call. Each pass echoes the unchanged vstart and
    /// adds 1 + 2 + 3, so 1000 passes give 6000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public object Vector3ReadFields() => _vectorFields.Call(_target, N)[0];

    /// <summary>A new state with the CLR package and every public type of the engine layer imported.</summary>
    [Benchmark]
    public int Registration()
    {
        using var lua = new global::NLua.Lua();
        lua.LoadCLRPackage();
        // The assembly has to be loaded into this state before import_type can find its types by
        // full name.
        lua.DoString("luanet.load_assembly('Vantor.Engine')");
        var import = lua.GetFunction("luanet.import_type");
        int n = 0;
        foreach (var t in PeerScripts.EngineSurface)
            if (import.Call(t.FullName)[0] is not null) n++;
        return n;
    }
}

public static class PeerScripts
{
    public const string Source = """
        function instanceLoop(o, n)
          local s = 0
          for i = 1, n do s = s + o:Add(i, 2) end
          return s
        end
        function fieldLoop(o, n)
          local s = 0
          for i = 1, n do s = s + o.value end
          return s
        end
        keep = {}
        function vectorLoop(o, n)
          local v, k = vstart, keep
          for i = 1, n do v = o:Echo(v); k[1] = v end
          return v.X
        end
        function vectorFieldsLoop(o, n)
          local s, v = 0, vstart
          for i = 1, n do local r = o:Echo(v); s = s + r.X + r.Y + r.Z end
          return s
        end
        function add(a, b) return a + b end
        """;

    /// <summary>
    /// Open generic types, by-ref-like structs and attributes are left out; the array is built
    /// once, outside the repeated work.
    /// </summary>
    public static readonly Type[] EngineSurface = [.. typeof(Vantor.Engine.SceneObject).Assembly.GetExportedTypes()
        .Where(t => !t.IsGenericTypeDefinition && !t.IsByRefLike && !typeof(Attribute).IsAssignableFrom(t))];
}
