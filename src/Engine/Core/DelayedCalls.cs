/*
 * Keeps pending calls in two lists that Run swaps on each pass: it walks one while calls that are
 * added or not yet due go into the other. Cancelling only sets a flag, and the entry is dropped
 * when Run next meets it.
 */
namespace Vantor.Engine;

/// <summary>Calls due after some scaled time, once or repeatedly, optionally tied to a behaviour and a method name.</summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public Behaviour? owner;
        public string? name;
        public Action action = null!;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    List<Entry> _entries = [], _spare = [];

    public void Add(Behaviour? owner, string? name, Action action, float delay, float repeatRate)
    {
        // A negative delay counts as zero, and a repeat rate of zero or less means the call runs
        // once.
        _entries.Add(new Entry
        {
            owner = owner,
            name = name,
            action = action,
            due = Time.timeAsDouble + MathF.Max(0f, delay),
            repeat = repeatRate,
        });
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        // Swapping first means an action may call Add without changing the list being walked; even
        // a zero-delay call added here waits for the next Run.
        var running = _entries;
        _entries = _spare;
        _spare = running;
        var now = Time.timeAsDouble;
        for (var i = 0; i < running.Count; i++)
        {
            var e = running[i];
            if (e.cancelled || e.owner is { _destroyed: true }) continue;
            if (e.due > now)
            {
                _entries.Add(e);
                continue;
            }
            // A throwing action is logged and does not stop the others; a repeating one stays
            // scheduled.
            try { e.action(); }
            catch (Exception ex)
            {
                Log.Exception(ex, e.owner is null ? "delayed call" : $"{e.owner.GetType().Name}.{e.name ?? "Invoke"} on '{e.owner.sceneObject?.GetPath()}'");
            }
            if (e.repeat > 0f && !e.cancelled && e.owner is not { _destroyed: true })
            {
                // Advances from the due time, not from now, so lateness does not add up: due 1.0
                // with repeat 0.5, run at 1.2, is next due at 1.5.
                e.due += e.repeat;
                _entries.Add(e);
            }
            else
            {
                // Keeps IsPending from reporting a finished call while it is still in the list
                // being walked.
                e.cancelled = true;
            }
        }
        running.Clear();
    }

    public void Cancel(Behaviour owner, string? name)
    {
        CancelIn(_entries, owner, name);
        // During Run this is the list being walked, so an action can cancel calls that come later
        // in the same pass.
        CancelIn(_spare, owner, name);
    }

    static void CancelIn(List<Entry> list, Behaviour owner, string? name)
    {
        foreach (var e in list)
            if (e.owner == owner && (name is null || e.name == name)) e.cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.owner == owner && (name is null || e.name == name)) return true;
        foreach (var e in _spare)
            if (!e.cancelled && e.owner == owner && (name is null || e.name == name)) return true;
        return false;
    }
}
