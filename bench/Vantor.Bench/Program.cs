using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // The peers' assemblies are included so Lua interop figures come out side by side in one run;
    // every benchmark still runs in its own process.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssemblies(
    [
        typeof(Program).Assembly,
        typeof(Peers.LuaInteropNLua).Assembly,
        typeof(Peers.LuaInteropMoonSharp).Assembly,
    ]).Run(args);
}
