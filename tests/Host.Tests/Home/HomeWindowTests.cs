/*
 * Drives the home editor with pointer events sent to a real window, so a drag passes through the
 * window's input polling. The display is created before the window that opens on it, and the using
 * locals are disposed in reverse order. Drag sends the moves, the press and the release, while
 * Settle runs frames until the engine reports the state that the next step needs. The second drag
 * depends on the first, because it aims at a cell the first building then holds.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.Raylib.Tests;
using Vantor.Host.Tests.Boot;
using Vantor.Host.Tests.Ui;
using RL = Raylib_cs.Raylib;

namespace Vantor.Host.Tests.Home;

/// <summary>Buildings dragged by real X pointer events in a window on a display of the test's own.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeWindowTests
{
    [ListWindowFact]
    public void A_real_drag_drops_a_building_on_free_cells_and_a_second_one_on_its_cells_is_blocked()
    {
        using var display = new PrivateDisplay();
        using var window = new RaylibWindow(640, 480, "home test", resizable: false);
        using var x = new XTest();
        using var f = new HomeFixture(withLua: false);
        var d = f.Boot.Driver;
        d.Loop.AddHook(FramePhase.Input, new RaylibInput().Poll);
        new FrameRenderer(new RaylibRenderer()).Attach(d.Loop);
        Screen.SetSize(640, 480);
        var rig = new HomeEditRig(f);
        var origin = RL.GetWindowPosition();

        void Drag(Vector2 from, Vector2 to)
        {
            // engine rows run up from the bottom, window rows down from the top
            (int, int) At(Vector2 p) => ((int)origin.X + (int)MathF.Round(p.X), (int)origin.Y + 480 - 1 - (int)MathF.Round(p.Y));
            // At turns engine y into window y: in 480 rows, y 0 becomes row 479.
            var (fx, fy) = At(from);
            x.MoveTo(fx, fy);
            // The press must wait until the move has arrived, or it would land at the old place.
            // The 1.5 tolerance covers rounding to whole pixels.
            Settle(d, () => Vector2.Distance(HomeInput.Pointer, from) < 1.5f, () => $"mouse at {Input.mousePosition}");
            x.Button(1, true);
            Settle(d, () => Input.GetMouseButton(0), () => "no press");
            d.Tick(2);
            for (int i = 1; i <= 8; i++)
            {
                var (mx, my) = At(Vector2.Lerp(from, to, i / 8f));
                x.MoveTo(mx, my);
                d.Tick();
                Thread.Sleep(5);
            }
            Settle(d, () => Vector2.Distance(HomeInput.Pointer, to) < 1.5f, () => $"mouse at {Input.mousePosition}");
            d.Tick();
            x.Button(1, false);
            // Waits for m_chosenTra to clear as well as the button, so the asserts that follow see
            // a finished drop.
            Settle(d, () => !Input.GetMouseButton(0) && rig.Touch.m_chosenTra is null, () => "no release");
        }

        var first = rig.Edit.AddOneObjByType(1)!;
        d.Tick(2);
        Drag(HomeEditRig.ScreenOf(rig.Cam, first.transform.position), HomeEditRig.ScreenOfCell(rig.Cam, rig.Mgr, 4, 2));
        var one = first.GetComponent<SLGEditBrick>()!;
        Assert.False(one.GetBRed());
        Assert.Equal(SLGEditBrick.Cyan, HomeEditRig.Tint(first, 1));
        // Keys are sorted because a dictionary promises no order.
        Assert.Equal(["4_2", "4_3", "5_2"], rig.Edit.gridConqDic.Where(kv => kv.Value).Select(kv => kv.Key).Order().ToArray());

        var second = rig.Edit.AddOneObjByType(2)!;
        d.Tick(2);
        Drag(HomeEditRig.ScreenOf(rig.Cam, second.transform.position), HomeEditRig.ScreenOfCell(rig.Cam, rig.Mgr, 5, 2));
        Assert.True(second.GetComponent<SLGEditBrick>()!.GetBRed());
        Assert.Equal(SLGEditBrick.Red, HomeEditRig.Tint(second, 0));
        // Still the first building's three cells: the blocked one claimed none.
        Assert.Equal(3, rig.Edit.gridConqDic.Count(kv => kv.Value));
        Assert.False(one.GetBRed());
    }

    /// <summary>
    /// Gives up after 100 frames with 5 ms sleeps between them, then fails with the state text.
    /// </summary>
    static void Settle(Vantor.Engine.TestKit.FrameDriver d, Func<bool> done, Func<string> state)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            d.Tick();
            Thread.Sleep(5);
        }
        Assert.True(done(), state());
    }
}
