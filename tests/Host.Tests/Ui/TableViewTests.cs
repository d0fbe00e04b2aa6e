/*
 * Checks how LTableView fills, recycles and repositions its cells, and how it reacts to bad input.
 * Table builds a table whose cell handler writes each requested index to _filled, so a test can
 * compare what was asked for with the cells that Live reports. Direction, cell size, count and
 * handler are set before reloadData, which sizes the container and fills the cells. Row 0 is at
 * the top: with 100 rows the content is 5000 high, so offset -4700 shows the top and 0 the bottom.
 * Moves that take time need _f.Driver.Tick.
 */
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>A vertical table 200x300 at (100, 100) with cells of 200x50: six rows show, seven at most are live.</summary>
[Collection(EngineCollection.Name)]
public sealed class TableViewTests : IDisposable
{
    readonly ListFixture _f = new();
    /// <summary>
    /// Holds the requested indices in call order, repeats included. Tests clear it before the step
    /// they want to observe.
    /// </summary>
    readonly List<int> _filled = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pass reload as false when a test has to change settings before the first fill. The handler
    /// may be replaced later, and then _filled no longer grows.
    /// </summary>
    LTableView Table(int count, ScrollDirection direction = ScrollDirection.VERTICAL, bool reload = true)
    {
        var t = _f.View<LTableView>("Table", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50));
        t.direction = direction;
        t.cellsSize = direction == ScrollDirection.VERTICAL ? new Vector2(200, 50) : new Vector2(50, 300);
        t.cellsCount = count;
        t.SetCellHandle((i, cell) => { _filled.Add(i); cell.node!.name = "row" + i; });
        if (reload) t.reloadData(false);
        return t;
    }

    /// <summary>
    /// Keeps the order of cellsUsed, so comparing the result also checks that the live cells are
    /// sorted by index.
    /// </summary>
    static int[] Live(LTableView t) => [.. t.cellsUsed.Select(c => c.idx)];

    [Fact]
    public void A_reload_fills_the_visible_rows_from_the_top_in_order()
    {
        var t = Table(100);
        // Six rows fill the 300 units exactly; row 6 begins right at the lower edge and is the
        // seventh.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], _filled);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Live(t));
        Assert.Equal(new Vector2(0, -4700), t.getContentOffset());
        var first = (RectTransform)t.cellAtIndex(0)!.node!.transform;
        Assert.Equal((new Vector2(0, 1), new Vector2(200, 50)), (first.pivot, first.sizeDelta));
        // The cell's pivot is its top left corner and the container's is its bottom left, so row 0
        // sits at the full content height. On screen that is 100 + 5000 - 4700 = 400.
        Assert.Equal(new Vector3(0, 5000, 0), first.localPosition);
        // its top edge is the view's top edge on the screen
        Assert.Equal(400, first.position.Y, 3);
        // Null means that the row has no live cell at the moment, not that the index is invalid.
        Assert.Null(t.cellAtIndex(20));
        Assert.False(t.transform.Find("container/cell_tpl")!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Recycling must free the leaving cell before the entering one is requested. In the other
    /// order row 7 would need a new object and the old one would stay in cellsFreed.
    /// </summary>
    [Fact]
    public void Scrolling_by_one_row_gives_the_row_that_left_to_the_row_that_entered()
    {
        var t = Table(100);
        var topObject = t.cellAtIndex(0)!.node;
        _filled.Clear();
        t.setContentOffset(new Vector2(0, -4650));
        Assert.Equal([7], _filled);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Live(t));
        Assert.Same(topObject, t.cellAtIndex(7)!.node);
        Assert.Empty(t.cellsFreed);
        // and back: 7 goes to the pool, 0 comes back in the same object
        t.setContentOffset(new Vector2(0, -4700));
        Assert.Equal([7, 0], _filled);
        Assert.Same(topObject, t.cellAtIndex(0)!.node);
    }

    /// <summary>
    /// The scrolling handler is attached before the first reload, so a report made during the
    /// reload would be counted as well.
    /// </summary>
    [Fact]
    public void An_empty_table_has_no_cells_a_view_sized_container_and_reports_no_scrolling()
    {
        var t = Table(0, reload: false);
        int scrolled = 0;
        t.onScrollingHandler = _ => scrolled++;
        t.reloadData(false);
        Assert.Empty(t.cellsUsed);
        Assert.Equal(new Vector2(200, 300), t.ContainerSize);
        t.setContentOffset(new Vector2(0, -10));
        Assert.Equal(0, scrolled);
        Assert.Empty(_f.Warnings);
    }

    /// <summary>
    /// Three rows need 150 units but the container is never below the view's 300, so the rows hang
    /// from its top at 400, 350 and 300. The 20 frames show that no ease sets in afterwards.
    /// </summary>
    [Fact]
    public void A_short_table_starts_at_the_top_of_the_view()
    {
        var t = Table(3);
        Assert.Equal([0, 1, 2], Live(t));
        Assert.Equal(new[] { 400f, 350f, 300f }, t.cellsUsed.Select(c => c.node!.transform.position.Y).ToArray());
        _f.Driver.Tick(20);
        Assert.Equal(Vector2.Zero, t.getContentOffset());
    }

    /// <summary>
    /// Without keeping, a vertical table returns to its top at 300 - 5000 = -4700.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirection.VERTICAL, true, -2000f)]
    [InlineData(ScrollDirection.VERTICAL, false, -4700f)]
    [InlineData(ScrollDirection.HORIZONTAL, true, -2000f)]
    [InlineData(ScrollDirection.HORIZONTAL, false, -2000f)]
    public void A_reload_keeps_the_offset_when_asked_and_a_horizontal_table_always(ScrollDirection direction, bool keep, float expected)
    {
        var t = Table(100, direction);
        var at = direction == ScrollDirection.VERTICAL ? new Vector2(0, -2000) : new Vector2(-2000, 0);
        t.setContentOffset(at);
        t.reloadData(keep);
        var o = t.getContentOffset();
        Assert.Equal(expected, direction == ScrollDirection.VERTICAL ? o.Y : o.X);
        // the cells shown are the ones of the new offset
        Assert.Equal(t.cellBeginIndexFromOffset(o), Live(t)[0]);
    }

    /// <summary>
    /// Row edges lie at -4700, -4650 and so on. From -4680 the distances are 20 and 30, so the
    /// table returns to -4700, and 20 units at 100 a second take 0.2 s.
    /// </summary>
    [Theory]
    // offset at rest, padding left, bounceable → where the snap ends and how long it takes at 100 units/s
    [InlineData(-4680f, 0, true, -4700f, 0.2f)]
    [InlineData(-4670f, 0, true, -4650f, 0.2f)]
    [InlineData(-4675f, 0, true, -4650f, 0.25f)]      // halfway: the later edge
    [InlineData(-4690f, 100, true, -4700f, 0.1f)]     // the cross-axis padding does not count in the distances
    public void At_rest_an_auto_relocating_table_eases_to_the_nearer_row_edge(float at, int left, bool bounce, float expected, float seconds)
    {
        var t = Table(100, reload: false);
        t.m_Padding.left = left;
        t.bounceable = bounce;
        t.autoRelocate = true;
        t.reloadData(false);
        // Starts 10 units short and drags up by 10, so the release happens exactly at the offset
        // under test.
        t.setContentOffset(new Vector2(0, at - 10));
        ListFixture.DragBy(t, new Vector2(200, 250), new Vector2(0, 10));
        var move = t.CurrentMove;
        Assert.NotNull(move);
        Assert.Equal(seconds, move.Duration, 4);
        // Three frames more than the computed duration absorb rounding when the time is converted
        // to whole frames.
        _f.Driver.Tick((int)(seconds * 60) + 3);
        Assert.Equal(expected, t.getContentOffset().Y, 3);
    }

    /// <summary>
    /// The bottom padding shifts the row edges to -30 and 20 around the resting point -5, both 25
    /// away. The later edge wins a tie, but 20 is past the limit, so the move must end at 0.
    /// </summary>
    [Fact]
    public void A_snap_never_leaves_the_content_even_when_the_table_may_not_bounce()
    {
        var t = Table(100, reload: false);
        t.m_Padding.bottom = 30;
        t.bounceable = false;
        t.autoRelocate = true;
        t.setAutoRelocateSpeed(400);
        t.reloadData(false);
        t.setContentOffset(new Vector2(0, -15));
        ListFixture.DragBy(t, new Vector2(200, 250), new Vector2(0, 10));     // rests at -5: halfway to an edge past the end
        _f.Driver.Tick(10);
        Assert.Equal(0, t.getContentOffset().Y, 3);
    }

    /// <summary>
    /// Follows the live cells frame by frame. The flick moves 60 units a frame, more than one row,
    /// so several rows can enter at once.
    /// </summary>
    [Fact]
    public void A_fling_keeps_at_most_one_cell_more_than_fit_and_asks_once_for_each_row_that_enters()
    {
        var t = Table(100_000);
        t.inertanceEnable = true;
        var calls = new List<int>();
        t.SetCellHandle((i, _) => calls.Add(i));
        var live = new HashSet<int>(Live(t));
        void Check()
        {
            var now = Live(t);
            Assert.InRange(now.Length, 1, 7);
            var entered = now.Where(i => !live.Contains(i)).OrderBy(i => i).ToArray();
            // Comparing sorted lists instead of sets makes a row that is requested twice fail,
            // just like one that is missed or requested needlessly.
            Assert.Equal(entered, calls.OrderBy(i => i).ToArray());
            calls.Clear();
            // The current rows become the baseline for the next frame, so Check must run after
            // each Tick.
            live = [.. now];
        }
        // a fast upward flick through the event system, then frame by frame coasting
        _f.Driver.Press(new Vector2(200, 150));
        _f.Driver.Tick();
        Check();
        for (int i = 1; i <= 4; i++)
        {
            Input.QueueMouseMove(new Vector2(200, 150 + 60 * i));
            _f.Driver.Tick();
            Check();
        }
        _f.Driver.Release(new Vector2(200, 390));
        int frames = 0;
        // The limit of 1000 frames ends the loop even if the coasting does not.
        do { _f.Driver.Tick(); Check(); frames++; } while (t._isScrollingUpdate && frames < 1000);
        Assert.InRange(frames, 20, 999);
        // 240 pixels of drag, then the coasting carries it much further
        Assert.True(t.getContentOffset().Y > -4_999_700 + 1000, $"offset {t.getContentOffset()}");
    }

    [Fact]
    public void A_drag_and_the_wheel_through_the_event_system_scroll_the_table()
    {
        var t = Table(100);
        _f.Driver.Drag(new Vector2(200, 150), new Vector2(200, 250), steps: 5);
        // the first 10 pixels only start the drag
        float afterDrag = t.getContentOffset().Y;
        // The pointer travels 100 pixels, of which up to 20 may be lost before the drag takes
        // hold.
        Assert.InRange(afterDrag, -4700 + 80, -4700 + 100);
        // one notch down scrolls one row further down the list, one up comes back
        _f.Driver.MoveMouse(new Vector2(200, 200));
        Input.QueueScroll(new Vector2(0, -1));
        _f.Driver.Tick();
        Assert.Equal(afterDrag + 50, t.getContentOffset().Y, 3);
        // Two notches up move 100 units back, from afterDrag + 50 to afterDrag - 50, so the step
        // grows with the scroll amount.
        Input.QueueScroll(new Vector2(0, 2));
        _f.Driver.Tick();
        Assert.Equal(afterDrag - 50, t.getContentOffset().Y, 3);
        Assert.Equal(t.cellBeginIndexFromOffset(t.getContentOffset()), Live(t)[0]);
    }

    [Fact]
    public void Jumps_to_an_index_bring_it_to_the_bottom_edge_or_the_middle()
    {
        var t = Table(100);
        t.scrollToIdx(10);
        // Row 10 ends 11 * 50 = 550 below the top, at content height 4450, which is brought to the
        // view's bottom.
        Assert.Equal(-4450, t.getContentOffset().Y);
        Assert.Equal(100, t.cellAtIndex(10)!.node!.transform.position.Y - 50, 3);    // its bottom on the view's bottom
        t.scrollToMiddleIdx(10);
        // The middle of row 10 is at 4475 and half the view is 150, giving -(4475 - 150) = -4325.
        Assert.Equal(-4325, t.getContentOffset().Y);
        t.scrollToIdx(20, 0.5f);
        // The timed jump takes 0.5 s, or 30 frames; 40 leave a margin.
        _f.Driver.Tick(40);
        Assert.Equal(-3950, t.getContentOffset().Y, 3);
        var h = Table(100, ScrollDirection.HORIZONTAL);
        h.scrollToIdx(3);
        Assert.Equal(-150, h.getContentOffset().X);
        Assert.Equal([3, 4, 5, 6, 7], Live(h)[..5]);
    }

    /// <summary>
    /// Row 50 has no live cell, so updating it must do nothing. Row 2 loses its badge because
    /// autoRemoveCell clears the children before the handler fills the cell again.
    /// </summary>
    [Fact]
    public void Refreshing_a_row_calls_the_handler_for_its_live_cell_only_and_auto_remove_empties_it_first()
    {
        var t = Table(100, reload: false);
        t.autoRemoveCell = true;
        t.reloadData(false);
        var cell = t.cellAtIndex(2)!;
        new SceneObject("badge").transform.SetParent(cell.node!.transform, false);
        _filled.Clear();
        t.updateCellAtIndex(2);
        t.updateCellAtIndex(50);
        Assert.Equal([2], _filled);
        Assert.Equal(0, cell.node!.transform.childCount);
    }

    /// <summary>
    /// Two reloads, one with a zero cell height and one with a negative count, and three calls with
    /// an invalid index make up the five warnings. The final reload shows that valid settings bring
    /// the table back.
    /// </summary>
    [Fact]
    public void Bad_input_is_warned_about_by_name_and_the_table_stays_usable()
    {
        var t = Table(10, reload: false);
        t.cellsSize = new Vector2(200, 0);
        t.reloadData(false);
        Assert.Empty(t.cellsUsed);
        t.cellsSize = new Vector2(200, 50);
        t.cellsCount = -3;
        t.reloadData(false);
        Assert.Empty(t.cellsUsed);
        t.scrollToIdx(99);
        t.scrollToMiddleIdx(-1);
        t.cellPositionFromIndex(42);
        Assert.Equal(5, _f.Warnings.Count(w => w.StartsWith("LTableView 'Canvas/Table'", StringComparison.Ordinal)));
        t.cellsCount = 10;
        t.reloadData(false);
        Assert.Equal(7, t.cellsUsed.Count);
    }

    /// <summary>
    /// The fill must give up before the handler is called, since there would be no cell to hand
    /// over.
    /// </summary>
    [Fact]
    public void Without_a_template_the_fill_is_reported_and_stops()
    {
        var t = _f.View<LTableView>("Bare", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50), "");
        t.direction = ScrollDirection.VERTICAL;
        t.cellsSize = new Vector2(200, 50);
        t.cellsCount = 5;
        int calls = 0;
        t.SetCellHandle((_, _) => calls++);
        t.reloadData(false);
        Assert.Equal(0, calls);
        Assert.Contains(_f.Errors, e => e == "LTableView 'Canvas/Bare': cell can not be NULL");
        Assert.Empty(t.cellsUsed);
    }

    /// <summary>
    /// The exception for row 3 must not stop the rows after it, nor the next scroll. The log entry
    /// has to carry both the index and the exception text.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_cell_is_still_placed()
    {
        var t = Table(100, reload: false);
        t.SetCellHandle((i, _) => { if (i == 3) throw new InvalidOperationException("no data for 3"); });
        t.reloadData(false);
        Assert.Equal(7, t.cellsUsed.Count);
        Assert.Contains(_f.Errors, e => e.Contains("onCellHandle(3)") && e.Contains("no data for 3"));
        t.setContentOffset(new Vector2(0, -4650));
        Assert.Equal(7, Live(t)[^1]);
    }
}
