using System.Collections;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// Lets a demo scene run on its own (`vantor run --scene …`): when no Lua manager exists yet, it starts one
/// (with the resource manager it reads scripts through) and calls <c>require(module).Open()</c>. When the game's
/// menu loaded the scene, Lua is already running and the menu opens the module itself, so this does nothing.
/// </summary>
public class DemoModuleStarter : Behaviour
{
    /// <summary>The Lua module to open, e.g. "ListDemo"; empty: only start Lua ("Main.lua" and its Main run).</summary>
    public string module = "";

    protected override void Start()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null) return;
        StartRoutine(Open());
    }

    IEnumerator Open()
    {
        // a scene run on its own has not been through the boot scene, which initialises the assets
        if (AssetSystem.Current is { InitializeStatus: AssetOperationStatus.Idle } assets)
        {
            var init = assets.InitializeAsync();
            while (!init.IsDone) yield return null;
        }
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null) yield break;
        if (AppFacade.Instance.AppGameManager is null) new SceneObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        if (module.Length == 0) yield break;
        try
        {
            lua.DoString($"local m = require({Quote(module)}) if type(m) == 'table' and m.Open then m.Open() end");
        }
        catch (LuaException e)
        {
            Log.Exception(e, $"DemoModuleStarter '{sceneObject.GetPath()}': opening {module}");
        }
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
