namespace Vantor.Engine;

/// <summary>
/// The application's stored preferences: one <see cref="PreferenceStore"/> in the user's data folder
/// (<see cref="AppFolders.UserDataFolder"/>/prefs.json). Changes are written by <see cref="Save"/>, and
/// once more when the process exits, so a quit without an explicit save loses nothing.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    static PreferenceStore? _store;
    static bool _exitHooked;

    /// <summary>The store in use; opened from the user's data folder on first use.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store is null)
                {
                    _store = new PreferenceStore(Path.Combine(AppFolders.UserDataFolder, FileName));
                    HookExit();
                }
                return _store;
            }
        }
    }

    /// <summary>
    /// Switches to the store kept in <paramref name="folder"/> (saving the current one first). Tests and
    /// the command line use this to keep preferences away from the user's own.
    /// </summary>
    public static void UseFolder(string folder)
    {
        lock (Gate)
        {
            _store?.Save();
            _store = new PreferenceStore(Path.Combine(folder, FileName));
            HookExit();
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    static void HookExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            PreferenceStore? store;
            lock (Gate) store = _store;
            store?.Save();
        };
    }
}
