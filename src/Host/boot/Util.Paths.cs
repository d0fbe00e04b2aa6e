using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Host utilities reached from Lua. This part holds the path rules; other parts of the class live beside
/// the code they serve.
/// </summary>
public static partial class Util
{
    static readonly object PathGate = new();
    static string? _persistentDataPath;
    static string? _streamingAssetsPath;

    /// <summary>The platform the path rules follow; the desktop unless a test says otherwise.</summary>
    public static HostPlatform Platform { get; internal set; } = HostPlatform.Desktop;

    /// <summary>
    /// The writable folder of this application version, ending with "/": two versions keep their
    /// downloaded data apart. Computed once per process.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            lock (PathGate)
                return _persistentDataPath ??= VersionedPersistentPath(AppFolders.PersistentDataPath, AppFolders.Version);
        }
    }

    /// <summary>The read-only streaming assets folder, ending with "/". Computed once per process.</summary>
    public static string streamingAssetsPath
    {
        get
        {
            lock (PathGate) return _streamingAssetsPath ??= AppFolders.StreamingAssetsPath + "/";
        }
    }

    public static string DataPath =>
        DataPathFor(Platform, AppConst.DebugMode, AppFolders.DataPath, AppFolders.PersistentDataPath, OperatingSystem.IsWindows());

    public static string ConfigPath => ConfigPathFor(AppConst.DebugMode, AppFolders.DataPath, persistentDataPath);

    public static string PbcPath => PbcPathFor(AppConst.DebugMode, AppFolders.DataPath, persistentDataPath);

    public static string GetRelativePath() =>
        RelativePathFor(Platform, Directory.GetCurrentDirectory(), DataPath, AppFolders.StreamingAssetsPath);

    public static string AppContentPath() => AppContentPathFor(Platform, AppFolders.DataPath);

    /// <summary>Forgets the cached folders; for tests that change the engine's folders.</summary>
    internal static void ResetPathCache()
    {
        lock (PathGate)
        {
            _persistentDataPath = null;
            _streamingAssetsPath = null;
        }
    }

    internal static string VersionedPersistentPath(string persistent, string version) =>
        persistent.TrimEnd('/') + "/" + version + "/";

    // "Any other platform" of the rules is "c:/" + name, a Windows drive folder. The desktop build on
    // another system has no such drive, so there the folder sits in the user's data folder instead, the
    // place the mobile rule uses too.
    internal static string DataPathFor(HostPlatform platform, bool debugMode, string dataPath, string persistent, bool onWindows)
    {
        var name = AppConst.AppName.ToLowerInvariant();
        if (platform.IsMobile()) return persistent + "/" + name + "/";
        if (debugMode) return dataPath + "/StreamingAssets/";
        if (platform == HostPlatform.OSXEditor) return dataPath[..(dataPath.LastIndexOf('/') + 1)] + name + "/";
        return onWindows ? "c:/" + name + "/" : persistent + "/" + name + "/";
    }

    internal static string ConfigPathFor(bool debugMode, string dataPath, string versionedPersistent) =>
        debugMode ? dataPath + "/AssetBundle/Configs/" : versionedPersistent + "AssetBundle/Configs/";

    internal static string PbcPathFor(bool debugMode, string dataPath, string versionedPersistent) =>
        debugMode ? dataPath + "/Proto/" : versionedPersistent + "Proto/";

    internal static string RelativePathFor(HostPlatform platform, string workingDirectory, string dataPathRule, string streamingAssets)
    {
        if (platform.IsEditor()) return "file://" + workingDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (platform.IsMobile()) return "file:///" + dataPathRule;
        return "file://" + streamingAssets + "/";
    }

    internal static string AppContentPathFor(HostPlatform platform, string dataPath) => platform switch
    {
        HostPlatform.IPhonePlayer => dataPath + "/Raw/",
        HostPlatform.Android => "jar:file://" + dataPath + "!/assets/",
        _ => dataPath + "/StreamingAssets/",
    };
}
