namespace Vantor.Engine;

/// <summary>
/// The behaviours that take part in one per-frame phase. Removal leaves a hole (so a frame in progress
/// never shifts under its iterator); holes are squeezed out once no iteration is running. Behaviours added
/// during an iteration land past its end and join from the next pass.
/// </summary>
internal sealed class BehaviourList(int phase)
{
    internal Behaviour?[] items = new Behaviour?[256];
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
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        _holes++;
        if (_iterating == 0) Compact();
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
        if (_holes * 4 < count && _holes < 64 && count > 0 && items[count - 1] is not null) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            if (w != r)
            {
                items[w] = b;
                Slot(b) = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        _holes = 0;
    }
}
