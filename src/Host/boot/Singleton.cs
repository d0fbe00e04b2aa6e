using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A component of which one instance exists: found in the loaded scenes, or made on an object of its
/// own when none is there. Once the application is quitting no new one is made.
/// </summary>
public class Singleton<T> : Behaviour where T : Component
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (!EngineObject.IsAlive(_instance))
                {
                    var found = SceneObject.FindObjectsOfType<T>(includeInactive: false);
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var singleton = new SceneObject();
                        _instance = singleton.AddComponent<T>();
                        singleton.name = "(singleton) " + typeof(T).FullName;
                        Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton + "' was created.");
                    }
                }
                return _instance;
            }
        }
    }

    // Objects are destroyed at quit too; an instance asked for after that must not be made again.
    protected override void OnDestroy()
    {
        if (EngineLoop.Current.quitRequested) applicationIsQuitting = true;
    }
}
