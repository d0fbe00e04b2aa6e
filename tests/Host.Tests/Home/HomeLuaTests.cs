/*
 * Covers the ways into the home map that do not call it from C# directly: Lua scripts, taps on the
 * ground and button calls named by strings in scene data. The tests hand engine objects to Lua as
 * globals or define BCFunc, act through the driver or a button, and read the outcome from Lua
 * variables, the map's dictionaries or logged warnings. The fixture is made with Lua, and a test
 * that needs a camera and ground adds a HomeEditRig to it.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>The home map from Lua, and scene data wiring buttons to the editor.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeLuaTests : IDisposable
{
    readonly HomeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scripts_reach_the_map_its_cells_and_conversions_and_drive_its_handlers()
    {
        _f.Lua!.State!.SetGlobal("mgr", _f.Mgr);
        var surface = new SceneObject("surface");
        surface.AddComponent<RectTransform>();
        var touch = surface.AddComponent<SLGTouchEvent>();
        touch.slgMgr = _f.Mgr;
        _f.Lua.State.SetGlobal("touch", touch);
        _f.Do("""
            BCFunc = { GetBrickType = function(x, y) return 1 end,
                       GetBuildingType = function(x, y) if x == 2 and y == 2 then return 2 end return -1 end }
            mgr:SetGridSizeXY(4, 4, 0, 0)
            mgr:RefreshAll(0, 0)
            moved = nil
            touch.onTouchMoveHandler = function(pos, delta) moved = { pos.x, pos.y, delta.x, delta.y } end
            """);
        // Bounds of 4 give bricks in columns and rows 0 to 4, so 5 × 5 = 25.
        Assert.Equal(25, _f.Int("mgr.mapBrickDic.Count"));
        Assert.Equal("2_2", _f.Do("return mgr:GetBuildingObjByPos(2, 2).name"));
        Assert.Equal("science", _f.Do("return mgr:GetBuildingObjByPos(2, 2):GetComponent(typeof(BrickObj)).key"));
        Assert.Equal(true, _f.Do("return mgr:GetBuildingObjByPos(1, 1) == nil"));
        // 1.5 / 0.6 = 2.5, a half that rounds to the even 2.
        Assert.Equal(2.0, _f.Do("return mgr:GetGridPosByPos(Vector3.New(1.5, 0, 0)).x"));
        // Column 4 counts as outside although a brick stands there: the upper bound is exclusive
        // for this check and inclusive for bricks.
        Assert.Equal(true, _f.Do("return mgr:GetGridPosBOut(4, 0)"));
        _f.Do("mgr:CheckRecycle(mgr:GetBrickObjByPos(3, 3):GetComponent(typeof(BrickObj)), '')");
        Assert.Equal(24, _f.Int("mgr.mapBrickDic.Count"));
        // BCFunc gives kind 1 for each brick, so the recycled one is parked under "env1".
        // TryGetValue returns its out value to Lua as a second result.
        Assert.Equal(true, _f.Do("local ok, list = mgr.poolBrickList:TryGetValue('env1') return ok and list.Count == 1"));
        _f.Do("mgr:SetBInEditing(true)");
        Assert.True(_f.Mgr.GetBInEditing());

        var es = new SceneObject("es").AddComponent<EventSystem>();
        var before = _f.Mgr.mapNode!.transform.position;
        // The handler receives the raw pixels while the map moves by delta / 100: (50, -100)
        // becomes (0.5, -1).
        touch.OnDrag(new PointerEventData(es) { position = new Vector2(300, 200), delta = new Vector2(50, -100) });
        Assert.Equal(300.0, _f.Do("return moved[1]"));
        Assert.Equal(-100.0, _f.Do("return moved[4]"));
        Assert.Equal(before + new Vector3(0.5f, -1f, 0), _f.Mgr.mapNode.transform.position);
    }

    [Theory]
    [InlineData(0, "3_2")]
    [InlineData(10, "3_2")]
    [InlineData(11, null)]
    public void A_tap_on_the_ground_reaches_ClickCell_with_what_stands_on_the_cell_unless_the_pointer_moved_too_far(int moved, string? expected)
    {
        // The rig supplies the camera and ground a tap needs, and its editor sets the bounds, so
        // the test calls RefreshAll without SetGridSizeXY.
        var rig = new HomeEditRig(_f);
        var tap = new SceneObject("tap").AddComponent<SLGCellTap>();
        tap.slgMgr = _f.Mgr;
        _f.Do("""
            clicked = nil
            BCFunc = { GetBrickType = function() return 0 end, GetBuildingType = function(x, y) if x == 3 and y == 2 then return 1 end return -1 end,
                       ClickCell = function(o) clicked = o.name .. ":" .. o:GetComponent(typeof(BrickObj)).key end }
            """);
        _f.Mgr.RefreshAll(0, 0);
        var at = HomeEditRig.ScreenOfCell(rig.Cam, _f.Mgr, 3, 2);
        var d = _f.Boot.Driver;
        d.Press(at);
        d.Tick();
        // The pointer shifts only with the release. A shift of 10 pixels still counts as a tap, 11
        // does not.
        d.Release(at + new Vector2(0, moved));
        d.Tick();
        // Building kind 1 is "resource", and it wins over the brick on the same cell. Without a
        // tap clicked stays nil, which Do gives as null.
        Assert.Equal(expected is null ? null : expected + ":resource", _f.Do("return clicked"));
        // a brick's own cell without a building gives the brick
        if (expected is null) return;
        d.Click(HomeEditRig.ScreenOfCell(rig.Cam, _f.Mgr, 1, 1));
        Assert.Equal("1_1:env0", _f.Do("return clicked"));
    }

    [Fact]
    public void Scene_data_wires_buttons_to_editor_methods_and_reports_what_does_not_resolve()
    {
        var editObj = new SceneObject("Editor");
        editObj.SetActive(false);
        var edit = editObj.AddComponent<SLGMapEdit>();
        edit.m_slgMgr = _f.Mgr;
        editObj.SetActive(true);
        var tpl = HomeFixture.Template(_f.Mgr.sceneObject, "science", 18);
        tpl.SetActive(false);
        // The template and footprint are set by hand, as this test has no rig; button argument "3"
        // asks for the science building with the r1 footprint.
        edit.m_sciencePObj = tpl;
        edit.r1BotObj = new SceneObject("r1");

        // Method and argument are plain strings, as in scene data, so a wrong one shows up only at
        // run time, as a warning.
        SceneObject ButtonFor(string name, string component, string method, string arg)
        {
            var b = new SceneObject(name);
            b.AddComponent<RectTransform>();
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var call = b.AddComponent<UIEventCall>();
            call.target = editObj;
            call.component = component;
            call.method = method;
            call.argument = arg;
            return b;
        }
        var add = ButtonFor("add", "SLGMapEdit", "AddOneObjByType", "3");
        var finish = ButtonFor("finish", "SLGManager", "SetBInEditing", "false");
        // The helper aims each call at the editor object, so this one is turned to the manager's
        // object before the first frame.
        finish.GetComponent<UIEventCall>()!.target = _f.Mgr.sceneObject;
        var bad = ButtonFor("bad", "SLGMapEdit", "NoSuchMethod", "");
        var badArg = ButtonFor("badArg", "SLGMapEdit", "AddOneObjByType", "three");
        // This frame lets the calls resolve. The button badArg is never clicked, yet its warning
        // is expected below.
        _f.Boot.Driver.Tick();

        add.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_f.Mgr.bInEditing);
        var node = _f.Mgr.mapNode!.transform;
        // Exactly one child of the map node is being edited, so a single click added a single
        // building.
        Assert.Single(Enumerable.Range(0, node.childCount), i => node.GetChild(i).GetComponent<SLGEditBrick>() is not null);
        finish.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(_f.Mgr.bInEditing);
        bad.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, _f.Warnings("UIEventCall 'bad': SLGMapEdit has no public method 'NoSuchMethod'"));
        Assert.Equal(1, _f.Warnings("UIEventCall 'badArg': no overload of SLGMapEdit.AddOneObjByType takes the argument 'three'"));
    }
}
