using System.Text.Json;
using Vantor;
using Vantor.Engine;

/// <summary>Host helpers reached from Lua; this part loads the build's settings resource.</summary>
public static partial class GameUtility
{
    public const string SettingsResource = "GameSettings";

    /// <summary>
    /// Loads the built-in resource "GameSettings" afresh on every call (callers do not cache it). A missing
    /// resource gives the code defaults silently; one that does not parse gives the defaults and one
    /// warning naming the file.
    /// </summary>
    public static GameSettings LoadGameSettings() => LoadGameSettings(AppFolders.ResourcesPath);

    internal static GameSettings LoadGameSettings(string resourcesFolder)
    {
        var path = Path.Combine(resourcesFolder, SettingsResource + ".json");
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), SettingsJson.Options)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings resource {path} could not be read ({e.Message}); using the default settings");
            return new GameSettings();
        }
    }
}
