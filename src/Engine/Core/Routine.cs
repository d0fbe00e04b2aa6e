/*
 * Runs a script enumerator in slices: Step advances it to its next yield and records the wait in
 * wait, until, waitOn and stamp, and IsReady later tests that record against the clock, the frame
 * number or the awaited object. Nested enumerators sit on a stack whose top is the one being
 * advanced. Finish is the single way out, reached by normal completion, Stop or an exception. Call
 * IsReady before each later Step, because Step itself does not check whether the wait is over.
 */
using System.Collections;

namespace Vantor.Engine;

/// <summary>
/// A running routine: an enumerator the loop resumes as its yields ask. Yield null for the next frame, a
/// <see cref="YieldInstruction"/>, a <see cref="CustomYieldInstruction"/>, another routine or enumerator
/// (runs nested; the outer one continues when it ends), an <see cref="AsyncOperation"/> or a Task.
/// Every wait but a nested enumerator resumes no earlier than the next frame's routine pass.
/// </summary>
public sealed class Routine
{
    internal enum Wait { NextFrame, Seconds, RealSeconds, Frames, EndOfFrame, FixedUpdate, Custom, Routine, Operation, Task }

    IEnumerator[] _stack = new IEnumerator[2];
    int _depth;
    internal readonly Behaviour? owner;
    internal readonly IEnumerator root;
    internal Wait wait;
    /// <summary>
    /// Holds scaled seconds, unscaled seconds or a frame number, depending on wait.
    /// </summary>
    internal double until;
    internal object? waitOn;
    /// <summary>
    /// Frame of the latest yield; IsReady uses it to hold back a second resume in that frame.
    /// </summary>
    internal int stamp;

    internal Routine(IEnumerator root, Behaviour? owner)
    {
        this.root = root;
        this.owner = owner;
        _stack[0] = root;
        _depth = 1;
    }

    public bool isDone { get; private set; }

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop() => Finish();

    /// <summary>
    /// The isDone guard lets the owner's _routineCount drop only once, however many times a routine
    /// is stopped.
    /// </summary>
    void Finish()
    {
        if (isDone) return;
        isDone = true;
        if (owner is not null) owner._routineCount--;
        Array.Clear(_stack);
        _depth = 0;
        waitOn = null;
    }

    internal bool IsReady(int frame)
    {
        // End-of-frame and fixed-update waits are exempt, since they may resume in the frame that
        // yielded them. They then fall to the default case and report ready, so the caller must
        // ask in the matching pass.
        if (frame <= stamp && wait is not (Wait.EndOfFrame or Wait.FixedUpdate)) return false;
        switch (wait)
        {
            case Wait.Seconds: return Time.timeAsDouble >= until;
            case Wait.RealSeconds: return Time.unscaledTimeAsDouble >= until;
            case Wait.Frames: return frame >= until;
            case Wait.Custom:
                try { return !((CustomYieldInstruction)waitOn!).keepWaiting; }
                catch (Exception e)
                {
                    LogError(e);
                    Finish();
                    return false;
                }
            case Wait.Routine: return ((Routine)waitOn!).isDone;
            case Wait.Operation: return ((AsyncOperation)waitOn!).isDone;
            // Also true for a faulted or cancelled task; its exception is not rethrown here.
            case Wait.Task: return ((Task)waitOn!).IsCompleted;
            default: return true;
        }
    }

    /// <summary>Runs the routine until it yields its next wait, or ends.</summary>
    internal void Step()
    {
        while (!isDone)
        {
            var top = _stack[_depth - 1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the outer ones do
                // not get to catch it.
                LogError(e);
                Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext; the stack is then empty
            // and popping would index -1.
            if (isDone) return;
            if (!moved)
            {
                // The outer enumerator continues within this same Step, with no frame lost.
                _stack[--_depth] = null!;
                if (_depth == 0) Finish();
                continue;
            }
            stamp = Time.frameCount;
            waitOn = null;
            switch (top.Current)
            {
                case null:
                    wait = Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    wait = Wait.Seconds;
                    until = Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    wait = Wait.RealSeconds;
                    until = Time.unscaledTimeAsDouble + w.seconds;
                    return;
                case WaitForFrames w:
                    wait = Wait.Frames;
                    // At least one frame: yielding 0 in frame 10 gives 11, yielding 3 gives 13.
                    until = Time.frameCount + Math.Max(1, w.frames);
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.FixedUpdate;
                    return;
                case Routine r:
                    // An already finished routine costs no wait.
                    if (r.isDone) continue;
                    wait = Wait.Routine;
                    waitOn = r;
                    return;
                case AsyncOperation op:
                    wait = Wait.Operation;
                    waitOn = op;
                    return;
                case Task t:
                    wait = Wait.Task;
                    waitOn = t;
                    return;
                case CustomYieldInstruction c:
                    wait = Wait.Custom;
                    waitOn = c;
                    return;
                case IEnumerator nested:
                    // The stack doubles when full, so a third level grows it from 2 to 4.
                    if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                    _stack[_depth++] = nested;
                    continue;
                // An unrecognised yielded value waits one frame, like null.
                default:
                    wait = Wait.NextFrame;
                    return;
            }
        }
    }

    void LogError(Exception e) =>
        Log.Exception(e, owner is null ? "routine" : $"routine of {owner.GetType().Name} on '{owner.sceneObject?.GetPath()}'");
}
