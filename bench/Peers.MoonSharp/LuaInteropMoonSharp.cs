/*
 * Times crossings between C# and Lua under MoonSharp. Setup registers the CLR types, runs the Lua
 * source to define its global functions, and keeps those functions and a wrapped target in fields,
 * so the timed calls look up no global from C#. The loop benchmarks enter Lua once and cross back
 * from inside the Lua loop. Registration builds its own script and shares only the process-wide
 * type registry with the others.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;

namespace Vantor.Bench.Peers;

public sealed class MoonSharpTarget
{
    public float value = 1.5f;
    public double Add(double a, double b) => a + b;
    public Vector3 Echo(Vector3 v) => v;
}

/// <summary>MoonSharp (a Lua interpreter in C#) doing what LuaInteropVantor does.</summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaInterop")]
public class LuaInteropMoonSharp
{
    /// <summary>
    /// Serves both as the Lua loop bound and as OperationsPerInvoke, so loop figures are per pass;
    /// changing only one of the two would scale them wrongly.
    /// </summary>
    public const int N = 1000;

    Script _script = null!;
    DynValue _instance = null!, _field = null!, _vector = null!, _add = null!, _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Registered before UserData.Create below, which needs a descriptor for the type it wraps.
        UserData.RegisterType<MoonSharpTarget>();
        UserData.RegisterType<Vector3>();
        _script = new Script();
        _script.DoString(MoonSharpScripts.Source);
        _instance = _script.Globals.Get("instanceLoop");
        _field = _script.Globals.Get("fieldLoop");
        _vector = _script.Globals.Get("vectorLoop");
        _add = _script.Globals.Get("add");
        _target = UserData.Create(new MoonSharpTarget());
        _script.Globals["vstart"] = UserData.Create(new Vector3(1, 2, 3));
    }

    /// <summary>
    /// Sums i + 2 for i from 1 to 1000, so the result is 502500.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double InstanceMethod() => _script.Call(_instance, _target, N).Number;

    [Benchmark(OperationsPerInvoke = N)]
    public double FieldRead() => _script.Call(_field, _target, N).Number;

    [Benchmark]
    public double CallLuaFunction() => _script.Call(_add, 1.0, 2.0).Number;

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3RoundTrip() => _script.Call(_vector, _target, N).Number;

    /// <summary>A new script with every public type of the engine layer registered (and unregistered
    /// again, since MoonSharp's registry is process-wide).</summary>
    [Benchmark]
    public int Registration()
    {
        var script = new Script();
        int n = 0;
        foreach (var t in MoonSharpScripts.EngineSurface)
        {
            if (UserData.RegisterType(t) is not null) n++;
            script.Globals[t.Name] = UserData.CreateStatic(t);
        }
        // The list holds engine types only, so the two types registered in Setup stay registered
        // for the other benchmarks.
        foreach (var t in MoonSharpScripts.EngineSurface) UserData.UnregisterType(t);
        return n;
    }
}

public static class MoonSharpScripts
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
        function add(a, b) return a + b end
        """;

    /// <summary>
    /// Built once per process, so the reflection scan is not repeated in each Registration call.
    /// </summary>
    public static readonly Type[] EngineSurface = [.. typeof(Vantor.Engine.SceneObject).Assembly.GetExportedTypes()
        .Where(t => !t.IsGenericTypeDefinition && !t.IsByRefLike && !typeof(Attribute).IsAssignableFrom(t))];
}
