namespace Vantor.Engine;

/// <summary>
/// The folders the engine gives a running application: where its content lies and where it may write.
/// The desktop has no installed package, so the content folder plays the package's part and the user's
/// data folder (XDG data home) holds everything written at run time, one folder per application.
/// </summary>
public static class AppFolders
{
    static string? _contentRoot;
    static string? _userDataFolder;

    /// <summary>The application's name; names its folder under the user's data home.</summary>
    public static string ProductName { get; set; } = "Vantor";

    /// <summary>The application's version string (as "1.2.0"); keeps downloaded data of versions apart.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The content folder (the layout of content/: Assets/, Resources/, StreamingAssets/).</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = Path.GetFullPath(value);
    }

    /// <summary>
    /// The writable per-application folder. Defaults to $XDG_DATA_HOME/&lt;ProductName&gt;, or
    /// ~/.local/share/&lt;ProductName&gt; when XDG_DATA_HOME is unset or not absolute (as the XDG rules say).
    /// </summary>
    public static string UserDataFolder
    {
        get => _userDataFolder ??= Path.Combine(UserDataHome(), ProductName);
        set => _userDataFolder = Path.GetFullPath(value);
    }

    /// <summary>The installed package's data: the content folder.</summary>
    public static string DataPath => Trim(ContentRoot);

    /// <summary>The writable per-application folder.</summary>
    public static string PersistentDataPath => Trim(UserDataFolder);

    /// <summary>Read-only files shipped with the package: StreamingAssets inside the content folder.</summary>
    public static string StreamingAssetsPath => Trim(ContentRoot) + "/StreamingAssets";

    /// <summary>The folder of the built-in resources (loaded by name, not by asset path).</summary>
    public static string ResourcesPath => Trim(ContentRoot) + "/Resources";

    /// <summary>Forgets folders set by hand, so the defaults are computed again.</summary>
    public static void Reset()
    {
        _contentRoot = null;
        _userDataFolder = null;
    }

    public static string UserDataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>
    /// The content folder found the way a developer runs the program: from the working directory or from the
    /// executable's folder upwards, the first folder holding content/Assets. Null when there is none.
    /// </summary>
    public static string? FindContentFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
            }
        }
        return null;
    }

    static string FindContentRoot() => FindContentFolder() ?? Path.Combine(Directory.GetCurrentDirectory(), "content");

    // Forward slashes and no trailing separator, so callers can join with "/" as the path rules do.
    static string Trim(string path) => path.Replace('\\', '/').TrimEnd('/');
}
