/*
 * Checks how rectangle and stencil masks shape a canvas's draw list and its pointer hits. Each
 * test builds a small tree on an 800 by 600 canvas through the shared fixture, calls Draw, and
 * reads the vertices, batches or commands that come back; the ray cast test draws first and then
 * queries an event system. Elements are given a centre offset and a size, so a zero offset under
 * the canvas lands at screen point (400, 300).
 */
using System.Numerics;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

public class MaskTests
{
    readonly UiFixture _ui = new(800, 600);

    static List<DrawBatch> Batches(DrawList l) => l.Batches.ToArray().ToList();

    [Fact]
    public void RectMaskClipsItsChildrenToItsRectangleAndNestedMasksIntersect()
    {
        var view = _ui.Add<Image>("View", Vector2.Zero, new Vector2(200, 100));   // (300, 250)-(500, 350)
        view.sceneObject.AddComponent<RectMask2D>();
        var inner = UiFixture.Add<RectTransform>(view.transform, "Inner", new Vector2(100, 0), new Vector2(100, 200)); // (450, 200)-(550, 400)
        inner.sceneObject.AddComponent<RectMask2D>();
        var child = UiFixture.Add<Image>(inner, "Child", Vector2.Zero, new Vector2(300, 300));
        child.color = Color.red;
        // Centred 400 right of the view's centre, this spans x 790 to 810 on screen, wholly beyond
        // the mask's right edge at 500.
        var gone = UiFixture.Add<Image>(view.transform, "Outside", new Vector2(400, 0), new Vector2(20, 20));
        var outsideParent = _ui.Add<Image>("Unmasked", new Vector2(-300, 0), new Vector2(20, 20));

        var list = _ui.Draw();
        var batches = Batches(list);
        // A batch's first index leads to its first vertex, and zero green picks out the red Child.
        // Single fails if no batch, or more than one, starts that way.
        var red = batches.Single(b => list.Vertices[list.BatchIndices[b.indexStart]].color.g == 0);
        Assert.True(red.state.clip);
        Near(Rect.MinMaxRect(450, 250, 500, 350), red.state.clipRect);
        // the graphic entirely outside its mask is culled; graphics outside every mask are not clipped
        Assert.Equal(3 * 4, list.Vertices.Length);
        Assert.Contains(batches, b => !b.state.clip);
        // With culling off the element is emitted although it is still outside the mask, so its
        // four vertices raise the total from 12 to 16.
        gone.cullWhenClipped = false;
        Assert.Equal(4 * 4, _ui.Draw().Vertices.Length);
        _ = outsideParent;
    }

    [Fact]
    public void StencilMasksWriteTestAndUndoOneLevelPerNesting()
    {
        var outer = _ui.Add<Image>("Outer", Vector2.Zero, new Vector2(200, 200));
        outer.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        var inner = UiFixture.Add<Image>(outer.transform, "Inner", Vector2.Zero, new Vector2(100, 100));
        inner.sceneObject.AddComponent<Mask>();
        var leaf = UiFixture.Add<Image>(inner.transform, "Leaf", Vector2.Zero, new Vector2(50, 50));
        var after = _ui.Add<Image>("After", Vector2.Zero, new Vector2(10, 10));

        // The order expected is Outer, Inner, Leaf, Inner's undo, Outer's undo, After.
        var cmds = _ui.Draw().Commands.ToArray();
        var s = cmds.Select(c => c.state.stencil).ToArray();
        Assert.Equal(6, s.Length);
        // outer writes level 1 without colour, inner (tested at 1) raises to 2, the leaf draws at 2
        Assert.Equal((StencilCompare.Always, StencilOp.IncrementSaturate, false), (s[0].compare, s[0].pass, s[0].colorWrite));
        Assert.Equal((StencilCompare.Equal, (byte)1, StencilOp.IncrementSaturate, true), (s[1].compare, s[1].reference, s[1].pass, s[1].colorWrite));
        Assert.Equal((StencilCompare.Equal, (byte)2, (byte)0), (s[2].compare, s[2].reference, s[2].writeMask));
        // then each mask takes its level back out, innermost first, and what follows is unmasked
        Assert.Equal((StencilOp.DecrementSaturate, (byte)2, false), (s[3].pass, s[3].reference, s[3].colorWrite));
        Assert.Equal((StencilOp.DecrementSaturate, (byte)1), (s[4].pass, s[4].reference));
        Assert.True(s[5].IsDisabled);
        _ = leaf; _ = after;
    }

    [Fact]
    public void MaskedChildrenMissRayCastsOutsideTheMask()
    {
        // The view covers (350, 250) to (450, 350) and takes no ray casts itself, so a hit can
        // come only from the larger Child, which covers (250, 150) to (550, 450).
        var view = _ui.Add<Image>("View", Vector2.Zero, new Vector2(100, 100));
        view.sceneObject.AddComponent<RectMask2D>();
        view.raycastTarget = false;
        var child = UiFixture.Add<Image>(view.transform, "Child", Vector2.Zero, new Vector2(300, 300));
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Draw();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(400, 300) }, hits);
        Assert.Equal(child.sceneObject, Assert.Single(hits).sceneObject);
        hits.Clear();
        // This point is still inside Child but 50 right of the mask's edge, so only the mask can
        // explain the miss.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(500, 300) }, hits);
        Assert.Empty(hits);
    }
}
