/*
 * Keeps a large vertical grid down to a few live cells by handing a cell that scrolls out of view
 * to an index that scrolls in. reloadData has to run after a change of count, columns or size: it
 * frees the shown cells, takes cellsCount into _laidOut, lets Layout compute the positions and
 * calls onScrolling. onScrolling turns the content offset into a range of rows, recycles cells
 * outside it and calls Place for missing indices, either at once or through a routine. _cellsUsed,
 * _cellsFreed and _indices describe the same cells and have to change together.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>
/// A vertical grid of equal cells, <see cref="cols"/> to a row, recycled by row. With <see cref="isAsyncOnce"/>
/// the next fill places one missing cell per frame (at the end of the frame) until the visible rows are full.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LGridView")]
public class LGridView : LScrollView
{
    public Vector2 cellsSize;
    public int cellsCount;
    public int cols;
    public bool autoRelocate;
    public bool isAsyncOnce;
    public SceneObject? cell_tpl;
    public bool autoRemoveCell;

    public int _rows;
    /// <summary>
    /// Cells on show, sorted by idx; onScrolling recycles only from the two ends and depends on
    /// that order.
    /// </summary>
    [NonSerialized] public List<LGridViewCell> _cellsUsed = [];
    [NonSerialized] public List<LGridViewCell> _cellsFreed = [];
    /// <summary>
    /// Top left corner of each laid out cell in the container, with y growing upwards.
    /// </summary>
    [NonSerialized] public List<Vector2> _positions = [];
    /// <summary>
    /// Used as a set: the keys are the indices on show and the value 1 carries nothing.
    /// </summary>
    [NonSerialized] public Dictionary<int, int> _indices = [];
    [NonSerialized] public Action<int, LGridViewCell>? onCellHandle;

    /// <summary>
    /// Number of cells the last reload accepted. Range checks use it instead of cellsCount, which
    /// callers may change before the next reload.
    /// </summary>
    int _laidOut;
    Routine? _fill;

    public LGridView() => direction = ScrollDirection.VERTICAL;

    public void SetCellHandle(Action<int, LGridViewCell>? act) => onCellHandle = act;

    /// <summary>
    /// Takes values that are not a matching delegate; the handler set before stays in place.
    /// </summary>
    public void SetCellHandle(object? other) =>
        Warn($"SetCellHandle needs a function (index, cell), not {(other is null ? "nil" : other.GetType().Name)}");

    /// <summary>Every operation needs at least one column: a grid without columns has no rows to work out.</summary>
    bool HasColumns(string op)
    {
        if (cols >= 1) return true;
        Warn($"{op}: cols is {cols}; a grid needs at least one column");
        return false;
    }

    // ---- layout -----------------------------------------------------------------------------------------

    void Layout()
    {
        _positions.Clear();
        int n = _laidOut;
        if (n == 0) return;
        // Rounds up so that a partly filled last row counts: 7 cells in 3 columns give (7 + 2) / 3
        // = 3 rows.
        _rows = (n + cols - 1) / cols;
        // At least as high as the view, because y is measured down from this height and a short
        // grid has to start at the view's top.
        float height = MathF.Max(_rows * cellsSize.Y, ViewSize.Y);
        setContainerSize(new Vector2(cellsSize.X * cols, height));
        if (_positions.Capacity < n) _positions.Capacity = n;
        // With 3 columns, cells of 100 × 50 and a height of 150, index 4 is in column 1 of row 1,
        // at (100, 100).
        for (int i = 0; i < n; i++) _positions.Add(new Vector2(cellsSize.X * (i % cols), height - cellsSize.Y * (i / cols)));
    }

    public Vector2 cellPositionFromIndex(int idx)
    {
        // INVALID_INDEX is read as 0. The uint cast below turns a negative index into a huge one,
        // so a single comparison covers both ends.
        if (idx == INVALID_INDEX) idx = 0;
        if ((uint)idx >= (uint)_positions.Count)
        {
            if (_positions.Count > 0) Warn($"cellPositionFromIndex: index {idx} is outside 0..{_positions.Count - 1}");
            return Vector2.Zero;
        }
        return _positions[idx];
    }

    void VisibleRows(float y, out int first, out int last)
    {
        // Both results are inclusive. With height 150, view 120 and rows of 50, the top offset of
        // -30 gives 0 / 50, row 0, and 120 / 50 = 2.4, row 2.
        float h = ContainerSize.Y, view = ViewSize.Y;
        first = Row((y + h - view) / cellsSize.Y);
        last = Row((y + h) / cellsSize.Y);
    }

    int Row(float q)
    {
        // Clamping comes before the cast because a float outside the int range has no dependable
        // int value.
        if (!float.IsFinite(q)) return 0;
        q = MathF.Truncate(q);
        return q <= 0 ? 0 : q >= _rows - 1 ? Math.Max(_rows - 1, 0) : (int)q;
    }

    // ---- scrolling --------------------------------------------------------------------------------------

    protected override void onScrolling()
    {
        base.onScrolling();
        if (_laidOut <= 0 || cols < 1) return;
        VisibleRows(getContentOffset().Y, out int first, out int last);
        while (_cellsUsed.Count > 0 && _cellsUsed[0].row < first) Recycle(0);
        while (_cellsUsed.Count > 0 && _cellsUsed[^1].row > last && _cellsUsed[^1].row < _rows) Recycle(_cellsUsed.Count - 1);
        if (isAsyncOnce)
        {
            // The visible range may have moved since the running fill began, so a new fill takes
            // over; cells already placed stay.
            StopFill();
            _fill = StartRoutine(FillOnePerFrame(first, last));
            return;
        }
        for (int r = first; r <= last && r < _rows; r++)
            for (int i = r * cols; i < (r + 1) * cols && i < _laidOut; i++)
                if (!_indices.ContainsKey(i) && !Place(i, r)) return;
    }

    IEnumerator FillOnePerFrame(int first, int last)
    {
        for (int r = first; r <= last && r < _rows; r++)
        {
            for (int i = r * cols; i < (r + 1) * cols && i < _laidOut; i++)
            {
                // Cells already on show are passed over without spending a frame on them.
                if (_indices.ContainsKey(i)) continue;
                if (!Place(i, r)) { isAsyncOnce = false; yield break; }
                yield return new WaitForEndOfFrame();
            }
        }
        // The flag covers one complete fill; from then on a scroll places its missing cells within
        // the same call.
        isAsyncOnce = false;
        _fill = null;
    }

    void StopFill()
    {
        if (_fill is null) return;
        StopRoutine(_fill);
        _fill = null;
    }

    void Recycle(int at)
    {
        var cell = _cellsUsed[at];
        // The key has to go while cell.idx still holds it, so reset comes later.
        _indices.Remove(cell.idx);
        _cellsUsed.RemoveAt(at);
        _cellsFreed.Add(cell);
        cell.reset();
        if (EngineObject.IsAlive(cell.node)) cell.node!.SetActive(false);
    }

    /// <summary>Places a cell for the index in the row. An index already shown gets its cell replaced, never a second one.</summary>
    public void updateCellAtIndex(int idx, int row)
    {
        if (!HasColumns(nameof(updateCellAtIndex)) || _laidOut <= 0) return;
        if ((uint)idx >= (uint)_laidOut) { Warn($"updateCellAtIndex: index {idx} is outside 0..{_laidOut - 1}"); return; }
        // The old cell joins the end of the free list and Place takes from the front, so the index
        // may come back with a different cell.
        for (int i = 0; i < _cellsUsed.Count; i++)
            if (_cellsUsed[i].idx == idx) { Recycle(i); break; }
        Place(idx, row);
    }

    /// <summary>
    /// Takes the oldest free cell or copies the template, lets the handler fill it, then positions
    /// and registers it. A false result means nothing was registered, and it ends the caller's
    /// fill.
    /// </summary>
    bool Place(int idx, int row)
    {
        LGridViewCell? cell = null;
        while (_cellsFreed.Count > 0 && cell is null)
        {
            cell = _cellsFreed[0];
            _cellsFreed.RemoveAt(0);
            // A free cell whose node has been destroyed is dropped for good and the next one is
            // tried.
            if (!EngineObject.IsAlive(cell.node)) cell = null;
        }
        if (cell is null)
        {
            var tpl = EngineObject.IsAlive(cell_tpl) ? cell_tpl : ChildTemplate("cell_tpl");
            if (tpl is null) { Log.Warning(Describe() + ": 模板为空"); return false; }
            cell = new LGridViewCell { node = Instantiate(tpl, Container!.transform, false) };
        }
        // Runs before idx and row are written, so a handler should rely on its index argument and
        // not on cell.idx. If it throws, the cell is still placed.
        if (onCellHandle is not null)
        {
            if (autoRemoveCell) { cell.table = null; ClearAllChild(cell.node!.transform); }
            try { onCellHandle(idx, cell); }
            catch (Exception e) { Log.Exception(e, Describe() + " onCellHandle(" + idx + ")"); }
        }
        // The handler can destroy or exchange cell.node, hence this check and the comparison of
        // parents below.
        if (!EngineObject.IsAlive(cell.node)) { Log.Error(Describe() + ": cell can not be NULL"); return false; }
        cell.idx = idx;
        cell.row = row;
        var rt = (RectTransform)cell.node!.transform;
        // Puts the pivot at the top left corner, the point _positions holds.
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = cellsSize;
        cell.node.SetActive(true);
        if (!ReferenceEquals(rt.parent, Container!.transform)) rt.SetParent(Container.transform, false);
        rt.localPosition = new Vector3(cellPositionFromIndex(idx), 0);
        rt.localScale = Vector3.One;
        rt.localRotation = Quaternion.Identity;
        insertSortableCell(cell, idx);
        _indices[idx] = 1;
        return true;
    }

    public void insertSortableCell(LGridViewCell cell, int idx)
    {
        // Searches from the end, where cells land when scrolling down. With 3, 4 and 6 in the
        // list, 5 goes in before 6.
        int i = _cellsUsed.Count;
        while (i > 0 && _cellsUsed[i - 1].idx > idx) i--;
        _cellsUsed.Insert(i, cell);
    }

    // ---- reload -----------------------------------------------------------------------------------------

    public void reloadData(bool isKeepOffset)
    {
        if (!NeedContainer()) return;
        StopFill();
        foreach (var cell in _cellsUsed)
        {
            // Cells with dead nodes are left out of the free list.
            if (!EngineObject.IsAlive(cell.node)) continue;
            cell.reset();
            cell.node!.SetActive(false);
            _cellsFreed.Add(cell);
        }
        _cellsUsed.Clear();
        ChildTemplate("cell_tpl")?.SetActive(false);
        try
        {
            // Cleared before the checks, so a rejected count or size leaves an empty grid and not
            // the old layout.
            _indices.Clear();
            _positions.Clear();
            _laidOut = 0;
            _rows = 0;
            if (HasColumns(nameof(reloadData)))
            {
                // A cell width of 0 passes, but the height must be above 0 because VisibleRows
                // divides by it.
                if (cellsCount < 0) Warn($"reloadData: cellsCount {cellsCount} is negative; the grid shows no cells");
                else if (cellsCount > 0 && !(cellsSize.X >= 0 && cellsSize.Y > 0 && float.IsFinite(cellsSize.X) && float.IsFinite(cellsSize.Y)))
                    Warn($"reloadData: cellsSize {cellsSize} cannot hold cells; the grid shows no cells");
                else _laidOut = cellsCount;
            }
            Layout();
            if (!isKeepOffset) setContentOffsetToTop();
            onScrolling();
        }
        catch (Exception e)
        {
            Log.Info(Describe() + " reloadData: " + e);
        }
        relocateContainer();
    }

    public void reloadData() => reloadData(false);

    public void removeAllFromUsed()
    {
        foreach (var cell in _cellsUsed) if (cell.node is not null) Destroy(cell.node);
        _cellsUsed.Clear();
    }

    public void removeAllFromFreed()
    {
        foreach (var cell in _cellsFreed) if (cell.node is not null) Destroy(cell.node);
        _cellsFreed.Clear();
    }

    /// <summary>
    /// Returns a new list, so a caller can loop over it while cells are recycled; the cells in it
    /// are the live ones.
    /// </summary>
    public List<LGridViewCell> getCells() => [.. _cellsUsed];

    public LGridViewCell? cellAtIndex(int idx)
    {
        if (!_indices.ContainsKey(idx)) return null;
        foreach (var cell in _cellsUsed) if (cell.idx == idx) return cell;
        return null;
    }

    // ---- snapping and jumps -----------------------------------------------------------------------------

    protected override void onDraggingScrollEnded()
    {
        if (_laidOut <= 0) return;
        if (autoRelocate && cols >= 1)
        {
            var o = getContentOffset();
            var view = ViewSize;
            VisibleRows(o.Y, out int r, out _);
            float b = cellPositionFromIndex(Math.Min(r * cols, _laidOut - 1)).Y;
            // -v is the view's top edge in the container. With height 150, view 120, rows of 50
            // and offset -10 it is 130: row 0 starts 20 away at 150, row 1 starts 30 away at 100,
            // so t is 150 and the target offset -30.
            float v = o.Y - view.Y;
            // along the scrolled axis only, and kept in range even when the grid may bounce
            float t = MathF.Abs(v + b) < MathF.Abs(v + (b - cellsSize.Y)) ? b : b - cellsSize.Y;
            var target = new Vector2(o.X, -t + view.Y);
            validateOffset(ref target);
            float distance = Vector2.Distance(o, target);
            // The duration grows with the distance, which keeps the speed constant.
            if (distance > 0) setContentOffsetInDurationWithoutCheck(target, distance / AUTO_RELOCATE_SPPED);
        }
        base.onDraggingScrollEnded();
    }

    /// <summary>Jumps to the row of the index (row = index ÷ cols, rounded down).</summary>
    public void scrollToIdx(int index)
    {
        if (!HasColumns(nameof(scrollToIdx)) || !NeedContainer()) return;
        if ((uint)index >= (uint)_laidOut) { Warn($"scrollToIdx: index {index} is outside 0..{_laidOut - 1}"); return; }
        StopCoasting();
        int r = index / cols;
        var p = cellPositionFromIndex(r * cols);
        // The vertical case brings the row's lower edge to the view's lower edge: row 1 of 3, each
        // 50 high, gives 100 - 150 = -50.
        var target = direction switch
        {
            ScrollDirection.VERTICAL => new Vector2(0, cellsSize.Y * (r + 1) - cellsSize.Y * _rows),
            ScrollDirection.HORIZONTAL => new Vector2(-p.X, 0),
            _ => p,
        };
        setContentOffset(target);
    }

    protected override Vector2 WheelStep() => new(cellsSize.X > 0 ? cellsSize.X : WHEEL_STEP, cellsSize.Y > 0 ? cellsSize.Y : WHEEL_STEP);

    public override void UpdateStep() => base.UpdateStep();

    protected override void OnDisable()
    {
        base.OnDisable();
        // A fill cut short leaves isAsyncOnce set, so the next scroll starts a new one.
        _fill = null;
    }

    protected override void OnDestroy() => onCellHandle = null;
}
