/*
 * Advances two independent sets of 1,000 endless tweens by a fixed 16 ms per call: getter/setter
 * tweens in a private TweenManager, and transform tweens in the shared Tweens.Default. Setup
 * creates both sets and updates each once, so first-update work stays out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// One frame of 1,000 concurrent tweens (yoyo loops so none ever finishes): plain values with mixed eases,
/// and DOMove/DOScale tweens on transforms.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    readonly TweenManager _values = new();
    readonly float[] _floats = new float[1000];
    readonly Vector3[] _points = new Vector3[1000];
    EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 1000; i++)
        {
            // The lambdas run long after this loop and would share the single variable i, which
            // ends at 1000, past the end of both arrays; the copy gives each tween its own index.
            int k = i;
            if (i % 2 == 0)
                _values.To(() => _floats[k], v => _floats[k] = v, 100f, 1f + i % 7).SetEase(eases[i % eases.Length]).SetLoops(-1, LoopType.Yoyo);
            else
                _values.To(() => _points[k], v => _points[k] = v, new(1, 2, 3), 1f + i % 5).SetLoops(-1, LoopType.Yoyo);
        }
        _values.Update(0.016f, 0.016f);

        _loop = new EngineLoop();
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("o" + i).transform;
            if (i % 2 == 0) t.DOMove(new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo);
            else t.DOScale(2f, 3f).SetLoops(-1, LoopType.Yoyo);
        }
        Tweens.Default.Update(0.016f, 0.016f);
    }

    [Benchmark]
    public void OneFrameValues() => _values.Update(0.016f, 0.016f);

    [Benchmark]
    public void OneFrameTransforms() => Tweens.Default.Update(0.016f, 0.016f);
}
