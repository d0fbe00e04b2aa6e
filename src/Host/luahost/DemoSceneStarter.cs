using System.Collections;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// Lets a demo scene run on its own (<c>vantor run --scene …</c>): when the game's start has not happened,
/// it initialises the asset system, puts the game's managers (not GameManager) and Lua on "GameManager" and opens the
/// scene's Lua <see cref="module"/> (its Open(), without running "Main.lua"); with no module, "Main.lua" and its Main run. Reached from the game's menu, where the
/// managers exist and the menu opens the module itself, it does nothing.
/// </summary>
public partial class DemoSceneStarter : Behaviour
{
    /// <summary>The Lua module to require and open, e.g. "ControlsDemo".</summary>
    public string module = "";

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_.]*$")]
    private static partial Regex ModuleName();

    protected override void Start()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null) return;
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        var facade = AppFacade.Instance;
        if (AssetSystem.Current is not { } assets)
        {
            Log.Error("DemoSceneStarter: no asset system is installed");
            yield break;
        }
        if (assets.InitializeStatus == AssetOperationStatus.Idle)
        {
            var init = assets.InitializeAsync();
            while (!init.IsDone) yield return null;
        }
        while (assets.InitializeStatus == AssetOperationStatus.Processing) yield return null;
        if (facade.GetManager<LuaManager>(ManagerName.Lua) is not null) yield break;
        var host = SceneObject.Find(Facade.ManagerHostName) ?? new SceneObject(Facade.ManagerHostName);
        DontDestroyOnLoad(host);
        // the game's commands and managers, less GameManager (it would load the logo scene)
        StartUpCommand.RegisterCommands(facade);
        StartUpCommand.AddManagers(facade, StartUpCommand.Managers.Where(m => m.Name != ManagerName.Game
            && facade.GetManager<Component>(m.Name) is null && typeof(StartUpCommand).Assembly.GetType(m.TypeName) is not null));
        // with no module the scene is a game of its own: "Main.lua" and its Main run as at a normal start
        bool runMain = LuaManager.RunMainOnCreate;
        if (!string.IsNullOrEmpty(module)) LuaManager.RunMainOnCreate = false;
        LuaManager lua;
        try { lua = facade.AddManager<LuaManager>(ManagerName.Lua); }
        finally { LuaManager.RunMainOnCreate = runMain; }
        if (string.IsNullOrEmpty(module)) yield break;
        if (!ModuleName().IsMatch(module))
        {
            Log.Error($"DemoSceneStarter: '{module}' is not a Lua module name");
            yield break;
        }
        try { lua.DoString($"local m = require('{module}') if type(m) == 'table' and m.Open then m.Open() end"); }
        catch (LuaException e) { Log.Exception(e, $"DemoSceneStarter '{sceneObject.GetPath()}': opening {module}"); }
    }
}

/// <summary>The same starter under the name the list demo's scene uses.</summary>
public sealed class DemoModuleStarter : DemoSceneStarter;

/// <summary>The same starter under the name the Lua hardening demo's scene uses.</summary>
public sealed class LuaDemoRunner : DemoSceneStarter;
