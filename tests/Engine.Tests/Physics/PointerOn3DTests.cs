/*
 * Drives a simulated mouse over box colliders and checks which pointer events reach their
 * handlers. The constructor sets up what each test needs: a camera at z = -10 with a physics
 * raycaster, an event system, and a graphic raycaster on the canvas. Crates carry a recorder that
 * writes to one shared journal, so the tests read both the events and their order from it.
 */
using System.Numerics;
using Vantor.Engine.Tests.UI;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Physics;

/// <summary>Pointer events reaching 3D colliders through a camera's physics raycaster, ordered with the UI.</summary>
public class PointerOn3DTests
{
    readonly UiFixture _ui = new(800, 600);
    readonly List<string> _journal = [];
    readonly Camera _camera;
    /// <summary>
    /// Half of the 800 by 600 fixture; the two must change together, or the clicks miss the crates
    /// on the camera's axis.
    /// </summary>
    static readonly Vector2 Centre = new(400, 300);

    public PointerOn3DTests()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        cam.AddComponent<PhysicsRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
    }

    Collider Crate(string name, Vector3 position)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.AddComponent<Recorder>().journal = _journal;
        return so.AddComponent<BoxCollider>();
    }

    [Fact]
    public void A_click_on_a_collider_reaches_its_handlers_nearest_first()
    {
        Crate("Near", Vector3.Zero);
        Crate("Far", new Vector3(0, 0, 5)); // behind Near along the same ray
        // Starting and ending away from the crates makes Enter and Exit part of the journal. Far
        // must add nothing, although the same ray passes through it.
        _ui.Driver.MoveMouse(new Vector2(50, 50));
        _ui.Driver.Tick();
        _ui.Driver.Click(Centre);
        _ui.Driver.MoveMouse(new Vector2(50, 50));
        _ui.Driver.Tick();
        Assert.Equal(["Near:Enter", "Near:Down", "Near:Up", "Near:Click", "Near:Exit"], _journal);
    }

    [Fact]
    public void A_drag_that_starts_on_a_collider_goes_to_it()
    {
        Crate("Crate", Vector3.Zero);
        _ui.Driver.Drag(Centre, Centre + new Vector2(100, 0));
        Assert.Contains("Crate:BeginDrag", _journal);
        Assert.Contains("Crate:Drag", _journal);
        Assert.Contains("Crate:EndDrag", _journal);
        // The button is released after a 100 pixel drag, which must not count as a click too.
        Assert.DoesNotContain("Crate:Click", _journal);
    }

    [Theory]
    [InlineData(true, false)]  // a ray-cast target in front takes the click
    [InlineData(false, true)]  // a graphic that lets rays through does not block
    public void Ui_in_front_blocks_the_collider_behind_it(bool raycastTarget, bool reachesCrate)
    {
        Crate("Crate", Vector3.Zero);
        var cover = _ui.Add<Image>("Cover", Vector2.Zero, new Vector2(200, 200));
        cover.raycastTarget = raycastTarget;
        _ui.Driver.Click(Centre);
        Assert.Equal(reachesCrate, _journal.Contains("Crate:Click"));
        // beside the cover the crate is reachable either way only if the ray meets it: here it does not
        _ui.Driver.Click(new Vector2(700, 500));
        // The count includes the first click, so it stays at 1 or 0 if the second one met nothing.
        Assert.Equal(reachesCrate ? 1 : 0, _journal.Count(j => j == "Crate:Click"));
    }

    [Fact]
    public void The_raycaster_honours_its_event_mask()
    {
        var crate = Crate("Crate", Vector3.Zero);
        crate.sceneObject.layer = 9;
        var caster = _camera.GetComponent<PhysicsRaycaster>()!;
        // Sets every bit but the crate's layer 9, so the click leaves no event at all; -1 sets
        // every bit and lets the crate be hit again.
        caster.eventMask = ~(1 << 9);
        _ui.Driver.Click(Centre);
        Assert.Empty(_journal);
        caster.eventMask = -1;
        _ui.Driver.Click(Centre);
        Assert.Contains("Crate:Click", _journal);
    }
}
