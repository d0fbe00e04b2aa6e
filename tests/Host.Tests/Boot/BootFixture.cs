using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Boot;

/// <summary>
/// A fresh engine loop with the process-wide pieces of the boot path pointed at a folder of the test's
/// own: content (Assets/, Resources/), user data (stored preferences, downloads), an asset system in
/// development mode, an empty manager registry and no Lua. Disposing puts the globals back.
/// </summary>
public sealed class BootFixture : IDisposable
{
    readonly TempFolder _root = new();
    readonly bool _logWas = Vantor.Engine.Log.Enabled;

    public FrameDriver Driver { get; } = new();
    public TestLog Log { get; } = new();
    public string Content { get; }
    public string UserData { get; }
    public string Downloads { get; }
    public DevelopmentAssetSystem Assets { get; }
    public ScriptedScenes Scenes { get; } = new();
    public List<string> LuaCalls { get; } = [];

    /// <param name="content">A content folder to run instead of the test's own empty one.</param>
    public BootFixture(string? content = null)
    {
        Content = content ?? Dir("content");
        if (content is null)
        {
            Dir("content/Assets/Scenes");
            Dir("content/Resources");
        }
        UserData = Dir("userdata");
        Downloads = Dir("userdata/downloads");
        AppFolders.ContentRoot = Content;
        AppFolders.UserDataFolder = UserData;
        Util.ResetPathCache();
        PlayerPrefs.UseFolder(UserData);
        Assets = new DevelopmentAssetSystem(Content, Downloads);
        HostStartup.Install(Driver.Loop, Assets);
        SceneManager.source = content is null ? Scenes : new ContentSceneSource(content);
        Facade.ClearManagers();
        DeploymentSettings.Current = new DeploymentSettings();
        LuaCallBridge.Handler = (module, function) => LuaCalls.Add(module + "." + function);
        AppConst.AppEditState = 0;
    }

    public string Dir(string relative)
    {
        var path = Path.Combine(_root.Path, relative);
        Directory.CreateDirectory(path);
        return path;
    }

    public string WriteContent(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void WriteSettings(string json) => WriteContent("Resources/GameSettings.json", json);

    /// <summary>Ticks frames until <paramref name="done"/> holds, giving worker threads real time to finish.</summary>
    public void TickUntilWorkersFinish(Func<bool> done, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition was not met in time");
            Thread.Sleep(1);
            Driver.Tick();
        }
    }

    /// <summary>Initialises the asset system as the boot component would, and waits for it.</summary>
    public void InitAssets()
    {
        var op = Assets.InitializeAsync();
        Driver.TickUntil(() => op.IsDone);
    }

    public void Dispose()
    {
        Vantor.Engine.Log.Enabled = _logWas;
        LuaCallBridge.Handler = null;
        ApplicationState.PausedSource = null;
        AssetSystem.Current = null;
        SceneManager.source = null;
        Facade.ClearManagers();
        AppConst.AppEditState = 0;
        AppFolders.Reset();
        Util.ResetPathCache();
        DeploymentSettings.Current = new DeploymentSettings();
        Log.Dispose();
        _root.Dispose();
    }
}

/// <summary>Scenes built by code, found by path; records which were asked for.</summary>
public sealed class ScriptedScenes : ISceneSource
{
    readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> _scenes = [];
    public List<string> Requests { get; } = [];

    public void Add(string path, Func<IReadOnlyList<SceneObject>> build) => _scenes[path] = build;

    public IReadOnlyList<SceneObject>? Load(string nameOrPath, out string name, out string path)
    {
        Requests.Add(nameOrPath);
        name = Path.GetFileNameWithoutExtension(nameOrPath);
        path = nameOrPath;
        return _scenes.TryGetValue(nameOrPath, out var build) ? build() : null;
    }
}

// Everything that drives the engine loop shares its one per-process state: one test at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine loop";
}
