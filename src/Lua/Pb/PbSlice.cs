namespace Vantor.Lua.Pb;

/// <summary>
/// The reader behind a "pb.slice" userdata: a copy of the bytes and a stack of nested views.
/// Internally positions are 0-based with exclusive ends; the Lua surface speaks 1-based inclusive.
/// </summary>
public sealed class PbSlice
{
    private struct View
    {
        public int Pos, Start, End;
    }

    private byte[] _data = [];
    private View[] _views = new View[4];
    private int _depth;

    public PbSlice() => Reset([]);

    public PbSlice(byte[] data, int start, int end) => Reset(data, start, end);

    public ReadOnlySpan<byte> Data => _data;
    public int Pos { get => _views[_depth - 1].Pos; set => _views[_depth - 1].Pos = value; }
    public int Start => _views[_depth - 1].Start;
    public int End => _views[_depth - 1].End;
    public int Level => _depth;
    public int Remaining => End - Pos;
    public ReadOnlySpan<byte> Unread => _data.AsSpan(Pos, End - Pos);

    public void Reset(byte[] data) => Reset(data, 0, data.Length);

    public void Reset(byte[] data, int start, int end)
    {
        _data = data;
        start = Math.Clamp(start, 0, data.Length);
        end = Math.Clamp(end, start, data.Length);
        _views[0] = new View { Pos = start, Start = start, End = end };
        _depth = 1;
    }

    /// <summary>Reads a length-delimited value at the current position and makes it the current view.</summary>
    public void Enter()
    {
        var r = new PbReader(_data, Pos, End);
        int start = r.ReadLength(out int length);
        Pos = r.Pos;
        Push(start, start + length);
    }

    /// <summary>Enters the bytes <paramref name="start"/>..<paramref name="end"/> (0-based, exclusive) of the current view.</summary>
    public void Enter(int start, int end)
    {
        if (start < Start || end > End || start > end)
            throw new PbException($"view {start + 1}..{end} outside of the current view {Start + 1}..{End}");
        Push(start, end);
    }

    private void Push(int start, int end)
    {
        if (_depth == _views.Length) Array.Resize(ref _views, _depth * 2);
        _views[_depth++] = new View { Pos = start, Start = start, End = end };
    }

    /// <summary>Leaves up to <paramref name="count"/> levels, never the outermost; returns the new level.</summary>
    public int Leave(int count)
    {
        _depth = Math.Max(1, _depth - Math.Max(0, count));
        return _depth;
    }

    public (int Pos, int Start, int End) LevelInfo(int level)
    {
        if (level < 0) level = _depth + level + 1;
        if (level < 1 || level > _depth) throw new PbException($"level {level} out of range (1..{_depth})");
        var v = _views[level - 1];
        return (v.Pos, v.Start, v.End);
    }

    /// <summary>Moves the position to <paramref name="pos"/> (0-based, absolute), within the current view.</summary>
    public void Seek(long pos)
    {
        if (pos < Start || pos > End)
            throw new PbException($"position {pos - Start + 1} outside of the view (1..{End - Start + 1})");
        Pos = (int)pos;
    }
}
