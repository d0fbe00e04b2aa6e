/*
 * Checks the two recycling grid views: the staggered grid, which puts each card in the shortest
 * column, and the regular grid, which places cells by row and column. A test creates a view
 * through the fixture, sets its columns and padding, then initialises it with a callback that
 * supplies an item per index. After that it moves the content, ticks the driver so that the view
 * can recycle, and compares the shown items with places computed independently. Callback failures
 * are read from the fixture's error log, since they are not thrown to the caller.
 */
using System.Numerics;
using Vantor.Engine.UI.Recycling;

namespace Vantor.Engine.Tests.UI.Recycling;

public sealed class GridViewsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case and disposes it afterwards, so fixtures are
    /// not shared between cases.
    /// </summary>
    readonly RecyclingFixture _f = new();
    public void Dispose() => _f.Dispose();

    // ---- staggered grid -------------------------------------------------------------------------

    LoopStaggeredGridView Staggered(int columns, Func<int, float> height, int count, Vector2? size = null)
    {
        var g = _f.View<LoopStaggeredGridView>(size ?? new Vector2(300, 400), ("Card", new Vector2(100, 100)));
        // The layout settings are made before InitListView, which already asks for the first
        // cards. Without padding, a card's top is simply the sum of the heights above it in its
        // column.
        g.columnCount = columns;
        g.columnPadding = 0;
        g.itemPadding = 0;
        g.InitListView(count, (v, i) =>
        {
            var item = v.NewListViewItem("Card");
            // The index is stamped on the card, so a recycled card shown without being filled
            // again gives itself away when its stamp differs from ItemIndex.
            item.UserIntData1 = i;
            // Only the height is set; the width stays as the grid made it. The height function
            // runs on each request, so a test can change its data and refresh.
            item.SetItemSize(item.ItemSize.X, height(i));
            return item;
        });
        return g;
    }

    public static TheoryData<float[], int[], float[]> Placements => new()
    {
        // heights → column of each item, top of each item (three columns)
        { [100, 50, 70, 30, 80, 20], [0, 1, 2, 1, 2, 1], [0, 0, 0, 50, 70, 80] },
        // equal bottoms go to the leftmost column
        { [60, 60, 60, 60, 60, 60, 10], [0, 1, 2, 0, 1, 2, 0], [0, 0, 0, 60, 60, 60, 120] },
        // one tall item: the others fill the two short columns first
        { [300, 40, 40, 40, 40, 40, 40, 40], [0, 1, 2, 1, 2, 1, 2, 1], [0, 0, 0, 40, 40, 80, 80, 120] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_item_goes_to_the_bottom_of_the_shortest_column(float[] heights, int[] columns, float[] tops)
    {
        // The lowest top in the data is 120 in a 400 high view, so every card is shown and can be
        // looked up.
        var g = Staggered(3, i => heights[i], heights.Length);
        for (int i = 0; i < heights.Length; i++)
        {
            Assert.Equal((columns[i], tops[i]), g.GetItemPlace(i));
            var item = g.GetShownItemByItemIndex(i)!;
            Assert.Equal(columns[i], item.Column);
            Assert.Equal(columns[i] * 100, item.CachedRectTransform.anchoredPosition.X, 1);
            Assert.Equal(tops[i], RecyclingFixture.Span(item).top, 1);
            Assert.Equal(100, item.ItemSize.X, 1);     // the column width, given before the callback
        }
    }

    [Fact]
    public void A_staggered_grid_of_1000_cards_keeps_only_the_visible_ones_and_no_cards_overlap()
    {
        // The remainder runs from 0 to 139, giving heights of 60 to 199 with no pattern that lines
        // up with three columns.
        static float H(int i) => 60 + i * 37 % 140;
        var g = Staggered(3, H, 1_000);
        var content = g.ContainerTrans!;
        var seen = new HashSet<int>();
        // Cards get their places as scrolling reaches them, so the loop runs until all 1,000 are
        // placed. The step limit ends a run in which placement stalls.
        for (int step = 0; step < 2_000 && (g.PlacedItemCount < 1_000 || step < 10); step++)
        {
            content.anchoredPosition = new Vector2(0, step * 53);
            _f.Driver.Tick();
            // Read back after the tick, so the checks use the position the view really has and not
            // the one asked for.
            float offset = content.anchoredPosition.Y;
            var active = RecyclingFixture.Active(g);
            Assert.Equal(g.ShownItemCount, active.Count);
            Assert.True(active.Count <= 24, $"{active.Count} cards shown");
            foreach (var item in active)
            {
                seen.Add(item.ItemIndex);
                Assert.Equal(item.ItemIndex, item.UserIntData1);
                var (top, bottom) = RecyclingFixture.Span(item);
                Assert.True(bottom > offset - g.extraMargin && top < offset + 400 + g.extraMargin, $"card {item.ItemIndex} at {top}..{bottom}, view at {offset}");
            }
            // every column is covered from the view's top to its bottom (until the cards run out)
            for (int c = 0; c < 3; c++)
            {
                // Sorted by top, each card's bottom must meet the next card's top, so a gap or an
                // overlap inside a column fails.
                var spans = active.Where(i => i.Column == c).Select(RecyclingFixture.Span).OrderBy(s => s.top).ToList();
                for (int k = 1; k < spans.Count; k++) Assert.Equal(spans[k - 1].bottom, spans[k].top, 1);
            }
        }
        Assert.Equal(1_000, seen.Count);
        // Cards made may barely exceed cards shown, which holds only if cards leaving the view are
        // used again.
        Assert.True(RecyclingFixture.Made(g) <= 26, $"{RecyclingFixture.Made(g)} cards made");
        // the grid's length is its longest column once every card is placed
        float longest = 0;
        for (int i = 0; i < 1_000; i++) { var (c, top) = g.GetItemPlace(i); longest = Math.Max(longest, top + H(i)); }
        Assert.Equal(longest, g.ContentLength, 1);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_card_whose_height_changes_moves_the_cards_after_it()
    {
        // Heights repeat as 50, 75, 100, 125. Card 2 therefore starts in column 0 at 50, and once
        // card 0 grows it belongs in column 1 at 75.
        var heights = Enumerable.Range(0, 50).Select(i => 50f + i % 4 * 25).ToArray();
        var g = Staggered(2, i => heights[i], heights.Length);
        // ToList takes the places now; a lazy query would read them after the refresh and compare
        // them with themselves.
        var before = Enumerable.Range(0, 6).Select(g.GetItemPlace).ToList();
        heights[0] = 400;
        g.RefreshItemByItemIndex(0);
        // item 0 is now 400 high: column 0 is long, so the later cards go to column 1 until it catches up
        Assert.Equal((0, 0f), g.GetItemPlace(0));
        Assert.Equal((1, 0f), g.GetItemPlace(1));
        Assert.Equal((1, heights[1]), g.GetItemPlace(2));
        Assert.NotEqual(before[2], g.GetItemPlace(2));
        foreach (var item in RecyclingFixture.Active(g))
            Assert.Equal(g.GetItemPlace(item.ItemIndex).top, RecyclingFixture.Span(item).top, 1);
    }

    [Fact]
    public void Staggered_count_changes_and_moves_keep_places()
    {
        var g = Staggered(3, i => 50 + i % 3 * 30, 300);
        // The second argument leaves 10 pixels of view above the card, so the scroll position is
        // the card's top less 10.
        g.MovePanelToItemIndex(120, 10);
        var (_, top120) = g.GetItemPlace(120);
        Assert.Equal(top120 - 10, g.ContainerTrans!.anchoredPosition.Y, 1);
        Assert.NotNull(g.GetShownItemByItemIndex(120));
        // A card's place depends on all cards before it, so jumping to 120 has to place 0 to 120
        // first.
        Assert.True(g.PlacedItemCount >= 121);
        // grow at the end: the position stays; shrink below it: the grid goes to its new end
        float at = g.ContainerTrans.anchoredPosition.Y;
        g.SetListItemCount(400, false);
        Assert.Equal(at, g.ContainerTrans.anchoredPosition.Y, 1);
        g.SetListItemCount(60, false);
        _f.Driver.Tick();
        // The old position lies past the end of 60 cards, so the grid stops where its last 400
        // pixels fill the view.
        Assert.Equal(Math.Max(0, g.ContentLength - 400), g.ContainerTrans.anchoredPosition.Y, 1);
        Assert.All(RecyclingFixture.Active(g), i => Assert.InRange(i.ItemIndex, 0, 59));
        Assert.Equal(60, g.PlacedItemCount);
        g.SetListItemCount(300, true);
        Assert.Equal(0, g.ContainerTrans.anchoredPosition.Y, 1);
        Assert.NotNull(g.GetShownItemByItemIndex(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.SetListItemCount(-1));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_staggered_callback_that_fails_is_logged_and_the_others_are_placed()
    {
        var g = _f.View<LoopStaggeredGridView>(new Vector2(300, 400), ("Card", new Vector2(100, 100)));
        // Index 4 throws and index 5 gives null. Neither may escape from InitListView, and the
        // cards after them must still be made.
        g.InitListView(40, (v, i) => i == 4 ? throw new InvalidOperationException("no card") : i == 5 ? null : v.NewListViewItem("Card"));
        Assert.Contains(_f.Errors, e => e.Contains("LoopStaggeredGridView") && e.Contains("index 4") && e.Contains("no card"));
        Assert.Contains(_f.Errors, e => e.Contains("returned no item for index 5"));
        Assert.Null(g.GetShownItemByItemIndex(4));
        Assert.NotNull(g.GetShownItemByItemIndex(6));
        Assert.Equal(g.ShownItemCount, RecyclingFixture.Active(g).Count);
        int logged = _f.Errors.Count();
        // The count of errors must hold still over further frames, so a failed index is not
        // retried on every tick.
        _f.Driver.Tick(3);
        Assert.Equal(logged, _f.Errors.Count());
    }

    // ---- grid -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(GridFixedType.ColumnCountFixed)]
    [InlineData(GridFixedType.RowCountFixed)]
    public void A_grid_places_cells_by_row_and_column_and_keeps_only_the_visible_ones(GridFixedType type)
    {
        var g = _f.View<LoopGridView>(new Vector2(400, 400), ("Cell", new Vector2(90, 90)));
        g.gridFixedType = type;
        g.fixedRowOrColumnCount = 4;
        // Cells of 90 with 10 of padding repeat every 100 pixels. 10,000 cells in lines of 4 make
        // 2,500 lines, and the length leaves out the padding after the last one: 249,990.
        g.itemPadding = new Vector2(10, 10);
        var asked = new List<(int, int, int)>();
        g.InitGridView(10_000, (v, i, row, col) => { asked.Add((i, row, col)); return v.NewListViewItem("Cell"); });
        bool vertical = type == GridFixedType.ColumnCountFixed;
        Assert.Equal(2_500 * 100 - 10, g.ContentLength, 1);
        foreach (var (i, row, col) in asked)
            Assert.Equal(vertical ? row * 4 + col : col * 4 + row, i);
        var content = g.ContainerTrans!;
        // Each step jumps more than eight views, so cells are replaced wholesale, and 3,333 is no
        // multiple of 100, so the view usually starts inside a line. A horizontal grid scrolls by
        // moving its content to negative x.
        for (float offset = 0; offset < 250_000 - 400; offset += 3_333)
        {
            content.anchoredPosition = vertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
            _f.Driver.Tick();
            var active = RecyclingFixture.Active(g);
            // This is four to seven whole lines of four cells.
            Assert.InRange(active.Count, 16, 28);
            foreach (var item in active)
            {
                var (row, col) = g.GetRowColumnByItemIndex(item.ItemIndex);
                Assert.Equal((row, col), (item.Row, item.Column));
                // Y grows upwards, so later rows have more negative positions.
                Assert.Equal(new Vector2(col * 100, -row * 100), item.CachedRectTransform.anchoredPosition);
                float along = vertical ? row * 100 : col * 100;
                Assert.True(along + 90 > offset - g.extraMargin && along < offset + 400 + g.extraMargin);
            }
            int firstLine = (int)(offset / 100);
            Assert.NotNull(g.GetShownItemByItemIndex(firstLine * 4 + 3));
        }
        Assert.True(RecyclingFixture.Made(g) <= 28);
        g.MovePanelToItemIndex(401, 0);            // line 100
        Assert.Equal(10_000, vertical ? content.anchoredPosition.Y : -content.anchoredPosition.X, 1);
        g.SetListItemCount(10, false);             // shrink under the position: back to the start (the content fits)
        Assert.Equal(0, vertical ? content.anchoredPosition.Y : -content.anchoredPosition.X, 1);
        Assert.Equal(10, g.ShownItemCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.SetListItemCount(-2));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_grid_without_rows_or_columns_is_refused()
    {
        var g = _f.View<LoopGridView>(new Vector2(400, 400), ("Cell", new Vector2(90, 90)));
        // The zero is accepted here and refused only when the view is initialised.
        g.fixedRowOrColumnCount = 0;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => g.InitGridView(10, (v, i, r, c) => v.NewListViewItem("Cell")));
        Assert.Contains("at least one", e.Message);
        var s = _f.View<LoopStaggeredGridView>(new Vector2(400, 400), ("Card", new Vector2(90, 90)));
        s.columnCount = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => s.InitListView(10, (v, i) => v.NewListViewItem("Card")));
    }
}
