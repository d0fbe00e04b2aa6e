/*
 * Checks the recycling list view: which items it shows at a scroll position, how it reuses them,
 * and how it reacts to count changes, jumps, resizing, dragging, snapping and failing callbacks. A
 * test creates a list through the fixture, configures it, and calls InitListView with a callback
 * that takes an item from the list and fills it. It then moves the content and ticks the driver,
 * or calls the list directly, and compares the shown items with positions computed from the known
 * sizes. Helpers such as CheckShown and CheckCovered hold the rules that several tests share.
 */
using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Recycling;

namespace Vantor.Engine.Tests.UI.Recycling;

public sealed class LoopListViewTests : IDisposable
{
    /// <summary>
    /// Each test case runs on its own instance in xUnit, so the items, errors and driver seen here
    /// belong to that case alone.
    /// </summary>
    readonly RecyclingFixture _f = new();
    public void Dispose() => _f.Dispose();

    const float Pad = 4;
    /// <summary>
    /// Heights cycle through 40, 60, 80, 100 and 120. They average 80 while the prefab is 60 high,
    /// so for a vertical list an estimate from the prefab is wrong until the item is measured.
    /// </summary>
    static float Height(int i) => 40 + i % 5 * 20;

    /// <summary>A 200x300 list whose callback gives item i the height <see cref="Height"/> and notes its index.</summary>
    (LoopListView list, List<int> calls) Variable(int count, ListItemArrangeType arrange = ListItemArrangeType.TopToBottom)
    {
        bool vertical = Runs(arrange);
        // The sides are swapped for horizontal lists, so the view is 300 long in the scrolling
        // direction either way and the same checks fit all four arrangements.
        var list = _f.View<LoopListView>(vertical ? new Vector2(200, 300) : new Vector2(300, 200), ("Row", new Vector2(200, 60)));
        // Padding and direction are set before InitListView, because that call already lays out
        // the first items.
        list.itemPrefabs[0].padding = Pad;
        list.arrangeType = arrange;
        var calls = new List<int>();
        list.InitListView(count, (l, i) =>
        {
            // The recorded calls let a test prove which indices were requested and how often.
            calls.Add(i);
            var item = l.NewListViewItem("Row");
            item.UserIntData1 = i;
            if (vertical) item.SetItemSize(200, Height(i));
            else item.SetItemSize(Height(i), 200);
            return item;
        });
        return (list, calls);
    }

    static bool Runs(ListItemArrangeType a) => a is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;

    /// <summary>Where an item starts and ends along its list, in pixels from the content's start, whichever way it runs.</summary>
    static (float start, float end) Along(LoopListView list, LoopListViewItem item)
    {
        // Positions run negative when a list goes down or to the left, so the sign is turned to
        // make starts grow from 0. In a downward list, item 1 has y = -44 and height 60, giving 44
        // to 104.
        var p = item.CachedRectTransform.anchoredPosition;
        var size = item.ItemSize;
        return list.arrangeType switch
        {
            ListItemArrangeType.TopToBottom => (-p.Y, -p.Y + size.Y),
            ListItemArrangeType.BottomToTop => (p.Y, p.Y + size.Y),
            ListItemArrangeType.RightToLeft => (-p.X, -p.X + size.X),
            _ => (p.X, p.X + size.X),
        };
    }

    /// <summary>Scrolls the content to <paramref name="offset"/> pixels past the list's start, as a drag would.</summary>
    static void ScrollTo(LoopListView list, float offset) =>
        list.ContainerTrans!.anchoredPosition = list.arrangeType switch
        {
            ListItemArrangeType.TopToBottom => new Vector2(0, offset),
            ListItemArrangeType.BottomToTop => new Vector2(0, -offset),
            ListItemArrangeType.RightToLeft => new Vector2(offset, 0),
            _ => new Vector2(-offset, 0),
        };

    /// <summary>
    /// Adds up every earlier item with the padding after it: Top(2) = 40 + 4 + 60 + 4 = 108. Top of
    /// the item count is therefore the full length including one trailing padding.
    /// </summary>
    static float Top(int i) { float s = 0; for (int j = 0; j < i; j++) s += Height(j) + Pad; return s; }

    /// <summary>Shown items are a run of indices that covers the view and its margins and nothing far beyond, at their places.</summary>
    static void CheckShown(LoopListView list, float view)
    {
        // Call this only on a list made by Variable with at least one item shown: the expected
        // places come from Height, and the first shown index is read without a check. The offset
        // is taken from the list itself, so a correction made during the tick is included.
        float offset = list.ScrollOffset;
        var active = RecyclingFixture.Active(list);
        Assert.Equal(list.ShownItemCount, active.Count);
        // Reading the shown items by position and comparing them with a plain range catches gaps,
        // duplicates and wrong order.
        var idx = Enumerable.Range(0, list.ShownItemCount).Select(k => list.GetShownItemByIndex(k)!.ItemIndex).ToList();
        Assert.Equal(Enumerable.Range(idx[0], idx.Count), idx);
        foreach (var item in active)
        {
            // The stamp was set by the callback, so a mismatch means a reused item still carries
            // another index's content.
            Assert.Equal(item.ItemIndex, item.UserIntData1);
            var (top, bottom) = Along(list, item);
            Assert.Equal(Top(item.ItemIndex), top, 1);
            Assert.True(bottom + Pad > offset - list.extraMargin && top < offset + view + list.extraMargin, $"item {item.ItemIndex} at {top}..{bottom} is outside {offset}+{view}");
        }
        // The item checks alone would pass with too few items. The ends must also cover the view:
        // the first item starts at or above its top, and the last is either the list's final item
        // or is followed by one that starts at or below its bottom.
        var first = list.GetShownItemByIndex(0)!;
        var last = list.GetShownItemByIndex(list.ShownItemCount - 1)!;
        Assert.True(Top(first.ItemIndex) <= Math.Max(0, offset), "the view's top is covered");
        Assert.True(last.ItemIndex == list.ItemTotalCount - 1 || Top(last.ItemIndex + 1) >= offset + view, "the view's bottom is covered");
    }

    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom)]
    [InlineData(ListItemArrangeType.LeftToRight)]
    [InlineData(ListItemArrangeType.BottomToTop)]
    [InlineData(ListItemArrangeType.RightToLeft)]
    public void Scrolling_through_10000_items_of_different_sizes_keeps_only_the_visible_ones(ListItemArrangeType arrange)
    {
        var (list, calls) = Variable(10_000, arrange);
        bool vertical = Runs(arrange);
        var content = list.ContainerTrans!;
        // Every five items take 400 + 5 * 4 = 420 pixels, so Top(10,000) is 840,000 and the last
        // item ends 4 before that.
        float end = Top(10_000) - Pad;
        // the content runs from the start to past the last item's end once everything is measured; before, the
        // unseen items count at the prefab's size
        for (float offset = 0; offset < end - 300; offset += 237)
        {
            ScrollTo(list, offset);
            _f.Driver.Tick();
            CheckShown(list, 300);
            // The number of objects ever made stays small however far the list scrolls, which
            // fails as soon as items leaving the view are not reused.
            Assert.True(RecyclingFixture.Made(list) <= 16, $"{RecyclingFixture.Made(list)} items made");
        }
        // The last step of the loop is 3,543 * 237 = 839,691, only 5 pixels short of the furthest
        // position, so the final item is in view.
        Assert.Equal(9_999, list.GetShownItemByIndex(list.ShownItemCount - 1)!.ItemIndex);
        // Unlike the regular grid, the list counts the padding after its last item. Precision 0
        // allows for rounding in float sums of this size.
        Assert.Equal(Top(10_000), list.ContentLength, 0);
        Assert.Equal(Top(10_000), vertical ? content.sizeDelta.Y : content.sizeDelta.X, 0);
        // the content hangs from the view's edge the list starts at
        Assert.Equal(arrange switch
        {
            ListItemArrangeType.TopToBottom => new Vector2(0, 1),
            ListItemArrangeType.BottomToTop => new Vector2(0, 0),
            ListItemArrangeType.RightToLeft => new Vector2(1, 1),
            _ => new Vector2(0, 1),
        }, content.pivot);
        // each index was asked for on the way down, and not over and over
        Assert.Equal(Enumerable.Range(0, 10_000), calls.Distinct().Order());
        // Up to 99 repeated requests are tolerated over the whole way down.
        Assert.True(calls.Count < 10_100, $"{calls.Count} calls");
        // and back up: the sizes are remembered, so nothing moves
        for (float offset = end - 300; offset > 0; offset -= 1_111)
        {
            // These steps are longer than the view, so each lands among items that are no longer
            // shown. Their places must be exact at once, which needs the sizes measured on the way
            // down.
            ScrollTo(list, offset);
            _f.Driver.Tick();
            CheckShown(list, 300);
        }
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom)]
    [InlineData(ListItemArrangeType.LeftToRight)]
    [InlineData(ListItemArrangeType.BottomToTop)]
    [InlineData(ListItemArrangeType.RightToLeft)]
    public void The_first_item_sits_on_screen_at_the_edge_the_list_starts_from(ListItemArrangeType arrange)
    {
        var (list, _) = Variable(50, arrange);
        // The items are compared in world corners here, not in content coordinates, so a list that
        // is right inside its content but hung from the wrong edge fails.
        _f.Driver.Tick(3);
        var view = list.ViewPortTrans.GetWorldCorners();      // bottom-left, top-left, top-right, bottom-right
        var first = list.GetShownItemByItemIndex(0)!.CachedRectTransform.GetWorldCorners();
        // The third value is the gap between the first item's far edge and the second item's near
        // edge. It is negative when the list runs down or to the left, since those directions
        // reduce y and x.
        var second = list.GetShownItemByItemIndex(1)!.CachedRectTransform.GetWorldCorners();
        (float got, float want, float next) = arrange switch
        {
            ListItemArrangeType.TopToBottom => (first[1].Y, view[1].Y, second[1].Y - first[0].Y),
            ListItemArrangeType.BottomToTop => (first[0].Y, view[0].Y, second[0].Y - first[1].Y),
            ListItemArrangeType.RightToLeft => (first[2].X, view[2].X, second[2].X - first[1].X),
            _ => (first[0].X, view[0].X, second[0].X - first[3].X),
        };
        Assert.Equal(want, got, 1);
        // the second follows the first, past it by the padding, in the list's direction
        Assert.Equal(arrange is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -Pad : Pad, next, 1);
        // and it is drawn inside the view
        Assert.InRange(first[0].X, view[0].X - 0.5f, view[2].X + 0.5f);
        Assert.InRange(first[0].Y, view[0].Y - 0.5f, view[1].Y + 0.5f);
    }

    [Fact]
    public void Items_are_recycled_by_prefab_name()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Small", new Vector2(200, 40)), ("Big", new Vector2(200, 90)));
        // Only Big gets a pool in advance, so both ways of getting an item are used: from a filled
        // pool and by making one on demand.
        list.itemPrefabs[1].initialPoolSize = 3;
        // Maps each object's id to all indices it has served, which is how reuse and mixing of
        // prefabs are proved after the scroll.
        var idsAt = new Dictionary<int, HashSet<int>>();
        list.InitListView(1_000, (l, i) =>
        {
            // Every third index is Big. The line after it finds the set for this object, or
            // creates it on first use, and adds the index.
            var item = l.NewListViewItem(i % 3 == 0 ? "Big" : "Small");
            (idsAt.TryGetValue(item.ItemId, out var s) ? s : idsAt[item.ItemId] = []).Add(i);
            return item;
        });
        var content = list.ContainerTrans!;
        for (int step = 0; step < 200; step++)
        {
            // 97 pixels is more than either item's height, so each step brings in new rows; the
            // last one reaches 199 * 97 = 19,303.
            content.anchoredPosition = new Vector2(0, step * 97);
            _f.Driver.Tick();
            foreach (var item in RecyclingFixture.Active(list))
            {
                // The prefab must match the index after reuse as well, and so must the object's
                // name and height.
                Assert.Equal(item.ItemIndex % 3 == 0 ? "Big" : "Small", item.ItemPrefabName);
                Assert.Equal(item.ItemPrefabName, item.sceneObject.name);
                Assert.Equal(item.ItemIndex % 3 == 0 ? 90 : 40, item.ItemSize.Y);
            }
        }
        // few objects served every index; an object only ever served indices of its own prefab
        Assert.True(idsAt.Count <= 16, $"{idsAt.Count} items made");
        foreach (var (_, indices) in idsAt)
            Assert.True(indices.All(i => i % 3 == 0) || indices.All(i => i % 3 != 0), "an item changed prefab");
        // With at most 16 objects and well over 300 indices passed, at least one object must have
        // served more than 20.
        Assert.True(idsAt.Values.Max(s => s.Count) > 20, "items are reused");
        // the pool of a prefab holds its own items only, inactive
        var pooled = content.sceneObject.GetComponentsInChildren<LoopListViewItem>(true).Where(i => !i.sceneObject.activeSelf).ToList();
        // An item back in the pool loses its index; -1 marks it as not shown. Inactive objects are
        // included in the search above, since that is the state pooled items are in.
        Assert.All(pooled, i => Assert.Equal(-1, i.ItemIndex));
        Assert.Equal(pooled.Count(i => i.ItemPrefabName == "Big"), list.PooledItemCount("Big"));
        Assert.Equal(pooled.Count(i => i.ItemPrefabName == "Small"), list.PooledItemCount("Small"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_initial_pool_is_made_ahead_and_used_first()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        // The size of the pool is read by InitListView, so it has to be set first.
        list.itemPrefabs[0].initialPoolSize = 10;
        var ids = new List<int>();
        list.InitListView(100, (l, i) => { var it = l.NewListViewItem("Row"); ids.Add(it.ItemId); return it; });
        // All ten objects exist although only seven rows are needed; the other three wait in the
        // pool.
        Assert.Equal(10, RecyclingFixture.Made(list));
        Assert.Equal(7, list.ShownItemCount);            // 300 px and the 40 px margin below: rows 0 to 6
        Assert.Equal(3, list.PooledItemCount("Row"));
        // The ids 0 to 9 belong to the ten made in advance, so a higher id would mean an item was
        // made while the pool still had one.
        Assert.All(ids, id => Assert.InRange(id, 0, 9));
    }

    [Fact]
    public void Item_prefabs_come_from_a_content_file_by_path_with_padding_and_pool_size()
    {
        // The scene text names the prefab by path, gives the arrangement by name and sets the
        // margin to 0, so the number of shown rows depends on the view alone: 300 / (44 + 6) = 6.
        var roots = ContentLoader.ParseScene(System.Text.Encoding.UTF8.GetBytes("""
            { "objects": [ { "name": "Canvas", "transform": { "type": "Vantor.Engine.UI.RectTransform" },
              "components": [ { "type": "Vantor.Engine.UI.Canvas" } ],
              "children": [ { "name": "List",
                "transform": { "type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 300] },
                "components": [
                  { "type": "Vantor.Engine.UI.ScrollRect", "fields": { "content": "Canvas/List/Content" } },
                  { "type": "Vantor.Engine.UI.Recycling.LoopListView", "fields": {
                      "arrangeType": "TopToBottom", "extraMargin": 0,
                      "itemPrefabs": [ { "prefab": "Canvas/List/Row", "padding": 6, "initialPoolSize": 9 } ] } } ],
                "children": [
                  { "name": "Content", "transform": { "type": "Vantor.Engine.UI.RectTransform", "sizeDelta": [200, 300] } },
                  { "name": "Row", "active": false, "transform": { "type": "Vantor.Engine.UI.RectTransform", "sizeDelta": [200, 44] } } ] } ] } ] }
            """), "loop.scene");
        // The list is found through the parsed hierarchy and was not built by the fixture, so its
        // fields can only have come from the text.
        var list = roots[0].transform.Find("List")!.GetComponent<LoopListView>()!;
        SceneManager.MoveObjectToScene(roots[0], SceneManager.GetActiveScene());
        _f.Driver.Tick();
        list.InitListView(100, (l, i) => l.NewListViewItem("Row"));
        // Nine objects for six visible rows show that initialPoolSize was read; the second row's
        // top at 50 shows the same for the padding.
        Assert.Equal(9, RecyclingFixture.Made(list));
        Assert.Equal(6, list.ShownItemCount);                   // rows of 44 + 6 in 300 pixels
        Assert.Equal(50, RecyclingFixture.Span(list.GetShownItemByItemIndex(1)!).top, 1);
        // A path or field that the loader could not resolve might only be logged, so the log must
        // hold nothing at warning level or above.
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Rows are 50 high and the view 300, so n rows can scroll to n * 50 - 300 at most. A position
    /// past the new end moves there: 25,000 with 100 rows left becomes 4,700. With no rows the
    /// offset is 0, not negative.
    /// </summary>
    public static TheoryData<string, float, int, bool, float> CountChanges => new()
    {
        // where the list is, from offset → new count, resetPos → the offset after
        { "middle, shrink, stays", 20 * 50, 500, false, 1000 },
        { "middle, grow, stays", 20 * 50, 2000, false, 1000 },
        { "end, grow, stays", 1000 * 50 - 300, 1100, false, 1000 * 50 - 300 },
        { "end, shrink, to the new end", 1000 * 50 - 300, 900, false, 900 * 50 - 300 },
        { "middle, shrink below it, to the new end", 500 * 50, 100, false, 100 * 50 - 300 },
        { "middle, reset", 20 * 50, 2000, true, 0 },
        { "end, shrink to nothing", 1000 * 50 - 300, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(CountChanges))]
    public void Count_changes_keep_the_position_when_asked(string name, float offset, int count, bool reset, float expected)
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        list.InitListView(1_000, (l, i) => { var it = l.NewListViewItem("Row"); it.UserIntData1 = i; return it; });
        // A negative item offset scrolls beyond the item's top, so item 0 with -offset reaches any
        // pixel position.
        list.MovePanelToItemIndex(0, -offset);
        Assert.Equal(offset, list.ScrollOffset, 1);
        // The indices are copied now, since the item objects are reused. Where the position holds,
        // all of them must still be among the shown ones after the change.
        var before = RecyclingFixture.Active(list).Select(i => i.ItemIndex).ToList();
        list.SetListItemCount(count, reset);
        _f.Driver.Tick();
        Assert.True(MathF.Abs(expected - list.ScrollOffset) < 0.5f, $"{name}: offset {list.ScrollOffset}, expected {expected}");
        Assert.Equal(count * 50, list.ContentLength, 1);
        var shown = RecyclingFixture.Active(list);
        // With a count of 0 nothing is shown, so these two checks have no elements to test and the
        // empty case is asserted on its own below.
        Assert.All(shown, i => Assert.InRange(i.ItemIndex, 0, count - 1));
        Assert.All(shown, i => Assert.Equal(i.ItemIndex, i.UserIntData1));
        if (count > 0) CheckCovered(list, 300, 50);
        else Assert.Empty(shown);
        // items that stayed in view were not asked for again
        if (!reset && expected == offset) Assert.Subset(shown.Select(i => i.ItemIndex).ToHashSet(), before.ToHashSet());
    }

    static void CheckCovered(LoopListView list, float view, float h)
    {
        // For rows of one height only. The 0.01 keeps a row that starts exactly at the view's
        // lower edge from being required: at offset 500 the last row is 799.99 / 50 = 15, not 16.
        float offset = list.ScrollOffset;
        int first = (int)(offset / h), last = Math.Min(list.ItemTotalCount - 1, (int)((offset + view - 0.01f) / h));
        for (int i = first; i <= last; i++) Assert.NotNull(list.GetShownItemByItemIndex(i));
    }

    /// <summary>
    /// The expected value is the index, limited to the list, times 50, less the offset, then
    /// limited to 0 to 49,700. So index 10 with offset 25 gives 475, and index 5,000 counts as 999.
    /// </summary>
    public static TheoryData<int, float, float> Moves => new()
    {
        // index, offset → expected scroll offset (items 50 high, 1,000 of them, view 300)
        { 0, 0, 0 },
        { 10, 0, 500 },
        { 10, 25, 475 },
        { 10, -25, 525 },
        { 999, 0, 50_000 - 300 },         // the end clamps
        { 5_000, 0, 50_000 - 300 },       // past the end: the last item
        { -3, 0, 0 },
        { 0, 100, 0 },                    // before the start clamps
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MovePanelToItemIndex_puts_the_item_at_the_offset_within_the_content(int index, float offset, float expected)
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        list.InitListView(1_000, (l, i) => l.NewListViewItem("Row"));
        list.MovePanelToItemIndex(index, offset);
        Assert.Equal(expected, list.ScrollOffset, 1);
        CheckCovered(list, 300, 50);
        // The position must survive further frames as well; the scroll rectangle or the list could
        // still shift it after the jump.
        _f.Driver.Tick(3);
        Assert.Equal(expected, list.ScrollOffset, 1);
    }

    [Fact]
    public void Moving_to_an_item_far_away_then_scrolling_up_keeps_the_shown_items_still_as_unseen_ones_are_measured()
    {
        // The jump skips thousands of items that were never shown, so their lengths are only
        // estimates from the prefab.
        var (list, _) = Variable(10_000);
        list.MovePanelToItemIndex(5_000, 0);
        // The object itself is kept and followed. The steps below add up to 150 pixels, so it
        // stays inside the 300 pixel view and is not recycled meanwhile.
        var item = list.GetShownItemByItemIndex(5_000)!;
        Assert.Equal(list.ScrollOffset, RecyclingFixture.Span(item).top, 1);
        // scroll up a little at a time: items above are measured as they come, and the one in view does not jump
        float screenTop = RecyclingFixture.Span(item).top - list.ScrollOffset;
        for (int k = 1; k <= 5; k++)
        {
            var c = list.ContainerTrans!;
            // Lowering y scrolls towards the start. Item 4,999 then comes in with its real height
            // of 120 where 60 was assumed, which shifts all content coordinates below it.
            c.anchoredPosition -= new Vector2(0, 30);
            _f.Driver.Tick();
            // The item's top and the scroll offset may both change when an estimate is replaced,
            // so only their difference is compared: it must grow by exactly the 30 pixels
            // scrolled.
            float now = RecyclingFixture.Span(item).top - list.ScrollOffset;
            Assert.Equal(screenTop + 30 * k, now, 1);
        }
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Dragging_up_into_items_never_measured_moves_the_shown_ones_with_the_pointer_only()
    {
        var (list, _) = Variable(10_000);
        list.MovePanelToItemIndex(5_000, 0);
        var scroll = list.ScrollRect!;
        var item = list.GetShownItemByItemIndex(5_000)!;
        // Measured in world coordinates, because the content's own coordinates shift as items
        // above are measured.
        float ScreenTop() => item.CachedRectTransform.GetWorldCorners()[1].Y;
        float before = ScreenTop();
        var es = EventSystem.current!;
        var p = new Vector2(200, 250);
        // The scroll rectangle and the list both hear the start and end of the drag, so the test
        // sends both events to each by hand. The drag steps go to the scroll rectangle only.
        scroll.OnBeginDrag(new PointerEventData(es) { position = p });
        list.OnBeginDrag(new PointerEventData(es) { position = p });
        for (int k = 1; k <= 12; k++)
        {
            p -= new Vector2(0, 25);                // the pointer goes down: the items above come into view
            scroll.OnDrag(new PointerEventData(es) { position = p, delta = new Vector2(0, -25) });
            _f.Driver.Tick();
            // The row must follow the pointer by 25 pixels a step. If the list corrected its
            // content for a measured item but the drag went on from the old start position, the
            // row would jump here.
            Assert.Equal(before - 25 * k, ScreenTop(), 1);
        }
        scroll.OnEndDrag(new PointerEventData(es) { position = p });
        list.OnEndDrag(new PointerEventData(es) { position = p });
        // The drag covers 300 pixels and the margin adds 40. Items 4,999 to 4,997 take 124 + 104 +
        // 84 = 312 of these 340, so 4,996 must have been made.
        Assert.True(list.GetShownItemByIndex(0)!.ItemIndex < 4_997, "items above were made");
    }

    [Fact]
    public void An_item_resized_after_its_callback_moves_the_items_after_it()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        // The callback sets 50 explicitly, so an item that is asked for again returns to 50 even
        // when its object had been enlarged.
        list.InitListView(100, (l, i) => { var it = l.NewListViewItem("Row"); it.SetItemSize(200, 50); return it; });
        var second = list.GetShownItemByItemIndex(1)!;
        list.GetShownItemByItemIndex(0)!.SetItemSize(200, 120);     // a layout or a script grows the first row
        // The new size is picked up by the list during the tick, which then moves the later rows
        // and lengthens the content: 120 + 99 * 50 = 5,070.
        _f.Driver.Tick();
        Assert.Equal(120, RecyclingFixture.Span(second).top, 1);
        Assert.Equal(120 + 99 * 50, list.ContentLength, 1);
        // RefreshItemByItemIndex asks again for that index, and the new size (the prefab's) counts
        list.RefreshItemByItemIndex(0);
        Assert.Equal(50, RecyclingFixture.Span(list.GetShownItemByItemIndex(1)!).top, 1);
    }

    [Fact]
    public void Refreshing_asks_the_callback_again_for_the_shown_items_only()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        var asked = new List<int>();
        int version = 1;
        // The callback reads the captured variable when it runs, so changing version later marks
        // exactly the items filled again.
        list.InitListView(1_000, (l, i) => { asked.Add(i); var it = l.NewListViewItem("Row"); it.UserIntData2 = version; return it; });
        list.MovePanelToItemIndex(300, 0);
        // Cleared so that the requests from InitListView and the jump do not count.
        asked.Clear();
        version = 2;
        list.RefreshAllShownItem();
        var shown = Enumerable.Range(0, list.ShownItemCount).Select(k => list.GetShownItemByIndex(k)!).ToList();
        // The comparison includes order: each shown item is requested once, from first to last.
        Assert.Equal(shown.Select(s => s.ItemIndex), asked);
        Assert.All(shown, s => Assert.Equal(2, s.UserIntData2));
        // Refreshing replaces the items but must not move the list: 300 * 50 = 15,000.
        Assert.Equal(15_000, list.ScrollOffset, 1);
        asked.Clear();
        list.RefreshItemByItemIndex(302);
        list.RefreshItemByItemIndex(5);         // not shown: nothing
        Assert.Equal([302], asked);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_clear_message_and_failing_callbacks_are_logged_while_the_frame_goes_on()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        // These refused calls must leave the list uninitialised, as the SetListItemCount check
        // shows, and still able to be initialised properly further down.
        var neg = Assert.Throws<ArgumentOutOfRangeException>(() => list.InitListView(-1, (l, i) => l.NewListViewItem("Row")));
        Assert.Contains("negative", neg.Message);
        Assert.Throws<ArgumentNullException>(() => list.InitListView(10, null!));
        Assert.Throws<InvalidOperationException>(() => list.SetListItemCount(5));     // not initialised yet
        var other = _f.View<LoopListView>(new Vector2(200, 300), ("Alien", new Vector2(200, 50)));
        // A list with no items still hands one out when asked directly; that supplies an item
        // which belongs to another view.
        other.InitListView(0, (l, i) => l.NewListViewItem("Alien"));
        // Kept outside the callback, so the same foreign item is returned each time index 5 is
        // requested.
        LoopListViewItem? foreign = null;

        list.InitListView(100, (l, i) => i switch
        {
            2 => null,                                          // no item
            3 => throw new InvalidOperationException("boom"),   // a failing callback
            4 => l.NewListViewItem("Nope"),                     // no such prefab
            5 => foreign ??= other.NewListViewItem("Alien"),    // another view's item
            6 => Half(l),                                       // takes an item, then fails
            _ => l.NewListViewItem("Row"),
        });
        // Refused arguments leave the running list alone: the checks that follow still expect the
        // original hundred items at the start.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetListItemCount(-5));
        Assert.Throws<ArgumentException>(() => list.MovePanelToItemIndex(3, float.NaN));
        // Copied before the later ticks and jumps add more entries.
        var errors = _f.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("returned no item for index 2") && e.Contains("LoopListView"));
        Assert.Contains(errors, e => e.Contains("index 3") && e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("index 4") && e.Contains("no item prefab named 'Nope'"));
        Assert.Contains(errors, e => e.Contains("index 5") && e.Contains("did not make"));
        Assert.Contains(errors, e => e.Contains("index 6") && e.Contains("half"));
        // the others are shown at their places; the failed indices stay empty, and nothing handed out is lost
        foreach (int i in new[] { 0, 1 }) Assert.Equal(i * 50, RecyclingFixture.Span(list.GetShownItemByItemIndex(i)!).top, 1);
        foreach (int i in new[] { 2, 3, 4, 5, 6 }) Assert.Null(list.GetShownItemByItemIndex(i));
        // An item taken from the list by a callback that then fails must go back. Otherwise it
        // would remain active without counting as shown, and these two numbers would differ.
        Assert.Equal(list.ShownItemCount, RecyclingFixture.Active(list).Count);
        int logged = _f.Errors.Count();
        _f.Driver.Tick(3);
        Assert.Equal(list.ShownItemCount, RecyclingFixture.Active(list).Count);
        Assert.Equal(logged, _f.Errors.Count());        // a failed index is not asked again every frame
        // scrolled away and back, every index is asked for again
        list.MovePanelToItemIndex(7);
        foreach (int i in new[] { 7, 8 }) Assert.Equal(i * 50, RecyclingFixture.Span(list.GetShownItemByItemIndex(i)!).top, 1);
        // Going to 50 drops the failed indices from the shown range. Coming back to 0 makes them
        // new requests, which fail and are logged again, so the count of errors must rise.
        list.MovePanelToItemIndex(50);
        list.MovePanelToItemIndex(0);
        Assert.True(_f.Errors.Count() > logged);
        Assert.Equal(list.ShownItemCount, RecyclingFixture.Active(list).Count);
    }

    static LoopListViewItem Half(LoopListView l)
    {
        // The item is requested and then dropped on purpose, which leaves the list to recover an
        // object that the callback never returned.
        l.NewListViewItem("Row");
        throw new InvalidOperationException("half done");
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_the_list_through_its_scroll_rectangle()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        list.InitListView(1_000, (l, i) => l.NewListViewItem("Row"));
        var centre = new Vector2(200, 250);
        // Dragging up by 200 pixels scrolls towards later rows. The range allows up to 50 pixels
        // of that travel not to reach the content.
        _f.Driver.Drag(centre, centre + new Vector2(0, 200), steps: 5);
        _f.Driver.Tick();
        Assert.InRange(list.ScrollOffset, 150, 200);
        // The row after the one at the view's top must exist: at an offset of 180 that is 180 / 50
        // + 1 = 4.
        Assert.NotNull(list.GetShownItemByItemIndex((int)(list.ScrollOffset / 50) + 1));
        // Row 0 ends at 50, at least 100 pixels above the view and so outside the margin too.
        Assert.Null(list.GetShownItemByItemIndex(0));
        float before = list.ScrollOffset;
        // The pointer is put over the list first, so that the wheel event has the list as its
        // target. A negative wheel step scrolls to later rows.
        Input.QueueMouseMove(centre);
        Input.QueueScroll(new Vector2(0, -3));
        _f.Driver.Tick(2);
        Assert.True(list.ScrollOffset > before + 10, $"{list.ScrollOffset} after {before}");
        CheckCovered(list, 300, 50);
    }

    [Fact]
    public void A_snapping_list_settles_on_the_nearest_item_and_says_so()
    {
        var list = _f.View<LoopListView>(new Vector2(200, 300), ("Row", new Vector2(200, 50)));
        list.supportItemSnap = true;
        var settled = new List<int>();
        // Snapping and its handler are set before the list starts, and each settled index is
        // recorded, so a repeated or a missing report would show.
        list.onSnapItemFinished = (l, item) => settled.Add(item.ItemIndex);
        list.InitListView(100, (l, i) => l.NewListViewItem("Row"));
        // The position is 370, which is 20 from row 7 at 350 and 30 from row 8 at 400, so the list
        // must go back.
        list.ContainerTrans!.anchoredPosition = new Vector2(0, 50 * 7 + 20);
        _f.Driver.Tick(120);
        Assert.Equal(350, list.ScrollOffset, 1);
        // Exactly one entry after 120 ticks: the handler runs when the list comes to rest and not
        // on every frame it stays there.
        Assert.Equal([7], settled);
        // Now 380 is 30 past row 7 and 20 short of row 8, so the list snaps forwards and reports
        // one more index.
        list.ContainerTrans!.anchoredPosition = new Vector2(0, 50 * 7 + 30);
        _f.Driver.Tick(120);
        Assert.Equal(400, list.ScrollOffset, 1);
        Assert.Equal([7, 8], settled);
    }
}
