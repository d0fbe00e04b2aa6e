using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The asset loads scripts and host code use: by "Assets/…" path through the asset system, and by
/// short name for configuration tables, protocol schemas and sounds. None of these releases the handle
/// it obtained: what they load stays loaded for the process; handles given to Lua are released by Lua.
/// The overloads that take Lua functions live in the Lua subsystem's part of this class.
/// </summary>
public partial class ResourceManager : Manager
{
    public const string ProtoFolder = "Assets/AssetBundle/Proto/";
    public const string ConfigFolder = "Assets/AssetBundle/Configs/GameConfig/";
    public const string SoundFolder = "Assets/AssetBundle/Sound/";

    static AssetSystem Assets => HostAssets.Required;

    public AssetHandle LoadAsset(string path, Type type) => Assets.LoadAsset(path, type);

    /// <summary>Loads on a worker; <paramref name="callback"/> gets the handle on the main thread when done.</summary>
    public void LoadAssetAsync(string path, Type type, Action<AssetHandle>? callback)
    {
        var handle = Assets.LoadAssetAsync(path, type);
        if (callback is not null) handle.Completed += _ => callback(handle);
    }

    /// <summary>Whether the content that holds the asset is on the device (its dependencies are not checked).</summary>
    public bool Exists(string path) => Assets.IsDownloaded(path);

    /// <summary>The bytes of the protocol schema <paramref name="name"/>; no bytes when it is missing or not a text asset.</summary>
    public byte[] LoadPb(string name) =>
        Assets.LoadAsset(ProtoFolder + name + ".bytes", typeof(TextAsset)).AssetObject is TextAsset t ? t.bytes : [];

    /// <summary>The UTF-8 text of the configuration table <paramref name="name"/>; null when it is missing or not a text asset.</summary>
    public string? LoadConfig(string name) =>
        Assets.LoadAsset(ConfigFolder + name + ".txt", typeof(TextAsset)).AssetObject is TextAsset t ? t.text : null;
}
