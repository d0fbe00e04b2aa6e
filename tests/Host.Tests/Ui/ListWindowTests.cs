using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.Raylib.Tests;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using RL = Raylib_cs.Raylib;

namespace Vantor.Host.Tests.Ui;

/// <summary>A test that needs a display; skipped, saying why, without one.</summary>
public sealed class ListWindowFactAttribute : FactAttribute
{
    public ListWindowFactAttribute()
    {
        if (!RaylibBackend.HasDisplay) Skip = "no DISPLAY: window tests run under scripts/test, which provides Xvfb";
    }
}

/// <summary>A table in a real window on a display of the test's own, moved by real X pointer and wheel events.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListWindowTests
{
    [ListWindowFact]
    public void A_real_drag_and_the_wheel_scroll_the_table()
    {
        using var display = new PrivateDisplay();
        using var window = new RaylibWindow(640, 480, "list test", resizable: false);
        using var x = new XTest();
        using var f = new ListFixture();
        f.Driver.Loop.AddHook(FramePhase.Input, new RaylibInput().Poll);
        new FrameRenderer(new RaylibRenderer()).Attach(f.Driver.Loop);   // presenting a frame is when raylib reads events
        Screen.SetSize(640, 480);
        var t = f.View<LTableView>("Table", new Vector2(100, 40), new Vector2(200, 400), new Vector2(200, 50));
        t.direction = ScrollDirection.VERTICAL;
        t.cellsSize = new Vector2(200, 50);
        t.cellsCount = 1000;
        t.SetCellHandle((_, _) => { });
        t.reloadData(false);
        f.Driver.Tick(3);
        float top = t.getContentOffset().Y;
        Assert.Equal(-50_000 + 400, top);

        var origin = RL.GetWindowPosition();
        // window pixel rows run down from the top: engine y 100 is row 379
        int wx = (int)origin.X + 200, wy = (int)origin.Y + 480 - 1 - 100;
        x.MoveTo(wx, wy);
        Settle(f, () => Input.mousePosition.Y == 100, () => $"mouse at {Input.mousePosition}");
        x.Button(1, true);
        Settle(f, () => Input.GetMouseButton(0), () => "no press");
        for (int i = 1; i <= 10; i++)
        {
            x.MoveTo(wx, wy - 20 * i);       // upwards on the screen: later rows come up
            f.Driver.Tick();
            Thread.Sleep(5);
        }
        Settle(f, () => Input.mousePosition.Y == 300, () => $"mouse at {Input.mousePosition}");
        x.Button(1, false);
        Settle(f, () => !Input.GetMouseButton(0) && !t._isDraging, () => "no release");
        float dragged = t.getContentOffset().Y;
        Assert.InRange(dragged - top, 150, 200);                 // 200 pixels less the drag threshold
        Assert.Equal(t.cellBeginIndexFromOffset(t.getContentOffset()), t.cellsUsed[0].idx);

        // one notch down (X button 5) scrolls one row on
        x.Button(5, true);
        x.Button(5, false);
        Settle(f, () => t.getContentOffset().Y != dragged, () => $"offset {t.getContentOffset()}");
        Assert.Equal(dragged + 50, t.getContentOffset().Y, 3);
        x.Button(4, true);
        x.Button(4, false);
        Settle(f, () => t.getContentOffset().Y != dragged + 50, () => $"offset {t.getContentOffset()}");
        Assert.Equal(dragged, t.getContentOffset().Y, 3);
    }

    static void Settle(ListFixture f, Func<bool> done, Func<string> state)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            f.Driver.Tick();
            Thread.Sleep(5);
        }
        Assert.True(done(), "the input did not arrive within 100 frames; " + state());
    }
}
