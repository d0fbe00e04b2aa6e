using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.Raylib.Tests;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vantor.App.Tests;

// One window per process and one engine loop: these run alone, after the parallel tests.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection
{
    public const string Name = "in-process window";
}

/// <summary>
/// The controls demo in a real window on an X display of the test's own, clicked through real X input:
/// the button bounces, the script hears the click and the click sound reaches the audio backend.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class ControlsWindowTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("vantor-controls-");

    public void Dispose()
    {
        foreach (var name in new[] { ManagerName.Lua, ManagerName.Sound, ManagerName.Resource })
        {
            if (name == ManagerName.Lua) AppFacade.Instance.GetManager<LuaManager>(name)?.Close();
            AppFacade.Instance.RemoveManager(name);
        }
        AssetSystem.Current = null;
        SceneManager.source = null;
        AppFolders.Reset();
        _data.Delete(true);
    }

    [WindowFact]
    public void ClickingATButtonWithTheRealMousePlaysItsSoundAndBounces()
    {
        using var display = new PrivateDisplay();
        var content = Path.Combine(VantorProcess.RepoRoot, "content");
        AppFolders.ContentRoot = content;
        AppFolders.UserDataFolder = _data.FullName;
        PlayerPrefs.UseFolder(_data.FullName);
        var driver = new FrameDriver();
        using var window = new RaylibWindow(640, 360, "controls", resizable: false);
        using var x = new XTest();
        Screen.SetSize(window.Width, window.Height);
        var input = new RaylibInput();
        driver.Loop.AddHook(FramePhase.Input, input.Poll);
        var renderer = new FrameRenderer(new RaylibRenderer());
        renderer.Attach(driver.Loop);
        Font.defaultFont ??= SkiaFontRasterizer.FindDefaultFont() is { } font ? new Font(new SkiaFontRasterizer().Open(font)) : null;
        var assets = new DevelopmentAssetSystem(content, Path.Combine(_data.FullName, "downloads"));
        HostStartup.Install(driver.Loop, assets);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/ControlsDemo.scene"));

        // the scene's starter brings up the managers and Lua and opens the demo's module
        driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.ControlsDemo ~= nil")[0], true), 300);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var button = SceneObject.Find("Canvas/Safe/ClickBtn")!.GetComponent<TButton>()!;
        var status = SceneObject.Find("Canvas/Safe/Status")!.GetComponent<Text>()!;
        driver.Tick(2);

        var bounds = RectTransformUtility.ScreenBounds((RectTransform)button.transform, null);
        var origin = RL.GetWindowPosition();
        int px = (int)origin.X + (int)bounds.center.X, py = (int)origin.Y + (window.Height - 1 - (int)bounds.center.Y);
        x.MoveTo(px, py);
        Settle(driver, () => bounds.Contains(new Vector2(Input.mousePosition.X, Input.mousePosition.Y)), () => $"mouse at {Input.mousePosition}, button at {bounds}");

        long before = AudioSystem.backend.playsStarted;
        float smallest = 1f;
        x.Button(1, true);
        for (int i = 0; i < 12; i++)
        {
            driver.Tick();
            Thread.Sleep(5);
            smallest = MathF.Min(smallest, button.transform.localScale.X);
        }
        x.Button(1, false);
        float largest = 0f;
        for (int i = 0; i < 40; i++)
        {
            driver.Tick();
            Thread.Sleep(5);
            largest = MathF.Max(largest, button.transform.localScale.X);
        }

        Assert.InRange(smallest, 0.955f, 0.97f); // pressed: down to 0.96
        Assert.InRange(largest, 1.03f, 1.051f);  // released: up towards 1.05, then back
        Assert.Equal(1f, button.transform.localScale.X, 3);
        Assert.Equal("点击了按钮 1 次", status.text);
        Assert.Equal(before + 1, AudioSystem.backend.playsStarted);
        var voice = ((NullAudioBackend)AudioSystem.backend).voices.Last(v => v.plays > 0);
        Assert.Equal("click", voice.clip!.name);
        Assert.Equal(1.0, (double)lua.DoString("return package.loaded.ControlsDemo.clicks")[0]!);

        // the music switch: a real click turns the music off and the choice is stored for the next run
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Assert.True(sound.musicSource!.isPlaying);
        var toggle = SceneObject.Find("Canvas/Safe/MusicToggle")!;
        var tb = RectTransformUtility.ScreenBounds((RectTransform)toggle.transform, null);
        x.MoveTo((int)origin.X + (int)tb.center.X, (int)origin.Y + (window.Height - 1 - (int)tb.center.Y));
        Settle(driver, () => tb.Contains(new Vector2(Input.mousePosition.X, Input.mousePosition.Y)), () => $"mouse at {Input.mousePosition}, toggle at {tb}");
        x.Button(1, true);
        driver.Tick(3);
        x.Button(1, false);
        Settle(driver, () => !toggle.GetComponent<TToggle>()!.isOn, () => "the toggle did not switch off");
        Assert.False(sound.musicSource.isPlaying);
        Assert.Equal("音乐已关闭", status.text);
        PlayerPrefs.UseFolder(_data.FullName); // read back from the file, as the next run would
        Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.DisableMusicKey));
        Assert.False(sound.CanPlayMusic());
    }

    // raylib reads events when a frame is presented: tick until the condition holds
    static void Settle(FrameDriver driver, Func<bool> done, Func<string> why)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            driver.Tick();
            Thread.Sleep(5);
        }
        Assert.True(done(), why());
    }
}
