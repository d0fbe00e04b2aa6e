/*
 * Computes sizes and positions for a tree of UI rectangles. LayoutPass.Run walks the tree four
 * times: it gathers sizes and sets rectangles for the horizontal axis, then repeats both for the
 * vertical axis. Gathering fills each group's cached totals, children first; setting lets fitters
 * and groups write rectangles, parents first. LayoutUtility is the link between them, reducing the
 * layout elements on one object to a single number per axis and kind. Groups collect their child
 * list while gathering horizontally and reuse it in the later three walks, so that call has to
 * come first. Throughout, axis 0 is horizontal and 1 is vertical.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>Something with sizes a layout group can ask for. Values below 0 mean "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// LayoutPass calls this after the object's children have been gathered, so an implementation
    /// can read their finished widths.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs once widths have been set, so a height may be worked out from the rectangle's actual
    /// width, as the flexible grid does.
    /// </summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Sets rectangles: its children's (groups) or its own (fitters), horizontal first, then vertical.</summary>
public interface ILayoutController
{
    /// <summary>
    /// The parent's horizontal placement is already done at this point, so the own rectangle's
    /// width can be divided among children.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// Lets a component take its object out of the parent group's child list. LayoutUtility.Ignored
/// honours it while the component is an active and enabled Behaviour; the rectangle then keeps
/// whatever placement it has.
/// </summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>
/// Padding on the four sides of a group. Groups read it afresh in each walk, so changed fields take
/// effect at the next layout run.
/// </summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes an object reports to layout groups, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// The -1 defaults are skipped by LayoutUtility, leaving the answer to other elements on the
    /// object. Setting 0 is different: it is an opinion and can override a larger size of lower
    /// priority.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// One above the 0 that layout groups report, so by default a value set here beats the size
    /// computed by a group on the same object.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
    /// <summary>
    /// Nothing to compute, since the sizes are plain settings.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads an object's layout sizes from its layout elements (the highest priority with an opinion wins).</summary>
public static class LayoutUtility
{
    enum Kind { Min, Preferred, Flexible }

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, Kind.Min);
    /// <summary>
    /// Preferred is raised to the minimum because the two may come from different components: a
    /// minimum of 120 with a preferred size of 80 yields 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, Kind.Min), Get(rect, 0, Kind.Preferred));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, Kind.Flexible);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, Kind.Min);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 1, Kind.Min), Get(rect, 1, Kind.Preferred));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, Kind.Flexible);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Scans the object's components for one size. Higher priority replaces the value found so far,
    /// and equal priorities keep the larger one. For example, 50 and 80 at priority 0 give 80, but
    /// adding 30 at priority 1 gives 30. With no opinion at all the result is 0, so callers never
    /// see a negative size.
    /// </summary>
    static float Get(RectTransform rect, int axis, Kind kind)
    {
        float value = 0;
        int best = int.MinValue;
        foreach (var c in rect.sceneObject.components)
        {
            // Disabled or inactive Behaviours don't count; an element that isn't a Behaviour has
            // no such state and is read as it is.
            if (c is not ILayoutElement e || c is Behaviour { isActiveAndEnabled: false }) continue;
            float v = (axis, kind) switch
            {
                (0, Kind.Min) => e.minWidth,
                (0, Kind.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Kind.Min) => e.minHeight,
                (_, Kind.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipped before the priority is compared, so a high-priority element without an
            // opinion doesn't hide a lower one that has one.
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }

    internal static bool Ignored(RectTransform rect)
    {
        foreach (var c in rect.sceneObject.components)
            if (c is ILayoutIgnorer { ignoreLayout: true } && c is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }
}

/// <summary>
/// Runs layout over a canvas tree: sizes are gathered bottom-up and rectangles set top-down, horizontally
/// and then vertically (so wrapped text can find its height from its width).
/// </summary>
internal static class LayoutPass
{
    /// <summary>
    /// Number of currently enabled fitters and groups, kept by their OnEnable and OnDisable. A new
    /// controller type must keep the same pairing or the count drifts.
    /// </summary>
    internal static int activeControllers;

    /// <summary>
    /// Resets the count when an engine loop is created, so controllers that were not disabled under
    /// an earlier loop don't stay counted.
    /// </summary>
    static LayoutPass() => EngineLoop.Created += _ => activeControllers = 0;

    public static void Run(RectTransform root)
    {
        // The order matters: heights are gathered after widths are set because they can depend on
        // them. A grid that gets narrower needs more rows, and hence more height.
        Gather(root, 0);
        Set(root, 0);
        Gather(root, 1);
        Set(root, 1);
    }

    static void Gather(Transform t, int axis)
    {
        if (!t.sceneObject.activeSelf) return;
        // Children go first because a group on this object sums up the sizes they report.
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i), axis);
        foreach (var c in t.sceneObject.components)
            if (c is ILayoutElement e and Behaviour { isActiveAndEnabled: true })
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
    }

    static void Set(Transform t, int axis)
    {
        // An inactive object ends the walk for its whole subtree. Checking activeSelf is enough
        // below the root, since the walk gets here through active parents.
        if (!t.sceneObject.activeSelf) return;
        // fitters size themselves before groups place children
        foreach (var c in t.sceneObject.components)
            if (c is ContentSizeFitter { isActiveAndEnabled: true } f) { if (axis == 0) f.SetLayoutHorizontal(); else f.SetLayoutVertical(); }
        foreach (var c in t.sceneObject.components)
            if (c is ILayoutController l and Behaviour { isActiveAndEnabled: true } and not ContentSizeFitter)
            {
                if (axis == 0) l.SetLayoutHorizontal();
                else l.SetLayoutVertical();
            }
        // Children come last because their own groups divide the rectangle that this object has
        // just given them.
        for (int i = 0; i < t.childCount; i++) Set(t.GetChild(i), axis);
    }
}

/// <summary>Resizes its own rectangle to its minimum or preferred size on either axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    protected internal override void Awake() => sceneObject.AddComponent(typeof(RectTransform));
    protected internal override void OnEnable() => LayoutPass.activeControllers++;
    protected internal override void OnDisable() => LayoutPass.activeControllers--;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Reads the size through LayoutUtility, so a group or LayoutElement on the same object decides
    /// it. That value was gathered just before on the same axis. Unconstrained leaves the axis
    /// untouched.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = rt.rect.size;
        // Writes only on a difference, so a rectangle that already fits is not set again. The cast
        // relies on RectTransform.Axis numbering its axes as here, 0 horizontal and 1 vertical.
        if ((axis == 0 ? current.X : current.Y) != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Shared by the row, column and grid groups: padding, alignment, the children it places.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Children to place, in sibling order. It is rebuilt by CalculateLayoutInputHorizontal and
    /// reused unchanged until the next run.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = [];

    /// <summary>
    /// Totals including padding, written by SetLayoutInputForAxis while gathering and read both by
    /// the parent's layout and by the group itself when it places children.
    /// </summary>
    float _minW, _prefW, _flexW, _minH, _prefH, _flexH;

    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    protected internal override void Awake() => sceneObject.AddComponent(typeof(RectTransform));
    protected internal override void OnEnable() => LayoutPass.activeControllers++;
    protected internal override void OnDisable() => LayoutPass.activeControllers--;

    public float minWidth => _minW;
    public float preferredWidth => _prefW;
    public float flexibleWidth => _flexW;
    public float minHeight => _minH;
    public float preferredHeight => _prefH;
    public float flexibleHeight => _flexH;
    public int layoutPriority => 0;

    /// <summary>
    /// Collects the children that take part: those with a RectTransform, active and not ignored.
    /// Overrides must call this before measuring, or they would work on the previous run's list.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c && c.sceneObject.activeInHierarchy && !LayoutUtility.Ignored(c)) rectChildren.Add(c);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _minW = min; _prefW = preferred; _flexW = flexible; }
        else { _minH = min; _prefH = preferred; _flexH = flexible; }
    }

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _prefW : _prefH;

    /// <summary>Where a block of <paramref name="requiredSpace"/> starts on the axis inside the padding, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var size = rectTransform.rect.size;
        float available = (axis == 0 ? size.X : size.Y) - (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = available - requiredSpace;
        // Treats the anchor as a 3 by 3 table numbered row by row: the remainder picks the column
        // and the quotient the row, each becoming 0, 0.5 or 1. Value 5 gives 1 across and 0.5
        // down.
        float align = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplus * align;
    }

    /// <summary>Places a child on one axis: <paramref name="pos"/> from the parent's left (x) or top (y) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child on one axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var size = child.rect.size;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, axis == 0 ? size.X : size.Y);
    }
}

/// <summary>Common to rows and columns: spacing, which sizes the group controls and whether children expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    /// <summary>
    /// Computes the group's own minimum, preferred and flexible size on one axis from its children.
    /// Along the group's direction sizes add up; across it the largest child decides. With padding
    /// 5 + 5, spacing 10 and preferred widths 50 and 70, a row prefers 140 and a column 80.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True when the axis runs across the group's direction: the horizontal axis of a column or
        // the vertical axis of a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a gap after each child, so the one behind the last child is taken off. An
        // empty group has none to remove.
        if (!alongOtherAxis && rectChildren.Count > 0) { totalMin -= spacing; totalPref -= spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    /// <summary>
    /// Places the children on one axis, using the totals that CalcAlongAxis stored for it. Both
    /// must see the same children and settings, or the shares won't add up to the group's size.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size;
        float axisSize = axis == 0 ? size.X : size.Y;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float align = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float innerSize = axisSize - (axis == 0 ? padding.horizontal : padding.vertical);
        if (alongOtherAxis)
        {
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // Across the direction, a child fills the padded size if it is flexible and
                // otherwise stops at its preferred size, but never drops below its minimum. With
                // 180 available, a minimum of 20 and a preferred size of 100, it gets 100, or 180
                // when expanded.
                float requiredSpace = Mathf.Clamp(innerSize, min, flex > 0 ? axisSize : pref);
                float start = GetStartOffset(axis, requiredSpace);
                if (control) SetChildAlongAxis(child, axis, start, requiredSpace);
                else
                {
                    float own = axis == 0 ? child.rect.width : child.rect.height;
                    // A child whose size isn't controlled keeps it and is aligned within its slot:
                    // 100 wide in a slot of 180, centred, it moves in by 40.
                    SetChildAlongAxis(child, axis, start + (requiredSpace - own) * align);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexMultiplier = 0, minMaxLerp = 0;
        // Takes the group's own cached totals rather than asking LayoutUtility, so a LayoutElement
        // overriding this object's reported size doesn't distort how space is shared among the
        // children.
        float totalMin = axis == 0 ? minWidth : minHeight, totalPref = GetTotalPreferredSize(axis), totalFlex = axis == 0 ? flexibleWidth : flexibleHeight;
        if (totalFlex == 0 && totalPref < axisSize)
        {
            // no child stretches: align the whole row within the free space
            pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
        }
        // Between minimum and preferred, children grow in step: totals of 100 and 200 in a size of
        // 150 give 0.5, putting each child halfway. Below the minimum the factor stays 0 and the
        // children overflow. The test avoids dividing by zero when both totals are equal.
        if (totalMin != totalPref) minMaxLerp = Mathf.Clamp01((axisSize - totalMin) / (totalPref - totalMin));
        // Space beyond the preferred total is shared by flexible weight. With 300 available, 200
        // preferred and weights 1 and 3, a unit is worth 25, so the children gain 25 and 75.
        if (axisSize > totalPref && totalFlex > 0) itemFlexMultiplier = (axisSize - totalPref) / totalFlex;
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = Mathf.LerpUnclamped(min, pref, minMaxLerp) + flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.rect.width : child.rect.height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children keep to
            // the same spacing.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Used for both measuring and placing, so the two agree. An uncontrolled child counts with its
    /// current rectangle as preferred size and a minimum of 0, which lets its slot shrink although
    /// the child itself doesn't.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            var s = child.rect.size;
            min = 0; pref = axis == 0 ? s.X : s.Y; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Expanding raises the weight to at least 1 and keeps larger ones. The weight also enters
        // the group's own flexible total, so a group with expanding children reports itself as
        // flexible to its parent.
        if (expand) flex = MathF.Max(flex, 1);
    }
}

/// <summary>Places its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call refreshes the child list that CalcAlongAxis then measures.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places its children in cells of <see cref="cellSize"/>, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner;
    public Axis startAxis;
    public Constraint constraint;
    public int constraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        int n = rectChildren.Count;
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = System.Math.Max(1, constraintCount);
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)System.Math.Max(1, constraintCount) - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each cell brings one gap, and the surplus one is removed at the end. The flexible size
        // of -1 means no opinion, which LayoutUtility turns into 0 if nothing else answers.
        SetLayoutInputForAxis(padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, rows;
        if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)System.Math.Max(1, constraintCount) - 0.001f);
        else if (constraint == Constraint.FixedRowCount) rows = System.Math.Max(1, constraintCount);
        else
        {
            float width = rectTransform.rect.width;
            // Adding one spacing makes up for the last column having no gap after it: cells of 100
            // with spacing 10 fit three times into 320, as 330 / 110 = 3. The small tolerance
            // keeps an exact fit from losing a column.
            int cellCountX = System.Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float min = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid on each call but writes just the given axis. Children get the cell
    /// size, whatever sizes they report themselves.
    /// </summary>
    void SetCells(int axis)
    {
        var size = rectTransform.rect.size;
        int n = rectChildren.Count;
        // Besides saving work, this keeps the upper bounds of the clamps below at 1 or more;
        // Math.Clamp throws if the maximum is below the minimum.
        if (n == 0) return;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = System.Math.Max(1, constraintCount);
            cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = System.Math.Max(1, constraintCount);
            cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // A step of zero or less never uses up the width, so the count is unlimited here and
            // the clamps below bring it down to the number of children.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Splits the corner into two flags, right and lower: LowerLeft is 2, giving 0 and 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPrimary, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPrimary = cellsX;
            // Size of the block used for alignment, limited to what the children fill: 3 children
            // in 5 allowed columns are aligned as a block 3 wide.
            actualX = System.Math.Clamp(cellsX, 1, n);
            actualY = System.Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, n);
            actualX = System.Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Fills the primary direction first: with 3 cells per row, child 4 lands in column 1
            // of row 1, counting from 0.
            if (startAxis == Axis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            // Starting at the right or bottom mirrors the index within the block, so in 3 columns
            // child 0 goes to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            else SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
