using System.Text.Json;
using Vantor;

/// <summary>The version file the update server serves; its JSON keys are the field names.</summary>
public sealed class ServerVersions
{
    /// <summary>The newest application package; a package with a smaller AppVersion must be replaced.</summary>
    public int big_version;
    /// <summary>Store download pages.</summary>
    public VersionUrls big_version_url = new();
    /// <summary>The newest resource version, major.minor.build.</summary>
    public string res_version = "";
    /// <summary>Base URL of the resource bundles, without a trailing "/".</summary>
    public string web_res_url = "";

    /// <summary>The version file read from JSON, or null when the text is not such a file.</summary>
    public static ServerVersions? FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ServerVersions>(json, SettingsJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, SettingsJson.Options);
}

/// <summary>The store pages opened when the package is too old.</summary>
public sealed class VersionUrls
{
    public string IOS_Kw = "";
    public string ANDROID_Kw = "";
}
