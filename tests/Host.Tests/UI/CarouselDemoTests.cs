/*
 * Boots the repository's content through BootFixture, waits for the Lua module to register in
 * package.loaded, and then plays one continuous session with simulated pointer input. Each step
 * starts from the state the step before it left, so the expected indices and dates depend on the
 * order. _lua stays null until the boot has produced the manager, which is why Dispose closes it
 * conditionally.
 */
using System.Numerics;
using Orvane.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.UI;

/// <summary>The shipped carousel demo (scene and Lua module) run headless and driven with the pointer.</summary>
[Collection(EngineCollection.Name)]
public sealed class CarouselDemoTests : IDisposable
{
    readonly BootFixture _f = new(DemoContent.RepoContent);
    LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Close();
        _f.Dispose();
    }

    [Fact]
    public void Dragging_the_cards_the_arrow_button_and_the_day_wheel_change_the_status()
    {
        Screen.SetSize(1280, 720);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/CarouselDemo.scene"));
        // The pattern match guards the query: DoString runs only once the facade returns a
        // manager, and the wait ends when that state lists CarouselDemo as loaded.
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.CarouselDemo ~= nil")[0], true), 300);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _f.Driver.Tick(2);
        Assert.False(_f.Log.Sink.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", _f.Log.Sink.Lines));
        var status = SceneObject.Find("Canvas/Status")!.GetComponent<Text>()!;
        var list = SceneObject.Find("Canvas/Carousel")!.GetComponent<Rotary3DList>()!;
        Assert.Equal(7, list.ListItemDataList.Count);
        Assert.Equal("当前角色: 剑士    日期: 2026-12-25", status.text);

        // 160 to the left is more than half of a 210 slot: card 1 comes to the front
        var c = DemoContent.CentreOf("Canvas/Carousel");
        _f.Driver.Drag(c, c - new Vector2(160, 0), steps: 8);
        _f.Driver.Tick(120);
        Assert.Equal(1, list.CenterIndex());
        Assert.StartsWith("当前角色: 弓手", status.text);
        // After 120 frames the snap has settled, so card 1 rests at x = 0 to one decimal place.
        Assert.Equal(0, list.GetListItemData(1)!.go!.transform.localPosition.X, 1);

        _f.Driver.Click(DemoContent.CentreOf("Canvas/Next"));
        _f.Driver.Tick(60);
        Assert.Equal(2, list.CenterIndex());
        Assert.StartsWith("当前角色: 法师", status.text);

        // one row (40) up on the day wheel, past the drag threshold: the next day; the month wheel follows into January
        var day = DemoContent.CentreOf("Canvas/Dates/Day");
        _f.Driver.Drag(day, day + new Vector2(0, 70), steps: 7);
        _f.Driver.Tick();
        Assert.EndsWith("日期: 2026-12-26", status.text);
        // Six more one-day drags from 26 December: 27, 28, 29, 30, 31, then 1 January.
        for (int i = 0; i < 6; i++) { _f.Driver.Drag(day, day + new Vector2(0, 70), steps: 7); _f.Driver.Tick(); }
        Assert.EndsWith("日期: 2027-01-01", status.text);
        var month = SceneObject.Find("Canvas/Dates/Month")!.GetComponent<DatePicker>()!;
        Assert.Equal("1", month.Row(2)!.text);

        _lua.DoString("require('CarouselDemo').Close()");
        // Closing the module must drop its callback from the list, which still exists here.
        Assert.Null(list.OnSetItem);
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level >= LogLevel.Error);
    }
}
