namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// A recycling list of items of any sizes, top to bottom, bottom to top, left to right or right to left, over a
/// scroll rectangle on the same object. <see cref="InitListView"/> gives it the count and the callback that makes
/// the item for an index (<c>(list, index) → item</c>, built with <see cref="LoopViewBase.NewListViewItem"/>); each
/// item's size is read after the callback filled it, and again every frame while it is shown, so items may grow or
/// shrink. Items not yet seen count as <see cref="defaultItemSize"/> (the first prefab's size when 0). When an item
/// that starts before the view's leading edge changes size the content moves with it, so what is on screen stays put.
/// </summary>
public sealed class LoopListView : LoopViewBase, IBeginDragHandler, IEndDragHandler
{
    public ListItemArrangeType arrangeType = ListItemArrangeType.TopToBottom;
    /// <summary>The assumed length of an item not measured yet (0: the first prefab's length plus its padding).</summary>
    public float defaultItemSize;
    /// <summary>When on, a list at rest settles with the item nearest to <see cref="snapViewportPos"/> there.</summary>
    public bool supportItemSnap;
    /// <summary>Where along the viewport items snap to, 0 (the start) to 1 (the end).</summary>
    public float snapViewportPos;
    /// <summary>Fraction of the remaining distance the snap covers per second's e-fold (larger is faster).</summary>
    public float snapSpeed = 12;
    /// <summary>Below this speed (pixels per second) a released list starts snapping.</summary>
    public float snapVelocityThreshold = 200;

    /// <summary>Called once a snap has settled, with the item it settled on.</summary>
    public Action<LoopListView, LoopListViewItem>? onSnapItemFinished;

    Func<LoopListView, int, LoopListViewItem?>? _onGetItem;
    float[] _size = [];
    bool[] _measured = [];
    readonly PrefixSums _start = new();
    bool _prefixDirty = true;
    bool _dragging;
    bool _snapping;
    bool _clampOnce;

    bool Vertical => arrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
    protected override bool ItemsRunVertically => Vertical;

    /// <summary>Starts the list with <paramref name="itemTotalCount"/> items, shown from the first.</summary>
    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListViewItem?> onGetItemByIndex)
    {
        BeginInit(itemTotalCount, onGetItemByIndex, Vertical, arrangeType is ListItemArrangeType.BottomToTop or ListItemArrangeType.RightToLeft);
        _onGetItem = onGetItemByIndex;
        _size = new float[itemTotalCount];
        _measured = new bool[itemTotalCount];
        Array.Fill(_size, EstimatedSize());
        _prefixDirty = true;
        Refresh();
    }

    float EstimatedSize()
    {
        if (defaultItemSize > 0) return defaultItemSize;
        foreach (var c in itemPrefabs)
            if (IsAlive(c.prefab) && c.prefab.GetComponent<RectTransform>() is { } rt)
            {
                var r = rt.rect;
                float s = (Vertical ? r.height : r.width) + c.padding;
                if (s > 0) return s;
            }
        return 100;
    }

    /// <summary>Where item <paramref name="index"/> starts along the content (pixels from its start).</summary>
    public float GetItemStart(int index)
    {
        EnsurePrefix();
        return index >= 0 && index <= ItemTotalCount ? _start.Sum(index) : 0;
    }

    /// <summary>The content's whole length along the scrolled axis.</summary>
    public float ContentLength { get { EnsurePrefix(); return _start.Sum(ItemTotalCount); } }

    /// <summary>How far the list is scrolled from its start.</summary>
    public float ScrollOffset => ListViewInited ? GetOffset(Vertical) : 0;

    /// <summary>
    /// Changes the count. Sizes already measured are kept for the indices that remain. With
    /// <paramref name="resetPos"/> the list shows its start again; otherwise it stays where it is (moved back
    /// only as far as the shorter list needs).
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        CheckInited(nameof(SetListItemCount));
        CheckCount(itemCount);
        if (itemCount != ItemTotalCount)
        {
            int keep = Math.Min(itemCount, ItemTotalCount);
            var size = new float[itemCount];
            var measured = new bool[itemCount];
            Array.Copy(_size, size, keep);
            Array.Copy(_measured, measured, keep);
            float est = EstimatedSize();
            for (int i = keep; i < itemCount; i++) size[i] = est;
            _size = size;
            _measured = measured;
            ItemTotalCount = itemCount;
            _prefixDirty = true;
            for (int i = shown.Count - 1; i >= 0; i--)
                if (shown[i].ItemIndex >= itemCount) { Recycle(shown[i]); shown.RemoveAt(i); }
        }
        if (resetPos)
        {
            ScrollRect?.StopMovement();
            SetOffset(Vertical, 0);
        }
        // a list that shrank under its position goes back to its new end
        _clampOnce = !_dragging;
        Refresh();
        _clampOnce = false;
    }

    /// <summary>Asks the callback again for item <paramref name="itemIndex"/> if it is shown; the item keeps its place.</summary>
    public override void RefreshItemByItemIndex(int itemIndex)
    {
        CheckInited(nameof(RefreshItemByItemIndex));
        int k = shown.FindIndex(i => i.ItemIndex == itemIndex);
        if (k < 0) return;
        var old = shown[k];
        Recycle(old);
        var item = CallForItem(itemIndex, () => _onGetItem!(this, itemIndex));
        if (item is null) shown.RemoveAt(k);
        else shown[k] = item;
        Refresh();
    }

    /// <summary>Re-reads the size of item <paramref name="itemIndex"/> (after a script changed it outside the callback).</summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        CheckInited(nameof(OnItemSizeChanged));
        Refresh();
    }

    /// <summary>
    /// Scrolls so that item <paramref name="itemIndex"/> starts <paramref name="offset"/> pixels after the
    /// viewport's start (as far as the content allows); out-of-range indices are taken as the nearest item.
    /// </summary>
    public void MovePanelToItemIndex(int itemIndex, float offset = 0)
    {
        CheckInited(nameof(MovePanelToItemIndex));
        if (ItemTotalCount == 0) return;
        if (!float.IsFinite(offset)) throw new ArgumentException($"{Describe}: the offset must be a finite number", nameof(offset));
        itemIndex = Math.Clamp(itemIndex, 0, ItemTotalCount - 1);
        ScrollRect?.StopMovement();
        _snapping = false;
        // twice: the items measured on arrival may move the target or the end of the content
        for (int pass = 0; pass < 2; pass++)
        {
            EnsurePrefix();
            float max = Math.Max(0, _start.Sum(ItemTotalCount) - ViewLength(Vertical));
            SetOffset(Vertical, Clamp(Start(itemIndex) - offset, max));
            Refresh();
        }
    }

    void EnsurePrefix()
    {
        if (!_prefixDirty && _start.Count == ItemTotalCount) return;
        _start.Build(_size, ItemTotalCount);
        _prefixDirty = false;
    }

    float Start(int index) => _start.Sum(index);

    /// <summary>The first index whose item ends after <paramref name="at"/>.</summary>
    int FirstEndingAfter(float at) => _start.FirstEndingAfter(at);

    /// <summary>Measures a shown item; when its size changed the later starts move, and, for an item whose start
    /// is above the view, the content moves by the same amount. True when something moved.</summary>
    bool Measure(LoopListViewItem item, int anchor)
    {
        int i = item.ItemIndex;
        float size = item.ItemSizeWithPadding(Vertical);
        if (!float.IsFinite(size) || size < 0) size = 0;
        bool was = _measured[i];
        _measured[i] = true;
        float d = size - _size[i];
        if (MathF.Abs(d) < 0.01f) return false;
        EnsurePrefix();
        float offset = GetOffset(Vertical);
        bool above = Start(i) < offset - 0.01f && (i < anchor || was);
        _size[i] = size;
        _start.Add(i, d);
        if (above) ShiftOffset(Vertical, d);
        return true;
    }

    protected override void Refresh()
    {
        if (!ListViewInited || ContainerTrans is null || _onGetItem is null) return;
        bool vertical = Vertical;
        // measure what is shown: a layout or a script may have resized it since the last frame
        int anchor = shown.Count > 0 ? shown[0].ItemIndex : int.MaxValue;
        for (int k = 0; k < shown.Count; k++)
            if (IsAlive(shown[k])) Measure(shown[k], anchor);
        shown.RemoveAll(x => !IsAlive(x));
        for (int pass = 0; pass < 4; pass++)
        {
            EnsurePrefix();
            float view = ViewLength(vertical);
            float max = Math.Max(0, _start.Sum(ItemTotalCount) - view);
            float offset = GetOffset(vertical);
            if (_clampOnce && offset > max) { SetOffset(vertical, max); offset = max; }
            float lo = offset - extraMargin, hi = offset + view + extraMargin;
            int first = ItemTotalCount == 0 ? 0 : FirstEndingAfter(lo);
            int last = first;
            while (last < ItemTotalCount && Start(last) < hi) last++;
            // [first, last) should be shown
            ForgetFailuresOutside(first, last);
            for (int k = shown.Count - 1; k >= 0; k--)
            {
                int idx = shown[k].ItemIndex;
                if (idx < first || idx >= last) { Recycle(shown[k]); shown.RemoveAt(k); }
            }
            anchor = shown.Count > 0 ? shown[0].ItemIndex : int.MaxValue;
            bool moved = false;
            int at = 0, i = first;
            // the end is taken again after each new item: its size moves the items after it
            for (; i < ItemTotalCount; i++)
            {
                EnsurePrefix();
                if (Start(i) >= GetOffset(vertical) + view + extraMargin) break;
                while (at < shown.Count && shown[at].ItemIndex < i) at++;
                if (at < shown.Count && shown[at].ItemIndex == i) { at++; continue; }
                if (failed.Contains(i)) continue;
                int index = i;
                var item = CallForItem(index, () => _onGetItem(this, index));
                if (item is null) continue;
                shown.Insert(at++, item);
                if (Measure(item, anchor) && GetOffset(vertical) != offset) moved = true;
            }
            for (int k = shown.Count - 1; k >= 0 && shown[k].ItemIndex >= i; k--) { Recycle(shown[k]); shown.RemoveAt(k); }
            if (!moved) break;
        }
        Place();
        SetContentLength(vertical, _start.Sum(ItemTotalCount));
        if (supportItemSnap) Snap();
    }

    void Place()
    {
        EnsurePrefix();
        foreach (var item in shown)
        {
            var rt = item.CachedRectTransform;
            float cross = CrossOffsetOf(item.ItemPrefabName);
            float along = Start(item.ItemIndex);
            var want = arrangeType switch
            {
                ListItemArrangeType.TopToBottom => new System.Numerics.Vector2(cross, -along),
                ListItemArrangeType.BottomToTop => new System.Numerics.Vector2(cross, along),
                ListItemArrangeType.RightToLeft => new System.Numerics.Vector2(-along, -cross),
                _ => new System.Numerics.Vector2(along, -cross),
            };
            if (rt.anchoredPosition != want) rt.anchoredPosition = want;
        }
    }

    float CrossOffsetOf(string prefab)
    {
        foreach (var c in itemPrefabs) if (IsAlive(c.prefab) && c.prefab.name == prefab) return c.crossOffset;
        return 0;
    }

    /// <summary>The index of the item nearest to the snap point now, or −1.</summary>
    public int CurSnapNearestItemIndex
    {
        get
        {
            if (!ListViewInited || ItemTotalCount == 0) return -1;
            EnsurePrefix();
            float point = GetOffset(Vertical) + snapViewportPos * ViewLength(Vertical);
            int i = Math.Min(FirstEndingAfter(point), ItemTotalCount - 1);
            // the nearer of this item's start and the next one's
            if (i + 1 < ItemTotalCount && MathF.Abs(Start(i + 1) - point) < MathF.Abs(Start(i) - point)) i++;
            return i;
        }
    }

    void Snap()
    {
        if (_dragging || ItemTotalCount == 0 || ScrollRect is not { } sr) return;
        if (sr.velocity.Length() > snapVelocityThreshold) return;
        int i = CurSnapNearestItemIndex;
        float view = ViewLength(Vertical);
        float max = Math.Max(0, _start.Sum(ItemTotalCount) - view);
        float target = Clamp(Start(i) - snapViewportPos * view, max);
        float offset = GetOffset(Vertical);
        float d = target - offset;
        if (MathF.Abs(d) < 0.5f)
        {
            if (MathF.Abs(d) > 0) SetOffset(Vertical, target);
            if (_snapping)
            {
                _snapping = false;
                if (GetShownItemByItemIndex(i) is { } item)
                {
                    try { onSnapItemFinished?.Invoke(this, item); }
                    catch (Exception e) { Log.Exception(e, $"{Describe}: onSnapItemFinished"); }
                }
            }
            return;
        }
        _snapping = true;
        sr.StopMovement();
        float dt = Time.unscaledDeltaTime;
        float step = d * (1 - MathF.Exp(-snapSpeed * Math.Max(dt, 0)));
        if (MathF.Abs(step) < 0.5f) step = MathF.Sign(d) * Math.Min(0.5f, MathF.Abs(d));
        SetOffset(Vertical, offset + step);
    }

    public void OnBeginDrag(PointerEventData eventData) { _dragging = true; _snapping = false; }
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void OnDisable() => _dragging = false;
}
