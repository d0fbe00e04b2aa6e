/*
 * Drives pointer input through the event system and checks what reaches handlers written in Lua.
 * The constructor starts the asset and Lua managers, builds a canvas on the same driver and
 * publishes the two pictures as Lua globals. Handlers call the Lua function note, which appends to
 * the table seen, and Seen joins that table into one string, so a single comparison covers both
 * which callbacks ran and their order. Input takes effect as the driver ticks, so the hand-made
 * drag ticks after each pointer change.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>
/// Pointer callbacks, drag pictures and drop targets driven by injected pointers through the event system, with
/// the callbacks written in Lua: a "source" picture at 100..200 × 100..200 and a "slot" at 500..600 × 100..200.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EventTriggerLuaTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly ListFixture _f;
    readonly LuaManager _lua;
    readonly SceneObject _source, _slot;
    readonly Sprite _sword;

    public EventTriggerLuaTests()
    {
        // An empty Main script is put in place before the assets are initialised and the Lua
        // manager is added.
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _boot.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The canvas fixture takes over the boot fixture's driver, so input and frames act on the
        // same running engine as the managers.
        _f = new ListFixture(_boot.Driver);
        _sword = Sprite.Create(new Texture2D(4, 4));
        _source = ListFixture.Rect("source", _f.Canvas.transform, new Vector2(100, 100), new Vector2(100, 100)).sceneObject;
        _source.AddComponent<Image>().sprite = _sword;
        _slot = ListFixture.Rect("slot", _f.Canvas.transform, new Vector2(500, 100), new Vector2(100, 100)).sceneObject;
        _slot.AddComponent<Image>();
        _f.Driver.Tick();
        _lua.State!.SetGlobal("source", _source);
        _lua.State!.SetGlobal("slot", _slot);
        _lua.DoString("seen = {} function note(s) seen[#seen + 1] = s end");
    }

    public void Dispose()
    {
        // Teardown runs in the reverse order of setup: Lua first, then the canvas, and last the
        // boot fixture that supplied the shared driver.
        _lua.Close();
        _f.Dispose();
        _boot.Dispose();
    }

    string Seen() => (string)_lua.DoString("return table.concat(seen, ',')")[0]!;

    [Fact]
    public void Lua_functions_hear_press_release_click_and_the_drag_phases_with_the_object_and_the_event()
    {
        // onDrag only notes events that moved right, so a drag event without movement adds
        // nothing. math.floor keeps the noted position a whole number, giving "end 350".
        _lua.DoString("""
            local l = EventTriggerListener.Get(source)
            l.onDown = function(go) note("down " .. go.name) end
            l.onUp = function(go) note("up") end
            l.onClick = function(go) note("click " .. go.name) end
            l.onBeginDrag = function(go, e) note("begin") end
            l.onDrag = function(go, e) if e.delta.x > 0 then note("drag") end end
            l.onEndDrag = function(go, e) note("end " .. math.floor(e.position.x)) end
            """);
        _f.Driver.Click(new Vector2(150, 150));
        Assert.Equal("down source,up,click source", Seen());
        _lua.DoString("seen = {}");
        _f.Driver.Drag(new Vector2(150, 150), new Vector2(350, 150), steps: 4);
        var s = Seen();
        Assert.StartsWith("down source,begin,drag", s);
        // The release is reported before the end of the drag, and both come after the last move.
        Assert.EndsWith("up,end 350", s);
        Assert.DoesNotContain("click", s);          // a drag is no click
        // Get returns the listener already on the object, so handlers set through separate Get
        // calls end up on one component.
        Assert.Same(_source.GetComponent<EventTriggerListener>(), _lua.DoString("return EventTriggerListener.Get(source)")[0]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_events_still_arrive()
    {
        _lua.DoString("""
            local l = EventTriggerListener.Get(source)
            l.onClick = function(go) error("broken handler") end
            l.onUp = function(go) note("up") end
            """);
        _f.Driver.Click(new Vector2(150, 150));
        _f.Driver.Click(new Vector2(150, 150));
        // In each click the release comes before the failing onClick. The second "up" therefore
        // proves that the error in the first click did not stop later events.
        Assert.Equal("up,up", Seen());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("broken handler")));
    }

    [Fact]
    public void A_dragged_picture_follows_the_pointer_and_its_drop_gives_the_slot_its_sprite()
    {
        var drag = _source.AddComponent<DragMe>();
        drag.dragOnSurfaces = false;
        var drop = _slot.AddComponent<DropMe>();
        // One Image plays both roles, so the highlight colour and the dropped sprite are both
        // checked on the slot's own picture.
        drop.receivingImage = _slot.GetComponent<Image>();
        drop.containerImage = _slot.GetComponent<Image>();
        drop.highlightColor = new Color(1, 1, 0, 1);
        _lua.DoString("""
            slot:GetComponent(typeof(DropMe)).onDropHandler = function(dragged, target) note(dragged.name .. " on " .. target.name) end
            source:GetComponent(typeof(DragMe)).onEndDragHandler = function(go) note("ended") end
            """);
        _f.Driver.Press(new Vector2(150, 150));
        _f.Driver.Tick();
        // The steps run 170, 208 and so on up to exactly 550 (170 + 10 × 38), the middle of the
        // slot.
        for (int x = 170; x <= 550; x += 38) { _f.Driver.MoveMouse(new Vector2(x, 150)); _f.Driver.Tick(); }
        var icon = drag.draggingIcon;
        Assert.NotNull(icon);
        Assert.Same(_sword, icon!.GetComponent<Image>()!.sprite);
        // The icon lies under the pointer, so it must not block raycasts or it would hide the slot
        // from the drop.
        Assert.False(icon.GetComponent<CanvasGroup>()!.blocksRaycasts);
        var at = RectTransformUtility.WorldToScreenPoint(null, icon.transform.position);
        Assert.Equal(550, at.X, 1);
        Assert.Equal(new Color(1, 1, 0, 1), _slot.GetComponent<Image>()!.color);     // lit while the picture is over it
        _f.Driver.Release(new Vector2(550, 150));
        _f.Driver.Tick();
        // The drop handler runs before the source hears that its drag has ended.
        Assert.Equal("source on slot,ended", Seen());
        Assert.Same(_sword, _slot.GetComponent<Image>()!.sprite);
        Assert.Null(drag.draggingIcon);
        Assert.Equal(new Color(1, 1, 1, 1), _slot.GetComponent<Image>()!.color);
        // After one more frame the icon object must be gone from the scene, not merely forgotten
        // by the DragMe component.
        _f.Driver.Tick();
        Assert.Null(SceneObject.Find("icon"));
    }
}
