using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>The shipped home demo scene run in process: its map filled by HomeDemo.lua, taps, and a building
/// added with the scene-wired button and dragged onto free cells with the pointer.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeDemoTests : IDisposable
{
    static readonly string RepoContent = Path.Combine(SettingsTests.RepoRoot(), "content");
    readonly BootFixture _boot = new(RepoContent);

    public void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _boot.Dispose();
    }

    [Fact]
    public void The_demo_fills_its_map_from_Lua_reports_taps_and_places_a_building_from_its_buttons()
    {
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene("Assets/Scenes/HomeDemo.scene");
        _boot.TickUntilWorkersFinish(() => _boot.Log.Sink.Contains("HomeDemo opened"));
        _boot.Driver.Tick(70);
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level != LogLevel.Info);
        var mgr = SceneObject.Find("SLGBrickNode/BrickMgrNode")!.GetComponent<SLGManager>()!;
        Assert.Equal(441, mgr.mapBrickDic.Count);
        Assert.Equal(["10_3", "15_14", "16_6", "4_4", "6_15"], mgr.buildingDic.Keys.Order().ToArray());
        Assert.Equal("home", mgr.buildingDic["4_4"].GetComponent<BrickObj>()!.key);
        // the river crosses column 0's neighbour at row 9; the bricks carry their kind's colour in "_Color"
        var river = mgr.GetBrickObjByPos(1, 10)!;
        Assert.Equal("env6", river.GetComponent<BrickObj>()!.key);
        var colour = river.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_Color");
        Assert.Equal((Color32)new Color(0x3F / 255f, 0x7F / 255f, 0xBF / 255f, 1), (Color32)colour);
        Assert.NotNull(river.GetComponent<MeshFilter>()!.sharedMesh);

        // a click on the cell goes through the event system's physics caster to the ground's cell tap
        var cam0 = Camera.main!;
        var at = cam0.WorldToScreenPoint(mgr.mapNode!.transform.TransformPoint(mgr.CellPosition(1, 10)));
        _boot.Driver.Click(new Vector2(at.X, at.Y));
        var status = SceneObject.Find("HomeCanvas/Status")!.GetComponent<Text>()!;
        Assert.Equal("点击格子：1_10（河水）", status.text);

        // the add button is wired to the editor in the scene; the new building is dragged onto free cells
        SceneObject.Find("HomeCanvas/AddButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(mgr.bInEditing);
        Assert.Equal("编辑中：把建筑拖到空地", SceneObject.Find("HomeCanvas/Mode")!.GetComponent<Text>()!.text);
        var mapNode = mgr.mapNode.transform;
        var building = Enumerable.Range(0, mapNode.childCount).Select(i => mapNode.GetChild(i)).Single(t => t.GetComponent<SLGEditBrick>() is not null);
        _boot.Driver.Tick();
        var edit = building.GetComponent<SLGEditBrick>()!;
        Assert.True(edit.GetBRed());
        var cam = Camera.main!;
        Vector2 Screen2(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen2(building.position);
        var to = Screen2(mapNode.TransformPoint(mgr.CellPosition(12, 12)));
        var d = _boot.Driver;
        d.Press(from); d.Tick();
        d.MoveMouse(from); d.Tick();
        for (int i = 1; i <= 5; i++) { d.MoveMouse(Vector2.Lerp(from, to, i / 5f)); d.Tick(); }
        d.Release(to); d.Tick();
        Assert.False(edit.GetBRed());
        var mapEdit = SceneObject.Find("SLGBrickNode/EditNode")!.GetComponent<SLGMapEdit>()!;
        Assert.True(mapEdit.GetGridBConq(new Vector2(12, 12)));
        SceneObject.Find("HomeCanvas/FinishButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(mgr.bInEditing);
        Assert.Equal("浏览中", SceneObject.Find("HomeCanvas/Mode")!.GetComponent<Text>()!.text);
        Assert.DoesNotContain(_boot.Log.Sink.Lines, l => l.Level != LogLevel.Info);
    }
}
