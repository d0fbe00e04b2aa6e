using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>One frame of 1,000 concurrent tweens (values, mixed eases, yoyo loops so none ever finishes).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    readonly TweenManager _tweens = new();
    readonly float[] _values = new float[1000];
    readonly System.Numerics.Vector3[] _points = new System.Numerics.Vector3[1000];

    [GlobalSetup]
    public void Setup()
    {
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 1000; i++)
        {
            int k = i;
            if (i % 2 == 0)
                _tweens.To(() => _values[k], v => _values[k] = v, 100f, 1f + i % 7).SetEase(eases[i % eases.Length]).SetLoops(-1, LoopType.Yoyo);
            else
                _tweens.To(() => _points[k], v => _points[k] = v, new(1, 2, 3), 1f + i % 5).SetLoops(-1, LoopType.Yoyo);
        }
        _tweens.Update(0.016f, 0.016f);
    }

    [Benchmark]
    public void OneFrame() => _tweens.Update(0.016f, 0.016f);
}
