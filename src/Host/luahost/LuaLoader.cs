using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// The host's script source: every require, file run and "Main.lua" reads compiled script text from the
/// asset bundles, under "Assets/AssetBundle/LuaBytes/Lua/" + name + ".lua.bytes".
/// </summary>
public class LuaLoader : LuaFileUtils
{
    public const string Folder = "Assets/AssetBundle/" + AppConst.LuaBytesDir;

    ResourceManager? m_resMgr;

    public LuaLoader() => beZip = AppConst.LuaBundleMode;

    ResourceManager? resMgr
    {
        get
        {
            if (!EngineObject.IsAlive(m_resMgr)) m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            return m_resMgr;
        }
    }

    /// <summary>The asset path of a script name ("Main" and "Main.lua" name the same asset).</summary>
    public static string AssetPath(string fileName)
    {
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        return Folder + fileName + ".bytes";
    }

    public override byte[]? ReadFile(string fileName)
    {
        var rm = resMgr ?? throw new InvalidOperationException("no ResourceManager: scripts cannot be read");
        // folders added as search paths (development tools) come after the assets
        if (SearchPaths.Count > 0 && !rm.Exists(AssetPath(fileName))) return ReadFromSearchPaths(fileName);
        var handle = rm.LoadAsset(AssetPath(fileName), typeof(TextAsset));
        return (handle.AssetObject as TextAsset)?.bytes;
    }

    public override string Describe(string fileName) => "\n\tno file '" + AssetPath(fileName) + "'" + (SearchPaths.Count > 0 ? base.Describe(fileName) : "");
}
