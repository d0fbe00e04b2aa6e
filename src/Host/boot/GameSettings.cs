using System.Text.Json.Serialization;
using Vantor;

/// <summary>
/// The build's settings: the built-in resource "GameSettings" (Resources/GameSettings.json). The field
/// initialisers are the defaults used when the resource is missing.
/// </summary>
public sealed class GameSettings
{
    public bool logMode = false;
    public bool gmMode = false;
    public int GameFrameRate = 30;
    public ServerURLType urlType = ServerURLType.OUTER_URL;
    public ChannelPlatform platform = ChannelPlatform.None;
    public int AppVersion = 1;
    public int major = 0;
    public int minor = 0;
    public int build = 0;

    /// <summary>The server addresses the URLs are built on; the process's deployment settings unless set.</summary>
    [JsonIgnore]
    public DeploymentSettings Hosts
    {
        get => _hosts ?? DeploymentSettings.Current;
        set => _hosts = value;
    }

    DeploymentSettings? _hosts;

    /// <summary>The base address of the current <see cref="urlType"/>; empty for an unknown type.</summary>
    public string GetServerAddress() => Hosts.BaseAddress(urlType);

    public string GetVersion() => major + "." + minor + "." + build;

    public string GetDownloadBundlesURL() => GetServerAddress() + "ver/update/Bundles/";

    public string GetServerAreaURL() => GetServerAddress() + "orvane_server.php";

    public string GetLoginWebUrl() => GetServerAddress() + "login";

    /// <summary>Only intranet and TapTap public builds have a version file; the others get "".</summary>
    public string GetServerVersionURL() => urlType switch
    {
        ServerURLType.OUTER_Tap => Hosts.ResourceHost + "patch/version.dat",
        ServerURLType.INTRA_URL => GetServerAddress() + "gm/patch/version.dat",
        _ => "",
    };

    public string GetUploadHotupURL() => urlType switch
    {
        ServerURLType.OUTER_Tap => Hosts.PatchAdminHost + "api/patch",
        ServerURLType.INTRA_URL => GetServerAddress() + "gm/patch",
        _ => "",
    };

    public string GetLuaFixUrl(string fileName) => urlType == ServerURLType.OUTER_Tap
        ? Hosts.ResourceHost + "upload/" + fileName
        : GetServerAddress() + "gm/upload/" + fileName;
}
