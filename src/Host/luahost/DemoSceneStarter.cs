using System.Collections;
using System.Text.RegularExpressions;
using Vantor;
using Vantor.Engine;

/// <summary>
/// Lets a demo scene run on its own (<c>vantor run --scene …</c>): when the game's start has not happened,
/// it initialises the asset system, puts the resource, sound and Lua managers on "GameManager" and opens
/// the scene's Lua <see cref="module"/> (its Open()). Reached from the game's menu, where the managers
/// exist and the menu opens the module itself, it does nothing.
/// </summary>
public sealed partial class DemoSceneStarter : Behaviour
{
    /// <summary>The Lua module to require and open, e.g. "ControlsDemo".</summary>
    public string module = "";

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_.]*$")]
    private static partial Regex ModuleName();

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        var facade = AppFacade.Instance;
        if (facade.GetManager<LuaManager>(ManagerName.Lua) is not null) yield break;
        if (AssetSystem.Current is not { } assets)
        {
            Log.Error("DemoSceneStarter: no asset system is installed");
            yield break;
        }
        if (assets.InitializeStatus != AssetOperationStatus.Success)
        {
            var init = assets.InitializeAsync();
            while (!init.IsDone) yield return null;
        }
        if (facade.AppGameManager is null) DontDestroyOnLoad(new SceneObject(Facade.ManagerHostName));
        if (facade.GetManager<ResourceManager>(ManagerName.Resource) is null) facade.AddManager<ResourceManager>(ManagerName.Resource);
        if (facade.GetManager<SoundManager>(ManagerName.Sound) is null) facade.AddManager<SoundManager>(ManagerName.Sound);
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        if (string.IsNullOrEmpty(module)) yield break;
        if (!ModuleName().IsMatch(module))
        {
            Log.Error($"DemoSceneStarter: '{module}' is not a Lua module name");
            yield break;
        }
        lua.DoString($"require('{module}').Open()");
    }
}
