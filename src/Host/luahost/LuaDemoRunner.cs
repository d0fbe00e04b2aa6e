using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Lets a demo scene run on its own (<c>vantor run --scene …</c>): when the scene starts and the game has
/// no Lua manager yet, brings up what a demo module needs (the asset system, the resource manager and a
/// Lua manager on "GameManager", without "Main.lua") and calls the module's <c>Open()</c>. Inside the
/// game, where the demo menu opens the module itself, it does nothing.
/// </summary>
public class LuaDemoRunner : Behaviour
{
    /// <summary>The demo's Lua module, as <c>require</c> names it.</summary>
    public string module = "";

    protected override void Start()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null || module.Length == 0) return;
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        var assets = HostAssets.Required;
        if (assets.InitializeStatus == AssetOperationStatus.Idle)
        {
            var init = assets.InitializeAsync();
            while (!init.IsDone) yield return null;
        }
        while (assets.InitializeStatus == AssetOperationStatus.Processing) yield return null;

        var host = SceneObject.Find(Facade.ManagerHostName) ?? new SceneObject(Facade.ManagerHostName);
        DontDestroyOnLoad(host);
        var facade = AppFacade.Instance;
        if (facade.GetManager<ResourceManager>(ManagerName.Resource) is null) facade.AddManager<ResourceManager>(ManagerName.Resource);
        bool runMain = LuaManager.RunMainOnCreate;
        LuaManager.RunMainOnCreate = false;
        LuaManager lua;
        try { lua = facade.AddManager<LuaManager>(ManagerName.Lua); }
        finally { LuaManager.RunMainOnCreate = runMain; }
        var escaped = module.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
        lua.DoString($"local m = require(\"{escaped}\") if type(m) == \"table\" and m.Open then m.Open() end");
    }
}
