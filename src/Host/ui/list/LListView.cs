/*
 * Stacks nodes of differing size in one scrolling container, using each node's own rect for its
 * extent. A caller gets an object from dequeueItem, hands it to one of the insert methods with the
 * same template number, and then calls reloadData to lay out the list. Inserting and removing only
 * change nodeList, so positions stay as they were until the next layout. Removed nodes pass
 * through Release, which destroys them or stores them in freeDic depending on limitNum. While
 * scrolling, nodes far from the view are switched off but remain in the list.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>A node of a list view: its object and the number of the template it was made from.</summary>
public class LListNode
{
    public SceneObject? obj;
    /// <summary>
    /// Selects the pool the node returns to, so it has to equal the id given to dequeueItem.
    /// </summary>
    public int tpl_id;
}

/// <summary>
/// A list of nodes of varying size made from numbered templates ("container/cell_tpl0" … "cell_tpl9").
/// With <see cref="limitNum"/> above 0 the list keeps at most that many nodes and pools removed ones per
/// template, so <see cref="dequeueItem"/> hands them out again; without a limit removed nodes are destroyed.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LListView")]
public class LListView : LScrollView
{
    public static Vector2 HorizontalNodeAnchorPoint = Vector2.Zero;
    public static Vector2 VerticalNodeAnchorPoint = Vector2.Zero;

    public int limitNum;
    /// <summary>
    /// Summed extent of the live nodes at the last layout: widths when horizontal, heights
    /// otherwise.
    /// </summary>
    public float _layoutIndexSize;
    [NonSerialized] public List<LListNode> nodeList = [];
    /// <summary>
    /// Removed nodes by tpl_id, filled only while limitNum is above 0.
    /// </summary>
    [NonSerialized] public Dictionary<int, List<LListNode>> freeDic = [];

    public LListView() => direction = ScrollDirection.VERTICAL;

    public int NodeCount => nodeList.Count;

    /// <summary>
    /// The object returned is not part of the list until it is inserted, and a fresh copy has no
    /// parent until updateNodesPosition gives it one.
    /// </summary>
    public SceneObject? dequeueItem(int id)
    {
        if (limitNum > 0 && freeDic.TryGetValue(id, out var pool))
        {
            while (pool.Count > 0)
            {
                var node = pool[0];
                pool.RemoveAt(0);
                // A pooled object may have been destroyed in the meantime; its entry is thrown
                // away and the next one tried.
                if (!EngineObject.IsAlive(node.obj)) continue;
                node.obj!.SetActive(true);
                return node.obj;
            }
        }
        var tpl = ChildTemplate("cell_tpl" + id);
        if (tpl is null) { Warn($"dequeueItem: no template \"container/cell_tpl{id}\""); return null; }
        var copy = Instantiate(tpl);
        // reloadData switches the templates off, so the copy is switched on explicitly.
        copy.SetActive(true);
        return copy;
    }

    public void insertNodeAtLast(SceneObject? node, int tpl_id)
    {
        if (node is null) { Log.Warning("LListView::insertNodeAtLast node is null"); return; }
        nodeList.Add(new LListNode { obj = node, tpl_id = tpl_id });
        Trim();
    }

    public void insertNodeAtFront(SceneObject? node, int tpl_id)
    {
        if (node is null) { Log.Warning("LListView::insertNodeAtFront node is null"); return; }
        nodeList.Insert(0, new LListNode { obj = node, tpl_id = tpl_id });
        Trim();
    }

    public void insertNode(SceneObject? node, int tpl_id, int idx)
    {
        if (node is null) { Log.Warning("LListView::insertNode node is null"); return; }
        if (idx < 0) { Warn($"insertNode: index {idx} is negative; the node goes first"); idx = 0; }
        var entry = new LListNode { obj = node, tpl_id = tpl_id };
        // An index at or past the end appends: with 3 nodes, index 3 and index 10 both make the
        // node the fourth.
        if (idx >= nodeList.Count) nodeList.Add(entry);
        else nodeList.Insert(idx, entry);
        Trim();
    }

    void Trim()
    {
        // A limit of 0 or less means no limit. Otherwise nodes leave from index 0 until the count
        // fits, so 5 nodes under a limit of 3 lose the first two.
        if (limitNum <= 0) return;
        while (nodeList.Count > limitNum) RemoveAt(0);
    }

    void RemoveAt(int i)
    {
        var node = nodeList[i];
        // The entry leaves the list before its object is destroyed or pooled, so nodeList holds no
        // released node.
        nodeList.RemoveAt(i);
        Release(node);
    }

    void Release(LListNode node)
    {
        if (limitNum <= 0)
        {
            if (node.obj is not null) Destroy(node.obj);
            return;
        }
        // The first node released for a template creates its pool. Dead objects may enter it too,
        // since dequeueItem filters them out.
        if (!freeDic.TryGetValue(node.tpl_id, out var pool)) freeDic[node.tpl_id] = pool = [];
        pool.Add(node);
        if (EngineObject.IsAlive(node.obj)) node.obj!.SetActive(false);
    }

    public void removeNode(SceneObject? node)
    {
        int i = getIndexByObject(node);
        if (i < 0) { Warn("removeNode: the object is not in the list"); return; }
        RemoveAt(i);
    }

    public void removeNodeAtIndex(int idx)
    {
        if ((uint)idx >= (uint)nodeList.Count) { Warn($"removeNodeAtIndex: index {idx} is outside 0..{nodeList.Count - 1}"); return; }
        RemoveAt(idx);
    }

    public void removeFrontNode()
    {
        if (nodeList.Count > 0) RemoveAt(0);
    }

    public void removeLastNode()
    {
        if (nodeList.Count > 0) RemoveAt(nodeList.Count - 1);
    }

    /// <summary>
    /// Removes from the end so that no remaining entries have to shift; with a limit set, the nodes
    /// end up in the pools.
    /// </summary>
    public void removeAllNodes()
    {
        while (nodeList.Count > 0) RemoveAt(nodeList.Count - 1);
    }

    public SceneObject? getNodeAtIndex(int idx) => (uint)idx < (uint)nodeList.Count ? nodeList[idx].obj : null;

    public int getIndexByObject(SceneObject? obj)
    {
        if (obj is null) return -1;
        // Compares references, so a different object with equal content does not match; the first
        // hit wins.
        for (int i = 0; i < nodeList.Count; i++) if (ReferenceEquals(nodeList[i].obj, obj)) return i;
        return -1;
    }

    /// <summary>
    /// Layout needs a rect for the size, so an object with another kind of transform gets a
    /// RectTransform added.
    /// </summary>
    static RectTransform Rect(SceneObject o) => o.transform as RectTransform ?? (RectTransform)o.AddComponent(typeof(RectTransform));

    public void updateNodesPosition()
    {
        if (nodeList.Count == 0 || !NeedContainer()) return;
        var parent = Container!.transform;
        if (direction == ScrollDirection.HORIZONTAL)
        {
            float run = 0;
            foreach (var n in nodeList)
            {
                if (!EngineObject.IsAlive(n.obj)) continue;
                var rt = Rect(n.obj!);
                rt.pivot = HorizontalNodeAnchorPoint;
                rt.SetParent(parent, false);
                rt.localScale = Vector3.One;
                rt.localPosition = new Vector3(run, 0, 0);
                // Each node starts where the previous one ended: widths 100 and 60 give x = 0 and
                // 100 and a run of 160.
                run += rt.rect.width;
            }
            _layoutIndexSize = run;
            return;
        }
        float total = 0;
        // The heights are summed in a pass of their own because positions count down from the top,
        // which must be known before the first node is placed.
        foreach (var n in nodeList) if (EngineObject.IsAlive(n.obj)) total += Rect(n.obj!).rect.height;
        // Nodes shorter in total than the view still begin at its top edge.
        float top = MathF.Max(ViewSize.Y, total);
        setContainerSize(new Vector2(ViewSize.X, top));
        foreach (var n in nodeList)
        {
            if (!EngineObject.IsAlive(n.obj)) continue;
            var rt = Rect(n.obj!);
            rt.pivot = VerticalNodeAnchorPoint;
            rt.SetParent(parent, false);
            rt.localScale = Vector3.One;
            // The default pivot is the lower left corner, so the height comes off before placing.
            // Heights 100 and 60 in a view of 120 give a top of 160 and y = 60, then 0.
            top -= rt.rect.height;
            rt.localPosition = new Vector3(0, top, 0);
        }
        _layoutIndexSize = total;
    }

    public void reloadData()
    {
        if (!NeedContainer()) return;
        if (direction == ScrollDirection.VERTICAL)
        {
            // Read before the layout changes it. Lowering the offset by the growth keeps the
            // distance from the top: growing from 160 to 220 moves an offset of -40 to -100, so
            // nodes added at the end don't shift what is on screen.
            float old = ContainerSize.Y;
            updateNodesPosition();
            setContentOffset(getContentOffset() - new Vector2(0, ContainerSize.Y - old));
        }
        else updateNodesPosition();
        // Numbers without a template are passed over.
        for (int d = 0; d <= 9; d++) ChildTemplate("cell_tpl" + d)?.SetActive(false);
        relocateContainer();
    }

    protected override void onScrolling()
    {
        base.onScrolling();
        if (nodeList.Count == 0) return;
        // Nodes stay active up to this far beyond the view. It scales with the screen height: 300
        // at 720, 450 at 1080.
        float margin = Screen.height / 720f * 300f;
        float viewY = transform.position.Y;
        float viewH = ViewSize.Y;
        foreach (var n in nodeList)
        {
            if (!EngineObject.IsAlive(n.obj)) continue;
            float y = n.obj!.transform.position.Y;
            bool show = !(y < viewY - margin || y > viewY + viewH + margin);
            // Calls SetActive only on a real change, since this loop runs over the whole list on
            // each scroll.
            if (n.obj.activeSelf != show) n.obj.SetActive(show);
        }
    }

    public void scrollToCell(SceneObject? cell, float duration)
    {
        if (cell is null) { Warn("scrollToCell: no cell"); return; }
        // The position comes from the last layout, so lay out a newly inserted node first. In a
        // vertical list a node at y = 60 gives the offset -60, which puts its pivot at the view's
        // lower edge.
        var p = cell.transform.localPosition;
        var target = direction switch
        {
            ScrollDirection.VERTICAL => new Vector2(0, -p.Y),
            ScrollDirection.HORIZONTAL => new Vector2(-p.X, 0),
            _ => new Vector2(p.X, p.Y),
        };
        setContentOffsetInDuration(target, duration);
    }
}
