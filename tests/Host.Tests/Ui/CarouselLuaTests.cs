/*
 * Drives the carousel, role ring, date group and depth row from Lua scripts, to prove that Lua
 * functions convert to their callback types and that arguments and results cross correctly. The
 * constructor boots assets, managers and a list fixture on one frame driver. Each test builds its
 * widget in C#, passes it to Lua as a global, assigns handlers in a script and, where the widget
 * works over frames, ticks the driver. Results come back as the return values of a script, with
 * numbers converted to double before comparison.
 */
using System.Numerics;
using Orvane.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The carousels and pickers from a real Lua state: Lua functions become their callback types.</summary>
[Collection(EngineCollection.Name)]
public sealed class CarouselLuaTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly ListFixture _f;
    readonly LuaManager _lua;

    /// <summary>
    /// Order matters: the Main script is written before the assets are initialised, and the
    /// GameManager object exists before managers are added. The list fixture takes the boot
    /// fixture's driver, so both run on the same frames.
    /// </summary>
    public CarouselLuaTests()
    {
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _boot.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _f = new ListFixture(_boot.Driver);
    }

    /// <summary>
    /// Tears down in reverse of the constructor: the Lua state, then the list fixture, then the
    /// boot fixture whose driver it borrowed.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
        _boot.Dispose();
    }

    [Fact]
    public void Lua_fills_a_carousel_through_its_item_callback_and_moves_it()
    {
        var rt = ListFixture.Rect("Carousel", _f.Canvas.transform, new Vector2(400, 300), new Vector2(600, 200));
        var tpl = ListFixture.Rect("item", rt, Vector2.Zero, new Vector2(100, 150));
        tpl.sceneObject.AddComponent<Text>();
        tpl.sceneObject.SetActive(false);
        var list = rt.sceneObject.AddComponent<Rotary3DList>();
        // With the template's width of 100 this makes a slot of 120 and, for five items, a loop of
        // 600.
        list.spacing = 20;
        _lua.State!.SetGlobal("list", list);
        _lua.State.SetGlobal("tpl", tpl.sceneObject);
        // OnSetItem is assigned before SetData and SetList so that it sees the items being filled.
        // The bad MoveToIndex call runs in pcall, which turns its error into the last return value
        // instead of ending the script.
        var r = _lua.DoString("""
            local seen = {}
            list.OnSetItem = function(item)
              seen[#seen + 1] = item.index
              item.go:GetComponent(typeof(Vantor.Engine.UI.Text)).text = "卡" .. item.index
            end
            local ended = 0
            list.OnDragEnd = function() ended = ended + 1 end
            list:SetData(tpl, 5)
            list:SetList()
            list:MoveToIndex(3, false)
            local ok, err = pcall(function() list:MoveToIndex("x") end)
            return #seen, list:CenterIndex(), list:GetListItemData(1).targetValue, list.ListItemDataList.Count,
                   vantor.name(Orvane.UI.Rotary3DList.Rotary3DListItem), err
            """);
        // Five calls for five items, so moving to index 3 did not fill any item a second time.
        Assert.Equal(5.0, Convert.ToDouble(r[0]));
        Assert.Equal(3.0, Convert.ToDouble(r[1]));
        Assert.Equal(360.0, Convert.ToDouble(r[2]));    // item 1 two slots behind the centre
        Assert.Equal(5.0, Convert.ToDouble(r[3]));
        Assert.Equal("Orvane.UI.Rotary3DList.Rotary3DListItem", r[4]);
        // The text passed where an index belongs must produce an error that names the type and
        // method called.
        Assert.Contains("Orvane.UI.Rotary3DList.MoveToIndex", (string)r[5]!);
        Assert.Equal("卡2", list.GetListItemData(2)!.go!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Lua_handlers_fill_and_receive_the_ring_cards_and_the_date_group_reports_changes()
    {
        var root = new SceneObject("Ring");
        var card = new SceneObject("card");
        card.transform.SetParent(root.transform, false);
        card.AddComponent<UIRoleSelectCell>();
        // The ring is added while its object is inactive, so that cardTpl is in place when
        // activation runs.
        root.SetActive(false);
        var ring = root.AddComponent<UIRoleSelect>();
        ring.cardTpl = card;
        root.SetActive(true);

        var dates = ListFixture.Rect("Dates", _f.Canvas.transform, Vector2.Zero, new Vector2(100, 200));
        dates.sceneObject.SetActive(false);
        var group = dates.sceneObject.AddComponent<DatePickerGroup>();
        var rows = ListFixture.Rect("rows", dates, Vector2.Zero, new Vector2(100, 200));
        var row = ListFixture.Rect("row", dates, Vector2.Zero, new Vector2(100, 40));
        row.sceneObject.AddComponent<Text>();
        var picker = dates.sceneObject.AddComponent<DatePicker>();
        picker._dateType = DateType._month;
        picker._itemObj = row.sceneObject;
        picker._itemParent = rows;
        group._datePickerList.Add(picker);
        dates.sceneObject.SetActive(true);

        _lua.State!.SetGlobal("ring", ring);
        _lua.State.SetGlobal("group", group);
        // The results are Lua globals because a later script reads them after the frames have run.
        // The handlers are set before ReloadData, and the date handler before Init, so nothing
        // they should report is missed.
        _lua.DoString("""
            filled, chosen, shaded, changes = {}, nil, 0, 0
            ring:SetNum(12, 0)
            ring.onCellHandle = function(i, cell)
              filled[#filled + 1] = i
              cell.luaSetCellHandler = function(image, angle, change, cg) shaded = shaded + 1 end
            end
            ring.onSelectHandler = function(i, cell) chosen = i .. ":" .. cell.sceneObject.name end
            ring:ReloadData(3, true)
            group._OnDateUpdate = function() changes = changes + 1 end
            group:Init(System.DateTime(2024, 1, 15, 0, 0, 0))
            """);
        // ReloadData with true as its second argument reports its selection on a following frame,
        // not inside the call.
        _f.Driver.Tick(2);
        var es = EventSystem.current!;
        picker.OnBeginDrag(new PointerEventData(es) { position = new Vector2(50, 100) });
        // Moves the pointer 50 up over rows 40 high, which shifts the date by one month: January
        // becomes February, with one change reported.
        picker.OnDrag(new PointerEventData(es) { position = new Vector2(50, 150) });
        var r = _lua.DoString("return #filled, chosen, shaded > 0, changes, group._selectDate.Month");
        // The window runs from max(0, 3 - 2) = 1 up to but excluding 3 + 6 = 9, which makes eight
        // cards.
        Assert.Equal(8.0, Convert.ToDouble(r[0]));           // cards 1 .. 8 around card 3
        Assert.Equal("3:3", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(1.0, Convert.ToDouble(r[3]));
        Assert.Equal(2.0, Convert.ToDouble(r[4]));
    }

    [Fact]
    public void Lua_drives_the_depth_row_through_its_cell_select_and_drag_callbacks()
    {
        var root = new SceneObject("Row");
        var mover = new SceneObject("move");
        mover.transform.SetParent(root.transform, false);
        var card = new SceneObject("card");
        card.transform.SetParent(root.transform, false);
        card.AddComponent<UITriaSelectCell>().spRenderer = card.AddComponent<SpriteRenderer>();
        root.SetActive(false);
        var row = root.AddComponent<UITriaSelect>();
        row.cardTpl = card;
        row.moveTransform = mover.transform;
        root.SetActive(true);
        _lua.State!.SetGlobal("row", row);
        // The handlers are attached after SetNum but before any tick, so they still catch the
        // first settling on card 0, seen below as "0:0".
        _lua.DoString("""
            made, picked, phases = {}, {}, {}
            row:SetNum(8, 0)
            row.onCellHandle = function(i, cell) made[#made + 1] = i; cell.spRenderer.flipX = (i % 2 == 1) end
            row.onSelectHandler = function(i, cell) picked[#picked + 1] = i .. ":" .. cell.sceneObject.name end
            row.onDragHandle = function(p) phases[#phases + 1] = p end
            """);
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        _lua.DoString("row:ScrollToIdx(2)");
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        _lua.DoString("row:OnBtnRightClick()");
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        var r = _lua.DoString("return table.concat(picked, ','), #made, table.concat(phases, ','), row.choseIndex");
        // One selection for each settling: card 0 at the start, card 2 by ScrollToIdx, card 3 by
        // one step of the right button.
        Assert.Equal("0:0,2:2,3:3", r[0]);
        // A lower bound, as the number of cards filled on the way depends on the frames the scroll
        // passes through.
        Assert.True(Convert.ToDouble(r[1]) >= 5);
        // The single phase comes from the button; settling and ScrollToIdx report no drag phase.
        Assert.Equal("1", r[2]);
        Assert.Equal(3.0, Convert.ToDouble(r[3]));
        // The Lua handler flips odd indices, so card 3 shows that it wrote to the real sprite
        // renderer.
        Assert.True(row.rectList["3"].spRenderer!.flipX);
    }
}
