/*
 * Pins down how the hex map keeps its cell dictionaries and pools in step while its window moves.
 * A test defines BCFunc in Lua, sets the bounds, and then refills with RefreshAll or a scroll. The
 * refill parks what left the window and asks Lua about the cells that came in. Call counters kept
 * in Lua show when it was asked, and AssertConsistent checks the bookkeeping after risky steps.
 * The bounds must be set before the first refill, since they decide which cells are asked for.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>The hex map's window fill, pools and cell maps, driven by a real Lua BCFunc.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeMapTests : IDisposable
{
    readonly HomeFixture _f = new();

    /// <summary>
    /// Counts each callback, so tests can tell a fresh question from a reused cell. Brick kinds run
    /// through (x + y) % 11: (3, 7) gives 10, "envEmpty2". Buildings stand where both coordinates
    /// divide by 5, with kind (x + y) % 3: (5, 10) gives 0, "home". CheckCellShow notes the name
    /// the object has at that moment, and TestGet answers with a string, so the conversion to a
    /// number is covered too.
    /// </summary>
    const string CountingBCFunc = """
        calls = { brick = 0, building = 0, show = 0, recycle = 0, click = 0 }
        maxBX, maxBY, shownNames, clicked = -1, -1, {}, nil
        BCFunc = {}
        function BCFunc.GetBrickType(x, y) calls.brick = calls.brick + 1 return (x + y) % 11 end
        function BCFunc.GetBuildingType(x, y)
          calls.building = calls.building + 1
          if x > maxBX then maxBX = x end
          if y > maxBY then maxBY = y end
          if x % 5 == 0 and y % 5 == 0 then return (x + y) % 3 end
          return -1
        end
        function BCFunc.CheckCellShow(o, x, y) calls.show = calls.show + 1 shownNames[#shownNames + 1] = o.name .. "@" .. x .. "," .. y end
        function BCFunc.RecycleUI(o) calls.recycle = calls.recycle + 1 end
        function BCFunc.ClickCell(o) calls.click = calls.click + 1 clicked = o.name end
        function BCFunc.TestGet(s) return s == "arg1" and "42" or 0 end
        """;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_21_by_21_brick_window_asks_for_buildings_only_below_the_upper_bounds_and_refills_without_Lua()
    {
        _f.Do(CountingBCFunc);
        var m = _f.Mgr;
        m.SetGridSizeXY(20, 20, 0, 0);
        m.RefreshAll(0, 0);
        // The window is larger than the map here, so the bounds decide: bricks include the upper
        // one, 21 × 21 = 441, while buildings stop below it, 20 × 20 = 400.
        Assert.Equal(441, m.mapBrickDic.Count);
        Assert.Equal(441, _f.Int("calls.brick"));
        Assert.Equal(400, _f.Int("calls.building"));
        Assert.Equal(19, _f.Int("maxBX"));
        Assert.Equal(19, _f.Int("maxBY"));
        // Columns and rows 0, 5, 10 and 15 hold buildings, 4 × 4 = 16; 20 would fit the pattern
        // but is not asked for.
        Assert.Equal(16, m.buildingDic.Count);
        Assert.Equal(16, _f.Int("calls.show"));
        // Lua saw each building before it was placed, then it took the cell's name and place
        Assert.Equal("tpl_home@0,0", _f.Do("return shownNames[1]"));
        var b = m.GetBrickObjByPos(3, 7)!;
        Assert.Equal("3_7", b.name);
        Assert.Equal("envEmpty2", b.GetComponent<BrickObj>()!.key);
        Assert.Same(m.mapNode!.transform, b.transform.parent);
        Assert.Equal(m.CellPosition(3, 7), b.transform.localPosition);
        Assert.Same(b, m.mapBrickDic["3_7"]);
        var home = m.GetBuildingObjByPos(5, 10)!;
        Assert.Equal("5_10", home.name);
        Assert.Equal("home", home.GetComponent<BrickObj>()!.key);
        Assert.Same(m, home.GetComponent<BrickObj>()!.slgMgr);
        Assert.Null(m.GetBuildingObjByPos(20, 20));
        Assert.Null(m.GetBuildingObjByPos(1, 1));

        // the same window again asks nothing, also for the cells that hold no building
        m.RefreshAll(0, 0);
        Assert.Equal(441, _f.Int("calls.brick"));
        Assert.Equal(400, _f.Int("calls.building"));

        // one column further: column 0 goes back to the pools, the new columns are out of bounds
        m.RefreshAll(1, 0);
        Assert.Equal(441, _f.Int("calls.brick"));
        // Columns 1 to 20 remain, 20 × 21 = 420 bricks, and buildings in columns 5, 10 and 15, 3 ×
        // 4 = 12.
        Assert.Equal(420, m.mapBrickDic.Count);
        Assert.Equal(12, m.buildingDic.Count);
        // RecycleUI is called for the four buildings of column 0 but not for its 21 bricks.
        Assert.Equal(4, _f.Int("calls.recycle"));
        Assert.Null(m.GetBrickObjByPos(0, 3));
        Assert.Equal(2, m.poolBrickList["env0"].Count);   // kinds (0 + y) % 11 for y = 0..20
        Assert.Equal(2, m.poolBrickList["env3"].Count);
        // Kind 10 occurs once in 21 rows, at y = 10, as the next would be y = 21.
        Assert.Single(m.poolBrickList["envEmpty2"]);
        _f.AssertConsistent();

        // back again: the parked objects come back, newest first, and take their new cells' names
        var parked = m.poolBrickList["env3"][^1];
        m.RefreshAll(0, 0);
        Assert.Equal(441, m.mapBrickDic.Count);
        Assert.Equal("0_3", parked.name);
        Assert.True(parked.activeSelf);
        _f.AssertConsistent();
        // TestGet answers "42" for "arg1", so the text is turned into a number on the way back.
        Assert.Equal(42, m.GetByLuaBCFunc());
    }

    [Fact]
    public void A_window_below_the_lower_bounds_places_only_from_the_bounds_and_buildings_honour_them_too()
    {
        _f.Do(CountingBCFunc);
        var m = _f.Mgr;
        m.SetGridSizeXY(20, 20, 2, 1);
        m.RefreshAll(-3, -3);
        // window -3..21 × -3..21, bricks 2..20 × 1..20 (inclusive), buildings 2..19 × 1..19
        Assert.Equal(19 * 20, m.mapBrickDic.Count);
        Assert.Equal(18 * 19, _f.Int("calls.building"));
        Assert.Null(m.GetBrickObjByPos(1, 5));
        Assert.NotNull(m.GetBrickObjByPos(2, 1));
        // The Lua rule would put a building on (0, 0), so only the lower bounds keep it away.
        Assert.Null(m.GetBuildingObjByPos(0, 0));
        _f.AssertConsistent();
    }

    /// <summary>
    /// A row is 0.5196 high and a column 0.6 wide. The row is needed first, as it decides whether
    /// 0.3 is taken off x before dividing: in the last case 1.0392 gives row 2, which is even, so
    /// 0.6 / 0.6 = 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.52f, 0f, 1f)]      // odd row, shifted
    [InlineData(1.5f, 0f, 2f, 0f)]         // 2.5 goes to the even 2
    [InlineData(0.3f, 0f, 0f, 0f)]         // 0.5 goes to the even 0
    [InlineData(1.8f, 0.5196f, 2f, 1f)]    // positive odd row: (1.8 - 0.3) / 0.6 = 2.5 → 2
    [InlineData(1.8f, -0.5196f, 3f, -1f)]  // negative odd rows count as even here: 1.8 / 0.6 = 3
    [InlineData(-0.3f, 0f, -0f, 0f)]       // -0.5 goes to -0
    [InlineData(0.6f, 1.0392f, 1f, 2f)]
    public void Positions_map_to_cells_with_halves_to_even(float px, float py, float col, float row)
    {
        var g = _f.Mgr.GetGridPosByPos(new Vector3(px, py, 0));
        Assert.Equal(col, g.X, 4);
        Assert.Equal(row, g.Y, 4);
        Assert.Equal(0f, g.Z);
    }

    [Fact]
    public void Cells_map_to_positions_with_the_row_shift_of_each_operation()
    {
        var m = _f.Mgr;
        Assert.Equal(0.3f, m.TransGridPosToPos(new Vector3(0, 1, 0)).X, 5);
        Assert.Equal(0.6f, m.TransGridPosToPos(new Vector3(1, -1, 0)).X, 5);   // remainder -1: no shift
        // A row step is 1.5 × r ≈ 0.5196, so row 3 lies at about 1.5588 whatever the column.
        Assert.Equal(1.5f * m.r * 3, m.TransGridPosToPos(new Vector3(2, 3, 0)).Y, 5);
        Assert.Equal(0.3f, m.CellPosition(0, -1).X, 5);                       // placement shifts negative odd rows too
        Assert.Equal(0.3f, m.CellPosition(0, 1).X, 5);
        Assert.Equal(0.5196f, m.CellPosition(0, 1).Y, 3);
        Assert.Equal("-1_4", SLGManager.CellKey(-1, 4));
        // Nothing has set the bounds here, so these are the defaults: column 498 is the last one
        // inside, 499 is out, and so is a negative column.
        Assert.True(m.GetGridPosBOut(499, 0));
        Assert.False(m.GetGridPosBOut(498, 698));
        Assert.True(m.GetGridPosBOut(-1, 3));
    }

    [Fact]
    public void Recycling_twice_parks_once_and_never_removes_another_objects_entry()
    {
        _f.Do(CountingBCFunc);
        var m = _f.Mgr;
        m.SetGridSizeXY(20, 20, 0, 0);
        m.RefreshAll(0, 0);
        var b = m.GetBrickObjByPos(4, 4)!;
        var key = b.GetComponent<BrickObj>()!.key;
        // Read before parking, so the check holds whatever the pool contained already.
        int pooled = m.poolBrickList[key].Count;
        // The first call parks the brick through its component; the second, on the object itself,
        // finds it parked and must not add it to the list again.
        m.CheckRecycle(b.GetComponent<BrickObj>(), "ignored");
        m.RecycleToPool(b);
        Assert.Equal(pooled + 1, m.poolBrickList[key].Count);
        Assert.False(m.mapBrickDic.ContainsKey("4_4"));
        Assert.False(b.activeSelf);
        Assert.Same(m.pool!.transform, b.transform.parent);
        // the next refill asks Lua again for the emptied cell and takes the parked object back
        m.RefreshAll(0, 0);
        Assert.Same(b, m.GetBrickObjByPos(4, 4));
        // an object renamed like another cell does not take that cell's entry with it when parked
        var other = m.GetBrickObjByPos(6, 6)!;
        // With the name forged, a removal that trusted the name alone would take the entry of b
        // and leave (6, 6) pointing at a parked object.
        other.name = "4_4";
        m.RecycleToPool(other);
        Assert.Same(b, m.mapBrickDic["4_4"]);
        _f.AssertConsistent();
    }

    [Fact]
    public void ReplaceBrick_asks_again_for_the_brick_and_leaves_the_building()
    {
        _f.Do(CountingBCFunc);
        var m = _f.Mgr;
        m.SetGridSizeXY(20, 20, 0, 0);
        m.RefreshAll(0, 0);
        int asked = _f.Int("calls.brick");
        // (21, 21) lies beyond the last brick at 20, so Lua is not asked either. The result is
        // null on success too, as the call below shows, so it tells nothing about the outcome.
        Assert.Null(m.ReplaceBrick(21, 21));                 // no brick: nothing
        Assert.Equal(asked, _f.Int("calls.brick"));
        var building = m.GetBuildingObjByPos(5, 5)!;
        var old = m.GetBrickObjByPos(5, 5)!;
        // Swapping the function in the running state is enough, as the map uses the new one at its
        // next question. Kind 2 differs from the old kind of (5, 5), which is 10 % 11 = 10.
        _f.Do("function BCFunc.GetBrickType(x, y) calls.brick = calls.brick + 1 return 2 end");
        Assert.Null(m.ReplaceBrick(5, 5));
        var now = m.GetBrickObjByPos(5, 5)!;
        Assert.Equal("env2", now.GetComponent<BrickObj>()!.key);
        Assert.NotSame(old, now);
        Assert.Same(building, m.GetBuildingObjByPos(5, 5));
        Assert.Equal(asked + 1, _f.Int("calls.brick"));
        Assert.Equal(16, _f.Int("calls.show"));              // the standing building was not shown again
        _f.AssertConsistent();
    }

    [Fact]
    public void Kind_minus_one_places_nothing_and_shows_nothing()
    {
        // Kind -1 means an empty cell. The other bricks get their kind as a string, and
        // CheckCellShow counts calls that should not come.
        _f.Do("""
            shows = 0
            BCFunc = { GetBrickType = function(x, y) if x == 1 then return -1 end return "3" end,
                       GetBuildingType = function(x, y) return -1 end,
                       CheckCellShow = function() shows = shows + 1 end }
            """);
        var m = _f.Mgr;
        m.SetGridSizeXY(2, 2, 0, 0);
        m.RefreshAll(0, 0);
        // Bounds of 2 give 3 × 3 cells, less the three of column 1.
        Assert.Equal(6, m.mapBrickDic.Count);                // column 1 has no brick
        Assert.Null(m.GetBrickObjByPos(1, 0));
        Assert.Equal("env3", m.GetBrickObjByPos(0, 0)!.GetComponent<BrickObj>()!.key); // "3" parsed as a number
        Assert.Empty(m.buildingDic);
        Assert.Equal(0, _f.Int("shows"));
        // Empty pools show that no building was made and then parked for a cell that wants none.
        Assert.All(m.poolBuildingList.Values, l => Assert.Empty(l));
    }

    [Fact]
    public void Without_Lua_the_defaults_apply()
    {
        // A second fixture beside _f, released at the end of the method and so before the class
        // disposes _f.
        using var f = new HomeFixture(withLua: false);
        f.Mgr.SetGridSizeXY(3, 3, 0, 0);
        f.Mgr.RefreshAll(0, 0);
        Assert.Equal(16, f.Mgr.mapBrickDic.Count);
        Assert.All(f.Mgr.mapBrickDic.Values, o => Assert.Equal("envEmpty", o.GetComponent<BrickObj>()!.key));
        Assert.Empty(f.Mgr.buildingDic);
        // Kind 8 is "envEmpty", the fallback for bricks; -1 leaves the cell without a building.
        Assert.Equal(8, f.Mgr.GetBrickTypeByLuaBCFunc(0, 0));
        Assert.Equal(-1, f.Mgr.GetBuildingTypeByLuaBCFunc(0, 0));
        Assert.Equal(8, f.Mgr.GetByLuaBCFunc());
    }

    [Fact]
    public void A_bad_BCFunc_gives_one_warning_per_kind_of_fault_leaves_the_cell_empty_and_the_map_working()
    {
        // Columns 0 to 4 each fail in their own way: an error, a boolean, a fraction, a kind past
        // the last one (10) and a text that is no number. Row 0 gives a building kind past the
        // last one (2), and column 5 fails only when its building is shown.
        _f.Do("""
            BCFunc = {}
            function BCFunc.GetBrickType(x, y)
              if x == 0 then error("no brick here") end
              if x == 1 then return true end
              if x == 2 then return 2.5 end
              if x == 3 then return 11 end
              if x == 4 then return "七" end
              return 1
            end
            function BCFunc.GetBuildingType(x, y) if y == 0 then return 7 end if y == 1 then return 0 end return -1 end
            function BCFunc.CheckCellShow(o, x, y) if x == 5 then error("display failed") end end
            """);
        var m = _f.Mgr;
        m.SetGridSizeXY(8, 8, 0, 0);
        // The window becomes 8 × 8, cells 0 to 7, which lie below the bound of 8. Bricks and
        // buildings are thus asked for on the same 64 cells.
        m.sx = m.sy = 8;
        m.RefreshAll(0, 0);
        for (int x = 0; x < 5; x++) Assert.Null(m.GetBrickObjByPos(x, 3));
        Assert.Equal("env1", m.GetBrickObjByPos(6, 3)!.GetComponent<BrickObj>()!.key);
        Assert.Equal(1, _f.Warnings("no brick here"));
        Assert.Equal(1, _f.Warnings("that is not a whole number"));  // the boolean, 2.5 and "七" share one warning
        // Five bad columns of eight rows still give three warnings: one for the error, one for
        // values that are not whole numbers and one for the unknown kind.
        Assert.Equal(3, _f.Warnings("GetBrickType"));
        Assert.Equal(1, _f.Warnings("GetBrickType(3, 0) gave kind 11"));
        // The warning names the first cell that showed the fault, here (0, 0), and the other cells
        // of row 0 add none.
        Assert.Equal(1, _f.Warnings("GetBuildingType(0, 0) gave kind 7"));
        // the building whose display check failed went back to its pool; the others stand
        Assert.Null(m.GetBuildingObjByPos(5, 1));
        Assert.NotNull(m.GetBuildingObjByPos(6, 1));
        Assert.Equal(7, m.buildingDic.Count);               // row 1 but (5, 1); the parked one served (6, 1)
        Assert.Equal(1, _f.Warnings("display failed"));
        _f.AssertConsistent();
        // and the map goes on: a fixed BCFunc fills the cells once they come into the window again
        _f.Do("function BCFunc.GetBrickType(x, y) return 0 end function BCFunc.CheckCellShow() end");
        // This window lies wholly past the bound of 8, so the map empties, and the next call
        // treats each cell of the old window as newly arrived.
        m.RefreshAll(20, 20);
        m.RefreshAll(0, 0);
        Assert.Equal(8 * 8, m.mapBrickDic.Count);
        Assert.NotNull(m.GetBuildingObjByPos(5, 1));
        _f.AssertConsistent();
    }

    [Fact]
    public void Every_object_stays_in_exactly_one_place_through_random_scrolls_recycles_and_Lua_errors()
    {
        // The kinds reach from -1 to the last valid one, 10 for bricks and 2 for buildings, so
        // empty cells are mixed in. While failing is set, errors strike in placing, showing and
        // recycling, the points where an object could be lost between map and pool.
        _f.Do("""
            failing = false
            BCFunc = {}
            function BCFunc.GetBrickType(x, y) if failing and (x * 7 + y) % 13 == 0 then error("flaky") end return (x * 3 + y) % 12 - 1 end
            function BCFunc.GetBuildingType(x, y) if (x + y) % 4 == 0 then return (x + 2 * y) % 4 - 1 end return -1 end
            function BCFunc.CheckCellShow(o, x, y) if failing and x % 3 == 0 then error("flaky show") end end
            function BCFunc.RecycleUI(o) if failing then error("flaky recycle") end end
            """);
        var m = _f.Mgr;
        m.sx = m.sy = 12;
        m.SetGridSizeXY(60, 60, 0, 0);
        // A fixed seed repeats the same 300 steps, so a failure can be run again.
        var rng = new Random(1234);
        int x = 0, y = 0;
        for (int step = 0; step < 300; step++)
        {
            // Every third step runs with errors on, so faults are followed by normal refills that
            // must recover from them.
            _f.Do($"failing = {(step % 3 == 0 ? "true" : "false")}");
            switch (rng.Next(6))
            {
                // Steps of -3 to 3 keep most of the 12 cell window in place. The clamp lets it run
                // past both ends of the 0 to 60 map, where it is partly or wholly empty.
                case 0: case 1: x = Math.Clamp(x + rng.Next(-3, 4), -5, 65); y = Math.Clamp(y + rng.Next(-3, 4), -5, 65); m.RefreshAll(x, y); break;
                // The cell may hold no brick, so null is passed on purpose at times and must be
                // accepted.
                case 2: m.RecycleToPool(m.GetBrickObjByPos(x + rng.Next(12), y + rng.Next(12))); break;
                // Parked twice in a row, as a second call must not enter the object in its pool
                // again.
                case 3: if (m.GetBuildingObjByPos(x + rng.Next(12), y + rng.Next(12)) is { } g) { m.RecycleToPool(g); m.RecycleToPool(g); } break;
                case 4: m.ReplaceBrick(x + rng.Next(12), y + rng.Next(12)); break;
                // This scrolls without updating x and y, so later steps may pick cells outside the
                // real window and meet empty ones.
                case 5: m.MoveMapNew(new Vector3(rng.Next(-300, 300), rng.Next(-300, 300), 0)); break;
            }
            _f.AssertConsistent();
            // The window of 12 × 12 holds at most 144 bricks and as many buildings.
            Assert.True(m.mapBrickDic.Count <= 144 && m.buildingDic.Count <= 144);
        }
        // nothing was ever made beyond what two windows' worth of cells needs
        int made = m.mapBrickDic.Count + m.buildingDic.Count + m.poolBrickList.Values.Sum(l => l.Count) + m.poolBuildingList.Values.Sum(l => l.Count);
        // Two sorts of object × two windows × 144 cells = 576. Without reuse from the pools, 300
        // steps of scrolling would go past that.
        Assert.True(made <= 2 * 2 * 144, $"{made} objects");
    }

    [Fact]
    public void Scrolling_moves_the_map_node_and_refills_at_the_truncated_cell()
    {
        _f.Do(CountingBCFunc);
        var m = _f.Mgr;
        // Wide enough that the window, 25 cells each way, is not cut off by the bounds at the
        // places visited below.
        m.SetGridSizeXY(100, 100, 0, 0);
        // The map node is moved the opposite way: column 4 in the odd row 3 lies at x 4 × 0.6 +
        // 0.3 = 2.7, so the node goes to -2.7.
        m.ForceSetBricks(4, 3);
        // cell (4, 3) comes to the origin with its own row shift
        var origin = Vector3.Transform(m.CellPosition(4, 3), m.mapNode!.transform.localToWorldMatrix);
        Assert.Equal(0f, origin.X, 4);
        Assert.Equal(0f, origin.Y, 4);
        Assert.NotNull(m.GetBrickObjByPos(4, 3));
        Assert.Null(m.GetBrickObjByPos(3, 3));
        m.MoveMap(new Vector2(-60, 0));       // 0.6 units: one column on
        Assert.Null(m.GetBrickObjByPos(4, 3));
        // The window now covers columns 5 to 29, so its far edge has been filled as well.
        Assert.NotNull(m.GetBrickObjByPos(29, 3));
        // MoveMapNew divides pixels by 200 where MoveMap divides by 100, hence the factor; the
        // window start goes from row 3 to row 5.
        m.MoveMapNew(new Vector3(0, -1.5f * m.r * 200 * 2, 0)); // two rows up
        Assert.NotNull(m.GetBrickObjByPos(5, 5));
        Assert.Null(m.GetBrickObjByPos(5, 4));
        _f.AssertConsistent();
    }

    [Fact]
    public void A_tap_on_a_cell_reaches_Lua_ClickCell_with_the_cell_object()
    {
        _f.Do(CountingBCFunc);
        _f.Mgr.SetGridSizeXY(3, 3, 0, 0);
        _f.Mgr.RefreshAll(0, 0);
        var b = _f.Mgr.GetBrickObjByPos(2, 1)!;
        // Called directly with no event data, so the path from the brick to Lua is tested without
        // camera or pointer.
        b.GetComponent<BrickObj>()!.CbTouch(null);
        Assert.Equal("2_1", _f.Do("return clicked"));
        Assert.Equal(1, _f.Int("calls.click"));
    }
}
