using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>The logo scene: fades the logo in and goes straight on to the login scene.</summary>
public class LogoScene : Behaviour
{
    public const string LoginScenePath = "Assets/Scenes/LoginScene";
    public const float FadeSeconds = 0.7f;

    public RawImage? Logo1;

    protected override void Awake()
    {
        StartupMarks.Mark("logo scene");
        // the Lua state comes after the fade and the update screen: its binding warms up meanwhile
        if (LuaManager.WarmUpWhileBooting) LuaManager.BeginWarmUp();
        ShowLogo();
    }

    public void ShowLogo()
    {
        var sequence = Tweens.Sequence();
        // The starting opacity is the scene's; only the end is fixed.
        if (Logo1 is not null) sequence.Append(Logo1.DOFade(1f, FadeSeconds));
        else sequence.AppendInterval(FadeSeconds);
        sequence.AppendCallback(EnterLoginScene);
    }

    public void EnterLoginScene()
    {
        StartupMarks.Mark("logo faded in");
        HostAssets.LoadScene(LoginScenePath);
    }
}
