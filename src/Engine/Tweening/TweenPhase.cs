using System.Runtime.CompilerServices;

namespace Vantor.Engine;

/// <summary>Puts the tween manager into every engine loop's tweens phase, with a fresh manager per loop.</summary>
static class TweenPhase
{
#pragma warning disable CA2255 // the engine's own library must hook every loop, including ones made before any tween code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineLoop.Created += OnLoopCreated;

    static void OnLoopCreated(EngineLoop loop)
    {
        var ease = Tweens.Default.DefaultEase;
        Tweens.Default = new TweenManager { DefaultEase = ease };
        loop.AddHook(FramePhase.Tweens, Advance);
    }

    static void Advance() => Tweens.Default.Update(Time.deltaTime, Time.unscaledDeltaTime);
}
