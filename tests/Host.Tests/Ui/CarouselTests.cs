/*
 * Tests the geometry, snapping, easing, pooling and empty-data behaviour of three card selectors:
 * a looping carousel, a role ring and a depth row. Small builders create each widget with known
 * sizes, so that positions, angles and distances can be worked out by hand. Pointer events are
 * handed straight to the drag methods, and the frame driver then advances easing, coasting and
 * snapping. Targets and flags can change at once while transforms and selection reports follow in
 * later frames, so many checks come in pairs around a tick.
 */
using System.Numerics;
using Orvane.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The looping carousel, the role ring and the depth row, driven headless with the frame driver.</summary>
[Collection(EngineCollection.Name)]
public sealed class CarouselTests : IDisposable
{
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a carousel whose slot is width + spacing, 120 by default. The template is inactive,
    /// the items are separate objects, and SetData must come before SetList.
    /// </summary>
    Rotary3DList Carousel(int count = 5, float width = 100, float spacing = 20)
    {
        var rt = ListFixture.Rect("Carousel", _f.Canvas.transform, new Vector2(400, 300), new Vector2(600, 200));
        var tpl = ListFixture.Rect("item", rt, Vector2.Zero, new Vector2(width, 150));
        tpl.sceneObject.AddComponent<Image>();
        tpl.sceneObject.SetActive(false);
        var list = rt.sceneObject.AddComponent<Rotary3DList>();
        list.spacing = spacing;
        list.minScale = 0.5f;
        list.maxScale = 1f;
        list.SetData(tpl.sceneObject, count);
        list.SetList();
        return list;
    }

    /// <summary>
    /// Sends a whole drag in two equal moves without running a frame, so callers see the state at
    /// release before any easing. A positive distance moves to the right.
    /// </summary>
    static void Drag(Rotary3DList list, float by)
    {
        var es = EventSystem.current!;
        list.OnBeginDrag(new PointerEventData(es) { position = new Vector2(400, 300) });
        list.OnDrag(new PointerEventData(es) { position = new Vector2(400 + by / 2, 300) });
        list.OnDrag(new PointerEventData(es) { position = new Vector2(400 + by, 300) });
        list.OnEndDrag(new PointerEventData(es) { position = new Vector2(400 + by, 300) });
    }

    [Fact]
    public void Five_items_of_120_lie_on_a_loop_of_600_folded_to_the_front_and_scaled_by_distance()
    {
        var list = Carousel();
        // One slot is 100 + 20 = 120, and five of them make the loop of 600.
        Assert.Equal((120f, 600f), (list.m_DeltaValue, list.m_TotalValue));
        // Six values for five items: the loop's end, 600, is listed as well as its start.
        Assert.Equal(new[] { 0f, 120, 240, 360, 480, 600 }, list.m_InitValueList);
        // Worked from the loop value: up to a quarter turn x is the value itself, in the back half
        // it is 300 - value, and after that value - 600. Item 2 at 240 gives 60 and item 4 at 480
        // gives -120. The scale falls by 0.5 over half a loop, so 240 of 300 gives 1 - 0.4 = 0.6.
        var expected = new (float x, float s)[] { (0, 1), (120, 0.8f), (60, 0.6f), (-60, 0.6f), (-120, 0.8f) };
        for (int i = 0; i < 5; i++)
        {
            var go = list.GetListItemData(i)!.go!;
            Assert.Equal("item_" + i, go.name);
            Assert.True(go.activeSelf);
            Assert.Equal(expected[i].x, go.transform.localPosition.X, 3);
            Assert.Equal(0, go.transform.localPosition.Y, 3);
            Assert.Equal(new Vector3(expected[i].s), go.transform.localScale);
        }
        // the largest is drawn last, the smallest first
        var order = Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i).name)
            .Where(n => n != "item").ToArray();
        Assert.Equal("item_0", order[^1]);
        // Items 2 and 3 tie at scale 0.6, so either may come first; sorting the pair keeps the
        // test free of that choice.
        Assert.Equal(new[] { "item_2", "item_3" }, order[..2].Order().ToArray());
        Assert.Equal(0, list.CenterIndex());
    }

    [Fact]
    public void A_drag_of_130_settles_one_slot_on_and_item_4_comes_to_the_front()
    {
        var list = Carousel();
        int begun = 0, moved = 0, ended = 0;
        list.OnDragBegin = () => begun++;
        list.OnDragging = () => moved++;
        list.OnDragEnd = () => ended++;
        Drag(list, 130);
        // Two moves are reported because Drag sends two OnDrag events.
        Assert.Equal((1, 2, 1), (begun, moved, ended));
        var values = list.ListItemDataList.Select(i => i.targetValue).ToArray();
        // 130 / 120 is nearest to one slot, so the values rise by 120 and not by 130. Item 4 goes
        // from 480 to 600, which wraps to 0, the centre.
        Assert.Equal(new[] { 120f, 240, 360, 480, 0 }, values);
        // The working values snap to their targets at release; what still eases is the transform.
        Assert.Equal(values, list.ListItemDataList.Select(i => i.tempValue).ToArray());
        Assert.Equal(4, list.CenterIndex());
        // eased after the release: item 4 reaches the centre in the frames that follow
        _f.Driver.Tick(120);
        Assert.Equal(0, list.GetListItemData(4)!.go!.transform.localPosition.X, 2);
        Assert.Equal(Vector3.One, list.GetListItemData(4)!.go!.transform.localScale);
        // a drag the other way past half a slot goes back; a drag of less than half stays
        Drag(list, -70);
        // 70 is more than half of 120, so the loop turns back one slot and item 0 returns to the
        // centre.
        Assert.Equal(0, list.CenterIndex());
        Drag(list, 50);
        // 50 is less than half a slot, so the drag is undone.
        Assert.Equal(0, list.CenterIndex());
    }

    [Fact]
    public void Turned_off_mid_drag_the_carousel_and_the_ring_settle_on_a_slot_when_back()
    {
        var list = Carousel();
        var es = EventSystem.current!;
        list.OnBeginDrag(new PointerEventData(es) { position = new Vector2(400, 300) });
        list.OnDrag(new PointerEventData(es) { position = new Vector2(530, 300) });
        // Deactivated with no OnEndDrag, so the drag state has to be closed by the widget itself.
        // The 130 moved so far still counts as one slot, as in a normal release.
        list.sceneObject.SetActive(false);
        list.sceneObject.SetActive(true);
        Assert.False(list.m_InDrag);
        Assert.Equal(4, list.CenterIndex());
        Assert.Equal(new[] { 120f, 240, 360, 480, 0 }, list.ListItemDataList.Select(i => i.tempValue));

        var ring = Ring();
        // The ring's drag steps scale with the frame time, so a frame has to run before the first
        // drag.
        _f.Driver.Tick();
        ring.OnBeginDrag(new PointerEventData(es) { position = new Vector2(500, 300) });
        ring.OnDrag(new PointerEventData(es) { position = new Vector2(300, 300) });
        ring.sceneObject.SetActive(false);
        ring.sceneObject.SetActive(true);
        _f.Driver.TickUntil(() => !ring.dragOk && !ring.inertanceOK, 600);
        Assert.False(ring.isMove);
        // Cards stand 10 degrees apart, so a remainder of 0 means that the ring rests on a card
        // and not between two.
        Assert.Equal(0, ring.init_angel % 10, 3);
    }

    [Fact]
    public void A_vertical_carousel_measures_the_template_height_and_lays_out_along_y()
    {
        var rt = ListFixture.Rect("Column", _f.Canvas.transform, new Vector2(100, 100), new Vector2(200, 500));
        var tpl = ListFixture.Rect("row", rt, Vector2.Zero, new Vector2(300, 80));
        tpl.sceneObject.SetActive(false);
        var list = rt.sceneObject.AddComponent<Rotary3DList>();
        list.rotaryType = RotaryType.Vertical;
        list.spacing = 40;
        list.SetData(tpl.sceneObject, 4);
        list.SetList();
        // The slot is the height 80 + 40 = 120, times four items is 480; the template's width of
        // 300 plays no part.
        Assert.Equal((120f, 480f), (list.m_DeltaValue, list.m_TotalValue));
        // r = 0, 0.25, 0.5, 0.75: 0, 120, 0 (the back), -120
        var ys = list.ListItemDataList.Select(i => i.go!.transform.localPosition).ToArray();
        // Item 2 sits half a loop away and folds back to 0, sharing the centre position with item
        // 0. The scale checked below tells the two apart.
        Assert.Equal(new[] { 0f, 120, 0, -120 }, ys.Select(p => MathF.Round(p.Y, 3)));
        Assert.All(ys, p => Assert.Equal(0, p.X));
        Assert.Equal(0.5f, list.GetListItemData(2)!.go!.transform.localScale.X, 4);
    }

    [Fact]
    public void MoveToIndex_jumps_or_eases_and_bad_indices_are_refused_with_the_message()
    {
        var list = Carousel();
        list.MoveToIndex(2, false);
        Assert.Equal(2, list.CenterIndex());
        Assert.Equal(0, list.GetListItemData(2)!.go!.transform.localPosition.X, 3);
        list.MoveToIndex(3, true);
        // CenterIndex follows the target, so it answers 3 at once while the item itself is still
        // on its way.
        Assert.Equal(3, list.CenterIndex());
        Assert.NotEqual(0, list.GetListItemData(3)!.go!.transform.localPosition.X, 1);  // not there yet
        _f.Driver.Tick(120);
        Assert.Equal(0, list.GetListItemData(3)!.go!.transform.localPosition.X, 2);

        // Covers both sides of the valid range 0 to 4, with 5 as the first index past the end.
        foreach (var bad in new[] { -1, 5, 99 })
        {
            list.MoveToIndex(bad, false);
            Assert.Null(list.GetListItemData(bad));
        }
        Assert.Equal(3, list.CenterIndex());
        // Three bad indices, each refused by both MoveToIndex and GetListItemData, give six
        // warnings; the centre stays at 3.
        Assert.Equal(6, _f.Warnings.Count(w => w.StartsWith("下标超出范围,index : ")));
        Assert.Contains("下标超出范围,index : 99", _f.Warnings);
    }

    [Fact]
    public void A_carousel_with_no_items_warns_once_naming_itself_and_keeps_running()
    {
        var list = Carousel(count: 0);
        Assert.Single(_f.Warnings, w => w.Contains("Rotary3DList") && w.Contains("no items"));
        Drag(list, 130);
        list.MoveToIndex(0, true);
        _f.Driver.Tick(3);
        // -1 marks that there is no centre item; index 0 would name one that does not exist.
        Assert.Equal(-1, list.CenterIndex());
        Assert.Empty(list.ListItemDataList);
        // a template of zero width and no spacing gives no loop to divide by
        var flat = Carousel(count: 3, width: 0, spacing: 0);
        Assert.Contains(_f.Warnings, w => w.Contains("must be positive"));
        // The slot size is 0 here, so a drag and some frames must pass without an error from
        // dividing by the loop.
        Drag(flat, 40);
        _f.Driver.Tick(2);
        Assert.Empty(_f.Errors);
    }

    // ---- the role ring ----------------------------------------------------------------------------------

    UIRoleSelect Ring(Action<UIRoleSelect>? setup = null)
    {
        // Builds a ring of 20 cards with radius 5. The object is inactive while the template,
        // radius and optional setup are applied, so activation sees the final values; SetNum
        // follows once the ring is active.
        var root = new SceneObject("Ring");
        var tpl = new SceneObject("card");
        tpl.transform.SetParent(root.transform, false);
        var cell = tpl.AddComponent<UIRoleSelectCell>();
        cell.image = tpl.AddComponent<Image>();
        var lockGo = new SceneObject("lock");
        lockGo.AddComponent<RectTransform>().SetParent(tpl.transform, false);
        cell.lockImage = lockGo.AddComponent<Image>();
        root.SetActive(false);
        var ring = root.AddComponent<UIRoleSelect>();
        ring.cardTpl = tpl;
        ring.radius = 5;
        setup?.Invoke(ring);
        root.SetActive(true);
        ring.SetNum(20, 0);
        return ring;
    }

    [Fact]
    public void The_ring_snaps_from_25_degrees_to_card_2_and_reports_it()
    {
        var ring = Ring();
        var selected = new List<(int, UIRoleSelectCell?)>();
        ring.onSelectHandler = (i, c) => selected.Add((i, c));
        var filled = new List<int>();
        ring.onCellHandle = (i, c) => filled.Add(i);
        // Card 19 is the last and stands at 19 * 10 = 190 degrees.
        Assert.Equal(190f, ring._maxAngle);
        ring.init_angel = 25;
        ring.DoDragOk();
        // 25 degrees is 2.5 cards, and the half rounds to the even number 2, hence 20 and not 30.
        Assert.Equal(20f, ring.willAngle);
        _f.Driver.TickUntil(() => !ring.dragOk, 600);
        Assert.Equal(20f, ring.init_angel);
        // Exactly one report is expected for the whole snap, made with the card that now stands in
        // front.
        var (index, card) = Assert.Single(selected);
        Assert.Equal(2, index);
        Assert.NotNull(card);
        Assert.Equal("2", card!.sceneObject.name);
        // the window: max(0, 2 - 2) up to but excluding 2 + 6
        Assert.Equal(Enumerable.Range(0, 8), ring.rectList.Keys.Select(int.Parse).Order());
        Assert.Equal(Enumerable.Range(0, 8), filled.Order());
        // card 2 faces the front and is drawn on top
        Assert.Equal(0, UIRoleSelect.AngleFromFront(card.transform), 2);
        // The front card must be the last child of its parent, since later siblings are drawn over
        // earlier ones.
        Assert.Equal(card.transform, card.transform.parent!.GetChild(card.transform.parent.childCount - 1));
        Assert.Equal(Color.white, card.image!.color);
        var side = ring.rectList["5"];
        // Card 5 is three cards from card 2, so it stands 3 * 10 = 30 degrees off the front.
        Assert.Equal(30, UIRoleSelect.AngleFromFront(side.transform), 2);
        Assert.Equal(0.4f, side.image!.color.r, 3);
        // The lock picture takes the same tint as the card, so both darken together.
        Assert.Equal(side.image.color, side.lockImage!.color);
    }

    [Fact]
    public void Snapping_targets_round_halves_to_even_and_keep_inside_the_allowed_angles()
    {
        var ring = Ring();
        // 35 degrees is 3.5 cards and rounds to the even 4, while 14.9 is 1.49 and goes down to 1.
        // -30 and 500 lie outside the ring and are held at 0 and 190.
        foreach (var (angle, want) in new (float, float)[] { (25, 20), (35, 40), (14.9f, 10), (-30, 0), (500, 190) })
        {
            ring.init_angel = angle;
            // With -1 the target comes from the current angle; the call with 7 further down asks
            // for a card by index.
            ring.SetWillAngle(-1);
            Assert.True(want == ring.willAngle, $"{angle}: {ring.willAngle}");
        }
        ring.SetNum(10, 4);
        ring.SetWillAngle(7);
        // Card 7 would stand at 70 degrees, but the second argument 4 limits the ring to its first
        // four cards, so the target stops at (4 - 1) * 10 = 30. The earlier calls with 0 set no
        // such limit.
        Assert.Equal(30f, ring.willAngle);
        // ReloadData with noMoveIng jumps and reports on the next frame
        int reported = -1;
        ring.onSelectHandler = (i, _) => reported = i;
        ring.ReloadData(2, true);
        _f.Driver.Tick();
        Assert.Equal((20f, 2, false), (ring.init_angel, reported, ring.dragOk));
    }

    [Fact]
    public void A_fling_coasts_with_decay_then_snaps_to_a_card_and_the_drag_phases_are_reported()
    {
        var ring = Ring();
        var phases = new List<int>();
        ring.onDragHandle = phases.Add;
        int selected = -1;
        ring.onSelectHandler = (i, _) => selected = i;
        var es = EventSystem.current!;
        _f.Driver.Tick();       // the frame time the drag steps read
        ring.OnBeginDrag(new PointerEventData(es) { position = new Vector2(500, 300) });
        ring.OnDrag(new PointerEventData(es) { position = new Vector2(440, 300) });
        // A pull of 60 to the left turns the ring forward: 60 * 1/60 s * 3 = 3 degrees.
        Assert.Equal(60 * (1 / 60f) * 3, ring.init_angel, 3);
        ring.OnEndDrag(new PointerEventData(es) { position = new Vector2(440, 300) });
        // The phases are 1 for begin, 2 for a move and 3 for the end of the drag.
        Assert.Equal(new[] { 1, 2, 3 }, phases);
        Assert.True(ring.inertanceOK);
        float before = ring.init_angel;
        _f.Driver.Tick();
        // The distance decays before it is applied: 60 * 0.9 = 54 is left, and the ring turns by
        // 54 / 6 = 9 degrees in this frame.
        Assert.Equal(60 * 0.9f, ring.inertanceDistance, 3);
        Assert.Equal(before + 54 / 6f, ring.init_angel, 3);
        _f.Driver.TickUntil(() => !ring.inertanceOK && !ring.dragOk, 1000);
        Assert.Equal(0, ring.init_angel % 10, 3);
        // One card takes 10 degrees, so the resting angle divided by 10 must name the card that
        // was reported.
        Assert.Equal((int)(ring.init_angel / 10), selected);
        Assert.Contains("惯性结束", _f.Log.Sink.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Cards_leaving_the_window_go_back_to_the_pool_and_are_reused_first()
    {
        var ring = Ring();
        ring.ReloadData(0, true);
        _f.Driver.Tick();
        Assert.Equal(6, ring.rectList.Count);              // 0 .. 5
        var pool = ring.Pool!;
        var first = ring.rectList.Values.ToList();
        // The window around card 0 is cut off at 0 and holds six cards, which leaves 10 - 6 = 4 of
        // the pool idle.
        Assert.Equal(4, pool.mPooledItemList.Count);        // ten made up front
        ring.ReloadData(10, true);
        _f.Driver.Tick();
        // Around card 10 the window is 8 to 15. None of the cards 0 to 5 stay in it, so six cards
        // are released and eight are needed.
        Assert.Equal(Enumerable.Range(8, 8), ring.rectList.Keys.Select(int.Parse).Order());
        Assert.All(ring.rectList.Values, c => Assert.True(c.sceneObject.activeSelf));
        // the six released cards came back before the idle ones
        Assert.All(first, c => Assert.Contains(c, ring.rectList.Values));
        Assert.Empty(pool.mTmpPooledItemList);
        // The eight cards are the six released ones plus two of the four idle, so two remain.
        Assert.Equal(2, pool.mPooledItemList.Count);
        // released last, reused first; placed at the ring's radius in front
        var a = ring.rectList["8"]; var b = ring.rectList["9"];
        // Recycled cards wait in a temporary list that GetItem empties from its end, which is why
        // b, released after a, comes out first.
        pool.RecycleItem(a); pool.RecycleItem(b);
        var got = pool.GetItem()!;
        Assert.Same(b, got);
        // A card taken from the pool is placed anew, at z = -radius with no rotation, whatever
        // angle it had before.
        Assert.Equal(new Vector3(0, 0, -5), got.transform.localPosition);
        Assert.Equal(Quaternion.Identity, got.transform.localRotation);
        pool.ClearTmpRecycledItem();
        Assert.Empty(pool.mTmpPooledItemList);
        // Clearing moves the one card still waiting, a, to the idle list: 2 + 1 = 3. b is in use
        // and not counted.
        Assert.Equal(3, pool.mPooledItemList.Count);
        pool.DestroyAllItem();
        Assert.Empty(pool.mPooledItemList);
    }

    [Fact]
    public void A_ring_without_cards_or_template_warns_and_the_frame_goes_on()
    {
        // The setup hook removes the template before activation, the moment at which the pool
        // needs it.
        var ring = Ring(r => r.cardTpl = null);
        Assert.Contains(_f.Warnings, w => w.Contains("Zu_Item_Pool") && w.Contains("template"));
        ring.ReloadData(3, false);
        _f.Driver.Tick(60);
        Assert.Empty(ring.rectList);
        var empty = Ring();
        // The ring starts with 20 cards, so this also covers going from a filled ring to an empty
        // one.
        empty.SetNum(0, 0);
        Assert.Contains(_f.Warnings, w => w.StartsWith("UIRoleSelect") && w.Contains("no cards"));
        empty.ReloadData(0, true);
        _f.Driver.Tick(3);
        Assert.Empty(empty.rectList);
        Assert.Empty(_f.Errors);
    }
}

/// <summary>The depth row of cards with world sprites and a 3D label.</summary>
[Collection(EngineCollection.Name)]
public sealed class DepthRowTests : IDisposable
{
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a row of cards 1.5 apart, moved as a whole through a separate mover object.
    /// References and the inertia switch are set while the root is inactive; SetNum comes after
    /// activation and starts the row settling on card 0.
    /// </summary>
    UITriaSelect Row(bool inertia = false, int count = 20)
    {
        var root = new SceneObject("Row");
        var mover = new SceneObject("move");
        mover.transform.SetParent(root.transform, false);
        var tpl = new SceneObject("card");
        tpl.transform.SetParent(root.transform, false);
        var cell = tpl.AddComponent<UITriaSelectCell>();
        cell.spRenderer = tpl.AddComponent<SpriteRenderer>();
        var label = new SceneObject("label");
        label.transform.SetParent(tpl.transform, false);
        cell.lockText = label.AddComponent<TextMesh>();
        root.SetActive(false);
        var row = root.AddComponent<UITriaSelect>();
        row.cardTpl = tpl;
        row.moveTransform = mover.transform;
        row.inertanceEnable = inertia;
        root.SetActive(true);
        row.SetNum(count, 0);
        return row;
    }

    [Fact]
    public void The_row_settles_on_card_0_and_ScrollToIdx_reaches_any_card_including_0()
    {
        var row = Row();
        var selected = new List<int>();
        row.onSelectHandler = (i, c) => { Assert.NotNull(c); selected.Add(i); };
        // Later cards are reached by negative distances: 19 * -1.5 = -28.5 for the last one.
        Assert.Equal(-28.5f, row._minDistance, 3);     // card 19
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        Assert.Equal(new[] { 0 }, selected);
        // The row shows the chosen card and the four behind it, so 0 to 4 here and 3 to 7 after
        // the scroll to card 3.
        Assert.Equal(Enumerable.Range(0, 5), row.rectList.Keys.Select(int.Parse).Order());
        // Card 2 stands 2 * 1.5 = 3 deep. The card keeps its own depth, and scrolling shifts the
        // mover instead.
        Assert.Equal(3f, row.rectList["2"].transform.localPosition.Z, 3);

        row.ScrollToIdx(3);
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        Assert.Equal((3, -4.5f), (row.choseIndex, row.init_distance));
        Assert.Equal(-4.5f, row.moveTransform!.localPosition.Z, 3);
        Assert.Equal(Enumerable.Range(3, 5), row.rectList.Keys.Select(int.Parse).Order());
        row.ScrollToIdx(0);
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        Assert.Equal((0, 0f), (row.choseIndex, row.init_distance));
        // Returning to 0 is reported like any other card, so index 0 is not mistaken for "no
        // request".
        Assert.Equal(new[] { 0, 3, 0 }, selected);

        // a card that does not exist is refused with a warning and nothing moves
        row.ScrollToIdx(25);
        // Card 25 is past the last index, 19. The request ends before any movement begins, so
        // dragOk stays false.
        Assert.False(row.dragOk);
        Assert.Contains(_f.Warnings, w => w.StartsWith("UITriaSelect") && w.Contains("25"));
    }

    [Fact]
    public void Cards_are_shaded_by_their_depth_in_front_of_the_focus()
    {
        // (depth, brightness, alpha) with interval 1.5 (h = 0.75)
        foreach (var (a, b, alpha) in new (float, float, float)[]
                 { (0.5f, 1 - 0.5f / 7.5f, 1), (3f, 0.8f - 3 / 10.5f, 1), (0.75f, 0.9f, 1), (0f, 1, 1), (-0.375f, 1, 0.5f), (-0.75f, 1, 0) })
        {
            // Three cases, split at 0 and at h = 0.75. Behind the focus up to h, brightness is 1 -
            // a / 7.5, so 0.75 itself still gives 0.9. Further back it is 0.8 - a / 10.5, about
            // 0.514 at depth 3. In front of the focus brightness stays 1 and alpha falls to 0 at
            // -h, so -0.375 gives 0.5.
            var c = UITriaSelectCell.Shade(a, 1.5f);
            Assert.True(MathF.Abs(c.r - b) < 1e-4f && MathF.Abs(c.a - alpha) < 1e-4f && c.r == c.g && c.g == c.b, $"{a}: {c}");
        }
        var row = Row();
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        var card = row.rectList["2"];        // 3 units behind the focus
        Assert.Equal(UITriaSelectCell.Shade(3, 1.5f), card.spRenderer!.color);
        // The label must fade and darken with its sprite, so both carry the same colour.
        Assert.Equal(card.spRenderer.color, card.lockText!.color);
    }

    [Fact]
    public void A_fast_release_coasts_slowing_by_a_tenth_per_frame_then_snaps_to_the_nearest_card()
    {
        var row = Row(inertia: true);
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        var es = EventSystem.current!;
        row.OnBeginDrag(new PointerEventData(es) { position = new Vector2(700, 300) });
        row.OnDrag(new PointerEventData(es) { position = new Vector2(1000, 300) });   // towards later cards
        row.OnEndDrag(new PointerEventData(es) { position = new Vector2(1000, 300) });
        Assert.True(row.isScrollingUpdate);
        // The sign is turned round: a drag of 300 to the right lowers the distance, which leads to
        // later cards.
        Assert.Equal(-300f, row.scrollDistance);
        float before = row.init_distance;
        _f.Driver.Tick();
        // The first coasting frame takes a tenth off before moving: 300 * 0.9 = 270, applied as
        // 270 / 60 = 4.5 units, or three cards.
        Assert.Equal(-270f, row.scrollDistance, 2);
        Assert.Equal(before - 270 / 60f, row.init_distance, 3);
        _f.Driver.Tick();
        Assert.Equal(-243f, row.scrollDistance, 2);
        int selected = -1;
        // Attached after the row settled on card 0, so it records where the coasting ends.
        row.onSelectHandler = (i, _) => selected = i;
        _f.Driver.TickUntil(() => !row.isScrollingUpdate && !row.dragOk, 1000);
        Assert.True(selected > 0);
        // The stopping card is not fixed in advance; what must hold is that the row rests exactly
        // on the card it reported.
        Assert.Equal(-1.5f * selected, row.init_distance, 3);
    }

    [Fact]
    public void The_arrow_buttons_step_one_card_within_the_row()
    {
        var row = Row(count: 3);
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        var phases = new List<int>();
        row.onDragHandle = phases.Add;
        // With three cards the last index is 2, so the third click to the right stays there. It
        // still reports phase 1, which makes four reports for four clicks.
        foreach (var (click, want) in new (Action, int)[] { (row.OnBtnRightClick, 1), (row.OnBtnRightClick, 2), (row.OnBtnRightClick, 2), (row.OnBtnLeftClick, 1) })
        {
            click();
            _f.Driver.TickUntil(() => !row.dragOk, 300);
            Assert.Equal(want, row.choseIndex);
        }
        Assert.Equal(new[] { 1, 1, 1, 1 }, phases);
        // Two clicks with no frame between them, starting from card 1: the second must not lead
        // below card 0.
        row.OnBtnLeftClick(); row.OnBtnLeftClick();
        _f.Driver.TickUntil(() => !row.dragOk, 300);
        Assert.Equal(0, row.choseIndex);
    }

    [Fact]
    public void A_row_with_no_cards_warns_and_keeps_running()
    {
        var row = Row(count: 0);
        Assert.Contains(_f.Warnings, w => w.StartsWith("UITriaSelect") && w.Contains("no cards"));
        // Buttons and scrolling are tried on an empty row, where no index is valid; they must
        // leave it empty and log no error.
        row.OnBtnRightClick();
        row.ScrollToIdx(2);
        _f.Driver.Tick(30);
        Assert.Empty(row.rectList);
        Assert.Empty(_f.Errors);
    }
}
