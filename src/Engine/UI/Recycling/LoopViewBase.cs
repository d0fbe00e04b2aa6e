using System.Numerics;

namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// What the loop views share: the scroll rectangle on the same object (its content holds the items, its viewport
/// bounds what is shown), item prefabs by name with a last-in-first-out pool each, and the guarded item callback.
/// Only the items in the viewport plus <see cref="extraMargin"/> on either side exist; the rest are numbers.
/// A callback that fails or hands back no item is logged with the view and the index, and that index stays empty
/// until it is shown again; the frame goes on.
/// </summary>
public abstract class LoopViewBase : Behaviour
{
    public List<ItemPrefabConfData> itemPrefabs = [];
    /// <summary>Pixels beyond each edge of the viewport in which items are still kept.</summary>
    public float extraMargin = 40;

    readonly Dictionary<string, ItemPrefabConfData> _prefabs = new(StringComparer.Ordinal);
    readonly Dictionary<string, Stack<LoopListViewItem>> _pools = new(StringComparer.Ordinal);
    readonly List<LoopListViewItem> _handedOut = [];
    bool _prefabsRead;
    int _nextId;
    bool _inCallback;

    /// <summary>True once an Init call has given the view its count and callback.</summary>
    public bool ListViewInited { get; protected set; }
    public int ItemTotalCount { get; protected set; }

    public ScrollRect? ScrollRect => sceneObject.GetComponent<ScrollRect>();
    public RectTransform? ContainerTrans => ScrollRect?.content;
    public RectTransform ViewPortTrans => ScrollRect?.viewport ?? sceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>Indices whose callback failed while they stayed in range: not asked again until they leave it or the view is refreshed.</summary>
    protected readonly HashSet<int> failed = [];

    /// <summary>Forgets the failures of indices outside [<paramref name="first"/>, <paramref name="end"/>).</summary>
    protected void ForgetFailuresOutside(int first, int end)
    {
        if (failed.Count > 0) failed.RemoveWhere(i => i < first || i >= end);
    }

    /// <summary>The items that exist now, in index order.</summary>
    protected readonly List<LoopListViewItem> shown = [];

    public int ShownItemCount => shown.Count;

    /// <summary>The <paramref name="index"/>-th item shown now (0 is the lowest item index shown), or null.</summary>
    public LoopListViewItem? GetShownItemByIndex(int index) => index >= 0 && index < shown.Count ? shown[index] : null;

    /// <summary>The item shown now for list index <paramref name="itemIndex"/>, or null when it is not shown.</summary>
    public LoopListViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        foreach (var i in shown) if (i.ItemIndex == itemIndex) return i;
        return null;
    }

    /// <summary>How many items wait in the pool of <paramref name="prefabName"/>.</summary>
    public int PooledItemCount(string prefabName) => _pools.TryGetValue(prefabName, out var p) ? p.Count : 0;

    protected string Describe => $"{GetType().Name} '{sceneObject.GetPath()}'";

    /// <summary>Adds (or replaces) an item prefab by its object's name.</summary>
    public void AddItemPrefab(SceneObject prefab, float padding = 0, int initialPoolSize = 0)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        itemPrefabs.RemoveAll(c => c.prefab == prefab);
        var conf = new ItemPrefabConfData { prefab = prefab, padding = padding, initialPoolSize = initialPoolSize };
        itemPrefabs.Add(conf);
        if (_prefabsRead) AddPrefab(conf);
    }

    void ReadPrefabs()
    {
        if (_prefabsRead) return;
        _prefabsRead = true;
        foreach (var c in itemPrefabs) AddPrefab(c);
    }

    void AddPrefab(ItemPrefabConfData c)
    {
        if (!IsAlive(c.prefab))
        {
            Log.Warning($"{Describe}: an item prefab entry names no object");
            return;
        }
        var prefab = c.prefab!;
        prefab.GetOrAddComponent<RectTransform>();
        prefab.GetOrAddComponent<LoopListViewItem>();
        if (prefab.activeSelf) prefab.SetActive(false);
        _prefabs[prefab.name] = c;
        var pool = PoolOf(prefab.name);
        for (int i = pool.Count; i < c.initialPoolSize; i++)
        {
            var item = Create(prefab.name, c);
            if (item is null) break;
            item.sceneObject.SetActive(false);
            pool.Push(item);
        }
    }

    Stack<LoopListViewItem> PoolOf(string name)
    {
        if (!_pools.TryGetValue(name, out var p)) _pools[name] = p = new Stack<LoopListViewItem>();
        return p;
    }

    LoopListViewItem? Create(string name, ItemPrefabConfData c)
    {
        if (ContainerTrans is not { } content)
        {
            Log.Error($"{Describe}: its scroll rectangle has no content to hold items");
            return null;
        }
        var go = Instantiate(c.prefab!, content, false);
        go.name = name;
        var item = go.GetOrAddComponent<LoopListViewItem>();
        item.ItemPrefabName = name;
        item.ItemId = _nextId++;
        item.ParentListView = this;
        item.Padding = c.padding;
        var rt = item.CachedRectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        return item;
    }

    /// <summary>
    /// An item of the prefab <paramref name="prefabName"/> for the item callback to fill and return: the one most
    /// recently put back in its pool, or a new copy of the prefab.
    /// </summary>
    public LoopListViewItem NewListViewItem(string prefabName)
    {
        ReadPrefabs();
        if (prefabName is null || !_prefabs.TryGetValue(prefabName, out var conf) || !IsAlive(conf.prefab))
            throw new ArgumentException($"{Describe} has no item prefab named '{prefabName}'");
        var pool = PoolOf(prefabName);
        LoopListViewItem? item = null;
        while (pool.Count > 0 && item is null)
        {
            var p = pool.Pop();
            if (IsAlive(p)) item = p;
        }
        item ??= Create(prefabName, conf) ?? throw new InvalidOperationException($"{Describe}: its scroll rectangle has no content to hold items");
        item.Padding = conf.padding;
        item.ItemIndex = -1;
        var rt = item.CachedRectTransform;
        var corner = ItemCorner(ItemsRunVertically);
        if (rt.pivot != corner) { rt.anchorMin = rt.anchorMax = rt.pivot = corner; }
        PrepareItem(item);
        if (!item.sceneObject.activeSelf) item.sceneObject.SetActive(true);
        if (_inCallback) _handedOut.Add(item);
        return item;
    }

    /// <summary>Whether the view scrolls vertically.</summary>
    protected virtual bool ItemsRunVertically => true;

    /// <summary>Lets a view set up an item before the callback sees it (a staggered grid gives it the column width).</summary>
    protected virtual void PrepareItem(LoopListViewItem item) { }

    /// <summary>Puts a shown item back in its prefab's pool.</summary>
    protected void Recycle(LoopListViewItem item)
    {
        if (!IsAlive(item)) return;
        item.ItemIndex = -1;
        item.Row = item.Column = -1;
        item.sceneObject.SetActive(false);
        PoolOf(item.ItemPrefabName).Push(item);
    }

    /// <summary>Recycles every shown item.</summary>
    protected void RecycleAll()
    {
        failed.Clear();
        foreach (var i in shown) Recycle(i);
        shown.Clear();
    }

    /// <summary>
    /// Runs an item callback for <paramref name="index"/>: a failure, no item, or an item this view did not hand out
    /// is logged and gives null; items handed out during the call and not returned go back to their pools.
    /// </summary>
    protected LoopListViewItem? CallForItem(int index, Func<LoopListViewItem?> call)
    {
        LoopListViewItem? got = null;
        bool nested = _inCallback;
        int mark = _handedOut.Count;
        _inCallback = true;
        try
        {
            got = call();
            if (got is null || !IsAlive(got))
            {
                Log.Error($"{Describe}: the item callback returned no item for index {index}");
                got = null;
            }
            else if (got.ParentListView != this)
            {
                Log.Error($"{Describe}: the item callback for index {index} returned an item this view did not make (ask NewListViewItem for one)");
                got = null;
            }
            else if (got.ItemIndex >= 0 || !got.sceneObject.activeSelf)
            {
                Log.Error($"{Describe}: the item callback for index {index} returned an item that is already in use");
                got = null;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe}: the item callback for index {index}");
            got = null;
        }
        finally
        {
            for (int i = _handedOut.Count - 1; i >= mark; i--)
            {
                var h = _handedOut[i];
                if (h != got && h.ItemIndex < 0 && IsAlive(h) && h.sceneObject.activeSelf) Recycle(h);
            }
            _handedOut.RemoveRange(mark, _handedOut.Count - mark);
            _inCallback = nested;
        }
        if (got is not null) { got.ItemIndex = index; failed.Remove(index); }
        else failed.Add(index);
        return got;
    }

    /// <summary>True when items run from the bottom up or from the right (the content hangs from that edge).</summary>
    protected bool reversed;

    /// <summary>The corner of the content items hang from (and their pivot): top-left unless reversed.</summary>
    protected Vector2 ItemCorner(bool vertical) => !reversed ? new Vector2(0, 1) : vertical ? new Vector2(0, 0) : new Vector2(1, 1);

    /// <summary>Checks and starts an Init call: the prefabs are read and the scroll rectangle set to the view's axis.</summary>
    protected void BeginInit(int count, Delegate? callback, bool vertical, bool fromEnd = false)
    {
        ArgumentNullException.ThrowIfNull(callback, "onGetItemByIndex");
        CheckCount(count);
        if (ContainerTrans is null) throw new InvalidOperationException($"{Describe} needs a scroll rectangle with content on its object");
        ReadPrefabs();
        if (_prefabs.Count == 0) Log.Warning($"{Describe} has no item prefabs");
        var sr = ScrollRect!;
        sr.vertical = vertical;
        sr.horizontal = !vertical;
        var c = ContainerTrans;
        reversed = fromEnd;
        float edge = fromEnd ? 0 : 1;
        if (vertical)
        {
            // across the view's width, hanging from its top (or standing on its bottom)
            c.anchorMin = new Vector2(0, edge); c.anchorMax = new Vector2(1, edge); c.pivot = new Vector2(0, edge);
            c.sizeDelta = new Vector2(0, c.sizeDelta.Y);
        }
        else
        {
            // over the view's height, from its left (or its right)
            float x = fromEnd ? 1 : 0;
            c.anchorMin = new Vector2(x, 0); c.anchorMax = new Vector2(x, 1); c.pivot = new Vector2(x, 1);
            c.sizeDelta = new Vector2(c.sizeDelta.X, 0);
        }
        c.anchoredPosition = Vector2.Zero;
        RecycleAll();
        ItemTotalCount = count;
        ListViewInited = true;
    }

    protected void CheckCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"{Describe}: an item count cannot be negative");
        failed.Clear();
    }

    protected void CheckInited(string what)
    {
        if (!ListViewInited) throw new InvalidOperationException($"{Describe}: {what} before the view was initialised");
    }

    /// <summary>The viewport's length along the scrolled axis.</summary>
    protected float ViewLength(bool vertical) { var r = ViewPortTrans.rect; return vertical ? r.height : r.width; }
    protected float ViewCross(bool vertical) { var r = ViewPortTrans.rect; return vertical ? r.width : r.height; }

    /// <summary>How far the content is scrolled from its start (down in top-down views, right in left-to-right ones, the other way when reversed).</summary>
    protected float GetOffset(bool vertical)
    {
        var p = ContainerTrans!.anchoredPosition;
        float o = vertical ? p.Y : -p.X;
        return reversed ? -o : o;
    }

    protected void SetOffset(bool vertical, float offset)
    {
        var c = ContainerTrans!;
        var p = c.anchoredPosition;
        if (reversed) offset = -offset;
        c.anchoredPosition = vertical ? new Vector2(p.X, offset) : new Vector2(-offset, p.Y);
    }

    /// <summary>Moves the offset by <paramref name="delta"/> so that a drag in progress goes on from there.</summary>
    protected void ShiftOffset(bool vertical, float delta)
    {
        if (reversed) delta = -delta;
        var v = vertical ? new Vector2(0, delta) : new Vector2(-delta, 0);
        if (ScrollRect is { } sr) sr.OffsetContent(v);
        else ContainerTrans!.anchoredPosition += v;
    }

    protected void SetContentLength(bool vertical, float length)
    {
        var c = ContainerTrans!;
        var s = c.sizeDelta;
        var want = vertical ? new Vector2(s.X, length) : new Vector2(length, s.Y);
        if (want != s) c.sizeDelta = want;
    }

    protected static float Clamp(float v, float max) => v < 0 || float.IsNaN(v) ? 0 : v > max ? max : v;

    /// <summary>Brings the shown items in line with the offset and the count.</summary>
    protected abstract void Refresh();

    /// <summary>Asks the callback again for every shown item (the data behind them changed); the position stays.</summary>
    public void RefreshAllShownItem()
    {
        CheckInited(nameof(RefreshAllShownItem));
        RecycleAll();
        Refresh();
    }

    /// <summary>Asks the callback again for item <paramref name="itemIndex"/> if it is shown.</summary>
    public virtual void RefreshItemByItemIndex(int itemIndex)
    {
        CheckInited(nameof(RefreshItemByItemIndex));
        int k = shown.FindIndex(i => i.ItemIndex == itemIndex);
        if (k < 0) return;
        Recycle(shown[k]);
        shown.RemoveAt(k);
        Refresh();
    }

    protected internal override void LateUpdate()
    {
        if (!ListViewInited || ContainerTrans is null) return;
        Refresh();
    }

    protected internal override void OnDestroy()
    {
        shown.Clear();
        _pools.Clear();
    }
}
