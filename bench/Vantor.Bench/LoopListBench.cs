/*
 * Compares the frame cost of scrolling four kinds of long list that share one canvas and one
 * engine loop. Setup builds all four views and hooks a single Update callback; each benchmark sets
 * _mode and ticks once, and the callback moves only the view that _mode names. The other three
 * stay in the scene without moving, so every figure includes their standing cost. Scroll positions
 * live in fields and carry on from one call to the next, so a run travels down the list instead of
 * repeating one step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Recycling;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Bench;

/// <summary>
/// A whole frame of the loop with a 100,000-item view 600 high scrolled 50 pixels in Update (canvas walk, mesh
/// rebuilds and batching included, recording backend): the table view of equal rows as the baseline, the loop
/// list with rows of five heights (measured as they come: the first pass down changes the content's length
/// every frame), the same with the item callback in Lua (it sets the row's size and text), and a three-column
/// staggered grid of 10,000 cards of varied heights. The table's Lua figure is ListViewBench.ScrollOneRowLuaHandler.
/// </summary>
[MemoryDiagnoser]
public class LoopListFrameBench
{
    EngineLoop _loop = null!;
    LTableView _table = null!;
    RectTransform _listContent = null!, _wallContent = null!;
    LoopListView _list = null!, _luaList = null!;
    RectTransform _luaContent = null!;
    LuaState _lua = null!;
    float _luaY;
    LoopStaggeredGridView _wall = null!;
    float _y, _listY, _wallY;
    /// <summary>
    /// Read by the Update hook: 0 scrolls the table, 1 the C# list, 3 the Lua list, and any other
    /// value (2 is used) the staggered grid.
    /// </summary>
    int _mode;

    /// <summary>
    /// Anchors and pivot all sit at the parent's zero corner, so size is the rectangle's own size
    /// and does not stretch with the parent.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Builds the view but leaves InitListView to the caller, who can first set the column count or
    /// extend the row prefab. Each call makes its own prefab, and the name "Row" is the key the
    /// item callbacks ask for.
    /// </summary>
    static T Loop<T>(Transform canvas, string name) where T : LoopViewBase
    {
        var view = Rect(name, canvas, new Vector2(300, 600));
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = Rect("Content", view, new Vector2(300, 600));
        // Without inertia, the only scrolling is what the Update hook writes.
        scroll.inertia = false;
        var v = view.sceneObject.AddComponent<T>();
        var prefab = Rect("Row", view, new Vector2(300, 50));
        prefab.sceneObject.AddComponent<Image>();
        v.itemPrefabs.Add(new ItemPrefabConfData { prefab = prefab.sceneObject });
        return v;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        Screen.SetSize(1000, 600);
        new FrameRenderer(new RecordingRenderBackend()).Attach(_loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var go = Rect("Table", canvas.transform, new Vector2(300, 600));
        go.sceneObject.AddComponent<RectMask2D>();
        var container = Rect("container", go, new Vector2(300, 600));
        var cell = Rect("cell_tpl", container, new Vector2(300, 50));
        cell.sceneObject.AddComponent<Image>();
        cell.sceneObject.SetActive(false);
        _table = go.sceneObject.AddComponent<LTableView>();
        _table.direction = ScrollDirection.VERTICAL;
        _table.cellsSize = new Vector2(300, 50);
        _table.cellsCount = 100_000;
        _table.SetCellHandle((_, _) => { });
        _table.reloadData(false);
        _y = _table.getContentOffset().Y;

        _list = Loop<LoopListView>(canvas.transform, "List");
        // Heights cycle through 30, 40, 50, 60 and 70, which average 50, so a 50-pixel step passes
        // one row on average, as it does in the table.
        _list.InitListView(100_000, (l, i) => { var it = l.NewListViewItem("Row"); it.SetItemSize(300, 30 + i % 5 * 10); return it; });
        _listContent = _list.ContainerTrans!;
        _wall = Loop<LoopStaggeredGridView>(canvas.transform, "Wall");
        _wall.columnCount = 3;
        // The remainder is taken before 40 is added, so heights run from 40 to 129: card 3 gives
        // 111 % 90 = 21 and is 61 high. The width stays as the item already has it.
        _wall.InitListView(10_000, (l, i) => { var it = l.NewListViewItem("Row"); it.SetItemSize(it.ItemSize.X, 40 + i * 37 % 90); return it; });
        _wallContent = _wall.ContainerTrans!;

        _lua = new LuaState();
        LuaBindings.Register(LuaBinder.Attach(_lua));
        _luaList = Loop<LoopListView>(canvas.transform, "LuaList");
        // The label joins the prefab before InitListView runs, so the items made from it have the
        // child that the Lua callback looks up.
        var label = Rect("label", _luaList.itemPrefabs[0].prefab!.transform, new Vector2(300, 30));
        label.sceneObject.AddComponent<Text>();
        _lua.SetGlobal("list", _luaList);
        // The label lookup is kept in UserObjectData, so a reused item skips Find and
        // GetComponent. The height formula matches the C# list, which leaves the callback's
        // language and the text as the difference.
        _lua.DoString("""
            local Text = typeof(Vantor.Engine.UI.Text)
            list:InitListView(100000, function(view, index)
              local item = view:NewListViewItem("Row")
              local t = item.UserObjectData
              if t == nil then
                t = { label = item.transform:Find("label"):GetComponent(Text) }
                item.UserObjectData = t
              end
              t.label.text = "第" .. (index + 1) .. "项"
              item:SetItemSize(300, 30 + index % 5 * 10)
              return item
            end)
            """, "bench");
        _luaContent = _luaList.ContainerTrans!;
        _loop.AddHook(FramePhase.Update, () =>
        {
            switch (_mode)
            {
                case 0:
                    // The offset climbs from -4,999,400 (100,000 rows of 50, less the 600 visible)
                    // to 0, then jumps back to the start.
                    _y = _y + 50 > 0 ? -5_000_000 + 600 : _y + 50;
                    _table.setContentOffset(new Vector2(0, _y));
                    break;
                case 1:
                    // ContentLength is read again each frame because it moves as rows are
                    // measured; content shorter than 650 would keep the position at 0.
                    _listY = _listY + 50 > _list.ContentLength - 600 ? 0 : _listY + 50;
                    _listContent.anchoredPosition = new Vector2(0, _listY);
                    break;
                case 3:
                    _luaY = _luaY + 50 > _luaList.ContentLength - 600 ? 0 : _luaY + 50;
                    _luaContent.anchoredPosition = new Vector2(0, _luaY);
                    break;
                default:
                    _wallY = _wallY + 50 > _wall.ContentLength - 600 ? 0 : _wallY + 50;
                    _wallContent.anchoredPosition = new Vector2(0, _wallY);
                    break;
            }
        });
        // _mode is still 0 here, so only the table scrolls during these warm-up frames.
        for (int i = 0; i < 30; i++) _loop.Tick(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public void TableFrame() { _mode = 0; _loop.Tick(1 / 60f); }

    [Benchmark]
    public void LoopListFrame() { _mode = 1; _loop.Tick(1 / 60f); }

    [Benchmark]
    public void LoopListLuaFrame() { _mode = 3; _loop.Tick(1 / 60f); }

    /// <summary>
    /// The Lua list's item callback lives in this state, so no frame may run after it is disposed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark]
    public void StaggeredGridFrame() { _mode = 2; _loop.Tick(1 / 60f); }
}
