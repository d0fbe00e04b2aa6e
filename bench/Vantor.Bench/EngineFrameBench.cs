using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>One whole frame of the loop with N active behaviours whose Update does nothing (per behaviour: mean / N).</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    EngineLoop _loop = null!;

    [Params(1_000, 10_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        for (var i = 0; i < N; i++) new SceneObject("B" + i).AddComponent<EmptyUpdate>();
        // first frames run Start and size the phase lists; the benchmark measures the steady state
        for (var i = 0; i < 3; i++) _loop.Tick(1f / 60f);
    }

    [Benchmark]
    public void FrameNBehaviours() => _loop.Tick(1f / 60f);
}
