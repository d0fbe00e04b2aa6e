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
            var v = JsonSerializer.Deserialize<ServerVersions>(json, SettingsJson.Options);
            if (v is null) return null;
            // A server may send null for any text; it reads as empty, so nothing later trips over it.
            v.big_version_url ??= new VersionUrls();
            v.big_version_url.IOS_Kw ??= "";
            v.big_version_url.ANDROID_Kw ??= "";
            v.res_version ??= "";
            v.web_res_url ??= "";
            return v;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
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
