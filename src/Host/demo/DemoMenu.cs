using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// The menu of demo screens shown after login: one button per entry of the Lua module "Demos" (title, scene,
/// optional module). Opening an entry loads its scene, calls the module's Open() and puts a back button over
/// the screen; the back button calls Close() and returns here.
/// </summary>
[LuaType("Vantor.DemoMenu")]
public sealed class DemoMenu : Behaviour
{
    public const string MenuScene = "Assets/Scenes/DemoMenu.scene";
    public const string BackName = "DemoBackCanvas";

    public sealed record Entry(string title, string scene, string? module);

    static Entry? _open;

    /// <summary>Where the buttons go; the object's own transform when unset.</summary>
    public RectTransform? content;

    /// <summary>Loads the menu scene.</summary>
    public static void Show() => SceneManager.LoadScene(MenuScene);

    /// <summary>The entries of the "Demos" module, skipping malformed ones with a warning.</summary>
    public static List<Entry> ReadEntries()
    {
        var list = new List<Entry>();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua?.State is null) { Log.Warning("DemoMenu: Lua is not running"); return list; }
        object?[] r;
        try { r = lua.DoString("return require 'Demos'"); }
        catch (LuaException e) { Log.Error("DemoMenu: cannot read the demo list: " + e.Message); return list; }
        if (r is not [LuaTable t, ..]) { Log.Warning("DemoMenu: the demo list is not a table"); return list; }
        using (t)
        {
            for (int i = 1; i <= t.Length; i++)
            {
                if (t[i] is not LuaTable e) { Log.Warning($"DemoMenu: entry {i} is not a table"); continue; }
                using (e)
                {
                    if (e["title"] is string title && e["scene"] is string scene)
                        list.Add(new Entry(title, scene, e["module"] as string));
                    else Log.Warning($"DemoMenu: entry {i} needs a title and a scene");
                }
            }
        }
        return list;
    }

    protected override void Start()
    {
        HostUi.EnsureEventSystem();
        var parent = content ?? (RectTransform)transform;
        foreach (var entry in ReadEntries())
        {
            var e = entry;
            HostUi.Button(parent, e.title, new Color(0.20f, 0.45f, 0.75f, 1f), () => Open(e));
        }
        if (parent.childCount == 0)
            HostUi.Label(parent, "暂无演示", 28);
        ShowDeviceLine(parent.parent as RectTransform ?? parent);
    }

    /// <summary>A small line at the bottom of the menu: the machine the game runs on, as the game sees it.</summary>
    static void ShowDeviceLine(RectTransform canvas)
    {
        var text = HostUi.Label(canvas, $"设备：{SystemInfo.processorType} · {SystemInfo.processorCount} 核 · 内存 {SystemInfo.systemMemorySize} MB · {SystemInfo.graphicsDeviceName}",
            16, new Vector2(1200, 28));
        text.sceneObject.name = "DeviceInfo";
        text.color = new Color(0.6f, 0.64f, 0.72f, 1f);
        var rt = (RectTransform)text.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 14);
    }

    /// <summary>Loads an entry's scene, then runs its module's Open() and shows the back button.</summary>
    public static void Open(Entry entry)
    {
        void Loaded(Scene scene, LoadSceneMode mode)
        {
            SceneManager.sceneLoaded -= Loaded;
            _open = entry;
            ShowBackButton();
            CallModule(entry, "Open");
        }
        SceneManager.sceneLoaded += Loaded;
        if (SceneManager.LoadScene(entry.scene) is null)
        {
            SceneManager.sceneLoaded -= Loaded;
            Log.Warning($"DemoMenu: cannot load {entry.scene}");
        }
    }

    /// <summary>Leaves the open demo (its Close() first) and shows the menu again.</summary>
    public static void Back()
    {
        if (_open is { } e) CallModule(e, "Close");
        _open = null;
        if (SceneObject.Find(BackName) is { } back) DestroyImmediate(back);
        Show();
    }

    static void CallModule(Entry entry, string method)
    {
        if (string.IsNullOrEmpty(entry.module)) return;
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua?.State is null) return;
        try
        {
            lua.DoString($"local m = require '{entry.module.Replace("\\", "").Replace("'", "")}' if m and m.{method} then m.{method}() end");
        }
        catch (LuaException ex) { Log.Error($"DemoMenu: {entry.module}.{method}: {ex.Message}"); }
    }

    static void ShowBackButton()
    {
        if (SceneObject.Find(BackName) is not null) return;
        var canvas = HostUi.OverlayCanvas(BackName, 30000);
        var b = HostUi.Button(canvas, "返回菜单", new Color(0.15f, 0.15f, 0.18f, 0.85f), Back, new Vector2(150, 48));
        var rt = (RectTransform)b.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(12, -12);
    }
}
