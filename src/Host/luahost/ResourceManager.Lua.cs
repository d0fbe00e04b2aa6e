using Vantor.Engine;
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

    /// <summary>
    /// Loads the sound on a worker; calls the Lua function on the main thread with a copy of the clip of its
    /// own (nil when the sound could not be loaded as an audio clip), then releases the function.
    /// </summary>
    public void LoadSoundAsync(string name, LuaFunction? func)
    {
        var handle = Assets.LoadAssetAsync(SoundFolder + name, typeof(AudioClip));
        if (func is null) return;
        handle.Completed += _ =>
        {
            try { func.Call((handle.AssetObject as AudioClip)?.Copy()); }
            finally { func.Dispose(); }
        };
    }
}
