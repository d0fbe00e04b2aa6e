using System.Numerics;

namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// A recycling grid of equal cells over a scroll rectangle on the same object: a fixed number of columns (it
/// scrolls vertically, index = row × columns + column) or of rows (it scrolls horizontally, index = column × rows
/// + row). The callback makes the item for an index: <c>(grid, index, row, column) → item</c>.
/// </summary>
public sealed class LoopGridView : LoopViewBase
{
    public GridFixedType gridFixedType = GridFixedType.ColumnCountFixed;
    public int fixedRowOrColumnCount = 1;
    /// <summary>Each cell's size (zero: the first prefab's size).</summary>
    public Vector2 itemSize;
    /// <summary>Space between cells across and along.</summary>
    public Vector2 itemPadding;

    Func<LoopGridView, int, int, int, LoopListViewItem?>? _onGetItem;

    bool Vertical => gridFixedType == GridFixedType.ColumnCountFixed;
    protected override bool ItemsRunVertically => Vertical;

    /// <summary>Starts the grid with <paramref name="itemTotalCount"/> items, shown from the first.</summary>
    public void InitGridView(int itemTotalCount, Func<LoopGridView, int, int, int, LoopListViewItem?> onGetItemByRowColumn)
    {
        if (fixedRowOrColumnCount < 1) throw new ArgumentOutOfRangeException(nameof(fixedRowOrColumnCount), fixedRowOrColumnCount, $"{Describe}: a grid needs at least one row or column");
        BeginInit(itemTotalCount, onGetItemByRowColumn, Vertical);
        _onGetItem = onGetItemByRowColumn;
        if (itemSize.X <= 0 || itemSize.Y <= 0)
            foreach (var c in itemPrefabs)
                if (IsAlive(c.prefab) && c.prefab.GetComponent<RectTransform>() is { } rt && rt.rect.width > 0 && rt.rect.height > 0)
                {
                    itemSize = new Vector2(rt.rect.width, rt.rect.height);
                    break;
                }
        if (itemSize.X <= 0 || itemSize.Y <= 0) itemSize = new Vector2(100, 100);
        Refresh();
    }

    /// <summary>Lines along the scrolled axis (rows of a column-fixed grid).</summary>
    int Lines => (ItemTotalCount + fixedRowOrColumnCount - 1) / fixedRowOrColumnCount;
    float Step => Vertical ? itemSize.Y + itemPadding.Y : itemSize.X + itemPadding.X;

    public float ContentLength => Math.Max(0, Lines * Step - (Vertical ? itemPadding.Y : itemPadding.X));

    /// <summary>Row and column of an index.</summary>
    public (int row, int column) GetRowColumnByItemIndex(int index) =>
        Vertical ? (index / fixedRowOrColumnCount, index % fixedRowOrColumnCount) : (index % fixedRowOrColumnCount, index / fixedRowOrColumnCount);

    public int GetItemIndexByRowColumn(int row, int column) =>
        Vertical ? row * fixedRowOrColumnCount + column : column * fixedRowOrColumnCount + row;

    /// <summary>Changes the count; with <paramref name="resetPos"/> the grid shows its start, otherwise it stays (within the new length).</summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        CheckInited(nameof(SetListItemCount));
        CheckCount(itemCount);
        ItemTotalCount = itemCount;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].ItemIndex >= itemCount) { Recycle(shown[i]); shown.RemoveAt(i); }
        float max = Math.Max(0, ContentLength - ViewLength(Vertical));
        ScrollRect?.StopMovement();
        SetOffset(Vertical, resetPos ? 0 : Clamp(GetOffset(Vertical), max));
        Refresh();
    }

    /// <summary>Scrolls so that the line holding <paramref name="itemIndex"/> starts <paramref name="offset"/> pixels into the viewport.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset = 0)
    {
        CheckInited(nameof(MovePanelToItemIndex));
        if (ItemTotalCount == 0) return;
        if (!float.IsFinite(offset)) throw new ArgumentException($"{Describe}: the offset must be a finite number", nameof(offset));
        itemIndex = Math.Clamp(itemIndex, 0, ItemTotalCount - 1);
        int line = itemIndex / fixedRowOrColumnCount;
        float max = Math.Max(0, ContentLength - ViewLength(Vertical));
        ScrollRect?.StopMovement();
        SetOffset(Vertical, Clamp(line * Step - offset, max));
        Refresh();
    }

    protected override void Refresh()
    {
        if (!ListViewInited || ContainerTrans is null || _onGetItem is null || fixedRowOrColumnCount < 1) return;
        bool vertical = Vertical;
        float offset = GetOffset(vertical), view = ViewLength(vertical), step = Step;
        float size = vertical ? itemSize.Y : itemSize.X;
        // line L covers [L × step, L × step + size): the first to end after the margin's start
        int firstLine = Math.Max(0, (int)MathF.Floor((offset - extraMargin - size) / step) + 1);
        int endLine = Math.Min(Lines, (int)MathF.Ceiling((offset + view + extraMargin) / step));
        int first = firstLine * fixedRowOrColumnCount, end = Math.Min(ItemTotalCount, endLine * fixedRowOrColumnCount);
        shown.RemoveAll(x => !IsAlive(x));
        ForgetFailuresOutside(first, end);
        for (int k = shown.Count - 1; k >= 0; k--)
            if (shown[k].ItemIndex < first || shown[k].ItemIndex >= end) { Recycle(shown[k]); shown.RemoveAt(k); }
        int at = 0;
        for (int i = first; i < end; i++)
        {
            while (at < shown.Count && shown[at].ItemIndex < i) at++;
            if (at < shown.Count && shown[at].ItemIndex == i) { at++; continue; }
            if (failed.Contains(i)) continue;
            var (row, column) = GetRowColumnByItemIndex(i);
            int index = i;
            var item = CallForItem(index, () => _onGetItem(this, index, row, column));
            if (item is null) continue;
            item.Row = row;
            item.Column = column;
            shown.Insert(at++, item);
        }
        foreach (var item in shown)
        {
            var (row, column) = GetRowColumnByItemIndex(item.ItemIndex);
            var want = new Vector2(column * (itemSize.X + itemPadding.X), -row * (itemSize.Y + itemPadding.Y));
            var rt = item.CachedRectTransform;
            if (rt.anchoredPosition != want) rt.anchoredPosition = want;
        }
        SetContentLength(vertical, ContentLength);
    }
}
