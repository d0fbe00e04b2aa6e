/*
 * Checks where the layout components place and size their children after one Draw, which is when
 * layout runs, by comparing world rectangles with sums worked out by hand. The container sits at
 * the centre of an 800 by 600 screen, so its edges are known numbers with y pointing up. Child
 * makes elements with chosen preferences and WorldRect reads back where they ended up.
 */
using System.Numerics;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

public class LayoutTests
{
    readonly UiFixture _ui = new(800, 600);

    /// <summary>
    /// Corners 0 and 2 are taken as the minimum and maximum of the rectangle, which holds only
    /// while nothing is rotated or mirrored.
    /// </summary>
    static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// A value of -1 means that no preference is given. The starting size of 10 by 10 differs from
    /// the expected results, so a layout that did nothing would be noticed.
    /// </summary>
    RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var rt = UiFixture.Add<RectTransform>(parent, name, Vector2.Zero, new Vector2(10, 10));
        var e = rt.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = prefW; e.preferredHeight = prefH; e.flexibleWidth = flexW;
        return rt;
    }

    [Fact]
    public void RowsGiveChildrenTheirPreferredSizesAndShareTheRestByFlexibility()
    {
        var row = _ui.Add<RectTransform>("Row", Vector2.Zero, new Vector2(400, 100)); // (200, 250)-(600, 350)
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        g.childForceExpandWidth = false;
        var a = Child(row, "A", prefW: 50);
        var b = Child(row, "B", prefW: 100, flexW: 1);
        var c = Child(row, "C", prefW: 30, flexW: 3);
        _ui.Draw();
        // free: 400 - 20 padding - 40 spacing - 180 preferred = 160, shared 1:3
        Near(new Rect(210, 255, 50, 90), WorldRect(a));
        // B gets 100 + 160 / 4 = 140 and starts at 210 + 50 + 20 = 280. C gets 30 + 160 * 3 / 4 =
        // 150 and ends at 590, exactly the right padding away from the edge at 600.
        Near(new Rect(280, 255, 140, 90), WorldRect(b));
        Near(new Rect(440, 255, 150, 90), WorldRect(c));
        Assert.Equal(10 + 50 + 20 + 100 + 20 + 30 + 10, g.preferredWidth);
    }

    [Fact]
    public void ColumnsAlignChildrenThatDoNotFill()
    {
        var col = _ui.Add<RectTransform>("Col", Vector2.Zero, new Vector2(200, 300)); // (300, 150)-(500, 450)
        var g = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        g.childForceExpandWidth = false;
        g.childAlignment = TextAnchor.MiddleCenter;
        g.spacing = 10;
        var a = Child(col, "A", prefW: 100, prefH: 40);
        var b = Child(col, "B", prefW: 60, prefH: 50);
        _ui.Draw();
        // 100 of height used, centred: from 250 down
        Near(new Rect(350, 350 - 40, 100, 40), WorldRect(a));
        Near(new Rect(370, 300 - 50 + 0, 60, 50), WorldRect(b));
    }

    /// <summary>
    /// Five cells in three columns make two rows. Cell 4 is second in the lower row when filling
    /// across, but when filling downwards it is the first of the third column. From the lower
    /// right, cell 0 takes the third column of the lower row, and that row stays at y 230 because
    /// the block still hangs from the top edge.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 210 + 110, 440 - 100 - 10 - 100)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 210 + 110 * 2, 440 - 100)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0, 210 + 110 * 2, 440 - 100 - 110)]
    public void GridsFillCellsFromTheirCornerAlongTheirAxis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int index, float x, float y)
    {
        var grid = _ui.Add<RectTransform>("Grid", Vector2.Zero, new Vector2(340, 280));  // (230, 160)-(570, 440); cells start at 230 - 20
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100);
        g.spacing = new Vector2(10, 10);
        // A negative left padding must be taken as it is, moving the first column outside the
        // container to x 210.
        g.padding = new RectOffset(-20, 0, 0, 0);
        g.startCorner = corner;
        g.startAxis = axis;
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Add<RectTransform>(grid, "Cell" + i, Vector2.Zero, Vector2.One)).ToArray();
        _ui.Draw();
        Near(new Rect(x, y, 100, 100), WorldRect(cells[index]));
        Assert.Equal(2 * 100 + 10, g.preferredHeight);
    }

    [Fact]
    public void ContentSizeFitterSizesATextToItsPreferredSize()
    {
        var t = _ui.Add<Text>("Label", Vector2.Zero, new Vector2(10, 10));
        t.font = new Font(new BoxFace(), "Box");
        t.fontSize = 20;
        t.text = "abcd\nab";
        var f = t.sceneObject.AddComponent<ContentSizeFitter>();
        f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _ui.Draw();
        // The wider line decides the width: four characters at 10 units each. The two lines make
        // up the height of 40.
        Near(new Vector2(40, 16 + 20 + 4), t.rectTransform.rect.size);
        // Only the text changes here, so the fitter has to react to the new preferred size,
        // growing to 8 * 10 = 80 across while shrinking to one line.
        t.text = "abcdefgh";
        _ui.Draw();
        Near(new Vector2(80, 20), t.rectTransform.rect.size);
    }
}
