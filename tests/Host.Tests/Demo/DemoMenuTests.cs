/*
 * Drives DemoMenu from its Lua entry table into a demo scene and back, invoking the buttons' click
 * events directly. The constructor writes scripts and scenes into the fixture's content, then
 * initialises assets, sets the scene source and adds the managers. Each test calls Show, ticks,
 * and reads the result through MenuButtons, SceneObject.Find, the log and Lua globals.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Demo;

[Collection(EngineCollection.Name)]
public sealed class DemoMenuTests : IDisposable
{
    readonly BootFixture _f = new();

    public DemoMenuTests()
    {
        Script("Main", "function Main() end");
        // The entry without a scene and the plain string are left off the menu, and the test
        // expects two "DemoMenu: entry" log lines. The last entry has no module yet is still
        // listed.
        Script("Demos", """
            return {
              { title = "第一个", scene = "Assets/Scenes/A.scene", module = "DemoA" },
              { title = "没有场景" },
              "not a table",
              { title = "第二个", scene = "Assets/Scenes/A.scene" },
            }
            """);
        // opened and closed are Lua globals that stay nil until the first call, so the tests can
        // count calls through DoString.
        Script("DemoA", """
            local M = {}
            function M.Open() opened = (opened or 0) + 1 end
            function M.Close() closed = (closed or 0) + 1 end
            return M
            """);
        _f.WriteContent("Assets/Scenes/A.scene", """{"objects": [{"name": "AThing"}]}""");
        _f.WriteContent(DemoMenu.MenuScene,
            File.ReadAllText(Path.Combine(SettingsTests.RepoRoot(), "content", "Assets/Scenes/DemoMenu.scene")));
        _f.InitAssets();
        SceneManager.source = new ContentSceneSource(_f.Content);
        var gm = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(gm);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _f.Dispose();
    }

    void Script(string name, string text) => _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/" + name + ".lua.bytes", text);

    /// <summary>
    /// Throws when MenuCanvas is absent, so call it only after the ticks that bring the menu up.
    /// </summary>
    static Button[] MenuButtons() =>
        SceneObject.Find("MenuCanvas")!.transform.Find("Grid")!.GetComponentsInChildren<Button>();

    [Fact]
    public void The_menu_lists_the_well_formed_entries_and_an_entry_opens_and_returns()
    {
        DemoMenu.Show();
        _f.Driver.Tick(2);
        var buttons = MenuButtons();
        Assert.Equal(["第一个", "第二个"], buttons.Select(b => b.sceneObject.name));
        Assert.Equal(2, _f.Log.Sink.Count("DemoMenu: entry"));

        buttons[0].onClick.Invoke();
        _f.Driver.Tick(2);
        Assert.NotNull(SceneObject.Find("AThing"));
        Assert.Null(SceneObject.Find("MenuCanvas"));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Open has run once and Close not yet: the Lua number arrives as the double 1.0 and nil as
        // null.
        Assert.Equal([1.0, null], lua.DoString("return opened, closed"));

        var back = SceneObject.Find(DemoMenu.BackName)!.GetComponentInChildren<Button>()!;
        back.onClick.Invoke();
        _f.Driver.Tick(2);
        Assert.Equal([1.0, 1.0], lua.DoString("return opened, closed"));
        Assert.Null(SceneObject.Find("AThing"));
        Assert.Null(SceneObject.Find(DemoMenu.BackName));
        Assert.Equal(2, MenuButtons().Length);
    }

    [Fact]
    public void An_entry_whose_scene_is_missing_stays_on_the_menu_with_a_warning()
    {
        // Replaces the constructor's table before Show is called. The module exists, so the
        // missing scene file is the only thing wrong with this entry.
        Script("Demos", """return { { title = "坏的", scene = "Assets/Scenes/Missing.scene", module = "DemoA" } }""");
        DemoMenu.Show();
        _f.Driver.Tick(2);
        MenuButtons()[0].onClick.Invoke();
        _f.Driver.Tick(2);
        Assert.NotNull(SceneObject.Find("MenuCanvas"));
        Assert.Null(SceneObject.Find(DemoMenu.BackName));
        Assert.True(_f.Log.Sink.Contains("Missing.scene"));
    }
}
