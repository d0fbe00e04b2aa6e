using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>
/// A recycling single-column (vertical) or single-row (horizontal) list of equal cells. Only the cells the view
/// shows are live; the visible range is worked out from the offset, cells that leave it are pooled and handed
/// back to the script's <see cref="onCellHandle"/> for the next index that enters. Optional snapping to a cell
/// edge when scrolling comes to rest.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LTableView")]
public class LTableView : LScrollView
{
    public RectOffset m_Padding = new();
    public bool ChildControlsSize = true;
    public int cellsCount;
    public Vector2 cellsSize;
    public bool autoRelocate;
    public SceneObject? cell_tpl;
    public bool autoRemoveCell;

    [NonSerialized] public List<LTableViewCell> cellsUsed = [];
    [NonSerialized] public List<LTableViewCell> cellsFreed = [];
    [NonSerialized] public List<float> positions = [];
    [NonSerialized] public Dictionary<int, int> indices = [];
    [NonSerialized] public Action<int, LTableViewCell>? onCellHandle;

    // The count the layout was built for: scripts may change cellsCount before the next reload.
    int _laidOut;

    public LTableView() => direction = ScrollDirection.HORIZONTAL;

    /// <summary>The number of cells the current layout holds (cellsCount as of the last reload, refused values as 0).</summary>
    public int LaidOutCount => _laidOut;

    /// <summary>The cell handler; anything other than a function is refused with a warning.</summary>
    public void SetCellHandle(Action<int, LTableViewCell>? act) => onCellHandle = act;

    public void SetCellHandle(object? other) =>
        Warn($"SetCellHandle needs a function (index, cell), not {(other is null ? "nil" : other.GetType().Name)}");

    RectOffset Pad => m_Padding ??= new RectOffset();

    // ---- layout -----------------------------------------------------------------------------------------

    /// <summary>The cell size along the scrolled axis, or 0 when it cannot lay out cells.</summary>
    float Step => direction == ScrollDirection.HORIZONTAL ? cellsSize.X : cellsSize.Y;

    /// <summary>The count the layout may use: negative counts and counts without a usable cell size are refused.</summary>
    protected int CheckedCount(string op)
    {
        if (cellsCount < 0) { Warn($"{op}: cellsCount {cellsCount} is negative; the view shows no cells"); return 0; }
        if (cellsCount > 0 && !(Step > 0 && float.IsFinite(Step)))
        {
            Warn($"{op}: cellsSize {cellsSize} has no length along the scrolled axis; the view shows no cells");
            return 0;
        }
        return cellsCount;
    }

    protected void updatePositions()
    {
        positions.Clear();
        var pad = Pad;
        int n = _laidOut;
        var view = ViewSize;
        if (direction == ScrollDirection.VERTICAL)
        {
            float total = cellsSize.Y * n + pad.top + pad.bottom;
            setContainerSize(new Vector2(cellsSize.X + pad.left + pad.right, total));
            float top = MathF.Max(total, view.Y) - pad.top;
            if (positions.Capacity < n) positions.Capacity = n;
            for (int i = 0; i < n; i++) positions.Add(top - i * cellsSize.Y);
        }
        else
        {
            setContainerSize(new Vector2(cellsSize.X * n + pad.left + pad.right, cellsSize.Y + pad.top + pad.bottom));
            if (positions.Capacity < n) positions.Capacity = n;
            for (int i = 0; i < n; i++) positions.Add(cellsSize.X * i + pad.left);
        }
    }

    public Vector2 cellPositionFromIndex(int idx)
    {
        if (idx == INVALID_INDEX) return Vector2.Zero;
        if ((uint)idx >= (uint)positions.Count)
        {
            Warn($"cellPositionFromIndex: index {idx} is outside 0..{positions.Count - 1}");
            return Vector2.Zero;
        }
        return direction == ScrollDirection.VERTICAL ? new Vector2(Pad.left, positions[idx]) : new Vector2(positions[idx], Pad.bottom);
    }

    public int cellBeginIndexFromOffset(Vector2 offset) => VisibleIndex(offset, false);

    public int cellEndIndexFromOffset(Vector2 offset) => VisibleIndex(offset, true);

    int VisibleIndex(Vector2 offset, bool end)
    {
        int n = _laidOut;
        if (n <= 0) return INVALID_INDEX;
        var view = ViewSize;
        float q;
        if (direction == ScrollDirection.VERTICAL)
        {
            float h = ContainerSize.Y;
            q = ((end ? offset.Y + h : offset.Y + h - view.Y) - Pad.top) / cellsSize.Y;
        }
        else
        {
            q = ((end ? view.X - offset.X : -offset.X) - Pad.left) / cellsSize.X;
        }
        if (!float.IsFinite(q)) return 0;
        q = MathF.Truncate(q);
        return q <= 0 ? 0 : q >= n - 1 ? n - 1 : (int)q;
    }

    public LTableViewCell? dequeueCell()
    {
        int last = cellsFreed.Count - 1;
        if (last < 0) return null;
        var cell = cellsFreed[last];
        cellsFreed.RemoveAt(last);
        return cell;
    }

    public void insertSortableCell(LTableViewCell cell, int idx)
    {
        // cells enter at either end while scrolling: look from the back
        int i = cellsUsed.Count;
        while (i > 0 && cellsUsed[i - 1].idx > idx) i--;
        cellsUsed.Insert(i, cell);
    }

    // ---- scrolling --------------------------------------------------------------------------------------

    protected override void onScrolling()
    {
        if (_laidOut <= 0) return;
        var offset = getContentOffset();
        int begin = cellBeginIndexFromOffset(offset), end = cellEndIndexFromOffset(offset);
        while (cellsUsed.Count > 0 && cellsUsed[0].idx < begin) Recycle(0);
        while (cellsUsed.Count > 0 && cellsUsed[^1].idx > end && cellsUsed[^1].idx < _laidOut) Recycle(cellsUsed.Count - 1);
        for (int i = begin; i <= end && i < _laidOut; i++)
            if (!indices.ContainsKey(i) && !updateCellByAdapter(i)) break;
        base.onScrolling();
    }

    void Recycle(int at)
    {
        var cell = cellsUsed[at];
        indices.Remove(cell.idx);
        cellsUsed.RemoveAt(at);
        cellsFreed.Add(cell);
        cell.reset();
        if (EngineObject.IsAlive(cell.node)) cell.node!.SetActive(false);
    }

    /// <summary>Fills and places a cell for the index: pooled or new, through the script's handler. False when no cell could be made.</summary>
    protected virtual bool updateCellByAdapter(int idx)
    {
        var cell = dequeueCell();
        // a pooled cell whose object was destroyed meanwhile cannot be shown again
        while (cell is not null && !EngineObject.IsAlive(cell.node)) cell = dequeueCell();
        cell ??= NewCell();
        if (cell is null)
        {
            Log.Error(Describe() + ": cell can not be NULL");
            return false;
        }
        _onDataSourceAdapterHandler(cell, idx);
        if (!EngineObject.IsAlive(cell.node))
        {
            Log.Error(Describe() + ": cell can not be NULL");
            return false;
        }
        PlaceCell(cell, idx, cellPositionFromIndex(idx), ChildControlsSize);
        return true;
    }

    protected void _onDataSourceAdapterHandler(LTableViewCell cell, int idx)
    {
        if (onCellHandle is null) return;
        if (autoRemoveCell) ClearCell(cell);
        try { onCellHandle(idx, cell); }
        catch (Exception e) { Log.Exception(e, Describe() + " onCellHandle(" + idx + ")"); }
    }

    void ClearCell(LTableViewCell cell)
    {
        cell.table = null;
        if (EngineObject.IsAlive(cell.node)) ClearAllChild(cell.node!.transform);
    }

    /// <summary>The cell template: <see cref="cell_tpl"/>, else the child "container/cell_tpl".</summary>
    protected SceneObject? Template()
    {
        if (EngineObject.IsAlive(cell_tpl)) return cell_tpl;
        return ChildTemplate("cell_tpl");
    }

    LTableViewCell? NewCell()
    {
        var tpl = Template();
        if (tpl is null) { Warn("has no cell template (cell_tpl or container/cell_tpl)"); return null; }
        var copy = Instantiate(tpl, Container!.transform, false);
        return new LTableViewCell { node = copy };
    }

    protected void PlaceCell(LTableViewCell cell, int idx, Vector2 position, bool setSize)
    {
        cell.idx = idx;
        var node = cell.node!;
        var rt = node.transform as RectTransform ?? (RectTransform)node.AddComponent(typeof(RectTransform));
        rt.pivot = direction == ScrollDirection.VERTICAL ? new Vector2(0, 1) : Vector2.Zero;
        if (setSize) rt.sizeDelta = cellsSize;
        node.SetActive(true);
        if (!ReferenceEquals(rt.parent, Container!.transform)) rt.SetParent(Container.transform, false);
        rt.localScale = Vector3.One;
        rt.localPosition = new Vector3(position, 0);
        rt.localRotation = Quaternion.Identity;
        insertSortableCell(cell, idx);
        indices[idx] = 1;
    }

    // ---- reload -----------------------------------------------------------------------------------------

    public virtual void reloadData(bool isKeepOffset)
    {
        if (!NeedContainer()) return;
        foreach (var cell in cellsUsed)
        {
            if (!EngineObject.IsAlive(cell.node)) continue;
            cellsFreed.Add(cell);
            cell.node!.SetActive(false);
            cell.reset();
        }
        ChildTemplate("cell_tpl")?.SetActive(false);
        cellsUsed.Clear();
        indices.Clear();
        _laidOut = CheckedCount(nameof(reloadData));
        updatePositions();
        if (!isKeepOffset) setContentOffsetToTop();
        onScrolling();
        relocateContainer();
    }

    public void reloadData() => reloadData(false);

    public void removeAllFromUsed()
    {
        foreach (var cell in cellsUsed) if (cell.node is not null) Destroy(cell.node);
        cellsUsed.Clear();
    }

    public void removeAllFromFreed()
    {
        foreach (var cell in cellsFreed) if (cell.node is not null) Destroy(cell.node);
        cellsFreed.Clear();
    }

    public List<LTableViewCell> getCells() => [.. cellsUsed];

    public LTableViewCell? cellAtIndex(int idx)
    {
        if (!indices.ContainsKey(idx)) return null;
        foreach (var cell in cellsUsed) if (cell.idx == idx) return cell;
        return null;
    }

    /// <summary>Refreshes the live cell of the index through the handler; nothing when the index is not shown.</summary>
    public virtual void updateCellAtIndex(int idx)
    {
        var cell = cellAtIndex(idx);
        if (cell is null) return;
        if (onCellHandle is null) { Warn($"updateCellAtIndex({idx}) without a cell handler"); return; }
        if (autoRemoveCell) ClearCell(cell);
        try { onCellHandle(idx, cell); }
        catch (Exception e) { Log.Exception(e, Describe() + " onCellHandle(" + idx + ")"); }
    }

    // ---- snapping and jumps -----------------------------------------------------------------------------

    protected override void onDraggingScrollEnded()
    {
        if (_laidOut <= 0) return;
        if (autoRelocate) Snap();
        base.onDraggingScrollEnded();
    }

    // Snaps to the nearer cell edge. Distances are taken along the scrolled axis only, and the target is kept
    // in range even when the view may bounce, so a snap never leaves the content past its end.
    void Snap()
    {
        var o = getContentOffset();
        int i = cellBeginIndexFromOffset(o);
        var a = cellPositionFromIndex(i);
        var view = ViewSize;
        Vector2 target;
        if (direction == ScrollDirection.VERTICAL)
        {
            float v = o.Y - view.Y;
            float ya = a.Y, yb = a.Y - cellsSize.Y;
            float t = MathF.Abs(v + ya) < MathF.Abs(v + yb) ? ya : yb;
            target = new Vector2(o.X, -t + view.Y);
        }
        else if (direction == ScrollDirection.HORIZONTAL)
        {
            float xa = a.X, xb = a.X + cellsSize.X;
            float t = MathF.Abs(o.X + xa) < MathF.Abs(o.X + xb) ? xa : xb;
            target = new Vector2(-t, o.Y);
        }
        else return;
        validateOffset(ref target);
        float distance = Vector2.Distance(o, target);
        if (distance <= 0) return;
        setContentOffsetInDurationWithoutCheck(target, distance / autoRelocateSpeed);
    }

    Vector2? IndexTarget(int idx, string op)
    {
        if (!NeedContainer()) return null;
        if ((uint)idx >= (uint)_laidOut) { Warn($"{op}: index {idx} is outside 0..{_laidOut - 1}"); return null; }
        var p = cellPositionFromIndex(idx);
        float total = cellsSize.Y * _laidOut + Pad.top + Pad.bottom;
        return direction switch
        {
            ScrollDirection.VERTICAL => new Vector2(0, cellsSize.Y * (idx + 1) + Pad.top - total),
            ScrollDirection.HORIZONTAL => new Vector2(-p.X - Pad.left, 0),
            _ => p,
        };
    }

    public void scrollToIdx(int idx, float duration)
    {
        if (IndexTarget(idx, nameof(scrollToIdx)) is { } t) setContentOffsetInDuration(t, duration);
    }

    public void scrollToIdx(int idx)
    {
        if (IndexTarget(idx, nameof(scrollToIdx)) is not { } t) return;
        StopCoasting();
        setContentOffset(t);
    }

    public void scrollToMiddleIdx(int idx)
    {
        if (IndexTarget(idx, nameof(scrollToMiddleIdx)) is not { } t) return;
        StopCoasting();
        var view = ViewSize;
        if (direction == ScrollDirection.VERTICAL) t.Y += (view.Y - cellsSize.Y) * 0.5f;
        else if (direction == ScrollDirection.HORIZONTAL) t.X += (view.X - cellsSize.X) * 0.5f;
        setContentOffset(t);
    }

    protected override Vector2 WheelStep() => new(cellsSize.X > 0 ? cellsSize.X : WHEEL_STEP, cellsSize.Y > 0 ? cellsSize.Y : WHEEL_STEP);

    public override void UpdateStep() => base.UpdateStep();

    protected override void OnDestroy()
    {
        onCellHandle = null;
    }
}
