/*
 * Builds and lays out a vertical list whose rows can open to show sub-items. The list's prepare
 * clones the node template into the container and has each LExpandNode clone its own sub-items
 * beside itself, so rows and sub-items are siblings and only the two lists record who owns what.
 * Expanding, inserting or removing changes just that bookkeeping; reloadData must follow to show,
 * hide, size and position the cells. It does so through updateNodesPosition and then corrects the
 * scroll offset for the new height.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>A node of an expandable list: its sub-items follow it in the list while it is expanded.</summary>
public class LExpandNode : Behaviour
{
    /// <summary>
    /// Only a flag: the sub-items are shown or hidden when the list next runs updateNodesPosition.
    /// </summary>
    public bool _expanded;
    /// <summary>
    /// Position at creation, given by the list's prepare; later inserts and removals do not
    /// renumber it.
    /// </summary>
    public int _idx = -1;
    /// <summary>
    /// The order here is the order on screen, from top to bottom under the node.
    /// </summary>
    [NonSerialized] public List<SceneObject> _expandNodeItemList = [];
    public SceneObject? tpl;

    /// <summary>Replaces the sub-items with <paramref name="itemNums"/> fresh copies of the template, placed beside the node.</summary>
    public void prepare(int itemNums)
    {
        removeAllItemNodes();
        if (tpl is null) { if (itemNums > 0) Log.Warning($"LExpandNode '{sceneObject.GetPath()}': no sub-item template"); return; }
        for (int i = 0; i < itemNums; i++)
        {
            // The copy goes under the node's parent, so the node must already sit in the container
            // when this runs.
            var copy = Instantiate(tpl, transform.parent, false);
            _expandNodeItemList.Add(copy);
        }
    }

    /// <summary>
    /// Leaves the object's parent alone; Place moves it into the container once the node is laid
    /// out expanded.
    /// </summary>
    public void insertItemNodeAtLast(SceneObject? obj)
    {
        if (obj is null) { Log.Warning("insert obj is null"); return; }
        _expandNodeItemList.Add(obj);
    }

    public void insertItemNodeAtFront(SceneObject? obj)
    {
        if (obj is null) { Log.Warning("insert obj is null"); return; }
        _expandNodeItemList.Insert(0, obj);
    }

    public void removeItemNode(SceneObject? obj)
    {
        if (obj is null) { Log.Warning("remove obj is null"); return; }
        // An object that is not one of this node's sub-items is left undestroyed.
        if (_expandNodeItemList.Remove(obj)) Destroy(obj);
    }

    public void removeItemNodeAtIndex(int idx)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)idx >= (uint)_expandNodeItemList.Count) { Log.Warning($"LExpandNode '{sceneObject.GetPath()}': removeItemNodeAtIndex {idx} is outside the list"); return; }
        var obj = _expandNodeItemList[idx];
        _expandNodeItemList.RemoveAt(idx);
        Destroy(obj);
    }

    public SceneObject? getItemNodeAtIndex(int idx) => (uint)idx < (uint)_expandNodeItemList.Count ? _expandNodeItemList[idx] : null;

    public void removeAllItemNodes()
    {
        foreach (var o in _expandNodeItemList) Destroy(o);
        _expandNodeItemList.Clear();
    }

    public void setExpanded(bool value) => _expanded = value;

    public bool isExpanded() => _expanded;

    /// <summary>
    /// Hands out the live list, so a caller's changes to it count in the next layout.
    /// </summary>
    public List<SceneObject> getExpandableNodeItemList() => _expandNodeItemList;
}

/// <summary>
/// A vertical list of expandable nodes made from <see cref="cell_tpl"/>, each with <see cref="nodeItemNum"/>
/// sub-items from <see cref="cell_sub_tpl"/>; <see cref="expand"/> and <see cref="collapse"/> take effect at
/// the next <see cref="reloadData"/>, which keeps the visible nodes where they were.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LExpandListView")]
public class LExpandListView : LScrollView
{
    [NonSerialized] public List<LExpandNode> _expandableNodeList = [];
    public int nodeNum;
    public int nodeItemNum;
    public SceneObject? cell_tpl;
    public SceneObject? cell_sub_tpl;

    /// <summary>
    /// reloadData refuses any other direction, since cells are stacked by height only.
    /// </summary>
    public LExpandListView() => direction = ScrollDirection.VERTICAL;

    /// <summary>
    /// Appends nodeNum nodes to those already present and positions none of them; call reloadData
    /// afterwards.
    /// </summary>
    public void prepare()
    {
        if (nodeNum <= 0 || !NeedContainer()) return;
        // A template already assigned wins; the child lookup is only the fallback.
        cell_tpl ??= ChildTemplate("cell_tpl");
        cell_sub_tpl ??= ChildTemplate("cell_sub_tpl");
        if (cell_tpl is null) { Warn("prepare: no node template (cell_tpl or container/cell_tpl)"); return; }
        // Templates are hidden so that they do not show among their copies; each node copy is then
        // activated explicitly.
        cell_tpl.SetActive(false);
        cell_sub_tpl?.SetActive(false);
        for (int i = 0; i < nodeNum; i++)
        {
            var copy = Instantiate(cell_tpl, Container!.transform, false);
            copy.SetActive(true);
            var node = copy.GetComponent<LExpandNode>() ?? copy.AddComponent<LExpandNode>();
            node.tpl = cell_sub_tpl;
            node._idx = _expandableNodeList.Count;
            // Needs tpl set first, because the sub-items are cloned from it.
            node.prepare(nodeItemNum);
            _expandableNodeList.Add(node);
        }
    }

    static RectTransform Rect(SceneObject o) => o.transform as RectTransform ?? (RectTransform)o.AddComponent(typeof(RectTransform));

    /// <summary>
    /// Works in two passes: y is measured up from the container's bottom, so the total height must
    /// be known before the first cell can be placed at the top. Destroyed nodes and items are
    /// skipped in both passes.
    /// </summary>
    public void updateNodesPosition()
    {
        if (_expandableNodeList.Count == 0 || !NeedContainer()) return;
        float total = 0;
        foreach (var node in _expandableNodeList)
        {
            if (!EngineObject.IsAlive(node)) continue;
            total += Rect(node.sceneObject).rect.height;
            foreach (var item in node._expandNodeItemList)
            {
                if (!EngineObject.IsAlive(item)) continue;
                // Collapsed sub-items are hidden, add no height and are not placed.
                item.SetActive(node._expanded);
                if (node._expanded) total += Rect(item).rect.height;
            }
        }
        // Content shorter than the view still starts at the view's top. With a view 500 high and
        // two collapsed nodes of 100, total is 200 but top is 500, so the nodes land at y 400 and
        // 300.
        float top = MathF.Max(total, ViewSize.Y);
        setContainerSize(new Vector2(ViewSize.X, top));
        var parent = Container!.transform;
        foreach (var node in _expandableNodeList)
        {
            if (!EngineObject.IsAlive(node)) continue;
            Place(node.sceneObject, parent, ref top);
            if (!node._expanded) continue;
            foreach (var item in node._expandNodeItemList) if (EngineObject.IsAlive(item)) Place(item, parent, ref top);
        }
    }

    /// <summary>
    /// Takes top as the upper edge of the free space and leaves it at this cell's lower edge, ready
    /// for the next call.
    /// </summary>
    static void Place(SceneObject o, Transform parent, ref float top)
    {
        var rt = Rect(o);
        // With the pivot at the bottom-left corner, the position set below is the cell's lower
        // edge.
        rt.pivot = Vector2.Zero; rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero;
        rt.SetParent(parent, false);
        top -= rt.rect.height;
        rt.localPosition = new Vector3(0, top, 0);
        rt.localScale = Vector3.One;
    }

    public void reloadData()
    {
        if (direction != ScrollDirection.VERTICAL) { Log.Warning("LExpandListView should be Vertical"); return; }
        if (!NeedContainer()) return;
        // Must be read before updateNodesPosition resizes the container.
        float old = ContainerSize.Y;
        updateNodesPosition();
        // Cells hang from the container's top, so extra height would push them up by that amount.
        // Growing from 500 to 700 lowers the offset by 200 and keeps the visible rows in place.
        setContentOffset(getContentOffset() - new Vector2(0, ContainerSize.Y - old));
        relocateContainer();
    }

    /// <summary>
    /// Shared range check for the index operations: warns with the operation's name and returns
    /// null, which callers treat as nothing to do.
    /// </summary>
    LExpandNode? At(int idx, string op)
    {
        if ((uint)idx < (uint)_expandableNodeList.Count) return _expandableNodeList[idx];
        Warn($"{op}: index {idx} is outside 0..{_expandableNodeList.Count - 1}");
        return null;
    }

    public void expand(int idx) { if (At(idx, nameof(expand)) is { } n) n._expanded = true; }

    public void collapse(int idx) { if (At(idx, nameof(collapse)) is { } n) n._expanded = false; }

    public void insertExpandableNodeAtLast(LExpandNode? node)
    {
        if (node is null) { Log.Warning("insert node is null"); return; }
        _expandableNodeList.Add(node);
    }

    public void insertExpandableNodeAtFront(LExpandNode? node)
    {
        if (node is null) { Log.Warning("insert node is null"); return; }
        _expandableNodeList.Insert(0, node);
    }

    public void removeExpandNode(LExpandNode? node)
    {
        if (node is null) { Log.Warning("insert node is null"); return; }
        // Only takes the node off the list; unlike removeExpandNodeAtIndex, it destroys neither
        // the node nor its sub-items.
        _expandableNodeList.Remove(node);
    }

    public void removeExpandNodeAtIndex(int idx)
    {
        if (At(idx, nameof(removeExpandNodeAtIndex)) is not { } n) return;
        _expandableNodeList.RemoveAt(idx);
        // its sub-items sit beside it in the container: they go with it
        n.removeAllItemNodes();
        Destroy(n.sceneObject);
    }

    public void removeLastExpandNode()
    {
        // The count check makes an empty list a quiet no-op instead of an index warning.
        if (_expandableNodeList.Count > 0) removeExpandNodeAtIndex(_expandableNodeList.Count - 1);
    }

    public void removeFrontExpandNode()
    {
        if (_expandableNodeList.Count > 0) removeExpandNodeAtIndex(0);
    }

    public void removeAllExpandNodes()
    {
        foreach (var n in _expandableNodeList)
        {
            if (!EngineObject.IsAlive(n)) continue;
            n.removeAllItemNodes();
            Destroy(n.sceneObject);
        }
        // Cleared after the loop, because a list must not change while foreach walks it.
        _expandableNodeList.Clear();
    }

    public List<LExpandNode> getExpandableNodes() => _expandableNodeList;

    public int getExpandableNodeCount() => _expandableNodeList.Count;

    /// <summary>
    /// Unlike At, returns null for a bad index without a warning.
    /// </summary>
    public LExpandNode? getExpandableNodeAtIndex(int idx) => (uint)idx < (uint)_expandableNodeList.Count ? _expandableNodeList[idx] : null;
}
