using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Bench;

/// <summary>
/// A vertical table of 100,000 rows (600 high, rows of 50: 13 live cells) scrolled one row per call, with an
/// empty C# cell handler (the table's own work) and with a Lua handler that sets the row's text (the table
/// plus the Lua call), and a reload of the 100,000 rows.
/// </summary>
[MemoryDiagnoser]
public class ListViewBench
{
    EngineLoop _loop = null!;
    LTableView _table = null!, _luaTable = null!;
    LuaState _lua = null!;
    float _y, _luaY;

    static LTableView MakeTable(Transform canvas, string name)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(300, 600);
        var container = new SceneObject("container").AddComponent<RectTransform>();
        container.SetParent(rt, false);
        var cell = new SceneObject("cell_tpl").AddComponent<RectTransform>();
        cell.SetParent(container, false);
        cell.sceneObject.AddComponent<Image>();
        var label = new SceneObject("label").AddComponent<RectTransform>();
        label.SetParent(cell, false);
        label.sceneObject.AddComponent<Text>();
        cell.sceneObject.SetActive(false);
        var t = go.AddComponent<LTableView>();
        t.direction = ScrollDirection.VERTICAL;
        t.cellsSize = new Vector2(300, 50);
        t.cellsCount = 100_000;
        return t;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _table = MakeTable(canvas.transform, "Table");
        _table.SetCellHandle((_, _) => { });
        _table.reloadData(false);
        _y = _table.getContentOffset().Y;

        _lua = new LuaState();
        var binder = LuaBinder.Attach(_lua);
        LuaBindings.Register(binder);
        _luaTable = MakeTable(canvas.transform, "LuaTable");
        _lua.SetGlobal("view", _luaTable);
        _lua.DoString("""
            local Text = typeof(Vantor.Engine.UI.Text)
            view:SetCellHandle(function(idx, cell)
              local t = cell.table
              if t == nil then
                t = { label = cell.node.transform:Find("label").sceneObject:GetComponent(Text) }
                cell.table = t
              end
              t.label.text = "第" .. (idx + 1) .. "行"
            end)
            view:reloadData(false)
            """, "bench");
        _luaY = _luaTable.getContentOffset().Y;
        _loop.Tick(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    // one row further each call; at the end of the list, back to the top
    static float Next(ref float y) => y = y + 50 > 0 ? -5_000_000 + 600 : y + 50;

    [Benchmark(Baseline = true)]
    public void ScrollOneRow() => _table.setContentOffset(new Vector2(0, Next(ref _y)));

    [Benchmark]
    public void ScrollOneRowLuaHandler() => _luaTable.setContentOffset(new Vector2(0, Next(ref _luaY)));

    [Benchmark]
    public void Reload100000Rows() => _table.reloadData(true);
}

/// <summary>
/// A whole frame of the loop with the 100,000-row table scrolled one row in Update: the table's work plus the
/// canvas walk, mesh rebuilds of the moved cells and batching into the draw list (recording backend).
/// </summary>
[MemoryDiagnoser]
public class ListViewFrameBench
{
    EngineLoop _loop = null!;
    LTableView _table = null!;
    float _y;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        Screen.SetSize(800, 600);
        new FrameRenderer(new RecordingRenderBackend()).Attach(_loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("Table");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(300, 600);
        go.AddComponent<RectMask2D>();
        var container = new SceneObject("container").AddComponent<RectTransform>();
        container.SetParent(rt, false);
        var cell = new SceneObject("cell_tpl").AddComponent<RectTransform>();
        cell.SetParent(container, false);
        cell.sceneObject.AddComponent<Image>();
        cell.sceneObject.SetActive(false);
        _table = go.AddComponent<LTableView>();
        _table.direction = ScrollDirection.VERTICAL;
        _table.cellsSize = new Vector2(300, 50);
        _table.cellsCount = 100_000;
        _table.SetCellHandle((_, _) => { });
        _table.reloadData(false);
        _y = _table.getContentOffset().Y;
        _loop.AddHook(FramePhase.Update, () =>
        {
            _y = _y + 50 > 0 ? -5_000_000 + 600 : _y + 50;
            _table.setContentOffset(new Vector2(0, _y));
        });
        for (int i = 0; i < 30; i++) _loop.Tick(1 / 60f);
    }

    [Benchmark]
    public void FrameScrollingOneRow() => _loop.Tick(1 / 60f);
}
