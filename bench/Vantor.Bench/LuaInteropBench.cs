using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Bench;

/// <summary>The object Lua calls into; the peers' benchmarks use a copy of the same class.</summary>
public sealed class InteropTarget
{
    public float value = 1.5f;
    public double Add(double a, double b) => a + b;
    public Vector3 Echo(Vector3 v) => v;
    public int Length(string s) => s.Length;
}

/// <summary>The same Add off the direct route: a virtual method of an open class is called through the ordinary C# callback.</summary>
public class OrdinaryTarget
{
    public virtual double Add(double a, double b) => a + b;
}

/// <summary>
/// Lua↔C# through Vantor's binding runtime. Peers.NLua and Peers.MoonSharp run the same scripts
/// (each benchmark runs in its own process, so the native runtimes never meet).
/// Per-call figures: the loops run <see cref="N"/> calls per invocation. Every figure is taken twice:
/// with the call sites compiled by LuaJIT (<c>Compiled = true</c>) and with <c>jit.off()</c>, as game code
/// runs before its loops are hot or where LuaJIT refuses to compile. The Lua heap allocated per call
/// (the collector's count before and after, collector stopped) is printed at set-up as "Lua heap per call".
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaInterop")]
public class LuaInteropVantor
{
    public const int N = 1000;

    LuaState _lua = null!;
    LuaFunction _instance = null!, _ordinary = null!, _field = null!, _vector = null!, _vectorFields = null!, _add = null!, _string = null!;
    readonly InteropTarget _target = new();
    readonly OrdinaryTarget _ordinaryTarget = new();

    [Params(true, false)]
    public bool Compiled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        var binder = LuaBinder.Attach(_lua);
        binder.Register<InteropTarget>();
        binder.Register<OrdinaryTarget>();
        _lua.DoString(LuaInteropScripts.Source);
        if (!Compiled) _lua.DoString("jit.off()");
        _instance = _lua.GetFunction("instanceLoop")!;
        _ordinary = _lua.GetFunction("ordinaryLoop")!;
        _vectorFields = _lua.GetFunction("vectorFieldsLoop")!;
        _field = _lua.GetFunction("fieldLoop")!;
        _vector = _lua.GetFunction("vectorLoop")!;
        _add = _lua.GetFunction("add")!;
        _string = _lua.GetFunction("stringLoop")!;
        _lua.SetGlobal("target", _target);
        _lua.DoString("vstart = Vector3.New(1, 2, 3)");
        ReportLuaHeap();
    }

    void ReportLuaHeap()
    {
        var measure = _lua.GetFunction("heapPerCall")!;
        foreach (var name in new[] { "instanceLoop", "ordinaryLoop", "fieldLoop", "stringLoop", "vectorLoop", "vectorFieldsLoop" })
        {
            var loop = _lua.GetFunction(name)!;
            object target = name == "ordinaryLoop" ? _ordinaryTarget : _target;
            loop.Invoke<object, int, double>(target, N); // warm: traces recorded, caches filled
            var bytes = measure.Invoke<LuaFunction, object, int, double>(loop, target, N);
            Console.WriteLine($"Lua heap per call ({(Compiled ? "compiled" : "jit.off")}): {name} {bytes:F1} B");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double InstanceMethod() => _instance.Invoke<InteropTarget, int, double>(_target, N);

    /// <summary>The same two numbers in and one out through the ordinary binding route.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double InstanceMethodOrdinary() => _ordinary.Invoke<OrdinaryTarget, int, double>(_ordinaryTarget, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double FieldRead() => _field.Invoke<InteropTarget, int, double>(_target, N);

    /// <summary>A member off the direct route (a string argument): the ordinary C# callback per call.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double HostCallback() => _string.Invoke<InteropTarget, int, double>(_target, N);

    [Benchmark]
    public double CallLuaFunction() => _add.Invoke<double, double, double>(1.0, 2.0);

    /// <summary>Each result is kept (stored in a table), so it is really built.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3RoundTrip() => _vector.Invoke<InteropTarget, int, double>(_target, N);

    /// <summary>The caller only reads the result's fields.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3ReadFields() => _vectorFields.Invoke<InteropTarget, int, double>(_target, N);

    /// <summary>A new state with the runtime and every public type of the engine layer registered.</summary>
    [Benchmark]
    public int Registration()
    {
        using var lua = new LuaState();
        var binder = LuaBinder.Attach(lua);
        foreach (var t in LuaInteropScripts.EngineSurface) binder.Register(t);
        return binder.LiveObjects;
    }
}

/// <summary>
/// The same loops as <see cref="LuaInteropVantor"/> from code that stays interpreted while the rest of the
/// program is compiled (<c>jit.off(f)</c> for each loop alone, as for code LuaJIT refuses to compile):
/// the members' own Lua functions may still be compiled, and they return into the interpreter.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaInterop")]
public class LuaInteropInterpretedCaller
{
    const int N = LuaInteropVantor.N;

    LuaState _lua = null!;
    LuaFunction _instance = null!, _ordinary = null!, _field = null!, _vector = null!, _vectorFields = null!;
    readonly InteropTarget _target = new();
    readonly OrdinaryTarget _ordinaryTarget = new();

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        var binder = LuaBinder.Attach(_lua);
        binder.Register<InteropTarget>();
        binder.Register<OrdinaryTarget>();
        _lua.DoString(LuaInteropScripts.Source);
        _lua.DoString("for _, f in ipairs({ instanceLoop, ordinaryLoop, fieldLoop, vectorLoop, vectorFieldsLoop }) do jit.off(f) end");
        _instance = _lua.GetFunction("instanceLoop")!;
        _ordinary = _lua.GetFunction("ordinaryLoop")!;
        _field = _lua.GetFunction("fieldLoop")!;
        _vector = _lua.GetFunction("vectorLoop")!;
        _vectorFields = _lua.GetFunction("vectorFieldsLoop")!;
        _lua.DoString("vstart = Vector3.New(1, 2, 3)");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double InstanceMethod() => _instance.Invoke<InteropTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double InstanceMethodOrdinary() => _ordinary.Invoke<OrdinaryTarget, int, double>(_ordinaryTarget, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double FieldRead() => _field.Invoke<InteropTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3RoundTrip() => _vector.Invoke<InteropTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3ReadFields() => _vectorFields.Invoke<InteropTarget, int, double>(_target, N);
}

/// <summary>Registration of the host's whole Lua surface as the Lua manager does it (its own process).</summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaInterop")]
public class LuaSurfaceRegistration
{
    [GlobalSetup]
    public void Setup() => Vantor.Engine.Log.Enabled = false; // the registration logs its time on every run

    [Benchmark]
    public int Surface()
    {
        using var lua = new LuaState();
        var binder = LuaBinder.Attach(lua);
        Vantor.LuaBindings.Register(binder);
        return binder.LiveObjects;
    }
}

public static class LuaInteropScripts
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
        function ordinaryLoop(o, n)
          local s = 0
          for i = 1, n do s = s + o:Add(i, 2) end
          return s
        end
        keep = {}
        function vectorLoop(o, n)
          local v, k = vstart, keep
          for i = 1, n do v = o:Echo(v); k[1] = v end
          return v.x
        end
        function vectorFieldsLoop(o, n)
          local s, v = 0, vstart
          for i = 1, n do local r = o:Echo(v); s = s + r.x + r.y + r.z end
          return s
        end
        function heapPerCall(f, o, n)
          collectgarbage("collect")
          collectgarbage("stop")
          local before = collectgarbage("count")
          f(o, n)
          local after = collectgarbage("count")
          collectgarbage("restart")
          return (after - before) * 1024 / n
        end
        function add(a, b) return a + b end
        function stringLoop(o, n)
          local s = 0
          for i = 1, n do s = s + o:Length("abc") end
          return s
        end
        """;

    public static readonly Type[] EngineSurface = [.. typeof(Vantor.Engine.SceneObject).Assembly.GetExportedTypes()
        .Where(t => !t.IsGenericTypeDefinition && !t.IsByRefLike && !typeof(Attribute).IsAssignableFrom(t))];
}
