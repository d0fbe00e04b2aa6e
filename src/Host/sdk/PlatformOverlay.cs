using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Sdk;

/// <summary>
/// What the phone platform would show over the game, drawn by the host: the account login's decision (log in as
/// the test player, cancel, or a network error) and a rewarded video (a countdown, Skip, and Close once the reward
/// is earned). Each overlay lives on its own top canvas and reports the player's choice once.
/// </summary>
public static class PlatformOverlay
{
    public const string LoginName = "PlatformLoginOverlay";
    public const string AdName = "PlatformAdOverlay";
    public const string LoginSuccess = "以测试玩家登录";
    public const string LoginCancel = "取消登录";
    public const string LoginError = "模拟网络错误";
    public const string AdSkip = "跳过";
    public const string AdClose = "关闭";

    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    static readonly Color PanelColor = new(0.16f, 0.18f, 0.24f, 1f);

    /// <summary>Asks how the login ends: "success", "cancel" or "error" reaches <paramref name="choose"/> once.</summary>
    public static void AskLogin(Action<string> choose)
    {
        Close(LoginName);
        var canvas = HostUi.OverlayCanvas(LoginName, 32000);
        HostUi.Panel(canvas, "Dim", Dim, Vector2.Zero);
        var panel = HostUi.Panel(canvas, "Panel", PanelColor, new Vector2(560, 400));
        HostUi.Place(HostUi.Label(panel, "TapTap 登录", 34, new Vector2(520, 60)), new Vector2(0, 140));
        var done = false;
        void Pick(string choice)
        {
            if (done) return;
            done = true;
            Close(LoginName);
            choose(choice);
        }
        HostUi.Place(HostUi.Button(panel, LoginSuccess, new Color(0.15f, 0.62f, 0.38f, 1f), () => Pick("success"), new Vector2(400, 64)), new Vector2(0, 40));
        HostUi.Place(HostUi.Button(panel, LoginCancel, new Color(0.45f, 0.45f, 0.50f, 1f), () => Pick("cancel"), new Vector2(400, 64)), new Vector2(0, -50));
        HostUi.Place(HostUi.Button(panel, LoginError, new Color(0.75f, 0.30f, 0.25f, 1f), () => Pick("error"), new Vector2(400, 64)), new Vector2(0, -140));
    }

    /// <summary>
    /// Plays a rewarded video of <paramref name="seconds"/> (unscaled time): reports "shown" at once, then either
    /// "completed" and "reward" when the countdown ends, "skipped" on Skip, and "closed" on Close (Close is there
    /// after the countdown, or after Skip at once).
    /// </summary>
    public static void PlayAd(float seconds, Action<string> report)
    {
        Close(AdName);
        var canvas = HostUi.OverlayCanvas(AdName, 32001);
        HostUi.Panel(canvas, "Video", new Color(0.05f, 0.06f, 0.09f, 1f), Vector2.Zero);
        HostUi.Place(HostUi.Label(canvas, "激励视频广告", 48, new Vector2(800, 80)), new Vector2(0, 120));
        var countdown = HostUi.Label(canvas, "", 30, new Vector2(800, 60));
        HostUi.Place(countdown, new Vector2(0, 20));
        var player = canvas.sceneObject.AddComponent<AdCountdown>();
        var skip = HostUi.Button(canvas, AdSkip, new Color(0.35f, 0.35f, 0.40f, 1f), player.Skip, new Vector2(160, 56));
        var close = HostUi.Button(canvas, AdClose, new Color(0.75f, 0.30f, 0.25f, 1f), player.CloseAd, new Vector2(160, 56));
        foreach (var b in new[] { skip, close })
        {
            var rt = (RectTransform)b.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        }
        HostUi.Place(skip, new Vector2(-24, -24));
        HostUi.Place(close, new Vector2(-24, -24));
        close.sceneObject.SetActive(false);
        player.Begin(seconds, countdown, skip.sceneObject, close.sceneObject, report);
    }

    /// <summary>Removes an overlay if it is up.</summary>
    public static void Close(string name)
    {
        if (SceneObject.Find(name) is { } go) EngineObject.DestroyImmediate(go);
    }

    public static bool IsOpen(string name) => SceneObject.Find(name) is not null;
}

/// <summary>The rewarded video's clock and buttons.</summary>
public sealed class AdCountdown : Behaviour
{
    float _left;
    bool _rewarded, _finished;
    Text? _label;
    SceneObject? _skip, _close;
    Action<string>? _report;

    internal void Begin(float seconds, Text label, SceneObject skip, SceneObject close, Action<string> report)
    {
        _left = Math.Max(0, seconds);
        _label = label;
        _skip = skip;
        _close = close;
        _report = report;
        report("shown");
        Show();
    }

    protected override void Update()
    {
        if (_rewarded || _finished || _report is null) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0)
        {
            _rewarded = true;
            _report("completed");
            _report("reward");
            _skip?.SetActive(false);
            _close?.SetActive(true);
        }
        Show();
    }

    void Show()
    {
        if (_label is null) return;
        _label.text = _rewarded ? "奖励已发放" : $"广告剩余 {Math.Ceiling(Math.Max(0, _left)):0} 秒";
    }

    internal void Skip()
    {
        if (_rewarded || _finished) return;
        _report?.Invoke("skipped");
        CloseAd();
    }

    internal void CloseAd()
    {
        if (_finished) return;
        _finished = true;
        var report = _report;
        PlatformOverlay.Close(PlatformOverlay.AdName);
        report?.Invoke("closed");
    }
}
