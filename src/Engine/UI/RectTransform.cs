using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: the anchors are fractions of the
/// parent's rectangle, the pivot a fraction of this one, the anchored position the pivot's offset from the
/// anchors' reference point and the size delta the size beyond the anchors' span. The local position stays
/// the single truth for placement; when the parent's rectangle changes, <see cref="Validate"/> shifts it so
/// that the anchored position holds (the canvas's per-frame walk validates top-down before drawing).
/// </summary>
public class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _sizeDelta = new(100, 100), _pivot = new(0.5f);
    Rect _parentRect;

    /// <summary>Bumped whenever <see cref="rect"/> may have changed size or offset; graphics compare it to rebuild.</summary>
    public int rectVersion { get; private set; }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; var a = anchoredPosition; _anchorMin = value; anchoredPosition = a; RectChanged(); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; var a = anchoredPosition; _anchorMax = value; anchoredPosition = a; RectChanged(); }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; var a = anchoredPosition; _pivot = value; anchoredPosition = a; RectChanged(); }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; RectChanged(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { Validate(); var p = localPosition; return new Vector2(p.X, p.Y) - AnchorReference(_parentRect); }
        set
        {
            Validate();
            var r = AnchorReference(_parentRect) + value;
            var p = localPosition;
            if (p.X != r.X || p.Y != r.Y) localPosition = new Vector3(r, p.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var p = localPosition; if (p.Z != value.Z) localPosition = new Vector3(p.X, p.Y, value.Z); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            Validate();
            return RectFor(_parentRect);
        }
    }

    /// <summary>The rectangle against the parent rectangle last validated (for top-down walks that just validated).</summary>
    internal Rect rectAsValidated => RectFor(_parentRect);

    Rect RectFor(Rect parentRect)
    {
        var size = parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot * size, size);
    }

    Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentRect.min + parentRect.size * anchor;
    }

    Rect CurrentParentRect() => parent is RectTransform p ? p.rect : default;

    /// <summary>Brings the local position in line with the parent's current rectangle, keeping the anchored position.</summary>
    public void Validate() => Validate(CurrentParentRect());

    /// <summary>As <see cref="Validate()"/> with the parent's rectangle already known (top-down walks).</summary>
    public void Validate(Rect parentRect)
    {
        if (parentRect == _parentRect) return;
        var shift = AnchorReference(parentRect) - AnchorReference(_parentRect);
        bool resized = RectFor(parentRect) != RectFor(_parentRect);
        _parentRect = parentRect;
        if (shift != Vector2.Zero)
        {
            var p = localPosition;
            localPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        if (resized) RectChanged();
    }

    void RectChanged()
    {
        rectVersion++;
        Canvas.MarkChanged(this);
    }

    protected override void OnParentChanged()
    {
        rectVersion++;
        // a kept world pose means the local position was just recomputed against the new parent: adopt its
        // rectangle as is; a kept local pose keeps the anchored position, as UI re-parenting expects
        if (parentChangeKeptWorld) _parentRect = CurrentParentRect();
        else Validate();
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var min = _anchorMin; var max = _anchorMax; var sd = _sizeDelta;
        Set(ref min, axis, anchor); Set(ref max, axis, anchor); Set(ref sd, axis, size);
        anchorMin = min; anchorMax = max; sizeDelta = sd;
        var ap = anchoredPosition;
        float piv = Get(_pivot, axis);
        Set(ref ap, axis, end ? -inset - size * (1 - piv) : inset + size * piv);
        anchoredPosition = ap;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Validate();
        int a = (int)axis;
        var sd = _sizeDelta;
        Set(ref sd, a, size - Get(_parentRect.size, a) * (Get(_anchorMax, a) - Get(_anchorMin, a)));
        sizeDelta = sd;
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right, in local space.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right, in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Cloning copies the rectangle's data too.</summary>
    protected internal override void CopyFrom(Transform source)
    {
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _sizeDelta = r._sizeDelta; _pivot = r._pivot;
            _parentRect = r._parentRect;
            rectVersion++;
        }
        base.CopyFrom(source);
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
