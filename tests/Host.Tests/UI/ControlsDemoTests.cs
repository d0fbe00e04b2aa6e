using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.UI;

/// <summary>The shipped controls demo (scene and Lua module) run headless under the frame driver.</summary>
[Collection(EngineCollection.Name)]
public sealed class ControlsDemoTests : IDisposable
{
    readonly BootFixture _f = new(DemoContent.RepoContent);
    LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Close();
        _f.Dispose();
    }

    object? Lua(string expr) => _lua!.DoString("return " + expr)[0];

    [Fact]
    public void TheDemoStartsOnItsOwnAndItsControlsWork()
    {
        Screen.SetSize(1280, 720);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/ControlsDemo.scene"));
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.ControlsDemo ~= nil")[0], true), 300);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var backend = (NullAudioBackend)AudioSystem.backend;
        Assert.Equal("bgm", sound.musicSource!.clip!.name);
        Assert.True(sound.musicSource.isPlaying);
        Assert.False(_f.Log.Sink.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", _f.Log.Sink.Lines));

        // a long press on the second button: its handler plays the chime
        var status = SceneObject.Find("Canvas/Safe/Status")!.GetComponent<Text>()!;
        _f.Driver.Press(DemoContent.CentreOf("Canvas/Safe/LongBtn"));
        _f.Driver.Tick(32);
        _f.Driver.Release(DemoContent.CentreOf("Canvas/Safe/LongBtn"));
        _f.Driver.Tick();
        Assert.Equal("长按了 1 次", status.text);
        Assert.Contains(backend.voices, v => v.clip?.name == "chime");

        // the sound switch turns effects off: the next click is silent
        _f.Driver.Click(DemoContent.CentreOf("Canvas/Safe/SoundToggle"));
        Assert.False(sound.CanPlaySound());
        Assert.Equal("音效已关闭", status.text);
        long plays = backend.playsStarted;
        _f.Driver.Click(DemoContent.CentreOf("Canvas/Safe/ClickBtn"));
        Assert.Equal("点击了按钮 1 次", status.text);
        Assert.Equal(plays, backend.playsStarted);

        // the bar and the slider keep moving
        var progress = SceneObject.Find("Canvas/Safe/Progress")!.GetComponent<Lui.LProgress>()!;
        var slider = SceneObject.Find("Canvas/Safe/Slider")!.GetComponent<Lui.LSlider>()!;
        float p0 = progress.getValue(), s0 = slider.getValue();
        _f.Driver.Tick(20);
        Assert.NotEqual(p0, progress.getValue());
        Assert.NotEqual(s0, slider.getValue());
        _f.Driver.Tick(400);
        Assert.True((double)Lua("package.loaded.ControlsDemo.progressEnds or 0")! >= 1);

        // the gem dragged into its slot: the slot lights up under the drag and takes the gem's colour on the drop
        var gem = DemoContent.CentreOf("Canvas/Safe/Gem");
        var slotAt = DemoContent.CentreOf("Canvas/Safe/GemSlot");
        var slot = SceneObject.Find("Canvas/Safe/GemSlot")!.GetComponent<Image>()!;
        var gemColour = SceneObject.Find("Canvas/Safe/Gem")!.GetComponent<Image>()!.color;
        Assert.NotEqual(gemColour, slot.color);
        _f.Driver.Press(gem);
        _f.Driver.Tick();
        for (int i = 1; i <= 6; i++) { _f.Driver.MoveMouse(Vector2.Lerp(gem, slotAt, i / 6f)); _f.Driver.Tick(); }
        Assert.Equal("拖动中……", status.text);
        Assert.Equal(new Color(0.95f, 0.85f, 0.3f, 1), slot.color);
        _f.Driver.Release(slotAt);
        _f.Driver.Tick(2);
        Assert.Equal("宝石放进了槽里", status.text);
        Assert.Equal(gemColour, slot.color);

        // leaving: the music stops and the slider holds still
        _lua.DoString("package.loaded.ControlsDemo.Close()");
        Assert.False(sound.musicSource.isPlaying);
        float s1 = slider.getValue();
        _f.Driver.Tick(10);
        Assert.Equal(s1, slider.getValue());
    }
}
