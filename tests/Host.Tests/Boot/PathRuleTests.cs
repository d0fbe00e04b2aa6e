/*
 * Checks the rules that turn platform, debug mode and base folders into the game's data, config,
 * schema and content paths. PathRuleTests passes each input as an argument, so it can check the
 * rules of platforms other than the one it runs on. LivePathTests then reads the properties that
 * take their folders from the running engine. The folder paths expected from the rule methods end
 * in "/", so a file name can be appended directly.
 */
namespace Vantor.Host.Tests.Boot;

public sealed class PathRuleTests
{
    /// <summary>
    /// Neither root ends in "/", so the rules have to add the separator themselves.
    /// </summary>
    const string Data = "/opt/game/content";
    const string Persistent = "/home/p/.local/share/Vantor";

    /// <summary>
    /// The rows fix the order of the cases: mobile first, then debug mode, then the macOS editor,
    /// then Windows, and last the persistent folder. The macOS editor swaps the last segment of the
    /// data folder, so "/opt/game/content" gives "/opt/game/vantor/".
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Android, false, false, Persistent + "/vantor/")]
    [InlineData(HostPlatform.IPhonePlayer, true, false, Persistent + "/vantor/")]   // mobile wins over debug mode
    [InlineData(HostPlatform.Desktop, true, false, Data + "/StreamingAssets/")]
    [InlineData(HostPlatform.OSXEditor, true, false, Data + "/StreamingAssets/")]
    [InlineData(HostPlatform.OSXEditor, false, false, "/opt/game/vantor/")]
    [InlineData(HostPlatform.WindowsEditor, false, true, "c:/vantor/")]
    [InlineData(HostPlatform.Desktop, false, true, "c:/vantor/")]
    [InlineData(HostPlatform.Desktop, false, false, Persistent + "/vantor/")]       // no drive "c:" off Windows
    public void DataPath(HostPlatform platform, bool debug, bool windows, string expected) =>
        Assert.Equal(expected, Util.DataPathFor(platform, debug, Data, Persistent, windows));

    [Theory]
    [InlineData("1.2.0", Persistent + "/1.2.0/")]
    [InlineData("1.3.0", Persistent + "/1.3.0/")]
    public void EachApplicationVersionHasItsOwnDownloadedDataFolder(string version, string expected) =>
        Assert.Equal(expected, Util.VersionedPersistentPath(Persistent, version));

    /// <summary>
    /// Debug mode takes both folders straight from the data folder and ignores the version;
    /// otherwise they lie inside the folder of that version.
    /// </summary>
    [Theory]
    [InlineData(false, Persistent + "/1.2.0/AssetBundle/Configs/", Persistent + "/1.2.0/Proto/")]
    [InlineData(true, Data + "/AssetBundle/Configs/", Data + "/Proto/")]
    public void ConfigAndSchemaFolders(bool debug, string config, string proto)
    {
        var versioned = Util.VersionedPersistentPath(Persistent, "1.2.0");
        Assert.Equal(config, Util.ConfigPathFor(debug, Data, versioned));
        Assert.Equal(proto, Util.PbcPathFor(debug, Data, versioned));
    }

    [Theory]
    [InlineData(HostPlatform.LinuxEditor, @"/work\game", "file:///work/game/Assets/StreamingAssets/")]
    [InlineData(HostPlatform.WindowsEditor, @"C:\work\game", "file://C:/work/game/Assets/StreamingAssets/")]
    [InlineData(HostPlatform.Android, "/ignored", "file:///" + Persistent + "/vantor/")]
    [InlineData(HostPlatform.Desktop, "/ignored", "file://" + Data + "/StreamingAssets/")]
    public void RelativePath(HostPlatform platform, string cwd, string expected)
    {
        // Debug and Windows are both off here, so on Android the rule gives the persistent folder
        // plus "/vantor/", which RelativePathFor then prefixes.
        var dataRule = Util.DataPathFor(platform, false, Data, Persistent, false);
        Assert.Equal(expected, Util.RelativePathFor(platform, cwd, dataRule, Data + "/StreamingAssets"));
    }

    /// <summary>
    /// On Android the content lies inside the package, so the path is a jar URL in which "!" parts
    /// the archive from the entry within it.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.IPhonePlayer, Data + "/Raw/")]
    [InlineData(HostPlatform.Android, "jar:file://" + Data + "!/assets/")]
    [InlineData(HostPlatform.Desktop, Data + "/StreamingAssets/")]
    [InlineData(HostPlatform.OSXEditor, Data + "/StreamingAssets/")]
    public void AppContentPath(HostPlatform platform, string expected) =>
        Assert.Equal(expected, Util.AppContentPathFor(platform, Data));

}

// Reads the live engine folders, which the boot tests change: runs with them, one at a time.
[Collection(EngineCollection.Name)]
public sealed class LivePathTests
{
    [Fact]
    public void TheDesktopFoldersLieUnderTheContentAndUserDataFolders()
    {
        // The engine folders are read once; this checks the live values the desktop build uses.
        Assert.Equal(HostPlatform.Desktop, Util.Platform);
        var persistent = Vantor.Engine.AppFolders.PersistentDataPath;
        Assert.Equal(persistent + "/" + Vantor.Engine.AppFolders.Version + "/", Util.persistentDataPath);
        // Compares references, so the joined string has to be kept and not built anew on each
        // read.
        Assert.Same(Util.persistentDataPath, Util.persistentDataPath);
        Assert.Equal(Vantor.Engine.AppFolders.StreamingAssetsPath + "/", Util.streamingAssetsPath);
        Assert.Equal(Util.persistentDataPath + "AssetBundle/Configs/", Util.ConfigPath);
        // Only the start is compared, with backslashes replaced because the result is a URL.
        Assert.StartsWith("file://" + Vantor.Engine.AppFolders.ContentRoot.Replace('\\', '/'), Util.GetRelativePath());
        Assert.Equal(Vantor.Engine.AppFolders.DataPath + "/Vantor", AppConst.FrameworkRoot);
    }
}
