namespace Vantor.Lua.Binding;

/// <summary>The host objects that Lua userdata stand for, by slot. Slot 0 is never used.</summary>
internal sealed class ObjectTable
{
    object?[] _items = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1;
    int _live;

    public int Live => _live;

    public int Add(object o)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_next == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _next++;
        }
        _items[slot] = o;
        _live++;
        return slot;
    }

    public object? Get(int slot) => (uint)slot < (uint)_next ? _items[slot] : null;

    /// <summary>Puts another object in a taken slot (the slot stays taken until its userdata is collected).</summary>
    public void Replace(int slot, object o)
    {
        if ((uint)slot < (uint)_next && _items[slot] is not null) _items[slot] = o;
    }

    public object? Remove(int slot)
    {
        if ((uint)slot >= (uint)_next || slot == 0) return null;
        var o = _items[slot];
        if (o is null) return null;
        _items[slot] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        _live--;
        return o;
    }
}
