/*
 * Checks the scrolling views (grid, pages, grid of pages, node list and expandable list) by giving
 * each a small round-numbered geometry and comparing positions, offsets and visible cells with
 * values worked out by hand. Tests set sizes, counts and handlers first and then call reloadData,
 * which lays the content out from those settings. Fill handlers record the indices they receive,
 * which shows what was filled and in what order. Heights are measured upwards from the bottom of
 * the content, so the first row has the largest y and the top of a long grid is a negative offset.
 */
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these tests never overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GridAndPageTests : IDisposable
{
    readonly ListFixture _f = new();
    /// <summary>
    /// Indices in the order the grid asked for them, repeats included; a test clears it to look at
    /// one operation alone.
    /// </summary>
    readonly List<int> _filled = [];

    public void Dispose() => _f.Dispose();

    /// <summary>A grid 400x300 at (100, 100) with cells of 100x100.</summary>
    LGridView Grid(int count, int cols, bool reload = true)
    {
        var g = _f.View<LGridView>("Grid", new Vector2(100, 100), new Vector2(400, 300), new Vector2(100, 100));
        g.cellsSize = new Vector2(100, 100);
        g.cellsCount = count;
        g.cols = cols;
        g.SetCellHandle((i, cell) => { _filled.Add(i); cell.node!.name = "item" + i; });
        // Passing reload as false lets a test change more settings before the first layout.
        if (reload) g.reloadData(false);
        return g;
    }

    [Fact]
    public void Ten_items_in_four_columns_make_three_rows_with_item_9_in_column_1_of_the_third()
    {
        var g = Grid(10, 4);
        // 10 items / 4 columns rounds up to 3 rows. Index 9 is row 2, column 1, so x is 1 × 100
        // and y is the content height 300 minus two rows, 100.
        Assert.Equal(3, g._rows);
        Assert.Equal(new Vector2(100, 100), g.cellPositionFromIndex(9));
        var nine = g.cellAtIndex(9)!;
        Assert.Equal(2, nine.row);
        // its top-left corner: column 1 (x 200 on the screen), the third row from the top (top edge at y 200)
        var rt = (RectTransform)nine.node!.transform;
        Assert.Equal(new Vector2(0, 1), rt.pivot);
        // The view starts at (100, 100) and the content is exactly as high as the view, so the
        // cell's (100, 100) becomes (200, 200) on the screen.
        Assert.Equal(new Vector3(200, 200, 0), rt.position);
        Assert.Equal(Enumerable.Range(0, 10), g.getCells().Select(c => c.idx));
    }

    [Fact]
    public void With_isAsyncOnce_one_more_cell_appears_at_the_end_of_each_frame_until_the_rows_are_full()
    {
        var g = Grid(10, 4, reload: false);
        g.isAsyncOnce = true;
        g.reloadData(false);
        var counts = new List<int> { g._cellsUsed.Count };
        for (int i = 0; i < 12; i++) { _f.Driver.Tick(); counts.Add(g._cellsUsed.Count); }
        // the reload's jump to the top and its own scroll event each start the walk: two cells at once, then one a frame
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10, 10, 10], counts);
        // The flag switches itself off once the walk is complete, so it covers one reload only.
        // The fills below are 0 to 9 without repeats, although the walk was started twice.
        Assert.False(g.isAsyncOnce);
        Assert.Equal(Enumerable.Range(0, 10), _filled);
        // later scrolling fills at once
        g.cellsCount = 40;
        g.reloadData(false);
        // The view is 300 high, which is three full rows; the fourth touches the bottom edge and
        // counts as visible, making 4 × 4 cells.
        Assert.Equal(16, g._cellsUsed.Count);       // rows 0..3 of 10, at once
    }

    [Fact]
    public void Scrolling_recycles_whole_rows_and_a_jump_goes_to_the_row_holding_the_index()
    {
        var g = Grid(100, 4);
        Assert.Equal(16, g._cellsUsed.Count);             // rows 0..3 of 25
        g.scrollToIdx(41);                                // row 10 at the bottom edge
        // 25 rows make 2500 of content. Row 10 ends 1100 below the top, which is 1400 above the
        // bottom, so an offset of -1400 puts its lower edge on the view's lower edge.
        Assert.Equal(-1400, g.getContentOffset().Y);
        var rows = g._cellsUsed.Select(c => c.row).Distinct().ToArray();
        Assert.Contains(10, rows);
        // Rows 8, 9 and 10 fill the 300 high view, and row 11 is kept because it touches the edge.
        Assert.Equal((8, 11), (rows.Min(), rows.Max()));
        var cell = g.cellAtIndex(41)!;
        // Taking off the view's own y of 100 leaves the cell's top edge one cell height above the
        // bottom of the view.
        Assert.Equal(100, cell.node!.transform.position.Y - 100, 3);
        // index 1 of a four-column grid lies in row 0: the top
        g.scrollToIdx(1);
        // The top of the grid is the view height minus the content height: 300 - 2500.
        Assert.Equal(-2200, g.getContentOffset().Y);
        Assert.Equal(0, g._cellsUsed[0].row);
    }

    [Fact]
    public void Placing_a_cell_for_an_index_already_shown_replaces_it()
    {
        var g = Grid(10, 4);
        _filled.Clear();
        // Index 5 with 4 columns belongs to row 1, the row passed here. The handler runs for that
        // cell alone, and the used cells keep their count and index order.
        g.updateCellAtIndex(5, 1);
        Assert.Equal([5], _filled);
        Assert.Single(g._cellsUsed, c => c.idx == 5);
        Assert.Equal(10, g._cellsUsed.Count);
        Assert.Equal(Enumerable.Range(0, 10), g._cellsUsed.Select(c => c.idx));
    }

    [Fact]
    public void A_grid_without_columns_refuses_every_operation_with_a_warning()
    {
        var g = Grid(10, 0);
        g.scrollToIdx(3);
        g.updateCellAtIndex(2, 0);
        Assert.Empty(g._cellsUsed);
        // The three warnings come from the reload inside Grid, the scroll and the cell update, one
        // each. Setting cols afterwards is enough for the same view to work again.
        Assert.Equal(3, _f.Warnings.Count(w => w.StartsWith("LGridView 'Canvas/Grid'", StringComparison.Ordinal) && w.Contains("cols")));
        g.cols = 4;
        g.reloadData(false);
        Assert.Equal(10, g._cellsUsed.Count);
    }

    [Fact]
    public void A_grid_without_a_template_says_so()
    {
        var g = _f.View<LGridView>("Bare", new Vector2(100, 100), new Vector2(400, 300), new Vector2(100, 100), "");
        g.cellsSize = new Vector2(100, 100);
        g.cellsCount = 3;
        g.cols = 3;
        g.reloadData(false);
        Assert.Contains(_f.Warnings, w => w == "LGridView 'Canvas/Bare': 模板为空");
        Assert.Empty(g._cellsUsed);
    }

    [Fact]
    public void A_horizontal_page_view_reports_page_1_once_the_offset_reaches_minus_360()
    {
        var p = _f.View<LPageView>("Pages", new Vector2(40, 100), new Vector2(720, 300), new Vector2(720, 300));
        p.cellsSize = new Vector2(720, 300);
        p.cellsCount = 5;
        var pages = new List<int>();
        p.onPageChangedHandler = i => pages.Add(i);
        p.reloadData(false);
        // Pages are 720 wide, so the page changes at half a page: -359 still counts as page 0 and
        // -360 as page 1.
        p.setContentOffset(new Vector2(-359, 0));
        Assert.Empty(pages);
        p.setContentOffset(new Vector2(-360, 0));
        Assert.Equal([1], pages);
        Assert.Equal(1, p.pageIndex);
        // With a duration of 0 the offset jumps straight to -3 × 720 and only page 3 is reported.
        // The timed move back passes through the pages between, which adds 2, 1 and 0.
        p.showAtIndex(3, 0);
        Assert.Equal(new Vector2(-2160, 0), p.getContentOffset());
        p.showAtIndex(0, 0.3f);
        _f.Driver.Tick(30);
        Assert.Equal([1, 3, 2, 1, 0], pages);
        // a reload does not reset the page
        p.reloadData(true);
        Assert.Equal(0, p.pageIndex);
    }

    [Fact]
    public void Thirteen_items_in_pages_of_two_by_three_make_three_pages_the_last_with_five_empty_slots()
    {
        var v = _f.View<LGridPageView>("GridPages", new Vector2(100, 100), new Vector2(200, 300), new Vector2(100, 100));
        v.cellsSize = new Vector2(200, 300);
        v.gridCellsSize = new Vector2(100, 100);
        v.cols = 2;
        v.rows = 3;
        v.gridCellsCount = 13;
        var got = new List<int>();
        v.SetCellHandle((i, _) => got.Add(i));
        v.reloadData(false);
        // A page holds 2 × 3 slots, so 13 items need 3 pages: 6, 6 and 1.
        Assert.Equal(3, v.cellsCount);
        // Page 1 only touches the right edge of the 200 wide view at this offset, yet it is filled
        // along with page 0.
        Assert.Equal(Enumerable.Range(0, 12), got);           // pages 0 and 1 show
        got.Clear();
        v.setContentOffset(new Vector2(-400, 0));
        var last = (LGridPageViewPage)v.cellAtIndex(2)!;
        // The handler is called for empty slots too, with -1, so a handler must accept that index.
        // Those slots' nodes are then inactive.
        Assert.Equal([12, -1, -1, -1, -1, -1], got);
        Assert.Equal([true, false, false, false, false, false], last.gridCells.Select(c => c.node!.activeSelf).ToArray());
        Assert.Equal(2, v.pageIndex);
        // slots fill rows from the top: slot 1 is right of slot 0, slot 2 below it
        var slots = last.gridCells.Select(c => c.node!.transform.localPosition).ToArray();
        Assert.Equal((new Vector3(0, 200, 0), new Vector3(100, 200, 0), new Vector3(0, 100, 0)), (slots[0], slots[1], slots[2]));
    }

    [Fact]
    public void A_new_page_made_for_the_last_items_leaves_its_empty_slots_inactive()
    {
        var v = _f.View<LGridPageView>("GridPages", new Vector2(100, 100), new Vector2(200, 300), new Vector2(100, 100));
        v.cellsSize = new Vector2(200, 300);
        v.gridCellsSize = new Vector2(100, 100);
        v.cols = 2;
        v.rows = 3;
        v.gridCellsCount = 7;
        var got = new List<int>();
        v.SetCellHandle((i, _) => got.Add(i));
        v.reloadData(false);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, -1, -1, -1, -1, -1], got);
        var page = (LGridPageViewPage)v.cellAtIndex(1)!;
        // 7 items leave just one for the second page, so one slot is active and five are not.
        Assert.Equal(1, page.gridCells.Count(c => c.node!.activeSelf));
        Assert.Equal(new Vector2(100, 100), ((RectTransform)page.gridCells[0].node!.transform).sizeDelta);
        // A reload without columns warns and also takes away the pages that were showing.
        v.cols = 0;
        v.reloadData(false);
        Assert.Empty(v.cellsUsed);
        Assert.Contains(_f.Warnings, w => w.StartsWith("LGridPageView 'Canvas/GridPages'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_with_a_limit_pools_the_oldest_node_under_its_template_and_hands_it_out_again()
    {
        var list = _f.View<LListView>("Chat", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 40), "cell_tpl1", "cell_tpl2");
        list.limitNum = 5;
        var made = new List<SceneObject>();
        // The same type number goes to dequeueItem and insertNodeAtLast; the list later hands a
        // pooled node out again by that number.
        for (int i = 0; i < 5; i++) { var o = list.dequeueItem(1)!; made.Add(o); list.insertNodeAtLast(o, 1); }
        var sixth = list.dequeueItem(2)!;
        // A sixth node exceeds the limit of 5, so the list takes out the oldest, made[0], switches
        // it off and keeps it for reuse instead of destroying it.
        list.insertNodeAtLast(sixth, 2);
        Assert.Equal(5, list.NodeCount);
        Assert.False(made[0].destroyed);
        Assert.False(made[0].activeSelf);
        Assert.Equal(-1, list.getIndexByObject(made[0]));
        Assert.Same(made[0], list.dequeueItem(1));
        Assert.True(made[0].activeSelf);
        // Type 2 has a pool of its own, so a request for it does not return the node made for type
        // 1.
        Assert.NotSame(made[0], list.dequeueItem(2));
        // The two nodes just dequeued were not inserted, so the layout covers the remaining five
        // only. The first sits at 300 - 40 = 260, and each next one is 40 lower.
        list.reloadData();
        // laid out from the top: 5 nodes of 40
        Assert.Equal(new[] { 260f, 220f, 180f, 140f, 100f }, Enumerable.Range(0, 5).Select(i => list.getNodeAtIndex(i)!.transform.localPosition.Y).ToArray());
        list.insertNodeAtLast(null, 1);
        Assert.Contains(_f.Warnings, w => w == "LListView::insertNodeAtLast node is null");
    }

    [Fact]
    public void Without_a_limit_a_removed_node_is_destroyed()
    {
        var list = _f.View<LListView>("Log", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 40), "cell_tpl0");
        var a = list.dequeueItem(0)!;
        list.insertNodeAtFront(a, 0);
        list.removeNodeAtIndex(0);
        // The removed node is checked after a frame has passed, since destruction need not be
        // complete when removeNodeAtIndex returns.
        _f.Driver.Tick();
        Assert.True(a.destroyed);
        // The list is empty by now, so index 3 is out of range; the call warns and does not throw.
        list.removeNodeAtIndex(3);
        Assert.Contains(_f.Warnings, w => w.StartsWith("LListView 'Canvas/Log'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_expandable_list_shows_the_sub_items_of_expanded_nodes_after_a_reload()
    {
        var v = _f.View<LExpandListView>("Tree", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50), "cell_tpl", "cell_sub_tpl");
        ((RectTransform)v.transform.Find("container/cell_sub_tpl")!).sizeDelta = new Vector2(200, 30);
        v.nodeNum = 3;
        v.nodeItemNum = 2;
        // prepare comes after the counts and the sub-item size are set and before the first
        // reload, which places the nodes.
        v.prepare();
        v.reloadData();
        var nodes = v.getExpandableNodes();
        Assert.Equal(3, v.getExpandableNodeCount());
        float Y(SceneObject o) => o.transform.localPosition.Y;
        Assert.Equal(new[] { 250f, 200f, 150f }, nodes.Select(n => Y(n.sceneObject)).ToArray());
        Assert.All(nodes.SelectMany(n => n._expandNodeItemList), o => Assert.False(o.activeSelf));

        v.expand(1);
        Assert.Equal(150, Y(nodes[2].sceneObject));      // only the next reload shows it
        v.reloadData();
        var items = nodes[1].getExpandableNodeItemList();
        // Node 1 stays at 200 and its two 30 high items follow at 170 and 140. Node 2 then moves
        // down from 150 to 140 - 50 = 90, and collapsing brings it back to 150.
        Assert.Equal(new[] { 170f, 140f }, items.Select(Y).ToArray());
        Assert.All(items, o => Assert.True(o.activeSelf));
        Assert.Equal(90, Y(nodes[2].sceneObject));
        v.collapse(1);
        v.reloadData();
        Assert.Equal(150, Y(nodes[2].sceneObject));

        // The list only lays out vertically; with the other direction a reload gives a warning.
        v.direction = ScrollDirection.HORIZONTAL;
        v.reloadData();
        Assert.Contains(_f.Warnings, w => w == "LExpandListView should be Vertical");
    }
}
