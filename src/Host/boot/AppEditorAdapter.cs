using Vantor.Engine;

namespace Vantor;

/// <summary>Starts Lua in a development scene without the logo and login path.</summary>
public class AppEditorAdapter : Base
{
    public int myEditState;

    protected override void Start()
    {
        AppConst.AppEditState = myEditState;
        if (LuaManager.WarmUpWhileBooting) LuaManager.BeginWarmUp();
        Invoke(StartLua, 1f);
    }

    public void StartLua() => facade.AddManager<LuaManager>(ManagerName.Lua);
}
