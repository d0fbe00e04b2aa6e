using System.Collections;
using Vantor.Engine;

namespace Vantor.Lua.Binding;

/// <summary>
/// The component that drives a state's runtime from the frame loop: UpdateBeat with the frame times
/// and a collection step each frame, LateUpdateBeat with another step, FixedUpdateBeat at each fixed
/// step, and the routines waiting for the end of the frame. A Lua error in a handler is logged by the
/// runtime; one that escapes reaches the engine, which logs it and goes on with the frame.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    LuaBinder? _binder;

    /// <summary>The runtime to drive; set right after adding the component.</summary>
    public LuaBinder? Binder
    {
        get => _binder;
        set => _binder = value;
    }

    protected override void Start() => StartRoutine(EndOfFrames());

    protected override void Update()
    {
        if (_binder is not { } b || b.State.IsDisposed) return;
        b.Update(Time.deltaTime, Time.unscaledDeltaTime);
        b.State.Step();
    }

    protected override void LateUpdate()
    {
        if (_binder is not { } b || b.State.IsDisposed) return;
        b.LateUpdate();
        b.State.Step();
    }

    protected override void FixedUpdate()
    {
        if (_binder is not { } b || b.State.IsDisposed) return;
        b.FixedUpdate(Time.fixedDeltaTime);
    }

    IEnumerator EndOfFrames()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            if (_binder is { } b && !b.State.IsDisposed) b.EndOfFrame();
        }
    }
}
