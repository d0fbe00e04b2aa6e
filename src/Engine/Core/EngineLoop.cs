using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>The parts of a frame, in the order <see cref="EngineLoop.Tick"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Work posted from other threads through <see cref="MainThread.Post"/>.</summary>
    PostedWork,
    /// <summary>Input backends poll; then queued input events are applied.</summary>
    Input,
    /// <summary>The UI event system turns pointer input into UI events.</summary>
    UiEvents,
    /// <summary>Zero or more fixed steps: FixedUpdate, then physics hooks, then routines waiting for the fixed step.</summary>
    FixedUpdate,
    /// <summary>Start for behaviours new since the last frame, then Update.</summary>
    Update,
    /// <summary>Routines waiting for the next frame, seconds, conditions, other routines or operations.</summary>
    Routines,
    Tweens,
    /// <summary>Invoke / InvokeRepeating and other delayed calls.</summary>
    DelayedCalls,
    LateUpdate,
    /// <summary>Renderer hooks draw the frame; behaviours' OnRenderObject runs after the cameras (see <see cref="EngineLoop.DispatchRenderObjects"/>).</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Objects and components destroyed during the frame go now.</summary>
    Destroy,
}

/// <summary>
/// The frame loop. One instance is current per process; creating a new loop resets time, input and scenes
/// (tests make one per test). Subsystems plug into phases with <see cref="AddHook"/>; the engine's own
/// work in a phase runs before the hooks of that phase.
/// </summary>
public sealed class EngineLoop
{
    const int PhaseCount = (int)FramePhase.Destroy + 1;
    static EngineLoop? _current;

    readonly Action[][] _hooks = new Action[PhaseCount][];
    internal readonly BehaviourList fixedUpdates = new(0), updates = new(1), lateUpdates = new(2), renderObjects = new(3);
    readonly List<Behaviour> _starts = [];
    readonly List<EngineObject> _destroyQueue = [];
    internal readonly RoutineScheduler routines = new();
    internal readonly DelayedCalls delayed = new();
    internal readonly SceneSet scenes = new();
    double _accumulator;
    bool _renderObjectsDone;
    volatile bool _quit;

    /// <summary>The loop of this process; created on first use.</summary>
    public static EngineLoop Current => _current ?? new EngineLoop();

    /// <summary>Raised when a loop is created, so that subsystems can reset their per-loop state.</summary>
    public static event Action<EngineLoop>? Created;

    public EngineLoop()
    {
        for (var i = 0; i < PhaseCount; i++) _hooks[i] = [];
        _current = this;
        Time.Reset();
        Input.Reset();
        MainThread.Clear();
        MainThread.Adopt();
        Created?.Invoke(this);
    }

    /// <summary>The phase running now, or null between frames.</summary>
    public FramePhase? phase { get; private set; }

    public bool quitRequested => _quit;

    /// <summary>Makes <see cref="Run"/> return after the current frame.</summary>
    public void Quit() => _quit = true;

    public void AddHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        ref var list = ref _hooks[(int)phase];
        list = [.. list, hook];
    }

    public void RemoveHook(FramePhase phase, Action hook)
    {
        ref var list = ref _hooks[(int)phase];
        var i = Array.IndexOf(list, hook);
        if (i >= 0) list = [.. list[..i], .. list[(i + 1)..]];
    }

    /// <summary>Starts a routine with no owner (it runs until it ends or is stopped).</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine) => routines.Start(routine, null);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => delayed.Add(null, null, action, delay, 0f);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled). This is the whole frame order.</summary>
    public void Tick(float deltaSeconds)
    {
        if (phase is not null) throw new InvalidOperationException($"Tick called during the {phase} phase of a frame");
        MainThread.Adopt();
        Time.BeginFrame(deltaSeconds);

        Enter(FramePhase.PostedWork);
        MainThread.Drain();
        RunHooks(FramePhase.PostedWork);

        Enter(FramePhase.Input);
        Input.BeginFrame();
        RunHooks(FramePhase.Input);
        Input.ApplyQueued();

        Enter(FramePhase.UiEvents);
        RunHooks(FramePhase.UiEvents);

        Enter(FramePhase.FixedUpdate);
        _accumulator += Time.deltaTime;
        var step = Time.fixedDeltaTime;
        while (_accumulator >= step)
        {
            _accumulator -= step;
            Time.BeginFixedStep();
            RunStarts();
            Dispatch<FixedCall>(fixedUpdates, nameof(Behaviour.FixedUpdate));
            RunHooks(FramePhase.FixedUpdate);
            routines.ResumeAfterFixedStep();
            Time.EndFixedStep();
        }

        Enter(FramePhase.Update);
        RunStarts();
        Dispatch<UpdateCall>(updates, nameof(Behaviour.Update));
        RunHooks(FramePhase.Update);

        Enter(FramePhase.Routines);
        routines.ResumeAfterUpdate();
        RunHooks(FramePhase.Routines);

        Enter(FramePhase.Tweens);
        RunHooks(FramePhase.Tweens);

        Enter(FramePhase.DelayedCalls);
        delayed.Run();
        RunHooks(FramePhase.DelayedCalls);

        Enter(FramePhase.LateUpdate);
        Dispatch<LateCall>(lateUpdates, nameof(Behaviour.LateUpdate));
        RunHooks(FramePhase.LateUpdate);

        Enter(FramePhase.Render);
        _renderObjectsDone = false;
        RunHooks(FramePhase.Render);
        DispatchRenderObjects();

        Enter(FramePhase.EndOfFrame);
        routines.ResumeEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);

        Enter(FramePhase.Destroy);
        DestroyQueued();
        RunHooks(FramePhase.Destroy);

        if (measurePhases) MarkPhase();
        phase = null;
    }

    /// <summary>
    /// Runs frames in real time until <see cref="Quit"/> is called or <paramref name="keepRunning"/> says
    /// stop, sleeping between frames to hold <see cref="Time.targetFrameRate"/>. Await continuations
    /// started on this thread come back to it through the main-thread queue.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());
        try
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            var first = true;
            var next = 0.0; // when the next frame is due
            while (!_quit && (keepRunning?.Invoke() ?? true))
            {
                var start = clock.Elapsed.TotalSeconds;
                var dt = first ? 1.0 / Math.Max(1, Time.targetFrameRate) : start - last;
                first = false;
                last = start;
                Tick((float)dt);
                var target = Time.targetFrameRate;
                if (target <= 0) { next = 0; continue; }
                var period = 1.0 / target;
                // Due times advance by whole periods, so a frame that starts a little late or early is made up by
                // the next one and the rate holds on average; the wait sleeps (to the millisecond) and never spins,
                // so an idle screen costs only its frames. After a stall the schedule starts again from now.
                next = next <= 0 || start - next > period ? start + period : next + period;
                while (true)
                {
                    var left = next - clock.Elapsed.TotalSeconds;
                    if (left < 0.0005) break;
                    Thread.Sleep(Math.Max(1, (int)(left * 1000 + 0.5) - (left > 0.0015 ? 1 : 0)));
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Calls OnRenderObject on the behaviours that have it, once per frame. A renderer calls this inside its
    /// render hook once the cameras are drawn but before the frame is presented, so immediate drawing lands in
    /// the same frame; otherwise the loop calls it after the render hooks.
    /// </summary>
    public void DispatchRenderObjects()
    {
        if (_renderObjectsDone || phase != FramePhase.Render) return;
        _renderObjectsDone = true;
        Dispatch<RenderObjectCall>(renderObjects, nameof(Behaviour.OnRenderObject));
    }

    void Enter(FramePhase p)
    {
        if (measurePhases) MarkPhase();
        phase = p;
    }

    /// <summary>Whether each phase's time is measured (the diagnostics overlay turns it on; off costs one test per phase).</summary>
    public bool measurePhases;

    /// <summary>Milliseconds each phase took in the last frame measured, indexed by <see cref="FramePhase"/>.</summary>
    public double[] phaseMilliseconds { get; } = new double[PhaseCount];

    long _phaseStart;

    void MarkPhase()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (phase is { } current && _phaseStart != 0)
            phaseMilliseconds[(int)current] = System.Diagnostics.Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _phaseStart = now;
    }

    /// <summary>Engine routines waiting to resume.</summary>
    public int routineCount => routines.count;

    void RunHooks(FramePhase p)
    {
        var hooks = _hooks[(int)p];
        for (var i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { Log.Exception(e, $"{p} hook"); }
        }
    }

    // ---- behaviours ------------------------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        var p = b._phases;
        if ((p & BehaviourPhases.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((p & BehaviourPhases.Update) != 0) updates.Add(b);
        if ((p & BehaviourPhases.LateUpdate) != 0) lateUpdates.Add(b);
        if ((p & BehaviourPhases.RenderObject) != 0) renderObjects.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        fixedUpdates.Remove(b);
        updates.Remove(b);
        lateUpdates.Remove(b);
        renderObjects.Remove(b);
    }

    /// <summary>Start has run for <paramref name="b"/>: its phase entries begin calling it.</summary>
    internal void MarkStarted(Behaviour b)
    {
        var p = b._phases;
        if ((p & BehaviourPhases.FixedUpdate) != 0) fixedUpdates.MarkStarted(b);
        if ((p & BehaviourPhases.Update) != 0) updates.MarkStarted(b);
        if ((p & BehaviourPhases.LateUpdate) != 0) lateUpdates.MarkStarted(b);
        if ((p & BehaviourPhases.RenderObject) != 0) renderObjects.MarkStarted(b);
    }

    internal void QueueStart(Behaviour b)
    {
        b._startQueued = true;
        _starts.Add(b);
    }

    void RunStarts()
    {
        // Start may enable more behaviours; they join this same pass.
        for (var i = 0; i < _starts.Count; i++) _starts[i].RunStart();
        _starts.Clear();
    }

    interface IPhaseCall
    {
        void Call(Behaviour b);
    }

    readonly struct FixedCall : IPhaseCall
    {
        public void Call(Behaviour b) => b.FixedUpdate();
    }

    readonly struct UpdateCall : IPhaseCall
    {
        public void Call(Behaviour b) => b.Update();
    }

    readonly struct LateCall : IPhaseCall
    {
        public void Call(Behaviour b) => b.LateUpdate();
    }

    readonly struct RenderObjectCall : IPhaseCall
    {
        public void Call(Behaviour b) => b.OnRenderObject();
    }

    /// <summary>
    /// Phase lists at least this long are called through each entry's own method, without reading the behaviour
    /// objects (a long list's objects do not fit the caches, and each virtual call would wait for one); shorter
    /// lists through the ordinary virtual call, whose objects are in the caches and whose common override the
    /// JIT can inline.
    /// </summary>
    internal static int directCallsFrom = 8192;

    /// <summary>
    /// Calls one per-frame method on every registered behaviour, walking the list's dense entries in order. The
    /// try block sits outside the loop and the loop resumes after a throwing behaviour, so a frame without
    /// exceptions pays nothing for them.
    /// </summary>
    static unsafe void Dispatch<TCall>(BehaviourList list, string method) where TCall : struct, IPhaseCall
    {
        var n = list.BeginIteration();
        bool direct = n >= directCallsFrom;
        var i = 0;
        while (i < n)
        {
            try
            {
                if (direct)
                {
                    for (; i < n; i++)
                    {
                        ref var entry = ref list.items[i];
                        // the override's own code (found for the object's exact type), which takes the object
                        // as its first argument like any instance method of a class
                        if (entry.started) ((delegate*<Behaviour, void>)entry.method)(entry.behaviour!);
                    }
                }
                else
                {
                    for (; i < n; i++)
                    {
                        ref var entry = ref list.items[i];
                        if (entry.started) default(TCall).Call(entry.behaviour!);
                    }
                }
            }
            catch (Exception e)
            {
                var b = list.items[i].behaviour;
                if (b is not null) Behaviour.LogLifecycleError(b, method, e);
                i++;
            }
        }
        list.EndIteration();
    }

    // ---- destruction -----------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    void DestroyQueued()
    {
        // OnDestroy may destroy more; those go in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            o._destroyQueued = false;
            if (!o._destroyed) o.DestroyNow();
        }
        _destroyQueue.Clear();
    }
}
