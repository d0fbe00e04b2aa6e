using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The login scene: on the first entry in a process it runs the update screen, then starts Lua, the
/// network manager and the game; on later entries it only runs "Main.lua" again and re-enters the game.
/// </summary>
[Vantor.Lua.Binding.LuaType("Vantor.LoginScene")]
public class LoginScene : Base
{
    public const string OpeningVideo = "Assets/AssetBundle/VideoClip/login/start_cg.mp4";

    public VideoPlayer? M_VideoPlayer;
    public SceneObject? CheckUpdateNode;

    static bool initialize;
    readonly List<AssetHandle> assets = [];
    bool _videoHooked;

    /// <summary>True once the game has been entered in this process.</summary>
    public static bool Initialized => initialize;

    /// <summary>Forgets that the game was entered, for a new run in the same process (tests, tools).</summary>
    public static void ResetForNewRun() => initialize = false;

    protected override void Start()
    {
        CheckUpdateNode?.SetActive(!initialize);
        if (initialize)
        {
            LuaManager?.StartMain();
            OnInitialize();
            return;
        }
        var screen = CheckUpdateNode?.GetComponent<CheckUpdateScreen>();
        if (screen is null)
        {
            Log.Error("LoginScene: CheckUpdateNode has no CheckUpdateScreen; the game cannot start");
            return;
        }
        screen.SetVisible(false);
        screen.Initialize(() =>
        {
            screen.SetVisible(false);
            Init();
        });
    }

    protected override void OnDestroy() => ReleaseAssets();

    public void Init()
    {
        Log.Info(string.Format("---1---- {0}", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        StartupMarks.Mark("update screen done");
        facade.AddManager<LuaManager>(ManagerName.Lua);
        StartupMarks.Mark("Lua and Main");
        Log.Info(string.Format("---2---- {0}", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        NetManager?.OnInit();
        OnInitialize();
    }

    public void OnInitialize()
    {
        Log.Info("加载游戏了");
        initialize = true;
        Util.CallLuaMethod("Game", "OnInitOK");
        // registration, the members bound on first use since, and the types loaded on first use
        var bound = LuaManager?.Binder?.RegistrationTime.TotalMilliseconds ?? 0;
        StartupMarks.Finish($"Game.OnInitOK (Lua types bound so far: {bound:F1} ms)");
    }

    public void VideoPlayerPrepare()
    {
        var handle = HostAssets.Required.LoadAsset<VideoClip>(OpeningVideo);
        if (M_VideoPlayer is not null)
        {
            if (handle.GetAsset<VideoClip>() is { } clip) M_VideoPlayer.clip = clip;
            // a second call prepares again but does not play or log twice
            if (!_videoHooked)
            {
                _videoHooked = true;
                M_VideoPlayer.prepareCompleted += p => p.Play();
                M_VideoPlayer.errorReceived += (_, message) => Log.Info("VideoPlayerError ------------- " + message);
            }
            M_VideoPlayer.Prepare();
        }
        assets.Add(handle);
    }

    public void ReleaseAssets()
    {
        foreach (var h in assets) h.Release();
        assets.Clear();
    }
}
