/*
 * Sends begin, drag and end events straight to the components and checks which values reach the
 * Lua method Fight:OnEvent. The Lua side appends each value to a list that Events joins into one
 * string: 2 marks the start of a qualifying drag, an object's name a hit, 0 a miss and 1 the end.
 * A test must set the global camera before it calls Bound, which ties a component to the Fight
 * table and that camera. The scene, the Lua state and the list are built anew for each test.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>
/// The battle-field "OnEvent" components against real colliders and a real Lua state: a camera at the origin
/// looks along +z; "target" sits on the battle layer under the screen centre.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DragInFiHeadTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;
    readonly Camera _camera;
    readonly BoxCollider _target;
    readonly EventSystem _events;
    /// <summary>
    /// Computed on each use, so it follows the current screen size.
    /// </summary>
    static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>
    /// Main.lua has to exist before the Lua manager is added, since adding it runs Main. The
    /// resource manager comes before it.
    /// </summary>
    public DragInFiHeadTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _camera = new SceneObject("Fight Camera").AddComponent<Camera>();
        // Layer 15 is the one the casts look at; tests move the target to layer 0 to make it
        // invisible to them.
        var target = new SceneObject("target") { layer = 15 };
        target.transform.position = new Vector3(0, 0, 20);
        _target = target.AddComponent<BoxCollider>();
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // the Lua side records every OnEvent as text: numbers as they are, objects by name
        _lua.DoString("""
            events = {}
            Fight = {}
            function Fight:OnEvent(value)
              selfOk = self == Fight
              events[#events + 1] = type(value) == "number" and tostring(value) or value.name
            end
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    string Events() => (string)_lua.DoString("return table.concat(events, ',')")[0]!;

    /// <summary>
    /// Adds the component, publishes it under the given global name and binds it through Lua, so
    /// the calls cross the script boundary as they do in a script. A global camera that is nil is
    /// passed on as no camera.
    /// </summary>
    T Bound<T>(SceneObject go, string global) where T : Component
    {
        var c = go.AddComponent<T>();
        _lua.State!.SetGlobal(global, c);
        _lua.DoString($"{global}:SetTable(Fight) {global}:SetMainCamera(camera)");
        return c;
    }

    /// <summary>
    /// The delta is set by hand and not derived from the position, so a test can vary the drag step
    /// while the ray stays on the centre.
    /// </summary>
    PointerEventData Pointer(Vector2 delta, Vector2? at = null) =>
        new(_events) { delta = delta, position = at ?? Centre, pressPosition = Centre };

    /// <summary>
    /// Sends a whole gesture, with the pointer at the centre throughout; begin and end carry no
    /// movement.
    /// </summary>
    void Drag(SceneObject go, params Vector2[] deltas)
    {
        ExecuteEvents.Execute(go, Pointer(Vector2.Zero), ExecuteEvents.beginDragHandler);
        foreach (var d in deltas) ExecuteEvents.Execute(go, Pointer(d), ExecuteEvents.dragHandler);
        ExecuteEvents.Execute(go, Pointer(Vector2.Zero), ExecuteEvents.endDragHandler);
    }

    /// <summary>
    /// A drag qualifies once a single event moves up by more than 10: 10 does not, 10.01 does, and
    /// steps are not added up. From then on each drag event casts, whatever its direction. Four
    /// events starting with (0, 11) thus give 2, four hits and 1. A drag that never qualifies
    /// reports no end either.
    /// </summary>
    public static TheoryData<string, float[], string> DragCases => new()
    {
        // name, (dx, dy) per drag event, what OnEvent received
        { "exactly 10 up every event: no call", [0, 10, 0, 10, 0, 10], "" },
        { "down and sideways only: no call", [0, -40, 30, 0, -30, 0, 20, 9.9f], "" },
        { "just over 10 up begins and casts", [0, 10.01f], "2,target,1" },
        { "after the start every direction casts", [0, 11, 0, -5, 25, 0, 0, 0], "2,target,target,target,target,1" },
        { "a second steep event reports no second start", [0, 30, 0, 30], "2,target,target,1" },
        { "sideways first, then up", [40, 0, 0, 15, -3, 2], "2,target,target,1" },
        { "steep but diagonal still counts the upward part", [-50, 12], "2,target,1" },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Drag_rules_decide_which_OnEvent_calls_are_made(string name, float[] deltas, string expected)
    {
        _lua.State!.SetGlobal("camera", _camera);
        var go = new SceneObject("card");
        var drag = Bound<DragInFiHead>(go, "drag");
        int begins = 0, ends = 0;
        drag.onBeginDragHandler = () => begins++;
        drag.onEndDragHandler = () => ends++;

        // Pairs up the flat array: indexes 2i and 2i+1 become the x and y of event i.
        Drag(go, [.. Enumerable.Range(0, deltas.Length / 2).Select(i => new Vector2(deltas[2 * i], deltas[2 * i + 1]))]);

        Assert.Equal(expected, Events());
        // The two handlers run once per gesture even when the drag never qualified.
        Assert.Equal((1, 1), (begins, ends));
        Assert.False(drag.dragBegun, name);
        // selfOk is set inside OnEvent, so it can be checked just when a call was expected.
        if (expected != "") Assert.Equal(true, _lua.State.GetGlobal("selfOk"));
    }

    [Fact]
    public void Drag_casts_only_at_the_battle_layer_within_500_units_and_logs_the_hit()
    {
        _lua.State!.SetGlobal("camera", _camera);
        var go = new SceneObject("card");
        var drag = Bound<DragInFiHead>(go, "drag");
        // A large wall on layer 0 stands nearer than the target; the ray must ignore it and not
        // stop there.
        var wall = new SceneObject("wall") { layer = 0 };
        wall.transform.position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().size = new Vector3(50, 50, 1);
        var off = Centre + new Vector2(Screen.width / 4f, 0);

        ExecuteEvents.Execute(go, Pointer(Vector2.Zero), ExecuteEvents.beginDragHandler);
        ExecuteEvents.Execute(go, Pointer(new Vector2(0, 20)), ExecuteEvents.dragHandler);   // through the wall to the target
        Assert.Same(_target, drag.lastHit.collider);
        ExecuteEvents.Execute(go, Pointer(Vector2.Zero, off), ExecuteEvents.dragHandler);     // beside the target
        Assert.Null(drag.lastHit.collider);
        // The centre now lies beyond the 500 unit reach. No frame runs before the next cast, so
        // the cast has to see the moved transform at once.
        _target.transform.position = new Vector3(0, 0, 501);
        ExecuteEvents.Execute(go, Pointer(Vector2.Zero), ExecuteEvents.dragHandler);         // out of reach
        ExecuteEvents.Execute(go, Pointer(Vector2.Zero), ExecuteEvents.endDragHandler);

        // One start, one hit, two misses and the end. The log holds "target" once, for the one
        // hit.
        Assert.Equal("2,target,0,0,1", Events());
        Assert.Single(_f.Log.Sink.Lines, l => l.Message == "target");
    }

    [Fact]
    public void A_qualifying_drag_moves_a_copy_under_the_UI_root_and_removes_it_at_the_end()
    {
        _lua.State!.SetGlobal("camera", _camera);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.AddComponent<RectTransform>();
        // The card sits two levels below the canvas, so the parent check can tell the canvas from
        // the card's own panel.
        panel.transform.SetParent(canvas.transform, false);
        // A second child of the canvas makes the check for the last sibling index mean something.
        new SceneObject("other").transform.SetParent(canvas.transform, false);
        var card = new SceneObject("card");
        card.AddComponent<RectTransform>();
        card.transform.SetParent(panel.transform, false);
        var drag = Bound<DragInFiHead>(card, "drag");

        ExecuteEvents.Execute(card, Pointer(Vector2.Zero), ExecuteEvents.beginDragHandler);
        // A step of 5 is below the threshold, so no copy may exist yet.
        ExecuteEvents.Execute(card, Pointer(new Vector2(0, 5)), ExecuteEvents.dragHandler);
        Assert.Null(drag.draggedCopy);
        ExecuteEvents.Execute(card, Pointer(new Vector2(0, 15), new Vector2(300, 200)), ExecuteEvents.dragHandler);
        var copy = drag.draggedCopy;
        Assert.NotNull(copy);
        Assert.Same(canvas.transform, copy.transform.parent);
        // As last sibling the copy is drawn above the rest of the canvas.
        Assert.Equal(canvas.transform.childCount - 1, copy.transform.GetSiblingIndex());
        Assert.True(copy.GetComponent<CanvasGroup>()!.blocksRaycasts);
        // The copy carries its own drag component, which must be off so that it does not act on
        // events itself.
        Assert.False(copy.GetComponent<DragInFiHead>()!.enabled);
        // the copy sits at the pointer on the card's plane, then shifted by (-70, +100)
        var rt = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(300 - 70, 200 + 100), new Vector2(rt.position.X, rt.position.Y));

        ExecuteEvents.Execute(card, Pointer(Vector2.Zero), ExecuteEvents.endDragHandler);
        // Destruction is completed by the frame, so one has to run before the flag is checked.
        _f.Driver.Tick();
        Assert.True(copy.destroyed);
        Assert.Null(drag.draggedCopy);
        Assert.Equal("2,0,1", Events()); // the pointer at (300, 200) is off the target
    }

    [Fact]
    public void SetFightRay_reports_the_hit_object_or_zero_without_logging()
    {
        _lua.State!.SetGlobal("camera", _camera);
        var ray = Bound<RaycastInFiHead>(new SceneObject("fight"), "ray");
        // The call without an argument uses the mouse position, which needs a frame to take
        // effect.
        _f.Driver.MoveMouse(Centre);
        _f.Driver.Tick();
        _lua.DoString("ray:SetFightRay()");
        Assert.Same(_target, ray.lastHit.collider);
        // The next three calls each miss for a different reason: the wrong layer, a point off the
        // target with the layer restored, and a disabled collider. That gives target,0,0,0.
        _target.sceneObject.layer = 0;
        _lua.DoString("ray:SetFightRay()");
        _target.sceneObject.layer = 15;
        ray.SetFightRay(new Vector2(5, 5));
        _target.enabled = false;
        ray.SetFightRay(Centre);

        Assert.Equal("target,0,0,0", Events());
        // A hit is not logged here, unlike a hit made by a drag.
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Message == "target");
        Assert.Equal(true, _lua.State.GetGlobal("selfOk"));
    }

    [Fact]
    public void Lua_sets_the_drag_callbacks_and_reads_the_component_state()
    {
        _lua.State!.SetGlobal("camera", _camera);
        var go = new SceneObject("card");
        var drag = Bound<DragInFiHead>(go, "drag");
        // Lua functions are assigned to the same handler members that the other tests fill with C#
        // delegates.
        _lua.DoString("""
            marks = ""
            drag.onBeginDragHandler = function() marks = marks .. "b" end
            drag.onEndDragHandler = function() marks = marks .. "e" .. tostring(drag.dragBegun) end
            drag.dragOnSurfaces = false
            """);
        Assert.False(drag.dragOnSurfaces);
        Drag(go, new Vector2(0, 20));
        // "true" after the e shows that the end handler runs while dragBegun is still set; it is
        // cleared afterwards.
        Assert.Equal("betrue", _lua.State.GetGlobal("marks"));
        // Compared inside Lua, so it tests that the same table comes back and not a look-alike.
        Assert.Equal(true, _lua.DoString("return drag.Table == Fight")[0]);
    }

    [Fact]
    public void A_table_without_OnEvent_or_no_camera_does_no_harm()
    {
        _lua.State!.SetGlobal("camera", null);
        var go = new SceneObject("card");
        var drag = Bound<DragInFiHead>(go, "drag");
        Drag(go, new Vector2(0, 20));                          // no camera: a miss
        // Without a camera the start and the end are still reported, and the cast counts as a
        // miss.
        Assert.Equal("2,0,1", Events());

        // The missing function is reported by SetTable itself, before any drag. The drag that
        // follows reaches no Lua code, so the recorded list does not grow.
        _lua.DoString("drag:SetTable({})");
        Assert.True(_f.Log.Sink.Contains("has no function OnEvent", LogLevel.Warning));
        Drag(go, new Vector2(0, 20));
        Assert.Equal("2,0,1", Events());
        Assert.DoesNotContain(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_Lua_error_in_OnEvent_reaches_the_event_delivery_and_is_logged()
    {
        _lua.State!.SetGlobal("camera", _camera);
        // Redefined before Bound hands the table to the component.
        _lua.DoString("function Fight:OnEvent(v) error('boom ' .. tostring(v)) end");
        var go = new SceneObject("card");
        Bound<DragInFiHead>(go, "drag");
        // The start value 2 is the first to reach OnEvent, hence "boom 2". Drag returns normally,
        // so the event delivery caught the error and logged it.
        Drag(go, new Vector2(0, 20));
        Assert.True(_f.Log.Sink.Contains("boom 2", LogLevel.Error));
    }
}
