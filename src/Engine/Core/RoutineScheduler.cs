/*
 * Runs coroutine-style routines cooperatively. Starting one steps it at once and files it in a
 * queue by what it then waits for. Each resume method makes one pass over its own queue, stepping
 * the routines that are ready and refiling them, perhaps in another queue. Stopping leaves the
 * lists untouched; a later pass drops what is done.
 */
using System.Collections;

namespace Vantor.Engine;

/// <summary>Holds waiting routines in three queues: polled after Update, after each fixed step, at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    List<Routine> _frame = [], _frameSpare = [];
    List<Routine> _fixed = [], _fixedSpare = [];
    List<Routine> _endOfFrame = [], _endOfFrameSpare = [];

    /// <summary>
    /// During a pass, routines not yet visited sit in a spare list and are left out of this number.
    /// </summary>
    public int count => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// The first step runs before this returns, so the routine handed back may already be done. A
    /// null owner skips the activity check.
    /// </summary>
    public Routine? Start(IEnumerator? enumerator, Behaviour? owner)
    {
        if (enumerator is null) return null;
        if (owner is not null && (owner._destroyed || !owner.sceneObject._live))
        {
            Log.Warning($"StartRoutine: '{owner.sceneObject?.GetPath()}' is inactive or destroyed; the routine does not start");
            return null;
        }
        var r = new Routine(enumerator, owner);
        if (owner is not null) owner._routineCount++;
        r.Step();
        Place(r);
        return r;
    }

    void Place(Routine r)
    {
        if (r.isDone) return;
        switch (r.wait)
        {
            case Routine.Wait.EndOfFrame: _endOfFrame.Add(r); break;
            case Routine.Wait.FixedUpdate: _fixed.Add(r); break;
            default: _frame.Add(r); break;
        }
    }

    public void ResumeAfterUpdate() => Resume(ref _frame, ref _frameSpare);
    public void ResumeAfterFixedStep() => Resume(ref _fixed, ref _fixedSpare);
    public void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endOfFrameSpare);

    /// <summary>
    /// The parameters are refs so that the swap changes the fields themselves, which Place and
    /// Start add to.
    /// </summary>
    void Resume(ref List<Routine> queue, ref List<Routine> spare)
    {
        if (queue.Count == 0) return;
        // Swap the queue out: routines that wait again (or start now) land in the fresh one, for a later pass.
        var running = queue;
        queue = spare;
        spare = running;
        var frame = Time.frameCount;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.isDone) continue;
            if (r.IsReady(frame))
            {
                r.Step();
                Place(r);
            }
            else if (!r.isDone)
            {
                queue.Add(r);
            }
        }
        // The next pass swaps this list in as the queue, so leftovers would be run again.
        running.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        StopIn(_frame, owner);
        StopIn(_fixed, owner);
        StopIn(_endOfFrame, owner);
        // the spare lists hold the routines of a pass in progress
        StopIn(_frameSpare, owner);
        StopIn(_fixedSpare, owner);
        StopIn(_endOfFrameSpare, owner);
    }

    static void StopIn(List<Routine> list, Behaviour owner)
    {
        // Stop must not add to or remove from this list, or the enumeration throws.
        foreach (var r in list)
            if (r.owner == owner) r.Stop();
    }

    public void StopByEnumerator(Behaviour owner, IEnumerator e)
    {
        // The enumerator is matched by reference, so a second call of the same iterator method
        // does not match.
        foreach (var list in new[] { _frame, _fixed, _endOfFrame, _frameSpare, _fixedSpare, _endOfFrameSpare })
            foreach (var r in list)
                if (r.owner == owner && r.root == e) r.Stop();
    }
}
