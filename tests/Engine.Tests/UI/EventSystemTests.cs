/*
 * Checks which object the event system finds under a pointer, and which events it sends in what
 * order for clicks, drags, hovering and touches. The constructor sets up the raycaster and the
 * event system that the tests rely on. Box creates images whose Recorders write to one journal, so
 * the order of events can be compared across objects. Tests feed input through the driver, tick,
 * and read the journal, clearing it between steps. The hit tests ask the event system directly
 * through TopAt instead.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>Writes every event it receives as "Object:Event" into a shared journal.</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Box swaps this list for the test's own, which puts the events of several objects in one
    /// sequence. A recorder without that assignment keeps its entries to itself.
    /// </summary>
    public List<string> journal = [];
    void Note(string e) => journal.Add($"{sceneObject.name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Note("Enter");
    public void OnPointerExit(PointerEventData d) => Note("Exit");
    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    /// <summary>
    /// The count is added only from the second click on, so a single click reads "Click" and a
    /// double click ends with "Click2".
    /// </summary>
    public void OnPointerClick(PointerEventData d) => Note("Click" + (d.clickCount > 1 ? d.clickCount.ToString() : ""));
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) => Note("Drag");
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
    public void OnDrop(PointerEventData d) => Note("Drop");
    public void OnScroll(PointerEventData d) => Note("Scroll");
    public void OnSelect(BaseEventData d) => Note("Select");
    public void OnDeselect(BaseEventData d) => Note("Deselect");
    public void OnSubmit(BaseEventData d) => Note("Submit");
}

/// <summary>Accepts ray casts only on the left half of its object's rectangle.</summary>
public sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
{
    /// <summary>
    /// A point that cannot be mapped into the rectangle is refused as well. The test's boxes have
    /// their local origin in the middle, which is what makes a negative x the left half.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)transform, screenPoint, eventCamera, out var p) && p.X < 0;
}

public class EventSystemTests
{
    readonly UiFixture _ui = new(800, 600);
    readonly EventSystem _es;
    readonly List<string> _journal = [];

    public EventSystemTests()
    {
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        _es = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    Image Box(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var img = UiFixture.Add<Image>(parent ?? _ui.Canvas.transform, name, centre, size);
        img.sceneObject.AddComponent<Recorder>().journal = _journal;
        return img;
    }

    /// <summary>
    /// Takes the first hit as the topmost, so it relies on RaycastAll returning its results sorted
    /// from front to back. Null means that nothing was hit.
    /// </summary>
    string? TopAt(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        _es.RaycastAll(new PointerEventData(_es) { position = p }, hits);
        return hits.Count > 0 ? hits[0].sceneObject!.name : null;
    }

    static readonly Vector2 Centre = new(400, 300);

    [Theory]
    [InlineData("plain", "B")]          // the later sibling draws on top
    [InlineData("order", "A")]          // A's canvas sorts above
    [InlineData("group", "A")]          // B's canvas group lets rays through
    [InlineData("target", "A")]         // B is no ray-cast target
    [InlineData("filter", "A")]         // B's filter refuses the right half
    [InlineData("child", "C")]          // a child of B draws after B
    [InlineData("inactive", "A")]
    public void HitTestingFollowsDrawOrderSortOrderGroupsTargetsAndFilters(string setup, string expected)
    {
        // The two boxes cover each other exactly, so B wins as the later sibling unless the setup
        // changes something.
        var a = Box("A", Vector2.Zero, new Vector2(200, 200));
        var b = Box("B", Vector2.Zero, new Vector2(200, 200));
        switch (setup)
        {
            case "order":
                var nested = a.sceneObject.AddComponent<Canvas>();
                // Without the override a nested canvas sorts along with its parent, and the order
                // of 3 would not lift A above B.
                nested.overrideSorting = true;
                nested.sortingOrder = 3;
                break;
            case "group":
                var g = b.sceneObject.AddComponent<CanvasGroup>();
                g.blocksRaycasts = false;
                break;
            case "target": b.raycastTarget = false; break;
            case "filter": b.sceneObject.AddComponent<LeftHalfOnly>(); break;
            case "child": Box("C", Vector2.Zero, new Vector2(50, 50), b.transform); break;
            case "inactive": b.sceneObject.SetActive(false); break;
        }
        _ui.Driver.Tick();
        // The point 10 to the right lies in the half that the filter refuses, yet still inside C,
        // which reaches 25 to each side of the centre.
        Assert.Equal(expected, TopAt(Centre + new Vector2(10, 0)));
        // On the left B is still found, so the filter decides point by point and does not take the
        // whole object out.
        if (setup == "filter") Assert.Equal("B", TopAt(Centre - new Vector2(10, 0)));
    }

    [Fact]
    public void ClickOnlyWhenPressAndReleaseFindTheSameObject()
    {
        Box("A", new Vector2(-100, 0), new Vector2(100, 100));
        Box("B", new Vector2(100, 0), new Vector2(100, 100));
        var d = _ui.Driver;
        d.Tick();
        d.Click(Centre + new Vector2(-100, 0));
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click"], _journal);
        _journal.Clear();
        // The release happens over B, yet Up goes to A, which took the press, and neither box gets
        // a click.
        d.Press(Centre + new Vector2(-100, 0)); d.Tick();
        d.Release(Centre + new Vector2(100, 0)); d.Tick();
        Assert.DoesNotContain(_journal, e => e.EndsWith("Click"));
        Assert.Contains("A:Up", _journal);
        // no drag handler here, so no drop either; the pointer now hovers B
        Assert.Equal("B:Enter", _journal[^1]);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndStaysWithTheObjectThatBeganIt()
    {
        var a = Box("A", new Vector2(-100, 0), new Vector2(150, 100));
        Box("B", new Vector2(100, 0), new Vector2(150, 100));
        var d = _ui.Driver;
        d.Tick();
        var start = Centre + new Vector2(-100, 0);
        d.Press(start); d.Tick();
        // The distance counts from the press point: offsets of 6 and 9 start nothing, and then a
        // step of a single pixel to 10 does. BeginDrag and the first Drag arrive in the same
        // frame.
        d.MoveMouse(start + new Vector2(6, 0)); d.Tick();
        d.MoveMouse(start + new Vector2(9, 0)); d.Tick();
        Assert.DoesNotContain(_journal, e => e.Contains("Drag"));
        d.MoveMouse(start + new Vector2(10, 0)); d.Tick();   // exactly the threshold
        Assert.Equal(["A:BeginDrag", "A:Drag"], _journal.Where(e => e.Contains("Drag")));
        d.MoveMouse(Centre + new Vector2(100, 0)); d.Tick(); // over B now
        Assert.Equal("A:Drag", _journal.Last(e => e.Contains("Drag")));
        d.Release(Centre + new Vector2(100, 0)); d.Tick();
        // Hover events are filtered out, as only the order at the release matters: Up to the
        // pressed object, Drop to the one under the pointer, then EndDrag to the one that was
        // dragged.
        var tail = _journal.SkipWhile(e => e != "A:Up").ToList();
        Assert.Equal(["A:Up", "B:Drop", "A:EndDrag"], tail.Where(e => e is not ("B:Enter" or "A:Exit")));
        Assert.DoesNotContain(_journal, e => e.EndsWith("Click"));
        // The mouse's pointer data, kept under id -1, is still there after the drag, so its
        // reference to the dragged object has to be cleared.
        Assert.Null(_es.GetPointerData(-1)!.pointerDrag);
        _ = a;
    }

    [Fact]
    public void EnterAndExitWalkTheHierarchyToTheCommonParent()
    {
        var parent = Box("P", Vector2.Zero, new Vector2(300, 300));
        Box("C1", new Vector2(-60, 0), new Vector2(100, 100), parent.transform);
        Box("C2", new Vector2(60, 0), new Vector2(100, 100), parent.transform);
        var d = _ui.Driver;
        d.MoveMouse(Centre + new Vector2(-60, 0)); d.Tick();
        Assert.Equal(["C1:Enter", "P:Enter"], _journal);
        _journal.Clear();
        // P contains both children, so the pointer never leaves it and P gets no event. The exit
        // is sent before the enter.
        d.MoveMouse(Centre + new Vector2(60, 0)); d.Tick();
        Assert.Equal(["C1:Exit", "C2:Enter"], _journal);
        _journal.Clear();
        // P spans x 250 to 550 and y 150 to 450, so this point is outside everything; the child
        // exits before its parent.
        d.MoveMouse(new Vector2(5, 5)); d.Tick();
        Assert.Equal(["C2:Exit", "P:Exit"], _journal);
        Assert.False(_es.IsPointerOverGameObject());
    }

    [Fact]
    public void TwoFingersPressAndClickTwoObjectsAtOnceAndDoubleClicksCount()
    {
        Box("A", new Vector2(-100, 0), new Vector2(100, 100));
        Box("B", new Vector2(100, 0), new Vector2(100, 100));
        var d = _ui.Driver;
        // Both fingers go down in the same frame, and each id must keep its own pressed object for
        // both clicks to come through.
        d.Touch(1, TouchPhase.Began, Centre + new Vector2(-100, 0));
        d.Touch(2, TouchPhase.Began, Centre + new Vector2(100, 0));
        d.Tick();
        Assert.True(_es.IsPointerOverGameObject(1) && _es.IsPointerOverGameObject(2));
        d.Touch(1, TouchPhase.Ended, Centre + new Vector2(-100, 0));
        d.Touch(2, TouchPhase.Ended, Centre + new Vector2(100, 0));
        d.Tick();
        Assert.Contains("A:Click", _journal);
        Assert.Contains("B:Click", _journal);
        // A lifted finger hovers over nothing, so its object gets an exit even though the finger
        // never moved away.
        Assert.Equal("A:Exit", _journal.Last(e => e.StartsWith("A:")));
        d.Tick();
        _journal.Clear();
        // The touch on B just before does not add to the mouse's count: the first click here is a
        // plain one, and the second on the same spot counts as 2.
        d.Click(Centre + new Vector2(100, 0));
        d.Click(Centre + new Vector2(100, 0));
        Assert.Equal(["B:Click", "B:Click2"], _journal.Where(e => e.Contains("Click")));
    }

    [Fact]
    public void EventTriggerCallsTheEntriesForTheirEventTypes()
    {
        var img = UiFixture.Add<Image>(_ui.Canvas.transform, "T", Vector2.Zero, new Vector2(100, 100));
        var trigger = img.sceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick })
        {
            var entry = new EventTrigger.Entry { eventID = type };
            // A foreach variable is new in each pass, so the lambda can capture type without a
            // copy. The cast holds because both listed types are pointer events.
            entry.callback.AddListener(e => seen.Add(type + " " + ((PointerEventData)e).position));
            trigger.triggers.Add(entry);
        }
        _ui.Driver.Tick();
        _ui.Driver.Click(Centre);
        Assert.Equal([$"PointerDown {Centre}", $"PointerClick {Centre}"], seen);
    }
}
