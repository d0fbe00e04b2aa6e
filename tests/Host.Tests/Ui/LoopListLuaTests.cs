/*
 * Runs the recycling list, grid and staggered grid with Lua functions as item callbacks. Init on a
 * view passes the total count and the callback; the view then calls it for an index when an item
 * is needed, and the callback takes an item from the view by prefab name, fills it and returns it.
 * Settings such as column count and item size are assigned before Init. The tests then move the
 * panel or change the count and check shown items from C# and from Lua. A separate theory checks
 * the names and bases under which the types appear in Lua.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Recycling;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The loop views driven from a real Lua state: the item callbacks are Lua functions (list, index) → item.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoopListLuaTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly ListFixture _f;
    readonly LuaManager _lua;

    /// <summary>
    /// The order matters: script content before assets, managers next, and the list fixture last so
    /// that it can join the loop the boot fixture already drives.
    /// </summary>
    public LoopListLuaTests()
    {
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _boot.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _f = new ListFixture(_boot.Driver);
    }

    /// <summary>
    /// Closes Lua before the fixtures, since the loop views hold callbacks into that state.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
        _boot.Dispose();
    }

    /// <summary>A 200x300 view at (100, 100) with a scroll rectangle, a content child and prefabs "Row" (200x50, a text child) and "Card".</summary>
    T View<T>(string global) where T : LoopViewBase
    {
        // One name serves as both the object's name and the Lua global, so two views in a test
        // need different names.
        var view = ListFixture.Rect(global, _f.Canvas.transform, new Vector2(100, 100), new Vector2(200, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = ListFixture.Rect("Content", view, Vector2.Zero, new Vector2(200, 300));
        var v = view.sceneObject.AddComponent<T>();
        // The prefabs are children of the view and not of the content, which keeps them apart from
        // the items. The padding of 2 is a gap added to the item's own size: a 40-high item takes
        // 42 in the staggered grid.
        foreach (var name in new[] { "Row", "Card" })
        {
            var p = ListFixture.Rect(name, view, Vector2.Zero, new Vector2(200, 50));
            ListFixture.Rect("label", p, Vector2.Zero, new Vector2(200, 50)).sceneObject.AddComponent<Text>();
            v.itemPrefabs.Add(new ItemPrefabConfData { prefab = p.sceneObject, padding = 2 });
        }
        // The tick gives the canvas a frame to place the view before a script initialises it. No
        // items exist yet, as the count and callback come only with Init.
        _f.Driver.Tick();
        _lua.State!.SetGlobal(global, v);
        return v;
    }

    /// <summary>
    /// Evaluates a Lua expression as a whole number. Anything but a number gives -999, which no
    /// count or index here can equal, so the assertion fails with a clear value instead of a cast
    /// error.
    /// </summary>
    int Int(string expr) => _lua.DoString("return " + expr)[0] is double d ? (int)d : -999;

    /// <summary>
    /// Each row holds a Lua name, the name of its direct base or null where none is exposed, and a
    /// member that must be reachable through the type, which for derived types may be an inherited
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Vantor.Engine.UI.Recycling.LoopListView", "Vantor.Engine.UI.Recycling.LoopViewBase", "InitListView")]
    [InlineData("Vantor.Engine.UI.Recycling.LoopGridView", "Vantor.Engine.UI.Recycling.LoopViewBase", "InitGridView")]
    [InlineData("Vantor.Engine.UI.Recycling.LoopStaggeredGridView", "Vantor.Engine.UI.Recycling.LoopViewBase", "InitListView")]
    [InlineData("Vantor.Engine.UI.Recycling.LoopViewBase", "Vantor.Engine.Behaviour", "NewListViewItem")]
    [InlineData("Vantor.Engine.UI.Recycling.LoopListViewItem", "Vantor.Engine.Behaviour", "SetItemSize")]
    [InlineData("Vantor.Engine.UI.Recycling.ItemPrefabConfData", null, "New")]
    [InlineData("Vantor.Engine.UI.Recycling.ListItemArrangeType", null, "BottomToTop")]
    [InlineData("Vantor.Engine.UI.Recycling.GridFixedType", null, "RowCountFixed")]
    [InlineData("Vantor.Engine.VirtualCamera", "Vantor.Engine.Behaviour", "Highest")]
    [InlineData("Vantor.Engine.CameraBrain", "Vantor.Engine.Behaviour", null)]
    [InlineData("Vantor.Engine.Skeleton2D.SkeletonAnimation", "Vantor.Engine.Behaviour", "FindBoneTransform")]
    [InlineData("Vantor.Engine.Skeleton2D.SkeletonAnimationState", null, "SetAnimation")]
    [InlineData("Vantor.Engine.Skeleton2D.TrackEntry", null, "New")]
    [InlineData("Vantor.Engine.Skeleton2D.SkeletonData", null, "FindAnimation")]
    public void The_library_types_sit_under_their_Lua_names_with_their_bases(string name, string? baseName, string? member)
    {
        // The member test is written into the script text: "SetItemSize" becomes c.SetItemSize ~=
        // nil, while a null member becomes the literal true and so checks the name and base alone.
        var r = _lua.DoString($"local c = {name} return vantor.name(c), vantor.name(vantor.base(c)), {(member is null ? "true" : $"c.{member} ~= nil")}");
        Assert.Equal(name, r[0]);
        Assert.Equal(baseName, r[1]);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void A_Lua_callback_fills_a_10000_item_list_of_two_prefabs_while_it_scrolls()
    {
        var list = View<LoopListView>("list");
        // Even indices take "Row" at height 50 and odd ones "Card" at 80, so the list must cope
        // with two pools and mixed sizes. The table in UserObjectData is created only while
        // IsInitHandlerCalled is false; a reused item comes back with the flag set and keeps its
        // old table.
        _lua.DoString("""
            calls = 0
            local Text = typeof(Vantor.Engine.UI.Text)
            list:InitListView(10000, function(view, index)
              calls = calls + 1
              local item = view:NewListViewItem(index % 2 == 0 and "Row" or "Card")
              if not item.IsInitHandlerCalled then
                item.IsInitHandlerCalled = true
                item.UserObjectData = { made = index }
              end
              item.UserIntData1 = index
              item.transform:Find("label"):GetComponent(Text).text = "第" .. (index + 1) .. "项"
              item:SetItemSize(200, index % 2 == 0 and 50 or 80)
              return item
            end)
            """);
        // Equal numbers mean the first fill asked for each shown item once and built none that it
        // then discarded.
        Assert.Equal(list.ShownItemCount, Int("calls"));
        // The move takes effect within the call, without a tick. Index 9990 is even, so it is a
        // "Row", and its neighbour 9991 is a "Card" of height 80.
        _lua.DoString("list:MovePanelToItemIndex(9990, 0)");
        var item = list.GetShownItemByItemIndex(9990)!;
        Assert.Equal("第9991项", item.transform.Find("label")!.GetComponent<Text>()!.text);
        Assert.Equal("Row", item.ItemPrefabName);
        Assert.Equal(80, list.GetShownItemByItemIndex(9991)!.ItemSize.Y);
        // Lua reads the view back: what is shown, and the table kept with a reused item
        Assert.Equal(list.ShownItemCount, Int("list.ShownItemCount"));
        Assert.Equal(9990, Int("list:GetShownItemByItemIndex(9990).UserIntData1"));
        Assert.Equal(true, _lua.DoString("return type(list:GetShownItemByIndex(0).UserObjectData) == 'table'")[0]);
        // With false the list keeps its position, so item 9990 stays on show under the larger
        // total. With true, further down, it returns to the start, and item 0 is shown again.
        _lua.DoString("list:SetListItemCount(20000, false)");
        Assert.Equal(20_000, list.ItemTotalCount);
        Assert.NotNull(list.GetShownItemByItemIndex(9990));
        _lua.DoString("list:SetListItemCount(100, true)");
        Assert.NotNull(list.GetShownItemByItemIndex(0));
        // Shown and pooled items of both prefabs stay at 20 or fewer after the long jump and both
        // count changes, so items are reused rather than piling up.
        Assert.True(list.ShownItemCount + list.PooledItemCount("Row") + list.PooledItemCount("Card") <= 20);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_Lua_callback_that_raises_or_returns_nothing_is_logged_and_the_frame_goes_on()
    {
        var list = View<LoopListView>("list");
        // Three ways to fail, one per index: raising an error, returning nil, and asking for a
        // prefab name that is not registered. The remaining indices return a normal row.
        _lua.DoString("""
            list:InitListView(50, function(view, index)
              if index == 1 then error("坏数据 " .. index) end
              if index == 2 then return nil end
              if index == 3 then return view:NewListViewItem("Missing") end
              return view:NewListViewItem("Row")
            end)
            """);
        // The log is copied here, so the checks look at what Init alone produced. Each message
        // must name its index, since that is how a script author finds the bad row.
        var errors = _f.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("index 1") && e.Contains("坏数据 1"));
        Assert.Contains(errors, e => e.Contains("returned no item for index 2"));
        Assert.Contains(errors, e => e.Contains("index 3") && e.Contains("no item prefab named 'Missing'"));
        // Items on both sides of the three failures exist, so the fill continued past them. Item 5
        // is checked after three more frames to show that later updates work too.
        Assert.NotNull(list.GetShownItemByItemIndex(0));
        Assert.NotNull(list.GetShownItemByItemIndex(4));
        _f.Driver.Tick(3);
        Assert.NotNull(list.GetShownItemByItemIndex(5));
        // bad arguments from Lua are Lua errors with the view's message
        var neg = Assert.ThrowsAny<Exception>(() => _lua.DoString("list:SetListItemCount(-1, false)"));
        Assert.Contains("negative", neg.Message);
        Assert.ThrowsAny<Exception>(() => _lua.DoString("list:InitListView(5, nil)"));
    }

    [Fact]
    public void Lua_drives_a_grid_and_a_staggered_grid()
    {
        var grid = View<LoopGridView>("grid");
        var wall = View<LoopStaggeredGridView>("wall");
        // The grid callback also receives row and column, while the staggered grid's gets only the
        // index. SetItemSize passes the item's present width back, so only the height varies: 40,
        // 70 or 100 by index % 3.
        _lua.DoString("""
            grid.fixedRowOrColumnCount = 2
            grid.itemSize = Vector2.New(90, 50)
            grid:InitGridView(100, function(view, index, row, column)
              local item = view:NewListViewItem("Card")
              item.UserStringData1 = row .. "," .. column
              return item
            end)
            grid:MovePanelToItemIndex(41, 0)
            wall.columnCount = 2
            wall.itemPadding = 0
            wall:InitListView(1000, function(view, index)
              local item = view:NewListViewItem("Card")
              item:SetItemSize(item.ItemSize.x, 40 + (index % 3) * 30)
              return item
            end)
            """);
        // With two columns index 41 is row 41 / 2 = 20, column 41 % 2 = 1. Rows are 50 apart, so
        // the panel stands at 1000; the prefab's padding of 2 is not added in this grid.
        Assert.Equal("20,1", grid.GetShownItemByItemIndex(41)!.UserStringData1);
        Assert.Equal(20 * 50, grid.ContainerTrans!.anchoredPosition.Y, 1);
        // heights 40, 70, 100, 40, … and the prefab's 2 below each: item 2 goes under item 0 (42 against 72)
        Assert.Equal((0, 42f), wall.GetItemPlace(2));
        // Item 2 is 100 high plus 2, so column 0 now ends at 42 + 102 = 144. Column 1 ends at 72
        // and is the shorter one, so item 3 goes there.
        Assert.Equal((1, 72f), wall.GetItemPlace(3));
        Assert.Equal(0, Int("wall:GetShownItemByItemIndex(2).Column"));
        _lua.DoString("wall:MovePanelToItemIndex(600, 0)");
        Assert.NotNull(wall.GetShownItemByItemIndex(600));
        Assert.Empty(_f.Errors);
    }
}
