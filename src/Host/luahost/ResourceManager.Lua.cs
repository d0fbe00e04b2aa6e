using Vantor.Lua;

namespace Vantor;

public partial class ResourceManager
{
    /// <summary>Loads on a worker; calls the Lua function with the handle when done, then releases the function.</summary>
    public void LoadAssetAsync(string path, Type type, LuaFunction? func)
    {
        var handle = Assets.LoadAssetAsync(path, type);
        if (func is null) return;
        handle.Completed += _ =>
        {
            try { func.Call(handle); }
            finally { func.Dispose(); }
        };
    }
}
