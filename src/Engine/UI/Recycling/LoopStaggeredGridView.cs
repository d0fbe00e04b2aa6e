using System.Numerics;

namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// A recycling waterfall grid: <see cref="columnCount"/> columns of equal width scrolled vertically, items of
/// different heights, each placed in order at the bottom of the column that is shortest when it comes (the
/// leftmost of equals). Placing an item needs its height, so items are made in index order as the view goes
/// down; their places are kept when they scroll out, and one whose height changes moves every later item.
/// The callback makes the item for an index: <c>(grid, index) → item</c>; items get the column width before it runs.
/// </summary>
public sealed class LoopStaggeredGridView : LoopViewBase
{
    public int columnCount = 2;
    /// <summary>Space between the columns.</summary>
    public float columnPadding = 8;
    /// <summary>Space below each item in its column (added to its prefab's padding).</summary>
    public float itemPadding = 8;

    struct Place { public int column; public float y, height; }

    Func<LoopStaggeredGridView, int, LoopListViewItem?>? _onGetItem;
    readonly List<Place> _placed = [];
    float[] _bottom = [];
    List<int>[] _columns = [];
    float _heightSum;

    /// <summary>How many items have a place (made at least once since the count or their heights last changed).</summary>
    public int PlacedItemCount => _placed.Count;

    public float ColumnWidth => Math.Max(1, (ViewCross(true) - (columnCount - 1) * columnPadding) / Math.Max(1, columnCount));

    /// <summary>Starts the grid with <paramref name="itemTotalCount"/> items, shown from the first.</summary>
    public void InitListView(int itemTotalCount, Func<LoopStaggeredGridView, int, LoopListViewItem?> onGetItemByIndex)
    {
        if (columnCount < 1) throw new ArgumentOutOfRangeException(nameof(columnCount), columnCount, $"{Describe}: a staggered grid needs at least one column");
        BeginInit(itemTotalCount, onGetItemByIndex, true);
        _onGetItem = onGetItemByIndex;
        Unplace(0);
        Refresh();
    }

    /// <summary>The column and top (pixels below the content's top) of a placed item, or (−1, 0).</summary>
    public (int column, float top) GetItemPlace(int index) =>
        index >= 0 && index < _placed.Count ? (_placed[index].column, _placed[index].y) : (-1, 0);

    /// <summary>Forgets the places from <paramref name="from"/> on (the items there are made and placed again).</summary>
    void Unplace(int from)
    {
        if (_bottom.Length != columnCount)
        {
            _bottom = new float[columnCount];
            _columns = new List<int>[columnCount];
            for (int c = 0; c < columnCount; c++) _columns[c] = [];
            from = 0;
        }
        if (from < _placed.Count) _placed.RemoveRange(from, _placed.Count - from);
        Array.Clear(_bottom);
        _heightSum = 0;
        foreach (var col in _columns) col.Clear();
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            _columns[p.column].Add(i);
            _bottom[p.column] = p.y + p.height + itemPadding;
            _heightSum += p.height + itemPadding;
        }
        for (int k = shown.Count - 1; k >= 0; k--)
            if (shown[k].ItemIndex >= from) { Recycle(shown[k]); shown.RemoveAt(k); }
    }

    int Shortest()
    {
        int best = 0;
        for (int c = 1; c < _bottom.Length; c++) if (_bottom[c] < _bottom[best] - 0.01f) best = c;
        return best;
    }

    float HeightOf(LoopListViewItem item)
    {
        float h = item.ItemSize.Y + item.Padding;
        return float.IsFinite(h) && h > 0 ? h : 0;
    }

    protected override void PrepareItem(LoopListViewItem item)
    {
        var rt = item.CachedRectTransform;
        rt.sizeDelta = new Vector2(ColumnWidth, rt.sizeDelta.Y);
    }

    /// <summary>Makes and places the next unplaced item; false when the callback gave none (it keeps a zero-height place).</summary>
    bool PlaceNext()
    {
        int index = _placed.Count;
        int c = Shortest();
        var item = CallForItem(index, () => _onGetItem!(this, index));
        float h = item is null ? 0 : HeightOf(item);
        _placed.Add(new Place { column = c, y = _bottom[c], height = h });
        _columns[c].Add(index);
        _bottom[c] += h + itemPadding;
        _heightSum += h + itemPadding;
        if (item is null) return false;
        item.Column = c;
        item.Row = _columns[c].Count - 1;
        int at = shown.FindIndex(s => s.ItemIndex > index);
        shown.Insert(at < 0 ? shown.Count : at, item);
        return true;
    }

    /// <summary>The content's height: the placed columns' longest, plus an estimate for the items not placed yet.</summary>
    public float ContentLength
    {
        get
        {
            float placed = 0;
            foreach (var b in _bottom) placed = Math.Max(placed, b);
            int rest = ItemTotalCount - _placed.Count;
            if (rest > 0 && _placed.Count > 0) placed += rest * (_heightSum / _placed.Count) / Math.Max(1, columnCount);
            else if (rest > 0) placed += rest * 100f / Math.Max(1, columnCount);
            return placed;
        }
    }

    /// <summary>Changes the count: places of the remaining items are kept; with <paramref name="resetPos"/> the grid shows its top.</summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        CheckInited(nameof(SetListItemCount));
        CheckCount(itemCount);
        if (itemCount < _placed.Count) Unplace(itemCount);
        ItemTotalCount = itemCount;
        for (int k = shown.Count - 1; k >= 0; k--)
            if (shown[k].ItemIndex >= itemCount) { Recycle(shown[k]); shown.RemoveAt(k); }
        ScrollRect?.StopMovement();
        if (resetPos) SetOffset(true, 0);
        Refresh();
        float max = Math.Max(0, ContentLength - ViewLength(true));
        if (!resetPos && GetOffset(true) > max) { SetOffset(true, max); Refresh(); }
    }

    /// <summary>Scrolls so that item <paramref name="itemIndex"/>'s top is <paramref name="offset"/> pixels below the viewport's top (items before it are placed first).</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset = 0)
    {
        CheckInited(nameof(MovePanelToItemIndex));
        if (ItemTotalCount == 0) return;
        if (!float.IsFinite(offset)) throw new ArgumentException($"{Describe}: the offset must be a finite number", nameof(offset));
        itemIndex = Math.Clamp(itemIndex, 0, ItemTotalCount - 1);
        ScrollRect?.StopMovement();
        float view = ViewLength(true);
        while (_placed.Count <= itemIndex)
        {
            PlaceNext();
            // keep only what the current view shows while walking down to the target
            RecycleOutside(GetOffset(true) - extraMargin, GetOffset(true) + view + extraMargin);
        }
        for (int pass = 0; pass < 2; pass++)
        {
            float max = Math.Max(0, ContentLength - view);
            SetOffset(true, Clamp(_placed[itemIndex].y - offset, max));
            Refresh();
        }
    }

    void RecycleOutside(float lo, float hi)
    {
        for (int k = shown.Count - 1; k >= 0; k--)
        {
            int i = shown[k].ItemIndex;
            var p = _placed[i];
            if (p.y + p.height <= lo || p.y >= hi) { Recycle(shown[k]); shown.RemoveAt(k); }
        }
    }

    protected override void Refresh()
    {
        if (!ListViewInited || ContainerTrans is null || _onGetItem is null) return;
        if (_bottom.Length != columnCount) { if (columnCount < 1) return; Unplace(0); }
        shown.RemoveAll(x => !IsAlive(x));
        // a shown item whose height changed moves everything after it: forget the later places
        foreach (var s in shown)
            if (s.ItemIndex < _placed.Count && MathF.Abs(HeightOf(s) - _placed[s.ItemIndex].height) > 0.01f) { Unplace(s.ItemIndex); break; }
        float offset = GetOffset(true), view = ViewLength(true);
        float lo = offset - extraMargin, hi = offset + view + extraMargin;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            RecycleOutside(lo, hi);
            if (failed.Count > 0) failed.RemoveWhere(i => i >= _placed.Count || _placed[i].y + _placed[i].height <= lo || _placed[i].y >= hi);
            // new places until every column reaches below the view
            while (_placed.Count < ItemTotalCount && _bottom[Shortest()] < hi)
                PlaceNext();
            if (ShowPlaced(lo, hi) is int changed and >= 0) Unplace(changed);
            else break;
        }
        RecycleOutside(lo, hi);
        foreach (var item in shown)
        {
            var p = _placed[item.ItemIndex];
            var want = new Vector2(p.column * (ColumnWidth + columnPadding), -p.y);
            var rt = item.CachedRectTransform;
            if (rt.anchoredPosition != want) rt.anchoredPosition = want;
        }
        SetContentLength(true, ContentLength);
    }

    bool IsShown(int index)
    {
        foreach (var s in shown) if (s.ItemIndex == index) return true;
        return false;
    }

    /// <summary>Makes the placed items in [lo, hi) that are not shown; the index of one that came back with another height, or −1.</summary>
    int ShowPlaced(float lo, float hi)
    {
        for (int c = 0; c < _columns.Length; c++)
        {
            var col = _columns[c];
            int a = 0, b = col.Count;
            while (a < b)
            {
                int mid = (a + b) >>> 1;
                var p = _placed[col[mid]];
                if (p.y + p.height > lo) b = mid; else a = mid + 1;
            }
            for (int j = a; j < col.Count; j++)
            {
                int index = col[j];
                var p = _placed[index];
                if (p.y >= hi) break;
                if (failed.Contains(index) || IsShown(index)) continue;
                var item = CallForItem(index, () => _onGetItem!(this, index));
                if (item is null) continue;
                item.Column = c;
                item.Row = j;
                int at = shown.FindIndex(s => s.ItemIndex > index);
                shown.Insert(at < 0 ? shown.Count : at, item);
                if (MathF.Abs(HeightOf(item) - p.height) > 0.01f) return index;
            }
        }
        return -1;
    }
}
