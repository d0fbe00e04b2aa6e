namespace Vantor.Engine;

/// <summary>
/// The behaviours that take part in one per-frame phase, as a dense array walked in order. Each entry carries
/// the behaviour's started flag, so a frame decides whom to call from the array alone. Removal leaves a hole
/// (so a frame in progress never shifts under its iterator); holes are squeezed out once no iteration is
/// running. Behaviours added during an iteration land past its end and join from the next pass.
/// </summary>
internal sealed class BehaviourList(int phase)
{
    internal struct Entry
    {
        public Behaviour? behaviour;
        /// <summary>The behaviour's own method for the phase (found per type), called without a look at the object.</summary>
        public nint method;
        /// <summary>Start has run: only such behaviours get the phase's call. False in a hole.</summary>
        public bool started;
    }

    internal Entry[] items = new Entry[256];
    internal int count;
    int _holes;
    int _iterating;

    ref int Slot(Behaviour b)
    {
        switch (phase)
        {
            case 0: return ref b._fixedSlot;
            case 1: return ref b._updateSlot;
            case 2: return ref b._lateSlot;
            default: return ref b._renderSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = new Entry { behaviour = b, method = BehaviourPhaseInfo.EntryOf(b.GetType(), phase), started = b._started };
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = default;
        slot = -1;
        _holes++;
        if (_iterating == 0) Compact();
    }

    /// <summary>The behaviour's Start has run; from now on it is called.</summary>
    public void MarkStarted(Behaviour b)
    {
        var slot = Slot(b);
        if (slot >= 0) items[slot].started = true;
    }

    public int BeginIteration()
    {
        _iterating++;
        return count;
    }

    public void EndIteration()
    {
        if (--_iterating == 0 && _holes > 0) Compact();
    }

    void Compact()
    {
        // Squeeze lazily: only when holes make up a good share, so removing many behaviours stays linear.
        if (_holes * 4 < count && _holes < 64 && count > 0 && items[count - 1].behaviour is not null) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var e = items[r];
            if (e.behaviour is null) continue;
            if (w != r)
            {
                items[w] = e;
                Slot(e.behaviour) = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        _holes = 0;
    }
}
