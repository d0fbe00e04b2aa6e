/*
 * Adds paging to the table view in two forms: LPageView, where one cell is one page, and
 * LGridPageView, where one page holds a fixed block of item slots. Both end their onScrolling in
 * TrackPage, which works out the page under the view's centre and reports a change. LGridPageView
 * derives the table's cellsCount from gridCellsCount, so its reloadData sets the page count and
 * slot positions before the base reload. Its updateCellByAdapter then builds or refills one page,
 * and pages are pooled together with their slots.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>A table whose cells are whole pages; reports the page under the view's centre line when it changes.</summary>
[Vantor.Lua.Binding.LuaType("Lui.LPageView")]
public class LPageView : LTableView
{
    /// <summary>
    /// Last page reported, starting at 0, so a view that opens on page 0 raises no change.
    /// </summary>
    public int pageIndex;
    [NonSerialized] public Action<int>? onPageChangedHandler;

    public void setPageChangedHandler(Action<int>? handler) => onPageChangedHandler = handler;

    protected override void onScrolling()
    {
        base.onScrolling();
        if (LaidOutCount <= 0) return;
        TrackPage(this, ref pageIndex, onPageChangedHandler);
    }

    internal static void TrackPage(LTableView view, ref int pageIndex, Action<int>? changed)
    {
        // The page field comes in by reference because the two page views each own one and share
        // only this method.
        var offset = view.getContentOffset();
        var size = view.ViewSize;
        // The offset runs in opposite senses on the two axes, so half the view is added vertically
        // and subtracted horizontally.
        var probe = view.direction switch
        {
            ScrollDirection.VERTICAL => offset + new Vector2(0, size.Y * 0.5f),
            ScrollDirection.HORIZONTAL => offset - new Vector2(size.X * 0.5f, 0),
            _ => Vector2.Zero,
        };
        int page = view.cellBeginIndexFromOffset(probe);
        if (page == pageIndex) return;
        // Stored before the call, so a handler that reads pageIndex sees the new page, and one
        // that scrolls again does not get the same page twice.
        pageIndex = page;
        if (changed is null) return;
        try { changed(page); }
        catch (Exception e) { Log.Exception(e, view.GetType().Name + " '" + view.sceneObject.GetPath() + "' onPageChangedHandler(" + page + ")"); }
    }

    /// <summary>Moves to page idx (over the duration when it is above 0).</summary>
    public void showAtIndex(int idx, float duration)
    {
        // NaN and infinite durations are refused before anything moves; 0 or a negative duration
        // jumps at once.
        if (!float.IsFinite(duration)) { Warn($"showAtIndex ignores the duration {duration}"); return; }
        var offset = getContentOffset();
        var size = ViewSize;
        Vector2 target;
        // A page counts as one view size: index 2 in a horizontal view 400 wide gives x = -800,
        // and the other axis keeps its offset.
        if (direction == ScrollDirection.VERTICAL) target = new Vector2(offset.X, -size.Y * idx);
        else if (direction == ScrollDirection.HORIZONTAL) target = new Vector2(-size.X * idx, offset.Y);
        else return;
        if (duration > 0) setContentOffsetInDuration(target, duration);
        else setContentOffset(target);
    }

    /// <summary>Places a page for the index (replacing the one shown for it, if any), sized to cellsSize.</summary>
    public override void updateCellAtIndex(int idx)
    {
        if ((uint)idx >= (uint)LaidOutCount) { Warn($"updateCellAtIndex: index {idx} is outside 0..{LaidOutCount - 1}"); return; }
        var shown = cellAtIndex(idx);
        if (shown is not null)
        {
            // The old page leaves the used list and the index set before the adapter runs, so the
            // index cannot have two pages and the freed one is available for reuse.
            indices.Remove(idx);
            cellsUsed.Remove(shown);
            cellsFreed.Add(shown);
            shown.reset();
        }
        // The flag belongs to the whole table, so it is forced on for this one call and put back
        // even if the adapter throws.
        bool keep = ChildControlsSize;
        ChildControlsSize = true;
        try { updateCellByAdapter(idx); }
        finally { ChildControlsSize = keep; }
    }
}

/// <summary>One page of a grid page view: an empty object holding a fixed grid of item slots.</summary>
public class LGridPageViewPage : LTableViewCell
{
    /// <summary>
    /// When a page is reused, the place in this list decides which item a slot gets.
    /// </summary>
    public List<LGridPageViewCell> gridCells = [];
}

/// <summary>One item slot of a grid page.</summary>
public class LGridPageViewCell : LTableViewCell { }

/// <summary>
/// Pages of <see cref="cols"/> × <see cref="rows"/> items: a table of pages whose count follows from
/// <see cref="gridCellsCount"/>; slots past the last item stay inactive and reach the script as index -1.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LGridPageView")]
public class LGridPageView : LTableView
{
    public int gridCellsCount;
    public int cols;
    public int rows;
    public Vector2 gridCellsSize;
    public int pageIndex;
    [NonSerialized] public Action<int>? onPageChangedHandler;
    /// <summary>
    /// Slots on one page, cols × rows; 0 after a reload with unusable columns or rows.
    /// </summary>
    public int _cellsMaxCountInPage;
    [NonSerialized] public List<Vector2> _gridCellsPosition = [];

    protected override void Awake()
    {
        base.Awake();
        autoRelocateSpeed = AUTO_RELOCATE_SPPED;
    }

    public void setPageChangedHandler(Action<int>? handler) => onPageChangedHandler = handler;

    public override void reloadData(bool isKeepOffset)
    {
        // cellsCount is overwritten in each branch; callers set gridCellsCount instead.
        if (cols < 1 || rows < 1)
        {
            Warn($"reloadData: a page needs at least one column and one row (cols {cols}, rows {rows})");
            _cellsMaxCountInPage = 0;
            cellsCount = 0;
        }
        else if (gridCellsCount < 0)
        {
            Warn($"reloadData: gridCellsCount {gridCellsCount} is negative; the view shows no pages");
            _cellsMaxCountInPage = cols * rows;
            cellsCount = 0;
        }
        else
        {
            _cellsMaxCountInPage = cols * rows;
            // Rounds up: 7 items at 4 to a page give (7 + 3) / 4 = 2 pages, and 0 items give 0.
            cellsCount = (gridCellsCount + _cellsMaxCountInPage - 1) / _cellsMaxCountInPage;
        }
        // Needs the slot count set above, and has to precede the base reload because new pages
        // read these positions.
        updateGridCellsPosition();
        base.reloadData(isKeepOffset);
    }

    /// <summary>Recomputes the page count from gridCellsCount without a reload.</summary>
    public void updatePageCount()
    {
        // Only the numbers change here; pages on show and slot positions wait for reloadData.
        _cellsMaxCountInPage = cols * rows;
        cellsCount = _cellsMaxCountInPage > 0 && gridCellsCount > 0 ? (gridCellsCount + _cellsMaxCountInPage - 1) / _cellsMaxCountInPage : 0;
    }

    public void updateGridCellsPosition()
    {
        _gridCellsPosition.Clear();
        // Without this exit nothing would be gained from the loop, and cols may be 0 here, which i
        // % cols could not take.
        if (_cellsMaxCountInPage <= 0) return;
        // Positions are lower left corners, row by row from the top. With a view 200 high, slots
        // of 100 × 80 and 2 columns, slots 0, 1 and 2 lie at (0, 120), (100, 120) and (0, 40).
        float y = ViewSize.Y - gridCellsSize.Y, x = 0;
        for (int i = 0; i < _cellsMaxCountInPage; i++)
        {
            if (i > 0 && i % cols == 0) { y -= gridCellsSize.Y; x = 0; }
            _gridCellsPosition.Add(new Vector2(x, y));
            x += gridCellsSize.X;
        }
    }

    protected override void onScrolling()
    {
        base.onScrolling();
        if (gridCellsCount <= 0 || LaidOutCount <= 0) return;
        LPageView.TrackPage(this, ref pageIndex, onPageChangedHandler);
    }

    protected override bool updateCellByAdapter(int p)
    {
        // Pages whose node was destroyed are discarded until a live one turns up or the cast gives
        // null, in which case a new page is built.
        var pooled = dequeueCell() as LGridPageViewPage;
        while (pooled is not null && !EngineObject.IsAlive(pooled.node)) pooled = dequeueCell() as LGridPageViewPage;
        var page = pooled;
        if (page is not null)
        {
            for (int i = 0; i < page.gridCells.Count; i++)
            {
                var item = page.gridCells[i];
                // With 7 items and 4 slots, page 1 gives its first three slots items 4 to 6; index
                // 7 is past the end, so the last slot is reset.
                int index = p * _cellsMaxCountInPage + i;
                if (index < gridCellsCount) item.idx = index;
                else item.reset();
                _onGridDataSourceAdapterHandler(item, item.idx);
                // Applied again after the handler, which may have changed the active state or the
                // node.
                if (EngineObject.IsAlive(item.node)) item.node!.SetActive(item.idx != INVALID_INDEX);
            }
        }
        else
        {
            var node = new SceneObject("page" + p);
            node.AddComponent(typeof(RectTransform));
            page = new LGridPageViewPage { node = node };
            node.transform.SetParent(Container!.transform, false);
            for (int i = 0; i < _cellsMaxCountInPage; i++)
            {
                int index = p * _cellsMaxCountInPage + i;
                // idx is set before the handler runs, so here cell.idx already agrees with the
                // index argument.
                var item = new LGridPageViewCell { idx = index < gridCellsCount ? index : INVALID_INDEX };
                _onGridDataSourceAdapterHandler(item, item.idx);
                // Happens when there is no template or the handler destroyed the node; the slot is
                // then left out of the page.
                if (!EngineObject.IsAlive(item.node)) { Log.Error(Describe() + ": cell can not be NULL"); continue; }
                var rt = (RectTransform)item.node!.transform;
                rt.pivot = Vector2.Zero;
                if (item.idx != INVALID_INDEX) rt.sizeDelta = gridCellsSize;
                else item.node.SetActive(false);
                // The adapter created the node under the container, so it moves to its page before
                // the local position is set.
                rt.SetParent(node.transform, false);
                rt.localPosition = new Vector3(_gridCellsPosition[i], 0);
                rt.localRotation = Quaternion.Identity;
                page.gridCells.Add(item);
            }
        }
        page.idx = p;
        var prt = (RectTransform)page.node!.transform;
        // Chooses which corner of the page lands on the position from cellPositionFromIndex.
        prt.pivot = direction == ScrollDirection.VERTICAL ? new Vector2(0, 1) : Vector2.Zero;
        prt.sizeDelta = cellsSize;
        page.node.SetActive(true);
        if (!ReferenceEquals(prt.parent, Container!.transform)) prt.SetParent(Container.transform, false);
        prt.localPosition = new Vector3(cellPositionFromIndex(p), 0);
        prt.localRotation = Quaternion.Identity;
        prt.localScale = Vector3.One;
        // Registers the page in both the sorted list and the index set, which updateCellAtIndex
        // and scrolling read together.
        insertSortableCell(page, p);
        indices[p] = 1;
        return true;
    }

    void _onGridDataSourceAdapterHandler(LTableViewCell cell, int idx)
    {
        // Copies the template only for a slot without a node, so slots of a reused page keep
        // theirs. If no template exists the node stays null, which the callers check.
        if (cell.node is null)
        {
            var tpl = Template();
            if (tpl is null) { Warn("has no cell template (cell_tpl or container/cell_tpl)"); return; }
            cell.node = Instantiate(tpl, Container!.transform, false);
        }
        cell.node.SetActive(idx != INVALID_INDEX);
        if (onCellHandle is null) return;
        // An exception is logged for this slot alone, and the remaining slots of the page are
        // still filled.
        try { onCellHandle(idx, cell); }
        catch (Exception e) { Log.Exception(e, Describe() + " onCellHandle(" + idx + ")"); }
    }
}
