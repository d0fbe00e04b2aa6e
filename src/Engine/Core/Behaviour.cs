using System.Collections;

namespace Vantor.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle: Awake (once, when its object is first active),
/// OnEnable (each time it becomes active and enabled), Start (once, before its first Update),
/// FixedUpdate / Update / LateUpdate every step or frame while active and enabled (and OnRenderObject after
/// rendering), OnDisable, OnDestroy.
/// An exception thrown from any of these is logged with the object's path; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken, _activeAndEnabled, _started, _startQueued;
    internal int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1, _renderSlot = -1;
    internal int _routineCount;
    internal readonly BehaviourPhases _phases;

    protected Behaviour() => _phases = BehaviourPhaseInfo.Of(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || _sceneObject is null || !_sceneObject._live) return;
            if (value) Enable();
            else Disable();
        }
    }

    /// <summary>True between OnEnable and OnDisable: the object is active in the hierarchy and this behaviour enabled.</summary>
    public bool isActiveAndEnabled => _activeAndEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>After the frame's cameras have rendered (the end of the render phase): immediate drawing goes here.</summary>
    protected internal virtual void OnRenderObject() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The parent of this object's transform (or of an ancestor's) changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child was added to or removed from this object's transform.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A trigger pair with this object's collider (or its body's) began overlapping in this fixed step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The pair still overlaps, once per fixed step after the one that entered.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The pair stopped overlapping (or the other side went away) in this fixed step.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The same three for 2D colliders.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- routines and delayed calls -------------------------------------------------------------

    /// <summary>Runs the routine to its first yield now, then resumes it as its yields ask.</summary>
    public Routine? StartRoutine(IEnumerator routine) => EngineLoop.Current.routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops the routine that was started from this enumerator.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null) EngineLoop.Current.routines.StopByEnumerator(this, routine);
    }

    public void StopAllRoutines() => EngineLoop.Current.routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var action = NamedMethod.Bind(this, methodName);
        if (action is null)
        {
            Log.Warning($"Invoke: {GetType().Name} on '{_sceneObject?.GetPath()}' has no parameterless method '{methodName}'");
            return;
        }
        EngineLoop.Current.delayed.Add(this, methodName, action, delay, repeatRate);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds; cancelled with this behaviour.</summary>
    public void Invoke(Action action, float delay) => EngineLoop.Current.delayed.Add(this, null, action, delay, 0f);

    public void CancelInvoke() => EngineLoop.Current.delayed.Cancel(this, null);
    public void CancelInvoke(string methodName) => EngineLoop.Current.delayed.Cancel(this, methodName);
    public bool IsInvoking() => EngineLoop.Current.delayed.IsPending(this, null);
    public bool IsInvoking(string methodName) => EngineLoop.Current.delayed.IsPending(this, methodName);

    // ---- lifecycle plumbing ---------------------------------------------------------------------

    /// <summary>Its object became active in the hierarchy (or it was added to an active object).</summary>
    internal void BecomeLive()
    {
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); }
            catch (Exception e) { LogLifecycleError(this, nameof(Awake), e); }
            if (_destroyed || !_sceneObject._live) return;
        }
        if (_enabled && !_activeAndEnabled) Enable();
    }

    /// <summary>Its object stopped being active in the hierarchy; its routines end with it.</summary>
    internal void BecomeDormant()
    {
        if (_activeAndEnabled) Disable();
        if (_routineCount > 0) EngineLoop.Current.routines.StopAll(this);
    }

    void Enable()
    {
        _activeAndEnabled = true;
        var loop = EngineLoop.Current;
        loop.Register(this);
        if (!_started && !_startQueued) loop.QueueStart(this);
        try { OnEnable(); }
        catch (Exception e) { LogLifecycleError(this, nameof(OnEnable), e); }
        if (drawsInCanvas) UI.Canvas.MarkChanged(_sceneObject?._transform);
    }

    void Disable()
    {
        _activeAndEnabled = false;
        EngineLoop.Current.Unregister(this);
        try { OnDisable(); }
        catch (Exception e) { LogLifecycleError(this, nameof(OnDisable), e); }
        if (drawsInCanvas) UI.Canvas.MarkChanged(_sceneObject?._transform);
    }

    /// <summary>True for behaviours that change what a canvas draws when they turn on or off (graphics, groups, masks).</summary>
    internal virtual bool drawsInCanvas => false;

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_activeAndEnabled || _destroyed) return;
        _started = true;
        EngineLoop.Current.MarkStarted(this);
        try { Start(); }
        catch (Exception e) { LogLifecycleError(this, nameof(Start), e); }
    }

    internal override void OnRemoved()
    {
        if (_activeAndEnabled) Disable();
        var loop = EngineLoop.Current;
        if (_routineCount > 0) loop.routines.StopAll(this);
        loop.delayed.Cancel(this, null);
        if (_awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { LogLifecycleError(this, nameof(OnDestroy), e); }
        }
    }

    internal static void LogLifecycleError(Behaviour b, string method, Exception e) =>
        Log.Exception(e, $"{b.GetType().Name}.{method} on '{b._sceneObject?.GetPath()}'");
}
