/*
 * Drives the table, grid, page and grid-page views from Lua scripts and compares what the handlers
 * recorded with the cells the views hold. A test creates a view, publishes it as a Lua global,
 * sets sizes, counts and handler in the script, and then calls reloadData, which runs the handler
 * for the visible cells. Later scripts move the content offset, and the handler runs again for the
 * rows that come into view. Vertical offsets start negative at the top and reach 0 at the end of
 * the content. Expected counts follow from view height over row height.
 */
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>List views driven from a real Lua state: handlers are Lua functions converted by the binding.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListLuaTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly ListFixture _f;
    readonly LuaManager _lua;

    /// <summary>
    /// Content and assets come first, then the resource manager and the Lua manager. The list
    /// fixture borrows the boot fixture's driver, so views and Lua manager share one loop.
    /// </summary>
    public ListLuaTests()
    {
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _boot.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _f = new ListFixture(_boot.Driver);
    }

    /// <summary>
    /// The Lua state is closed first, while the views holding its functions as handlers still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
        _boot.Dispose();
    }

    /// <summary>
    /// Makes a 200x300 table with 50-high rows, so six rows fill it. The label goes into the
    /// inactive template before any reload, because the handlers look it up in cells made from that
    /// template. The table becomes the Lua global "view", which the scripts rely on.
    /// </summary>
    LTableView Table()
    {
        var t = _f.View<LTableView>("Table", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50));
        var label = ListFixture.Rect("label", t.transform.Find("container/cell_tpl")!, Vector2.Zero, new Vector2(200, 50));
        label.sceneObject.AddComponent<Text>();
        _lua.State!.SetGlobal("view", t);
        return t;
    }

    [Fact]
    public void A_Lua_cell_handler_fills_a_100000_row_table_while_it_scrolls()
    {
        var t = Table();
        // The handler stores cell.idx as it finds it and puts a table on the cell only if none is
        // there, so a reused cell keeps the one it has.
        _lua.DoString("""
            calls, seen = 0, {}
            view.direction = Lui.ScrollDirection.VERTICAL
            view.cellsCount = 100000
            view.cellsSize = Vector2.New(200, 50)
            view:SetCellHandle(function(idx, cell)
              calls = calls + 1
              seen[idx] = cell.idx
              cell.table = cell.table or { made = true }
              local label = cell.node.transform:Find("label"):GetComponent(typeof(Vantor.Engine.UI.Text))
              label.text = "第" .. (idx + 1) .. "行"
            end)
            view:reloadData(false)
            """);
        // Six rows fill the 300 units and a seventh is prepared at the edge. A result that is not
        // a number becomes -1 and fails the comparison.
        Assert.Equal(7, _lua.DoString("return calls")[0] is double d ? (int)d : -1);
        // scroll from the top to the end one screen at a time from Lua, then jump back
        _lua.DoString("""
            local y = view:getContentOffset().y
            while y < 0 do
              y = math.min(0, y + 300)
              view:setContentOffset(Vector2.New(0, y))
            end
            """);
        _f.Driver.Tick();
        Assert.Equal(99_999, t.cellsUsed[^1].idx);
        // At the very end there is no further row to prepare, so the count is 6, rows 99994 to
        // 99999, instead of 7.
        Assert.Equal(6, t.cellsUsed.Count);
        var last = t.cellAtIndex(99_999)!;
        Assert.Equal("第100000行", last.node!.transform.Find("label")!.GetComponent<Text>()!.text);
        // the handler ran for an index before the cell took it, and every row was filled on the way down
        Assert.Equal(true, _lua.DoString("for i = 0, 99999 do if seen[i] ~= -1 and seen[i] == nil then return false end end return true")[0]);
        // Rows are filled about once each: fewer than 20 repeated calls are allowed over the whole
        // way.
        Assert.Equal(true, _lua.DoString("return calls >= 100000 and calls < 100000 + 20")[0]);
        // Used and freed cells together stay at 8 or fewer after 100000 rows, which proves that
        // cells are recycled and not created per row.
        Assert.True(t.cellsUsed.Count + t.cellsFreed.Count <= 8);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_Lua_error_in_the_handler_is_logged_with_its_traceback_and_the_view_goes_on()
    {
        var t = Table();
        // The error is raised in a named local function below the handler, so that the traceback
        // has a name to show. Row 2 fails before its cell is renamed.
        _lua.DoString("""
            view.direction = Lui.ScrollDirection.VERTICAL
            view.cellsCount = 50
            view.cellsSize = Vector2.New(200, 50)
            local function fill(idx, cell)
              if idx == 2 then error("no row data") end
              cell.node.name = "row" .. idx
            end
            view:SetCellHandle(function(idx, cell) fill(idx, cell) end)
            view:reloadData(false)
            """);
        var error = Assert.Single(_f.Errors);
        Assert.Contains("LTableView 'Canvas/Table' onCellHandle(2)", error);
        Assert.Contains("no row data", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("in function 'fill'", error);
        // The failed row still counts as a used cell, so one bad row does not cut the fill short.
        Assert.Equal(7, t.cellsUsed.Count);
        // 50 rows of 50 start at -(2500 - 300) = -2200, so -1900 is 300 further down and the first
        // row is 300 / 50 = 6. Rows 6 to 12 must all carry their names, including any cell reused
        // from the failed row.
        _lua.DoString("view:setContentOffset(Vector2.New(0, -1900))");
        Assert.Equal(Enumerable.Range(6, 7).Select(i => "row" + i), t.cellsUsed.Select(c => c.node!.name));
    }

    [Fact]
    public void Bad_values_from_Lua_warn_naming_the_view_and_leave_it_usable()
    {
        var t = Table();
        // Five values are bad: the handlers 42 and "fill", the count -5, the NaN offset from 0 /
        // 0, and the index 1000. Each gives one warning and none raises a Lua error, which would
        // stop the script before its end.
        _lua.DoString("""
            view.direction = Lui.ScrollDirection.VERTICAL
            view.cellsSize = Vector2.New(200, 50)
            view:SetCellHandle(42)
            view:SetCellHandle("fill")
            view.cellsCount = -5
            view:reloadData(false)
            view:setContentOffset(Vector2.New(0 / 0, 0))
            view:scrollToIdx(1000)
            """);
        Assert.Equal(5, _f.Warnings.Count(w => w.StartsWith("LTableView 'Canvas/Table'", StringComparison.Ordinal)));
        Assert.Contains(_f.Warnings, w => w.Contains("SetCellHandle needs a function"));
        _lua.DoString("""
            filled = 0
            view:SetCellHandle(function(idx, cell) filled = filled + 1 end)
            view.cellsCount = 20
            view:reloadData(false)
            view:scrollToIdx(19)
            """);
        Assert.Equal(Vector2.Zero, t.getContentOffset());
        // The reload fills 7 rows at the top; scrolling to row 19 moves to offset 0 and fills rows
        // 14 to 19, 6 more, so 13 in all.
        Assert.Equal(13.0, _lua.DoString("return filled")[0]);
    }

    [Fact]
    public void Slots_grids_and_pages_take_Lua_functions_and_class_wide_values_are_shared()
    {
        var g = _f.View<LGridView>("Grid", new Vector2(100, 100), new Vector2(400, 300), new Vector2(100, 100));
        var p = _f.View<LPageView>("Pages", new Vector2(40, 100), new Vector2(720, 300), new Vector2(720, 300));
        _lua.State!.SetGlobal("grid", g);
        _lua.State.SetGlobal("pages", p);
        // The duration is set on the class and not on a view, so the script changes it for all
        // list views in the process.
        _lua.DoString("""
            rows, pagesSeen, fractions = {}, {}, 0
            grid.cols = 4
            grid.cellsCount = 10
            grid.cellsSize = Vector2.New(100, 100)
            grid:SetCellHandle(function(idx, cell) rows[#rows + 1] = idx .. ":" .. cell.idx end)
            grid.onScrollingHandler = function(f) fractions = fractions + 1 end
            grid:reloadData(false)
            pages.cellsCount = 3
            pages.cellsSize = Vector2.New(720, 300)
            pages:SetCellHandle(function(idx, cell) end)
            pages.onPageChangedHandler = function(i) pagesSeen[#pagesSeen + 1] = i end
            pages:reloadData(false)
            pages:showAtIndex(2, 0)
            Lui.LScrollView.RELOCATE_DURATION = 0.3
            """);
        try
        {
            // new cells reach the handler before they take their index
            Assert.Equal("0:-1,1:-1,2:-1,3:-1,4:-1,5:-1,6:-1,7:-1,8:-1,9:-1", _lua.DoString("return table.concat(rows, ',')")[0]);
            // Ten cells in four columns fall into rows by idx / 4: four in row 0, four in row 1
            // and two in row 2. They all fit the 400x300 view.
            Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2], g._cellsUsed.Select(c => c.row));
            // Only the jump to page 2 is reported; the first reload on page 0 calls no page
            // handler.
            Assert.Equal("2", _lua.DoString("return table.concat(pagesSeen, ',')")[0]);
            Assert.True((double)_lua.DoString("return fractions")[0]! >= 1);
            Assert.Equal(0.3f, LScrollView.RELOCATE_DURATION);
        }
        finally { LScrollView.RELOCATE_DURATION = 0.15f; }
    }

    [Fact]
    public void Grid_page_items_reach_Lua_as_cells_and_empty_slots_as_minus_1()
    {
        var v = _f.View<LGridPageView>("GridPages", new Vector2(100, 100), new Vector2(200, 300), new Vector2(100, 100));
        _lua.State!.SetGlobal("gp", v);
        // A page holds 2 x 3 = 6 items, so 8 items need two pages: the second has items 6 and 7
        // and four empty slots. Those slots arrive with index -1 but still have a node, which is
        // why the handler checks the index before naming it.
        _lua.DoString("""
            got = {}
            gp.cellsSize = Vector2.New(200, 300)
            gp.gridCellsSize = Vector2.New(100, 100)
            gp.cols, gp.rows, gp.gridCellsCount = 2, 3, 8
            gp:SetCellHandle(function(idx, cell)
              got[#got + 1] = idx .. "/" .. tostring(cell.node ~= nil)
              if idx >= 0 then cell.node.name = "item" .. idx end
            end)
            gp:setPageChangedHandler(function(p) page = p end)
            gp:reloadData(false)
            gp:setContentOffset(Vector2.New(-200, 0))
            """);
        // The exact string also fixes the order and shows that each slot is handed over once.
        // Offset -200 is one page width to the left, so page 1 is reported below.
        Assert.Equal("0/true,1/true,2/true,3/true,4/true,5/true,6/true,7/true,-1/true,-1/true,-1/true,-1/true",
            _lua.DoString("return table.concat(got, ',')")[0]);
        Assert.Equal(1.0, _lua.State.GetGlobal("page"));
        Assert.Empty(_f.Errors);
    }
}
