/*
 * Exercises map editing from the pointer's side: buildings are added, pressed, dragged and
 * released through the boot driver, and the tests read the resulting position, marker tint and
 * claimed cells. xUnit builds a new instance per test, so each one gets its own HomeFixture, on
 * which a HomeEditRig puts templates, ground, camera, editor and touch component. The named
 * collection keeps tests that share engine-wide state from running in parallel. Pointer input is
 * in pixels, so cells are projected through the rig's camera first, and a press, move or release
 * is followed by a driver tick before its effect is read.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>Placing buildings with the pointer: a camera over the map, ground on layer 12, buildings on
/// layer 18, footprint markers with "_TintColor", the occupancy table.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeEditTests : IDisposable
{
    /// <summary>
    /// Without Lua the map fill places no buildings, so the claims in gridConqDic come only from
    /// buildings a test adds itself.
    /// </summary>
    readonly HomeFixture _f = new(withLua: false);
    readonly SLGManager _m;
    readonly SLGMapEdit _edit;
    readonly SLGMapTouch _touch;
    readonly Camera _cam;

    public HomeEditTests()
    {
        var rig = new HomeEditRig(_f);
        (_m, _edit, _touch, _cam) = (rig.Mgr, rig.Edit, rig.Touch, rig.Cam);
    }

    public void Dispose() => _f.Dispose();

    Vector2 ScreenOf(Vector3 world) => HomeEditRig.ScreenOf(_cam, world);

    Vector2 ScreenOfCell(int x, int y) => HomeEditRig.ScreenOfCell(_cam, _m, x, y);

    static Color Tint(SceneObject building, int marker) => HomeEditRig.Tint(building, marker);

    // press on the building, one still frame (the grab offset is measured), move, release
    void DragBuilding(SceneObject building, Vector2 to, bool releaseOverUi = false)
    {
        // Taken from the building's present position, so the helper can be used again on a
        // building that was already dropped somewhere.
        var from = ScreenOf(building.transform.position);
        var d = _f.Boot.Driver;
        d.Press(from);
        d.Tick();
        // A frame at the unchanged start pixel lets the grab offset be measured at the building's
        // own position. Without it the first step of the drag would fall into the measuring frame
        // and be lost.
        d.MoveMouse(from);
        d.Tick();
        // Four equal steps: on a path of 200 pixels the pointer stands at 50, 100, 150 and 200, so
        // the last held frame already has it on the target.
        for (int i = 1; i <= 4; i++)
        {
            d.MoveMouse(Vector2.Lerp(from, to, i / 4f));
            d.Tick();
        }
        // The panel goes up while the button is still held, so the press reaches the building and
        // only the release meets the interface.
        if (releaseOverUi) CoverWithUi();
        d.Release(to);
        d.Tick();
    }

    void CoverWithUi()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        var rt = panel.AddComponent<RectTransform>();
        // Anchors at both corners with no extra size stretch the panel over the whole canvas, so
        // the release pixel is covered wherever it lies.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        if (EventSystem.current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        _f.Boot.Driver.Tick();
    }

    [Fact]
    public void The_editor_bounds_the_map_and_fills_it_one_second_later()
    {
        // The bounds are there before a frame has run, because the rig has already activated the
        // editor; only the bricks wait.
        Assert.Equal((20, 20, 0, 0), (_m.maxGridX, _m.maxGridY, _m.minGridX, _m.minGridY));
        Assert.Same(_edit, _m.GetSLGMapEdit());
        Assert.Empty(_m.mapBrickDic);
        _f.Boot.Driver.Tick(55);                               // 0.92 s at 60 frames a second
        Assert.Empty(_m.mapBrickDic);
        // 65 frames make 1.08 s, past the delay. The count is 21 × 21 = 441, as bricks stand on
        // both bounds, 0 and 20.
        _f.Boot.Driver.Tick(10);
        Assert.Equal(441, _m.mapBrickDic.Count);
        Assert.NotNull(_edit.m_homePObj);
        Assert.NotNull(_edit.m_sciencePObj);
    }

    [Fact]
    public void A_new_building_starts_red_at_the_centre_and_turns_cyan_claiming_its_cells_when_dropped_on_free_ones()
    {
        // Number 1 gives the home with the three-marker footprint; number 2, used further down,
        // gives the resource building with a single marker.
        var home = _edit.AddOneObjByType(1)!;
        _f.Boot.Driver.Tick();
        Assert.True(_m.bInEditing);
        Assert.Equal("home", home.GetComponent<BrickObj>()!.key);
        // This is the camera's own x and y at z 0.4, the front face of the ground, so the building
        // appears in the middle of the view.
        Assert.True(Vector3.Distance(new Vector3(3.0f, 2.6f, 0.4f), home.transform.position) < 1e-4f);
        var eb = home.GetComponent<SLGEditBrick>()!;
        Assert.True(eb.GetBRed());
        Assert.Equal(3, eb.m_botList.Count);
        Assert.Equal(SLGEditBrick.Red, Tint(home, 2));

        DragBuilding(home, ScreenOfCell(2, 2));
        Assert.False(eb.GetBRed());
        Assert.Equal(SLGEditBrick.Cyan, Tint(home, 0));
        var snapped = _m.TransGridPosToPos(new Vector3(2, 2, 0));
        Assert.Equal(snapped.X, home.transform.localPosition.X, 4);
        Assert.Equal(snapped.Y, home.transform.localPosition.Y, 4);
        // Traced from cell (2, 2), which lies at x 1.2: the second marker is 0.6 to the right, in
        // (3, 2). The third is 0.3 right and one row up, and since odd rows are shifted by 0.3 it
        // lands in (2, 3).
        Assert.Equal(["2_2", "2_3", "3_2"], _edit.gridConqDic.Where(kv => kv.Value).Select(kv => kv.Key).Order().ToArray());
        Assert.True(_edit.GetGridBConq(new Vector2(2, 2)) && _edit.GetGridBConq(new Vector2(3, 2)) && _edit.GetGridBConq(new Vector2(2, 3)));
        Assert.Null(_touch.m_chosenTra);

        // grabbed again and put back on exactly its own cells: still free for it
        DragBuilding(home, ScreenOfCell(2, 2));
        Assert.False(eb.GetBRed());
        Assert.Equal(3, _edit.gridConqDic.Count(kv => kv.Value));

        // a second building dropped over one of those cells is blocked and claims nothing
        var res = _edit.AddOneObjByType(2)!;
        _f.Boot.Driver.Tick();
        DragBuilding(res, ScreenOfCell(3, 2));
        Assert.True(res.GetComponent<SLGEditBrick>()!.GetBRed());
        Assert.Equal(SLGEditBrick.Red, Tint(res, 0));
        // The blocked building has no earlier claim to fall back on, so the three claimed cells
        // still belong to the home.
        Assert.Null(res.GetComponent<SLGEditBrick>()!.m_preList);
        Assert.Equal(3, _edit.gridConqDic.Count(kv => kv.Value));

        // a later release over the ground does not drop the last building again
        _f.Boot.Driver.Click(ScreenOfCell(8, 8));
        Assert.False(eb.GetBRed());
        Assert.Equal(3, _edit.gridConqDic.Count(kv => kv.Value));

        // moved to free cells, the second one turns cyan; the first keeps its claim
        DragBuilding(res, ScreenOfCell(6, 6));
        Assert.False(res.GetComponent<SLGEditBrick>()!.GetBRed());
        // Its single marker adds one cell to the three of the home.
        Assert.Equal(4, _edit.gridConqDic.Count(kv => kv.Value));
    }

    [Fact]
    public void A_drop_outside_the_bounds_goes_back_to_where_the_building_was_grabbed_and_claims_there_again()
    {
        var res = _edit.AddOneObjByType(2)!;
        _f.Boot.Driver.Tick();
        DragBuilding(res, ScreenOfCell(4, 4));
        // Kept after the snap to cell (4, 4), to compare exactly with the place the rejected drop
        // returns to.
        var held = res.transform.localPosition;
        Assert.True(_edit.GetGridBConq(new Vector2(4, 4)));
        DragBuilding(res, ScreenOfCell(20, 4));                 // column 20 is outside [0, 20)
        Assert.Equal(held, res.transform.localPosition);
        Assert.True(_edit.GetGridBConq(new Vector2(4, 4)));
        Assert.False(res.GetComponent<SLGEditBrick>()!.GetBRed());
    }

    [Fact]
    public void A_release_over_the_interface_still_drops_the_building_so_its_cells_are_claimed()
    {
        var res = _edit.AddOneObjByType(2)!;
        _f.Boot.Driver.Tick();
        DragBuilding(res, ScreenOfCell(4, 4));
        Assert.True(_edit.GetGridBConq(new Vector2(4, 4)));
        DragBuilding(res, ScreenOfCell(7, 4), releaseOverUi: true);
        Assert.True(_edit.GetGridBConq(new Vector2(7, 4)));
        // Moving a building frees the cell it held before, so other buildings can use it.
        Assert.False(_edit.GetGridBConq(new Vector2(4, 4)));
        Assert.Null(_touch.m_chosenTra);
        // a second building cannot take them
        var other = _edit.AddOneObjByType(2)!;
        // Moved without the pointer, so no drop runs and the check is called by hand; (7, 4) is
        // held by the first building, which keeps this one red.
        other.transform.localPosition = _m.TransGridPosToPos(new Vector3(7, 4, 0));
        other.GetComponent<SLGEditBrick>()!.CheckBrickPosChange();
        Assert.True(other.GetComponent<SLGEditBrick>()!.GetBRed());
    }

    [Fact]
    public void Pressing_a_building_while_not_editing_neither_grabs_it_nor_scrolls_and_the_ground_scrolls_the_map()
    {
        var res = _edit.AddOneObjByType(2)!;
        _f.Boot.Driver.Tick();
        // Adding a building switches editing on, so it is switched off here to have a building
        // standing in browsing mode.
        _m.bInEditing = false;
        var before = res.transform.position;
        var node = _m.mapNode!.transform.position;
        _f.Boot.Driver.Drag(ScreenOf(before), ScreenOf(before) + new Vector2(100, 0));
        Assert.Equal(before, res.transform.position);
        Assert.Equal(node, _m.mapNode.transform.position);
        Assert.Null(_touch.m_chosenTra);
        // a press on the ground drags the map by pixels / 200, including a press at pixel (0, 0)
        _f.Boot.Driver.Drag(new Vector2(0, 0), new Vector2(200, 0), steps: 4);
        Assert.Equal(node.X + 1f, _m.mapNode.transform.position.X, 3);
    }

    [Fact]
    public void The_first_held_frame_measures_the_grab_offset_and_the_building_keeps_it()
    {
        var res = _edit.AddOneObjByType(2)!;
        _f.Boot.Driver.Tick();
        var start = res.transform.position;
        // Five pixels off the centre, so the offset to be kept is not zero.
        var grab = ScreenOf(start) + new Vector2(5, 5);
        var d = _f.Boot.Driver;
        d.Press(grab);
        d.Tick();
        d.MoveMouse(grab + new Vector2(30, 0));
        d.Tick();
        // The move by 30 pixels falls into the frame that measures the offset, so the building
        // stays. Only the following 100 pixels, from 30 to 130, carry it along.
        Assert.Equal(start, res.transform.position);
        Assert.True(_touch.m_bDeltaSet);
        d.MoveMouse(grab + new Vector2(130, 0));
        d.Tick();
        var moved = res.transform.position;
        Assert.True(moved.X > start.X);
        Assert.Equal(start.Y, moved.Y, 3);
        Assert.Equal(start.Z, moved.Z, 3);
        d.Release(grab + new Vector2(130, 0));
        d.Tick();
    }
}

/// <summary>The editing set-up: building templates at the editor's paths, footprints of one and three markers,
/// ground on layer 12 at z 0.4..0.6, a camera at (3, 2.6, −10) looking along +z, the editor and the map touch.</summary>
public sealed class HomeEditRig
{
    public SLGManager Mgr { get; }
    public SLGMapEdit Edit { get; }
    public SLGMapTouch Touch { get; }
    public Camera Cam { get; }

    /// <summary>
    /// Expects a fixture whose manager node still has its "Templates" child, and leaves the editor
    /// active, so the bounds are set once the constructor returns.
    /// </summary>
    public HomeEditRig(HomeFixture f)
    {
        Mgr = f.Mgr;
        var mgrNode = Mgr.sceneObject.transform;
        var templates = mgrNode.Find("Templates")!.sceneObject;
        foreach (var name in new[] { "HomeObj", "ResourceObj", "ScienceObj" })
        {
            // The key comes from the name, so "HomeObj" gives "home". The object is renamed
            // afterwards because Template calls it "tpl_home".
            var b = HomeFixture.Template(templates, name.Replace("Obj", "").ToLowerInvariant(), 18);
            b.name = name;
            b.transform.SetParent(mgrNode, false);
            // It has left the inactive Templates node, so it must be switched off itself or it
            // would stand in the scene as a live object.
            b.SetActive(false);
        }
        var r1 = Footprint(templates, "r1Bot", new Vector3(0, 0, 0));
        // Offsets are in map units: 0.6 is one column, 0.3 the shift of an odd row and 1.5 × 0.6 /
        // √3 ≈ 0.5196 one row. Dropped on an even row, the markers cover a cell, its right
        // neighbour and the cell of the same column one row up.
        var r2 = Footprint(templates, "r2Bot", new Vector3(0, 0, 0), new Vector3(0.6f, 0, 0), new Vector3(0.3f, 1.5f * 0.6f / 1.7320508f, 0));

        var ground = new SceneObject("Ground") { layer = 12 };
        ground.transform.position = new Vector3(0, 0, 0.5f);
        // Reaches 100 units each way, so cells beyond the bounds, such as column 20 at x 12, still
        // have ground under the pointer.
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 200, 0.2f);

        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(3.0f, 2.6f, -10f);
        Cam = camObj.AddComponent<Camera>();

        var editObj = new SceneObject("Editor");
        // Stays inactive until both components are added and wired, so they first become active
        // with their manager and footprints in place.
        editObj.SetActive(false);
        Edit = editObj.AddComponent<SLGMapEdit>();
        Edit.m_slgMgr = Mgr;
        Edit.r1BotObj = r1;
        Edit.r2BotObj = r2;
        Touch = editObj.AddComponent<SLGMapTouch>();
        Touch.m_slgMgr = Mgr;
        editObj.SetActive(true);
    }

    static SceneObject Footprint(SceneObject parent, string name, params Vector3[] markers)
    {
        var f = new SceneObject(name);
        f.transform.SetParent(parent.transform, false);
        for (int i = 0; i < markers.Length; i++)
        {
            var mk = new SceneObject("m" + i);
            mk.transform.SetParent(f.transform, false);
            mk.transform.localPosition = markers[i];
            mk.AddComponent<MeshFilter>();
            // A material of its own per marker keeps the tint of one from showing on another.
            mk.AddComponent<MeshRenderer>().sharedMaterial = new Material("Home/Tint");
        }
        return f;
    }

    public static Vector2 ScreenOf(Camera cam, Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

    /// <summary>
    /// Goes through the map node's matrix, so the pixel stays right after the map has scrolled. The
    /// added 0.4 puts the point on the front face of the ground.
    /// </summary>
    public static Vector2 ScreenOfCell(Camera cam, SLGManager m, int x, int y) =>
        ScreenOf(cam, Vector3.Transform(m.CellPosition(x, y) + new Vector3(0, 0, 0.4f), m.mapNode!.transform.localToWorldMatrix));

    /// <summary>
    /// Needs a building that already has its footprint: the child is called "rBot" whether it came
    /// from r1Bot or r2Bot, and the marker index follows the order given to Footprint.
    /// </summary>
    public static Color Tint(SceneObject building, int marker) =>
        building.transform.Find("rBot")!.GetChild(marker).GetComponent<MeshRenderer>()!.material!.GetColor("_TintColor");
}
